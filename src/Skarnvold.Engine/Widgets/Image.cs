namespace Skarnvold.Engine;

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
