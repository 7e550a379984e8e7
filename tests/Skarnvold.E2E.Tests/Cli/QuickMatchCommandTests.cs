namespace Skarnvold.E2E.Tests.Cli;

public class QuickMatchCommandTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void OfflineMatchLoadsTheMapAndExitsZero()
    {
        var r = GameProcess.Run(["--headless", "--frames", "300", "--offline-match", "Royale", "--profile", GameProcess.TempProfile()], Timeout);
        Assert.False(r.TimedOut);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("quick match: in room \"Offline", r.Out);
        Assert.Contains("scene Royale loading", r.Out);
        Assert.DoesNotContain("ERROR", r.Out + r.Err);
    }

    [Fact]
    public void QuickMatchRunsAgainstTheEmbeddedServerAndExitsZero()
    {
        // An online headless run keeps to real time, so 300 frames (5 s) are enough to connect, join and load.
        var r = GameProcess.Run(["--headless", "--frames", "300", "--quick-match", "Royale", "TDM", "--profile", GameProcess.TempProfile()], Timeout);
        Assert.False(r.TimedOut);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("quick match: TDM on Royale", r.Out);
        Assert.Contains("scene Royale loading", r.Out);
        Assert.DoesNotContain("ERROR", r.Out + r.Err);
    }

    [Fact]
    public void AnUnknownMapIsReportedAndTheGameKeepsRunning()
    {
        var r = GameProcess.Run(["--headless", "--frames", "30", "--offline-match", "Atlantis", "--profile", GameProcess.TempProfile()], Timeout);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("no map scene named \"Atlantis\"", r.Out + r.Err);
        Assert.Contains("headless run done: 30 frames", r.Out);
    }
}
