/*
 * Turns "host:port" text into an endpoint and maps the game's delivery kinds to LiteNetLib's.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Skarnvold.Net;

internal static class UdpAddress
{
    public static IPEndPoint Parse(string address)
    {
        // The last colon splits the text, so "[::1]:5055" keeps its IPv6 host whole. A missing
        // colon (-1) or empty host (0) is refused.
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), out int port) || port is <= 0 or > 65535)
            throw new FormatException($"\"{address}\" is not host:port");
        string host = address[..colon];
        // Only names reach DNS, and the first IPv4 result wins.
        if (!IPAddress.TryParse(host, out var ip))
            ip = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
                 ?? throw new FormatException($"cannot resolve {host}");
        return new IPEndPoint(ip, port);
    }

    public static DeliveryMethod Method(Delivery d) => d == Delivery.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
}

