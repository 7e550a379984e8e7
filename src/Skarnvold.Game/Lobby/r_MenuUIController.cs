/*
 * Drives the lobby: it keeps the room rows, holds the choices of the creation form and carries
 * quick play from request to fallback. Configure supplies the lists, and Start then fills the
 * widgets from them and wires the buttons. The arrow buttons move list indexes, which the Show
 * methods turn into text. Rooms are requested through ConnectMenu, and their rows live under
 * Content with m_Servers tracking them. A refused quick join passes from JoinFailed through a flag
 * to LateUpdate, which creates a room once the lobby is joined again.
 */
using System.Numerics;
using System.Globalization;
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;
using Skarnvold.Net;

namespace Skarnvold.Game.Lobby;

/// <summary>
/// The lobby controller: the room list (one <see cref="r_MenuServerListItem"/> per room, fullest
/// first), the search and refresh, the room creation form with its selectors, quick play, the
/// player and join-password fields, and the profile texts under the list.
/// </summary>
public sealed class r_MenuUIController : Component
{
    private static readonly WorldLocal<r_MenuUIController?> Instance = new();

    public static r_MenuUIController? instance
    {
        get => Instance.Value;
        private set => Instance.Value = value;
    }

    /// <summary>
    /// The Create and Lobby buttons only set this value; within this class the panels are switched
    /// by the Handle methods, not from here.
    /// </summary>
    public MenuState m_State = MenuState.Connect;

    // Configured lists of the form (the menu's data).
    public List<int> MaxPlayersNormal = new(), MaxPlayersSurvival = new(), MaxBotsNormal = new(), MaxBotsSurvival = new(), MaxKills = new();
    public List<AllMaps> MaxMaps = new();

    // Form state.
    public string m_GameMode = GameModes.NameOf(ModeOptions.Wave_Survival);
    /// <summary>
    /// Positions in the configured lists, not the amounts themselves: with MaxKills holding 50 and
    /// 100, a KillsToWin of 1 shows "100".
    /// </summary>
    public int Players, Bots, KillsToWin, Map;
    public List<string> GunsList = new();
    public string m_DefaultGuns = "";
    /// <summary>
    /// These are list positions too. One past the end is shown as the last entry, because Entry
    /// clamps it.
    /// </summary>
    public int m_DefaultPlayerTDM = 10, m_DefaultPlayerWAVE = 4, m_DefaultBotsTDM = 4, m_DefaultBotsWAVE = 2, m_DefaultMap, m_DefaultKillsTDM = 100, m_DefaultKillsDM = 50;

    // Widgets.
    public Text? PlayersText, BotsText, RoundKillsText, MapName;
    public RawImage? MapImage;
    public InputField? PlayerNameInput, CRRoomNameText, CRPassword, PasswordInput, m_SearchRoomInput;
    public Button? ChangePlayersRightBtn, ChangePlayersLeftBtn, ChangeBotsRightBtn, ChangeBotsLeftBtn, ChangeMapsRightBtn, ChangeMapsLeftBtn,
        ChangeKillsRightBtn, ChangeKillsLeftBtn, CRContinueBtn, CreateRoomBtm, CRLobbyServersBtn, ChangeServerBtn, m_RefreshServersButton, QuickPlayBtn;
    public RectTransform? Content;
    public ObjectTemplate? ItemPrefab;
    public Text? KillsTxt, KillsBotTxt, DeathsTxt, WinTxt, LosesTxt, PlaysTxt;
    public RawImage? LevelIcon;
    public Text? PlayersCountTxt, RoomsCountTxt, serverRegionConnected;
    /// <summary>A short line under the list ("Wrong password").</summary>
    public Text? RoomNotice;
    /// <summary>The kill-target row, hidden in modes without a kill target.</summary>
    public GameObject? KillsRow;
    public GameObject? MenuPan, CharactersPan, LobbyPan, CreateServerPan;

    public List<Servers> m_Servers = new();

    /// <summary>Quick play is between its join request and the answer; a refusal makes it create instead.</summary>
    private bool _quickJoining;

    /// <summary>
    /// Looked up at each use and null while the world has no client, so callers test it first.
    /// </summary>
    private NetClient? Net => World.GetSystem<NetClient>();

    public string SearchText => m_SearchRoomInput?.Value ?? "";

    protected override void Awake()
    {
        var older = instance;
        if (older is not null && older != this && older) Destroy(older);
        instance = this;
    }

    protected override void OnDestroy()
    {
        // The check lets a replaced controller be destroyed before or after its successor
        // registers without wiping the successor's registration.
        if (instance == this) instance = null;
    }

    /// <summary>Takes the configured lists and default indexes.</summary>
    public void Configure(MenuLists lists, Func<string, Texture2D?> preview)
    {
        // The lists are copied, so later changes to the source do not reach the form. Nothing here
        // redraws a widget, so this has to run before Start for the first display to show the
        // configured values.
        MaxPlayersNormal = lists.MaxPlayersNormal.ToList();
        MaxPlayersSurvival = lists.MaxPlayersSurvival.ToList();
        MaxBotsNormal = lists.MaxBotsNormal.ToList();
        MaxBotsSurvival = lists.MaxBotsSurvival.ToList();
        MaxKills = lists.MaxKills.ToList();
        // The preview function is asked once per map, here; a null answer leaves that map without
        // a picture.
        MaxMaps = lists.Maps.Select(m => new AllMaps { mapName = m, mapPreview = preview(m) }).ToList();
        m_DefaultPlayerTDM = lists.Defaults.PlayerTDM;
        m_DefaultPlayerWAVE = lists.Defaults.PlayerWAVE;
        m_DefaultBotsTDM = lists.Defaults.BotsTDM;
        m_DefaultBotsWAVE = lists.Defaults.BotsWAVE;
        m_DefaultMap = lists.Defaults.Map;
        m_DefaultKillsTDM = lists.Defaults.KillsTDM;
        m_DefaultKillsDM = lists.Defaults.KillsDM;
    }

    protected override void Start()
    {
        Skarnvold.Game.Services.GameAds.For(World).Initialize();
        World.Time.TargetFrameRate = 300;
        // The lobby's weapons all start allowed; ApplyGun drops repeated codes.
        foreach (var code in WeaponCodes.LobbyList()) ApplyGun(code, false);

        ChangePlayersRightBtn?.OnClicked.AddListener(() => ChangePlayers(true));
        ChangePlayersLeftBtn?.OnClicked.AddListener(() => ChangePlayers(false));
        ChangeBotsRightBtn?.OnClicked.AddListener(() => ChangeBots(true));
        ChangeBotsLeftBtn?.OnClicked.AddListener(() => ChangeBots(false));
        ChangeMapsRightBtn?.OnClicked.AddListener(() => ChangeMap(true));
        ChangeMapsLeftBtn?.OnClicked.AddListener(() => ChangeMap(false));
        ChangeKillsRightBtn?.OnClicked.AddListener(() => ChangeKills(true));
        ChangeKillsLeftBtn?.OnClicked.AddListener(() => ChangeKills(false));
        // ConnectMenu is looked up at the press, not now, so one that registers later still gets
        // the call.
        CRContinueBtn?.OnClicked.AddListener(() => ConnectMenu.instance?.Create());
        CreateRoomBtm?.OnClicked.AddListener(() => m_State = MenuState.Create);
        CRLobbyServersBtn?.OnClicked.AddListener(() => m_State = MenuState.Lobby);
        ChangeServerBtn?.OnClicked.AddListener(() => ServerChose.instance?.chooseserverondisconect());
        PlayerNameInput?.OnValueChanged.AddListener(SetPlayerName);
        // The text passed in is ignored because SearchText reads the field itself; each change of
        // the text rebuilds the list.
        m_SearchRoomInput?.OnValueChanged.AddListener(_ => RefreshServers());
        m_RefreshServersButton?.OnClicked.AddListener(() =>
        {
            // The old rows go before the search is requested, and the flag is raised last. From
            // then on SyncRows leaves the rows alone until RefreshServers lowers it.
            ClearServers();
            ConnectMenu.instance?.GetRoomsWithFilter();
            Filtered = true;
        });
        QuickPlayBtn?.OnClicked.AddListener(QuickPlay);
        // Return in the form's name field creates, as the Create button does.
        CRRoomNameText?.OnSubmit.AddListener(_ => ConnectMenu.instance?.Create());

        string stored = m_PrefsHandler.GetString(ProfileKeys.PlayerName, null);
        // An empty stored name is replaced by one such as "Player (4821)". SetPlayerName stores it
        // at once, so the next start finds it and the player keeps the number.
        SetPlayerName(stored.Length > 0 ? stored : "Player (" + World.Random.Range(111, 9999).ToString(CultureInfo.InvariantCulture) + ")");
        // Unlike the player name, this one is not stored, so each start suggests a new number.
        CRRoomNameText?.SetTextWithoutNotify("Room " + World.Random.Range(111, 9999).ToString(CultureInfo.InvariantCulture));
        // Set here because UpdateGameMode resets players, bots and kills but leaves the map alone.
        Map = m_DefaultMap;
        ShowMap();
        // Drawn here as well, since UpdateGameMode returns before drawing anything when the mode
        // is not offered.
        ShowKills();
        UpdateGameMode();
        if (ConnectMenu.instance is { } connect) connect.GetRooms();
    }

    protected override void Update()
    {
        // Read again each frame, so the line follows connects and disconnects without an event;
        // the region is blank while not connected.
        var net = Net;
        if (serverRegionConnected is not null)
            serverRegionConnected.Value = "Connected Region: " + (net is not null && net.IsConnected ? net.CurrentRegion : "");
    }

    // ---------------------------------------------------------------- player, room name, password, guns

    public void SetPlayerName(string name)
    {
        name ??= "";
        // Set without notifying because this method is itself the field's change listener; a
        // notifying write would call it again.
        PlayerNameInput?.SetTextWithoutNotify(name);
        m_PrefsHandler.SetString(ProfileKeys.PlayerName, name);
        // Without a client the name is still in the profile, stored just above.
        if (Net is { } net) net.NickName = name;
    }

    /// <summary>
    /// The field wins even when it is empty; the profile is read only when there is no field to
    /// ask.
    /// </summary>
    public string GetPlayerName() => PlayerNameInput?.Value ?? m_PrefsHandler.GetString(ProfileKeys.PlayerName, null);
    public string GetRoomName() => CRRoomNameText?.Value ?? "";
    public string GetPassword() => CRPassword?.Value ?? "";
    /// <summary>
    /// The codes are joined without a separator, in the order they were added; a gun removed and
    /// allowed again moves to the end.
    /// </summary>
    public string GetGunsAllowed() => string.Concat(GunsList);

    public void ApplyGun(string code, bool remove)
    {
        // Each code is held at most once, so a single Remove is enough to forbid it; removing an
        // absent code changes nothing.
        if (remove) GunsList.Remove(code);
        else if (!GunsList.Contains(code)) GunsList.Add(code);
    }

    // ---------------------------------------------------------------- form

    /// <summary>The player and bot lists shown in the current mode; null in a mode the form does not know.</summary>
    private (List<int> Players, List<int> Bots)? ShownLists
    {
        get
        {
            // Tested before the rules are read, so an unknown mode ends as null and the player and
            // bot arrows do nothing.
            if (!GameModes.Offered(m_GameMode)) return null;
            return GameModes.Rules(m_GameMode).SurvivalPlayerList ? (MaxPlayersSurvival, MaxBotsSurvival) : (MaxPlayersNormal, MaxBotsNormal);
        }
    }

    public void UpdateGameMode()
    {
        // An unknown mode leaves the form as it was. A known one overwrites players, bots and
        // kills with its defaults, so picks made with the arrows are lost.
        if (!GameModes.Offered(m_GameMode)) return;
        var rules = GameModes.Rules(m_GameMode);
        bool survival = rules.SurvivalPlayerList;
        Players = survival ? m_DefaultPlayerWAVE : m_DefaultPlayerTDM;
        Bots = survival ? m_DefaultBotsWAVE : m_DefaultBotsTDM;
        KillsToWin = rules.TeamKillDefault ? m_DefaultKillsTDM : m_DefaultKillsDM;
        // A mode whose target the room's kill list does not set hides the list.
        if (KillsRow is not null) KillsRow.SetActive(rules.KillTarget == KillTargetRule.Room);
        ShowKills();
        ShowPlayersAndBots();
    }

    public void ChangePlayers(bool right)
    {
        if (ShownLists is not { } lists) return;
        Players = Step(Players, lists.Players.Count, right);
        ShowPlayersAndBots();
    }

    public void ChangeBots(bool right)
    {
        if (ShownLists is not { } lists) return;
        Bots = Step(Bots, lists.Bots.Count, right);
        ShowPlayersAndBots();
    }

    public void ChangeKills(bool right)
    {
        KillsToWin = Step(KillsToWin, MaxKills.Count, right);
        ShowKills();
    }

    public void ChangeMap(bool right)
    {
        Map = Step(Map, MaxMaps.Count, right);
        ShowMap();
    }

    /// <summary>One step through a list, wrapping at both ends.</summary>
    private static int Step(int index, int count, bool right)
    {
        // Answered first because an empty list would make Clamp throw, its maximum being below its
        // minimum, and the remainder divide by zero.
        if (count <= 0) return 0;
        // Pulls a default beyond the list back in before stepping: 10 in a list of four becomes 3,
        // so right gives 0 and left gives 2.
        index = Math.Clamp(index, 0, count - 1);
        // The count is added before the remainder because C# keeps the sign: from 0 in a list of
        // four, left is (0 - 1 + 4) % 4 = 3, not -1.
        return right ? (index + 1) % count : (index - 1 + count) % count;
    }

    /// <summary>
    /// An empty list gives blank text. Only the displayed position is clamped; the caller's index
    /// stays out of range until the next Step.
    /// </summary>
    private static string Entry(List<int> list, int index)
        => list.Count == 0 ? "" : list[Math.Clamp(index, 0, list.Count - 1)].ToString(CultureInfo.InvariantCulture);

    private void ShowPlayersAndBots()
    {
        if (ShownLists is not { } lists) return;
        if (PlayersText is not null) PlayersText.Value = Entry(lists.Players, Players);
        if (BotsText is not null) BotsText.Value = Entry(lists.Bots, Bots);
    }

    private void ShowKills()
    {
        if (RoundKillsText is not null) RoundKillsText.Value = Entry(MaxKills, KillsToWin);
    }

    private void ShowMap()
    {
        // With no maps the widgets keep what they show; clamping to an empty list would throw.
        if (MaxMaps.Count == 0) return;
        var map = MaxMaps[Math.Clamp(Map, 0, MaxMaps.Count - 1)];
        if (MapImage is not null) MapImage.Texture = map.mapPreview;
        if (MapName is not null) MapName.Value = map.mapName;
    }

    // ---------------------------------------------------------------- room list

    public void ClearServers()
    {
        if (Content is null || Content.Transform.ChildCount == 0) return;
        foreach (var s in m_Servers)
            if (s.m_Item is not null && s.m_Item) Destroy(s.m_Item.GameObject);
        // Also sweeps children that m_Servers does not track. The loop runs over a copy because
        // destroying rows may change the child list.
        foreach (var child in Content.Transform.Children.ToArray())
        {
            // Hidden first, so Rows, which takes active children only, leaves the row out even if
            // its destruction is still pending.
            child.GameObject.SetActive(false);
            Destroy(child.GameObject);
        }
        m_Servers.Clear();
    }

    /// <summary>The rows show the refresh button's search result (until the next rebuild).</summary>
    public bool Filtered { get; private set; }

    public void RefreshServers()
    {
        Filtered = false;
        // Runs before the connection is tested, so a refresh while disconnected leaves the list
        // empty.
        ClearServers();
        var net = Net;
        if (ConnectMenu.instance is { } connect && net is not null && net.IsConnected) connect.GetRooms();
    }

    /// <summary>
    /// The room's name identifies its row. With clearList an existing row is removed and none takes
    /// its place; without it the row is updated. When the room has no row yet, clearList is ignored
    /// and one is made.
    /// </summary>
    public void PopulateServerList(RoomInfo room, bool clearList)
    {
        Log.Info("PopulateServerList");
        var existing = m_Servers.FirstOrDefault(s => s.m_Item is not null && s.m_Item && s.m_Item.MyRoom?.Name == room.Name);
        if (existing is not null)
        {
            if (clearList)
            {
                existing.m_Item!.GameObject.SetActive(false);
                Destroy(existing.m_Item.GameObject);
                m_Servers.Remove(existing);
            }
            else existing.m_Item!.DoUpdate();
            return;
        }
        if (ItemPrefab is null || Content is null) return;
        var go = World.Instantiate(ItemPrefab, Vector3.Zero, Quaternion.Identity, Content.Transform);
        var item = go.GetComponent<r_MenuServerListItem>();
        if (item is null)
        {
            Log.Error("the room row template has no r_MenuServerListItem");
            // Left alone, the object would stay under Content as a child that m_Servers does not
            // know.
            Destroy(go);
            return;
        }
        // Setup comes before tracking because it sets MyRoom, whose name the lookups in m_Servers
        // compare.
        item.Setup(room);
        m_Servers.Add(new Servers { m_Item = item });
    }

    /// <summary>Fullest rooms first; rooms of one count keep the service's order.</summary>
    public void SortRows()
    {
        var rows = m_Servers.Where(s => s.m_Item is not null && s.m_Item).Select(s => s.m_Item!)
            .OrderByDescending(r => r.MyRoom?.PlayerCount ?? 0).ToList();
        // Moving each row to the end in sorted order leaves them all sorted: for counts 2, 5 and 3
        // the rows move as 5, 3, 2 and stand that way. The order inside m_Servers does not change.
        foreach (var r in rows) r.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// Brings the rows in line with a new room list between the rebuilds, in place (a row being
    /// pressed is never replaced): new rooms get a row, gone or empty ones lose theirs. A search
    /// result stays as it is until the next rebuild.
    /// </summary>
    public void SyncRows(IReadOnlyList<RoomInfo> rooms)
    {
        if (Filtered || Content is null) return;
        // Names must be unique among rooms with players, since ToDictionary throws on a repeated
        // key. The comparison is case-sensitive.
        var listed = rooms.Where(r => r.PlayerCount > 0).ToDictionary(r => r.Name, StringComparer.Ordinal);
        // A copy is walked because the body removes entries from m_Servers.
        foreach (var s in m_Servers.ToList())
        {
            if (s.m_Item is null || !s.m_Item || s.m_Item.MyRoom is null) { m_Servers.Remove(s); continue; }
            // Taking each matched room out leaves only rooms without a row. With rows A and B and
            // a new list of B and C, B is updated, A is destroyed and C is left for the loop
            // below.
            if (listed.Remove(s.m_Item.MyRoom.Name, out var room)) s.m_Item.Setup(room);
            else
            {
                s.m_Item.GameObject.SetActive(false);
                Destroy(s.m_Item.GameObject);
                m_Servers.Remove(s);
            }
        }
        // Walks the given list rather than the dictionary, so new rows are added in the service's
        // order; empty rooms were never put in the dictionary.
        foreach (var room in rooms)
            if (listed.ContainsKey(room.Name)) PopulateServerList(room, false);
        SortRows();
    }

    /// <summary>Drops the rows of listed rooms that have no players left.</summary>
    public void RemoveEmptyRooms(IReadOnlyList<RoomInfo> rooms)
    {
        foreach (var room in rooms)
        {
            // Rooms missing from the list altogether keep their rows here, unlike in SyncRows.
            // Filtered is not consulted, so a search result loses its empty rooms too.
            if (room.PlayerCount > 0) continue;
            var s = m_Servers.FirstOrDefault(x => x.m_Item is not null && x.m_Item && x.m_Item.MyRoom?.Name == room.Name);
            if (s is null) continue;
            s.m_Item!.GameObject.SetActive(false);
            Destroy(s.m_Item.GameObject);
            m_Servers.Remove(s);
        }
    }

    /// <summary>The rows now listed, top to bottom.</summary>
    public IReadOnlyList<r_MenuServerListItem> Rows
        => Content is null ? [] : Content.Transform.Children.Select(c => c.GameObject.GetComponent<r_MenuServerListItem>())
            .Where(r => r is not null && r && r.GameObject.ActiveSelf).Select(r => r!).ToList();

    // ---------------------------------------------------------------- quick play

    /// <summary>Joins the fullest open room of the chosen mode with space left and no password, or creates one with the form's defaults.</summary>
    public void QuickPlay()
    {
        var net = Net;
        if (net is null || !net.InLobby) return;
        ShowNotice("");
        // Chooses from the client's full list, not the visible rows, so a search does not narrow
        // it. The room's map must also be a scene this game has, or it could not be loaded after
        // joining.
        var room = net.RoomList
            .Where(r => r.IsOpen && !r.HasPassword && r.PlayerCount > 0 && r.PlayerCount < r.MaxPlayers
                        && r.CustomProperties[RoomProperties.GameMode] as string == m_GameMode
                        && World.Scenes.Has(r.CustomProperties[RoomProperties.MapName] as string ?? ""))
            .OrderByDescending(r => r.PlayerCount).FirstOrDefault();
        // A false answer means the join was refused at once, and creation follows directly; after
        // true a refusal can still arrive through JoinFailed.
        if (room is not null && net.JoinRoom(room.Name))
        {
            _quickJoining = true;
            return;
        }
        CreateWithDefaults();
    }

    private void CreateWithDefaults()
    {
        // Puts players, bots and kills back to the mode's defaults, while the chosen map stays.
        UpdateGameMode();
        // Cleared so that a password left in the form does not lock the new room.
        CRPassword?.SetTextWithoutNotify("");
        if (string.IsNullOrWhiteSpace(GetRoomName()))
            CRRoomNameText?.SetTextWithoutNotify("Room " + World.Random.Range(111, 9999).ToString(CultureInfo.InvariantCulture));
        ConnectMenu.instance?.Create();
    }

    // ---------------------------------------------------------------- refusals

    /// <summary>A join the service refused: quick play creates instead; otherwise a short notice under the list.</summary>
    public void JoinFailed(short code, string message)
    {
        if (_quickJoining)
        {
            // Lowered at once, so a later refusal of an ordinary join shows its notice.
            _quickJoining = false;
            // The room filled or closed meanwhile; the lobby is joined again before a room can be made.
            _createWhenInLobby = true;
            return;
        }
        ShowNotice(code switch
        {
            ProtocolInfo.ErrorWrongPassword => "Wrong password",
            ProtocolInfo.ErrorRoomFull => "That room is full",
            ProtocolInfo.ErrorRoomClosed => "That room is closed",
            ProtocolInfo.ErrorRoomNotFound => "That room is gone",
            _ => "Could not join: " + message,
        });
    }

    public void CreateFailed(short code, string message)
        => ShowNotice(code == ProtocolInfo.ErrorRoomExists ? "A room of that name exists" : "Could not create the room: " + message);

    /// <summary>
    /// Raised by a refused quick join and lowered by LateUpdate when it acts on it.
    /// </summary>
    private bool _createWhenInLobby;

    protected override void LateUpdate()
    {
        if (_createWhenInLobby && Net is { InLobby: true })
        {
            // Lowered before creating, so one refused join leads to one attempt and not to another
            // each frame.
            _createWhenInLobby = false;
            CreateWithDefaults();
        }
    }

    /// <summary>The line under the list; hidden while empty.</summary>
    public void ShowNotice(string text)
    {
        if (RoomNotice is null) return;
        // Null counts as empty and hides the line as well.
        RoomNotice.Value = text ?? "";
        RoomNotice.GameObject.SetActive(RoomNotice.Value.Length > 0);
    }

    // ---------------------------------------------------------------- texts under the list

    public void UpdateBottomTexts()
    {
        var connect = ConnectMenu.instance;
        // Levels count from 1 and icons from 0. With ten icons, level 1 takes the first, level 0
        // is raised to it, and level 12 is held at the last, index 9.
        if (LevelIcon is not null && connect is not null && connect.RankTextures.Count > 0)
            LevelIcon.Texture = connect.RankTextures[Math.Clamp(connect.MyLevel - 1, 0, connect.RankTextures.Count - 1)];
        Set(KillsTxt, "Kills: ", ProfileKeys.Kills);
        Set(KillsBotTxt, "Kills Bot: ", ProfileKeys.KillsBot);
        Set(DeathsTxt, "Deaths: ", ProfileKeys.Deaths);
        Set(WinTxt, "Wins: ", ProfileKeys.Win);
        Set(LosesTxt, "Loses: ", ProfileKeys.Lose);
        if (PlaysTxt is not null) PlaysTxt.Value = "Plays: " + GetGamePlays();
    }

    private static void Set(Text? text, string label, string key)
    {
        if (text is not null) text.Value = label + m_PrefsHandler.GetInt(key, m_PrefsHandler.NoDefault).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Both totals come from the caller and are not counted from the rows.
    /// </summary>
    public void GetPlayersRooms(int players, int rooms)
    {
        if (RoomsCountTxt is not null) RoomsCountTxt.Value = "Rooms : " + rooms.ToString(CultureInfo.InvariantCulture);
        if (PlayersCountTxt is not null) PlayersCountTxt.Value = "Players : " + players.ToString(CultureInfo.InvariantCulture);
    }

    public int GetGamePlays() => m_PrefsHandler.GetInt(ProfileKeys.GamePlays, m_PrefsHandler.NoDefault);

    // ---------------------------------------------------------------- panels

    public void HandleMenuPan(bool show) => Show(MenuPan, show);
    public void HandleLobbyPan(bool show) => Show(LobbyPan, show);
    public void HandleCharactersPan(bool show) => Show(CharactersPan, show);
    public void HandleCreateServerPan(bool show) => Show(CreateServerPan, show);

    private static void Show(GameObject? panel, bool show)
    {
        // SetActive is called only on a real change, so a caller can repeat the same request, even
        // each frame, without toggling the panel.
        if (panel is not null && panel && panel.ActiveSelf != show) panel.SetActive(show);
    }
}
