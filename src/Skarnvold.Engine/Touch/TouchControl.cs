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

/// <summary>A touch button bound to a key, a named button and/or an axis value.</summary>
public sealed class TouchButton : TouchControl
{
    private bool _wrote;

    public KeyCode? Key { get; set; }
    public string? ButtonName { get; set; }
    public string? Axis { get; set; }
    public float AxisValue { get; set; } = 1f;
    public string Label { get; set; } = "";

    internal override void Apply(InputState input, bool active)
    {
        bool on = Pressed && BindToAction && !IsInactive;
        // Only release what this control itself held, so two controls on one key do not fight.
        if (!on && !_wrote) return;
        if (Key is { } k) input.SetVirtualKey(k, on);
        if (ButtonName is { } b) input.SetVirtualButton(b, on);
        if (Axis is { } a) input.SetVirtualAxis(a, on ? AxisValue : 0f);
        _wrote = on;
    }

    protected internal override void OnDisable()
    {
        Pressed = false;
        TouchId = -1;
    }

    protected internal override void Draw(List<DrawOp> ops, Rect? clip, FontMetrics font)
    {
        if (IsInactive) return;
        var r = Rect.ScreenRect;
        ops.Add(new DrawOp(DrawOpKind.Fill, r, Face * Color, Clip: clip));
        ops.Add(new DrawOp(DrawOpKind.Outline, r, new Color(1f, 1f, 1f, Pressed ? 0.9f : 0.45f) * Color, Clip: clip, Thickness: 2f));
        if (Label.Length > 0)
            TextLayout.Layout(ops, Label, r, TextAnchor.MiddleCenter, MathF.Min(r.Height * 0.4f, 22f * Rect.Scale), WidgetSkin.Text with { A = 0.9f }, false, true, false, font, clip);
    }
}

public enum TouchStickMode
{
    /// <summary>A joystick: the axes follow the knob's offset from the centre, −1..1.</summary>
    Joystick,
    /// <summary>A look pad: the axes follow the touch's movement each frame times the sensitivity.</summary>
    Delta,
}

/// <summary>An on-screen stick or look pad writing two named axes.</summary>
public sealed class TouchStick : TouchControl
{
    private Vector2 _centre, _last, _frameDelta;
    private bool _wrote;

    public TouchStickMode Mode { get; set; } = TouchStickMode.Joystick;
    public string HorizontalAxis { get; set; } = "Horizontal";
    public string VerticalAxis { get; set; } = "Vertical";
    /// <summary>Knob travel in canvas units for full deflection.</summary>
    public float Radius { get; set; } = 60f;
    /// <summary>Axis units per pixel of movement (look pads).</summary>
    public float Sensitivity { get; set; } = 0.1f;
    /// <summary>−1..1 each, y up.</summary>
    public Vector2 Value { get; private set; }

    internal override void OnTouchDown(Vector2 p)
    {
        _centre = Mode == TouchStickMode.Joystick ? Rect.ScreenRect.Center : p;
        _last = p;
        _frameDelta = Vector2.Zero;
        OnTouchMove(p);
    }

    internal override void OnTouchMove(Vector2 p)
    {
        if (Mode == TouchStickMode.Joystick)
        {
            float radius = Radius * (Rect.Scale > 0 ? Rect.Scale : 1f);
            var off = (p - _centre) / MathF.Max(radius, 1f);
            if (off.Length() > 1f) off = Vector2.Normalize(off);
            Value = new Vector2(off.X, -off.Y);
        }
        else
        {
            _frameDelta += p - _last;
            _last = p;
        }
    }

    internal override void OnTouchUp()
    {
        Value = Vector2.Zero;
        _frameDelta = Vector2.Zero;
    }

    internal override void Apply(InputState input, bool active)
    {
        if (Mode == TouchStickMode.Delta)
        {
            Value = Pressed ? new Vector2(_frameDelta.X, -_frameDelta.Y) * Sensitivity : Vector2.Zero;
            _frameDelta = Vector2.Zero;
        }
        bool on = Pressed && BindToAction && !IsInactive;
        if (!on && !_wrote) return;
        input.SetVirtualAxis(HorizontalAxis, on ? Value.X : 0f);
        input.SetVirtualAxis(VerticalAxis, on ? Value.Y : 0f);
        _wrote = on;
    }

    protected internal override void Draw(List<DrawOp> ops, Rect? clip, FontMetrics font)
    {
        if (IsInactive) return;
        var r = Rect.ScreenRect;
        if (Mode == TouchStickMode.Delta)
        {
            if (Pressed) ops.Add(new DrawOp(DrawOpKind.Outline, r, new Color(1f, 1f, 1f, 0.15f) * Color, Clip: clip, Thickness: 1f));
            return;
        }
        ops.Add(new DrawOp(DrawOpKind.Fill, r, new Color(1f, 1f, 1f, 0.10f) * Color, Clip: clip));
        ops.Add(new DrawOp(DrawOpKind.Outline, r, new Color(1f, 1f, 1f, 0.4f) * Color, Clip: clip, Thickness: 2f));
        float radius = Radius * (Rect.Scale > 0 ? Rect.Scale : 1f);
        float knob = MathF.Min(r.Width, r.Height) * 0.4f;
        var c = r.Center + new Vector2(Value.X, -Value.Y) * radius;
        ops.Add(new DrawOp(DrawOpKind.Fill, new Rect(c.X - knob / 2, c.Y - knob / 2, knob, knob), Face * Color, Clip: clip));
    }
}
