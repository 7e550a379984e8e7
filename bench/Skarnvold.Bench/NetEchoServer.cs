using System.Net;
using LiteNetLib;

namespace Skarnvold.Bench;

/// <summary>
/// The yardstick for the room server: bare LiteNetLib with the same fan-out and the same flush
/// policy, no protocol. Byte 0 of a message: 0 join group (byte 1), 1 stream to the others of the
/// group, 2 call to the others, 3 echo to the sender.
/// </summary>
public static class NetEchoServer
{
    public static int Run(string[] args)
    {
        int port = int.Parse(args[0]);
        var groups = new Dictionary<int, List<NetPeer>>();
        var groupOf = new Dictionary<NetPeer, int>();
        var gate = new object();
        var listener = new EventBasedNetListener();
        var mgr = new NetManager(listener) { UnsyncedEvents = true, AutoRecycle = true };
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
                        var d = data.ToArray();
                        var how = data[0] == 1 ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
                        foreach (var other in groups[mine])
                            if (other != peer) other.Send(d, 0, how);
                        break;
                    case 3:
                        peer.Send(data, 0, DeliveryMethod.ReliableOrdered);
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
        done.Wait();
        mgr.Stop();
        return 0;
    }
}
