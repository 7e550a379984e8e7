/*
 * Polls the window library for keyboard, mouse and gamepad state and writes it into an InputState.
 * Apply runs the whole pass in order: keys and mouse buttons, pointer movement, scroll, position,
 * typed characters, the gamepad, then cursor lock and visibility. Keys and mouse buttons go
 * through SetReal, which compares them with the state from earlier calls. The stick, pointer and
 * lock fields likewise carry the last value over, so that changes can be told from idle devices.
 */
using Raylib_cs;
using RlKey = Raylib_cs.KeyboardKey;

namespace Skarnvold.Engine.Raylib;

/// <summary>Writes keyboard, mouse and gamepad state into the world's input each frame.</summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (RlKey Raylib, KeyCode Key)[] KeyMap = BuildKeyMap();
    private const float StickDeadZone = 0.2f;
    /// <summary>Right-stick pixels per second at full tilt, so a pad turns like a mouse.</summary>
    private const float StickLookSpeed = 900f;
    /// <summary>
    /// The lock state last applied to the cursor, so the cursor calls run only when it changes.
    /// </summary>
    private bool _locked;
    /// <summary>
    /// Left-stick values last sent, after the dead zone. A non-zero value here is what makes a
    /// return to centre send one final 0.
    /// </summary>
    private float _padHorizontal, _padVertical;
    // The window writes a key or the pointer only when the real device changed, so that a
    // script's held keys and pointer position are not undone by an idle keyboard and mouse.
    private readonly Dictionary<KeyCode, bool> _lastReal = new();
    /// <summary>
    /// Null until the first Apply, so the first position read counts as changed and is written.
    /// </summary>
    private Vector2? _lastPointer;
    // The first frames report the jump from where the pointer was to where the window put it.
    private int _settleFrames = 3;

    private static (RlKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(RlKey, KeyCode)>
        {
            (RlKey.Space, KeyCode.Space), (RlKey.Escape, KeyCode.Escape), (RlKey.Enter, KeyCode.Return),
            (RlKey.Tab, KeyCode.Tab), (RlKey.Backspace, KeyCode.Backspace), (RlKey.Insert, KeyCode.Insert),
            (RlKey.Delete, KeyCode.Delete), (RlKey.Right, KeyCode.RightArrow), (RlKey.Left, KeyCode.LeftArrow),
            (RlKey.Down, KeyCode.DownArrow), (RlKey.Up, KeyCode.UpArrow), (RlKey.PageUp, KeyCode.PageUp),
            (RlKey.PageDown, KeyCode.PageDown), (RlKey.Home, KeyCode.Home), (RlKey.End, KeyCode.End),
            (RlKey.CapsLock, KeyCode.CapsLock), (RlKey.Pause, KeyCode.Pause),
            (RlKey.LeftShift, KeyCode.LeftShift), (RlKey.LeftControl, KeyCode.LeftControl), (RlKey.LeftAlt, KeyCode.LeftAlt),
            (RlKey.RightShift, KeyCode.RightShift), (RlKey.RightControl, KeyCode.RightControl), (RlKey.RightAlt, KeyCode.RightAlt),
            (RlKey.Apostrophe, KeyCode.Quote), (RlKey.Comma, KeyCode.Comma), (RlKey.Minus, KeyCode.Minus),
            (RlKey.Period, KeyCode.Period), (RlKey.Slash, KeyCode.Slash), (RlKey.Semicolon, KeyCode.Semicolon),
            (RlKey.Equal, KeyCode.Equals), (RlKey.LeftBracket, KeyCode.LeftBracket), (RlKey.Backslash, KeyCode.Backslash),
            (RlKey.RightBracket, KeyCode.RightBracket), (RlKey.Grave, KeyCode.BackQuote),
            (RlKey.KpDecimal, KeyCode.KeypadPeriod), (RlKey.KpDivide, KeyCode.KeypadDivide), (RlKey.KpMultiply, KeyCode.KeypadMultiply),
            (RlKey.KpSubtract, KeyCode.KeypadMinus), (RlKey.KpAdd, KeyCode.KeypadPlus), (RlKey.KpEnter, KeyCode.KeypadEnter),
        };
        // These loops rely on both enums numbering each run consecutively: i = 2 pairs C with C,
        // and i = 11 pairs F12 with F12.
        for (int i = 0; i < 26; i++) map.Add((RlKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) map.Add((RlKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 10; i++) map.Add((RlKey.Kp0 + i, KeyCode.Keypad0 + i));
        for (int i = 0; i < 12; i++) map.Add((RlKey.F1 + i, KeyCode.F1 + i));
        return map.ToArray();
    }

    public void Apply(InputState input, int frame)
    {
        foreach (var (rl, key) in KeyMap) SetReal(input, key, Raylib_cs.Raylib.IsKeyDown(rl));

        bool pad = Raylib_cs.Raylib.IsGamepadAvailable(0);
        // A trigger pulled past 0.5 acts as a mouse button. It is OR-ed with the real button
        // before SetReal, so the key goes up only once both are released.
        bool trigger = pad && Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.5f;
        bool aim = pad && Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) > 0.5f;
        SetReal(input, KeyCode.Mouse0, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left) || trigger);
        SetReal(input, KeyCode.Mouse1, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right) || aim);
        SetReal(input, KeyCode.Mouse2, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle));
        SetReal(input, KeyCode.Mouse3, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Side));
        SetReal(input, KeyCode.Mouse4, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Extra));

        var delta = Raylib_cs.Raylib.GetMouseDelta();
        // Locking or freeing the pointer warps it, which the window reports as one big movement.
        if (_settleFrames > 0) _settleFrames--;
        // The engine counts pointer movement up-positive; the window reports it down-positive.
        else input.AddMouseDelta(new Vector2(delta.X, -delta.Y));
        input.AddScroll(Raylib_cs.Raylib.GetMouseWheelMove());
        var pointer = Raylib_cs.Raylib.GetMousePosition();
        if (_lastPointer != pointer)
        {
            input.MousePosition = pointer;
            _lastPointer = pointer;
        }
        // Each call takes one character off the library's queue and 0 means it is empty, so the
        // loop drains what was typed since the last frame. Code points above 0xFFFF do not fit one
        // char and are dropped.
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed())
            if (c <= 0xFFFF) input.AddTypedChar((char)c);
        input.ScreenSize = new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());

        // If the pad disappears while its stick is tilted, the axes would keep the last value.
        // ReleaseSticks zeroes them once and clears both fields, which stops this branch from
        // running again.
        if (pad) ApplyGamepad(input);
        else if (_padHorizontal != 0f || _padVertical != 0f) ReleaseSticks(input);

        bool lockWanted = input.PointerLocked && input.PointerLockAllowed;
        if (lockWanted != _locked)
        {
            // Set after this call has handled its own movement, so the next two calls are the ones
            // that drop theirs.
            _locked = lockWanted;
            _settleFrames = 2;
            if (_locked) Raylib_cs.Raylib.DisableCursor();
            else Raylib_cs.Raylib.EnableCursor();
        }
        // DisableCursor hides the pointer by itself, so visibility is managed only while the
        // pointer is free.
        if (!_locked)
        {
            bool hidden = Raylib_cs.Raylib.IsCursorHidden();
            if (input.PointerVisible && hidden) Raylib_cs.Raylib.ShowCursor();
            else if (!input.PointerVisible && !hidden) Raylib_cs.Raylib.HideCursor();
        }
    }

    private void SetReal(InputState input, KeyCode key, bool down)
    {
        // A key not seen before fails the lookup, so its first state is written even when it is
        // up.
        if (_lastReal.TryGetValue(key, out var last) && last == down) return;
        _lastReal[key] = down;
        input.SetKey(key, down);
    }

    private void ApplyGamepad(InputState input)
    {
        float lx = DeadZone(Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        float ly = DeadZone(Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        // Only touch the shared virtual axes when the stick moves or just let go, so the touch layer keeps its own.
        if (lx != 0f || _padHorizontal != 0f) input.SetVirtualAxis("Horizontal", lx);
        // Negated because the pad reports a stick pushed up as negative.
        if (ly != 0f || _padVertical != 0f) input.SetVirtualAxis("Vertical", -ly);
        _padHorizontal = lx;
        _padVertical = ly;

        float rx = DeadZone(Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
        float ry = DeadZone(Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        float dt = Raylib_cs.Raylib.GetFrameTime();
        // Tilt is a speed, so it is scaled by the frame time: full tilt over 1/60 s adds 900 / 60
        // = 15 pixels. This adds to the mouse's own movement and ignores _settleFrames.
        if (rx != 0f || ry != 0f) input.AddMouseDelta(new Vector2(rx, -ry) * StickLookSpeed * dt);

        // Written without SetReal, so while a pad is present each pass overwrites these twelve
        // buttons, held or not.
        for (int b = 0; b < 12; b++)
            input.SetKey(KeyCode.JoystickButton0 + b, Raylib_cs.Raylib.IsGamepadButtonDown(0, PadButton(b)));
    }

    private void ReleaseSticks(InputState input)
    {
        input.SetVirtualAxis("Horizontal", 0f);
        input.SetVirtualAxis("Vertical", 0f);
        _padHorizontal = _padVertical = 0f;
    }

    /// <summary>Joystick button numbers in the usual order: A, B, X, Y, bumpers, back, start, stick clicks.</summary>
    private static GamepadButton PadButton(int b) => b switch
    {
        0 => GamepadButton.RightFaceDown,
        1 => GamepadButton.RightFaceRight,
        2 => GamepadButton.RightFaceLeft,
        3 => GamepadButton.RightFaceUp,
        4 => GamepadButton.LeftTrigger1,
        5 => GamepadButton.RightTrigger1,
        6 => GamepadButton.MiddleLeft,
        7 => GamepadButton.MiddleRight,
        8 => GamepadButton.LeftThumb,
        9 => GamepadButton.RightThumb,
        10 => GamepadButton.LeftFaceUp,
        _ => GamepadButton.LeftFaceDown,
    };

    /// <summary>
    /// Cuts without rescaling: 0.19 becomes 0 and 0.2 stays 0.2, so the output jumps at the
    /// threshold.
    /// </summary>
    private static float DeadZone(float v) => MathF.Abs(v) < StickDeadZone ? 0f : v;
}
