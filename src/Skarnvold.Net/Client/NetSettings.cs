namespace Skarnvold.Net;

/// <summary>How a client reaches the service and how often it talks.</summary>
public sealed class NetSettings
{
    /// <summary>A fixed server ("host:port" or an in-memory name); when empty the region map decides.</summary>
    public string? ServerAddress { get; set; }
    /// <summary>Region code used by <see cref="NetClient.ConnectUsingSettings"/> when no server is fixed.</summary>
    public string Region { get; set; } = "eu";
    public RegionMap Regions { get; set; } = RegionMap.Default;
    /// <summary>Used for addresses starting with "mem:".</summary>
    public InMemoryNetwork? InMemory { get; set; }
    public UdpSettings Udp { get; set; } = new();
    /// <summary>State stream writes per second.</summary>
    public int SerializationRate { get; set; } = 10;
    /// <summary>Seconds between clock pings.</summary>
    public double PingInterval { get; set; } = 1.0;
    public bool AutoJoinLobby { get; set; } = true;
    /// <summary>Seconds of the clock the client lives on (pings, stream pacing); null for the wall clock.</summary>
    public Func<double>? Clock { get; set; }
}

