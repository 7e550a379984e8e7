namespace Skarnvold.Engine;

/// <summary>
/// Shows part of a taller (or wider) content through its own rectangle, which clips. The pointer
/// drags the content, the wheel scrolls it by <see cref="ScrollSensitivity"/> units a notch.
/// Normalised positions run 0..1: horizontal 0 at the left, vertical 1 at the top.
/// </summary>
public sealed class ScrollRect : Component
{
    public RectTransform? Content { get; set; }
    /// <summary>The clipping rectangle; this object's own when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public float ScrollSensitivity { get; set; } = 20f;
    public WidgetEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform ViewRect => Viewport ?? GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
        World.GetOrAddSystem<WidgetSystem>();
    }

    /// <summary>How far the content can move, in canvas units.</summary>
    public Vector2 Range
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var view = ViewRect.Size;
            var content = Content.Size;
            return new Vector2(MathF.Max(0, content.X - view.X), MathF.Max(0, content.Y - view.Y));
        }
    }

    /// <summary>The content's scroll offset (right and down positive), canvas units.</summary>
    public Vector2 Offset
    {
        get => Content is null ? Vector2.Zero : new Vector2(-Content.AnchoredPosition.X, -Content.AnchoredPosition.Y);
        set
        {
            if (Content is null) return;
            var r = Range;
            var clamped = new Vector2(Horizontal ? Math.Clamp(value.X, 0, r.X) : Offset.X, Vertical ? Math.Clamp(value.Y, 0, r.Y) : Offset.Y);
            if (!float.IsFinite(clamped.X) || !float.IsFinite(clamped.Y)) return;
            if (clamped == Offset) return;
            Content.AnchoredPosition = -clamped;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => Range.X <= 0 ? 0f : Offset.X / Range.X;
        set => Offset = Offset with { X = Math.Clamp(value, 0f, 1f) * Range.X };
    }

    public float VerticalNormalizedPosition
    {
        get => Range.Y <= 0 ? 1f : 1f - Offset.Y / Range.Y;
        set => Offset = Offset with { Y = (1f - Math.Clamp(value, 0f, 1f)) * Range.Y };
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    /// <summary>Wheel notches, up positive: up shows earlier content.</summary>
    internal void Scroll(float notches)
    {
        var d = notches * ScrollSensitivity;
        if (Vertical) Offset = Offset with { Y = Offset.Y - d };
        else if (Horizontal) Offset = Offset with { X = Offset.X - d };
    }

    /// <summary>Pointer movement in screen pixels (y down) while dragging the content.</summary>
    internal void Drag(Vector2 pixels)
    {
        float scale = ViewRect.Scale > 0 ? ViewRect.Scale : 1f;
        Offset -= pixels / scale;
    }
}
