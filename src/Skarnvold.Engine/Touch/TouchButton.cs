namespace Skarnvold.Engine;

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
