/*
 * Holds one number and keeps it in step with the pointer, the arrow keys and two child rectangles.
 * Presses and drags become a fraction of the track's width, arrow keys become steps, and both end
 * in Set, which filters the value and calls the listeners. PlaceParts goes the other way, from the
 * stored value to the anchors of the fill and handle.
 */
namespace Skarnvold.Engine;

/// <summary>A value between a minimum and a maximum, set by dragging along the track.</summary>
public sealed class Slider : Selectable
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    /// <summary>Stretched from the left edge to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Centred on the value.</summary>
    public RectTransform? HandleRect { get; set; }
    public WidgetEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // A reversed range works too: with MinValue 10 and MaxValue 0, a value of 7.5 reads as
        // 0.25.
        get => MaxValue == MinValue ? 0f : (Value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        // NaN would pass through Clamp and never equal the stored value, so it is dropped here.
        if (!float.IsFinite(v)) return;
        // Math.Clamp throws when its lower bound is above the upper one, so the bounds are sorted
        // first.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        // Compared after clamping and rounding, so with whole numbers a drag from 3 to 3.2 stays
        // silent.
        if (v == _value) return;
        _value = v;
        if (notify) OnValueChanged.Invoke(v);
    }

    protected internal override bool HandlesDrag => true;
    protected internal override void OnPointerDown(Vector2 position) => SetFromPointer(position);
    protected internal override void OnDrag(Vector2 position, Vector2 delta) => SetFromPointer(position);
    protected internal override void OnClick() { }
    protected internal override void OnSubmitKey() { }

    protected internal override void OnMove(int x, int y)
    {
        if (x == 0) return;
        float step = WholeNumbers ? 1f : (MaxValue - MinValue) * 0.1f;
        Value += step * x;
    }

    private void SetFromPointer(Vector2 p)
    {
        var r = Rect.ScreenRect;
        if (r.Width <= 0) return;
        NormalizedValue = (p.X - r.X) / r.Width;
    }

    /// <summary>Places the fill and the handle for the current value (the widget layout calls it).</summary>
    internal void PlaceParts()
    {
        // MinValue and MaxValue can change without Set running again, so the fraction may lie
        // outside 0..1 here.
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        if (FillRect is not null)
        {
            FillRect.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = new Vector2(t, 1f);
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
        }
        if (HandleRect is not null)
        {
            // SizeDelta is left alone: it gives the handle its width, and its extra height beyond
            // the track.
            HandleRect.AnchorMin = new Vector2(t, 0f);
            HandleRect.AnchorMax = new Vector2(t, 1f);
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }
}
