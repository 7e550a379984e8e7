using Skarnvold.Net;

namespace Skarnvold.Server;

/// <summary>
/// The server inside the game's own process on 127.0.0.1, so online play works with no separate
/// server. One per port per process; a second copy of the game finds the port taken and joins it.
/// </summary>
public static class EmbeddedServer
{
    private static readonly object Gate = new();
    private static readonly Dictionary<int, ServerHost> Hosts = new();

    /// <summary>Starts the server on the port, or returns the one already running; gives its address.</summary>
    public static string StartOrGet(int port, ServerSettings? settings = null, LogSink? log = null)
    {
        lock (Gate)
        {
            if (Hosts.TryGetValue(port, out var h)) return h.Address;
            string address = $"127.0.0.1:{port}";
            // A second copy of the game finds the first one's server here: an expected case, so it is
            // found out before the network library would report a failed bind as an error.
            if (PortTaken(port))
            {
                JoiningLine(address, log);
                return address;
            }
            try
            {
                h = ServerHost.StartUdp(port, settings ?? new ServerSettings { Region = "embedded", HealthInterval = 0 }, log);
                Hosts[port] = h;
                return h.Address;
            }
            catch (System.Net.Sockets.SocketException)
            {
                // Taken between the look and the bind.
                JoiningLine(address, log);
                return address;
            }
        }
    }

    private static void JoiningLine(string address, LogSink? log) =>
        (log ?? ProcessLog.Sink).For("server").Info($"embedded server already running on {address}; joining it");

    private static bool PortTaken(int port)
    {
        try
        {
            using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            probe.ExclusiveAddressUse = true;
            probe.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port));
            return false;
        }
        catch (System.Net.Sockets.SocketException e) when (e.SocketErrorCode == System.Net.Sockets.SocketError.AddressAlreadyInUse)
        {
            return true;
        }
    }

    public static void StopAll()
    {
        lock (Gate)
        {
            foreach (var h in Hosts.Values) h.Dispose();
            Hosts.Clear();
        }
    }
}
