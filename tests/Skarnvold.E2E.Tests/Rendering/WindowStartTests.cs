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
}
