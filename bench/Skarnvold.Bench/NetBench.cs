/*
 * Compares the processor time a server spends per message, and how long calls take to come back,
 * across server child processes. Run measures the contenders one at a time in each round and
 * divides each room server's cost by the bare echo's. Measure does the work for one server: start
 * it, time probes while it is idle, connect the load, let it settle, read the counters around a
 * fixed window, then shut everything down. LoadClient speaks either protocol and has no thread of
 * its own: a driver thread calls Step, which polls, sends and flushes. Driver threads and the
 * measuring thread share the counters, the Playing flag and the list of round trips, so these are
 * reached through Interlocked, volatile and a lock.
 */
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
/// with the same fan-out, per-packet flush and 1 ms tick. Both servers run as child processes so
/// that their processor time is theirs alone; rounds rotate which goes first. Ten probe clients,
/// each in a room of its own, time calls that come back through the server (one a millisecond in
/// all), first on the idle server, then under the load. Run: <c>net [ROUNDS]</c> (default 3);
/// environment: NET_BENCH_ROOMS (50), NET_BENCH_SECONDS (12), NET_BENCH_CPUS (a taskset list the
/// servers are pinned to, e.g. "3"), NET_BENCH_OTHER_SERVER (another build's Skarnvold.Server.dll,
/// measured alongside).
/// </summary>
[BenchGroup("net")]
public static class NetBench
{
    /// <summary>
    /// In and Out are seen from the server: In is what the load clients sent and Out is what they
    /// received. Probe messages are in neither count, while the processor times cover the whole
    /// server process. AllocatedPerMessage is NaN when the server's output held too few usable
    /// lines.
    /// </summary>
    private sealed record Result(string Name, double Seconds, long In, long Out, double CpuSeconds, double UserSeconds, double[] RttMs, double[] IdleRttMs, double AllocatedPerMessage, string Health);

    /// <summary>
    /// Every load message goes on to the seven others of its room. With the defaults, 400 clients
    /// sending 30 messages a second make 12,000 a second in and 84,000 out.
    /// </summary>
    private const int PerRoom = 8;
    /// <summary>Probe clients and the interval of each one's calls: under the server's 150 messages a second per client.</summary>
    private const int Probes = 10, ProbeIntervalMs = 10;

    public static void Run(string[] args)
    {
        // A number below 1 becomes 1, so the median at the end has at least one ratio to pick;
        // text that is not a number gives 3.
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Max(1, n) : 3;
        int rooms = int.TryParse(Environment.GetEnvironmentVariable("NET_BENCH_ROOMS"), out var r) ? r : 50;
        int seconds = int.TryParse(Environment.GetEnvironmentVariable("NET_BENCH_SECONDS"), out var s) ? s : 12;
        string? cpus = Environment.GetEnvironmentVariable("NET_BENCH_CPUS");
        Console.WriteLine($"{rooms} rooms × {PerRoom} clients, {seconds} s measured per server, {rounds} round(s){(cpus is null ? "" : $", servers pinned to CPU(s) {cpus}")}");
        // Another build of the server (NET_BENCH_OTHER_SERVER=path/Skarnvold.Server.dll), measured alongside, e.g. the one before a change.
        string? other = Environment.GetEnvironmentVariable("NET_BENCH_OTHER_SERVER");
        // The name "bare echo" is also a key: it selects the echo protocol in the Measure call and
        // finds the baseline among the results, so the three spellings must stay the same.
        var contenders = new List<(string Name, string? Dll)> { ("room server", null), ("bare echo", null) };
        if (other is not null) contenders.Insert(1, ("other room server", other));
        // The baseline gets a list too, but it stays empty, which is why the summary below filters
        // on Count.
        var ratios = contenders.ToDictionary(c => c.Name, _ => new List<double>());
        for (int round = 1; round <= rounds; round++)
        {
            Console.WriteLine($"round {round}: load average {BatchStats.LoadAverage()}");
            // Each round starts with the next contender, so a trend in the machine's load is shared out.
            var order = contenders.Skip((round - 1) % contenders.Count).Concat(contenders.Take((round - 1) % contenders.Count)).ToList();
            // ToDictionary calls Measure as it walks the order, so the servers are loaded one
            // after another and never compete with each other. With two contenders, round 2 starts
            // with the bare echo.
            var results = order.ToDictionary(c => c.Name, c => Measure(c.Name, rooms, seconds, c.Name == "bare echo", cpus, c.Dll));
            var echo = results["bare echo"];
            foreach (var c in contenders)
            {
                var x = results[c.Name];
                Print(x, rooms * PerRoom);
                // Records compare by value and the names differ between contenders, so this skips
                // just the baseline itself.
                if (x == echo) continue;
                // Dividing costs per message, not total times, keeps the ratio fair when the two
                // servers handled different numbers of messages: 6 µs against 4 µs gives 1.50.
                double ratio = PerMessageUs(x) / PerMessageUs(echo);
                ratios[c.Name].Add(ratio);
                double userRatio = x.UserSeconds / (x.In + x.Out) / (echo.UserSeconds / (echo.In + echo.Out));
                Console.WriteLine($"  {c.Name} CPU per message / bare echo CPU per message: {ratio:0.00} (time in the process alone: {userRatio:0.00})");
            }
            Console.WriteLine($"  load average after: {BatchStats.LoadAverage()}");
        }
        foreach (var (name, list) in ratios.Where(r => r.Value.Count > 0))
        {
            // The median needs sorted ratios. For an even count the upper of the two middle values
            // is taken: with 4 rounds, index 2.
            list.Sort();
            Console.WriteLine($"{name} / bare echo over {rounds} round(s): {string.Join(", ", list.Select(x => x.ToString("0.00")))} (median {list[list.Count / 2]:0.00})");
        }
    }

    /// <summary>
    /// For example, 6 s of processor time over 1,200,000 messages is 5 µs each. The division is in
    /// floating point, so a run without messages gives infinity or NaN rather than an exception.
    /// </summary>
    private static double PerMessageUs(Result x) => x.CpuSeconds * 1e6 / (x.In + x.Out);

    private static void Print(Result x, int clients)
    {
        // Processor seconds per second of wall time: 3 s used in a 12 s window is 0.25, printed as
        // 25% of a core. A server busy on several threads can pass 100%.
        double cores = x.CpuSeconds / x.Seconds;
        Console.WriteLine($"  {x.Name}: {clients} clients, in {x.In / x.Seconds:0}/s, out {x.Out / x.Seconds:0}/s, server CPU {cores * 100:0.0}% of a core, " +
                          $"{PerMessageUs(x):0.00} µs per message ({x.UserSeconds * 1e6 / (x.In + x.Out):0.00} in the process, the rest in the kernel's sends and receives), {(double.IsNaN(x.AllocatedPerMessage) ? "?" : x.AllocatedPerMessage.ToString("0.0"))} B allocated per message");
        Console.WriteLine($"    call round trip idle: {Describe(x.IdleRttMs)}");
        // Ten probes calling every 10 ms give about 1,000 samples a second, so the default 12 s
        // should pass 10,000. At that count p99 has about 100 samples above it.
        Console.WriteLine($"    call round trip under load: {Describe(x.RttMs)}{(x.RttMs.Length < 10_000 ? " (fewer than 10,000 samples)" : "")}");
        if (x.Health.Length > 0) Console.WriteLine($"    last {x.Health}");
    }

    private static string Describe(double[] ms)
    {
        // Average and the last-element lookup below would throw on an empty array.
        if (ms.Length == 0) return "no samples";
        // Sorts the caller's array in place; the maximum is then the last element.
        Array.Sort(ms);
        return $"mean {ms.Average():0.000} ms, p50 {BatchStats.Quantile(ms, 0.5):0.000} ms, p99 {BatchStats.Quantile(ms, 0.99):0.000} ms, " +
               $"max {ms[^1]:0.0} ms ({ms.Length} samples)";
    }

    /// <summary>
    /// Binding to port 0 lets the system choose an unused UDP port. The socket closes on return,
    /// which frees the port for the child process to bind.
    /// </summary>
    private static int FreePort()
    {
        using var u = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)u.Client.LocalEndPoint!).Port;
    }

    /// <summary>A server's own figures as it prints them: when each line came and what it said.</summary>
    private sealed class ServerOutput
    {
        public readonly List<(double At, string Line)> Lines = new();
        /// <summary>
        /// Line times are seconds on this clock, so a window passed to Between has to be read from
        /// it too, not from another stopwatch.
        /// </summary>
        public readonly Stopwatch Clock = Stopwatch.StartNew();

        /// <summary>
        /// Runs on the thread that delivers the child's output while Measure may be reading, hence
        /// the lock.
        /// </summary>
        public void Add(string line)
        {
            lock (Lines) Lines.Add((Clock.Elapsed.TotalSeconds, line));
        }

        /// <summary>
        /// Both ends are inclusive. ToList runs inside the lock, so the caller gets a list that
        /// later output cannot change.
        /// </summary>
        public List<string> Between(double from, double to)
        {
            lock (Lines) return Lines.Where(l => l.At >= from && l.At <= to).Select(l => l.Line).ToList();
        }
    }

    /// <summary>
    /// Returns once the child has printed a line containing "listening on", so clients can connect
    /// straight away. Both servers' output must keep that phrase, or the wait ends in an exception
    /// after 15 s.
    /// </summary>
    private static Process StartServer(bool echo, int port, string? cpus, ServerOutput output, string? serverDll)
    {
        string dir = AppContext.BaseDirectory;
        string[] command = echo
            ? ["dotnet", Path.Combine(dir, "Skarnvold.Bench.dll"), "net-echo-server", port.ToString()]
            : ["dotnet", serverDll ?? Path.Combine(dir, "Skarnvold.Server.dll"), "--port", port.ToString(), "--region", "bench", "--bind", "127.0.0.1", "--health", "1"];
        // taskset sets the affinity and then replaces itself with the given command, so the
        // process id and processor times read later are still the server's.
        if (cpus is not null) command = ["taskset", "-c", cpus, .. command];
        var psi = new ProcessStartInfo(command[0], command[1..]) { RedirectStandardOutput = true, RedirectStandardError = true };
        var p = Process.Start(psi)!;
        var ready = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream, not an empty line.
            if (e.Data is null) return;
            if (e.Data.Contains("listening on")) ready.Set();
            output.Add(e.Data);
        };
        // Reading begins after the handler is attached, so the ready line cannot slip by unheard.
        p.BeginOutputReadLine();
        // Nobody listens to the error lines, but the redirected pipe must still be drained, or a
        // child that writes a lot to it would block once it is full.
        p.BeginErrorReadLine();
        if (!ready.Wait(15000)) throw new InvalidOperationException("server did not start");
        return p;
    }

    /// <summary>Bytes the server allocated per message handled (in and out) over its lines within the window.</summary>
    private static double AllocatedPerMessage(bool echo, List<string> lines)
    {
        if (echo)
        {
            var totals = lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^echo: in (\d+), out (\d+), allocated (\d+)$"))
                .Where(m => m.Success).Select(m => (In: long.Parse(m.Groups[1].Value), Out: long.Parse(m.Groups[2].Value), Bytes: long.Parse(m.Groups[3].Value))).ToList();
            // The echo server prints running totals, so a figure takes the difference of two
            // lines.
            if (totals.Count < 2) return double.NaN;
            // First and last totals in the window: going from 1,000 in, 7,000 out and 80,000 B to
            // 2,000 in, 14,000 out and 160,000 B is 80,000 B over 8,000 messages, or 10 B each.
            // The Max guards against dividing by zero when nothing moved.
            var (a, b) = (totals[0], totals[^1]);
            return (b.Bytes - a.Bytes) / (double)Math.Max(1, b.In - a.In + b.Out - a.Out);
        }
        // Each health line gives rates over its own interval.
        var rates = lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"messages in (\d+)/s, out (\d+)/s.*allocated ([\d.]+) KB/s"))
            .Where(m => m.Success).Select(m => (Msgs: double.Parse(m.Groups[1].Value) + double.Parse(m.Groups[2].Value), Bytes: double.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) * 1024)).ToList();
        if (rates.Count == 0) return double.NaN;
        // Summing before dividing weights each line by its traffic: 400 and 600 messages a second
        // with 10 and 15 KB a second give 25,600 B over 1,000 messages, or 25.6 B.
        return rates.Sum(x => x.Bytes) / Math.Max(1, rates.Sum(x => x.Msgs));
    }

    private static Result Measure(string name, int rooms, int seconds, bool echo, string? cpus, string? serverDll)
    {
        int port = FreePort();
        var output = new ServerOutput();
        using var server = StartServer(echo, port, cpus, output, serverDll);
        var endpoint = new IPEndPoint(IPAddress.Loopback, port);
        // One token ends all driver threads and the probe thread.
        var stop = new CancellationTokenSource();
        // The probes first time calls on an idle server, then keep timing them under the load. Each
        // stays within the server's per-client rate limit; together they call once a millisecond.
        var rtt = new List<double>();
        // The load takes rooms 0 to rooms - 1, so probes start above that: 51 to 60 by default.
        // Each is alone in its room and so has to create it. The offsets of 0 to 9 ms spread the
        // ten probes over their 10 ms interval, and all of them add to the same rtt list.
        var probes = Enumerable.Range(0, Probes).Select(i => new LoadClient(endpoint, echo, rooms + 1 + i, creator: true) { Probe = true, Rtt = rtt, ProbeOffsetMs = i * ProbeIntervalMs / (double)Probes }).ToList();
        probes.ForEach(p => p.Start());
        // The raised priority keeps the load threads from delaying the probes, which would show up
        // as server latency.
        var probeThread = new Thread(() => DriveProbes(probes, stop.Token)) { IsBackground = true, Priority = ThreadPriority.AboveNormal };
        probeThread.Start();
        // After 15 s the run goes on with whichever probes are playing; missing ones mean fewer
        // samples.
        var idleUntil = DateTime.UtcNow.AddSeconds(15);
        while (probes.Any(p => !p.Playing) && DateTime.UtcNow < idleUntil) Thread.Sleep(10);
        // The first second warms up both ends (JIT, pools) and is not counted.
        Thread.Sleep(1000);
        lock (rtt) rtt.Clear();
        Thread.Sleep(3000);
        double[] idle;
        // A copy is taken because the probe thread goes on adding to the list. Three seconds give
        // about 3,000 idle samples.
        lock (rtt) idle = rtt.ToArray();

        var clients = new List<LoadClient>();
        for (int room = 0; room < rooms; room++)
            for (int i = 0; i < PerRoom; i++)
                clients.Add(new LoadClient(endpoint, echo, room, i == 0));
        // Half the processors, held between 2 and 8: 12 processors give 6 threads, 2 give 2 and 32
        // give 8. The modulo below puts each client on exactly one thread, which its unlocked
        // fields depend on.
        int threads = Math.Max(2, Math.Min(8, Environment.ProcessorCount / 2));
        var drivers = Enumerable.Range(0, threads).Select(t => new Thread(() => Drive(clients.Where((_, i) => i % threads == t).ToList(), stop.Token)) { IsBackground = true }).ToList();
        // Connect gradually, as players do, rather than all in one instant.
        foreach (var c in clients) { c.Start(); Thread.Sleep(1); }
        // Drivers start after every Start call has returned, so no thread steps a client whose
        // manager is still being set up.
        drivers.ForEach(d => d.Start());

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (clients.Any(c => !c.Playing) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        // Counted before the window and reported at the end if short, because the run goes ahead
        // after the deadline even with clients missing.
        int playing = clients.Count(c => c.Playing);
        Thread.Sleep(2000);

        // Drops what was counted while clients were still joining, so the counts and the processor
        // times cover the same window.
        foreach (var c in clients) c.ResetCounts();
        lock (rtt) rtt.Clear();
        // Refresh discards what the Process object has cached, so the readings on both sides of
        // the window are current.
        server.Refresh();
        var cpu0 = server.TotalProcessorTime;
        var user0 = server.UserProcessorTime;
        // Taken from the output clock because the lines are stamped with it. The search below
        // starts one second later, since an earlier line would partly describe the time before the
        // window.
        double from = output.Clock.Elapsed.TotalSeconds;
        var sw = Stopwatch.StartNew();
        Thread.Sleep(seconds * 1000);
        server.Refresh();
        var cpu1 = server.TotalProcessorTime;
        var user1 = server.UserProcessorTime;
        // The measured length is used for the rates because Sleep can run longer than asked.
        double elapsed = sw.Elapsed.TotalSeconds;
        // A line printed just after the window still describes it (health lines cover the second before them).
        var lines = output.Between(from + 1, output.Clock.Elapsed.TotalSeconds + 0.5);
        long sent = clients.Sum(c => Interlocked.Read(ref c.Sent)), received = clients.Sum(c => Interlocked.Read(ref c.Received));
        double[] loaded;
        lock (rtt) loaded = rtt.ToArray();
        stop.Cancel();
        // The threads must have ended before the clients are stopped, because Step still polls and
        // updates their managers.
        drivers.ForEach(d => d.Join());
        probeThread.Join();
        foreach (var c in clients) c.Stop();
        probes.ForEach(p => p.Stop());
        // SIGTERM lets the server close down by itself; the echo server has a handler for it. One
        // that is still running after 5 s is killed.
        using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString()])) kill.WaitForExit();
        if (!server.WaitForExit(5000)) server.Kill(entireProcessTree: true);
        if (playing < clients.Count) Console.WriteLine($"  {name}: only {playing} of {clients.Count} clients reached play");
        // Echo output has no health lines, so the text stays empty and Print leaves that line out.
        string health = lines.LastOrDefault(l => l.Contains("health:")) ?? "";
        if (health.Length > 0) health = health[health.IndexOf("health:", StringComparison.Ordinal)..];
        return new Result(name, elapsed, sent, received, (cpu1 - cpu0).TotalSeconds, (user1 - user0).TotalSeconds, loaded, idle, AllocatedPerMessage(echo, lines), health);
    }

    /// <summary>
    /// The times given to Step come from this thread's own stopwatch, and clients keep their
    /// schedules on that scale, so a client must stay with one driver for its whole life.
    /// </summary>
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

    private static void DriveProbes(List<LoadClient> probes, CancellationToken stop)
    {
        var sw = Stopwatch.StartNew();
        double last = 0;
        while (!stop.IsCancellationRequested)
        {
            double now = sw.Elapsed.TotalMilliseconds;
            foreach (var probe in probes) probe.Step(now, (float)(now - last));
            last = now;
            // Spins instead of sleeping, because a sleep of a millisecond or more would be added
            // to round trips that may be shorter than that. The price is a processor kept busy for
            // the whole measurement.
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
        /// <summary>
        /// 0 is waiting to be let in, 1 is free to ask for a room, 2 is asked and waiting, 3 is in
        /// the room. Echo clients go from 0 straight to 3; a failed request goes from 2 back to 1.
        /// </summary>
        private int _stage;
        private int _view;
        private ushort _seq;
        /// <summary>
        /// Due times in milliseconds on the driver's clock; zero means nothing has been scheduled
        /// yet.
        /// </summary>
        private double _nextStream, _nextCall, _nextJoinTry;
        /// <summary>
        /// Send time of each unanswered probe call by its id, in milliseconds on the static Clock
        /// rather than the driver's.
        /// </summary>
        private readonly Dictionary<int, double> _pending = new();
        private int _probeId;
        /// <summary>
        /// Raised on the driver thread, reset and read from the measuring thread, so every access
        /// goes through Interlocked.
        /// </summary>
        public long Sent, Received;
        public bool Probe;
        public double ProbeOffsetMs;
        /// <summary>
        /// Measure replaces this with one list shared by all probes; the list object itself is the
        /// lock.
        /// </summary>
        public List<double> Rtt = new();
        public volatile bool Playing;
        private static readonly Stopwatch Clock = Stopwatch.StartNew();

        public LoadClient(IPEndPoint server, bool echo, int room, bool creator)
        {
            _server = server;
            _echo = echo;
            _room = room;
            _creator = creator;
            // With AutoRecycle the reader goes back to the pool after the handler returns, so
            // OnData must finish with its span before then. The event is raised from PollEvents,
            // and so on the driver thread.
            _mgr = new NetManager(_listener) { AutoRecycle = true, DisconnectTimeout = 10000 };
            _listener.NetworkReceiveEvent += (_, reader, _, _) => OnData(reader.GetRemainingBytesSpan());
        }

        public void Start()
        {
            _mgr.StartInManualMode(0);
            if (_echo)
            {
                // The key has to match the one the echo server accepts.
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
            // Counted before the message is handled, so the JoinedRoom that sets Playing is not
            // itself counted.
            if (Playing) Interlocked.Increment(ref Received);
            if (data.Length == 0) return;
            if (_echo)
            {
                // A probe's echo is the kind byte plus a four-byte id, five bytes in all.
                // BitConverter wrote the id in this same process, so the byte order agrees.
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
                    // Multiplying by ViewsPerActor gives every actor number its own range, so
                    // clients with different numbers use different view ids. Streams and calls use
                    // this id, so it is set before Playing.
                    _view = joined.LocalActor * ProtocolInfo.ViewsPerActor + 1;
                    Send(new InstantiateMsg(_view, false, "Characters/Team1/Bench", Vector3.Zero, Quaternion.Identity, 0, []));
                    _stage = 3;
                    Playing = true;
                    break;
                // Back to stage 1 so that Step asks again; a client may try to join before its
                // room's creator has made the room.
                case MessageType.OpFailed:
                    _stage = 1;
                    break;
                // Load clients only count these events; decoding them would cost driver time for
                // nothing.
                case MessageType.CallEvent when Probe:
                    var ev = (CallEventMsg)Message.Read(data);
                    if (ev.Args.Length == 1 && ev.Args[0] is int id) Answered(id);
                    break;
            }
        }

        private void Answered(int id)
        {
            // Removing the entry means a repeated or unknown id adds no sample.
            if (!_pending.Remove(id, out double t0)) return;
            double ms = Clock.Elapsed.TotalMilliseconds - t0;
            lock (Rtt) Rtt.Add(ms);
        }

        /// <summary>
        /// Step and OnData both run on the client's driver thread, so one reused writer is enough.
        /// Anything not marked Sequenced goes out reliable and ordered.
        /// </summary>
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

        /// <summary>
        /// Encoded once with the same values the room clients stream, so both servers carry
        /// payloads of similar size; the echo server passes the body on unread.
        /// </summary>
        private static readonly byte[] StreamBody = new StreamMsg(1001, 1, [Vector3.One, Quaternion.Identity, "Player 7", Vector3.One, Quaternion.Identity, "Team_1", "runFront", "Null", "M4", "gun", false]).ToBytes();
        private static readonly byte[] CallBody = new CallMsg(1001, CallTarget.Others, 0, "SyncWeaponsRPC", ["syncMachineGun", 1.5f]).ToBytes();

        public void Step(double nowMs, float elapsedMs)
        {
            // Polling first lets a Welcome or JoinedRoom that has arrived take effect in this same
            // step.
            _mgr.PollEvents();
            if (_peer is { ConnectionState: LiteNetLib.ConnectionState.Connected })
            {
                if (_echo && _stage == 0)
                {
                    // The group travels as one byte; the default rooms, 0 to 49 for load and 51 to
                    // 60 for probes, fit in it. The server sends no reply to a join, so the client
                    // counts as playing at once.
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
                    // Keeps at least 200 ms between attempts, so early joiners do not flood the
                    // server with requests while their room is missing.
                    _nextJoinTry = nowMs + 200;
                }
                if (Playing)
                {
                    if (Probe)
                    {
                        if (nowMs >= _nextCall)
                        {
                            // Later calls are planned from the previous due time, not from now, so
                            // a late step does not slow the rate. Probe 3 calling first at 500 ms
                            // is next due at 513, then at 523 even if the step ran at 513.4.
                            _nextCall = (_nextCall == 0 ? nowMs + ProbeOffsetMs : _nextCall) + ProbeIntervalMs;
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
                            // The random part spreads the clients over the 100 ms interval, so
                            // they do not all stream at the same moment: a first send at 40 with
                            // 30 drawn makes the next due at 170, then 270.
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
