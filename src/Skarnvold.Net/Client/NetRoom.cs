namespace Skarnvold.Net;

/// <summary>The room the client is in.</summary>
public sealed class NetRoom
{
    private readonly NetClient _client;
    internal readonly List<NetPlayer> _players = new();

    internal NetRoom(NetClient client, string name)
    {
        _client = client;
        Name = name;
    }

    public string Name { get; }
    public byte MaxPlayers { get; internal set; }
    internal bool _open = true, _visible = true;
    public IReadOnlyList<string> LobbyKeys { get; internal set; } = [];
    public PropertyTable CustomProperties { get; } = new();

    /// <summary>Players in join order (inactive ones included).</summary>
    public IReadOnlyList<NetPlayer> Players => _players;
    public int PlayerCount => _players.Count(p => !p.IsInactive);

    public bool IsOpen
    {
        get => _open;
        set => _client.SetRoomFlags(open: value, visible: null);
    }

    public bool IsVisible
    {
        get => _visible;
        set => _client.SetRoomFlags(open: null, visible: value);
    }

    public NetPlayer? GetPlayer(int actorNumber) => _players.Find(p => p.ActorNumber == actorNumber);

    public bool SetCustomProperties(PropertyTable changes) => _client.SetRoomProperties(changes);

    public override string ToString() => $"Room '{Name}' {PlayerCount}/{MaxPlayers}";
}

/// <summary>A room as listed in the lobby: only its lobby-visible properties, and whether it has a password.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool HasPassword, PropertyTable CustomProperties)
{
    public bool IsVisible => true;
}

/// <summary>Options of a new room.</summary>
public sealed class RoomOptions
{
    public byte MaxPlayers { get; set; } = 8;
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    /// <summary>Remove a leaving player's objects and buffered calls.</summary>
    public bool CleanupCacheOnLeave { get; set; } = true;
    /// <summary>How long a disconnected player stays inactive (may rejoin), in milliseconds; 0 removes at once.</summary>
    public int PlayerTtl { get; set; }
    public PropertyTable CustomRoomProperties { get; set; } = new();
    /// <summary>Keys of <see cref="CustomRoomProperties"/> that the lobby shows, in this order.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}
