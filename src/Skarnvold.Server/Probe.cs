using System.Diagnostics;
using System.Text.Json;
using Skarnvold.Engine;
using Skarnvold.Net;

namespace Skarnvold.Server;

/// <summary>
/// Checks a running server from outside: connect, list rooms, create a room, write and read back
/// a property, leave. Prints one JSON line; exit code 0 on success, 1 with the reason otherwise.
/// </summary>
public static class Probe
{
    private sealed class Watcher : ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, IConnectionCallbacks
    {
        public bool RoomList, Created, Joined, Left, PropertyEcho;
        public string? Failure;
        public int ExpectedValue;
        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => RoomList = true;
        public void OnCreatedRoom() => Created = true;
        public void OnJoinedRoom() => Joined = true;
        public void OnLeftRoom() => Left = true;
        public void OnCreateRoomFailed(short code, string message) => Failure = $"creating the room failed: {message}";
        public void OnDisconnected(DisconnectCause cause, string reason) => Failure ??= $"disconnected: {cause} ({reason})";
        public void OnRoomPropertiesUpdate(PropertyTable changed)
        {
            if (changed.TryGet<int>("ProbeValue", out int v) && v == ExpectedValue) PropertyEcho = true;
        }
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var opts = Program.ParseOptions(args);
        if (opts is null || !opts.TryGetValue("--server", out var server))
        {
            stderr.WriteLine("usage: Skarnvold.Server probe --server HOST:PORT [--game-version V] [--timeout SECONDS]");
            return 2;
        }
        double timeout = opts.TryGetValue("--timeout", out var t) && double.TryParse(t, System.Globalization.CultureInfo.InvariantCulture, out var tv) ? tv : 10;
        var (ok, summary) = Check(server, opts.GetValueOrDefault("--game-version") ?? "probe", timeout, null);
        stdout.WriteLine(JsonSerializer.Serialize(summary));
        if (!ok) stderr.WriteLine($"probe failed: {summary["reason"]}");
        return ok ? 0 : 1;
    }

    /// <summary>Runs the probe; the summary holds what was measured (and "reason" on failure).</summary>
    public static (bool Ok, Dictionary<string, object?> Summary) Check(string server, string gameVersion, double timeoutSeconds, InMemoryNetwork? memory)
    {
        var summary = new Dictionary<string, object?> { ["server"] = server, ["ok"] = false };
        var sw = Stopwatch.StartNew();
        using var world = new World(new WorldOptions { Name = "probe", LogToConsole = false });
        var client = world.AddSystem(new NetClient(new NetSettings { InMemory = memory }));
        var watch = new Watcher { ExpectedValue = Random.Shared.Next(1, int.MaxValue) };
        client.AddCallbackTarget(watch);
        client.NickName = "probe";

        bool Wait(Func<bool> done, string what)
        {
            var deadline = sw.Elapsed.TotalSeconds + timeoutSeconds;
            while (!done())
            {
                if (watch.Failure is not null) { summary["reason"] = watch.Failure; return false; }
                if (sw.Elapsed.TotalSeconds > deadline) { summary["reason"] = $"timed out waiting for {what}"; return false; }
                world.Step(0.002f);
                Thread.Sleep(1);
            }
            return true;
        }

        if (!client.ConnectToServer(server, gameVersion)) { summary["reason"] = $"cannot connect to {server}"; return (false, summary); }
        if (!Wait(() => watch.RoomList, "the room list")) return (false, summary);
        summary["connect_ms"] = Math.Round(sw.Elapsed.TotalMilliseconds, 1);
        summary["rooms_listed"] = client.RoomList.Count;
        string name = "probe-" + Guid.NewGuid().ToString("N")[..8];
        client.CreateRoom(name, new RoomOptions { MaxPlayers = 1, IsVisible = false });
        if (!Wait(() => watch.Joined, "the created room")) return (false, summary);
        summary["room"] = name;
        var t0 = sw.Elapsed.TotalMilliseconds;
        client.Room!.SetCustomProperties(new PropertyTable { ["ProbeValue"] = watch.ExpectedValue });
        if (!Wait(() => watch.PropertyEcho, "the property to come back")) return (false, summary);
        if (client.Room?.CustomProperties["ProbeValue"] is not int back || back != watch.ExpectedValue)
        {
            summary["reason"] = "the property read back differs from the one written";
            return (false, summary);
        }
        summary["property_roundtrip_ms"] = Math.Round(sw.Elapsed.TotalMilliseconds - t0, 2);
        summary["rtt_ms"] = client.RoundTripTime;
        client.LeaveRoom();
        if (!Wait(() => watch.Left, "leaving the room")) return (false, summary);
        client.Disconnect();
        world.Step(0.002f);
        summary["ok"] = true;
        summary["elapsed_ms"] = Math.Round(sw.Elapsed.TotalMilliseconds, 1);
        return (true, summary);
    }
}
