namespace Skarnvold.Engine;

/// <summary>
/// The rectangle of a widget inside its parent's: anchors (0..1 of the parent, from its top-left),
/// a pivot (0..1 of itself), a size added to the anchored span and a position of the pivot
/// relative to the anchors, all in canvas units (pixels at scale 1, y down).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The rectangle on screen in pixels, as of the widget layout of this frame.</summary>
    public Rect ScreenRect { get; internal set; }
    /// <summary>Canvas units to screen pixels for this widget.</summary>
    public float Scale { get; internal set; } = 1f;
    /// <summary>A layout group placed this rectangle this frame (anchors are then ignored).</summary>
    internal bool PlacedByLayout;

    /// <summary>Size in canvas units as of the last layout.</summary>
    public Vector2 Size => Scale > 0 ? ScreenRect.Size / Scale : ScreenRect.Size;

    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>Anchors and pivot at one point of the parent, with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }

    /// <summary>Computes this rectangle in pixels inside the parent's pixel rectangle.</summary>
    internal Rect Compute(Rect parent, float scale)
    {
        Scale = scale;
        var aMin = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        var aMax = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        var size = aMax - aMin + SizeDelta * scale;
        var pivotAt = aMin + (aMax - aMin) * Pivot + AnchoredPosition * scale;
        var min = pivotAt - size * Pivot;
        ScreenRect = new Rect(min.X, min.Y, MathF.Max(0, size.X), MathF.Max(0, size.Y));
        return ScreenRect;
    }

    /// <summary>The pivot's position relative to the parent's pivot, in canvas units.</summary>
    public Vector2 LocalPosition
    {
        get
        {
            var p = ParentRect;
            if (p is null) return AnchoredPosition;
            var pr = p.ScreenRect;
            var parentPivot = pr.Position + pr.Size * p.Pivot;
            var mine = ScreenRect.Position + ScreenRect.Size * Pivot;
            return Scale > 0 ? (mine - parentPivot) / Scale : mine - parentPivot;
        }
        set
        {
            var p = ParentRect;
            if (p is null) { AnchoredPosition = value; return; }
            var parentSize = p.Scale > 0 ? p.ScreenRect.Size / p.Scale : p.ScreenRect.Size;
            // The anchor span's pivot point, relative to the parent's pivot, in canvas units.
            var anchorPoint = (AnchorMin + (AnchorMax - AnchorMin) * Pivot - p.Pivot) * parentSize;
            AnchoredPosition = value - anchorPoint;
        }
    }

    /// <summary>A screen point in this rectangle's local space (relative to its pivot, canvas units).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var pivotAt = ScreenRect.Position + ScreenRect.Size * Pivot;
        return Scale > 0 ? (screen - pivotAt) / Scale : screen - pivotAt;
    }

    public bool Contains(Vector2 screen) => ScreenRect.Contains(screen);
}
