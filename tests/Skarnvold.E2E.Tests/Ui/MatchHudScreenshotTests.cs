using Skarnvold.E2E.Tests.Cli;
using Skarnvold.E2E.Tests.Rendering;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Hud;

namespace Skarnvold.E2E.Tests.Ui;

/// <summary>
/// An offline match on "Royale" in a window under a virtual display: the HUD's menu tab with the
/// join buttons shows where the same canvas is laid out headless.
/// </summary>
public class MatchHudScreenshotTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);

    [Fact]
    public void OfflineMatchOpensTheMapWithTheTeamMenu()
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run") || File.Exists("/bin/xvfb-run"), "xvfb-run is needed (./test.sh installs it)");
        var profile = GameProcess.TempProfile();
        var png = Path.Combine(Path.GetDirectoryName(profile)!, "match.png");
        var r = GameProcess.Run(["--offline-match", "Royale", "--windowed", "1280x720", "--screenshot", png, "--at-frame", "60", "--profile", profile], Timeout, wrapper: "xvfb-run");
        Assert.False(r.TimedOut, "the game did not finish");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        Assert.Contains("scene Royale loading", r.Out);
        Assert.DoesNotContain("ERROR", r.Out + r.Err);
        var img = PngImage.Load(png);

        using var world = new World(new WorldOptions { LogToConsole = false });
        using var scope = world.Enter();
        HudCanvas.Build(world);
        var ui = world.GetOrAddSystem<WidgetSystem>();
        ui.Layout();
        Rect RectOf(string name) => world.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;

        // The team-1 button's label is drawn in the team's yellow; nothing else on the dimmed map is.
        int Yellow(Rect rect)
        {
            int n = 0;
            for (int y = (int)rect.Y; y < (int)(rect.Y + rect.Height); y++)
                for (int x = (int)rect.X; x < (int)(rect.X + rect.Width); x++)
                {
                    var (cr, cg, cb) = img[x, y];
                    if (cr > 170 && cg > 150 && cb < 90) n++;
                }
            return n;
        }
        var join1 = RectOf("JoinTeam1Button");
        Assert.True(Yellow(join1) > 40, $"team-1 label pixels in {join1}: {Yellow(join1)}");
        Assert.True(Yellow(RectOf("LeaveRoomButton")) < 5);
        // The scoreboard panel darkens the map behind it.
        var board = RectOf("Scoreboard");
        var inside = img.Mean((int)(board.X + 40), (int)(board.Y + board.Height * 0.45f), 4);
        Assert.True(PngImage.Luma(inside) < 70, $"scoreboard luma {PngImage.Luma(inside)}");
    }
}
