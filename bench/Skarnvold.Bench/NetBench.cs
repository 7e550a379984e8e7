using System.Diagnostics;
using System.Net;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Skarnvold.Net;

namespace Skarnvold.Bench;

/// <summary>
/// Load on the room server: 50 rooms × 8 clients, each streaming 10 times a second and sending 20
/// calls a second to the others, against the room server and against a bare LiteNetLib echo server
/// with the same fan-out. Both servers run as child processes so that their CPU time is theirs
/// alone. A probe client in a room of its own times calls that come back through the server.
/// Environment: NET_BENCH_ROOMS, NET_BENCH_SECONDS.
/// </summary>
[BenchGroup("net")]
public static class NetBench
{
    private sealed record Result(string Name, double Seconds, long In, long Out, double CpuSeconds, double[] RttMs, double[] IdleRttMs);

    public static void Run()
    {
        int rooms = int.TryParse(Environment.GetEnvironmentVariable("NET_BENCH_ROOMS"), out var r) ? r : 50;
        int seconds = int.TryParse(Environment.GetEnvironmentVariable("NET_BENCH_SECONDS"), out var s) ? s : 10;
        const int perRoom = 8;
        Console.WriteLine($"load average before: {LoadAverage()}");
        var room = Measure("room server", rooms, perRoom, seconds, echo: false);
        var echo = Measure("bare echo", rooms, perRoom, seconds, echo: true);
        foreach (var x in new[] { room, echo }) Print(x, rooms * perRoom);
        double costRoom = room.CpuSeconds / (room.In + room.Out), costEcho = echo.CpuSeconds / (echo.In + echo.Out);
        Console.WriteLine($"room server CPU per message / bare echo CPU per message: {costRoom / costEcho:0.00}");
        Console.WriteLine($"load average after: {LoadAverage()} ({Environment.ProcessorCount} cores); round-trip tails depend on it");
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static void Print(Result x, int clients)
    {
        double msgs = (x.In + x.Out) / x.Seconds;
        double cores = x.CpuSeconds / x.Seconds;
        Array.Sort(x.RttMs);
        Array.Sort(x.IdleRttMs);
        static double Q(double[] a, double q) => a.Length == 0 ? double.NaN : a[Math.Min(a.Length - 1, (int)(a.Length * q))];
        double P(double q) => Q(x.RttMs, q);
        Console.WriteLine($"{x.Name}: {clients} clients, in {x.In / x.Seconds:0}/s, out {x.Out / x.Seconds:0}/s, server CPU {cores * 100:0.0}% of a core, " +
                          $"{msgs / Math.Max(cores, 1e-9):0} messages per second per core, {cores * 100 / clients:0.000}% of a core per client; " +
                          $"call round trip idle p50 {Q(x.IdleRttMs, 0.5):0.000} ms, p99 {Q(x.IdleRttMs, 0.99):0.000} ms ({x.IdleRttMs.Length} samples), " +
                          $"under load p50 {P(0.5):0.000} ms, p99 {P(0.99):0.000} ms ({x.RttMs.Length} samples)");
    }

    private static int FreePort()
    {
        using var u = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)u.Client.LocalEndPoint!).Port;
    }

    private static Process StartServer(bool echo, int port)
    {
        string dir = AppContext.BaseDirectory;
        var psi = echo
            ? new ProcessStartInfo("dotnet", [Path.Combine(dir, "Skarnvold.Bench.dll"), "net-echo-server", port.ToString()])
            : new ProcessStartInfo("dotnet", [Path.Combine(dir, "Skarnvold.Server.dll"), "--port", port.ToString(), "--region", "bench", "--bind", "127.0.0.1"]);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        var p = Process.Start(psi)!;
        var ready = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains("listening on") == true) ready.Set(); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!ready.Wait(15000)) throw new InvalidOperationException("server did not start");
        return p;
    }

    private static Result Measure(string name, int rooms, int perRoom, int seconds, bool echo)
    {
        int port = FreePort();
        using var server = StartServer(echo, port);
        var endpoint = new IPEndPoint(IPAddress.Loopback, port);
        var stop = new CancellationTokenSource();
        // The probe first times calls on an idle server, then keeps timing them under the load.
        var probe = new LoadClient(endpoint, echo, rooms + 1, creator: true) { Probe = true };
        probe.Start();
        var probeThread = new Thread(() => DriveProbe(probe, stop.Token)) { IsBackground = true, Priority = ThreadPriority.AboveNormal };
        probeThread.Start();
        var idleUntil = DateTime.UtcNow.AddSeconds(15);
        while (!probe.Playing && DateTime.UtcNow < idleUntil) Thread.Sleep(10);
        // The first second warms up both ends (JIT, pools) and is not counted.
        Thread.Sleep(1000);
        lock (probe.Rtt) probe.Rtt.Clear();
        Thread.Sleep(3000);
        double[] idle;
        lock (probe.Rtt) idle = probe.Rtt.ToArray();

        var clients = new List<LoadClient>();
        for (int room = 0; room < rooms; room++)
            for (int i = 0; i < perRoom; i++)
                clients.Add(new LoadClient(endpoint, echo, room, i == 0));
        int threads = Math.Max(2, Math.Min(8, Environment.ProcessorCount / 2));
        var drivers = Enumerable.Range(0, threads).Select(t => new Thread(() => Drive(clients.Where((_, i) => i % threads == t).ToList(), stop.Token)) { IsBackground = true }).ToList();
        // Connect gradually, as players do, rather than all in one instant.
        foreach (var c in clients) { c.Start(); Thread.Sleep(1); }
        drivers.ForEach(d => d.Start());

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (clients.Any(c => !c.Playing) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        int playing = clients.Count(c => c.Playing);
        Thread.Sleep(2000);

        foreach (var c in clients) c.ResetCounts();
        lock (probe.Rtt) probe.Rtt.Clear();
        server.Refresh();
        var cpu0 = server.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        Thread.Sleep(seconds * 1000);
        server.Refresh();
        var cpu1 = server.TotalProcessorTime;
        double elapsed = sw.Elapsed.TotalSeconds;
        long sent = clients.Sum(c => Interlocked.Read(ref c.Sent)), received = clients.Sum(c => Interlocked.Read(ref c.Received));
        double[] rtt;
        lock (probe.Rtt) rtt = probe.Rtt.ToArray();
        stop.Cancel();
        drivers.ForEach(d => d.Join());
        probeThread.Join();
        foreach (var c in clients) c.Stop();
        probe.Stop();
        using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString()])) kill.WaitForExit();
        if (!server.WaitForExit(5000)) server.Kill();
        if (playing < clients.Count) Console.WriteLine($"{name}: only {playing} of {clients.Count} clients reached play");
        return new Result(name, elapsed, sent, received, (cpu1 - cpu0).TotalSeconds, rtt, idle);
    }

    private static void Drive(List<LoadClient> mine, CancellationToken stop)
    {
        var sw = Stopwatch.StartNew();
        double last = 0;
        while (!stop.IsCancellationRequested)
        {
            double now = sw.Elapsed.TotalMilliseconds;
            foreach (var c in mine) c.Step(now, (float)(now - last));
            last = now;
            Thread.Sleep(1);
        }
    }

    private static void DriveProbe(LoadClient probe, CancellationToken stop)
    {
        var sw = Stopwatch.StartNew();
        double last = 0;
        while (!stop.IsCancellationRequested)
        {
            double now = sw.Elapsed.TotalMilliseconds;
            probe.Step(now, (float)(now - last));
            last = now;
            Thread.SpinWait(50);
        }
    }

    /// <summary>A client speaking the room protocol (or the echo one) over a manual-mode LiteNetLib manager.</summary>
    private sealed class LoadClient
    {
        private readonly IPEndPoint _server;
        private readonly bool _echo, _creator;
        private readonly int _room;
        private readonly EventBasedNetListener _listener = new();
        private readonly NetManager _mgr;
        private readonly NetDataWriter _w = new();
        private NetPeer? _peer;
        private int _stage;
        private int _view;
        private ushort _seq;
        private double _nextStream, _nextCall, _nextJoinTry;
        private readonly Dictionary<int, double> _pending = new();
        private int _probeId;
        public long Sent, Received;
        public bool Probe;
        public readonly List<double> Rtt = new();
        public volatile bool Playing;
        private static readonly Stopwatch Clock = Stopwatch.StartNew();

        public LoadClient(IPEndPoint server, bool echo, int room, bool creator)
        {
            _server = server;
            _echo = echo;
            _room = room;
            _creator = creator;
            _mgr = new NetManager(_listener) { AutoRecycle = true, DisconnectTimeout = 10000 };
            _listener.NetworkReceiveEvent += (_, reader, _, _) => OnData(reader.GetRemainingBytesSpan());
        }

        public void Start()
        {
            _mgr.StartInManualMode(0);
            if (_echo)
            {
                _peer = _mgr.Connect(_server, "echo");
            }
            else
            {
                var w = new NetDataWriter();
                new ConnectPayload(ProtocolInfo.ConnectKey, ProtocolInfo.Version, "bench", Guid.NewGuid().ToString("N")).WriteTo(w);
                _peer = _mgr.Connect(_server, w);
            }
        }

        public void Stop() => _mgr.Stop();

        public void ResetCounts()
        {
            Interlocked.Exchange(ref Sent, 0);
            Interlocked.Exchange(ref Received, 0);
        }

        private void OnData(ReadOnlySpan<byte> data)
        {
            if (Playing) Interlocked.Increment(ref Received);
            if (data.Length == 0) return;
            if (_echo)
            {
                if (data[0] == 3 && data.Length >= 5) Answered(BitConverter.ToInt32(data[1..5]));
                return;
            }
            var type = (MessageType)data[0];
            switch (type)
            {
                case MessageType.Welcome when _stage == 0:
                    _stage = 1;
                    break;
                case MessageType.JoinedRoom:
                    var joined = (JoinedRoomMsg)Message.Read(data);
                    _view = joined.LocalActor * ProtocolInfo.ViewsPerActor + 1;
                    Send(new InstantiateMsg(_view, false, "Characters/Team1/Bench", Vector3.Zero, Quaternion.Identity, 0, []));
                    _stage = 3;
                    Playing = true;
                    break;
                case MessageType.OpFailed:
                    _stage = 1;
                    break;
                case MessageType.CallEvent when Probe:
                    var ev = (CallEventMsg)Message.Read(data);
                    if (ev.Args.Length == 1 && ev.Args[0] is int id) Answered(id);
                    break;
            }
        }

        private void Answered(int id)
        {
            if (!_pending.Remove(id, out double t0)) return;
            double ms = Clock.Elapsed.TotalMilliseconds - t0;
            lock (Rtt) Rtt.Add(ms);
        }

        private void Send(Message m)
        {
            _w.Reset();
            m.WriteTo(_w);
            _peer!.Send(_w, m.Delivery == Delivery.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
            if (Playing) Interlocked.Increment(ref Sent);
        }

        private void SendEcho(byte kind, ReadOnlySpan<byte> body, DeliveryMethod how)
        {
            _w.Reset();
            _w.Put(kind);
            _w.Put(body);
            _peer!.Send(_w, how);
            if (Playing) Interlocked.Increment(ref Sent);
        }

        private static readonly byte[] StreamBody = new StreamMsg(1001, 1, [Vector3.One, Quaternion.Identity, "Player 7", Vector3.One, Quaternion.Identity, "Team_1", "runFront", "Null", "M4", "gun", false]).ToBytes();
        private static readonly byte[] CallBody = new CallMsg(1001, CallTarget.Others, 0, "SyncWeaponsRPC", ["syncMachineGun", 1.5f]).ToBytes();

        public void Step(double nowMs, float elapsedMs)
        {
            _mgr.PollEvents();
            if (_peer is { ConnectionState: LiteNetLib.ConnectionState.Connected })
            {
                if (_echo && _stage == 0)
                {
                    SendEcho(0, [(byte)_room], DeliveryMethod.ReliableOrdered);
                    _stage = 3;
                    Playing = true;
                }
                if (!_echo && _stage == 1 && nowMs >= _nextJoinTry)
                {
                    string name = $"bench {_room}";
                    if (_creator) Send(new CreateRoomMsg(name, "bench", 9, true, true, true, 0, [], new PropertyTable(), new PropertyTable()));
                    else Send(new JoinRoomMsg(name, "bench", "", false, new PropertyTable()));
                    _stage = 2;
                    _nextJoinTry = nowMs + 200;
                }
                if (Playing)
                {
                    if (Probe)
                    {
                        if (nowMs >= _nextCall)
                        {
                            _nextCall = nowMs + 10;
                            int id = ++_probeId;
                            _pending[id] = Clock.Elapsed.TotalMilliseconds;
                            if (_echo) SendEcho(3, BitConverter.GetBytes(id), DeliveryMethod.ReliableOrdered);
                            else Send(new CallMsg(_view, CallTarget.AllViaServer, 0, "Ping", [id]));
                        }
                    }
                    else
                    {
                        if (nowMs >= _nextStream)
                        {
                            _nextStream = (_nextStream == 0 ? nowMs + Random.Shared.NextDouble() * 100 : _nextStream) + 100;
                            if (_echo) SendEcho(1, StreamBody, DeliveryMethod.Sequenced);
                            else Send(new StreamMsg(_view, ++_seq, [Vector3.One, Quaternion.Identity, "Player 7", Vector3.One, Quaternion.Identity, "Team_1", "runFront", "Null", "M4", "gun", false]));
                        }
                        if (nowMs >= _nextCall)
                        {
                            _nextCall = (_nextCall == 0 ? nowMs + Random.Shared.NextDouble() * 50 : _nextCall) + 50;
                            if (_echo) SendEcho(2, CallBody, DeliveryMethod.ReliableOrdered);
                            else Send(new CallMsg(_view, CallTarget.Others, 0, "SyncWeaponsRPC", ["syncMachineGun", 1.5f]));
                        }
                    }
                }
            }
            // Flush what this step queued at once.
            _mgr.ManualUpdate(elapsedMs);
        }
    }
}
