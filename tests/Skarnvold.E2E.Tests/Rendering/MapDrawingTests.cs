using Skarnvold.E2E.Tests.Cli;

namespace Skarnvold.E2E.Tests.Rendering;

/// <summary>
/// Every shipped map through the real window: each asks the lit program in its own variants (its
/// fog curve, shadows, as many point lights as reach a draw), so a variant that fails to compile
/// shows up here, and the sky (drawn after the opaque surfaces) still fills the top of the picture.
/// </summary>
[Collection("window")]
public class MapDrawingTests
{
    [Theory]
    [InlineData("Royale", "0,1.7,-28")]
    [InlineData("Foundry", "0,1.7,-33")]
    [InlineData("Greenhollow", "0,1.7,-32.5")]
    [InlineData("Frostbay", "0,1.7,-24")]
    public void AMapDrawsWithoutShaderErrorsAndItsSkyShows(string map, string spawn)
    {
        var profile = GameProcess.TempProfile();
        var dir = Path.GetDirectoryName(profile)!;
        var png = Path.Combine(dir, "map.png");
        var alsa = Path.Combine(dir, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        // From team 1's spawn towards the centre, a little upwards: the top of the picture is sky.
        var r = GameProcess.Run(["--scene", map, "--view", spawn, "0,6,0", "--windowed", "640x360", "--screenshot", png, "--at-frame", "20", "--profile", profile],
            TimeSpan.FromSeconds(300), wrapper: "xvfb-run", env: new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = alsa });
        Assert.False(r.TimedOut, "the game did not finish");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        Assert.DoesNotContain("did not compile", r.Out + r.Err);
        Assert.DoesNotContain("ERROR", r.Out + r.Err);
        var img = PngImage.Load(png);
        foreach (int x in new[] { 40, 320, 600 })
        {
            var sky = img.Mean(x, 6, 2);
            Assert.True(PngImage.Luma(sky) > 40, $"{map}: the top of the picture at x {x} is {sky}, not sky");
        }
    }
}
