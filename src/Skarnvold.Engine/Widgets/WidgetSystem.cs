namespace Skarnvold.Engine;

/// <summary>
/// Lays out every canvas's widget tree, routes the pointer and keyboard to its widgets, and
/// records what they draw. Routing runs right after the frame's input, so components see this
/// frame's clicks in their frame hooks. Tests drive widgets by object name through the same
/// routing (<see cref="Click(string)"/>, <see cref="DragTo"/>, <see cref="Scroll"/>, <see cref="Type"/>).
/// </summary>
public sealed class WidgetSystem : WorldSystem
{
    private readonly List<(Graphic Graphic, Rect? Clip)> _hits = new();
    private readonly List<DrawOp> _ops = new();
    private Selectable? _pressed;
    private ScrollRect? _dragScroll;
    private bool _scrolling;
    private Vector2 _pressAt, _lastPointer;
    private Selectable? _selected;
    private InputField? _focused;
    private const float DragThreshold = 6f;

    public override int Order => 600;

    public FontMetrics Font { get; set; } = FontMetrics.Default;
    /// <summary>What the widgets drew this frame, in screen order (built before the backend presents).</summary>
    public IReadOnlyList<DrawOp> DrawOps => _ops;
    public Selectable? Selected => _selected is not null && _selected ? _selected : null;
    public InputField? FocusedInput => _focused is not null && _focused && _focused.IsFocused ? _focused : null;
    public Selectable? Pressed => _pressed;
    public Dropdown? OpenDropdown { get; internal set; }
    /// <summary>Pointer input is ignored while the pointer is locked (playing), unless this is set.</summary>
    public bool RouteWhilePointerLocked { get; set; }

    /// <summary>True when the pointer is over a widget that takes it (so the game should not treat the press as its own).</summary>
    public bool PointerOverWidget { get; private set; }

    // --- frame stages ---
    protected internal override void AfterInput()
    {
        Layout();
        var input = World.Input;
        if (!(input.PointerLocked && input.PointerLockAllowed) || RouteWhilePointerLocked)
        {
            var pos = input.MousePosition;
            UpdateHover(pos);
            // The pointer's own button: a touch control's binding of the left button is not a click here.
            if (input.PointerButtonDown)
            {
                PointerDown(pos);
                // Only a press a control took (a button, a switch, a scroll view): a plain panel or
                // overlay under the pointer leaves the click to the game.
                if (_pressed is not null || _dragScroll is not null) input.ClaimPointer();
            }
            else if (input.PointerButton && (_pressed is not null || _dragScroll is not null) && pos != _lastPointer) PointerMove(pos);
            if (input.PointerButtonUp) PointerUp(pos);
            if (input.ScrollDelta != 0f) Scroll(pos, input.ScrollDelta);
        }
        RouteKeys(input);
    }

    protected internal override void Present() => BuildDrawList();

    protected internal override void SceneLoaded(Scene scene)
    {
        _pressed = null;
        _dragScroll = null;
        _selected = null;
        _focused = null;
        OpenDropdown = null;
    }

    // --- layout ---
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    private List<Canvas> Canvases()
    {
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled) _sorted.Add(c);
        // Stable: equal orders keep the order the canvases were enabled in.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].SortOrder > c.SortOrder) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
        return _sorted;
    }

    /// <summary>The graphics of the last layout, in drawing order (later ones on top).</summary>
    internal IEnumerable<Graphic> DrawOrder
    {
        get
        {
            foreach (var (g, _) in _hits) yield return g;
        }
    }

    /// <summary>Computes every widget rectangle for the current screen size.</summary>
    public void Layout()
    {
        var d = DisplayState.For(World);
        var screen = new Vector2(d.Width, d.Height);
        _hits.Clear();
        foreach (var canvas in Canvases())
        {
            var root = canvas.GetComponent<RectTransform>();
            if (root is null) continue;
            float scale = canvas.ComputeScale(screen);
            root.Scale = scale;
            root.ScreenRect = new Rect(0, 0, screen.X, screen.Y);
            Visit(canvas.GameObject, root, scale, null);
        }
    }

    private void Visit(GameObject go, RectTransform rt, float scale, Rect? clip)
    {
        var components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { Enabled: true } g && !g._destroyed) _hits.Add((g, clip));
        if (go.GetComponent<Selectable>() is { } selectable)
        {
            selectable.UpdateTint();
            if (selectable is Slider slider) slider.PlaceParts();
        }
        var layout = go.GetComponent<VerticalLayoutGroup>();
        if (layout is { Enabled: true }) layout.Arrange(rt.ScreenRect, scale);
        var childClip = clip;
        if (go.GetComponent<ScrollRect>() is { Enabled: true } sr) childClip = Intersect(clip, sr.ViewRect.ScreenRect);
        foreach (var child in go.Transform.Children)
        {
            var cgo = child.GameObject;
            if (!cgo.ActiveInHierarchy) continue;
            var crt = cgo.GetComponent<RectTransform>();
            if (crt is null) continue;
            if (crt.PlacedByLayout && layout is { Enabled: true }) crt.PlacedByLayout = false;
            else
            {
                if (cgo.GetComponent<VerticalLayoutGroup>() is { FitContentHeight: true, Enabled: true } fit)
                    crt.SizeDelta = crt.SizeDelta with { Y = fit.ContentHeight() };
                crt.Compute(rt.ScreenRect, scale);
            }
            Visit(cgo, crt, scale, childClip);
        }
    }

    private static Rect? Intersect(Rect? a, Rect b)
    {
        if (a is not { } r) return b;
        var m = Rect.MinMax(MathF.Max(r.XMin, b.XMin), MathF.Max(r.YMin, b.YMin), MathF.Min(r.XMax, b.XMax), MathF.Min(r.YMax, b.YMax));
        return m.Width < 0 || m.Height < 0 ? new Rect(m.X, m.Y, 0, 0) : m;
    }

    // --- drawing ---
    private void BuildDrawList()
    {
        Layout();
        _ops.Clear();
        var focused = FocusedInput;
        foreach (var (g, clip) in _hits)
        {
            if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            try { g.Draw(_ops, clip, Font); }
            catch (Exception e) { World.Log.Exception(e, $"drawing {g}"); }
            if (focused is not null && ReferenceEquals(g, focused.TextComponent)) focused.DrawCaret(_ops, clip, Font);
        }
    }

    // --- hit testing ---
    /// <summary>The topmost graphic that takes the pointer at a screen point.</summary>
    public Graphic? HitTest(Vector2 p)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var (g, clip) = _hits[i];
            if (!g.RaycastTarget || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            if (clip is { } c && !c.Contains(p)) continue;
            if (g.Rect.ScreenRect.Contains(p)) return g;
        }
        return null;
    }

    private static Selectable? SelectableOf(Graphic? g)
    {
        for (var t = g?.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Selectable>() is { } s && s.Enabled) return s;
        return null;
    }

    private static ScrollRect? ScrollOf(Graphic? g)
    {
        for (var t = g?.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<ScrollRect>() is { Enabled: true } s) return s;
        return null;
    }

    private readonly List<Selectable> _hovered = new();

    private void UpdateHover(Vector2 pos)
    {
        var hit = HitTest(pos);
        PointerOverWidget = hit is not null;
        var s = SelectableOf(hit);
        foreach (var h in _hovered) if (h) { h.IsHovered = false; h.UpdateTint(); }
        _hovered.Clear();
        if (s is not null)
        {
            s.IsHovered = true;
            s.UpdateTint();
            _hovered.Add(s);
        }
    }

    // --- pointer routing ---
    public void PointerDown(Vector2 pos)
    {
        _pressAt = _lastPointer = pos;
        var hit = HitTest(pos);
        var s = SelectableOf(hit);
        if (OpenDropdown is { } dd && (s is null || (s != dd && !(s is DropdownItem item && item.Owner == dd)))) dd.Hide();
        if (_focused is not null && !ReferenceEquals(s, _focused)) Unfocus(_focused);
        _scrolling = false;
        _dragScroll = null;
        _pressed = null;
        if (s is not null && s.IsUsable)
        {
            _pressed = s;
            s.IsPressed = true;
            s.UpdateTint();
            Select(s);
            Press(s, pos);
            if (s is InputField input) Focus(input);
        }
        else if (s is null) Select(null);
        if (_pressed is null || !_pressed.HandlesDrag) _dragScroll = ScrollOf(hit);
    }

    private void Press(Selectable s, Vector2 pos) => Guard(s, () => s.OnPointerDown(pos));

    public void PointerMove(Vector2 pos)
    {
        var delta = pos - _lastPointer;
        _lastPointer = pos;
        if (_pressed is not null && _pressed.HandlesDrag)
        {
            var p = _pressed;
            Guard(p, () => p.OnDrag(pos, delta));
            return;
        }
        if (_dragScroll is null) return;
        if (!_scrolling && Vector2.Distance(pos, _pressAt) >= DragThreshold)
        {
            _scrolling = true;
            delta = pos - _pressAt;
            // A drag that scrolls is not a click on what it started on.
            if (_pressed is not null)
            {
                _pressed.IsPressed = false;
                _pressed.UpdateTint();
                _pressed = null;
            }
        }
        if (_scrolling) _dragScroll.Drag(delta);
    }

    public void PointerUp(Vector2 pos)
    {
        var p = _pressed;
        _pressed = null;
        _dragScroll = null;
        _scrolling = false;
        if (p is not null) Release(p, pos);
    }

    // Apart from PointerUp: its lambdas would make every call allocate, pressed or not.
    private void Release(Selectable p, Vector2 pos)
    {
        p.IsPressed = false;
        p.UpdateTint();
        Guard(p, () => p.OnPointerUp(pos));
        if (p.IsUsable && ReferenceEquals(SelectableOf(HitTest(pos)), p)) Guard(p, p.OnClick);
    }

    public void Scroll(Vector2 pos, float notches)
    {
        var sr = ScrollOf(HitTest(pos));
        sr?.Scroll(notches);
    }

    // --- keyboard routing ---
    private void RouteKeys(InputState input)
    {
        var f = FocusedInput;
        if (f is not null)
        {
            Guard(f, () => f.HandleKeys(input));
            // The keys were typing, also the one that ended it: the game does not see them this frame.
            input.KeyboardTaken = true;
            return;
        }
        var s = Selected;
        if (input.GetKeyDown(KeyCode.Tab)) { SelectNext(input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift) ? -1 : 1); return; }
        if (s is null || !s.IsUsable) return;
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetKeyDown(KeyCode.Space)) Guard(s, s.OnSubmitKey);
        int x = (input.GetKeyDown(KeyCode.RightArrow) ? 1 : 0) - (input.GetKeyDown(KeyCode.LeftArrow) ? 1 : 0);
        int y = (input.GetKeyDown(KeyCode.UpArrow) ? 1 : 0) - (input.GetKeyDown(KeyCode.DownArrow) ? 1 : 0);
        if (x != 0 || y != 0) Guard(s, () => s.OnMove(x, y));
    }

    /// <summary>Moves the selection to the next usable selectable in drawing order.</summary>
    public void SelectNext(int direction = 1)
    {
        var all = new List<Selectable>();
        foreach (var (g, _) in _hits)
            if (SelectableOf(g) is { IsUsable: true } s && !all.Contains(s)) all.Add(s);
        if (all.Count == 0) return;
        int i = _selected is null ? -1 : all.IndexOf(_selected);
        int next = i < 0 ? (direction > 0 ? 0 : all.Count - 1) : ((i + direction) % all.Count + all.Count) % all.Count;
        Select(all[next]);
    }

    public void Select(Selectable? s)
    {
        if (ReferenceEquals(_selected, s)) return;
        var old = _selected;
        _selected = s;
        if (old is not null && old) Guard(old, old.OnDeselect);
        if (s is not null) Guard(s, s.OnSelect);
    }

    internal void Focus(InputField f)
    {
        if (_focused is not null && !ReferenceEquals(_focused, f)) Unfocus(_focused);
        _focused = f;
        Select(f);
        f.SetFocused(true);
    }

    internal void Unfocus(InputField f)
    {
        if (ReferenceEquals(_focused, f)) _focused = null;
        f.SetFocused(false);
    }

    private void Guard(Selectable s, Action a)
    {
        try { a(); }
        catch (Exception e) { World.Log.Exception(e, $"widget {s}"); }
    }

    // --- driving widgets by name (tests, scripts) ---
    /// <summary>The active object of that name with a rectangle, laid out for this frame; null (and an error line) when there is none.</summary>
    public RectTransform? Find(string objectName)
    {
        Layout();
        var go = World.Find(objectName);
        var rt = go?.GetComponent<RectTransform>();
        if (rt is null) World.Log.Error($"no active widget named '{objectName}'");
        return rt;
    }

    /// <summary>Presses and releases the pointer at the centre of the named widget; returns the selectable that got the click.</summary>
    public Selectable? Click(string objectName)
    {
        var rt = Find(objectName);
        if (rt is null) return null;
        var at = rt.ScreenRect.Center;
        PointerDown(at);
        var got = _pressed;
        PointerUp(at);
        Layout();
        return got;
    }

    /// <summary>Presses at a point of the named widget (0..1 of its rectangle), drags to another and releases.</summary>
    public void DragTo(string objectName, Vector2 from, Vector2 to, int steps = 4)
    {
        var rt = Find(objectName);
        if (rt is null) return;
        var r = rt.ScreenRect;
        Vector2 P(Vector2 u) => new(r.X + u.X * r.Width, r.Y + u.Y * r.Height);
        var a = P(from);
        var b = P(to);
        PointerDown(a);
        for (int i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(a, b, (float)i / steps));
        PointerUp(b);
        Layout();
    }

    /// <summary>Turns the wheel over the named widget (notches, up positive).</summary>
    public void Scroll(string objectName, float notches)
    {
        var rt = Find(objectName);
        if (rt is null) return;
        Scroll(rt.ScreenRect.Center, notches);
        Layout();
    }

    /// <summary>Types into the focused input field; false when none has the focus.</summary>
    public bool Type(string text)
    {
        var f = FocusedInput;
        if (f is null) return false;
        f.Insert(text);
        return true;
    }
}
