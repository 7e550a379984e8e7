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
