namespace Skarnvold.Engine;

/// <summary>One finger on the screen (the pointer is finger 0).</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// The on-screen touch controls of a world: finds the touches (the pointer when
/// <see cref="PointerDriven"/>, or ones a backend reports), presses the topmost control under
/// each new touch, and writes every control's key, button and axes into the input through the
/// virtual keys, buttons and axes before the frame's input edges are worked out.
/// </summary>
public sealed class TouchLayer : WorldSystem, IInputSource
{
    private readonly List<TouchPoint> _reported = new();
    private readonly Dictionary<int, TouchControl> _held = new();
    private readonly HashSet<int> _down = new();
    private bool _reportedThisFrame;

    public override int Order => 550;

    /// <summary>A touch screen is present or touch controls were asked for (<c>--touch</c>); inactive controls hide.</summary>
    public bool Active { get; set; }
    /// <summary>The pointer and left button act as finger 0.</summary>
    public bool PointerDriven { get; set; } = true;

    public IReadOnlyCollection<int> Touches => _down;

    /// <summary>Installs the layer as an input source of <paramref name="world"/>.</summary>
    public static TouchLayer Install(World world, bool active)
    {
        var layer = world.GetSystem<TouchLayer>() ?? world.AddSystem(new TouchLayer());
        layer.Active = active;
        if (!world.Input.VirtualSources.Contains(layer)) world.Input.VirtualSources.Add(layer);
        return layer;
    }

    /// <summary>The touches of this frame from a touch screen (replaces the pointer for this frame).</summary>
    public void ReportTouches(IEnumerable<TouchPoint> touches)
    {
        _reported.Clear();
        _reported.AddRange(touches);
        _reportedThisFrame = true;
    }

    public void Apply(InputState input, int frame)
    {
        // A locked pointer could not reach the controls, so the pointer stays free while it drives them.
        input.PointerLockAllowed = !(Active && PointerDriven);
        var controls = Controls();
        foreach (var c in controls)
        {
            c.BeginFrame();
            c.IsInactive = !Active && c.DisableWhenInactive;
        }
        var touches = new List<TouchPoint>();
        bool reported = _reportedThisFrame;
        if (_reportedThisFrame) touches.AddRange(_reported);
        else if (PointerDriven && input.IsRawKeyHeld(KeyCode.Mouse0)) touches.Add(new TouchPoint(0, input.MousePosition));
        _reportedThisFrame = false;

        var now = new HashSet<int>();
        foreach (var t in touches)
        {
            now.Add(t.Id);
            if (_held.TryGetValue(t.Id, out var c))
            {
                if (!c || !c.IsActiveAndEnabled) { _held.Remove(t.Id); continue; }
                c.RawPosition = t.Position;
                c.OnTouchMove(t.Position);
            }
            else if (!_down.Contains(t.Id))
            {
                // Only a new touch presses a control; sliding onto one does not.
                var hit = HitTest(controls, t.Position);
                if (hit is not null && hit.TouchId < 0)
                {
                    hit.TouchId = t.Id;
                    hit.Pressed = true;
                    hit.RawPosition = t.Position;
                    hit.OnTouchDown(t.Position);
                    _held[t.Id] = hit;
                }
            }
        }
        foreach (var id in _held.Keys.Where(id => !now.Contains(id)).ToList())
        {
            var c = _held[id];
            _held.Remove(id);
            if (!c) continue;
            c.Pressed = false;
            c.TouchId = -1;
            c.OnTouchUp();
        }
        _down.Clear();
        _down.UnionWith(now);
        if (PointerDriven && !reported && _held.ContainsKey(0)) input.PointerTaken = true;
        foreach (var c in controls)
        {
            if (c.IsInactive && c.Pressed)
            {
                c.Pressed = false;
                c.TouchId = -1;
                c.OnTouchUp();
            }
            c.Apply(input, Active);
        }
    }

    private readonly List<TouchControl> _controls = new();

    private List<TouchControl> Controls()
    {
        // Widget layout gives the controls their rectangles for this frame, in drawing order.
        _controls.Clear();
        var widgets = World.GetSystem<WidgetSystem>();
        if (widgets is null) return _controls;
        widgets.Layout();
        foreach (var g in widgets.DrawOrder)
            if (g is TouchControl c && c.IsActiveAndEnabled) _controls.Add(c);
        return _controls;
    }

    private static TouchControl? HitTest(List<TouchControl> controls, Vector2 p)
    {
        // Later controls draw on top.
        for (int i = controls.Count - 1; i >= 0; i--)
        {
            var c = controls[i];
            if (c.IsInactive) continue;
            if (c.Rect.ScreenRect.Contains(p)) return c;
        }
        return null;
    }

    /// <summary>
    /// The standard controls on their own canvas "Touch Controls": a move stick, a look pad and
    /// buttons for fire, aim, jump, crouch, reload, run and the menu.
    /// </summary>
    public static Canvas CreateDefaultControls(World world)
    {
        var canvas = WidgetFactory.Canvas(world, "Touch Controls", sortOrder: 50);
        T Add<T>(string name, Vector2 anchor, Vector2 pos, Vector2 size) where T : TouchControl, new()
        {
            var go = new GameObject(world, name);
            go.Transform.SetParent(canvas.Transform, false);
            go.AddComponent<RectTransform>().Place(anchor, anchor, pos, size);
            var control = go.AddComponent<T>();
            go.AddComponent<MoveButtonUI>();
            return control;
        }
        // The right half of the screen, edge to edge.
        var look = Add<TouchStick>("Look Pad", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(640, 720));
        look.Mode = TouchStickMode.Delta;
        look.HorizontalAxis = "Mouse X";
        look.VerticalAxis = "Mouse Y";
        Add<TouchStick>("Move Stick", new Vector2(0, 1), new Vector2(150, -150), new Vector2(180, 180));
        TouchButton Button(string name, string label, Vector2 pos, KeyCode? key, string? button = null, float size = 90)
        {
            var b = Add<TouchButton>(name, new Vector2(1, 1), pos, new Vector2(size, size));
            b.Label = label;
            b.Key = key;
            b.ButtonName = button;
            return b;
        }
        Button("Fire Button", "FIRE", new Vector2(-110, -200), KeyCode.Mouse0, "Fire1", 120);
        Button("Aim Button", "AIM", new Vector2(-250, -110), null, "Fire2");
        Button("Jump Button", "JUMP", new Vector2(-110, -70), KeyCode.Space, "Jump");
        Button("Crouch Button", "CROUCH", new Vector2(-370, -70), KeyCode.C);
        Button("Reload Button", "RELOAD", new Vector2(-250, -330), KeyCode.R);
        Button("Run Button", "RUN", new Vector2(-110, -340), KeyCode.LeftShift);
        var menu = Add<TouchButton>("Menu Button", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(120, 50));
        menu.Label = "MENU";
        menu.Key = KeyCode.Tab;
        AddLayoutEditor(canvas);
        return canvas;
    }

    /// <summary>The layout editor's buttons, top left: "Edit layout", then "Done" and "Reset" while editing.</summary>
    private static void AddLayoutEditor(Canvas canvas)
    {
        var handler = canvas.GameObject.AddComponent<EditControlsHandler>();
        var reset = canvas.GameObject.AddComponent<ResetControlsUI>();
        Button Place(string name, string label, float x, float w)
        {
            var b = WidgetFactory.Button(canvas, name, label, new Vector2(w, 40));
            b.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, 16), new Vector2(w, 40));
            return b;
        }
        var edit = Place("Edit Layout Button", "Edit layout", 16, 150);
        edit.OnClicked.AddListener(() => handler.EditMode(true));
        var done = Place("Done Layout Button", "Done", 16, 100);
        done.OnClicked.AddListener(() => handler.EditMode(false));
        var resetButton = Place("Reset Layout Button", "Reset", 124, 100);
        resetButton.OnClicked.AddListener(reset.ResetControls);
        var hint = WidgetFactory.Text(canvas, "Layout Hint", "Drag a control to move it", new Vector2(320, 40), 18);
        hint.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(240, 16), new Vector2(320, 40));
        handler.toDisable.Add(edit.GameObject);
        handler.toEnable.AddRange([done.GameObject, resetButton.GameObject, hint.GameObject]);
        handler.EditMode(false);
    }
}
