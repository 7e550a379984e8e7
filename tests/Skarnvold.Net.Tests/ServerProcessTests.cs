/*
 * Runs the room server in three ways: hosted inside the test process, as a child process started
 * through dotnet, and as the embedded server that clients start on demand. Probe plays the client
 * for the first two, while the embedded test steps two worlds by hand until both clients reach the
 * lobby. The region map test needs no server, only a temporary file and the regions.json beside
 * the binaries. The embedded starter and servers are reached through static members, so that test
 * disconnects its clients and stops the servers in its finally block.
 */
using System.Diagnostics;
using System.Text.Json;
using Skarnvold.Engine;
using Skarnvold.Net;
using Skarnvold.Server;

namespace Skarnvold.Net.Tests;

public class ServerProcessTests
{
    [Fact]
    public void TheProbeSucceedsAgainstAServerStartedByTheTestAndFailsWithAReasonOtherwise()
    {
        // Port 0 leaves the choice of a free port to the system, so the probe is given
        // host.Address instead of a fixed number.
        using var host = ServerHost.StartUdp(0, new ServerSettings { HealthInterval = 0 }, new LogSink { Console = false });
        var outText = new StringWriter();
        var errText = new StringWriter();
        Assert.Equal(0, Probe.Run(["--server", host.Address], outText, errText));
        var json = JsonDocument.Parse(outText.ToString()).RootElement;
        Assert.True(json.GetProperty("ok").GetBoolean());
        Assert.StartsWith("probe-", json.GetProperty("room").GetString());
        // The probe's room must be gone once Run has returned.
        Assert.Equal(0, host.Server.RoomCount);

        // With no server expected on port 1, Check must return false with a reason instead of
        // throwing.
        var (ok, summary) = Probe.Check("127.0.0.1:1", "probe", 1.5, null);
        Assert.False(ok);
        Assert.NotNull(summary["reason"]);
        Assert.Equal(1, Probe.Run(["--server", "127.0.0.1:1", "--timeout", "1"], new StringWriter(), errText));
        Assert.Contains("probe failed:", errText.ToString());
    }

    [Fact]
    public void TheExecutableServesLogsHealthAndStopsCleanlyOnSigterm()
    {
        // The child process takes its port on the command line, so the number must be known before
        // it starts.
        int port = FreeUdpPort();
        var dll = Path.Combine(AppContext.BaseDirectory, "Skarnvold.Server.dll");
        var psi = new ProcessStartInfo("dotnet", [dll, "--port", port.ToString(), "--region", "us"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        // Output events arrive on another thread, so the list is locked here and in Has. Null data
        // marks the end of the output.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(90);
        bool Has(string s) { lock (lines) return lines.Any(l => l.Contains(s)); }
        while (!Has("listening on") && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.True(Has($"room server for region \"us\" listening on"), "the server did not start");

        var (ok, summary) = Probe.Check($"127.0.0.1:{port}", "probe", 30, null);
        Assert.True(ok, summary.GetValueOrDefault("reason")?.ToString());

        // Process.Kill would end the server at once, so the Unix kill command sends SIGTERM and
        // lets the shutdown path run.
        using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString()])) kill.WaitForExit();
        Assert.True(p.WaitForExit(30_000), "the server did not stop on SIGTERM");
        // The untimed wait also drains the redirected output.
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        Assert.True(Has("SIGTERM received; shutting down") && Has("room server stopped"), string.Join("\n", lines));
    }

    [Fact]
    public void RegionsMapToAddressesAndEmbeddedIsTheDefault()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, """{ "embeddedPort": 6000, "regions": { "us": "10.1.2.3:5055" } }""");
            var map = RegionMap.Load(path);
            // "eu" is absent from the file and so falls back to "embedded".
            Assert.Equal((6000, "10.1.2.3:5055", "embedded"), (map.EmbeddedPort, map.AddressOf("us"), map.AddressOf("eu")));
            File.WriteAllText(path, "{ broken");
            string? error = null;
            // Broken JSON must not throw: the callback receives the message, and "us", mapped a
            // moment ago, falls back to "embedded".
            Assert.Equal("embedded", RegionMap.Load(path, e => error = e).AddressOf("us"));
            Assert.Contains("unreadable", error);
        }
        finally { File.Delete(path); }
        Assert.Equal([0, 1, 2, 3, 5, 11], new[] { "eu", "us", "asia", "jp", "au", "ru" }.Select(RegionMap.CodeOf));
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "regions.json")));
        Assert.All(RegionMap.RegionNames, r => Assert.Equal("embedded", RegionMap.LoadBesideExecutable().AddressOf(r)));
    }

    [Fact]
    public void AnEmbeddedRegionStartsTheInProcessServerOnceAndClientsMeetThere()
    {
        int port = FreeUdpPort();
        NetClient.EmbeddedServerStarter = p => EmbeddedServer.StartOrGet(p);
        var settings = new NetSettings { Regions = new RegionMap { EmbeddedPort = port } };
        using var w1 = new World(new WorldOptions { LogToConsole = false });
        using var w2 = new World(new WorldOptions { LogToConsole = false });
        var c1 = w1.AddSystem(new NetClient(settings));
        var c2 = w2.AddSystem(new NetClient(settings));
        try
        {
            Assert.True(c1.ConnectToRegion("eu", "V2.0"));
            // Code 0 is "eu", so joining by name and by code must lead to the same region.
            Assert.True(c2.ConnectToRegion(0, "V2.0"));
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!(c1.InLobby && c2.InLobby) && DateTime.UtcNow < deadline) { w1.Step(0.01f); w2.Step(0.01f); Thread.Sleep(1); }
            Assert.True(c1.InLobby && c2.InLobby);
            Assert.Equal(($"127.0.0.1:{port}", "eu"), (c1.ServerAddress, c1.CurrentRegion));
            // Asking again for the same port returns the address already in use.
            Assert.Equal(c1.ServerAddress, EmbeddedServer.StartOrGet(port));
            Assert.Equal("eu", c2.CurrentRegion);
            using (w1.Enter()) Assert.Same(c1, NetClient.Current);
        }
        finally
        {
            c1.Disconnect();
            c2.Disconnect();
            EmbeddedServer.StopAll();
        }
    }

    private static int FreeUdpPort()
    {
        // Disposing the socket on return frees the port for the server; nothing reserves it, so
        // bind it soon.
        using var s = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)s.Client.LocalEndPoint!).Port;
    }
}
