/*
 * Holds the fixed colours and measures that WidgetFactory and Text read when they set up a widget.
 * Colours are red, green, blue and alpha from 0 to 1; callers needing another opacity derive a
 * copy using a with expression.
 */
namespace Skarnvold.Engine;

/// <summary>The one look of every widget: dark translucent panels, light text, a blue accent.</summary>
public static class WidgetSkin
{
    public static readonly Color Panel = new(0.07f, 0.09f, 0.12f, 0.86f);
    public static readonly Color PanelBorder = new(1f, 1f, 1f, 0.10f);
    public static readonly Color Control = new(0.17f, 0.21f, 0.27f, 1f);
    public static readonly Color ControlHover = new(0.23f, 0.29f, 0.37f, 1f);
    public static readonly Color ControlPressed = new(0.11f, 0.44f, 0.70f, 1f);
    public static readonly Color ControlDisabled = new(0.17f, 0.19f, 0.22f, 0.6f);
    public static readonly Color Field = new(0.03f, 0.04f, 0.06f, 0.95f);
    public static readonly Color Accent = new(0.16f, 0.58f, 0.92f, 1f);
    public static readonly Color Track = new(0.05f, 0.06f, 0.08f, 1f);
    public static readonly Color Text = new(0.94f, 0.95f, 0.97f, 1f);
    public static readonly Color TextDim = new(0.62f, 0.66f, 0.72f, 1f);
    public static readonly Color Focus = new(0.35f, 0.72f, 1f, 1f);
    /// <summary>
    /// Has to stay a const, because WidgetFactory.Text uses it as a default parameter value.
    /// </summary>
    public const int FontSize = 20;
    public const float ControlHeight = 36f;
}
