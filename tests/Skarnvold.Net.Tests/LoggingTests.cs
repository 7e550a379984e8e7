/*
 * Checks what reaches the log and under which level and source, from the rate limiter and the log
 * file to the adapter for the network library and the server's handling of bad client input. Most
 * tests write to a LogSink with console output off and then read back its Captured, Errors or
 * Warnings lines. Time is a local variable handed to the limiter as a clock, so no test sleeps.
 * One test stands apart and walks the server's assembly references to keep engine, physics and
 * database code out of it.
 */
using System.Reflection;
using LiteNetLib;
using Skarnvold.Net;
using Skarnvold.Server;

namespace Skarnvold.Net.Tests;

public class LoggingTests
{
    /// <summary>
    /// Each row holds the budget per window, the call times in seconds and the lines expected,
    /// where call i writes "a" and its index. In the first row a0 opens a window, a1 and a2 are
    /// held back, a3 at 1.1 reports those 2, a4 is held, and a5 at 2.5 reports 1. The last two rows
    /// also fix the boundary: a call exactly one second after the window opened already belongs to
    /// the next.
    /// </summary>
    public static TheoryData<int, double[], string[]> Windows => new()
    {
        // one line a second: the second and third in the same second are held back, the next second names them
        { 1, [0, 0.2, 0.5, 1.1, 1.2, 2.5], ["a0", "a3 (2 more since the last line)", "a5 (1 more since the last line)"] },
        // three lines a second
        { 3, [0, 0.1, 0.2, 0.3, 0.4, 1.0], ["a0", "a1", "a2", "a5 (2 more since the last line)"] },
        // nothing held back: no count
        { 1, [0, 1, 2], ["a0", "a1", "a2"] },
    };

    [Theory, MemberData(nameof(Windows))]
    public void TheRateLimitedLogWritesItsBudgetPerWindowAndCountsWhatItHeldBack(int perWindow, double[] times, string[] expected)
    {
        var sink = new LogSink { Console = false };
        double now = 0;
        // The lambda captures the variable itself, so changing now moves the limiter's clock.
        var limited = new RateLimitedLog(sink.For("server"), () => now, perWindow);
        for (int i = 0; i < times.Length; i++)
        {
            now = times[i];
            limited.Warning($"a{i}");
        }
        Assert.Equal(expected, sink.Captured.Select(l => l.Text));
        Assert.All(sink.Captured, l => Assert.Equal((LogLevel.Warning, "server"), (l.Level, l.Source)));
    }

    [Fact]
    public void ACountedLineNamesEveryAttemptItStandsFor()
    {
        var sink = new LogSink { Console = false };
        double now = 0;
        var limited = new RateLimitedLog(sink.For("server"), () => now);
        // With all five calls at time 0, the first is written with n = 1 and four are held back.
        // The call at 1.5 then gets n = 5, the four held plus itself, so the count goes into the
        // text and no suffix is added.
        for (int i = 0; i < 5; i++) limited.Write(LogLevel.Warning, n => $"{n} dropped");
        now = 1.5;
        limited.Write(LogLevel.Warning, n => $"{n} dropped");
        Assert.Equal(["1 dropped", "5 dropped"], sink.Captured.Select(l => l.Text));
    }

    [Fact]
    public void TheFileCarriesLevelAndSourceWhileTheTextStaysAsWrittenAndOnlyErrorsCountAsErrors()
    {
        var path = Path.Combine(Path.GetTempPath(), $"skarnvold-log-{Guid.NewGuid():N}.log");
        try
        {
            // The sink is disposed before the file is read, so that everything is written out and
            // the file is closed by then.
            using (var sink = new LogSink { Console = false })
            {
                sink.OpenFile(path);
                sink.Info("CANNOT FIND WEAPON NAME");
                sink.For("server").Warning("malformed packet from client 3 dropped");
                sink.For("match").Error("[SERVER] NO SPAWNS FOUND");
                Assert.Equal(["CANNOT FIND WEAPON NAME", "malformed packet from client 3 dropped", "[SERVER] NO SPAWNS FOUND"], sink.Captured.Select(l => l.Text));
                Assert.Equal(["[SERVER] NO SPAWNS FOUND"], sink.Errors.Select(l => l.Text));
                Assert.Equal(["malformed packet from client 3 dropped"], sink.Warnings.Select(l => l.Text));
            }
            // Cuts each line after its first space, because the leading part differs from run to
            // run. What remains has the level padded to five characters and the source to six; a
            // line written straight to the sink carries the source "game".
            var lines = File.ReadAllLines(path).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();
            Assert.Equal(["INFO  game   CANNOT FIND WEAPON NAME", "WARN  server malformed packet from client 3 dropped", "ERROR match  [SERVER] NO SPAWNS FOUND"], lines);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void AnExceptionIsLoggedWholeWithItsInnerException()
    {
        var sink = new LogSink { Console = false };
        Exception e;
        // The exception is really thrown, not just constructed, because only a thrown one has a
        // stack trace. The last assertion looks for this method's name in that trace.
        try { throw new InvalidOperationException("outer", new NullReferenceException("inner")); }
        catch (Exception caught) { e = caught; }
        sink.For("server").Exception(e, "handling Call");
        var line = Assert.Single(sink.Errors);
        Assert.Contains("InvalidOperationException: outer", line.Text);
        Assert.Contains("NullReferenceException: inner", line.Text);
        Assert.Contains(nameof(AnExceptionIsLoggedWholeWithItsInnerException), line.Text);
    }

    [Fact]
    public void ALibraryMessageWithAStackKeepsTheWholeTextOnceAsDetail()
    {
        var sink = new LogSink { Console = false };
        var adapter = new NetLibraryLog(sink);
        const string error = "[NM] SocketReceiveThread error: System.NullReferenceException: Object reference not set\n   at LiteNetLib.NetManager.OnMessageReceived()";
        adapter.WriteNet(NetLogLevel.Error, error);
        adapter.WriteNet(NetLogLevel.Error, error);
        Assert.Equal(2, sink.Captured.Count);
        Assert.All(sink.Captured, l => Assert.Equal("network library (Error): [NM] SocketReceiveThread error: System.NullReferenceException: Object reference not set", l.Text));
        // The text stops at the first line break, and the whole message goes into Detail. The
        // second, identical message gets a null Detail, so a repeating fault does not repeat its
        // stack.
        Assert.Equal([error, null], sink.Captured.Select(l => l.Detail));
        // Whatever the library reports comes from the network, not from a fault of ours.
        Assert.All(sink.Captured, l => Assert.Equal((LogLevel.Warning, "net"), (l.Level, l.Source)));
    }

    [Fact]
    public void TheServerReferencesNoEngineNorPhysicsNorSqlite()
    {
        var seen = new HashSet<string>();
        var queue = new Queue<Assembly>([typeof(RoomServer).Assembly]);
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            foreach (var r in a.GetReferencedAssemblies())
            {
                // A name already seen is not followed again, which ends the walk even where
                // assemblies share references.
                if (!seen.Add(r.Name!)) continue;
                // Only the program's own assemblies and LiteNetLib are opened. The others are
                // recorded by name, which is enough for the check below, but their own references
                // are not searched.
                if (r.Name!.StartsWith("Skarnvold", StringComparison.Ordinal) || r.Name == "LiteNetLib") queue.Enqueue(Assembly.Load(r));
            }
        }
        // Finding a reference that must be there shows the walk worked; an empty set would satisfy
        // the next assertion by itself.
        Assert.Contains("Skarnvold.Net.Protocol", seen);
        Assert.DoesNotContain(seen, n => n is "Skarnvold.Engine" or "Skarnvold.Net" or "Jitter2" || n.Contains("Sqlite", StringComparison.OrdinalIgnoreCase));
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void AClientsBadInputIsAWarningOnTheServerNotAnError(string transport)
    {
        using var cl = new Cluster(transport);
        var a = cl.AddClient("a");
        var b = cl.AddClient("b");
        cl.Create(a, "R");
        cl.Join(b, "R");
        // The refused client's own request was at fault: an error on its side.
        cl.ExpectError("the room server refused SetMaster");
        b.Net.SendRaw([200, 1], Delivery.ReliableOrdered);
        b.Net.SetMasterClient(b.Me);
        // Both lines must be present before the error list is checked, since it would also be
        // empty if the server had not yet read the two requests.
        cl.WaitUntil(() => cl.ServerLog.Contains("malformed packet from") && cl.ServerLog.Contains("SetMaster from"), "the server's lines");
        Assert.Empty(cl.ServerLog.Errors);
        Assert.Contains(cl.ServerLog.Warnings, l => l.Source == "server" && l.Text.StartsWith("malformed packet from client", StringComparison.Ordinal));
        Assert.Contains(cl.ServerLog.Warnings, l => l.Source == "server" && l.Text.Contains("is not the master client", StringComparison.Ordinal));
    }
}
