namespace Skarnvold.Engine;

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
