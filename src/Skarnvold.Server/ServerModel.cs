namespace Skarnvold.Server;

internal sealed class Peer
{
    public int Connection;
    public string Remote = "";
    /// <summary>The IP address alone (or the whole remote name where it is not one).</summary>
    public string Address = "";
    /// <summary>What the client must echo to be confirmed.</summary>
    public int Token;
    public string UserId = "";
    public string GameVersion = "";
    /// <summary>The region lobby this client asked for (the server's own when it named none).</summary>
    public string Region = "";
    public bool InLobby;
    public bool Confirmed;
    public ServerRoom? Room;
    public ServerPlayer? Player;
    public double Tokens;
    public double TokensAt;
    public double PingTokens;
    public double PingTokensAt;
    public int Malformed;
    public double MalformedSince;
    public PeerLines Lines = null!;

    public override string ToString() => Player is { } p ? $"client {Connection} (actor {p.Actor} in \"{Room?.Name}\")" : $"client {Connection} ({Remote})";
}

/// <summary>Each client's own log budgets, so one hostile client neither floods the log nor hides another's lines.</summary>
internal sealed class PeerLines(LogSource log, Func<double> clock)
{
    public readonly RateLimitedLog Dropped = new(log, clock);
    public readonly RateLimitedLog Pings = new(log, clock);
    public readonly RateLimitedLog Malformed = new(log, clock);
    public readonly RateLimitedLog Refused = new(log, clock, linesPerWindow: 10);
    /// <summary>Unreliable and frequent: a summary at most once a second.</summary>
    public readonly RateLimitedLog Streams = new(log, clock);
}

internal sealed class ServerPlayer
{
    public int Actor;
    public string Nickname = "";
    public string UserId = "";
    public Skarnvold.Net.PropertyTable Props = new();
    public Peer? Peer;
    /// <summary>Bytes of this player's objects and buffered calls the room keeps.</summary>
    public long StoredBytes;
    public bool Inactive => Peer is null;
    public double InactiveUntil;
}

internal sealed class ViewRecord
{
    public int ViewId;
    public int Owner;
    /// <summary>The actor who created it (a room object's owner is 0); its bytes count against that actor.</summary>
    public int Creator;
    public long Order;
    public byte[] Event = [];
}

internal sealed class BufferedCall
{
    public int ViewId;
    public int Sender;
    public byte[] Event = [];
}

internal sealed class ServerRoom
{
    public string Name = "";
    public string Region = "";
    public int MaxPlayers;
    public bool Open = true, Visible = true, Cleanup = true;
    public int PlayerTtlMs;
    public string[] LobbyKeys = [];
    public Skarnvold.Net.PropertyTable Props = new();
    public string Password = "";
    public readonly Backoff PasswordFailures = new();
    public readonly List<ServerPlayer> Players = new();
    public int NextActor = 1;
    public int Master;
    public readonly Dictionary<int, ViewRecord> Views = new();
    public readonly List<BufferedCall> Buffered = new();
    public long ViewOrder;
    /// <summary>Bytes of <see cref="Views"/> and <see cref="Buffered"/> events.</summary>
    public long StoredBytes;

    public int ActiveCount => Players.Count(p => !p.Inactive);
    public ServerPlayer? Get(int actor) => Players.Find(p => p.Actor == actor);
    public IEnumerable<ServerPlayer> Active => Players.Where(p => !p.Inactive);
}
