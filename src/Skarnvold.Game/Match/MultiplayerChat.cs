using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Net;

namespace Skarnvold.Game.Match;

/// <summary>
/// The chat of a map scene: Return or T opens the input line, submitting sends it to every client
/// of the room, and each client shows it in a list coloured by the sender's team. Typed text is
/// shown as typed (its markup escaped), cut to <see cref="MaxLineLength"/> characters, and
/// throttled both when sent and, per sender, when received.
/// </summary>
public sealed class MultiplayerChat : Component, IMatchmakingCallbacks
{
    /// <summary>Longest line a player can send or is shown, in characters.</summary>
    public const int MaxLineLength = 120;
    /// <summary>Lines a player may send at once, then one every <see cref="SendInterval"/> seconds.</summary>
    public const double SendBurst = 5, SendInterval = 2;
    /// <summary>What a receiver accepts from one sender: looser than the sender's own limit, so only a client that ignores it loses lines.</summary>
    public const double ReceiveBurst = 8, ReceiveInterval = 1;
    /// <summary>Shown to the sender when a line is held back.</summary>
    public const string SlowDownText = "  Too many lines; wait a moment.";

    private static readonly WorldLocal<MultiplayerChat?> Sp = new();
    public static MultiplayerChat? SP { get => Sp.Value; set => Sp.Value = value; }

    public ScrollRect? chatScrollRect;
    public InputField? chatInputField;
    /// <summary>One chat line: a text element whose height is one row of the list.</summary>
    public ObjectTemplate? chatMessagePrefab;
    public bool wasSelectedLastFrame;

    private readonly ChatRateLimit _sendLimit = new(SendBurst, 1 / SendInterval);
    private readonly Dictionary<int, ChatRateLimit> _received = new();
    private readonly HashSet<int> _warned = new();
    private readonly List<GameObject> _lines = new();
    /// <summary>Whether the match was paused (menu open) when the chat opened; closing restores it.</summary>
    private bool _pausedBefore;

    private NetClient? Net => World.GetSystem<NetClient>();
    private RoomMultiplayerMenu? Manager => GetComponent<RoomMultiplayerMenu>() ?? RoomMultiplayerMenu.instance;
    private double Now => World.Time.RealtimeSinceStartup;

    /// <summary>The lines on screen, oldest first.</summary>
    public IReadOnlyList<GameObject> Lines => _lines;

    protected override void Awake()
    {
        SP = this;
        if (chatInputField) chatInputField!.GameObject.SetActive(false);
        if (Net is not { InRoom: true }) Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    protected override void Update()
    {
        var field = chatInputField;
        if (!field) return;
        var input = World.Input;
        bool focused = field!.IsFocused;
        if (!focused && !wasSelectedLastFrame && (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.T)))
            Open(field);
        else if (wasSelectedLastFrame && !focused)
            Close(field);
        wasSelectedLastFrame = field.IsFocused;
    }

    private void Open(InputField field)
    {
        field.GameObject.SetActive(true);
        field.ActivateInputField();
        if (Manager is { } m)
        {
            _pausedBefore = m.isPaused;
            m.isPaused = true;
        }
    }

    /// <summary>Submitted or left: the line goes out and the field hides.</summary>
    private void Close(InputField field)
    {
        SendChat();
        field.DeactivateInputField();
        field.GameObject.SetActive(false);
        if (Manager is { } m) m.isPaused = _pausedBefore;
    }

    /// <summary>Sends the typed line to the room; an empty line is not sent.</summary>
    public void SendChat()
    {
        var field = chatInputField;
        if (!field) return;
        string text = field!.Value.Trim();
        if (text.Length == 0) return;
        var net = Net;
        if (net is not { InRoom: true } || GetComponent<NetView>() is not { } view) return;
        if (!_sendLimit.TryTake(Now))
        {
            // The line stays in the field for another try.
            AddLine(SlowDownText, Color.Gray);
            return;
        }
        if (text.Length > MaxLineLength) text = text[..MaxLineLength];
        view.Rpc(nameof(SendChatMessage), CallTarget.All, " " + text, net.LocalPlayer.CustomProperties[PlayerProperties.TeamName] as string ?? "");
        field.Value = "";
    }

    [NetRpc]
    public void SendChatMessage(string text, string teamName, NetMessageInfo info)
    {
        var sender = info.Sender;
        int actor = sender?.ActorNumber ?? 0;
        if (!_received.TryGetValue(actor, out var limit)) _received[actor] = limit = new ChatRateLimit(ReceiveBurst, 1 / ReceiveInterval);
        if (!limit.TryTake(Now))
        {
            if (_warned.Add(actor)) Log.Info($"chat lines from {sender} come faster than {ReceiveBurst:0} at once and one a second; the rest are dropped");
            return;
        }
        _warned.Remove(actor);
        text ??= "";
        // The leading space the sender adds, then at most a line's worth.
        if (text.Length > MaxLineLength + 1) text = text[..(MaxLineLength + 1)];
        var m = Manager;
        Color color = teamName == (m?.team_1.teamName ?? Teams.Team1Name) ? m?.team_1_Color ?? Teams.Team1Color : m?.team_2_Color ?? Teams.Team2Color;
        string name = "  " + (sender?.ToString() ?? "") + ": ";
        var (r, g, b, _) = color.ToBytes();
        AddLine($"<color=#{r:X2}{g:X2}{b:X2}>{RichText.Escape(name)}</color><color=white>{RichText.Escape(text)}</color>", null);
    }

    /// <summary>Adds a line at the bottom; the oldest lines go once the list holds more than fits.</summary>
    private void AddLine(string markup, Color? plainColor)
    {
        var content = chatScrollRect?.Content;
        if (chatMessagePrefab is null || content is null) return;
        var go = World.Instantiate(chatMessagePrefab, Vector3.Zero, Quaternion.Identity, content.Transform);
        var t = go.GetComponentInChildren<Text>();
        var rt = go.GetComponent<RectTransform>();
        if (t is null || rt is null) return;
        t.Value = markup;
        if (plainColor is { } c) t.Color = c;
        float row = rt.SizeDelta.Y;
        // The text may sit inset in its line; it wraps at its own width.
        float width = ContentWidth() + (t.Rect != rt ? t.Rect.SizeDelta.X : 0f);
        rt.SizeDelta = rt.SizeDelta with { Y = MathF.Max(row, WrappedHeight(t, width)) };
        _lines.Add(go);

        float room = chatScrollRect!.ViewRect.SizeDelta.Y;
        while (_lines.Count > 1 && Height() > room)
        {
            Destroy(_lines[0]);
            _lines.RemoveAt(0);
        }
        chatScrollRect.VerticalNormalizedPosition = 0f;
    }

    private float Height()
    {
        float h = 0;
        foreach (var l in _lines) h += l.GetComponent<RectTransform>()!.SizeDelta.Y;
        if (chatScrollRect?.Content?.GetComponent<VerticalLayoutGroup>() is { } layout)
            h += layout.Padding.Vertical + layout.Spacing * Math.Max(0, _lines.Count - 1);
        return h;
    }

    private float ContentWidth()
    {
        float w = chatScrollRect!.ViewRect.SizeDelta.X;
        if (chatScrollRect.Content?.GetComponent<VerticalLayoutGroup>() is { } layout) w -= layout.Padding.Horizontal;
        return MathF.Max(40f, w);
    }

    /// <summary>The height of the text wrapped to <paramref name="width"/> canvas units.</summary>
    private float WrappedHeight(Text t, float width)
    {
        var ops = new List<DrawOp>();
        var font = World.GetOrAddSystem<WidgetSystem>().Font;
        TextLayout.Layout(ops, t.Value, new Rect(0, 0, width, 10_000), TextAnchor.UpperLeft, t.FontSize, Color.White, t.RichText, t.Bold, true, font);
        float bottom = 0;
        foreach (var op in ops) bottom = MathF.Max(bottom, op.Rect.Y + op.Size);
        return MathF.Ceiling(bottom) + 2f;
    }

    public void OnJoinedRoom() => Enabled = true;
    public void OnCreatedRoom() => Enabled = true;

    public void OnLeftRoom()
    {
        if (chatInputField && chatInputField!.IsFocused) chatInputField.DeactivateInputField();
        if (chatInputField) chatInputField!.GameObject.SetActive(false);
        wasSelectedLastFrame = false;
        Enabled = false;
    }
}
