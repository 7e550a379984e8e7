namespace Skarnvold.Engine;

/// <summary>
/// An on-screen control of the touch layer. It draws itself in its canvas; the touch layer (not
/// the widget routing) presses it and writes its action into the world's input.
/// </summary>
public abstract class TouchControl : Graphic
{
    private bool _wasPressed;

    protected TouchControl() => RaycastTarget = false;

    /// <summary>A touch is on the control.</summary>
    public bool Pressed { get; internal set; }
    public bool PressedThisFrame => Pressed && !_wasPressed;
    public bool ReleasedThisFrame => !Pressed && _wasPressed;
    /// <summary>Screen position of the touch holding the control (its last one after release).</summary>
    public Vector2 RawPosition { get; internal set; }
    /// <summary>While false a press shows and reports its state but does not reach the bound key, button or axis (layout editing).</summary>
    public bool BindToAction { get; set; } = true;
    /// <summary>The control hides and ignores touches while the touch layer is inactive.</summary>
    public bool DisableWhenInactive { get; set; } = true;
    /// <summary>Hidden and unpressable because the touch layer is inactive.</summary>
    public bool IsInactive { get; internal set; }

    internal int TouchId = -1;

    internal void BeginFrame() => _wasPressed = Pressed;

    /// <summary>Writes the control's action into the input for this frame.</summary>
    internal abstract void Apply(InputState input, bool active);

    internal virtual void OnTouchDown(Vector2 p) { }
    internal virtual void OnTouchMove(Vector2 p) { }
    internal virtual void OnTouchUp() { }

    protected Color Face => Pressed ? WidgetSkin.Accent with { A = 0.55f } : new Color(1f, 1f, 1f, 0.18f);
}
