/*
 * Starts matches straight from the command line in headless copies of the game and judges them by
 * exit code and printed lines. The offline runs need no port, while the online ones take a free
 * UDP port so that their embedded server meets no other. One test keeps a first copy running in
 * the background as the server while a second copy joins it, so there the order of the two starts
 * matters.
 */
namespace Skarnvold.E2E.Tests.Cli;

public class QuickMatchCommandTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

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
        // An online headless run keeps to real time: 600 frames (10 s) leave a busy machine time to connect, join and load.
        int port = GameProcess.FreeUdpPort();
        // The map, mode, kill target and bot count given here come back in the "a room made here"
        // line asserted below, so change both together.
        var r = GameProcess.Run(["--headless", "--frames", "600", "--quick-match", "Royale", "TDM", "--kill-target", "2", "--bots", "0",
            "--embedded-port", port.ToString(), "--profile", GameProcess.TempProfile()], Timeout);
        Assert.False(r.TimedOut);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("quick match: TDM on Royale (a room made here: kill target 2, 0 bots)", r.Out);
        Assert.Contains($"listening on 127.0.0.1:{port}", r.Out);
        Assert.Contains("scene Royale loading", r.Out);
        Assert.DoesNotContain("ERROR", r.Out + r.Err);
    }

    [Fact]
    public void ASecondCopyJoinsTheFirstCopysEmbeddedServerWithAnInformationLine()
    {
        int port = GameProcess.FreeUdpPort();
        // At the real-time pace of 60 frames a second, 12000 frames last about 200 seconds, longer
        // than the 180 allowed to the second copy. The first copy therefore outlives it, and
        // disposal ends it early.
        using var first = GameProcess.Start(["--headless", "--frames", "12000", "--quick-match", "Royale", "TDM", "--embedded-port", port.ToString(), "--profile", GameProcess.TempProfile()]);
        // The second copy may start only once the port is taken; started sooner, it could open the
        // server itself and never print the joining line.
        Assert.True(first.WaitForLine($"listening on 127.0.0.1:{port}", Timeout), first.Output);

        var second = GameProcess.Run(["--headless", "--frames", "600", "--quick-match", "Royale", "TDM", "--embedded-port", port.ToString(), "--profile", GameProcess.TempProfile()], Timeout);
        Assert.Equal(0, second.ExitCode);
        string all = second.Out + second.Err;
        Assert.Contains($"embedded server already running on 127.0.0.1:{port}; joining it", all);
        Assert.Contains($"connected to the room service at 127.0.0.1:{port}", all);
        Assert.Contains("joined room \"Quick Royale: TDM\"", all);
        Assert.DoesNotContain("Error", all, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("exception", all, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void AnUnknownMapIsReportedAndTheGameKeepsRunning()
    {
        // An unknown map is not a usage error: the exit code stays 0 and all 30 frames are still
        // run.
        var r = GameProcess.Run(["--headless", "--frames", "30", "--offline-match", "Atlantis", "--profile", GameProcess.TempProfile()], Timeout);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("no map scene named \"Atlantis\"", r.Out + r.Err);
        Assert.Contains("headless run done: 30 frames", r.Out);
    }
}
