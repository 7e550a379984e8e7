namespace Skarnvold.Engine;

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
            // Invisible in play; while the layout is edited the pad shows where it is, so it can be moved knowingly.
            if (EditControlsHandler.editMode)
            {
                ops.Add(new DrawOp(DrawOpKind.Fill, r, new Color(1f, 1f, 1f, 0.05f) * Color, Clip: clip));
                ops.Add(new DrawOp(DrawOpKind.Outline, r, new Color(1f, 1f, 1f, Pressed ? 0.9f : 0.35f) * Color, Clip: clip, Thickness: 2f));
                float scale = Rect.Scale > 0 ? Rect.Scale : 1f;
                // Along its top edge: the buttons that sit on the pad keep their labels clear.
                var strip = new Rect(r.X, r.Y + 96f * scale, r.Width, 40f * scale);
                TextLayout.Layout(ops, "LOOK", strip, TextAnchor.MiddleCenter, 22f * scale, WidgetSkin.Text with { A = 0.6f }, false, true, false, font, clip);
                return;
            }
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
