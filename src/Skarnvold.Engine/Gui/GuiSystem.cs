namespace Skarnvold.Engine;

/// <summary>
/// Runs the immediate-mode GUI: each frame a layout pass, one pass per input event, then a
/// repaint pass, each calling every enabled component's GUI hook with <see cref="GuiEvent.Current"/>
/// set, and each recorded as a <see cref="GuiPass"/> that tests and the backend read.
/// </summary>
public sealed class GuiSystem : WorldSystem
{
    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>().Where(k => (int)k < (int)KeyCode.Mouse0).Distinct().ToArray();
    private readonly List<GuiEvent> _queued = new();
    private readonly Stack<LayoutGroup> _open = new();
    private int _areaCursor;
    private int _controlId;
    private int _order;

    public override int Order => 500;

    public GUISkin DefaultSkin { get; set; } = new();
    public FontMetrics Font { get; set; } = FontMetrics.Default;

    /// <summary>The passes of the last frame, in order.</summary>
    public IReadOnlyList<GuiPass> LastFrame { get; private set; } = Array.Empty<GuiPass>();
    /// <summary>The repaint pass of the last frame (what is on screen).</summary>
    public GuiPass? LastRepaint { get; private set; }
    public GuiEvent? CurrentEvent { get; private set; }
    public GuiPass? CurrentPass { get; private set; }
    public int HotControl { get; internal set; }
    public int PassCount { get; private set; }

    // Per-component drawing state, reset before each component's hook.
    internal Color Color = Color.White, BackgroundColor = Color.White, ContentColor = Color.White;
    internal int Depth;
    internal GUISkin? Skin;
    internal bool Enabled = true;
    internal GUISkin ActiveSkin => Skin ?? DefaultSkin;

    /// <summary>Adds an event to the next frame's passes (tests, or a backend with its own event queue).</summary>
    public void QueueEvent(GuiEvent e) => _queued.Add(e);

    protected internal override bool RunGuiPasses()
    {
        var events = CollectEvents();
        var passes = new List<GuiPass>(events.Count + 2);
        passes.Add(RunPass(new GuiEvent(EventType.Layout)));
        foreach (var e in events) passes.Add(RunPass(e));
        var repaint = RunPass(new GuiEvent(EventType.Repaint) { MousePosition = World.Input.MousePosition });
        passes.Add(repaint);
        LastFrame = passes;
        LastRepaint = repaint;
        return true;
    }

    private List<GuiEvent> CollectEvents()
    {
        var input = World.Input;
        var list = new List<GuiEvent>();
        var mouse = input.MousePosition;
        for (int b = 0; b < 3; b++)
            if (input.GetMouseButtonDown(b)) list.Add(new GuiEvent(EventType.MouseDown) { MousePosition = mouse, Button = b });
        if (input.GetMouseButton(0) && input.MouseDelta != Vector2.Zero)
            list.Add(new GuiEvent(EventType.MouseDrag) { MousePosition = mouse, Delta = input.MouseDelta });
        for (int b = 0; b < 3; b++)
            if (input.GetMouseButtonUp(b)) list.Add(new GuiEvent(EventType.MouseUp) { MousePosition = mouse, Button = b });
        if (input.ScrollDelta != 0f)
            list.Add(new GuiEvent(EventType.ScrollWheel) { MousePosition = mouse, Delta = new Vector2(0, input.ScrollDelta) });
        foreach (var key in Keys)
            if (input.GetKeyDown(key))
                list.Add(new GuiEvent(EventType.KeyDown) { MousePosition = mouse, KeyCode = key });
        foreach (char c in input.TypedText)
            list.Add(new GuiEvent(EventType.KeyDown) { MousePosition = mouse, Character = c });
        list.AddRange(_queued);
        _queued.Clear();
        return list;
    }

    /// <summary>Runs one pass over every GUI hook and returns what it recorded.</summary>
    public GuiPass RunPass(GuiEvent e)
    {
        var type = e.Type;
        // Sized like the last repaint, so the steps list is allocated once per frame.
        var pass = new GuiPass(type, e, (LastRepaint?.AllOps.Count ?? 0) + 16);
        CurrentEvent = e;
        CurrentPass = pass;
        _controlId = 0;
        _order = 0;
        BeginLayoutPass();
        try
        {
            World.RunGuiHooks(c =>
            {
                ResetState();
                int depth = _open.Count;
                try { c.OnGUI(); }
                finally { CloseOpen(depth, c); }
            });
        }
        finally
        {
            CurrentEvent = null;
            CurrentPass = null;
            PassCount++;
        }
        return pass;
    }

    private void ResetState()
    {
        Color = BackgroundColor = ContentColor = Color.White;
        Depth = 0;
        Skin = null;
        Enabled = true;
    }

    private void CloseOpen(int depth, Component c)
    {
        if (_open.Count <= depth) return;
        bool onlyImplicit = true;
        foreach (var g in _open) if (!g.Implicit) onlyImplicit = false;
        if (!onlyImplicit) World.Log.Error($"GUI layout groups left open by {c}; closing them");
        while (_open.Count > depth) EndGroup(_open.Peek().IsArea);
    }

    internal int NextControlId() => ++_controlId;

    internal Rect ScreenRect
    {
        get
        {
            var d = DisplayState.For(World);
            return new Rect(0, 0, d.Width, d.Height);
        }
    }

    // --- recording ---
    /// <summary>
    /// Records a control. Outside layout it is drawn at <paramref name="rect"/>; a layout control
    /// (one placed by <see cref="LayoutRect"/> just before) gets its rectangle when its area is
    /// arranged. <paramref name="pointer"/> marks the control hovered when it lies over its rectangle.
    /// </summary>
    internal GuiDrawItem? Record(GuiItemKind kind, Rect rect, string? text, GUIStyle? style, Texture2D? texture = null, Vector2? pointer = null, bool active = false)
    {
        var pass = CurrentPass;
        var slot = _slot;
        _slot = null;
        if (pass is null) return null;
        var item = new GuiDrawItem(kind, text ?? "", Color, Depth, style?.Name ?? "", texture, _order++) { Rect = rect };
        pass.Items.Add(item);
        Action<GuiDrawItem>? build = null;
        if (pass.Type == EventType.Repaint)
        {
            // The look is fixed when the control is called, even if it is drawn later.
            var skin = ActiveSkin;
            var tint = Enabled ? Color : Color with { A = Color.A * 0.5f };
            var bgTint = tint * BackgroundColor;
            var textTint = tint * ContentColor;
            build = OpsBuilder(pass.AllOps, kind, text, style, texture, skin, tint, bgTint, textTint, pointer, active);
        }
        if (slot is not null) slot.Control = (item, build);
        else build?.Invoke(item);
        return item;
    }

    // Its own method: a lambda in the caller would make the caller allocate its captured
    // variables on every call, in the passes that draw nothing too.
    private Action<GuiDrawItem> OpsBuilder(List<DrawOp> ops, GuiItemKind kind, string? text, GUIStyle? style, Texture2D? texture, GUISkin skin, Color tint, Color bgTint, Color textTint, Vector2? pointer, bool active)
        => it => BuildOps(it, ops, kind, text, style, texture, skin, tint, bgTint, textTint, pointer, active);

    private void BuildOps(GuiDrawItem item, List<DrawOp> ops, GuiItemKind kind, string? text, GUIStyle? style, Texture2D? texture, GUISkin skin, Color tint, Color bgTint, Color textTint, Vector2? pointer, bool active)
    {
        item.Store = ops;
        item.Start = ops.Count;
        try { AppendOps(ops, item.Rect, kind, text, style, texture, skin, tint, bgTint, textTint, pointer, active); }
        finally { item.Count = ops.Count - item.Start; }
    }

    private void AppendOps(List<DrawOp> ops, Rect rect, GuiItemKind kind, string? text, GUIStyle? style, Texture2D? texture, GUISkin skin, Color tint, Color bgTint, Color textTint, Vector2? pointer, bool active)
    {
        if (kind == GuiItemKind.Texture)
        {
            if (texture is not null) ops.Add(new DrawOp(DrawOpKind.Texture, rect, tint, texture));
            return;
        }
        if (style is null) return;
        bool hover = pointer is { } p && rect.Contains(p);
        if (style.Background is not null) ops.Add(new DrawOp(DrawOpKind.Texture, rect, bgTint, style.Background));
        else
        {
            var bg = active && style.ActiveBackgroundColor is { } a ? a : hover && style.HoverBackgroundColor is { } h ? h : style.BackgroundColor;
            if (bg is { } fill) ops.Add(new DrawOp(DrawOpKind.Fill, rect, fill * bgTint));
        }
        if (style.BorderColor is { } border) ops.Add(new DrawOp(DrawOpKind.Outline, rect, border * bgTint, Thickness: 1f));
        if (string.IsNullOrEmpty(text)) return;
        int start = ops.Count;
        var textColor = hover && style.HoverTextColor is { } ht ? ht : style.TextColor;
        TextLayout.Layout(ops, text, style.Padding.Remove(rect), style.Alignment, style.ResolvedFontSize(skin), textColor, style.RichText, style.Bold, style.WordWrap, Font);
        for (int i = start; i < ops.Count; i++) ops[i] = ops[i] with { Color = ops[i].Color * textTint };
    }

    // --- layout ---
    private readonly List<LayoutGroup> _prevAreas = new();
    private readonly List<LayoutGroup> _curAreas = new();
    private LayoutEntry? _slot;

    private void BeginLayoutPass()
    {
        // The areas of the pass before are what input passes hit-test against.
        if (_curAreas.Count > 0 || _prevAreas.Count > 0)
        {
            _prevAreas.Clear();
            _prevAreas.AddRange(_curAreas);
            _curAreas.Clear();
        }
        _areaCursor = 0;
    }

    internal void BeginArea(Rect rect, GUIStyle? style, bool isImplicit = false)
    {
        var prev = _areaCursor < _prevAreas.Count ? _prevAreas[_areaCursor] : null;
        _areaCursor++;
        var area = new LayoutGroup(false, style, true, prev is { IsArea: true } ? prev : null) { Implicit = isImplicit, Rect = rect };
        _curAreas.Add(area);
        _open.Push(area);
        if (style is not null)
        {
            var item = Record(GuiItemKind.Group, rect, null, style);
            if (item is not null) area.Background = (item, null);
            // An area's own rectangle is known now; its background is drawn at once by Record.
        }
    }

    internal void BeginGroup(bool horizontal, GUIStyle? style, GUILayoutOption[] options)
    {
        var parent = Parent();
        int index = parent.Entries.Count;
        var group = new LayoutGroup(horizontal, style, false, parent.PreviousChild(index, horizontal));
        var entry = new LayoutEntry { Group = group, ExpandWidth = !parent.Horizontal };
        Apply(entry, options);
        parent.Entries.Add(entry);
        group.Rect = parent.PreviousRect(index, Vector2.Zero);
        _open.Push(group);
        if (style is not null)
        {
            _slot = null;
            var pass = CurrentPass;
            if (pass is not null)
            {
                // Drawn behind the group's controls once the group is placed.
                var item = new GuiDrawItem(GuiItemKind.Group, "", Color, Depth, style.Name, null, _order++) { Rect = group.Rect };
                pass.Items.Add(item);
                Action<GuiDrawItem>? build = null;
                if (pass.Type == EventType.Repaint)
                {
                    var skin = ActiveSkin;
                    var tint = Enabled ? Color : Color with { A = Color.A * 0.5f };
                    var bgTint = tint * BackgroundColor;
                    var textTint = tint * ContentColor;
                    build = OpsBuilder(pass.AllOps, GuiItemKind.Group, null, style, null, skin, tint, bgTint, textTint, null, false);
                }
                group.Background = (item, build);
            }
        }
    }

    internal void EndGroup(bool area)
    {
        if (_open.Count == 0 || _open.Peek().IsArea != area)
        {
            World.Log.Error(area ? "GUI EndArea without a matching BeginArea" : "GUI EndHorizontal/EndVertical without a matching Begin");
            return;
        }
        var g = _open.Pop();
        if (g.IsArea)
        {
            g.Arrange(g.Rect, CurrentEvent?.Type == EventType.Repaint);
            return;
        }
        var parent = _open.Count > 0 ? _open.Peek() : null;
        var entry = parent?.Entries.LastOrDefault(e => ReferenceEquals(e.Group, g));
        if (entry is null) return;
        var natural = g.NaturalSize();
        if (!entry.FixedWidth) entry.MinWidth = natural.X;
        if (!entry.FixedHeight) entry.MinHeight = natural.Y;
    }

    /// <summary>
    /// Reserves the next layout slot for a control of natural size <paramref name="size"/>. The
    /// control called next is placed in it when the area is arranged; the returned rectangle is
    /// the slot's place in the previous pass, for controls that must react to input at once.
    /// </summary>
    internal Rect LayoutRect(Vector2 size, GUILayoutOption[] options, bool flexible = false, bool stretchInColumn = true, bool holdsControl = true)
    {
        var parent = Parent();
        int index = parent.Entries.Count;
        var e = new LayoutEntry { MinWidth = size.X, MinHeight = size.Y, Flexible = flexible };
        if (!parent.Horizontal && !stretchInColumn) e.FixedWidth = true;
        Apply(e, options);
        parent.Entries.Add(e);
        _slot = holdsControl ? e : null;
        return parent.PreviousRect(index, new Vector2(e.MinWidth, e.MinHeight));
    }

    private LayoutGroup Parent()
    {
        if (_open.Count == 0) BeginArea(ScreenRect, null, isImplicit: true);
        return _open.Peek();
    }

    private static void Apply(LayoutEntry e, GUILayoutOption[] options)
    {
        foreach (var o in options)
        {
            switch (o.Kind)
            {
                case GUILayoutOption.OptionKind.Width: e.MinWidth = o.Value; e.FixedWidth = true; break;
                case GUILayoutOption.OptionKind.Height: e.MinHeight = o.Value; e.FixedHeight = true; break;
                case GUILayoutOption.OptionKind.MinWidth: e.MinWidth = MathF.Max(e.MinWidth, o.Value); break;
                case GUILayoutOption.OptionKind.MinHeight: e.MinHeight = MathF.Max(e.MinHeight, o.Value); break;
                case GUILayoutOption.OptionKind.ExpandWidth: e.ExpandWidth = o.Value != 0; if (o.Value != 0) e.FixedWidth = false; break;
                case GUILayoutOption.OptionKind.ExpandHeight: e.ExpandHeight = o.Value != 0; break;
            }
        }
    }
}
