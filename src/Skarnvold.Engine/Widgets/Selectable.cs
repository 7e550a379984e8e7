namespace Skarnvold.Engine;

/// <summary>
/// A widget the pointer and keyboard can act on. The widget system routes presses, releases,
/// clicks, drags, scrolls and keys to the selectable under (or selected by) the pointer.
/// </summary>
public abstract class Selectable : Component
{
    /// <summary>When false the widget draws faded and ignores the pointer and keys (it still blocks what is under it).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by state; the selectable's own image when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsSelected => World.GetSystem<WidgetSystem>()?.Selected == this;

    public RectTransform Rect => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Interactable, active and enabled.</summary>
    public bool IsUsable => Interactable && IsActiveAndEnabled;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
        TargetGraphic ??= GetComponent<Image>();
        World.GetOrAddSystem<WidgetSystem>();
    }

    internal void UpdateTint()
    {
        var g = TargetGraphic;
        if (g is null) return;
        g.StateTint = !IsUsable ? Colors.Disabled : IsPressed ? Colors.Pressed : IsHovered ? Colors.Highlighted : Colors.Normal;
    }

    /// <summary>Whether this selectable takes drags itself (sliders) instead of a scroll view around it.</summary>
    protected internal virtual bool HandlesDrag => false;

    protected internal virtual void OnPointerDown(Vector2 position) { }
    protected internal virtual void OnDrag(Vector2 position, Vector2 delta) { }
    protected internal virtual void OnPointerUp(Vector2 position) { }
    /// <summary>Released over the widget it went down on.</summary>
    protected internal virtual void OnClick() { }
    /// <summary>Return, or Space, while selected.</summary>
    protected internal virtual void OnSubmitKey() => OnClick();
    /// <summary>Arrow keys while selected: x −1/1 left/right, y −1/1 down/up.</summary>
    protected internal virtual void OnMove(int x, int y) { }
    protected internal virtual void OnSelect() { }
    protected internal virtual void OnDeselect() { }
}

/// <summary>Calls its listeners when clicked.</summary>
public sealed class Button : Selectable
{
    public WidgetEvent OnClicked { get; } = new();

    protected internal override void OnClick() => OnClicked.Invoke();
}

/// <summary>An on/off switch; the check graphic shows while on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public Graphic? Checkmark { get; set; }
    public WidgetEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowCheck(); return; }
        _isOn = value;
        ShowCheck();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowCheck()
    {
        if (Checkmark is not null) Checkmark.Enabled = _isOn;
    }

    protected internal override void Start() => ShowCheck();
    protected internal override void OnClick() => IsOn = !IsOn;
}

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
        get => MaxValue == MinValue ? 0f : (Value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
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
            HandleRect.AnchorMin = new Vector2(t, 0f);
            HandleRect.AnchorMax = new Vector2(t, 1f);
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }
}
