/*
 * Gathers what decides a control's appearance: padding arithmetic, the style itself and the skin
 * that groups styles. A skin supplies a style by property or by name, and the style's CalcSize
 * uses RectOffset sums to turn measured text into a natural size for layout. At drawing time the
 * same padding is taken off the control's rectangle again to find where the text goes. All three
 * classes are mutable reference types, so an edit is seen by each holder of the object.
 */
namespace Skarnvold.Engine;

/// <summary>
/// Runs row by row, three to a row, so value / 3 is the row and value % 3 the column: MiddleRight
/// is 5, row 1, column 2.
/// </summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Pixel distances from the four edges of a rectangle, used as a style's padding.
/// </summary>
public sealed class RectOffset
{
    public RectOffset() { }
    /// <summary>
    /// The order is left, right, top, bottom, so (10, 10, 6, 6) means 10 at the sides and 6 above
    /// and below.
    /// </summary>
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
    /// <summary>
    /// Padding (10, 10, 6, 6) turns a 100 by 30 rectangle at 0,0 into 80 by 18 at 10,6. Width and
    /// height stop at 0 when the padding is larger than the rectangle, though the corner still
    /// moves by the full left and top amounts.
    /// </summary>
    public Rect Remove(Rect r) => new(r.X + Left, r.Y + Top, MathF.Max(0, r.Width - Horizontal), MathF.Max(0, r.Height - Vertical));
    public RectOffset Clone() => new(Left, Right, Top, Bottom);
}

/// <summary>How a GUI control looks: font size, alignment, text colour, background, padding.</summary>
public sealed class GUIStyle
{
    public GUIStyle(string name = "") => Name = name;

    /// <summary>
    /// Copies field by field so that a variant can be edited without touching the source. Extend
    /// the list whenever the class gains a property.
    /// </summary>
    public GUIStyle(GUIStyle other)
    {
        Name = other.Name;
        FontSize = other.FontSize;
        Alignment = other.Alignment;
        TextColor = other.TextColor;
        HoverTextColor = other.HoverTextColor;
        Background = other.Background;
        BackgroundColor = other.BackgroundColor;
        HoverBackgroundColor = other.HoverBackgroundColor;
        ActiveBackgroundColor = other.ActiveBackgroundColor;
        BorderColor = other.BorderColor;
        // The one member that needs a deep copy, as its four sides can be set in place.
        Padding = other.Padding.Clone();
        WordWrap = other.WordWrap;
        RichText = other.RichText;
        Bold = other.Bold;
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
        StretchWidth = other.StretchWidth;
        StretchHeight = other.StretchHeight;
    }

    /// <summary>
    /// Recorded with each drawn item and used as the key when the style is added to a skin.
    /// </summary>
    public string Name { get; set; }
    /// <summary>Line height in pixels; 0 takes the skin's size.</summary>
    public int FontSize { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public Color TextColor { get; set; } = Color.White;
    public Color? HoverTextColor { get; set; }
    /// <summary>Stretched behind the control; when absent, <see cref="BackgroundColor"/> fills it (if any).</summary>
    public Texture2D? Background { get; set; }
    /// <summary>
    /// Null means no fill at all, leaving only border and text. It is also the fallback when the
    /// hover or active colour is null.
    /// </summary>
    public Color? BackgroundColor { get; set; }
    public Color? HoverBackgroundColor { get; set; }
    public Color? ActiveBackgroundColor { get; set; }
    /// <summary>
    /// Null draws no outline; otherwise the outline is 1 thick.
    /// </summary>
    public Color? BorderColor { get; set; }
    public RectOffset Padding { get; set; } = new();
    /// <summary>
    /// Takes effect when text is laid out inside its rectangle; CalcSize does not pass it to the
    /// measuring call.
    /// </summary>
    public bool WordWrap { get; set; }
    public bool RichText { get; set; } = true;
    public bool Bold { get; set; }
    /// <summary>
    /// Values above 0 replace the measured width, padding included; 0 or less means measure the
    /// text.
    /// </summary>
    public float FixedWidth { get; set; }
    public float FixedHeight { get; set; }
    public bool StretchWidth { get; set; } = true;
    public bool StretchHeight { get; set; }

    /// <summary>
    /// Has no fill, border or padding, but text given with it is still drawn, in white.
    /// </summary>
    public static GUIStyle None { get; } = new("none");

    /// <summary>
    /// The style's own size comes first, then the skin's, then the constant. A skin's size is
    /// returned unchecked, so keep it positive.
    /// </summary>
    public float ResolvedFontSize(GUISkin? skin) => FontSize > 0 ? FontSize : skin?.FontSize ?? GUISkin.DefaultFontSize;

    /// <summary>Size of <paramref name="text"/> in this style, padding included.</summary>
    public Vector2 CalcSize(string? text, GUISkin? skin = null, FontMetrics? font = null)
    {
        var size = TextLayout.Measure(text, ResolvedFontSize(skin), RichText, Bold, font ?? FontMetrics.Default);
        float w = FixedWidth > 0 ? FixedWidth : size.X + Padding.Horizontal;
        // Measured height 16 with padding 6 and 6 gives 28, unless FixedHeight is above 0.
        float h = FixedHeight > 0 ? FixedHeight : size.Y + Padding.Vertical;
        return new Vector2(w, h);
    }

    public override string ToString() => Name;
}

/// <summary>A set of styles for the immediate-mode GUI. One clean look is the default.</summary>
public sealed class GUISkin
{
    /// <summary>
    /// Used both as a new skin's size and when a style is measured with no skin.
    /// </summary>
    public const int DefaultFontSize = 16;

    /// <summary>
    /// Holds custom styles only; the built-in four live in their properties.
    /// </summary>
    private readonly Dictionary<string, GUIStyle> _custom = new(StringComparer.OrdinalIgnoreCase);

    public string Name { get; set; } = "skin";
    public int FontSize { get; set; } = DefaultFontSize;
    public GUIStyle Label { get; set; }
    public GUIStyle Box { get; set; }
    public GUIStyle Button { get; set; }
    public GUIStyle TextField { get; set; }

    public GUISkin()
    {
        // Sets no background or border, so a label draws just its text.
        Label = new GUIStyle("label") { Padding = new RectOffset(2, 2, 2, 2), TextColor = new Color(0.95f, 0.95f, 0.95f) };
        Box = new GUIStyle("box")
        {
            Padding = new RectOffset(6, 6, 4, 4),
            Alignment = TextAnchor.UpperCenter,
            BackgroundColor = new Color(0.08f, 0.1f, 0.13f, 0.8f),
            BorderColor = new Color(1f, 1f, 1f, 0.12f),
        };
        Button = new GUIStyle("button")
        {
            Padding = new RectOffset(10, 10, 6, 6),
            Alignment = TextAnchor.MiddleCenter,
            BackgroundColor = new Color(0.16f, 0.2f, 0.26f, 0.92f),
            HoverBackgroundColor = new Color(0.22f, 0.28f, 0.36f, 0.95f),
            ActiveBackgroundColor = new Color(0.1f, 0.45f, 0.7f, 1f),
            BorderColor = new Color(1f, 1f, 1f, 0.2f),
        };
        // Has no hover or active colour, so its fill stays the same under the pointer.
        TextField = new GUIStyle("textfield")
        {
            Padding = new RectOffset(6, 6, 4, 4),
            Alignment = TextAnchor.MiddleLeft,
            BackgroundColor = new Color(0.03f, 0.04f, 0.05f, 0.9f),
            BorderColor = new Color(1f, 1f, 1f, 0.3f),
        };
    }

    /// <summary>
    /// Stores the reference, so later edits to the style show up in lookups. A built-in name is
    /// accepted here, but lookups by that name return the property's style.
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
