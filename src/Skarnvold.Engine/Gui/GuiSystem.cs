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
    private readonly List<LayoutGroup> _areas = new();
    private readonly Stack<LayoutGroup> _open = new();
    private int _areaCursor;
    private int _controlId;
    private int _order;
    private bool _warnedMismatch;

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
        var pass = new GuiPass(type, e);
        CurrentEvent = e;
        CurrentPass = pass;
        _controlId = 0;
        _order = 0;
        _areaCursor = 0;
        if (type == EventType.Layout) _areas.Clear();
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
    internal GuiDrawItem? Record(GuiItemKind kind, Rect rect, string? text, GUIStyle? style, Texture2D? texture = null, bool hover = false, bool active = false)
    {
        var pass = CurrentPass;
        if (pass is null) return null;
        var item = new GuiDrawItem(kind, rect, text ?? "", Color, Depth, style?.Name ?? "", texture, _order++);
        pass.Items.Add(item);
        if (pass.Type != EventType.Repaint) return item;
        var skin = ActiveSkin;
        var tint = Enabled ? Color : Color with { A = Color.A * 0.5f };
        if (kind == GuiItemKind.Texture && texture is not null)
        {
            item.Ops.Add(new DrawOp(DrawOpKind.Texture, rect, tint, texture));
            return item;
        }
        if (style is null) return item;
        var bgTint = tint * BackgroundColor;
        if (style.Background is not null) item.Ops.Add(new DrawOp(DrawOpKind.Texture, rect, bgTint, style.Background));
        else
        {
            var bg = active && style.ActiveBackgroundColor is { } a ? a : hover && style.HoverBackgroundColor is { } h ? h : style.BackgroundColor;
            if (bg is { } fill) item.Ops.Add(new DrawOp(DrawOpKind.Fill, rect, fill * bgTint));
        }
        if (style.BorderColor is { } border) item.Ops.Add(new DrawOp(DrawOpKind.Outline, rect, border * bgTint, Thickness: 1f));
        if (!string.IsNullOrEmpty(text))
        {
            int start = item.Ops.Count;
            var textColor = hover && style.HoverTextColor is { } ht ? ht : style.TextColor;
            TextLayout.Layout(item.Ops, text, style.Padding.Remove(rect), style.Alignment, style.ResolvedFontSize(skin), textColor, style.RichText, style.Bold, style.WordWrap, Font);
            var textTint = tint * ContentColor;
            for (int i = start; i < item.Ops.Count; i++) item.Ops[i] = item.Ops[i] with { Color = item.Ops[i].Color * textTint };
        }
        return item;
    }

    // --- layout ---
    internal bool IsLayoutPass => CurrentEvent?.Type == EventType.Layout;

    internal void BeginArea(Rect rect, GUIStyle? style, bool isImplicit = false)
    {
        LayoutGroup area;
        if (IsLayoutPass)
        {
            area = new LayoutGroup(false, style, true) { Implicit = isImplicit, Rect = rect, Recording = true };
            _areas.Add(area);
        }
        else if (_areaCursor < _areas.Count && _areas[_areaCursor].IsArea)
        {
            area = _areas[_areaCursor++];
            area.Cursor = 0;
        }
        else
        {
            Mismatch();
            area = new LayoutGroup(false, style, true) { Implicit = isImplicit, Rect = rect };
        }
        _open.Push(area);
        if (style is not null) Record(GuiItemKind.Group, rect, null, style);
    }

    internal void BeginGroup(bool horizontal, GUIStyle? style, GUILayoutOption[] options)
    {
        var parent = Parent();
        LayoutGroup group;
        if (IsLayoutPass)
        {
            group = new LayoutGroup(horizontal, style, false) { Recording = true };
            var entry = new LayoutEntry { Group = group, ExpandWidth = !parent.Horizontal, ExpandHeight = false };
            Apply(entry, options);
            parent.Entries.Add(entry);
        }
        else
        {
            var entry = parent.Next();
            if (entry.Group is { } g && g.Horizontal == horizontal)
            {
                group = g;
                group.Cursor = 0;
            }
            else
            {
                Mismatch();
                group = new LayoutGroup(horizontal, style, false) { Rect = entry.Rect };
            }
        }
        _open.Push(group);
        if (style is not null) Record(GuiItemKind.Group, group.Rect, null, style);
    }

    internal void EndGroup(bool area)
    {
        if (_open.Count == 0 || _open.Peek().IsArea != area)
        {
            World.Log.Error(area ? "GUI EndArea without a matching BeginArea" : "GUI EndHorizontal/EndVertical without a matching Begin");
            return;
        }
        var g = _open.Pop();
        if (!IsLayoutPass || !g.Recording) return;
        g.Recording = false;
        if (g.IsArea) { g.Arrange(g.Rect); return; }
        var parent = _open.Count > 0 ? _open.Peek() : null;
        var entry = parent?.Entries.LastOrDefault(e => ReferenceEquals(e.Group, g));
        if (entry is null) return;
        var natural = g.NaturalSize();
        if (!entry.FixedWidth) entry.MinWidth = natural.X;
        if (!entry.FixedHeight) entry.MinHeight = natural.Y;
    }

    /// <summary>The rectangle of the next layout control of natural size <paramref name="size"/>.</summary>
    internal Rect LayoutRect(Vector2 size, GUILayoutOption[] options, bool flexible = false, bool stretchInColumn = true)
    {
        var parent = Parent();
        if (IsLayoutPass)
        {
            var e = new LayoutEntry { MinWidth = size.X, MinHeight = size.Y, Flexible = flexible, ExpandWidth = false };
            if (!parent.Horizontal && !stretchInColumn) e.FixedWidth = true;
            Apply(e, options);
            parent.Entries.Add(e);
            return new Rect(0, 0, e.MinWidth, e.MinHeight);
        }
        var entry = parent.Next();
        if (parent.Mismatched) Mismatch();
        return entry.Rect;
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

    private void Mismatch()
    {
        if (_warnedMismatch) return;
        _warnedMismatch = true;
        World.Log.Error($"GUI layout changed between the layout pass and a {CurrentEvent?.Type} pass; controls past the change are placed at zero size this frame");
    }
}
