using Skarnvold.E2E.Tests.Cli;
using Skarnvold.E2E.Tests.Rendering;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Showroom;

namespace Skarnvold.E2E.Tests.Ui;

/// <summary>
/// Screenshots the showroom under a virtual display and checks its widget panel and GUI labels
/// at the places the same widgets are laid out headless, and that "∞" comes out as that glyph.
/// </summary>
public class ShowroomUiScreenshotTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);

    private static (PngImage Image, string Output) Shoot(int frame, params string[] extra)
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run") || File.Exists("/bin/xvfb-run"), "xvfb-run is needed (./test.sh installs it)");
        var profile = GameProcess.TempProfile();
        var png = Path.Combine(Path.GetDirectoryName(profile)!, "ui.png");
        var args = new List<string> { "--scene", ShowroomScene.Name, "--windowed", "1280x720", "--screenshot", png, "--at-frame", frame.ToString(), "--profile", profile };
        args.AddRange(extra);
        var r = GameProcess.Run(args, Timeout, wrapper: "xvfb-run");
        Assert.False(r.TimedOut, "the game did not finish");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        Assert.DoesNotContain("ERROR", r.Out + r.Err);
        Assert.True(File.Exists(png), r.Out);
        return (PngImage.Load(png), r.Out);
    }

    /// <summary>The showroom's widgets laid out headless for a 1280×720 screen.</summary>
    private static (World World, WidgetSystem Ui) Headless(bool touch = false)
    {
        var world = new World(new WorldOptions { LogToConsole = false });
        UiSetup.Install(world, touchControls: touch);
        world.Scenes.Register(ShowroomScene.Name, ShowroomScene.Build);
        world.Scenes.LoadNow(ShowroomScene.Name);
        var ui = world.GetSystem<WidgetSystem>()!;
        using (world.Enter()) ui.Layout();
        return (world, ui);
    }

    private static Rect RectOf(World w, string name) => w.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;

    private static bool Near((float R, float G, float B) px, Color c, float tolerance)
    {
        var (r, g, b, _) = c.ToBytes();
        return Math.Abs(px.R - r) <= tolerance && Math.Abs(px.G - g) <= tolerance && Math.Abs(px.B - b) <= tolerance;
    }

    [Fact]
    public void WidgetPanelAndInfinityLabelAppearWhereTheyAreLaidOut()
    {
        var (img, output) = Shoot(30);
        // Under .ci/run ALSA has a null device, so the real sound path must open.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"))) Assert.Contains("sound device open", output);
        else Assert.True(output.Contains("sound device open") || output.Contains("no sound device"), output);
        var (world, _) = Headless();
        using var scope = world.Enter();

        // The panel: dark and translucent over the scene, between its rows.
        var panel = RectOf(world, "Widget Panel");
        Assert.Equal(ShowroomUi.PanelRect, panel);
        var gap = img.Mean((int)panel.X + 5, (int)(panel.Y + panel.Height / 2), 1);
        Assert.True(PngImage.Luma(gap) < 70 && gap.B < 100, $"panel edge {gap}");

        // The button face in the control colour, away from its label.
        var button = RectOf(world, "Showroom Button");
        var face = img.Mean((int)button.X + 8, (int)button.Center.Y, 2);
        Assert.True(Near(face, WidgetSkin.Control, 14), $"button face {face}");
        // Its label has light ink at the centre row.
        Assert.True(InkInRow(img, button, y: (int)button.Center.Y, minLuma: 170), "no label ink on the button");

        // The slider: accent fill up to its value (0.6), dark track beyond.
        var slider = RectOf(world, "Showroom Slider");
        var fill = img.Mean((int)(slider.X + slider.Width * 0.3f), (int)slider.Center.Y, 2);
        var track = img.Mean((int)(slider.X + slider.Width * 0.9f), (int)slider.Center.Y, 2);
        Assert.True(Near(fill, WidgetSkin.Accent, 20), $"slider fill {fill}");
        Assert.True(PngImage.Luma(track) < 30, $"slider track {track}");

        // The toggle starts on: its check is drawn in the accent colour.
        var check = RectOf(world, "Checkmark");
        Assert.True(Near(img.Mean((int)check.Center.X, (int)check.Center.Y, 1), WidgetSkin.Accent, 20), "toggle check");

        // The dropdown shows its first option and the scroll list its first rows as text.
        Assert.True(InkInRow(img, RectOf(world, "Showroom Dropdown"), (int)RectOf(world, "Showroom Dropdown").Center.Y, 170), "dropdown caption");
        var firstRow = RectOf(world, "Room Row 0");
        Assert.True(InkInRow(img, firstRow, (int)firstRow.Center.Y, 170), "first list row");

        AssertInfinityGlyph(img, ShowroomGuiLabels.InfinityBox);
    }

    [Fact]
    public void TouchControlsShowWithTouchAndAPointerPressHoldsTheButton()
    {
        var (world, _) = Headless(touch: true);
        Rect jump, fire;
        using (world.Enter())
        {
            jump = RectOf(world, "Jump Button");
            fire = RectOf(world, "Fire Button");
        }
        var script = Path.Combine(Path.GetTempPath(), $"skarnvold-touch-{Guid.NewGuid():N}.txt");
        // The window writes the real pointer every frame, so the script holds the press on each frame.
        var lines = Enumerable.Range(5, 16).SelectMany(f => new[] { $"{f} pointer {jump.Center.X:0} {jump.Center.Y:0}", $"{f} down mouse0" });
        File.WriteAllText(script, string.Join("\n", lines) + "\n");
        try
        {
            var (img, output) = Shoot(20, "--touch", "--script", script);
            Assert.Contains("touch controls on", output);
            // The held button is drawn in the pressed (accent) colour, the others translucent white.
            var held = img.Mean((int)jump.X + 6, (int)jump.Y + 6, 2);
            var idle = img.Mean((int)fire.X + 6, (int)fire.Y + 6, 2);
            Assert.True(held.B > held.R + 40, $"pressed jump button {held}");
            Assert.False(idle.B > idle.R + 40 && idle.G < 150, $"idle fire button {idle}");
            Assert.True(InkInRow(img, fire, (int)fire.Center.Y, 200), "no FIRE label");
        }
        finally { File.Delete(script); }

        // Without --touch the controls are not drawn.
        var (plain, _) = Shoot(20);
        Assert.False(InkInRow(plain, fire, (int)fire.Center.Y, 250) && InkInRow(plain, jump, (int)jump.Center.Y, 250), "touch labels drawn without --touch");
    }

    private static bool InkInRow(PngImage img, Rect r, int y, int minLuma)
    {
        for (int x = (int)r.X + 4; x < (int)r.XMax - 4; x++)
            if (PngImage.Luma(img.Mean(x, y, 0)) >= minLuma) return true;
        // Glyphs may miss the exact row: look a few rows around it.
        for (int dy = -6; dy <= 6; dy++)
            for (int x = (int)r.X + 4; x < (int)r.XMax - 4; x++)
                if (PngImage.Luma(img.Mean(x, y + dy, 0)) >= minLuma) return true;
        return false;
    }

    /// <summary>
    /// "∞" drawn as that glyph: its ink is about twice as wide as tall, with a hole in each loop
    /// and ink where the loops cross. A missing glyph ('?' or an empty box) fails one of these.
    /// </summary>
    private static void AssertInfinityGlyph(PngImage img, Rect box)
    {
        bool Ink(int x, int y)
        {
            var p = img[x, y];
            return p.R > 170 && p.G > 130 && p.B < 110;
        }
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1, count = 0;
        for (int y = (int)box.Y; y < (int)box.YMax; y++)
            for (int x = (int)box.X; x < (int)box.XMax; x++)
                if (Ink(x, y))
                {
                    count++;
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        Assert.True(count > 100, $"only {count} yellow pixels in the ∞ box");
        int w = maxX - minX + 1, h = maxY - minY + 1;
        double ratio = (double)w / h;
        Assert.True(ratio is > 1.6 and < 2.6, $"∞ ink is {w}×{h} (ratio {ratio:0.00})");
        Assert.True(w >= 40, $"∞ ink is only {w} px wide");
        // Centred in its box, as the style aligns it.
        Assert.InRange((minX + maxX) / 2f, box.Center.X - 6, box.Center.X + 6);
        int cy = (minY + maxY) / 2;
        int leftHole = minX + w / 4, rightHole = maxX - w / 4;
        Assert.False(Ink(leftHole, cy) || Ink(leftHole + 1, cy), "the left loop has no hole");
        Assert.False(Ink(rightHole, cy) || Ink(rightHole - 1, cy), "the right loop has no hole");
        bool crossing = false;
        for (int dx = -2; dx <= 2 && !crossing; dx++)
            for (int dy = -2; dy <= 2 && !crossing; dy++)
                crossing = Ink((minX + maxX) / 2 + dx, cy + dy);
        Assert.True(crossing, "no ink where the loops cross");
        // Above and below each hole the loop's stroke is inked.
        Assert.True(Column(img, leftHole, minY, cy, Ink) && Column(img, leftHole, cy, maxY + 1, Ink), "left loop is not closed");
        Assert.True(Column(img, rightHole, minY, cy, Ink) && Column(img, rightHole, cy, maxY + 1, Ink), "right loop is not closed");
    }

    private static bool Column(PngImage img, int x, int y0, int y1, Func<int, int, bool> ink)
    {
        for (int y = y0; y < y1; y++)
            if (ink(x, y) || ink(x + 1, y) || ink(x - 1, y)) return true;
        return false;
    }
}
