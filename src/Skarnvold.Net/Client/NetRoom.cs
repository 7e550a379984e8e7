/*
 * Holds one client's local copy of its room, where reads come from memory and writes go through
 * the owning client, which updates this copy and, when online, sends the change to the server.
 */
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
    /// <summary>
    /// Counts afresh on each read and skips inactive players, so it can be lower than
    /// Players.Count.
    /// </summary>
    public int PlayerCount => _players.Count(p => !p.IsInactive);

    public bool IsOpen
    {
        get => _open;
        // The null leaves visibility untouched; the client sets _open itself before sending.
        set => _client.SetRoomFlags(open: value, visible: null);
    }

    public bool IsVisible
    {
        get => _visible;
        set => _client.SetRoomFlags(open: null, visible: value);
    }

    /// <summary>
    /// Finds inactive players too; null when no actor matches.
    /// </summary>
    public NetPlayer? GetPlayer(int actorNumber) => _players.Find(p => p.ActorNumber == actorNumber);

    public bool SetCustomProperties(PropertyTable changes) => _client.SetRoomProperties(changes);

    public override string ToString() => $"Room '{Name}' {PlayerCount}/{MaxPlayers}";
}

