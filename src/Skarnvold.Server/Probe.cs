/*
 * Runs one scripted client session against a server and reports timings or the first thing that
 * went wrong. Run parses the options, calls Check and turns its result into a JSON line and an
 * exit code. Check goes through connect, lobby, room, property, ping and leave in that order,
 * since the server accepts a property write or a leave only from a peer inside a room. Its local
 * function Wait gives the next matching message or records a reason, and a null from it ends the
 * probe.
 */
using System.Diagnostics;
using System.Text.Json;
using Skarnvold.Net;

namespace Skarnvold.Server;

/// <summary>
/// Checks a running server from outside: connect, list rooms, create a room, write and read back
/// a property, leave. Prints one JSON line; exit code 0 on success, 1 with the reason otherwise.
/// Speaks the bare protocol, so the server's executable needs no game client to run it.
/// </summary>
public static class Probe
{
    private const string ProbeKey = "ProbeValue";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // The word "probe" is already cut off by Program.Main, so the options start at index 0.
        var opts = Program.ParseOptions(args);
        if (opts is null || !opts.TryGetValue("--server", out var server))
        {
            // Exit code 2 means a bad command line, apart from 1 for a probe that ran and failed.
            stderr.WriteLine("usage: Skarnvold.Server probe --server HOST:PORT [--game-version V] [--timeout SECONDS]");
            return 2;
        }
        // A missing or unreadable timeout falls back to 10 seconds.
        double timeout = opts.TryGetValue("--timeout", out var t) && double.TryParse(t, System.Globalization.CultureInfo.InvariantCulture, out var tv) ? tv : 10;
        var (ok, summary) = Check(server, opts.GetValueOrDefault("--game-version") ?? "probe", timeout, null);
        stdout.WriteLine(JsonSerializer.Serialize(summary));
        if (!ok) stderr.WriteLine($"probe failed: {summary["reason"]}");
        return ok ? 0 : 1;
    }

    /// <summary>Runs the probe; the summary holds what was measured (and "reason" on failure).</summary>
    public static (bool Ok, Dictionary<string, object?> Summary) Check(string server, string gameVersion, double timeoutSeconds, InMemoryNetwork? memory)
    {
        // "ok" starts as false, so an early return has to supply no more than a reason.
        var summary = new Dictionary<string, object?> { ["server"] = server, ["ok"] = false };
        var sw = Stopwatch.StartNew();
        using var session = ProtocolSession.Create(memory);
        int expected = Random.Shared.Next(1, int.MaxValue);

        T? Wait<T>(string what, Func<T, bool>? match = null) where T : Message
        {
            // The time limit covers the whole probe, not one step: with 10 seconds allowed and 4
            // gone, this wait gets 6. Once the time is used up, the wait is 0 rather than
            // negative.
            var deadline = timeoutSeconds - sw.Elapsed.TotalSeconds;
            var found = session.WaitFor(Math.Max(deadline, 0), (T m) => match is null || match(m));
            if (found is not null) return found;
            var failed = session.Inbox.OfType<OpFailedMsg>().FirstOrDefault();
            var refused = session.Inbox.OfType<RefusedMsg>().FirstOrDefault();
            // The most telling cause wins: a closed connection, then a failed operation, then a
            // refusal, and a plain timeout when none of these was seen.
            summary["reason"] = session.Closed is { } c ? $"disconnected: {c.Cause} ({c.Reason})"
                : failed is not null ? $"{failed.Operation} failed: {failed.Text}"
                : refused is not null ? $"{refused.About} refused: {refused.Reason}"
                : $"timed out waiting for {what}";
            return null;
        }

        try { session.Connect(server, gameVersion, "probe-" + Guid.NewGuid().ToString("N")[..8]); }
        catch (Exception e) when (e is ArgumentException or FormatException or System.Net.Sockets.SocketException)
        {
            summary["reason"] = $"cannot connect to {server}: {e.Message}";
            return (false, summary);
        }
        if (Wait<WelcomeMsg>("the server's welcome") is null) return (false, summary);
        session.Send(new JoinLobbyMsg());
        if (Wait<RoomListMsg>("the room list") is not { } list) return (false, summary);
        summary["connect_ms"] = Math.Round(sw.Elapsed.TotalMilliseconds, 1);
        summary["rooms_listed"] = list.Rooms.Length;

        string name = "probe-" + Guid.NewGuid().ToString("N")[..8];
        // One seat, hidden from the room list and no time to live for dropped players, so if the
        // probe breaks off here, its disconnect empties the room and the server removes it.
        session.Send(new CreateRoomMsg(name, "probe", 1, Open: true, Visible: false, CleanupOnLeave: true, 0, [], new PropertyTable(), new PropertyTable()));
        if (Wait<JoinedRoomMsg>("the created room", j => j.Name == name) is null) return (false, summary);
        summary["room"] = name;

        var t0 = sw.Elapsed.TotalMilliseconds;
        session.Send(new SetRoomPropsMsg(new PropertyTable { [ProbeKey] = expected }));
        // The server sends room property changes to the writer too, which is what makes this echo
        // arrive.
        if (Wait<RoomPropsMsg>("the property to come back", p => p.Changed.ContainsKey(ProbeKey)) is not { } echo) return (false, summary);
        // The value must come back as an int as well as equal, so a change of type on the way also
        // fails.
        if (echo.Changed[ProbeKey] is not int back || back != expected)
        {
            summary["reason"] = "the property read back differs from the one written";
            return (false, summary);
        }
        summary["property_roundtrip_ms"] = Math.Round(sw.Elapsed.TotalMilliseconds - t0, 2);

        // The send time doubles as the ping's identity: the answer is matched by exact equality
        // with it.
        var ping = sw.Elapsed.TotalSeconds;
        session.Send(new PingMsg(ping));
        if (Wait<PongMsg>("the answer to a ping", p => p.ClientTime == ping) is null) return (false, summary);
        summary["rtt_ms"] = (int)Math.Round((sw.Elapsed.TotalSeconds - ping) * 1000);

        session.Send(new LeaveRoomMsg());
        if (Wait<LeftRoomMsg>("leaving the room") is null) return (false, summary);
        summary["ok"] = true;
        summary["elapsed_ms"] = Math.Round(sw.Elapsed.TotalMilliseconds, 1);
        return (true, summary);
    }
}
