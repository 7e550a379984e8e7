using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Player.Damage;

namespace Skarnvold.Game.Player.Network;

/// <summary>
/// The name and health bar drawn over a team mate's character. The replication enables it only on
/// the local player's own team's puppets in the team modes.
/// </summary>
public class DrawPlayerName : Component
{
    public static readonly Color TagColor = new(0.1f, 0.9f, 0.5f, 1f);
    public static readonly Color Healthy = new(0f, 1f, 0f, 1f);
    public static readonly Color Hurt = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color Dying = new(1f, 0f, 0f, 1f);

    public GUISkin? guiSKin;
    /// <summary>Where the tag hangs; the character itself when unset.</summary>
    public Transform? positionDisplay;
    public Texture2D? hpLine;
    public string playerName = "";
    public PlayerDamage? pd;
    public GUIStyle hpStyle = new("hpStyle");

    /// <summary>Whether the health bar is drawn under the name.</summary>
    protected virtual bool DrawsBar => true;

    protected override void Awake()
    {
        pd = GetComponent<PlayerDamage>() ?? GetComponentInParent<PlayerDamage>();
        var label = guiSKin?.Label;
        hpStyle = new GUIStyle("hpStyle")
        {
            FontSize = label?.FontSize ?? 14,
            TextColor = Color.White,
            Alignment = TextAnchor.MiddleCenter,
        };
    }

    protected override void Update() => playerName = GameObject.Name;

    public static Color BarColor(float currentHp) => currentHp > 60f ? Healthy : currentHp > 30f ? Hurt : Dying;

    protected override void OnGUI()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        // The team menu and the round's end panel cover the view; a tag must not sit on them.
        if (Match.RoomMultiplayerMenu.instance is { isPaused: true } or { roundEnded: true }) return;
        if (guiSKin is not null) GUI.Skin = guiSKin;
        GUI.Depth = 2;
        var anchor = positionDisplay ?? Transform;
        Vector3 p = cam.WorldToScreenPoint(anchor.Position);
        if (p.Z <= 0f) return;
        float d = MathF.Min(3f * p.Z, 50f);
        // Engine screen points count from the top already.
        float top = p.Y;
        var before = GUI.Color;
        GUI.Color = TagColor;
        GUI.Label(new Rect(p.X - 100f, top - 5f - d, 200f, 30f), playerName, hpStyle);
        float hp = pd?.currentHp ?? 0f;
        GUI.Color = BarColor(hp);
        if (DrawsBar && pd is not null)
        {
            float full = pd.hp;
            GUI.Box(new Rect(p.X - full / 2f, top + 25f - d, full, 5f));
            if (hpLine is not null) GUI.DrawTexture(new Rect(p.X - full / 2f, top + 25f - d, hp, 5f), hpLine);
        }
        GUI.Color = before;
    }
}

/// <summary>The team mate's name only, without the health bar.</summary>
public sealed class DrawPlayerName1 : DrawPlayerName
{
    protected override bool DrawsBar => false;
}
