using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Skarnvold.Bench;

/// <summary>
/// The yardstick for the room server: bare LiteNetLib with the same fan-out, no protocol. Each
/// packet is handled on the library's receive thread and flushed at once (the library's update
/// thread woken after every packet), and a 1 ms tick wakes it besides, as the room server's host
/// ticks. Byte 0 of a message: 0 join group (byte 1), 1 stream to the others of the group, 2 call
/// to the others, 3 echo to the sender. Prints "echo: in N, out N, allocated N" (totals) each second.
/// </summary>
public static class NetEchoServer
{
    public static int Run(string[] args)
    {
        int port = int.Parse(args[0]);
        var groups = new Dictionary<int, List<NetPeer>>();
        var groupOf = new Dictionary<NetPeer, int>();
        var gate = new object();
        long received = 0, sent = 0;
        var listener = new EventBasedNetListener();
        // IPv4 only, as the room server bound to 127.0.0.1 listens: one socket each.
        var mgr = new NetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false };
        listener.ConnectionRequestEvent += r => r.AcceptIfKey("echo");
        listener.PeerDisconnectedEvent += (p, _) =>
        {
            lock (gate)
                if (groupOf.Remove(p, out int g)) groups[g].Remove(p);
        };
        listener.NetworkReceiveEvent += (peer, reader, _, method) =>
        {
            var data = reader.GetRemainingBytesSpan();
            if (data.Length == 0) return;
            lock (gate)
            {
                received++;
                switch (data[0])
                {
                    case 0:
                        int g = data.Length > 1 ? data[1] : 0;
                        if (!groups.TryGetValue(g, out var list)) groups[g] = list = new List<NetPeer>();
                        list.Add(peer);
                        groupOf[peer] = g;
                        break;
                    case 1:
                    case 2:
                        if (!groupOf.TryGetValue(peer, out int mine)) break;
                        var how = data[0] == 1 ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
                        foreach (var other in groups[mine])
                            if (other != peer)
                            {
                                other.Send(data, 0, how);
                                sent++;
                            }
                        break;
                    case 3:
                        peer.Send(data, 0, DeliveryMethod.ReliableOrdered);
                        sent++;
                        break;
                }
            }
            mgr.TriggerUpdate();
        };
        mgr.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port);
        Console.WriteLine($"echo server listening on {port}");
        var done = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; done.Set(); });
        var tick = new Thread(() =>
        {
            var sw = Stopwatch.StartNew();
            long nextLine = 1000;
            while (!done.IsSet)
            {
                mgr.TriggerUpdate();
                if (sw.ElapsedMilliseconds >= nextLine)
                {
                    nextLine += 1000;
                    long i, o;
                    lock (gate) (i, o) = (received, sent);
                    Console.WriteLine($"echo: in {i}, out {o}, allocated {GC.GetTotalAllocatedBytes()}");
                }
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = "tick" };
        tick.Start();
        done.Wait();
        tick.Join();
        mgr.Stop();
        return 0;
    }
}
