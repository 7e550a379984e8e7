/*
 * Runs immediate-mode GUI code in a world without a window and inspects what it would draw. Each
 * test creates a world with GuiWorld, enters it, hands its drawing code to a GuiProbe and steps
 * one frame. The GuiSystem calls that code once per pass: Layout, then input events, then Repaint.
 * The tests read LastRepaint afterwards, whose items carry rectangles, styles, depths and draw
 * operations. Drawing code therefore runs several times a frame, and anything it counts or changes
 * must allow for that.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Gui;

public class GuiLayoutTests
{
    private static readonly Color KillerColor = new(1f, 0.9f, 0f);
    private static readonly Color KilledColor = new(0.2f, 0.6f, 1f);

    /// <summary>A right-aligned feed: each line a boxed row pushed right by a flexible space.</summary>
    private static void DrawFeed(IReadOnlyList<(string Killer, string Middle, string Killed)> lines)
    {
        // The size comes from the current world's display, so this must run with that world
        // entered.
        float w = Screen.Width;
        GUILayout.BeginArea(new Rect(w - w / 3.5f, 85, w / 3.5f, 400));
        foreach (var (killer, middle, killed) in lines)
        {
            GUILayout.BeginHorizontal("box");
            // Takes up the width that the labels and fixed spaces leave over, which moves all that
            // follows to the right edge.
            GUILayout.FlexibleSpace();
            GUI.Color = new Color(1, 1, 1, 0.65f);
            GUI.Color = KillerColor;
            GUILayout.Label(killer);
            GUILayout.Space(5);
            // The colour stays in force until it is set again, so each label needs its own setting
            // just before it.
            GUI.Color = new Color(1, 1, 1, 0.65f);
            GUILayout.Label(middle);
            GUILayout.Space(5);
            GUI.Color = KilledColor;
            GUILayout.Label(killed);
            GUILayout.Space(10);
            GUILayout.EndHorizontal();
        }
        GUILayout.EndArea();
    }

    [Fact]
    public void FlexibleSpacePushesAHorizontalGroupToTheRightEdgeOfItsArea()
    {
        using var w = GuiWorld.Create();
        using var _ = w.Enter();
        var lines = new List<(string, string, string)> { ("Alice", "killed", "Bob"), ("Eve", "joined ", "battle") };
        GuiWorld.Probe(w, () => DrawFeed(lines));
        w.Step(1f / 60f);

        var gui = w.GetSystem<GuiSystem>()!;
        var repaint = gui.LastRepaint!;
        var skin = gui.DefaultSkin;
        // Repeats the arithmetic of DrawFeed for a 1280 pixel screen: the width is about 365.7 and
        // the left edge about 914.3.
        var area = new Rect(1280 - 1280 / 3.5f, 85, 1280 / 3.5f, 400);
        // The area has no style and adds no item of its own, so the groups found here are just the
        // two rows.
        var rows = repaint.Items.Where(i => i.Kind == GuiItemKind.Group).ToList();
        var labels = repaint.Labels.ToList();
        Assert.Equal(2, rows.Count);
        Assert.Equal(6, labels.Count);

        float rowY = area.Y;
        for (int r = 0; r < 2; r++)
        {
            var row = rows[r];
            Assert.Equal(area.X, row.Rect.X, 3);
            Assert.Equal(area.Width, row.Rect.Width, 3);
            // Rows follow each other without a gap: each must begin where the one before it ended.
            Assert.Equal(rowY, row.Rect.Y, 3);
            rowY = row.Rect.YMax;

            // Labels are listed in the order they were drawn, three to a row, so row 1 starts at
            // index 3.
            var (killer, middle, killed) = (labels[r * 3], labels[r * 3 + 1], labels[r * 3 + 2]);
            // Right edge: the row's padding and the trailing 10-pixel space.
            Assert.Equal(area.XMax - skin.Box.Padding.Right - 10f, killed.Rect.XMax, 3);
            Assert.Equal(middle.Rect.XMax + 5f, killed.Rect.X, 3);
            Assert.Equal(killer.Rect.XMax + 5f, middle.Rect.X, 3);
            // Each label keeps its natural width; the flexible space took the rest.
            foreach (var l in new[] { killer, middle, killed })
                Assert.Equal(skin.Label.CalcSize(l.Text).X, l.Rect.Width, 3);
            // More than 50 pixels must be free on the left; otherwise the texts would fill the row
            // and the right alignment would prove nothing.
            Assert.True(killer.Rect.X > area.X + skin.Box.Padding.Left + 50f);
            Assert.Equal(KillerColor, killer.Color);
            Assert.Equal(KilledColor, killed.Color);
            Assert.Equal(0.65f, middle.Color.A, 3);
        }
        Assert.Equal(new[] { "Alice", "killed", "Bob", "Eve", "joined ", "battle" }, labels.Select(l => l.Text));
        // The row background is drawn in the colour current when the row began (white at its start).
        Assert.Contains(rows[0].Ops, o => o.Kind == DrawOpKind.Fill);
        // Text runs are drawn inside their label's rectangle.
        foreach (var l in labels)
            foreach (var op in l.Ops.Where(o => o.Kind == DrawOpKind.Text))
            {
                Assert.InRange(op.Rect.X, l.Rect.X - 1, l.Rect.XMax);
                Assert.InRange(op.Rect.XMax, l.Rect.X, l.Rect.XMax + 1);
            }
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void EveryFrameHasALayoutAndARepaintPassPlusOnePerInputEvent()
    {
        using var w = GuiWorld.Create();
        using var _ = w.Enter();
        var seen = new List<EventType>();
        bool clicked = false;
        GuiWorld.Probe(w, () =>
        {
            // Noted before the button runs, because the button changes the event's type to Used
            // when it takes it.
            seen.Add(GuiEvent.Current.Type);
            if (GUI.Button(new Rect(100, 100, 120, 40), "Press")) clicked = true;
        });
        w.Step(1f / 60f);
        Assert.Equal(new[] { EventType.Layout, EventType.Repaint }, seen);

        seen.Clear();
        // Inside the button, which spans 100 to 220 across and 100 to 140 down.
        w.Input.MousePosition = new Vector2(150, 120);
        w.Input.SetKey(KeyCode.Mouse0, true);
        w.Input.SetKey(KeyCode.Space, true);
        w.Step(1f / 60f);
        Assert.Equal(new[] { EventType.Layout, EventType.MouseDown, EventType.KeyDown, EventType.Repaint }, seen);
        // The button consumed the mouse-down.
        Assert.Equal(EventType.Used, w.GetSystem<GuiSystem>()!.LastFrame[1].Event.Type);
        Assert.Equal(4, w.GetSystem<GuiSystem>()!.LastFrame.Count);
        // A press alone is no click; the button reports it when the mouse is released over it.
        Assert.False(clicked);

        seen.Clear();
        w.Input.SetKey(KeyCode.Mouse0, false);
        w.Input.SetKey(KeyCode.Space, false);
        w.Step(1f / 60f);
        Assert.True(clicked);
        // Two inputs were released, yet three calls are expected: Layout, Repaint and a single
        // event between them.
        Assert.Equal(3, seen.Count);

        // Released outside the button: no click.
        clicked = false;
        // The pointer is still over the button, so the press lands on it and only the release
        // happens elsewhere.
        w.Input.SetKey(KeyCode.Mouse0, true);
        w.Step(1f / 60f);
        w.Input.MousePosition = new Vector2(400, 400);
        w.Input.SetKey(KeyCode.Mouse0, false);
        w.Step(1f / 60f);
        Assert.False(clicked);
    }

    /// <summary>
    /// The probes are created with depths 2 and -1, and a third sets none. Higher depths are drawn
    /// first, so the box covers the texture. The last probe must get depth 0 and white, which shows
    /// that depth and colour do not leak from one component's hook into the next.
    /// </summary>
    [Fact]
    public void LowerDepthDrawsOnTopAndColourTintsBoxAndText()
    {
        using var w = GuiWorld.Create();
        using var _ = w.Enter();
        var tex = Texture2D.Solid(Color.Red, "red");
        GuiWorld.Probe(w, () => { GUI.Depth = 2; GUI.DrawTexture(new Rect(0, 0, 50, 50), tex); }, "back");
        GuiWorld.Probe(w, () =>
        {
            GUI.Depth = -1;
            GUI.Color = new Color(1, 1, 1, 0.5f);
            GUI.Box(new Rect(10, 10, 100, 30), "front");
        }, "front");
        GuiWorld.Probe(w, () => GUI.Label(new Rect(0, 200, 100, 20), "depth reset"), "after");
        w.Step(1f / 60f);
        var pass = w.GetSystem<GuiSystem>()!.LastRepaint!;
        // Flatten gives the operations in drawing order across items, so an index tells what lies
        // on top.
        var ops = pass.Flatten();
        int texAt = ops.FindIndex(o => o.Kind == DrawOpKind.Texture);
        int boxAt = ops.FindIndex(o => o.Kind == DrawOpKind.Fill);
        Assert.True(texAt < boxAt, "the deeper texture must be drawn first");
        var box = pass.Items.Single(i => i.Kind == GuiItemKind.Box);
        // The GUI colour multiplies the style's own colour: an alpha of 0.5 halves whatever alpha
        // the box background has.
        Assert.Equal(0.5f * w.GetSystem<GuiSystem>()!.DefaultSkin.Box.BackgroundColor!.Value.A, box.Ops[0].Color.A, 3);
        Assert.All(box.Ops.Where(o => o.Kind == DrawOpKind.Text), o => Assert.Equal(0.5f, o.Color.A, 3));
        var after = pass.Labels.Single();
        Assert.Equal(0, after.Depth);
        Assert.Equal(Color.White, after.Color);
    }

    [Fact]
    public void StylesSetFontSizeAlignmentAndBackground()
    {
        using var w = GuiWorld.Create();
        using var _ = w.Enter();
        var bg = Texture2D.Solid(Color.Blue, "panel");
        var style = new GUIStyle("big") { FontSize = 30, Alignment = TextAnchor.MiddleRight, TextColor = Color.Green, Background = bg };
        GuiWorld.Probe(w, () => GUI.Label(new Rect(100, 100, 400, 60), "Right", style));
        w.Step(1f / 60f);
        var item = w.GetSystem<GuiSystem>()!.LastRepaint!.Labels.Single();
        // The background comes first in the list, so the text is drawn over it.
        Assert.Equal(DrawOpKind.Texture, item.Ops[0].Kind);
        Assert.Same(bg, item.Ops[0].Texture);
        var text = item.Ops.Single(o => o.Kind == DrawOpKind.Text);
        Assert.Equal(30f, text.Size);
        Assert.Equal(Color.Green, text.Color);
        // The rectangle runs from x = 100 to 500 and from y = 100 to 160, so right-aligned text
        // ends at 500 and is centred on 130. Both are compared in whole pixels.
        Assert.Equal(500f, text.Rect.XMax, 0);
        Assert.Equal(130f, text.Rect.Y + text.Rect.Height / 2f, 0);
        Assert.Equal(FontMetrics.Default.Measure("Right", 30f), text.Rect.Width, 3);
    }

    [Fact]
    public void ALayoutButtonIsClickedWhereItWasDrawnAndAClickMayChangeTheLayout()
    {
        using var w = GuiWorld.Create();
        using var _ = w.Enter();
        bool open = false;
        int clicks = 0;
        GuiWorld.Probe(w, () =>
        {
            GUILayout.BeginArea(new Rect(100, 100, 400, 300));
            // This label comes before the button, so opening it must push the button down.
            if (open) GUILayout.Label("Options are open");
            GUILayout.BeginHorizontal();
            GUILayout.FlexibleSpace();
            // The flag flips in the middle of the mouse-up pass. In that pass the label above was
            // already skipped, but the one below is now requested, although the Layout pass before
            // it knew neither. The GUI has to cope with this without an error and lay out again
            // before Repaint.
            if (GUILayout.Button("Options")) { open = !open; clicks++; }
            GUILayout.EndHorizontal();
            if (open) GUILayout.Label("Below the button");
            GUILayout.EndArea();
        });
        var gui = w.GetSystem<GuiSystem>()!;
        w.Step(1f / 60f);
        var button = gui.LastRepaint!.Items.Single(i => i.Kind == GuiItemKind.Button);
        // The area ends at 100 + 400 = 500, and the flexible space pushes the button up to that
        // edge.
        Assert.Equal(500f, button.Rect.XMax, 3);
        Assert.Equal(100f, button.Rect.Y, 3);

        // Click where the button is on screen; the click opens a label above it in the same frame.
        w.Input.MousePosition = button.Rect.Center;
        w.Input.SetKey(KeyCode.Mouse0, true);
        w.Step(1f / 60f);
        w.Input.SetKey(KeyCode.Mouse0, false);
        w.Step(1f / 60f);
        // The button code ran in every pass of both frames, yet it reported the click once.
        Assert.Equal(1, clicks);
        Assert.True(open);
        var repaint = gui.LastRepaint!;
        var labels = repaint.Labels.ToList();
        Assert.Equal(new[] { "Options are open", "Below the button" }, labels.Select(l => l.Text));
        var moved = repaint.Items.Single(i => i.Kind == GuiItemKind.Button);
        // The three elements now stack without gaps: the first label, the button, then the second
        // label.
        Assert.Equal(labels[0].Rect.YMax, moved.Rect.Y, 3);
        Assert.Equal(moved.Rect.YMax, labels[1].Rect.Y, 3);
        // The button's text must have moved down with its rectangle, not stayed where the first
        // layout put it.
        Assert.Contains(moved.Ops, o => o.Kind == DrawOpKind.Text && o.Rect.Y >= moved.Rect.Y);
        Assert.Empty(w.Log.Errors);

        // The next click hits the button at its new place and closes the labels again.
        w.Input.MousePosition = moved.Rect.Center;
        w.Input.SetKey(KeyCode.Mouse0, true);
        w.Step(1f / 60f);
        w.Input.SetKey(KeyCode.Mouse0, false);
        w.Step(1f / 60f);
        Assert.Equal(2, clicks);
        Assert.Empty(gui.LastRepaint!.Labels);
        Assert.Empty(w.Log.Errors);
    }

    /// <summary>A styled area with styled rows whose number and texts change from frame to frame.</summary>
    private static void DrawRows(int rows, int frame)
    {
        // Unlike a plain area, one with a style draws a background and so appears as a Group item.
        GUILayout.BeginArea(new Rect(40, 60, 500, 400), GUI.Skin!.Box);
        for (int r = 0; r < rows; r++)
        {
            GUILayout.BeginHorizontal("box");
            GUILayout.Label($"row {r} of frame {frame}");
            GUILayout.FlexibleSpace();
            // Set after the row's label, so it applies to the button and carries over to the next
            // row's group and label. Mixed depths make the drawing order differ from the order of
            // calls.
            GUI.Depth = r % 2;
            GUILayout.Button(r == 1 ? "a much longer button text" : "ok");
            GUILayout.EndHorizontal();
        }
        GUILayout.EndArea();
        GUI.Label(new Rect(10, 10, 200, 20), $"frame {frame}");
    }

    [Fact]
    public void PassesReusedFromFrameToFrameDrawWhatAFreshGuiDraws()
    {
        // The counts shrink, reach zero, grow and repeat, so leftovers from a bigger frame as well
        // as wrongly kept items would show up.
        int[] rowsPerFrame = [3, 1, 0, 4, 4, 2];
        using var w = GuiWorld.Create();
        using var _ = w.Enter();
        int frame = 0;
        // The lambda reads the loop variable at each call, so frame must be a valid index whenever
        // w steps.
        GuiWorld.Probe(w, () => DrawRows(rowsPerFrame[frame], frame));
        var gui = w.GetSystem<GuiSystem>()!;
        for (frame = 0; frame < rowsPerFrame.Length; frame++)
        {
            w.Step(1f / 60f);
            var reused = gui.LastRepaint!;
            // A new world has no earlier passes to reuse, so its output is the reference. It stays
            // alive until the end of the iteration, after the comparisons.
            using var fresh = GuiWorld.Create();
            using (fresh.Enter())
            {
                int f = frame;
                GuiWorld.Probe(fresh, () => DrawRows(rowsPerFrame[f], f));
                fresh.Step(1f / 60f);
            }
            var expected = fresh.GetSystem<GuiSystem>()!.LastRepaint!;
            // The texts contain the frame number, so an item kept from an earlier frame cannot
            // match.
            Assert.Equal(expected.Items.Select(i => (i.Kind, i.Text, i.Rect, i.Depth, i.Style)), reused.Items.Select(i => (i.Kind, i.Text, i.Rect, i.Depth, i.Style)));
            Assert.Equal(expected.Flatten(), reused.Flatten());
            // The styled area's background is drawn once, behind its rows.
            Assert.Single(reused.Items, i => i.Kind == GuiItemKind.Group && i.Rect == new Rect(40, 60, 500, 400));
            // The area and the frame label make 2, and each row adds a group, a label and a
            // button: 11 items for 3 rows, 2 for none.
            Assert.Equal(2 + rowsPerFrame[frame] * 3, reused.Items.Count);
        }
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void UnbalancedGroupsAreClosedWithAnErrorAndTheFrameGoesOn()
    {
        using var w = GuiWorld.Create();
        using var _ = w.Enter();
        GuiWorld.Probe(w, () =>
        {
            // Neither the area nor the horizontal group is closed. The system must close both
            // after this hook, log it and go on with the next component.
            GUILayout.BeginArea(new Rect(0, 0, 200, 200));
            GUILayout.BeginHorizontal();
            GUILayout.Label("open");
        }, "careless");
        GuiWorld.Probe(w, () => GUILayout.Label("next"), "next");
        w.Step(1f / 60f);
        w.Step(1f / 60f);
        Assert.Contains(w.Log.Errors, l => l.Text.Contains("left open"));
        var labels = w.GetSystem<GuiSystem>()!.LastRepaint!.Labels.ToList();
        // LastRepaint holds the second frame only, so there is one label from each probe, not two.
        Assert.Equal(2, labels.Count);
        Assert.Equal(0f, labels[1].Rect.Y, 3);
    }
}
