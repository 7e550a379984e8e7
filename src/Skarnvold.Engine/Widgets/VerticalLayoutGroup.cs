namespace Skarnvold.Engine;

/// <summary>Stacks the active children top to bottom; optionally grows its own height to fit them.</summary>
public sealed class VerticalLayoutGroup : Component
{
    public RectOffset Padding { get; set; } = new();
    public float Spacing { get; set; }
    /// <summary>Children take the full inner width; otherwise their own width, at the left.</summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    /// <summary>Sets this rectangle's height to the children's total (a scroll view's content).</summary>
    public bool FitContentHeight { get; set; }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
    }

    internal float ContentHeight()
    {
        float h = Padding.Vertical;
        int n = 0;
        foreach (var c in Transform.Children)
        {
            if (!c.GameObject.ActiveSelf || c.GameObject.GetComponent<RectTransform>() is not { } rt) continue;
            h += rt.SizeDelta.Y;
            n++;
        }
        return h + Spacing * Math.Max(0, n - 1);
    }

    /// <summary>Places the children inside this rectangle (pixels).</summary>
    internal void Arrange(Rect self, float scale)
    {
        float y = self.Y + Padding.Top * scale;
        float x = self.X + Padding.Left * scale;
        float inner = self.Width - Padding.Horizontal * scale;
        foreach (var c in Transform.Children)
        {
            if (!c.GameObject.ActiveSelf || c.GameObject.GetComponent<RectTransform>() is not { } rt) continue;
            float h = rt.SizeDelta.Y * scale;
            float w = ChildForceExpandWidth ? inner : rt.SizeDelta.X * scale;
            rt.Scale = scale;
            rt.ScreenRect = new Rect(x, y, MathF.Max(0, w), MathF.Max(0, h));
            rt.PlacedByLayout = true;
            y += h + Spacing * scale;
        }
    }
}
