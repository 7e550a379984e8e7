/*
 * Tests key numbers, text scripts that play input frame by frame, axis smoothing and virtual
 * controls. ScriptedInput.Parse turns text into a source, which acts once it is added to the
 * world's Input.Sources and the world is stepped. Input set directly through SetKey or the virtual
 * setters is likewise read after a Step. Script time counts frames from 0, so the first Step after
 * adding a script plays frame 0.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Core;

public class InputTests
{
    [Fact]
    public void KeyCodesHaveTheirFixedNumbers()
    {
        Assert.Equal(32, (int)KeyCode.Space);
        Assert.Equal(13, (int)KeyCode.Return);
        Assert.Equal(27, (int)KeyCode.Escape);
        Assert.Equal(9, (int)KeyCode.Tab);
        Assert.Equal(304, (int)KeyCode.LeftShift);
        Assert.Equal(306, (int)KeyCode.LeftControl);
        Assert.Equal(323, (int)KeyCode.Mouse0);
        Assert.Equal(324, (int)KeyCode.Mouse1);
        // Letters use the lower-case ASCII code, 97 for A, and digits the code of their character,
        // 49 for Alpha1.
        Assert.Equal(97, (int)KeyCode.A);
        Assert.Equal(49, (int)KeyCode.Alpha1);
    }

    [Fact]
    public void ScriptDrivesHeldPressedAndReleasedPerFrame()
    {
        using var tw = new TestWorld();
        var world = tw.World;
        // Lines need not be in frame order, and "w" and "OFF" show that case does not matter. The
        // underscore in Mouse_X stands for the space in the axis name, because spaces separate
        // arguments.
        var script = ScriptedInput.Parse("""
            # jump on frame 1, hold W for three frames from frame 2
            1 tap Space
            2 hold w 3
            3 mouse 10 -5
            4 scroll 1
            4 axis Mouse_X 0.5
            6 axis Mouse_X off
            6 click 640 360
            2 aim on
            5 aim OFF
            """);
        world.Input.Sources.Add(script);
        var seen = new List<string>();
        for (int f = 0; f < 8; f++)
        {
            world.Step(1f / 30f);
            var i = world.Input;
            // Builds one string per frame from the inputs that are active, so index n of the list
            // is script frame n.
            seen.Add(string.Join(",", new[]
            {
                i.GetKeyDown(KeyCode.Space) ? "jump" : null,
                i.GetKey(KeyCode.W) ? "W" : null,
                i.GetKeyUp(KeyCode.W) ? "W-up" : null,
                i.GetAxis("Mouse X") != 0 ? $"mx{i.GetAxis("Mouse X"):0.##}" : null,
                i.GetAxis("Mouse Y") != 0 ? $"my{i.GetAxis("Mouse Y"):0.##}" : null,
                i.GetAxis("Mouse ScrollWheel") != 0 ? $"wheel{i.GetAxis("Mouse ScrollWheel"):0.##}" : null,
                i.GetMouseButtonDown(0) ? $"click@{i.MousePosition.X}" : null,
                i.ScriptAim ? "aim" : null,
            }.Where(s => s is not null)));
        }
        // Mouse and wheel amounts arrive scaled by 0.1: 10 becomes 1, -5 becomes -0.5. Holding W
        // for three frames from 2 covers 2, 3 and 4, with the release seen on 5. The axis set on 4
        // keeps 0.5 until "off" on 6, while mouse movement lasts one frame.
        Assert.Equal(["", "jump", "W,aim", "W,mx1,my-0.5,aim", "W,mx0.5,wheel0.1,aim", "W-up,mx0.5", "click@640", ""], seen);
    }

    [Fact]
    public void WaitHoldsTheLaterLinesUntilTheWidgetShowsAndPressClicksItByName()
    {
        using var tw = new TestWorld();
        var world = tw.World;
        var canvas = WidgetFactory.Canvas(world, "Canvas");
        var button = WidgetFactory.Button(canvas, "Go", "Go", new Vector2(200, 40));
        button.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 50), new Vector2(200, 40));
        int clicks = 0;
        button.OnClicked.AddListener(() => clicks++);
        // A hidden button does not satisfy the wait, although an object of that name exists.
        button.GameObject.SetActive(false);
        var script = ScriptedInput.Parse("""
            0 wait Go
            1 press Go
            3 quit
            """);
        world.Input.Sources.Add(script);
        for (int f = 0; f < 20; f++) world.Step(1f / 30f);
        // Twenty frames with the button hidden: the press has not happened, the script has not ended.
        Assert.Equal(0, clicks);
        Assert.False(script.QuitReached);
        button.GameObject.SetActive(true);
        // Allows five frames for the press and the quit, and stops as soon as the script ends. The
        // count of exactly one click shows that the press does not repeat.
        for (int f = 0; f < 5 && !script.QuitReached; f++) world.Step(1f / 30f);
        Assert.Equal(1, clicks);
        Assert.True(script.QuitReached);
    }

    [Fact]
    public void AWaitGivesUpAfterItsLimitWithAnErrorLineAndTheScriptGoesOn()
    {
        using var tw = new TestWorld();
        var world = tw.World;
        // The widget name may contain spaces: the last word, 10, is the limit in frames and the
        // words before it are the name.
        var script = ScriptedInput.Parse("0 wait Nowhere To Be Seen 10\n1 quit\n");
        world.Input.Sources.Add(script);
        int frames = 0;
        // The bound of 100 keeps a wait that never gives up from hanging the test run.
        while (!script.QuitReached && frames < 100)
        {
            world.Step(1f / 30f);
            frames++;
        }
        // Without the wait, quit on frame 1 would be reached by the second Step. Ten frames of
        // waiting move that to 2 + 10 = 12.
        Assert.Equal(12, frames);
        Assert.Contains(world.Log.Errors, l => l.Text.Contains("gave up waiting for widget 'Nowhere To Be Seen' after 10 frames"));
    }

    [Fact]
    public void KeyAxesAreSmoothedAndRawAxesAreNot()
    {
        using var tw = new TestWorld();
        var input = tw.World.Input;
        input.SetKey(KeyCode.D, true);
        tw.World.Step(0.1f);
        Assert.Equal(1f, input.GetAxisRaw("Horizontal"));
        // The smoothed axis moves at 3 per second, so 0.1 s gives 0.3. Five more steps would reach
        // 1.8 and are held at 1.
        Assert.Equal(0.3f, input.GetAxis("Horizontal"), 3);
        tw.World.Run(5, 0.1f);
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        input.SetKey(KeyCode.D, false);
        input.SetKey(KeyCode.A, true);
        tw.World.Step(0.1f);
        // Reversing snaps through zero.
        Assert.Equal(-0.3f, input.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void VirtualControlsAddToTheNamedInputs()
    {
        using var tw = new TestWorld();
        var input = tw.World.Input;
        input.SetVirtualKey(KeyCode.R, true);
        input.SetVirtualButton("Fire2", true);
        input.SetVirtualAxis("Vertical", 0.5f);
        tw.World.Step(0.02f);
        Assert.True(input.GetKeyDown(KeyCode.R));
        Assert.True(input.GetButtonDown("Fire2"));
        Assert.Equal(0.5f, input.GetAxisRaw("Vertical"));
        input.SetKey(KeyCode.Mouse1, true);
        // The mouse button, also bound to Fire2, goes down before the virtual one is let go, with
        // no Step between. The named button therefore stays held and reports no second press.
        input.SetVirtualButton("Fire2", false);
        tw.World.Step(0.02f);
        Assert.True(input.GetButton("Fire2"));
        Assert.False(input.GetButtonDown("Fire2"));
    }

    [Theory]
    [InlineData("1 jump Space", "unknown command")]
    [InlineData("x tap Space", "not a whole number")]
    [InlineData("1 tap NoSuchKey", "unknown key")]
    [InlineData("1 mouse 3", "needs 2 argument")]
    [InlineData("-1 tap Space", "negative")]
    [InlineData("1 press", "needs 1 argument")]
    [InlineData("1 wait", "needs 1 argument")]
    [InlineData("1 aim", "needs 1 argument")]
    [InlineData("1 aim yes", "takes on or off")]
    public void MalformedScriptsNameTheLineAndTheFault(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse("0 tap Space\n" + line));
        Assert.Contains("line 2", e.Message);
        Assert.Contains(message, e.Message);
    }
}
