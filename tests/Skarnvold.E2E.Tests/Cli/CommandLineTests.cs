/*
 * Checks the command line from outside, by starting the built game through GameProcess.Run and
 * reading its exit code, its two output streams and the files it leaves. Runs that get as far as
 * the boot scene take a temporary profile and a server port of their own, while the help and
 * wrong-option runs need neither because they end at parsing. Each temporary profile has a fresh
 * folder, so a log or renamed file found there belongs to that test.
 */
namespace Skarnvold.E2E.Tests.Cli;

public class CommandLineTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    /// <summary>Past the first start's privacy screen the boot scene opens the online menu, which connects at once: each run gets a server of its own.</summary>
    private static string[] OwnServer() => ["--embedded-port", GameProcess.FreeUdpPort().ToString()];

    [Fact]
    public void HeadlessRunStepsTheBootSceneAndExitsCleanly()
    {
        var profile = GameProcess.TempProfile();
        var r = GameProcess.Run(["--headless", "--frames", "120", "--profile", profile, .. OwnServer()], Timeout);
        // A run that times out also reports exit code -1, so checking the timeout first gives the
        // clearer failure.
        Assert.False(r.TimedOut);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("headless run done: 120 frames", r.Out);
        Assert.True(File.Exists(profile));
        Assert.Contains("Skarnvold started", File.ReadAllText(Path.Combine(Path.GetDirectoryName(profile)!, "skarnvold.log")));
    }

    [Fact]
    public void HelpPrintsTheUsageAndExitsZero()
    {
        var r = GameProcess.Run(["--help"], Timeout);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("usage: Skarnvold", r.Out);
        Assert.Contains("--headless", r.Out);
    }

    /// <summary>
    /// Each row must fail in parsing, which is what yields exit code 2 with the usage on stderr.
    /// Ports 0 and 70000 lie on either side of the valid 1 to 65535, and 256 and -1 are refused as
    /// bot counts. Some values are refused only for lack of a companion: "--bots 1" has no quick
    /// match beside it.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "ten", "--headless")]
    [InlineData("--headless")]
    [InlineData("--windowed", "huge")]
    [InlineData("--server", "nohost")]
    [InlineData("--embedded-port", "0")]
    [InlineData("--embedded-port", "70000")]
    [InlineData("--profile")]
    [InlineData("--kill-target", "0", "--quick-match", "Royale", "TDM")]
    [InlineData("--kill-target", "5")]
    [InlineData("--view", "1,2", "0,0,0")]
    [InlineData("--view", "1,2,3", "1,2,3")]
    [InlineData("--view", "1,2,3")]
    [InlineData("--bots", "256", "--quick-match", "Royale", "TDM")]
    [InlineData("--bots", "-1", "--quick-match", "Royale", "TDM")]
    [InlineData("--bots", "1")]
    public void WrongOptionsPrintTheUsageAndExitTwo(params string[] args)
    {
        var r = GameProcess.Run(args, Timeout);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("usage: Skarnvold", r.Err);
    }

    [Fact]
    public void ABrokenProfileIsMovedAsideAndTheGameStillStarts()
    {
        var profile = GameProcess.TempProfile();
        File.WriteAllText(profile, "garbage garbage garbage garbage garbage garbage garbage garbage garbage");
        var r = GameProcess.Run(["--headless", "--frames", "5", "--profile", profile, .. OwnServer()], Timeout);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("moved aside", r.Err);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(profile)!, "profile.db.broken-*"));
    }

    [Fact]
    public void AScriptThatQuitsEndsAHeadlessRun()
    {
        var profile = GameProcess.TempProfile();
        var script = Path.Combine(Path.GetDirectoryName(profile)!, "input.txt");
        File.WriteAllText(script, "0 tap Space\n10 hold w 5\n30 quit\n");
        var r = GameProcess.Run(["--headless", "--script", script, "--profile", profile, .. OwnServer()], Timeout);
        Assert.Equal(0, r.ExitCode);
        // Frames count from 0, so quitting at frame 30 makes 31 frames. The script's quit also
        // stands in for --frames, without which a bare --headless is refused.
        Assert.Contains("headless run done: 31 frames", r.Out);

        File.WriteAllText(script, "0 wiggle\n");
        r = GameProcess.Run(["--headless", "--frames", "3", "--script", script, "--profile", profile, .. OwnServer()], Timeout);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("line 1", r.Err);
    }
}
