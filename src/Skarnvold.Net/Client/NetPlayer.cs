namespace Skarnvold.Net;

/// <summary>A player of the current room, as one client sees it.</summary>
public sealed class NetPlayer : INetActor
{
    private readonly NetClient? _client;

    internal NetPlayer(NetClient? client, int actorNumber, string nickname, bool isLocal)
    {
        _client = client;
        ActorNumber = actorNumber;
        NickName = nickname;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    public bool IsInactive { get; internal set; }
    public PropertyTable CustomProperties { get; } = new();

    public bool IsMasterClient => _client?.MasterClient is { } m && m.ActorNumber == ActorNumber && _client.InRoom;

    /// <summary>Writes properties of this player; only the local player's own are accepted.</summary>
    public bool SetCustomProperties(PropertyTable changes) => _client?.SetPlayerProperties(this, changes) ?? false;

    /// <summary>The service's standard player text: 'name' (inactive)(master).</summary>
    public override string ToString()
    {
        string master = IsMasterClient ? "(master)" : "";
        if (string.IsNullOrEmpty(NickName))
            return string.Format("#{0:00}{1}{2}", ActorNumber, IsInactive ? " (inactive)" : " ", master);
        return string.Format("'{0}'{1}{2}", NickName, IsInactive ? " (inactive)" : "", master);
    }
}
