namespace Skarnvold.Net;

/// <summary>Settings shared by the UDP client and server transports.</summary>
public sealed record UdpSettings
{
    /// <summary>Milliseconds without a packet before a peer counts as gone.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;
    /// <summary>Most fragments of one reliable message; caps what one peer can make the server buffer.</summary>
    public int MaxFragments { get; init; } = 16;
    /// <summary>LiteNetLib's own update period, in milliseconds (sends are flushed explicitly besides).</summary>
    public int UpdateTimeMs { get; init; } = 15;
    /// <summary>Connect requests sent before giving up, and milliseconds between them.</summary>
    public int MaxConnectAttempts { get; init; } = 10;
    public int ReconnectDelayMs { get; init; } = 500;
    /// <summary>Local address a client binds to; null lets the system choose.</summary>
    public System.Net.IPAddress? LocalAddress { get; init; }
}
