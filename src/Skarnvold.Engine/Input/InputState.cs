namespace Skarnvold.Engine;

/// <summary>Feeds a world's input for one frame (the window backend, a script, the touch layer).</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's raw state; <paramref name="frame"/> counts from 0.</summary>
    void Apply(InputState input, int frame);
}

/// <summary>
/// Keys held, pressed and released this frame, named axes and buttons, the pointer and its lock.
/// Sources write raw state before a frame; the world then derives edges and axes.
/// </summary>
public sealed class InputState
{
    private const int KeySlots = 512;
    private readonly bool[] _raw = new bool[KeySlots];
    private readonly bool[] _virtual = new bool[KeySlots];
    private readonly bool[] _held = new bool[KeySlots];
    private readonly bool[] _prev = new bool[KeySlots];
    private readonly Dictionary<string, float> _smoothed = new();
    private readonly Dictionary<string, float> _axisOverride = new();
    private readonly Dictionary<string, float> _virtualAxis = new();
    private readonly HashSet<string> _virtualButtons = new();
    private readonly HashSet<string> _prevButtons = new();
    private readonly HashSet<string> _buttons = new();
    private Vector2 _rawMouseDelta;
    private float _rawScroll;
    private float _deltaTime;
    private readonly List<char> _typedRaw = new();

    public List<IInputSource> Sources { get; } = new();
    /// <summary>Run after <see cref="Sources"/> each frame: virtual controls (the touch layer) that read the raw state the others wrote.</summary>
    public List<IInputSource> VirtualSources { get; } = new();

    /// <summary>Pointer position in pixels from the top-left corner.</summary>
    public Vector2 MousePosition { get; set; }
    /// <summary>Pointer movement this frame in pixels (right and up positive).</summary>
    public Vector2 MouseDelta { get; private set; }
    /// <summary>Scroll wheel notches this frame (up positive).</summary>
    public float ScrollDelta { get; private set; }
    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Whether the pointer is locked to the window centre and hidden (requested by the game, honoured by the backend).</summary>
    public bool PointerLocked { get; set; }
    /// <summary>A script asks the local player to face the nearest foe; the game decides what a foe is.</summary>
    public bool ScriptAim { get; set; }
    /// <summary>False while on-screen touch controls are driven by the pointer: the backend then keeps the pointer free even when the game asks for the lock.</summary>
    public bool PointerLockAllowed { get; set; } = true;
    public bool PointerVisible { get; set; } = true;

    /// <summary>
    /// Set for the rest of a frame while a text field has the keyboard: the game then reads every
    /// keyboard key as released, so typing in the chat neither walks nor reloads. Mouse buttons
    /// and the pointer still read as they are. Cleared at the start of each frame.
    /// </summary>
    public bool KeyboardTaken { get; set; }

    /// <summary>
    /// Set by the touch layer for a frame in which the pointer, acting as a finger, holds a touch
    /// control: its left button is that finger and not a mouse button the game reads (the control's
    /// own binding still counts). Cleared at the start of each frame.
    /// </summary>
    public bool PointerTaken { get; set; }

    private bool _uiPointer, _uiPointerPrev, _pointerClaimed;

    /// <summary>The pointer's own left button as the UI reads it: the raw button, unless a touch control holds it.</summary>
    public bool PointerButton => _uiPointer;
    public bool PointerButtonDown => _uiPointer && !_uiPointerPrev;
    public bool PointerButtonUp => !_uiPointer && _uiPointerPrev;

    /// <summary>
    /// A press of the pointer's button went to the UI (a widget under it): from this frame until the
    /// button is released the game reads only the button's virtual binding, so the click that pressed
    /// a button does not also fire the gun.
    /// </summary>
    public void ClaimPointer()
    {
        _pointerClaimed = true;
        _held[(int)KeyCode.Mouse0] = _virtual[(int)KeyCode.Mouse0];
    }

    public bool PointerClaimed => _pointerClaimed;

    /// <summary>Screen size in pixels, written by the backend (or a test).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Axis sensitivity and gravity of the smoothed key axes, in units per second.</summary>
    public float AxisSensitivity { get; set; } = 3f;
    public float AxisGravity { get; set; } = 3f;
    /// <summary>Scale from pointer pixels to the "Mouse X/Y" axes.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    // --- writing raw state (sources) ---
    public void SetKey(KeyCode key, bool held)
    {
        int i = (int)key;
        if ((uint)i < KeySlots) _raw[i] = held;
    }

    public bool IsRawKeyHeld(KeyCode key) => (uint)key < KeySlots && _raw[(int)key];

    /// <summary>A key held by a virtual control (the touch layer), added to the physical keys.</summary>
    public void SetVirtualKey(KeyCode key, bool held)
    {
        int i = (int)key;
        if ((uint)i < KeySlots) _virtual[i] = held;
    }

    public void AddMouseDelta(Vector2 delta) => _rawMouseDelta += delta;
    public void AddScroll(float notches) => _rawScroll += notches;
    public void AddTypedChar(char c) => _typedRaw.Add(c);

    /// <summary>Pictures asked for by a script this frame; a windowed host saves and clears them.</summary>
    public List<string> ScreenshotRequests { get; } = new();
    public void RequestScreenshot(string path) => ScreenshotRequests.Add(path);

    /// <summary>Forces an axis to a value until cleared with null.</summary>
    public void SetAxisOverride(string axis, float? value)
    {
        if (value is null) _axisOverride.Remove(axis);
        else _axisOverride[axis] = value.Value;
    }

    /// <summary>A value added to a named axis by a virtual control (stick), until set to 0.</summary>
    public void SetVirtualAxis(string axis, float value)
    {
        if (value == 0f) _virtualAxis.Remove(axis);
        else _virtualAxis[axis] = value;
    }

    public void SetVirtualButton(string button, bool held)
    {
        if (held) _virtualButtons.Add(button);
        else _virtualButtons.Remove(button);
    }

    /// <summary>Releases every key and clears movement (focus lost, scene change).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_raw);
        Array.Clear(_virtual);
        _virtualAxis.Clear();
        _virtualButtons.Clear();
        _rawMouseDelta = Vector2.Zero;
        _rawScroll = 0;
    }

    // --- frame ---
    internal void BeginFrame(int frame, float unscaledDeltaTime)
    {
        // Without a window nothing takes the pictures; they are for this frame only.
        ScreenshotRequests.Clear();
        KeyboardTaken = false;
        PointerTaken = false;
        foreach (var s in Sources) s.Apply(this, frame);
        foreach (var s in VirtualSources) s.Apply(this, frame);
        Array.Copy(_held, _prev, KeySlots);
        for (int i = 0; i < KeySlots; i++) _held[i] = _raw[i] || _virtual[i];
        _uiPointerPrev = _uiPointer;
        _uiPointer = _raw[(int)KeyCode.Mouse0] && !PointerTaken;
        if (!_raw[(int)KeyCode.Mouse0]) _pointerClaimed = false;
        if (PointerTaken || _pointerClaimed) _held[(int)KeyCode.Mouse0] = _virtual[(int)KeyCode.Mouse0];
        MouseDelta = _rawMouseDelta;
        ScrollDelta = _rawScroll;
        _rawMouseDelta = Vector2.Zero;
        _rawScroll = 0f;
        TypedText = _typedRaw.Count == 0 ? "" : new string(_typedRaw.ToArray());
        _typedRaw.Clear();
        _deltaTime = unscaledDeltaTime;

        _prevButtons.Clear();
        _prevButtons.UnionWith(_buttons);
        _buttons.Clear();
        foreach (var name in ButtonNames)
            if (ButtonRaw(name)) _buttons.Add(name);

        Smooth("Horizontal", RawKeyAxis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow));
        Smooth("Vertical", RawKeyAxis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow));
    }

    // --- reading ---
    public bool GetKey(KeyCode key) => (uint)key < KeySlots && _held[(int)key] && Readable(key);
    public bool GetKeyDown(KeyCode key) => (uint)key < KeySlots && _held[(int)key] && !_prev[(int)key] && Readable(key);
    public bool GetKeyUp(KeyCode key) => (uint)key < KeySlots && !_held[(int)key] && _prev[(int)key] && Readable(key);

    private bool Readable(KeyCode key) => !KeyboardTaken || IsMouseButton(key);

    private static bool IsMouseButton(KeyCode key) => key >= KeyCode.Mouse0 && key <= KeyCode.Mouse6;
    public bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);
    public bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);
    public bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);
    public bool AnyKey => _held.Any(h => h);
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 0; i < KeySlots; i++) if (_held[i] && !_prev[i]) return true;
            return false;
        }
    }

    /// <summary>Named axes: "Horizontal", "Vertical" (smoothed keys), "Mouse X", "Mouse Y", "Mouse ScrollWheel".</summary>
    public float GetAxis(string axis)
    {
        if (_axisOverride.TryGetValue(axis, out var forced)) return forced;
        float v = axis switch
        {
            "Horizontal" or "Vertical" => KeyboardTaken ? 0f : _smoothed.GetValueOrDefault(axis),
            "Mouse X" => MouseDelta.X * MouseAxisScale,
            "Mouse Y" => MouseDelta.Y * MouseAxisScale,
            "Mouse ScrollWheel" => ScrollDelta * 0.1f,
            _ => 0f,
        };
        if (_virtualAxis.TryGetValue(axis, out var extra)) v += extra;
        return axis is "Horizontal" or "Vertical" ? Math.Clamp(v, -1f, 1f) : v;
    }

    /// <summary>Like <see cref="GetAxis"/> without key smoothing: −1, 0 or 1 for key axes.</summary>
    public float GetAxisRaw(string axis)
    {
        if (_axisOverride.TryGetValue(axis, out var forced)) return forced;
        float v = axis switch
        {
            "Horizontal" => RawKeyAxis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow),
            "Vertical" => RawKeyAxis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow),
            _ => GetAxis(axis),
        };
        if (axis is "Horizontal" or "Vertical" && _virtualAxis.TryGetValue(axis, out var extra)) v = Math.Clamp(v + extra, -1f, 1f);
        return v;
    }

    /// <summary>Named buttons: "Fire1" (Mouse0, LeftControl), "Fire2" (Mouse1, LeftAlt), "Fire3", "Jump", "Submit", "Cancel".</summary>
    public bool GetButton(string button) => _buttons.Contains(button) && ButtonReadable(button);
    public bool GetButtonDown(string button) => _buttons.Contains(button) && !_prevButtons.Contains(button) && ButtonReadable(button);
    public bool GetButtonUp(string button) => !_buttons.Contains(button) && _prevButtons.Contains(button) && ButtonReadable(button);

    /// <summary>While the keyboard is taken only the mouse's own buttons count.</summary>
    private bool ButtonReadable(string button) => !KeyboardTaken || button switch
    {
        "Fire1" => GetKey(KeyCode.Mouse0),
        "Fire2" => GetKey(KeyCode.Mouse1),
        "Fire3" => GetKey(KeyCode.Mouse2),
        _ => false,
    };

    private static readonly string[] ButtonNames = ["Fire1", "Fire2", "Fire3", "Jump", "Submit", "Cancel"];

    private bool ButtonRaw(string name)
    {
        if (_virtualButtons.Contains(name)) return true;
        return name switch
        {
            "Fire1" => GetKey(KeyCode.Mouse0) || GetKey(KeyCode.LeftControl),
            "Fire2" => GetKey(KeyCode.Mouse1) || GetKey(KeyCode.LeftAlt),
            "Fire3" => GetKey(KeyCode.Mouse2) || GetKey(KeyCode.LeftShift),
            "Jump" => GetKey(KeyCode.Space),
            "Submit" => GetKey(KeyCode.Return) || GetKey(KeyCode.KeypadEnter),
            "Cancel" => GetKey(KeyCode.Escape),
            _ => false,
        };
    }

    private float RawKeyAxis(KeyCode pos, KeyCode pos2, KeyCode neg, KeyCode neg2)
    {
        float v = 0f;
        if (GetKey(pos) || GetKey(pos2)) v += 1f;
        if (GetKey(neg) || GetKey(neg2)) v -= 1f;
        return v;
    }

    private void Smooth(string axis, float target)
    {
        float current = _smoothed.GetValueOrDefault(axis);
        // Reversing direction snaps through zero, as players expect.
        if (target != 0f && MathF.Sign(target) != MathF.Sign(current) && current != 0f) current = 0f;
        float rate = target == 0f ? AxisGravity : AxisSensitivity;
        float step = rate * _deltaTime;
        if (MathF.Abs(target - current) <= step) current = target;
        else current += MathF.Sign(target - current) * step;
        _smoothed[axis] = current;
    }
}

/// <summary>The current world's input.</summary>
public static class Input
{
    private static InputState S => World.RequireCurrent().Input;
    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static float GetAxis(string axis) => S.GetAxis(axis);
    public static float GetAxisRaw(string axis) => S.GetAxisRaw(axis);
    public static bool GetButton(string button) => S.GetButton(button);
    public static bool GetButtonDown(string button) => S.GetButtonDown(button);
    public static bool GetButtonUp(string button) => S.GetButtonUp(button);
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static Vector2 MousePosition => S.MousePosition;
    public static bool PointerLocked { get => S.PointerLocked; set => S.PointerLocked = value; }
    public static bool ScriptAim => S.ScriptAim;
}
