namespace Skarnvold.Engine;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one pixel times <see cref="Canvas.ScaleFactor"/>.</summary>
    ConstantPixelSize,
    /// <summary>Units scale so the reference resolution fills the screen (width and height mixed by <see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    ScaleWithScreenSize,
}

/// <summary>The root of a widget tree: covers the screen, scales its units, orders against other canvases.</summary>
public sealed class Canvas : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 follows the width, 1 the height, between mixes them logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public float ScaleFactor { get; set; } = 1f;
    /// <summary>Higher orders draw on top and get the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>The scale from canvas units to pixels for a screen of <paramref name="screen"/> pixels.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        float lw = MathF.Log2(screen.X / ReferenceResolution.X);
        float lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
        World.GetOrAddSystem<WidgetSystem>();
    }

    // The widget system keeps its own list, so layout never walks the whole world.
    protected internal override void OnEnable() => World.GetOrAddSystem<WidgetSystem>().AddCanvas(this);
    protected internal override void OnDisable() => World.GetSystem<WidgetSystem>()?.RemoveCanvas(this);
}
