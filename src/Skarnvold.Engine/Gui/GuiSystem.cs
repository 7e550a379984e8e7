namespace Skarnvold.Engine;

/// <summary>
/// Runs the immediate-mode GUI: each frame a layout pass, one pass per input event, then a
/// repaint pass, each calling every enabled component's GUI hook with <see cref="GuiEvent.Current"/>
/// set, and each recorded as a <see cref="GuiPass"/> that tests and the backend read. Passes,
/// their items and the layout records are reused from frame to frame, so a steady GUI allocates
/// nothing.
/// </summary>
public sealed class GuiSystem : WorldSystem
{
    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>().Where(k => (int)k < (int)KeyCode.Mouse0).Distinct().ToArray();
    private readonly List<GuiEvent> _queued = new();
    private readonly List<GuiEvent> _events = new();
    private readonly List<GuiPass> _passes = new();
    private readonly List<GuiPass> _sparePasses = new();
    private readonly GuiEvent _layoutEvent = new(EventType.Layout);
    private GuiEvent _repaintEvent = new(EventType.Repaint);
    private readonly Action<Component> _callHook;
    // Layout records of the last two passes (by parity); the older set is reused by the next pass.
    private readonly List<LayoutGroup>[] _groupsOfPass = [new(), new()];
    private readonly List<LayoutEntry>[] _entriesOfPass = [new(), new()];
    private readonly List<LayoutGroup> _spareGroups = new();
    private readonly List<LayoutEntry> _spareEntries = new();
    private int _passParity;
    private readonly Stack<LayoutGroup> _open = new();
    private int _areaCursor;
    private int _controlId;
    private int _order;

    public override int Order => 500;

    public GuiSystem() => _callHook = CallHook;

    public GUISkin DefaultSkin { get; set; } = new();
    public FontMetrics Font { get; set; } = FontMetrics.Default;

    /// <summary>The passes of the last frame, in order (valid until the next frame's GUI passes).</summary>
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
        // The passes of the frame before are reused; the list the last frame handed out is the same one.
        _sparePasses.AddRange(_passes);
        _passes.Clear();
        int repaintOps = LastRepaint?.AllOps.Count ?? 0;
        _passes.Add(RunPass(ReusedPass(_layoutEvent, 0)));
        foreach (var e in events) _passes.Add(RunPass(ReusedPass(e, 0)));
        var mouse = World.Input.MousePosition;
        if (_repaintEvent.MousePosition != mouse) _repaintEvent = new GuiEvent(EventType.Repaint) { MousePosition = mouse };
        var repaint = RunPass(ReusedPass(_repaintEvent, repaintOps + 16));
        _passes.Add(repaint);
        LastFrame = _passes;
        LastRepaint = repaint;
        return true;
    }

    private GuiPass ReusedPass(GuiEvent e, int expectedOps)
    {
        if (_sparePasses.Count == 0) return new GuiPass(e.Type, e, expectedOps);
        // The repaint pass comes back as the repaint pass (its steps list keeps its size), the others as others.
        bool repaint = e.Type == EventType.Repaint;
        int at = _sparePasses.Count - 1;
        for (int i = at; i >= 0; i--)
            if ((_sparePasses[i].Type == EventType.Repaint) == repaint) { at = i; break; }
        var pass = _sparePasses[at];
        _sparePasses.RemoveAt(at);
        pass.Reset(e.Type, e);
        return pass;
    }

    private List<GuiEvent> CollectEvents()
    {
        var input = World.Input;
        var list = _events;
        list.Clear();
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
    public GuiPass RunPass(GuiEvent e) => RunPass(new GuiPass(e.Type, e, (LastRepaint?.AllOps.Count ?? 0) + 16));

    private GuiPass RunPass(GuiPass pass)
    {
        var e = pass.Event;
        CurrentEvent = e;
        CurrentPass = pass;
        _controlId = 0;
        _order = 0;
        BeginLayoutPass();
        try
        {
            World.RunGuiHooks(_callHook);
        }
        finally
        {
            CurrentEvent = null;
            CurrentPass = null;
            PassCount++;
        }
        return pass;
    }

    private void CallHook(Component c)
    {
        ResetState();
        int depth = _open.Count;
        try { c.OnGUI(); }
        finally { CloseOpen(depth, c); }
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
        var item = pass.NewItem();
        item.Set(kind, text ?? "", Color, Depth, style?.Name ?? "", texture, _order++, rect);
        if (pass.Type == EventType.Repaint) SetLook(item, text, style, pointer, active);
        if (slot is not null) slot.Control = item;
        else BuildOps(item);
        return item;
    }

    /// <summary>Fixes the look of a repaint pass's control when it is called, even if it is drawn later.</summary>
    private void SetLook(GuiDrawItem item, string? text, GUIStyle? style, Vector2? pointer, bool active)
    {
        var tint = Enabled ? Color : Color with { A = Color.A * 0.5f };
        item.HasLook = true;
        item.LookText = text;
        item.LookStyle = style;
        item.LookSkin = ActiveSkin;
        item.Tint = tint;
        item.BackgroundTint = tint * BackgroundColor;
        item.TextTint = tint * ContentColor;
        item.Pointer = pointer;
        item.Active = active;
    }

    /// <summary>Appends the drawing steps of a repaint pass's control at its rectangle (nothing in other passes).</summary>
    internal void BuildOps(GuiDrawItem item)
    {
        if (!item.HasLook || CurrentPass is not { } pass) return;
        var ops = pass.AllOps;
        item.Store = ops;
        item.Start = ops.Count;
        try { AppendOps(ops, item.Rect, item.Kind, item.LookText, item.LookStyle, item.Texture, item.LookSkin!, item.Tint, item.BackgroundTint, item.TextTint, item.Pointer, item.Active); }
        finally
        {
            item.Count = ops.Count - item.Start;
            // Drawn once: an area's background is drawn when called, not again when arranged.
            item.HasLook = false;
        }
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
        // What the pass before last recorded is read by no one now.
        _passParity ^= 1;
        _spareGroups.AddRange(_groupsOfPass[_passParity]);
        _groupsOfPass[_passParity].Clear();
        _spareEntries.AddRange(_entriesOfPass[_passParity]);
        _entriesOfPass[_passParity].Clear();
    }

    private LayoutGroup NewGroup(bool horizontal, GUIStyle? style, bool isArea, LayoutGroup? previous, bool isImplicit = false)
    {
        LayoutGroup g;
        if (_spareGroups.Count > 0)
        {
            g = _spareGroups[^1];
            _spareGroups.RemoveAt(_spareGroups.Count - 1);
        }
        else g = new LayoutGroup();
        _groupsOfPass[_passParity].Add(g);
        return g.Init(horizontal, style, isArea, previous, isImplicit);
    }

    private LayoutEntry NewEntry()
    {
        LayoutEntry e;
        if (_spareEntries.Count > 0)
        {
            e = _spareEntries[^1];
            _spareEntries.RemoveAt(_spareEntries.Count - 1);
        }
        else e = new LayoutEntry();
        _entriesOfPass[_passParity].Add(e);
        return e.Init();
    }

    internal void BeginArea(Rect rect, GUIStyle? style, bool isImplicit = false)
    {
        var prev = _areaCursor < _prevAreas.Count ? _prevAreas[_areaCursor] : null;
        _areaCursor++;
        var area = NewGroup(false, style, true, prev is { IsArea: true } ? prev : null, isImplicit);
        area.Rect = rect;
        _curAreas.Add(area);
        _open.Push(area);
        if (style is not null)
        {
            var item = Record(GuiItemKind.Group, rect, null, style);
            if (item is not null) area.Background = item;
            // An area's own rectangle is known now; its background is drawn at once by Record.
        }
    }

    internal void BeginGroup(bool horizontal, GUIStyle? style, GUILayoutOption[] options)
    {
        var parent = Parent();
        int index = parent.Entries.Count;
        var group = NewGroup(horizontal, style, false, parent.PreviousChild(index, horizontal));
        var entry = NewEntry();
        entry.Group = group;
        entry.ExpandWidth = !parent.Horizontal;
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
                var item = pass.NewItem();
                item.Set(GuiItemKind.Group, "", Color, Depth, style.Name, null, _order++, group.Rect);
                if (pass.Type == EventType.Repaint) SetLook(item, null, style, null, false);
                group.Background = item;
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
            g.Arrange(this, g.Rect, CurrentEvent?.Type == EventType.Repaint);
            return;
        }
        var parent = _open.Count > 0 ? _open.Peek() : null;
        LayoutEntry? entry = null;
        if (parent is not null)
            for (int i = parent.Entries.Count - 1; i >= 0 && entry is null; i--)
                if (ReferenceEquals(parent.Entries[i].Group, g)) entry = parent.Entries[i];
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
        var e = NewEntry();
        e.MinWidth = size.X;
        e.MinHeight = size.Y;
        e.Flexible = flexible;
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
