using System.Net;
using Skarnvold.Net;

namespace Skarnvold.Server;

/// <summary>Runs a <see cref="RoomServer"/> on its own thread until disposed.</summary>
public sealed class ServerHost : IDisposable
{
    private readonly Thread _thread;
    private volatile bool _stop;

    public ServerHost(RoomServer server, TimeSpan? tickInterval = null)
    {
        Server = server;
        TickInterval = tickInterval ?? TimeSpan.FromMilliseconds(1);
        server.Start();
        _thread = new Thread(Loop) { IsBackground = true, Name = "room server" };
        _thread.Start();
    }

    public RoomServer Server { get; }
    public TimeSpan TickInterval { get; }
    public string Address => Server.Address;

    /// <summary>A UDP server on a port (0 picks a free one), events handled as they arrive.</summary>
    public static ServerHost StartUdp(int port, ServerSettings? settings = null, LogSink? log = null, IPAddress? bind = null, UdpSettings? udp = null)
    {
        // One thread reads, handles and answers: no hand-over between threads, one flush per pass.
        var transport = new UdpServerTransport(port, UdpServerThreading.CallingThread, bind ?? IPAddress.Loopback, udp);
        return new ServerHost(new RoomServer(transport, settings, log));
    }

    public static ServerHost StartInMemory(InMemoryNetwork network, string? name = null, ServerSettings? settings = null, LogSink? log = null)
        => new(new RoomServer(network.Listen(name), settings, log));

    private void Loop()
    {
        while (!_stop)
        {
            try { Server.Tick(); }
            catch (Exception e) { Server.Log.For("server").Exception(e, "room server tick"); }
            // Woken by the next packet, or the timers' tick.
            Server.WaitForData(TickInterval);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(5));
        Server.Dispose();
    }
}

