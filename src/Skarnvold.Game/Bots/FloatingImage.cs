using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Match;

namespace Skarnvold.Game.Bots;

/// <summary>
/// A name label ("Bot " and a number) that floats on the screen over its bot while the bot is in
/// the main camera's view; with <see cref="DontShowWhenBlocked"/> only while the local player
/// could see it, so a label never gives away a bot behind a wall.
/// </summary>
public sealed class FloatingImage : Component
{
    public const string CanvasName = "HUD";

    public GameObject? anchorGo;
    public Vector3 offset = new(0f, 2.2f, 0f);
    public bool DontShowWhenBlocked = true;
    public string botName = "";
    /// <summary>Layers the label is seen through (glass-like barriers), though they stop bodies.</summary>
    public int seeThroughLayers;

    private Text? _text;
    private RectTransform? _canvasRect;

    public bool Shown { get; private set; }

    protected override void Start()
    {
        var canvas = World.FindObjectsOfType<Canvas>(includeInactive: true).FirstOrDefault(c => c.GameObject.Name == CanvasName);
        if (canvas is not null)
        {
            Transform.SetParent(canvas.Transform, false);
            // Under every panel of the HUD: a label must not sit on the team menu or the win panel.
            Transform.SetAsFirstSibling();
            _canvasRect = canvas.GetComponent<RectTransform>();
        }
        botName = "Bot " + World.Random.Range(1, 9);
        _text = GetComponent<Text>() ?? GetComponentInChildren<Text>(includeInactive: true);
        if (_text is not null) _text.Value = botName;
    }

    protected override void Update()
    {
        if (anchorGo is null || !anchorGo)
        {
            Destroy(GameObject);
            return;
        }
        var cam = Camera.Main;
        bool inView = cam is not null && InView(cam);
        if (!inView) { Hide(); return; }
        if (!DontShowWhenBlocked) { Show(cam!); return; }
        // The line of sight is looked at a few times a second, each label on its own frames.
        if (_sightAge <= 0 || _sightAge > SightRefreshFrames)
        {
            _sight = Unblocked();
            _sightAge = 1 + (GetHashCode() & 3);
        }
        else _sightAge++;
        if (_sight) Show(cam!);
        else Hide();
    }

    /// <summary>Frames between two looks at a label's line of sight.</summary>
    public const int SightRefreshFrames = 6;
    private bool _sight;
    private int _sightAge;

    private bool InView(Camera cam)
    {
        var col = anchorGo!.GetComponentInChildren<Collider>();
        return col is not null && cam.IsVisible(col.Bounds);
    }

    /// <summary>The first thing on the line from the label's point to the local player's eyes is the player.</summary>
    private bool Unblocked()
    {
        var player = RoomMultiplayerMenu.instance?.Player;
        if (player is null || !player) return false;
        var from = anchorGo!.Transform.Position + offset;
        float height = player.GetComponent<CharacterController>()?.Height ?? 1.8f;
        var to = player.Transform.Position + new Vector3(0f, height - 0.2f, 0f);
        var dir = to - from;
        if (dir.LengthSquared() < 1e-8f) return true;
        // Up to just past the eyes: what lies beyond the player does not matter.
        return Physics.Raycast(from, dir, out var hit, dir.Length() + 1f, Physics.AllLayers & ~seeThroughLayers & ~(1 << MultiplayerAi.BotLayer), QueryTriggerInteraction.Ignore)
               && hit.Collider.Transform.Root.GameObject.CompareTag("Player");
    }

    private void Show(Camera cam)
    {
        Shown = true;
        SetAlpha(1f);
        var screen = cam.WorldToScreenPoint(anchorGo!.Transform.Position + offset);
        if (GetComponent<RectTransform>() is { } rect)
        {
            float scale = _canvasRect is { Scale: > 0f } c ? c.Scale : 1f;
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.AnchoredPosition = new Vector2(screen.X, screen.Y) / scale;
        }
        foreach (var child in Transform.Children) child.GameObject.SetActive(true);
    }

    private void Hide()
    {
        Shown = false;
        SetAlpha(0f);
        foreach (var child in Transform.Children) child.GameObject.SetActive(false);
    }

    private void SetAlpha(float a)
    {
        if (_text is not null) _text.Color = _text.Color with { A = a };
    }
}
