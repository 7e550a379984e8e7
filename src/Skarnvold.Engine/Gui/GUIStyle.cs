/*
 * Describes a control's look and works out how much room its text needs. CalcSize resolves the
 * font size from the style, then the skin, then a constant, measures the text and adds padding,
 * unless a fixed size replaces the result. Styles are mutable and shared by reference, so use the
 * copy constructor before altering one for a single control.
 */
namespace Skarnvold.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>How a GUI control looks: font size, alignment, text colour, background, padding.</summary>
public sealed class GUIStyle
{
    public GUIStyle(string name = "") => Name = name;

    /// <summary>
    /// A property added to this class must be added here too, or copies silently lose it.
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
        // Cloned because RectOffset is mutable; otherwise editing the copy's padding would change
        // the source. The background texture stays shared.
        Padding = other.Padding.Clone();
        WordWrap = other.WordWrap;
        RichText = other.RichText;
        Bold = other.Bold;
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
        StretchWidth = other.StretchWidth;
        StretchHeight = other.StretchHeight;
    }

    public string Name { get; set; }
    /// <summary>Line height in pixels; 0 takes the skin's size.</summary>
    public int FontSize { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public Color TextColor { get; set; } = Color.White;
    /// <summary>
    /// Null keeps TextColor while the pointer is over the control.
    /// </summary>
    public Color? HoverTextColor { get; set; }
    /// <summary>Stretched behind the control; when absent, <see cref="BackgroundColor"/> fills it (if any).</summary>
    public Texture2D? Background { get; set; }
    public Color? BackgroundColor { get; set; }
    public Color? HoverBackgroundColor { get; set; }
    public Color? ActiveBackgroundColor { get; set; }
    public Color? BorderColor { get; set; }
    public RectOffset Padding { get; set; } = new();
    public bool WordWrap { get; set; }
    public bool RichText { get; set; } = true;
    public bool Bold { get; set; }
    public float FixedWidth { get; set; }
    public float FixedHeight { get; set; }
    public bool StretchWidth { get; set; } = true;
    public bool StretchHeight { get; set; }

    /// <summary>
    /// One shared instance, so a change to it shows wherever it is used.
    /// </summary>
    public static GUIStyle None { get; } = new("none");

    /// <summary>
    /// With FontSize 0 and a skin of 20 the result is 20; without a skin it is 16.
    /// </summary>
    public float ResolvedFontSize(GUISkin? skin) => FontSize > 0 ? FontSize : skin?.FontSize ?? GUISkin.DefaultFontSize;

    /// <summary>Size of <paramref name="text"/> in this style, padding included.</summary>
    public Vector2 CalcSize(string? text, GUISkin? skin = null, FontMetrics? font = null)
    {
        var size = TextLayout.Measure(text, ResolvedFontSize(skin), RichText, Bold, font ?? FontMetrics.Default);
        // Text 40 wide with padding 10 and 10 gives 60. A FixedWidth of 100 gives 100, padding
        // included, which leaves 80 for the text.
        float w = FixedWidth > 0 ? FixedWidth : size.X + Padding.Horizontal;
        float h = FixedHeight > 0 ? FixedHeight : size.Y + Padding.Vertical;
        return new Vector2(w, h);
    }

    public override string ToString() => Name;
}
