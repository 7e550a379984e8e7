/*
 * Holds the styles that controls use when the caller gives none, plus custom styles looked up by
 * name. The constructor fills the four built-in styles, AddStyle stores further ones, and GetStyle
 * goes through FindStyle and ends at Label, so layout code gets a usable style even for an unknown
 * name.
 */
namespace Skarnvold.Engine;

/// <summary>A set of styles for the immediate-mode GUI. One clean look is the default.</summary>
public sealed class GUISkin
{
    public const int DefaultFontSize = 16;

    /// <summary>
    /// Ignores case, in line with the lower-casing FindStyle does for built-in names.
    /// </summary>
    private readonly Dictionary<string, GUIStyle> _custom = new(StringComparer.OrdinalIgnoreCase);

    public string Name { get; set; } = "skin";
    /// <summary>
    /// Applies to styles whose own FontSize is 0 or less, which includes the four built here.
    /// </summary>
    public int FontSize { get; set; } = DefaultFontSize;
    public GUIStyle Label { get; set; }
    public GUIStyle Box { get; set; }
    public GUIStyle Button { get; set; }
    public GUIStyle TextField { get; set; }

    public GUISkin()
    {
        Label = new GUIStyle("label") { Padding = new RectOffset(2, 2, 2, 2), TextColor = new Color(0.95f, 0.95f, 0.95f) };
        Box = new GUIStyle("box")
        {
            Padding = new RectOffset(6, 6, 4, 4),
            Alignment = TextAnchor.UpperCenter,
            BackgroundColor = new Color(0.08f, 0.1f, 0.13f, 0.8f),
            BorderColor = new Color(1f, 1f, 1f, 0.12f),
        };
        // Pressed colour wins over hover colour, and hover over the plain background.
        Button = new GUIStyle("button")
        {
            Padding = new RectOffset(10, 10, 6, 6),
            Alignment = TextAnchor.MiddleCenter,
            BackgroundColor = new Color(0.16f, 0.2f, 0.26f, 0.92f),
            HoverBackgroundColor = new Color(0.22f, 0.28f, 0.36f, 0.95f),
            ActiveBackgroundColor = new Color(0.1f, 0.45f, 0.7f, 1f),
            BorderColor = new Color(1f, 1f, 1f, 0.2f),
        };
        TextField = new GUIStyle("textfield")
        {
            Padding = new RectOffset(6, 6, 4, 4),
            Alignment = TextAnchor.MiddleLeft,
            BackgroundColor = new Color(0.03f, 0.04f, 0.05f, 0.9f),
            BorderColor = new Color(1f, 1f, 1f, 0.3f),
        };
    }

    /// <summary>
    /// A style of the same name is replaced. The key is the name at this moment, so renaming the
    /// style later does not move it. To change a built-in look, assign its property, because
    /// FindStyle answers those four names first.
    /// </summary>
    public void AddStyle(GUIStyle style) => _custom[style.Name] = style;

    /// <summary>A built-in style by its name ("label", "box", "button", "textfield") or a custom one; null when unknown.</summary>
    public GUIStyle? FindStyle(string name) => name.ToLowerInvariant() switch
    {
        "label" => Label,
        "box" => Box,
        "button" => Button,
        "textfield" => TextField,
        _ => _custom.GetValueOrDefault(name),
    };

    /// <summary>Like <see cref="FindStyle"/>, falling back to the label style.</summary>
    public GUIStyle GetStyle(string name) => FindStyle(name) ?? Label;
}
