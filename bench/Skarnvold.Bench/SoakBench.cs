using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skarnvold.Net;
using Skarnvold.Server;

namespace Skarnvold.Bench;

/// <summary>
/// Soak of the room server: 64 clients in 8 rooms for the given minutes (default 1), each streaming
/// its object ten times a second, calling the room once a second, writing a property every five
/// seconds and pinging once a second, over UDP loopback. The resident set is measured after a
/// forced full collection once everyone is in and again at the end, so a leak shows as growth that
/// a collection does not take back, unlike a nursery that was simply not full yet.
/// The server and the clients share this process; the clients' own memory does not grow.
/// Run: dotnet run -c Release --project bench/Skarnvold.Bench -- soak 10
/// </summary>
[BenchGroup("soak")]
public static class SoakBench
{
    private const int Rooms = 8, PerRoom = 8;

    private sealed class Client(ProtocolSession session, string room, int index)
    {
        public readonly ProtocolSession Session = session;
        public readonly string Room = room;
        public readonly int Index = index;
        public int Actor, ViewId;
        public ushort Sequence;
    }

    public static void Run(string[] args)
    {
        double minutes = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var m) ? m : 1;
        var log = new LogSink { Console = false };
        log.Logged += l => { if (l.Text.StartsWith("health:", StringComparison.Ordinal) || l.Level != LogLevel.Info) Console.WriteLine($"  server: {l.Text}"); };
        var settings = new ServerSettings { Region = "eu", HealthInterval = 30, MaxPeersPerAddress = Rooms * PerRoom };
        using var host = ServerHost.StartUdp(0, settings, log);
        var clients = new List<Client>();
        for (int r = 0; r < Rooms; r++)
            for (int i = 0; i < PerRoom; i++)
            {
                var s = ProtocolSession.Create();
                s.Connect(host.Address, "soak", $"soak-{r}-{i}");
                clients.Add(new Client(s, $"soak room {r}", i));
            }
        try
        {
            Join(clients);
            var rng = new Random(5);
            Drive(clients, TimeSpan.FromSeconds(5), rng);
            var (rss0, heap0) = Collected();
            Console.WriteLine($"start (after a forced collection): RSS {rss0 / 1048576.0:0.0} MB, managed heap {heap0 / 1048576.0:0.0} MB, {host.Server.PlayerCount} players in {host.Server.RoomCount} rooms");
            long in0 = host.Server.MessagesIn, out0 = host.Server.MessagesOut;
            var sw = Stopwatch.StartNew();
            Drive(clients, TimeSpan.FromMinutes(minutes), rng);
            double seconds = sw.Elapsed.TotalSeconds;
            var (rss1, heap1) = Collected();
            Console.WriteLine($"end after {seconds / 60:0.0} min (after a forced collection): RSS {rss1 / 1048576.0:0.0} MB, managed heap {heap1 / 1048576.0:0.0} MB, " +
                              $"{host.Server.PlayerCount} players in {host.Server.RoomCount} rooms");
            Console.WriteLine($"growth: RSS {(rss1 - rss0) / 1048576.0:+0.0;-0.0} MB, managed heap {(heap1 - heap0) / 1048576.0:+0.0;-0.0} MB; " +
                              $"messages in {(host.Server.MessagesIn - in0) / seconds:0}/s, out {(host.Server.MessagesOut - out0) / seconds:0}/s; " +
                              $"collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        }
        finally
        {
            foreach (var c in clients) c.Session.Dispose();
        }
    }

    private static (long Rss, long Heap) Collected()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return (p.WorkingSet64, GC.GetTotalMemory(forceFullCollection: false));
    }

    private static void Join(List<Client> clients)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        foreach (var c in clients)
            if (c.Session.WaitFor<WelcomeMsg>(60) is null) throw new InvalidOperationException($"{c.Room}/{c.Index}: no welcome ({c.Session.Closed})");
        foreach (var c in clients)
        {
            Message request = c.Index == 0
                ? new CreateRoomMsg(c.Room, $"p{c.Index}", PerRoom, true, true, true, 0, [], new PropertyTable { ["Kills"] = 0 }, new PropertyTable())
                : new JoinRoomMsg(c.Room, $"p{c.Index}", "", false, new PropertyTable());
            c.Session.Send(request);
            var joined = c.Session.WaitFor<JoinedRoomMsg>(60) ?? throw new InvalidOperationException($"{c.Room}/{c.Index}: not joined");
            c.Actor = joined.LocalActor;
            c.ViewId = c.Actor * ProtocolInfo.ViewsPerActor + 1;
            c.Session.Send(new InstantiateMsg(c.ViewId, false, "Soak/Body", Vector3.Zero, Quaternion.Identity, 0, ["soak", c.Index]));
        }
        if (DateTime.UtcNow > deadline) throw new TimeoutException("joining took over a minute");
    }

    /// <summary>Every client's traffic at a client's pace for the span; inboxes are drained as they fill.</summary>
    private static void Drive(List<Client> clients, TimeSpan span, Random rng)
    {
        var sw = Stopwatch.StartNew();
        long tick = 0;
        while (sw.Elapsed < span)
        {
            // 100 ms steps: streams every step, calls every 10th, pings every 10th, properties every 50th.
            foreach (var c in clients)
            {
                var s = c.Session;
                s.Poll();
                s.ClearInbox();
                if (!s.Connected) continue;
                var pos = new Vector3((float)rng.NextDouble() * 50, 0, (float)rng.NextDouble() * 50);
                s.Send(new StreamMsg(c.ViewId, ++c.Sequence, [pos, Quaternion.Identity, (byte)(tick % 4), "idle"]));
                if ((tick + c.Index) % 10 == 0)
                {
                    s.Send(new CallMsg(c.ViewId, CallTarget.AllViaServer, 0, "SyncWeaponsRPC", ["syncMachineGun", (float)rng.NextDouble()]));
                    s.Send(new PingMsg(sw.Elapsed.TotalSeconds));
                }
                if ((tick + c.Index) % 50 == 0) s.Send(new SetPlayerPropsMsg(c.Actor, new PropertyTable { ["Kills"] = (int)(tick / 50) }));
            }
            tick++;
            var next = TimeSpan.FromMilliseconds(100 * tick);
            var wait = next - sw.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }
}
