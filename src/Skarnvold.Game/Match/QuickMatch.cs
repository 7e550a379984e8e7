using System.Globalization;
using Skarnvold.Engine;
using Skarnvold.Game.Progression;
using Skarnvold.Net;

namespace Skarnvold.Game.Match;

/// <summary>
/// The players' shortcut into a match: connects, joins the room of a map and mode (creating it,
/// with the properties a lobby-created room carries, when there is none yet) and loads the map.
/// Offline it makes the one-player room on the device instead. Lives across the scene load and
/// removes itself once the map is asked for.
/// </summary>
public sealed class QuickMatch : Component, IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks
{
    public const int MaxAttempts = 6;
    /// <summary>The weapons of an offline quick match, as a first mission would allow.</summary>
    public const string OfflineWeapons = "[WEP02][WEP03][WEP04][WEP05][WEP06][WEP07][WEP08][WEP09]";

    public string Map = "";
    public string Mode = GameModes.TDM;
    public bool Offline;
    public int RoundKills = 30;
    public byte MaxPlayers = 10;
    /// <summary>The player limit of a quick match in a mode that takes it from the survival list.</summary>
    public const byte SurvivalMaxPlayers = 4;
    public byte Bots = 2;

    private int _attempts;
    private bool _done;

    public string RoomName => MatchRooms.OnlineRoomName("Quick " + Map, Mode);

    /// <summary>Starts a quick match in the world (its object outlives the current scene).</summary>
    public static QuickMatch Begin(World world, string map, string mode, bool offline)
    {
        using var scope = world.Enter();
        var go = new GameObject(world, "QuickMatch");
        EngineObject.DontDestroyOnLoad(go);
        var q = go.AddComponent<QuickMatch>();
        q.Map = map;
        q.Mode = offline ? GameModes.DM : mode;
        q.Offline = offline;
        if (GameModes.Rules(q.Mode).SurvivalPlayerList) q.MaxPlayers = SurvivalMaxPlayers;
        return q;
    }

    private NetClient? Net => World.GetSystem<NetClient>();

    protected override void Start()
    {
        var net = Net;
        if (net is null) { Fail("no room service client in this world"); return; }
        if (!World.Scenes.Has(Map)) { Fail($"no map scene named \"{Map}\"; maps: {string.Join(", ", World.Scenes.Names)}"); return; }
        if (!Offline && !GameModes.Offered(Mode))
        {
            Fail($"unknown mode \"{Mode}\"; modes: {string.Join(", ", Enum.GetValues<ModeOptions>().Select(GameModes.NameOf))}");
            return;
        }
        if (string.IsNullOrEmpty(net.NickName)) net.NickName = PlayerName();
        Log.Info(Offline ? $"quick match: offline on {Map}" : $"quick match: {Mode} on {Map} (a room made here: kill target {RoundKills}, {Bots} bots)");
        if (Offline)
        {
            if (net.IsConnected && !net.OfflineMode) net.Disconnect();
            net.OfflineMode = true;
            net.CreateRoom(MatchRooms.OfflineRoomName(World.Random), MatchRooms.OfflineRoom(Map, RoundKills, Bots, OfflineWeapons));
            return;
        }
        if (net.InRoom) { Fail("already in a room"); return; }
        if (net.InLobby || (net.IsConnected && !net.Settings.AutoJoinLobby)) TryJoin();
        else if (!net.IsConnected && net.ConnectionState != ConnectionState.Connecting && !net.ConnectUsingSettings(MatchRooms.GameVersion))
            Fail("cannot connect to the room service");
    }

    /// <summary>The typed name of the profile, or a fresh "Player (n)".</summary>
    private string PlayerName()
    {
        string stored = m_PrefsHandler.GetString(ProfileKeys.PlayerName, null);
        return stored.Length > 0 ? stored : "Player (" + World.Random.Range(111, 9999).ToString(CultureInfo.InvariantCulture) + ")";
    }

    private void TryJoin()
    {
        if (_done) return;
        if (++_attempts > MaxAttempts) { Fail($"could not join or create room \"{RoomName}\""); return; }
        Net!.JoinRoom(RoomName);
    }

    private void TryCreate()
    {
        if (_done) return;
        if (++_attempts > MaxAttempts) { Fail($"could not join or create room \"{RoomName}\""); return; }
        var net = Net!;
        // The creator's nickname carries its level, as a room made in the lobby would show it.
        string bare = net.NickName;
        int tag = bare.LastIndexOf(" [", StringComparison.Ordinal);
        if (tag > 0 && bare.EndsWith(']')) bare = bare[..tag];
        int level = m_PrefsHandler.GetInt(ProfileKeys.Level, m_PrefsHandler.NoDefault);
        net.NickName = NicknameRule.ForRoomCreation(bare, Math.Max(1, level));
        net.CreateRoom(RoomName, MatchRooms.OnlineRoom(Map, Mode, RoundKills, MaxPlayers, Bots));
    }

    // The client rejoins the lobby after every failed attempt; only the first arrival starts one.
    public void OnJoinedLobby()
    {
        if (_attempts == 0) TryJoin();
    }

    public void OnJoinRoomFailed(short code, string message)
    {
        Log.Info($"quick match: no room to join ({message}); creating \"{RoomName}\"");
        TryCreate();
    }

    public void OnCreateRoomFailed(short code, string message)
    {
        Log.Info($"quick match: creating failed ({message}); joining \"{RoomName}\"");
        TryJoin();
    }

    public void OnJoinedRoom()
    {
        if (_done) return;
        _done = true;
        var net = Net!;
        var room = net.Room!;
        string scene = room.CustomProperties[RoomProperties.MapName] as string ?? room.CustomProperties[RoomProperties.Map] as string ?? Map;
        Log.Info($"quick match: in room \"{room.Name}\" as {net.NickName}; loading {scene}");
        // Nothing may reach the map before its match manager exists; the manager resumes the queue.
        net.IsMessageQueueRunning = false;
        World.Scenes.LoadScene(scene);
        Destroy(GameObject);
    }

    public void OnDisconnected(DisconnectCause cause, string reason)
    {
        if (!_done) Fail($"disconnected ({cause}: {reason})");
    }

    private void Fail(string why)
    {
        _done = true;
        Log.Error("quick match: " + why);
        Destroy(GameObject);
    }
}
