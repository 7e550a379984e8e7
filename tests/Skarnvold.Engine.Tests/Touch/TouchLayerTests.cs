/*
 * Drives the on-screen touch controls in a 1280x720 world and checks what reaches the input system
 * as keys, buttons and axes. The constructor builds the world, enters its scope, sets the display
 * size, creates the default controls and then installs an active TouchLayer. Press and Release use
 * the mouse as a single finger and run one frame each, while ReportTouches supplies several
 * fingers at once. Input set by a test shows its effect after the next Step, so assertions follow
 * a step.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Touch;

public class TouchLayerTests : IDisposable
{
    private readonly World _w;
    private readonly World.Scope _scope;
    private readonly TouchLayer _layer;

    public TouchLayerTests()
    {
        _w = new World(new WorldOptions { Name = "touch", Seed = 1, LogToConsole = false });
        _scope = _w.Enter();
        var d = DisplayState.For(_w);
        d.Width = 1280;
        d.Height = 720;
        TouchLayer.CreateDefaultControls(_w);
        _layer = TouchLayer.Install(_w, active: true);
    }

    /// <summary>
    /// The scope is left before the world it was entered on is disposed.
    /// </summary>
    public void Dispose()
    {
        _scope.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// A wrong name or component type ends in an exception at the call or at first use, not in a
    /// check that passes without a control.
    /// </summary>
    private T Control<T>(string name) where T : TouchControl => _w.Find(name)!.GetComponent<T>()!;

    /// <summary>
    /// Position and key are set before the single step, so the frame that sees the press also sees
    /// where it landed. Exactly one frame runs, which lets callers still observe one-frame states
    /// such as PressedThisFrame.
    /// </summary>
    private void Press(Vector2 at)
    {
        _w.Input.MousePosition = at;
        _w.Input.SetKey(KeyCode.Mouse0, true);
        _w.Step(1f / 60f);
    }

    /// <summary>
    /// The pointer stays where it was; only the button goes up.
    /// </summary>
    private void Release()
    {
        _w.Input.SetKey(KeyCode.Mouse0, false);
        _w.Step(1f / 60f);
    }

    [Fact]
    public void PointerPressOnAButtonSetsItsKeyWhileBoundAndNotWhileUnbound()
    {
        // One frame runs first so that the layout is worked out before ScreenRect is read.
        _w.Step(1f / 60f);
        var jump = Control<TouchButton>("Jump Button");
        var at = jump.Rect.ScreenRect.Center;

        Press(at);
        Assert.True(jump.Pressed);
        Assert.True(jump.PressedThisFrame);
        Assert.Equal(at, jump.RawPosition);
        Assert.True(_w.Input.GetKeyDown(KeyCode.Space));
        Assert.True(_w.Input.GetButton("Jump"));
        _w.Step(1f / 60f);
        // The key is still held on the second frame, while the one-frame signal PressedThisFrame
        // has already gone.
        Assert.True(_w.Input.GetKey(KeyCode.Space));
        Assert.False(jump.PressedThisFrame);
        Release();
        Assert.False(jump.Pressed);
        Assert.True(jump.ReleasedThisFrame);
        Assert.True(_w.Input.GetKeyUp(KeyCode.Space));

        // Unbound (layout editing): the press shows, the key stays up.
        jump.BindToAction = false;
        Press(at);
        Assert.True(jump.Pressed);
        Assert.False(_w.Input.GetKey(KeyCode.Space));
        Assert.False(_w.Input.GetButton("Jump"));
        // Binding again mid-press hands the held press to the action.
        jump.BindToAction = true;
        // The changed binding reaches the key in the next frame, with no new press needed.
        _w.Step(1f / 60f);
        Assert.True(_w.Input.GetKey(KeyCode.Space));
        Release();
        Assert.False(_w.Input.GetKey(KeyCode.Space));
    }

    [Fact]
    public void AimButtonHoldsTheNamedButtonAndStickWritesAxes()
    {
        _w.Step(1f / 60f);
        var aim = Control<TouchButton>("Aim Button");
        Press(aim.Rect.ScreenRect.Center);
        Assert.True(_w.Input.GetButton("Fire2"));
        Release();
        Assert.False(_w.Input.GetButton("Fire2"));

        var stick = Control<TouchStick>("Move Stick");
        var c = stick.Rect.ScreenRect.Center;
        // Radius is in layout units; multiplying by Scale turns it into the screen pixels that
        // pointer positions use.
        float radius = stick.Radius * stick.Rect.Scale;
        // Half the radius to the right should read as half deflection, 0.5.
        Press(c + new Vector2(radius / 2, 0));
        Assert.Equal(0.5f, _w.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(0f, _w.Input.GetAxis("Vertical"), 3);
        // Dragging beyond the radius (up and out of the stick's square) keeps full deflection.
        _w.Input.MousePosition = c + new Vector2(0, -radius * 3);
        _w.Step(1f / 60f);
        // Screen Y grows downwards but the axis grows upwards, so an offset of three radii with
        // negative Y gives +1, limited from 3.
        Assert.Equal(1f, _w.Input.GetAxis("Vertical"), 3);
        Assert.Equal(0f, _w.Input.GetAxis("Horizontal"), 3);
        Release();
        Assert.Equal(0f, _w.Input.GetAxisRaw("Vertical"), 3);
    }

    [Fact]
    public void TheLookPadCoversTheRightHalfOfTheScreen()
    {
        _w.Step(1f / 60f);
        var pad = Control<TouchStick>("Look Pad").Rect;
        var screen = pad.ParentRect!.ScreenRect;
        // Equal right edges and half the parent's width together fix the pad's horizontal place:
        // with a parent 1280 wide it runs from 640 to 1280.
        Assert.Equal(screen.X + screen.Width, pad.ScreenRect.X + pad.ScreenRect.Width, 1);
        Assert.Equal(screen.Width / 2f, pad.ScreenRect.Width, 1);
        Assert.Equal(screen.Height, pad.ScreenRect.Height, 1);
    }

    [Fact]
    public void LookPadTurnsMovementIntoMouseAxes()
    {
        _w.Step(1f / 60f);
        var pad = Control<TouchStick>("Look Pad");
        // X = 800 lies in the right half, where the pad is.
        var start = new Vector2(800, 300);
        Press(start);
        // Touching down is not movement: the first contact must not make the view jump.
        Assert.Equal(0f, _w.Input.GetAxis("Mouse X"), 3);
        _w.Input.MousePosition = start + new Vector2(40, -20);
        _w.Step(1f / 60f);
        Assert.Equal(40 * pad.Sensitivity, _w.Input.GetAxis("Mouse X"), 3);
        // The finger moved up by 20 pixels, which is -20 on screen and +20 on the axis.
        Assert.Equal(20 * pad.Sensitivity, _w.Input.GetAxis("Mouse Y"), 3);
        // The finger rests during this frame, so the axis falls back to 0. The pad reports
        // movement per frame, unlike the stick, which keeps its deflection while held.
        _w.Step(1f / 60f);
        Assert.Equal(0f, _w.Input.GetAxis("Mouse X"), 3);
        Release();
    }

    [Fact]
    public void InactiveLayerHidesControlsAndIgnoresPressesExceptControlsKeptActive()
    {
        _layer.Active = false;
        _w.Step(1f / 60f);
        var jump = Control<TouchButton>("Jump Button");
        var fire = Control<TouchButton>("Fire Button");
        // Fire opts out of being switched off with the layer, so one inactive layer shows both
        // behaviours.
        fire.DisableWhenInactive = false;
        Press(jump.Rect.ScreenRect.Center);
        Assert.True(jump.IsInactive);
        Assert.False(jump.Pressed);
        Assert.False(_w.Input.GetKey(KeyCode.Space));
        var ops = _w.GetSystem<WidgetSystem>()!.DrawOps;
        Assert.DoesNotContain(ops, o => o.Text == "JUMP");
        Assert.Contains(ops, o => o.Text == "FIRE");
        // Ends the first press, so that the one on Fire starts as a new touch.
        Release();
        Press(fire.Rect.ScreenRect.Center);
        Assert.True(fire.Pressed);
        Release();
    }

    [Fact]
    public void AnUnboundControlCanBeDraggedToANewPlaceInItsParent()
    {
        // The layout editor's way: while unbound, a press moves the control to the touch.
        _w.Step(1f / 60f);
        var jump = Control<TouchButton>("Jump Button");
        var rect = jump.Rect;
        var parent = rect.ParentRect!;
        jump.BindToAction = false;
        Press(rect.ScreenRect.Center);
        var target = new Vector2(400, 300);
        _w.Input.MousePosition = target;
        _w.Step(1f / 60f);
        Assert.Equal(target, jump.RawPosition);
        // RawPosition is in screen pixels and LocalPosition is relative to the parent, hence the
        // conversion.
        rect.LocalPosition = parent.ScreenToLocal(jump.RawPosition);
        // Recomputes ScreenRect from the new position without running a whole frame.
        _w.GetSystem<WidgetSystem>()!.Layout();
        // The control's pivot (its bottom-right corner here) follows the finger.
        var pivotAt = rect.ScreenRect.Position + rect.ScreenRect.Size * rect.Pivot;
        Assert.True(Vector2.Distance(target, pivotAt) < 0.5f, $"control pivot at {pivotAt}");
        Assert.False(_w.Input.GetKey(KeyCode.Space));
        Release();
    }

    [Fact]
    public void PointerStaysFreeWhileItDrivesTheControls()
    {
        _w.Input.PointerLocked = true;
        _w.Step(1f / 60f);
        Assert.False(_w.Input.PointerLockAllowed);
        // PointerLocked is not requested again: switching the layer off is enough for the lock to
        // be allowed.
        _layer.Active = false;
        _w.Step(1f / 60f);
        Assert.True(_w.Input.PointerLockAllowed);
    }

    [Fact]
    public void ReportedTouchesPressSeveralControlsAtOnce()
    {
        _w.Step(1f / 60f);
        var jump = Control<TouchButton>("Jump Button");
        var crouch = Control<TouchButton>("Crouch Button");
        // Each report is the full set of fingers now down, told apart by id. Leaving out id 1 in
        // the next report lifts Jump while id 2 goes on holding Crouch, and an empty report lifts
        // the rest.
        _layer.ReportTouches([new TouchPoint(1, jump.Rect.ScreenRect.Center), new TouchPoint(2, crouch.Rect.ScreenRect.Center)]);
        _w.Step(1f / 60f);
        Assert.True(_w.Input.GetKey(KeyCode.Space));
        Assert.True(_w.Input.GetKey(KeyCode.C));
        _layer.ReportTouches([new TouchPoint(2, crouch.Rect.ScreenRect.Center)]);
        _w.Step(1f / 60f);
        Assert.False(_w.Input.GetKey(KeyCode.Space));
        Assert.True(_w.Input.GetKey(KeyCode.C));
        _layer.ReportTouches([]);
        _w.Step(1f / 60f);
        Assert.False(_w.Input.GetKey(KeyCode.C));
    }
}
