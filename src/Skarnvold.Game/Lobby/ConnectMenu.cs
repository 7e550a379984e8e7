using System.Collections;
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;
using Skarnvold.Net;

namespace Skarnvold.Game.Lobby;

/// <summary>
/// The menu's connection controller: keeps the client connected to the room service, refreshes
/// the room list, switches the menu's panels, creates rooms from the form and, once the client is
/// in a room, fades out and loads the room's map with the message queue held.
/// </summary>
public sealed class ConnectMenu : Component, IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks
{
    private static readonly WorldLocal<ConnectMenu?> Instance = new();
    private static readonly WorldLocal<bool> ChooseServe = new();

    public static ConnectMenu? instance
    {
        get => Instance.Value;
        private set => Instance.Value = value;
    }

    /// <summary>Cleared on disconnection.</summary>
    public static bool chooseserve
    {
        get => ChooseServe.Value;
        set => ChooseServe.Value = value;
    }

    /// <summary>Seconds before another automatic attempt after the server turned the client away.</summary>
    public const float RefusedRetryDelay = 5f;

    public IReadOnlyList<RoomInfo> allRooms = [];
    public bool connectingToRoom;
    public float fadeValue;
    public Texture2D? blackScreen, top;
    public GUISkin? guiSKin;
    /// <summary>Seconds spent unconnected in the menu.</summary>
    public float timer;
    public float m_RefreshServerTime = 3f;
    public float ChangeToLobbyTime = 1f;
    public bool DeletePrefs;
    /// <summary>Rank pictures, one per rank from rank 1.</summary>
    public List<Texture2D> RankTextures = new();
    /// <summary>The widget that shows the fade over the whole menu (the widget layer draws over the GUI).</summary>
    public Image? FadeImage;

    private RankRule _rank = new();
    private float _retryAt;
    private bool _versionRefused;

    /// <summary>The rank table of the menu.</summary>
    public List<Levels> Level => _rank.Level;
    public int MyLevel => _rank.MyLevel;

    /// <summary>Why the server last turned the client away, for the connect panel; empty when it did not.</summary>
    public string RefusalReason { get; private set; } = "";

    private NetClient? Net => World.GetSystem<NetClient>();
    private static r_MenuUIController? Ui => r_MenuUIController.instance;
    private string GameVersion => ServerChose.instance?.GameVersion ?? MatchRooms.GameVersion;

    protected override void Awake()
    {
        var older = instance;
        if (older is not null && older != this && older) Destroy(older);
        instance = this;
        RankRule.Current = _rank;
        // The rank must be known before any gun button of the menu judges its lock.
        _rank.UpdateRank();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        m_PrefsHandler.SetInt(ProfileKeys.GamePlays, m_PrefsHandler.GetInt(ProfileKeys.GamePlays, m_PrefsHandler.NoDefault) + 1);
        var net = Net;
        if (net is not null)
        {
            net.IsMessageQueueRunning = true;
            // Back from an offline match: the menu is online again.
            if (net.OfflineMode && !net.InRoom) net.OfflineMode = false;
        }
        World.Input.PointerLocked = false;
        World.Input.PointerVisible = true;
        allRooms = net?.RoomList ?? [];
        StartCoroutine(RefreshRoutine());
        if (DeletePrefs) World.Store.DeleteAll();
    }

    private IEnumerator RefreshRoutine()
    {
        yield return new WaitForSeconds(m_RefreshServerTime);
        StartCoroutine(RefreshRoutine());
        Ui?.RefreshServers();
        Log.Info("Servers Refreshed From Connect()");
    }

    protected override void Update()
    {
        AutoConnect();
        if (Net is not { IsConnected: true }) timer += World.Time.DeltaTime;
        _rank.UpdateRank();
        fadeValue = connectingToRoom ? Math.Clamp(fadeValue + World.Time.DeltaTime * 15f, 0f, 1f) : 0f;
        if (FadeImage is not null && FadeImage)
        {
            FadeImage.Color = new Color(0f, 0f, 0f, fadeValue);
            // While the screen goes black nothing under it may be pressed.
            FadeImage.RaycastTarget = connectingToRoom;
            FadeImage.Enabled = connectingToRoom;
        }
    }

    /// <summary>While not connected (and not on the way in or out), connect with the configured settings.</summary>
    private void AutoConnect()
    {
        var net = Net;
        if (net is null || net.OfflineMode || net.IsConnected) return;
        // Leaving the menu (the single-player menu disconnects first): the next scene chooses its own connection.
        if (World.Scenes.IsLoadPending) return;
        if (net.ConnectionState is ConnectionState.Connecting or ConnectionState.InitialisingApplication or ConnectionState.Disconnecting) return;
        var chooser = ServerChose.instance;
        if (chooser is not null && (chooser.RegionChangeUnderWay || chooser.WaitingForRegion)) return;
        // A server that refused this build's version keeps refusing it; a full one may have room later.
        if (_versionRefused || World.Time.RealtimeSinceStartup < _retryAt) return;
        net.ConnectUsingSettings(GameVersion);
    }

    protected override void FixedUpdate()
    {
        var net = Net;
        allRooms = net?.RoomList ?? [];
        Ui?.RemoveEmptyRooms(allRooms);
        SwitchPanels();
        Ui?.UpdateBottomTexts();
    }

    protected override void OnGUI()
    {
        var net = Net;
        bool connected = net is not null && net.IsConnected;
        int rooms = allRooms.Count, players = 0;
        foreach (var r in allRooms) players += r.PlayerCount;
        Ui?.GetPlayersRooms(players, rooms);

        var display = DisplayState.For(World);
        int w = display.Width, h = display.Height;
        GUI.Skin = guiSKin;
        GUI.Depth = -2;
        GUI.Enabled = connected;
        if (top is not null)
        {
            GUI.Color = new Color(1f, 1f, 1f, 0.9f);
            GUI.DrawTexture(new Rect(0, 0, w, h), top);
            GUI.Color = Color.White;
        }
        SwitchPanels();
        // The box is news for the player, not a control: drawn at full strength.
        GUI.Enabled = true;
        if (!connected) GUI.Box(new Rect(w / 2 - 75, h / 2 - 15, 150, 30), "Connecting...");
    }

    /// <summary>Shows the panel of the menu state and hides the others; the character panel is always hidden here.</summary>
    private void SwitchPanels()
    {
        var ui = Ui;
        if (ui is null) return;
        ui.HandleMenuPan(ui.m_State == MenuState.Connect);
        ui.HandleLobbyPan(ui.m_State == MenuState.Lobby);
        ui.HandleCreateServerPan(ui.m_State == MenuState.Create);
        ui.HandleCharactersPan(false);
    }

    // ---------------------------------------------------------------- rooms

    /// <summary>Creates a room from the creation form (nothing when its room name is empty).</summary>
    public void Create()
    {
        var ui = Ui;
        var net = Net;
        if (ui is null || net is null) return;
        string name = ui.GetPlayerName();
        net.NickName = NicknameRule.ForRoomCreation(name, MyLevel);

        string mode = ui.m_GameMode;
        var rules = GameModes.Rules(mode);
        string map = ui.MaxMaps.Count == 0 ? "" : ui.MaxMaps[Math.Clamp(ui.Map, 0, ui.MaxMaps.Count - 1)].mapName;
        int kills = At(ui.MaxKills, ui.KillsToWin);
        // "Zombies" takes its bot count from the survival list at the index the form showed from the normal list.
        int bots = rules.SurvivalBotList ? At(ui.MaxBotsSurvival, ui.Bots) : At(ui.MaxBotsNormal, ui.Bots);
        int limit = rules.SurvivalPlayerList ? At(ui.MaxPlayersSurvival, ui.Players) : At(ui.MaxPlayersNormal, ui.Players);

        string roomName = ui.GetRoomName();
        if (string.IsNullOrWhiteSpace(roomName)) return;
        if (!net.IsConnected || net.InRoom || connectingToRoom) return;
        var options = MatchRooms.OnlineRoom(map, mode, kills, (byte)Math.Clamp(limit, 1, 255), (byte)Math.Clamp(bots, 0, 255), ui.GetPassword(), ui.GetGunsAllowed());
        options.CustomRoomProperties[RoomProperties.Version] = VersionChecker.instance?.currentVersion ?? MatchRooms.CurrentVersion;
        net.CreateRoom(MatchRooms.OnlineRoomName(roomName, mode), options);
    }

    private static int At(List<int> list, int index) => list.Count == 0 ? 0 : list[Math.Clamp(index, 0, list.Count - 1)];

    /// <summary>Every listed room with players gets a row (or a refreshed one).</summary>
    public void GetRooms()
    {
        var net = Net;
        var ui = Ui;
        if (net is null || ui is null || !net.IsConnected) return;
        foreach (var room in net.RoomList)
            if (room.PlayerCount > 0) ui.PopulateServerList(room, false);
        ui.SortRows();
    }

    /// <summary>The rows of rooms whose name holds the search text, ignoring case.</summary>
    public void GetRoomsWithFilter()
    {
        var net = Net;
        var ui = Ui;
        if (net is null || ui is null) return;
        string search = ui.SearchText.ToLowerInvariant();
        foreach (var room in net.RoomList)
            if (room.Name.ToLowerInvariant().Contains(search, StringComparison.Ordinal) && room.PlayerCount > 0)
                ui.PopulateServerList(room, true);
        ui.SortRows();
    }

    // ---------------------------------------------------------------- service events

    public void OnConnected()
    {
        var net = Net;
        Log.Info("Connected to the room service");
        RefusalReason = "";
        _versionRefused = false;
        if (net is not null && net.InRoom) net.LeaveRoom();
        connectingToRoom = false;
    }

    /// <summary>The rows follow the service's list as it changes, so the counts under them never run ahead of them.</summary>
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        var net = Net;
        if (net is not null && net.IsConnected) Ui?.SyncRows(rooms);
    }

    public void OnJoinedLobby()
    {
        Log.Info("Joined master server");
        StartCoroutine(ChangeState());
    }

    /// <summary>After <see cref="ChangeToLobbyTime"/> seconds in the lobby, the room list shows.</summary>
    public IEnumerator ChangeState()
    {
        yield return new WaitForSeconds(ChangeToLobbyTime);
        if (Ui is { } ui && Net is { IsConnected: true }) ui.m_State = MenuState.Lobby;
    }

    public void OnDisconnected(DisconnectCause cause, string reason)
    {
        Log.Info($"Disconnected from the room service ({cause}: {reason})");
        connectingToRoom = false;
        if (cause is DisconnectCause.VersionMismatch or DisconnectCause.Rejected)
        {
            RefusalReason = "The server refused this game: " + reason;
            _versionRefused = cause == DisconnectCause.VersionMismatch;
            _retryAt = World.Time.RealtimeSinceStartup + RefusedRetryDelay;
        }
    }

    /// <summary>A region chosen by the player clears a refusal: the new server may take this build.</summary>
    internal void ClearRefusal()
    {
        _versionRefused = false;
        _retryAt = 0;
        RefusalReason = "";
    }

    public void OnJoinedRoom()
    {
        var net = Net;
        // The room really joined: from the list or by quick play it is not the form's name.
        Log.Info("Joined room: " + (net?.Room?.Name ?? Ui?.GetRoomName() ?? ""));
        connectingToRoom = true;
        // Held at once: whatever the room sends after the join belongs to the map scene.
        if (net is not null) net.IsMessageQueueRunning = false;
        string map = net?.Room?.CustomProperties[RoomProperties.MapName] as string ?? "";
        StartCoroutine(LoadMap(map));
    }

    public void OnLeftRoom() => connectingToRoom = false;

    public void OnJoinRoomFailed(short code, string message)
    {
        Log.Info("Failed on connecting to room");
        connectingToRoom = false;
        Ui?.JoinFailed(code, message);
    }

    public void OnCreateRoomFailed(short code, string message)
    {
        Log.Info("Failed on creating room");
        connectingToRoom = false;
        Ui?.CreateFailed(code, message);
    }

    public void OnPlayerEnteredRoom(NetPlayer player) => Log.Info("Player connected");

    /// <summary>Holds the message queue, fades for a second and loads the map; the map's match manager resumes the queue.</summary>
    public IEnumerator LoadMap(string sceneName)
    {
        connectingToRoom = true;
        var net = Net;
        if (net is not null) net.IsMessageQueueRunning = false;
        yield return new WaitForSeconds(1f);
        if (!World.Scenes.Has(sceneName))
        {
            // A room of a map this build lacks cannot be played here: back to the list.
            Log.Error($"the room's map \"{sceneName}\" is not part of this game; leaving the room");
            if (net is not null)
            {
                net.IsMessageQueueRunning = true;
                net.LeaveRoom();
            }
            connectingToRoom = false;
            yield break;
        }
        World.Scenes.BackgroundLoadingPriority = Skarnvold.Engine.ThreadPriority.High;
        var op = World.Scenes.LoadSceneAsync(sceneName);
        var log = World.Log;
        if (op is not null) op.Completed += _ => log.Info("Loading complete:" + sceneName);
    }
}
