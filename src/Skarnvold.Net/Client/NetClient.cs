using System.Diagnostics;
using System.Numerics;
using LiteNetLib.Utils;
using Skarnvold.Engine;

namespace Skarnvold.Net;

/// <summary>
/// One world's client of the room service. Incoming messages are read in the network-receive
/// stage (unless the queue is paused), state streams written and outgoing packets flushed in the
/// network-send stage. In offline mode the room lives in this client alone.
/// </summary>
public sealed partial class NetClient : WorldSystem, IClientTransportHandler
{
    /// <summary>Starts (or finds) the in-process server on a port and returns its address; set by the server library.</summary>
    public static Func<int, string>? EmbeddedServerStarter { get; set; }

    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    private IClientTransport? _transport;
    private readonly NetDataWriter _writer = new();
    private readonly Queue<Incoming> _incoming = new();
    private readonly Dictionary<int, NetView> _views = new();
    private readonly List<object> _callbackTargets = new();
    private readonly Dictionary<string, int> _pendingRoomWrites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _pendingPlayerWrites = new(StringComparer.Ordinal);
    private readonly PropertyTable _localProps = new();
    private NetPlayer _localPlayer;
    private NetRoom? _room;
    private int _masterActor;
    private bool _offline;
    private string _gameVersion = "";
    private double _clockOffset;
    private double _bestRtt = double.MaxValue;
    private double _nextPing;
    private double _nextSerialize;
    private int _nextViewSlot;
    private int _nextRoomViewSlot;
    private string _pendingRoomName = "";

    public NetClient() : this(new NetSettings()) { }

    public NetClient(NetSettings settings)
    {
        Settings = settings;
        _localPlayer = new NetPlayer(this, -1, "", true);
        UserId = Guid.NewGuid().ToString("N");
    }

    public override int Order => -100;

    /// <summary>The client of the world being stepped (or entered), if it has one.</summary>
    public static NetClient? Current => World.Current?.GetSystem<NetClient>();

    public NetSettings Settings { get; }

    /// <summary>Stable per client; lets a dropped player rejoin its room as the same actor.</summary>
    public string UserId { get; set; }

    public ClientState State { get; private set; } = ClientState.PeerCreated;

    public ConnectionState ConnectionState => State switch
    {
        ClientState.ConnectingToServer => ConnectionState.Connecting,
        ClientState.Disconnecting => ConnectionState.Disconnecting,
        ClientState.PeerCreated or ClientState.Disconnected => ConnectionState.Disconnected,
        _ => ConnectionState.Connected,
    };

    public bool IsConnected => ConnectionState == ConnectionState.Connected;
    public bool InLobby => State == ClientState.JoinedLobby;
    public bool InRoom => _room is not null && State is ClientState.Joined;
    public NetRoom? Room => InRoom ? _room : null;
    public string CurrentRegion { get; private set; } = "";
    public string ServerAddress { get; private set; } = "";
    public DisconnectCause LastDisconnectCause { get; private set; }
    public string LastDisconnectReason { get; private set; } = "";

    public string NickName
    {
        get => _localPlayer.NickName;
        set => _localPlayer.NickName = value ?? "";
    }

    public NetPlayer LocalPlayer => _localPlayer;
    public NetPlayer? MasterClient => _room?.GetPlayer(_masterActor);
    public bool IsMasterClient => _offline ? InRoom : InRoom && _masterActor == _localPlayer.ActorNumber;
    public IReadOnlyList<NetPlayer> PlayerList => _room?.Players ?? [];
    public IEnumerable<NetPlayer> OtherPlayers => PlayerList.Where(p => !p.IsLocal);
    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = [];

    /// <summary>While false, incoming calls, streams and events wait in the queue.</summary>
    public bool IsMessageQueueRunning { get; set; } = true;
    public int QueuedMessages => _incoming.Count;

    /// <summary>The room clock in seconds (the local clock offline).</summary>
    public double Time => Now + (_offline ? 0 : _clockOffset);

    /// <summary>Clock pings answered since connecting.</summary>
    public int ClockSamples { get; private set; }

    /// <summary>Round-trip time to the server in milliseconds.</summary>
    public int RoundTripTime { get; private set; }

    private readonly Dictionary<string, int> _regionRoundTrips = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The last round trip measured in each region this client was connected to, in milliseconds.</summary>
    public IReadOnlyDictionary<string, int> RegionRoundTrips => _regionRoundTrips;

    private readonly List<RegionProbe> _probes = new();

    /// <summary>
    /// Starts measuring the round trip to every server of the region map that this client is not
    /// connected to (one probe per address; embedded regions are this machine and are skipped).
    /// The results land in <see cref="RegionRoundTrips"/> within a few frames.
    /// </summary>
    public void ProbeRegions(string gameVersion)
    {
        // A fixed server holds every region; the connection itself measures it.
        if (_offline || !string.IsNullOrEmpty(Settings.ServerAddress)) return;
        foreach (var group in ProtocolInfo.Regions.Select(r => r.Name).GroupBy(AddressOfRegion))
        {
            string address = group.Key;
            if (address == RegionMap.Embedded || (IsConnected && address == ServerAddress)) continue;
            if (_probes.Any(p => p.Address == address)) continue;
            try
            {
                IClientTransport t = address.StartsWith("mem:", StringComparison.Ordinal)
                    ? (Settings.InMemory ?? throw new InvalidOperationException("no in-memory network in the settings")).CreateClient()
                    : new UdpClientTransport(Settings.Udp);
                // A user id of its own: the probe must never look like this player rejoining.
                var payload = new ConnectPayload(ProtocolInfo.ConnectKey, ProtocolInfo.Version, gameVersion ?? "", Guid.NewGuid().ToString("N"), group.First());
                _probes.Add(new RegionProbe(t, group.ToList(), address, payload));
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                Log.Info($"cannot measure the round trip to {address}: {e.Message}");
            }
        }
    }

    private void PollProbes()
    {
        for (int i = _probes.Count - 1; i >= 0; i--)
        {
            var p = _probes[i];
            try { p.Poll(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(e, "region probe"); _probes.RemoveAt(i); p.Dispose(); continue; }
            if (!p.Done) continue;
            if (p.RoundTripMs is int ms)
                foreach (var region in p.Regions) _regionRoundTrips[region] = ms;
            string regions = string.Join(", ", p.Regions);
            Log.Info(p.RoundTripMs is int rtt ? $"{p.Address} ({regions}) answers in {rtt} ms" : $"{p.Address} ({regions}) did not answer the probe: {p.Failure}");
            _probes.RemoveAt(i);
            p.Dispose();
        }
    }

    /// <summary>Where a region is served: the fixed server, a "host:port" of the region map, or "embedded".</summary>
    public string AddressOfRegion(string region)
        => !string.IsNullOrEmpty(Settings.ServerAddress) ? Settings.ServerAddress : Settings.Regions.AddressOf(region);

    internal static double LocalSeconds => Clock.Elapsed.TotalSeconds;

    /// <summary>This client's own clock: the settings' clock when one is given, else the wall clock.</summary>
    private double Now => Settings.Clock?.Invoke() ?? LocalSeconds;

    public IReadOnlyCollection<NetView> Views => _views.Values;

    public NetView? GetView(int viewId) => _views.TryGetValue(viewId, out var v) && v ? v : null;

    /// <summary>Adds a non-component receiver of the callback interfaces.</summary>
    public void AddCallbackTarget(object target)
    {
        if (!_callbackTargets.Contains(target)) _callbackTargets.Add(target);
    }

    public void RemoveCallbackTarget(object target) => _callbackTargets.Remove(target);

    private LogSource Log => World.Log.For("net");

    // ---------------------------------------------------------------- connection

    /// <summary>Connects to the fixed server of the settings, or to the settings' region.</summary>
    public bool ConnectUsingSettings(string gameVersion)
    {
        if (!string.IsNullOrEmpty(Settings.ServerAddress) && RegionMap.CodeOf(Settings.Region) < 0) return ConnectToServer(Settings.ServerAddress, gameVersion);
        return ConnectToRegion(Settings.Region, gameVersion);
    }

    /// <summary>Connects to a region by code name ("eu", "us", ...).</summary>
    public bool ConnectToRegion(string region, string gameVersion)
    {
        if (RegionMap.CodeOf(region) < 0)
        {
            Log.Error($"unknown region \"{region}\"");
            return false;
        }
        // A fixed server hosts every region's lobby; otherwise the region map says where each lives.
        string address = AddressOfRegion(region);
        if (address == RegionMap.Embedded)
        {
            var starter = EmbeddedServerStarter;
            if (starter is null)
            {
                Log.Error($"region \"{region}\" is served embedded, but no embedded server is available in this process");
                return false;
            }
            try { address = starter(Settings.Regions.EmbeddedPort); }
            catch (Exception e)
            {
                Log.Error($"embedded server for region \"{region}\" did not start: {e.Message}");
                return false;
            }
        }
        if (!Connect(address, gameVersion, region.ToLowerInvariant())) return false;
        CurrentRegion = region.ToLowerInvariant();
        return true;
    }

    /// <summary>Connects to a region by its number (eu 0, us 1, asia 2, jp 3, au 5, ru 11).</summary>
    public bool ConnectToRegion(int code, string gameVersion)
    {
        if (RegionMap.NameOf(code) is not { } name) return Fail($"unknown region code {code}");
        return ConnectToRegion(name, gameVersion);
    }

    /// <summary>Connects to a server's own region lobby.</summary>
    public bool ConnectToServer(string address, string gameVersion) => Connect(address, gameVersion, "");

    private bool Connect(string address, string gameVersion, string region)
    {
        if (_offline)
        {
            Log.Error("cannot connect while in offline mode");
            return false;
        }
        if (State is not (ClientState.PeerCreated or ClientState.Disconnected))
        {
            Log.Error($"connect called while {State}");
            return false;
        }
        _transport?.Dispose();
        try
        {
            _transport = address.StartsWith("mem:", StringComparison.Ordinal)
                ? (Settings.InMemory ?? throw new InvalidOperationException("no in-memory network in the settings")).CreateClient()
                : new UdpClientTransport(Settings.Udp);
            _gameVersion = gameVersion ?? "";
            ServerAddress = address;
            State = ClientState.ConnectingToServer;
            _incoming.Clear();
            _bestRtt = double.MaxValue;
            ClockSamples = 0;
            RoundTripTime = 0;
            if (region.Length == 0) CurrentRegion = "";
            _transport.Connect(address, new ConnectPayload(ProtocolInfo.ConnectKey, ProtocolInfo.Version, _gameVersion, UserId, region).ToBytes());
            Log.Info($"connecting to {address} (game version {_gameVersion})");
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Log.Error($"cannot connect to {address}: {e.Message}");
            State = ClientState.Disconnected;
            return false;
        }
    }

    public void Disconnect()
    {
        if (_offline)
        {
            OfflineMode = false;
            return;
        }
        if (_transport is null || State is ClientState.PeerCreated or ClientState.Disconnected) return;
        State = ClientState.Disconnecting;
        _transport.Disconnect();
        Disconnected(DisconnectCause.ClientRequest, "disconnect requested");
    }

    /// <summary>A room simulated in this client: no server, calls run locally, the local player is master.</summary>
    public bool OfflineMode
    {
        get => _offline;
        set
        {
            if (value == _offline) return;
            if (value)
            {
                if (_transport is not null && State is not (ClientState.PeerCreated or ClientState.Disconnected))
                {
                    Log.Error("offline mode cannot start while connected; disconnect first");
                    return;
                }
                _offline = true;
                State = ClientState.ConnectedToServer;
                CurrentRegion = "";
                // No server: the last connection's round trip would show as this room's ping.
                RoundTripTime = 0;
                Notify<IConnectionCallbacks>(c => c.OnConnected());
            }
            else
            {
                if (_room is not null) LeaveRoomLocally();
                _offline = false;
                State = ClientState.Disconnected;
                Notify<IConnectionCallbacks>(c => c.OnDisconnected(DisconnectCause.ClientRequest, "offline mode ended"));
            }
        }
    }

    // ---------------------------------------------------------------- lobby and rooms

    public bool JoinLobby()
    {
        if (_offline || !IsConnected || InRoom) return false;
        State = ClientState.JoiningLobby;
        Send(new JoinLobbyMsg());
        return true;
    }

    public bool CreateRoom(string name, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        if (!CanEnterRoom("create a room")) return false;
        if (_offline)
        {
            EnterOfflineRoom(name, options);
            return true;
        }
        _pendingRoomName = name;
        State = ClientState.Joining;
        Send(new CreateRoomMsg(name, NickName, options.MaxPlayers, options.IsOpen, options.IsVisible, options.CleanupCacheOnLeave,
            options.PlayerTtl, options.CustomRoomPropertiesForLobby, options.CustomRoomProperties, new PropertyTable(_localProps)));
        return true;
    }

    /// <summary>Joins a listed room by name with the password the player typed (empty when none).</summary>
    public bool JoinRoom(string name, string? password = null) => Join(name, password ?? "", rejoin: false);

    /// <summary>Returns to a room this client dropped out of, as the same actor.</summary>
    public bool RejoinRoom(string name) => Join(name, "", rejoin: true);

    private bool Join(string name, string password, bool rejoin)
    {
        if (!CanEnterRoom("join a room")) return false;
        if (_offline)
        {
            EnterOfflineRoom(name, new RoomOptions { MaxPlayers = 1 });
            return true;
        }
        _pendingRoomName = name;
        State = ClientState.Joining;
        Send(new JoinRoomMsg(name, NickName, password, rejoin, new PropertyTable(_localProps)));
        return true;
    }

    private bool CanEnterRoom(string what)
    {
        if (_offline) return _room is null || Fail($"cannot {what}: already in room {_room.Name}");
        if (!IsConnected) return Fail($"cannot {what}: not connected");
        if (State is ClientState.Joining or ClientState.Joined or ClientState.Leaving) return Fail($"cannot {what} while {State}");
        return true;
    }

    private bool Fail(string text)
    {
        Log.Error(text);
        return false;
    }

    public bool LeaveRoom()
    {
        if (_room is null) return false;
        if (_offline)
        {
            LeaveRoomLocally();
            Notify<IMatchmakingCallbacks>(c => c.OnLeftRoom());
            return true;
        }
        State = ClientState.Leaving;
        Send(new LeaveRoomMsg());
        return true;
    }

    private void EnterOfflineRoom(string name, RoomOptions options)
    {
        _localPlayer = new NetPlayer(this, 1, NickName, true);
        _localPlayer.CustomProperties.Merge(_localProps);
        var room = new NetRoom(this, name) { MaxPlayers = options.MaxPlayers, LobbyKeys = options.CustomRoomPropertiesForLobby };
        room._open = options.IsOpen;
        room._visible = options.IsVisible;
        room.CustomProperties.Merge(options.CustomRoomProperties);
        room._players.Add(_localPlayer);
        _room = room;
        _masterActor = 1;
        _nextViewSlot = 0;
        _nextRoomViewSlot = 0;
        State = ClientState.Joined;
        Notify<IMatchmakingCallbacks>(c => c.OnCreatedRoom());
        Notify<IMatchmakingCallbacks>(c => c.OnJoinedRoom());
    }

    private void LeaveRoomLocally()
    {
        using var scope = World.Enter();
        foreach (var v in _views.Values.ToArray())
            if (v && v._networkInstantiated) EngineObject.Destroy(v.GameObject);
        foreach (var v in _views.Values.Where(v => v && !v._networkInstantiated)) v._hasReceived = false;
        _room = null;
        _masterActor = 0;
        _pendingPlayerWrites.Clear();
        _pendingRoomWrites.Clear();
        var nick = NickName;
        _localPlayer = new NetPlayer(this, -1, nick, true);
        _localPlayer.CustomProperties.Merge(_localProps);
        State = _offline ? ClientState.ConnectedToServer : IsConnectedTransport ? ClientState.ConnectedToServer : ClientState.Disconnected;
    }

    private bool IsConnectedTransport => _transport is not null && State is not (ClientState.Disconnected or ClientState.PeerCreated or ClientState.ConnectingToServer);

    // ---------------------------------------------------------------- properties

    internal bool SetRoomProperties(PropertyTable changes)
    {
        if (_room is null) return Fail("cannot write room properties: not in a room");
        if (_offline)
        {
            _room.CustomProperties.Merge(changes);
            var copy = new PropertyTable(changes);
            Notify<IInRoomCallbacks>(c => c.OnRoomPropertiesUpdate(copy));
            return true;
        }
        // The password stays with the server; members never hold it.
        var local = new PropertyTable(changes);
        local.Remove("Password");
        _room.CustomProperties.Merge(local);
        foreach (var k in local.Keys) _pendingRoomWrites[k] = _pendingRoomWrites.GetValueOrDefault(k) + 1;
        Send(new SetRoomPropsMsg(changes));
        return true;
    }

    internal bool SetPlayerProperties(NetPlayer player, PropertyTable changes)
    {
        if (!player.IsLocal || player != _localPlayer)
            return Fail($"cannot write properties of player {player.ActorNumber}: a client writes only its own");
        player.CustomProperties.Merge(changes);
        _localProps.Merge(changes);
        if (_room is null) return true;
        if (_offline)
        {
            var copy = new PropertyTable(changes);
            Notify<IInRoomCallbacks>(c => c.OnPlayerPropertiesUpdate(player, copy));
            return true;
        }
        foreach (var k in changes.Keys) _pendingPlayerWrites[k] = _pendingPlayerWrites.GetValueOrDefault(k) + 1;
        Send(new SetPlayerPropsMsg(player.ActorNumber, changes));
        return true;
    }

    /// <summary>Tries to write another player's properties (refused; here so the server's refusal can be tested).</summary>
    internal void SendPlayerPropertiesUnchecked(int actor, PropertyTable changes) => Send(new SetPlayerPropsMsg(actor, changes));

    internal void SetRoomFlags(bool? open, bool? visible)
    {
        if (_room is null) { Log.Error("cannot change room flags: not in a room"); return; }
        if (_offline)
        {
            if (open is { } o) _room._open = o;
            if (visible is { } v) _room._visible = v;
            return;
        }
        byte mask = (byte)((open is null ? 0 : SetRoomFlagsMsg.OpenBit) | (visible is null ? 0 : SetRoomFlagsMsg.VisibleBit));
        if (open is { } o2) _room._open = o2;
        if (visible is { } v2) _room._visible = v2;
        Send(new SetRoomFlagsMsg(mask, open ?? _room._open, visible ?? _room._visible));
    }

    /// <summary>Hands the master role to another player; the server accepts it only from the master.</summary>
    public bool SetMasterClient(NetPlayer player)
    {
        if (_room is null) return Fail("cannot set the master client: not in a room");
        if (_offline) return player.IsLocal;
        Send(new SetMasterMsg(player.ActorNumber));
        return true;
    }
}
