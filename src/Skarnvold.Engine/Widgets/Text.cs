namespace Skarnvold.Engine;

/// <summary>A text in the widget tree, with size, colour, alignment and optional rich-text markup.</summary>
public sealed class Text : Graphic
{
    public Text()
    {
        Color = WidgetSkin.Text;
        RaycastTarget = false;
    }

    public string Value { get; set; } = "";
    /// <summary>Line height in canvas units.</summary>
    public int FontSize { get; set; } = WidgetSkin.FontSize;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;
    public bool RichText { get; set; } = true;
    public bool Bold { get; set; }
    public bool WordWrap { get; set; } = true;

    /// <summary>The markup-free text.</summary>
    public string PlainText => RichText ? global::Skarnvold.Engine.RichText.Strip(Value) : Value;

    protected internal override void Draw(List<DrawOp> ops, Rect? clip, FontMetrics font)
    {
        float scale = Rect.Scale;
        TextLayout.Layout(ops, Value, Rect.ScreenRect, Alignment, FontSize * scale, Tinted, RichText, Bold, WordWrap, font, clip);
    }

    /// <summary>Width and height of the text in canvas units, unwrapped.</summary>
    public Vector2 PreferredSize(FontMetrics? font = null) => TextLayout.Measure(Value, FontSize, RichText, Bold, font ?? FontMetrics.Default);

    public override string ToString() => $"{GameObject?.Name} (Text \"{Value}\")";
}
