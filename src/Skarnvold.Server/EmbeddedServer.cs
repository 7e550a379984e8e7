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
            try
            {
                h = ServerHost.StartUdp(port, settings ?? new ServerSettings { Region = "embedded", HealthInterval = 0 }, log);
                Hosts[port] = h;
                return h.Address;
            }
            catch (System.Net.Sockets.SocketException)
            {
                // Another process (another copy of the game) serves this port already.
                (log ?? ProcessLog.Sink).For("server").Info($"port {port} is served by another process; joining it");
                return $"127.0.0.1:{port}";
            }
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
