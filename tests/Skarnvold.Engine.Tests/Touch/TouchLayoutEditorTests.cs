/*
 * Plays the touch layout editor from clicks and drags through to the stored profile. Each Run is
 * one session with its own world over a given profile file; disposing it and creating another on
 * the same path stands for a restart. Dragging in edit mode moves a control and writes its place
 * under the control's name plus X or Y, and the next session takes the place from there. The tests
 * also cover what a press does outside edit mode, resetting, and a stored value that cannot be
 * used.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Touch;

/// <summary>Dragging the touch controls in the layout editor, over a profile file that outlives each run.</summary>
public sealed class TouchLayoutEditorTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skarnvold-touchlayout-" + Guid.NewGuid().ToString("N"));
    private string Profile => Path.Combine(_dir, "profile.db");

    public TouchLayoutEditorTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Runs after a test has disposed its sessions, whose stores hold the profile open.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>One start of the game with the touch controls on.</summary>
    private sealed class Run : IDisposable
    {
        private readonly World.Scope _scope;
        public World W { get; }

        public Run(string profile)
        {
            W = new World(new WorldOptions { Name = "touch", Seed = 1, LogToConsole = false });
            _scope = W.Enter();
            // The store is in place before the controls are made and before the first step, so
            // saved places can be found when they are looked up.
            W.Store = KeyValueStore.Open(profile, W.Log);
            var d = DisplayState.For(W);
            d.Width = 1280;
            d.Height = 720;
            W.GetOrAddSystem<WidgetSystem>();
            TouchLayer.CreateDefaultControls(W);
            TouchLayer.Install(W, active: true);
            // Runs one frame so that callers can ask for Center straight away.
            Step();
        }

        public void Step() => W.Step(1f / 60f);
        public T Get<T>(string name) where T : Component => W.Find(name)!.GetComponent<T>()!;
        public Vector2 Center(string name) => Get<RectTransform>(name).ScreenRect.Center;

        /// <summary>
        /// Calling this again without Lift continues the same press at a new position, which is how
        /// the tests drag.
        /// </summary>
        public void Touch(Vector2 at)
        {
            W.Input.MousePosition = at;
            W.Input.SetKey(KeyCode.Mouse0, true);
            Step();
        }

        public void Lift()
        {
            W.Input.SetKey(KeyCode.Mouse0, false);
            Step();
        }

        /// <summary>
        /// Addresses the widget by name, not by pointer position. A null result fails at once, and
        /// the step lets the click take effect before the caller looks.
        /// </summary>
        public void Click(string widget)
        {
            Assert.NotNull(W.GetOrAddSystem<WidgetSystem>().Click(widget));
            Step();
        }

        public void Dispose()
        {
            // Every session must end without logged errors; warnings do not count. The store is
            // then closed, which lets a following Run open the same profile.
            Assert.Empty(W.Log.Errors);
            W.Store.Dispose();
            _scope.Dispose();
            W.Dispose();
        }
    }

    [Fact]
    public void ADragInEditModeStoresThePlaceOnEveryFrameOnlyMovesAndIsKeptAfterARestart()
    {
        Vector2 last;
        using (var run = new Run(Profile))
        {
            run.Click("Edit Layout Button");
            Assert.True(EditControlsHandler.editMode);
            Assert.True(run.W.Find("Reset Layout Button") is { ActiveInHierarchy: true });
            Assert.Null(run.W.Find("Edit Layout Button"));

            var jump = run.Get<MoveButtonUI>("Jump Button");
            // originalPos is the place the layout gave, kept apart from pos, which changes with
            // the drag.
            var laidOut = jump.originalPos;
            var start = run.Center("Jump Button");
            for (int i = 1; i <= 6; i++)
            {
                // Each position is measured from the start and not from the last frame: the steps
                // run from (30, 20) to (180, 120), the offset checked after the lift.
                run.Touch(start - new Vector2(30f * i, 20f * i));
                // Read in the same frame as the move, so the place is stored during the drag and
                // does not wait for the finger to lift.
                Assert.Equal(jump.pos.X, run.W.Store.GetFloat("Jump ButtonX"));
                Assert.Equal(jump.pos.Y, run.W.Store.GetFloat("Jump ButtonY"));
                Assert.NotEqual(laidOut, jump.pos);
                // Inside edit mode the press never reaches the jump key, nor fires as a mouse click.
                Assert.False(run.W.Input.GetKey(KeyCode.Space));
                Assert.False(run.W.Input.GetKey(KeyCode.Mouse0));
                Assert.False(run.W.Input.GetButton("Fire1"));
            }
            run.Lift();
            run.Step();
            // The control's centre follows the finger (within a pixel of rounding).
            var centre = run.Center("Jump Button");
            Assert.InRange(Vector2.Distance(centre, start - new Vector2(180, 120)), 0f, 1.5f);
            // Kept outside the using block to compare with what the second session loads.
            last = jump.pos;
            run.Click("Done Layout Button");
            Assert.False(EditControlsHandler.editMode);
        }
        using (var again = new Run(Profile))
        {
            Assert.Equal(last, again.Get<RectTransform>("Jump Button").AnchoredPosition);
            // Outside edit mode a press acts and does not move the control.
            again.Touch(again.Center("Jump Button"));
            Assert.True(again.W.Input.GetKey(KeyCode.Space));
            // A press on a control is not passed on as a mouse click, so Jump must not fire the
            // weapon button too.
            Assert.False(again.W.Input.GetButton("Fire1"));
            // The finger slides 25 pixels while held; in edit mode this would be a drag, here
            // neither the place nor the stored value may change.
            again.Touch(again.Center("Jump Button") + new Vector2(25, 0));
            again.Lift();
            Assert.Equal(last, again.Get<RectTransform>("Jump Button").AnchoredPosition);
            Assert.Equal(last.X, again.W.Store.GetFloat("Jump ButtonX"));
        }
    }

    [Fact]
    public void TheFireButtonStillFiresAndThePointerOffTheControlsIsTheMouse()
    {
        using var run = new Run(Profile);
        run.Touch(run.Center("Fire Button"));
        // Elsewhere a press on a control is kept from Mouse0, so this key being down comes from
        // what the Fire button itself is bound to.
        Assert.True(run.W.Input.GetKey(KeyCode.Mouse0));
        Assert.True(run.W.Input.GetButton("Fire1"));
        run.Lift();
        // Nothing of the touch layer under the pointer: the left button is the mouse's.
        run.Touch(new Vector2(200, 200));
        Assert.True(run.W.Input.GetKey(KeyCode.Mouse0));
        run.Lift();
    }

    [Fact]
    public void TheLookPadIsDrawnOnlyWhileTheLayoutIsEdited()
    {
        using var run = new Run(Profile);
        // Looks at the drawing operations of the latest frame; Click runs a frame, so each call
        // sees the new mode.
        bool Look() => run.W.GetSystem<WidgetSystem>()!.DrawOps.Any(o => o.Text == "LOOK");
        Assert.False(Look());
        run.Click("Edit Layout Button");
        Assert.True(Look());
        run.Click("Done Layout Button");
        Assert.False(Look());
    }

    [Fact]
    public void ResetPutsEveryControlBackAndForgetsItsKeys()
    {
        string[] moved = ["Jump Button", "Move Stick", "Menu Button"];
        var laidOut = new Dictionary<string, Vector2>();
        using (var run = new Run(Profile))
        {
            run.Click("Edit Layout Button");
            foreach (var name in moved)
            {
                laidOut[name] = run.Get<MoveButtonUI>(name).originalPos;
                // The first touch takes hold at the centre and the second drags by (40, 30). The
                // lift ends the press, so the next control is not caught up in it.
                run.Touch(run.Center(name));
                run.Touch(run.Center(name) + new Vector2(40, 30));
                run.Lift();
                // Proves that there was something to forget; without it the HasKey checks after
                // the reset could pass on a store never written to.
                Assert.True(run.W.Store.HasKey(name + "X"));
            }
            run.Click("Reset Layout Button");
            run.Step();
            foreach (var name in moved)
            {
                Assert.Equal(laidOut[name], run.Get<RectTransform>(name).AnchoredPosition);
                Assert.False(run.W.Store.HasKey(name + "X"));
                Assert.False(run.W.Store.HasKey(name + "Y"));
            }
        }
        using var again = new Run(Profile);
        // A new session checks that the reset reached the file and not just the running world.
        foreach (var name in moved) Assert.Equal(laidOut[name], again.Get<RectTransform>(name).AnchoredPosition);
    }

    [Fact]
    public void AStoredPlaceThatIsNotANumberKeepsTheLaidOutPlace()
    {
        using (var first = new Run(Profile))
        {
            // The store refuses NaN but keeps infinities, so infinity is a value that is not a
            // usable number and can still reach the file.
            first.W.Store.SetFloat("Fire ButtonX", float.PositiveInfinity);
            first.W.Store.SetFloat("Fire ButtonY", 10f);
        }
        using var run = new Run(Profile);
        var fire = run.Get<MoveButtonUI>("Fire Button");
        // Only X was bad, yet the whole place falls back: the stored Y of 10 is not used on its
        // own.
        Assert.Equal(fire.originalPos, fire.pos);
        Assert.Contains(run.W.Log.Captured, l => l.Text.Contains("\"Fire Button\" is not a number"));
    }
}
