/*
 * Starts the game with a real window and checks how it opens, fails to open, takes pictures and
 * reports its threads and sound device. Tests that need a working display run under xvfb-run,
 * while the one about a missing display sets DISPLAY itself and uses no wrapper. Messages are
 * mostly searched in stdout and stderr joined together, so a test does not depend on which stream
 * carries them.
 */
using Skarnvold.E2E.Tests.Cli;

namespace Skarnvold.E2E.Tests.Rendering;

/// <summary>
/// xUnit runs classes that share a collection name one after another, which keeps this class from
/// overlapping the other window tests.
/// </summary>
[Collection("window")]
public class WindowStartTests
{
    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":77", "does not answer")]
    public void WithoutAReachableDisplayTheGameSaysWhyAndExits(string display, string reason)
    {
        // No wrapper here: xvfb-run would supply a working display of its own and hide the failure
        // being tested.
        var r = GameProcess.Run(["--scene", "Showroom", "--frames", "5", "--profile", GameProcess.TempProfile()], TimeSpan.FromSeconds(180),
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
        // The run stops after 5 frames, well short of frame 50, so the game must exit with 1 and
        // leave no picture behind.
        var r = GameProcess.Run(["--scene", "Showroom", "--windowed", "640x360", "--frames", "5", "--screenshot", png, "--at-frame", "50", "--profile", profile],
            TimeSpan.FromSeconds(180), wrapper: "xvfb-run");
        Assert.False(r.TimedOut);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("before frame 50 of the screenshot", r.Out + r.Err);
        Assert.False(File.Exists(png));
    }

    [Fact]
    public void AScriptTakesPicturesAlongTheWayAndTheRunGoesOn()
    {
        var profile = GameProcess.TempProfile();
        var dir = Path.GetDirectoryName(profile)!;
        var script = Path.Combine(dir, "shots.txt");
        // Both frames, 5 and 12, fall inside the 20-frame run, so neither picture may end it.
        File.WriteAllText(script, $"5 screenshot {Path.Combine(dir, "a.png")}\n12 screenshot {Path.Combine(dir, "b.png")}\n");
        var r = GameProcess.Run(["--scene", "Showroom", "--windowed", "640x360", "--frames", "20", "--script", script, "--profile", profile],
            TimeSpan.FromSeconds(180), wrapper: "xvfb-run");
        Assert.False(r.TimedOut);
        Assert.Equal(0, r.ExitCode);
        Assert.True(File.Exists(Path.Combine(dir, "a.png")) && File.Exists(Path.Combine(dir, "b.png")), r.Out + r.Err);
        Assert.Contains("frame rate:", r.Out + r.Err); // ran to its last frame
    }

    /// <summary>
    /// The second column is a regular expression, hence the escaped brackets. Only the pattern for
    /// an empty setting has the named groups n and cores.
    /// </summary>
    [Theory]
    [InlineData("3", @"software rasteriser threads: 3 \(set by LP_NUM_THREADS\)")]
    [InlineData("", @"software rasteriser threads: (?<n>\d+) of (?<cores>\d+) cores")]
    public void RasteriserThreadsAreTheUsersOrSizedToTheMachineAndAClocklessSoundDeviceIsClosed(string threads, string line)
    {
        var profile = GameProcess.TempProfile();
        var alsa = Path.Combine(Path.GetDirectoryName(profile)!, "asound.conf");
        // Makes ALSA's null device the default, and ALSA_CONFIG_PATH below points the game at this
        // file.
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        var r = GameProcess.Run(["--scene", "Showroom", "--windowed", "640x360", "--frames", "40", "--profile", profile],
            TimeSpan.FromSeconds(180), wrapper: "xvfb-run",
            env: new Dictionary<string, string> { ["LP_NUM_THREADS"] = threads, ["ALSA_CONFIG_PATH"] = alsa });
        string output = r.Out + r.Err;
        Assert.False(r.TimedOut);
        Assert.True(r.ExitCode == 0, output);
        var m = System.Text.RegularExpressions.Regex.Match(output, line);
        Assert.True(m.Success, output);
        // With the fixed setting of 3 the pattern has no such group, so Success is false and the
        // checks against the machine are skipped.
        if (m.Groups["n"].Success)
        {
            int n = int.Parse(m.Groups["n"].Value), cores = int.Parse(m.Groups["cores"].Value);
            // The game runs on the same machine as the test, so both must count the same cores.
            Assert.Equal(Environment.ProcessorCount, cores);
            Assert.InRange(n, 1, cores);
        }
        // ALSA's null device has no clock: its playback thread would spin on a core for the whole run.
        Assert.Contains("sound device open", output);
        Assert.Contains("sound device has no clock", output);
        Assert.DoesNotContain("ERROR", output);
        Assert.Contains("frame rate:", output);
    }
}
