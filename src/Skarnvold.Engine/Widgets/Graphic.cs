namespace Skarnvold.Engine;

/// <summary>Something a widget tree draws; the pointer hits it when <see cref="RaycastTarget"/> is set.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Multiplied in by a selectable for its hover/pressed/disabled state.</summary>
    public Color StateTint { get; set; } = Color.White;

    public RectTransform Rect => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
    }

    /// <summary>Appends this graphic's drawing steps.</summary>
    protected internal abstract void Draw(List<DrawOp> ops, Rect? clip, FontMetrics font);

    protected Color Tinted => Color * StateTint;
}

public enum ImageType
{
    Simple,
    /// <summary>Filled from the left by <see cref="Image.FillAmount"/>.</summary>
    FilledHorizontal,
}

/// <summary>A flat or textured rectangle (panels, buttons, bars, icons).</summary>
public sealed class Image : Graphic
{
    public Texture2D? Sprite { get; set; }
    public ImageType Type { get; set; }
    public float FillAmount { get; set; } = 1f;
    /// <summary>Outline colour drawn around the rectangle, if any.</summary>
    public Color? Border { get; set; }

    protected internal override void Draw(List<DrawOp> ops, Rect? clip, FontMetrics font)
    {
        var r = Rect.ScreenRect;
        if (Type == ImageType.FilledHorizontal) r = r with { Width = r.Width * Math.Clamp(FillAmount, 0f, 1f) };
        if (Sprite is not null) ops.Add(new DrawOp(DrawOpKind.Texture, r, Tinted, Sprite, Clip: clip));
        else ops.Add(new DrawOp(DrawOpKind.Fill, r, Tinted, Clip: clip));
        if (Border is { } b) ops.Add(new DrawOp(DrawOpKind.Outline, Rect.ScreenRect, b, Clip: clip, Thickness: 1f));
    }
}

/// <summary>A texture drawn as it is (icons of weapons, previews).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    protected internal override void Draw(List<DrawOp> ops, Rect? clip, FontMetrics font)
    {
        if (Texture is null) return;
        ops.Add(new DrawOp(DrawOpKind.Texture, Rect.ScreenRect, Tinted, Texture, Clip: clip));
    }
}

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
