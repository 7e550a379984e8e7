namespace Skarnvold.Server;

/// <summary>Limits and timings of a room server. docs/networking.md explains each number.</summary>
public sealed record ServerSettings
{
    /// <summary>Region code this process serves (one region per process).</summary>
    public string Region { get; init; } = "eu";
    /// <summary>The only game version admitted; null admits any.</summary>
    public string? GameVersion { get; init; }
    /// <summary>Seconds of the clock the server lives on (room clock, rate limits); null for the wall clock.</summary>
    public Func<double>? Clock { get; init; }

    public int MaxPeers { get; init; } = 4000;
    /// <summary>Confirmed connections from one IP address, so one host's sockets cannot fill the server (handshakes that never confirm are evicted instead).</summary>
    public int MaxPeersPerAddress { get; init; } = 16;
    /// <summary>Connections that have not confirmed yet (echoed the welcome's token, which needs receiving what the server sends); past this the oldest is dropped, so a flood of handshakes cannot fill the server.</summary>
    public int MaxUnconfirmedPeers { get; init; } = 1024;
    public int MaxRooms { get; init; } = 1000;
    /// <summary>Upper bound of a room's player limit (a room asking for 0 or more gets this).</summary>
    public int MaxPlayersPerRoom { get; init; } = 32;

    /// <summary>Largest incoming message, in bytes.</summary>
    public int MaxMessageBytes { get; init; } = 8192;
    public int MaxNameLength { get; init; } = 64;
    public int MaxMethodNameLength { get; init; } = 64;
    public int MaxPropertyKeyLength { get; init; } = 64;
    public int MaxPropertyTextLength { get; init; } = 1024;
    public int MaxRoomProperties { get; init; } = 64;
    public int MaxPlayerProperties { get; init; } = 32;
    public int MaxViewsPerRoom { get; init; } = 4000;
    public int MaxBufferedCallsPerRoom { get; init; } = 4000;
    /// <summary>Bytes of objects (their instantiation) and buffered calls one client may keep stored in its room.</summary>
    public long MaxStoredBytesPerClient { get; init; } = 256 * 1024;
    /// <summary>Bytes of objects and buffered calls one room may keep, all its clients together.</summary>
    public long MaxStoredBytesPerRoom { get; init; } = 1024 * 1024;
    /// <summary>Bytes of objects and buffered calls of every room together: the server's own bound.</summary>
    public long MaxStoredBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Token bucket of each client: messages per second (pings excluded) and burst size.</summary>
    public double MessagesPerSecond { get; init; } = 150;
    public double MessageBurst { get; init; } = 300;
    /// <summary>Pings have a bucket of their own (a client pings about once a second), so the clock never waits behind a flood of calls.</summary>
    public double PingsPerSecond { get; init; } = 30;
    public double PingBurst { get; init; } = 60;

    /// <summary>
    /// Wrong passwords from one address, or against one room, within <see cref="PasswordFailureWindowSeconds"/>
    /// before password joins from there (or to that room) wait: <see cref="PasswordBackoffSeconds"/>, doubling
    /// with each further block up to <see cref="MaxPasswordBackoffSeconds"/>.
    /// </summary>
    public int PasswordFailuresPerAddress { get; init; } = 5;
    public int PasswordFailuresPerRoom { get; init; } = 20;
    public double PasswordFailureWindowSeconds { get; init; } = 60;
    public double PasswordBackoffSeconds { get; init; } = 5;
    public double MaxPasswordBackoffSeconds { get; init; } = 300;

    /// <summary>Malformed packets a client may send within <see cref="MalformedWindowSeconds"/> before it is dropped.</summary>
    public int MaxMalformedPackets { get; init; } = 20;
    public double MalformedWindowSeconds { get; init; } = 10;

    /// <summary>Seconds between room-list pushes to lobby clients (only when something changed).</summary>
    public double LobbyPushInterval { get; init; } = 0.25;
    /// <summary>A tick (poll, timers, flush) or a message's handling longer than this, in milliseconds, counts as an overrun in the health line.</summary>
    public double TickBudgetMs { get; init; } = 5;
    /// <summary>Seconds between health lines; 0 turns them off.</summary>
    public double HealthInterval { get; init; } = 10;
    /// <summary>Longest a disconnected player may stay inactive, in milliseconds.</summary>
    public int MaxPlayerTtlMs { get; init; } = 300_000;
    /// <summary>Bytes of room list sent in one push; rooms beyond it are left out of that push.</summary>
    public int MaxRoomListBytes { get; init; } = 16_000;
}
