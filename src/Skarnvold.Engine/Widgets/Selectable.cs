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
