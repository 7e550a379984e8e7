using Skarnvold.E2E.Tests.Cli;

namespace Skarnvold.E2E.Tests.Rendering;

[Collection("window")]
public class WindowStartTests
{
    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":77", "does not answer")]
    public void WithoutAReachableDisplayTheGameSaysWhyAndExits(string display, string reason)
    {
        var r = GameProcess.Run(["--scene", "Showroom", "--frames", "5", "--profile", GameProcess.TempProfile()], TimeSpan.FromSeconds(60),
            env: new Dictionary<string, string> { ["DISPLAY"] = display });
        Assert.False(r.TimedOut);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("cannot open the window", r.Out + r.Err);
        Assert.Contains(reason, r.Out + r.Err);
    }

    [Fact]
    public void AScreenshotFrameTheRunNeverReachesIsAnError()
    {
        var profile = GameProcess.TempProfile();
        var png = Path.Combine(Path.GetDirectoryName(profile)!, "never.png");
        var r = GameProcess.Run(["--scene", "Showroom", "--windowed", "640x360", "--frames", "5", "--screenshot", png, "--at-frame", "50", "--profile", profile],
            TimeSpan.FromSeconds(60), wrapper: "xvfb-run");
        Assert.False(r.TimedOut);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("before frame 50 of the screenshot", r.Out + r.Err);
        Assert.False(File.Exists(png));
    }
}
