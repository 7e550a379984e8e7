using System.Collections;
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Services;
using Skarnvold.Net;

namespace Skarnvold.Game.Match;

/// <summary>
/// The match manager of a map scene, on the object tagged "Network". Every client runs one: it
/// manages the local player (team, spawning, its own properties), keeps the scoreboard and the
/// join buttons up to date, and on the master client resets the room-wide scores.
/// </summary>
public sealed partial class RoomMultiplayerMenu : Component, IMatchmakingCallbacks, IConnectionCallbacks
{
    public const string OnlineMenuScene = "Main";
    public const string OfflineMenuScene = "MainSP";

    /// <summary>The tag of the object shown while the local player may play (the control gate follows it).</summary>
    public const string MapGateTag = "EnableHelper";

    private static readonly WorldLocal<RoomMultiplayerMenu?> Instance = new();
    private static readonly WorldLocal<string> Allowed = new(() => "");
    private static readonly WorldLocal<int> TeamNumb1 = new();
    private static readonly WorldLocal<int> TeamNumb2 = new();
    private static readonly WorldLocal<int> TeamNumb3 = new();
    private static readonly WorldLocal<float> Sens = new(() => 2.8f);

    public static RoomMultiplayerMenu? instance { get => Instance.Value; set => Instance.Value = value; }
    /// <summary>The manager of another world's scene (tools and benchmarks that step several worlds).</summary>
    public static RoomMultiplayerMenu? instanceIn(World world) => Instance.Get(world);
    /// <summary>Weapon codes allowed in the current match; kept across scene loads.</summary>
    public static string AllowedWeapons { get => Allowed.Value; set => Allowed.Value = value ?? ""; }
    public static int teamnumb1 { get => TeamNumb1.Value; set => TeamNumb1.Value = value; }
    public static int teamnumb2 { get => TeamNumb2.Value; set => TeamNumb2.Value = value; }
    public static int teamnumb3 { get => TeamNumb3.Value; set => TeamNumb3.Value = value; }
    /// <summary>Look sensitivity, shared with the view and the settings menu.</summary>
    public static float sens { get => Sens.Value; set => Sens.Value = value; }

    public string? gameMode;
    public int RoundKills;
    public int maxAi = 2;
    public AllTeams team_1 = new();
    public AllTeams team_2 = new();
    public AllTeams team_3 = new();
    public Color team_1_Color = Teams.Team1Color;
    public Color team_2_Color = Teams.Team2ColorBeforeSetup;
    public Color team_3_Color = Teams.Team3Color;
    public bool isPaused;
    public bool roundEnded;
    public bool delayAction = true;
    public bool isLeaving;
    /// <summary>The local player's character; null while spectating or dead.</summary>
    public GameObject? Player;
    /// <summary>Set by the local player's weapon inventory when it is created.</summary>
    public Component? playerWeaponManager;
    public List<NetPlayer> allPlayers = new();
    public string? leadingPlayer;
    public int team1Score, team2Score, team3Score;
    public int Win, Lose;
    public string? mapUID, nextMapUID;
    public string playerTeam1 = Teams.DefaultTeam1Character;
    public string playerTeam2 = Teams.DefaultTeam2Character;
    public GameObject? roomCamera;
    public GameObject? enableHelper;
    public GameObject? audioTdmDm;
    public GameObject? audioZombieMode;
    public Image? HitMarker;
    public GameObject? Playerfind;
    public float updateRate = 5f;
    public float nextUpdateTime;
    /// <summary>Where bots appear; the objects tagged "waveSpawn" when none are configured.</summary>
    public List<Transform> AISpawnPoints = new();
    public bool ChangeWeaponAutomatically;

    private bool _loadingMenu;
    /// <summary>The local player as the room knew it; the client forgets it once the room is gone.</summary>
    private NetPlayer? _me;

    private NetClient? Net => World.GetSystem<NetClient>();
    private NetRoom? Room => Net?.Room;
    private bool Offline => Net?.OfflineMode ?? false;
    private NetView? View => GetComponent<NetView>();
    private r_GameUIController? Hud => r_GameUIController.instance;
    /// <summary>The rules of the match's mode.</summary>
    public ModeRules Rules => GameModes.Rules(gameMode);

    // ------------------------------------------------------------------ set-up

    protected override void Awake()
    {
        GameAds.Service.Initialize();
        var net = Net;
        var room = Room;
        gameMode = room?.CustomProperties[RoomProperties.GameMode] as string;
        instance = this;
        // The lobby paused the queue before loading the map so nothing arrived before this manager.
        if (net is not null) net.IsMessageQueueRunning = true;
        if (net is { IsMasterClient: true } && !Rules.WaveDirector)
            View?.Rpc(nameof(DisableWave), CallTarget.AllBuffered);

        isPaused = true;
        enableHelper = World.FindWithTag(MapGateTag);

        team_1.teamName = Teams.Team1Name;
        team_2.teamName = Teams.Team2Name;
        team_3.teamName = Teams.Team3Name;
        team_1_Color = Teams.Team1Color;
        team_2_Color = Teams.Team2Color;
        team_3_Color = Teams.Team3Color;

        if (room is not null)
        {
            string botKey = Offline ? RoomProperties.MaxBots : RoomProperties.MaxZombies;
            if (room.CustomProperties.TryGet<byte>(botKey, out var bots)) maxAi = bots;
            if (Rules.KillTarget != KillTargetRule.GunProgression)
            {
                if (room.CustomProperties.TryGet<int>(RoomProperties.RoundKills, out var kills)) RoundKills = kills;
                else Log.Error($"room \"{room.Name}\" has no \"RoundKills\"; the match has no kill target");
            }
            if (Offline)
            {
                mapUID = room.CustomProperties[RoomProperties.MapUID] as string;
                nextMapUID = room.CustomProperties[RoomProperties.NextMapUID] as string;
            }
            var me = _me = net!.LocalPlayer;
            me.SetCustomProperties(new PropertyTable { { PlayerProperties.TeamName, Teams.Spectators } });
            me.SetCustomProperties(new PropertyTable { { PlayerProperties.Kills, 0 } });
            me.SetCustomProperties(new PropertyTable { { PlayerProperties.Deaths, 0 } });
            if (net.IsMasterClient) ResetTeamScores(room);
        }
        if (room is not null) SetupAllowedWeapons(room);
        // A match entered straight from the command line has had no menu to load the loadout.
        Progression.r_PlayerWeaponHelper.Ensure();
        StartCoroutine(WarmUp());
    }

    private IEnumerator WarmUp()
    {
        delayAction = true;
        yield return new WaitForSeconds(0.3f);
        delayAction = false;
    }

    protected override void Start()
    {
        World.Time.TargetFrameRate = 300;
        Hud?.SetupGameMode(gameMode ?? "");
        if (AISpawnPoints.Count == 0)
            AISpawnPoints.AddRange(World.FindAllWithTag("waveSpawn").Select(g => g.Transform));
        RenderSettings.For(World).Fog = Rules.Fog;
        if (!Rules.SpawnShieldsStand)
            foreach (var barrier in World.FindObjectsOfType<Content.Maps.SpawnBarrierVolume>()) barrier.GameObject.SetActive(false);
        if (Rules.KillTarget == KillTargetRule.GunProgression) StartGunGame();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ------------------------------------------------------------------ remote calls

    /// <summary>Switches off the room's wave director in a mode that runs none; only the master client may ask.</summary>
    [NetRpc]
    public void DisableWave(NetMessageInfo info)
    {
        if (!RemoteCalls.Allowed(this, info, SenderRule.Master, nameof(DisableWave))) return;
        foreach (var director in GetComponents<IWaveDirector>()) director.Enabled = false;
    }

    // ------------------------------------------------------------------ every frame

    protected override void Update()
    {
        var input = World.Input;
        if (!isLeaving)
        {
            if (input.GetKeyDown(KeyCode.P)) FullScreenKey(DisplayState.For(World));
            // A map may build the gate object after this manager woke.
            if (!enableHelper) enableHelper = World.FindWithTag(MapGateTag);
            if (enableHelper) enableHelper!.SetActive(!isPaused);
            input.PointerLocked = !isPaused;
            input.PointerVisible = isPaused;
            RefreshPing();
            BotPopulationCheck();
        }
        RefreshTeams();
        ShowScores();
        UpdateJoinButtons();
    }

    /// <summary>
    /// The full-screen key: going full screen takes the middle entry of the screen's resolutions;
    /// going back to a window keeps the size.
    /// </summary>
    public static void FullScreenKey(DisplayState display)
    {
        if (display.FullScreen) { display.SetResolution(display.Width, display.Height, false); return; }
        var list = display.Resolutions;
        if (list.Count == 0) { display.SetResolution(display.Width, display.Height, true); return; }
        var (w, h) = list[(list.Count - 1) / 2];
        display.SetResolution(w, h, true);
    }

    /// <summary>Writes "Ping" about every <see cref="updateRate"/> seconds, and at most once a frame after a long pause.</summary>
    private void RefreshPing()
    {
        var net = Net;
        if (net is null || !net.InRoom) return;
        float now = World.Time.Time;
        // The engine bounds a frame's time, so a long pause catches up with one write instead of one per missed interval.
        if (nextUpdateTime < now - updateRate) nextUpdateTime = now - World.Time.DeltaTime;
        while (nextUpdateTime < now)
        {
            net.LocalPlayer.SetCustomProperties(new PropertyTable { { PlayerProperties.Ping, net.RoundTripTime } });
            nextUpdateTime += updateRate;
        }
    }

    /// <summary>The scoreboard passes of the mode: each lists its team's players and counts them.</summary>
    private void RefreshTeams()
    {
        foreach (var team in Rules.Teams) TeamPass(team);
        TeamPass(TeamTitles.Spectators);
    }

    private void TeamPass(TeamTitles title)
    {
        var hud = Hud;
        string name = title == TeamTitles.Spectators ? Teams.Spectators : Slot(title).teamName;
        int count = 0;
        // Every frame: a loop over the ranked players rather than a filtered copy of them.
        foreach (var p in allPlayers)
        {
            if (!r_GameUIController.IsIn(p, name)) continue;
            count++;
            hud?.ControlContentItem(title, p, name);
        }
        switch (title)
        {
            case TeamTitles.Team1: teamnumb1 = count; break;
            case TeamTitles.Team2: teamnumb2 = count; break;
            case TeamTitles.TeamZombies: teamnumb3 = count; break;
        }
    }

    /// <summary>The music of the mode family and the score lines.</summary>
    private void ShowScores()
    {
        var rules = Rules;
        if (rules.Music != MusicFamily.None)
        {
            if (audioTdmDm) audioTdmDm!.SetActive(rules.Music == MusicFamily.Shooter);
            if (audioZombieMode) audioZombieMode!.SetActive(rules.Music == MusicFamily.Zombie);
        }
        var hud = Hud;
        if (hud is null) return;
        foreach (int line in rules.ScoreLines)
        {
            var slot = Slot(LineTeam(line));
            hud.SetTeamScoreText(line, TeamScore(line), RoundKills, slot.teamName);
        }
        if (rules.FreeForAll)
        {
            if (!Offline) hud.SetLeadingPlayer(leadingPlayer ?? "");
            int kills = Net?.LocalPlayer.CustomProperties.TryGet<int>(PlayerProperties.Kills, out var k) == true ? k : 0;
            hud.SetTeamScoreText(3, kills, RoundKills, "Score");
        }
    }

    /// <summary>The team of a score line: 1, 2 and 3 are the three slots.</summary>
    private static TeamTitles LineTeam(int line) => (TeamTitles)(line - 1);

    /// <summary>The cached room score of a line's team.</summary>
    private int TeamScore(int line) => line switch { 1 => team1Score, 2 => team2Score, _ => team3Score };

    /// <summary>Sets every team score of the room to 0, one write each; only the master client calls this.</summary>
    private static void ResetTeamScores(NetRoom room)
    {
        foreach (var key in new[] { RoomProperties.Team1Score, RoomProperties.Team2Score, RoomProperties.Team3Score })
            room.SetCustomProperties(new PropertyTable { { key, 0 } });
    }

    /// <summary>Which join buttons can be pressed this frame.</summary>
    public JoinButtons JoinButtonRule()
    {
        string? team = Net?.LocalPlayer.CustomProperties[PlayerProperties.TeamName] as string;
        bool dead = !Player && team is not null && team != Teams.Spectators;
        bool Free(AllTeams slot) => team != slot.teamName && !dead;
        var rules = Rules;
        var inPlay = rules.Teams;
        bool? Button(TeamTitles title)
        {
            if (!rules.InPlay(title)) return null;
            if (title == TeamTitles.TeamZombies && rules.ThirdTeamJoinOnlineOnly && Offline) return null;
            bool free = Free(Slot(title));
            if (rules.Join != JoinBalance.Balanced) return free;
            // A team may be joined while it has no more players than every other team in play.
            int mine = HeadCount(title);
            foreach (var other in inPlay)
                if (other != title && mine > HeadCount(other)) return false;
            return free;
        }
        return new JoinButtons(Button(TeamTitles.Team1), Button(TeamTitles.Team2), Button(TeamTitles.TeamZombies));
    }

    /// <summary>The players the last scoreboard pass listed in a team.</summary>
    private static int HeadCount(TeamTitles title) => title switch
    {
        TeamTitles.Team1 => teamnumb1,
        TeamTitles.Team2 => teamnumb2,
        TeamTitles.TeamZombies => teamnumb3,
        _ => 0,
    };

    private void UpdateJoinButtons()
    {
        var hud = Hud;
        if (hud is null) return;
        var rule = JoinButtonRule();
        if (rule.Team1 is { } a && hud.m_JoinTeam1Button) hud.m_JoinTeam1Button!.Interactable = a;
        if (rule.Team2 is { } b && hud.m_JoinTeam2Button) hud.m_JoinTeam2Button!.Interactable = b;
        if (rule.Team3 is { } c && hud.m_JoinTeam3Button) hud.m_JoinTeam3Button!.Interactable = c;
    }

    protected override void LateUpdate()
    {
        // Escape as well as Tab: players expect it to open and close the menu.
        var keys = World.Input;
        if (!keys.GetKeyDown(KeyCode.Tab) && !keys.GetKeyDown(KeyCode.Escape)) return;
        // Escape backs out of the options panel first, as out of any panel over a menu.
        if (isPaused && keys.GetKeyDown(KeyCode.Escape) && World.FindObjectOfType<PauseMenuScr>() is { OptionsOpen: true } options)
        {
            options.ShowOptions(false);
            return;
        }
        var tab = Hud?.m_MainMenuTab;
        if (!isPaused)
        {
            if (tab) tab!.SetActive(true);
            isPaused = true;
        }
        else
        {
            if (tab) tab!.SetActive(false);
            isPaused = false;
        }
    }

    // ------------------------------------------------------------------ every physics step

    protected override void FixedUpdate()
    {
        RankPlayers();
        CheckWins();
        CacheTeamScores();
    }

    /// <summary>Rebuilds <see cref="allPlayers"/> from the room, most kills first.</summary>
    private void RankPlayers()
    {
        if (!RulesRun) return;
        var net = Net!;
        if (!isPaused && !Rules.RanksAlways) return;
        allPlayers.Clear();
        foreach (var p in net.PlayerList)
            if (!p.IsInactive) allPlayers.Add(p);
        if (allPlayers.Count == 0) return;
        // Insertion sort: the ranking treats players without "Kills" as equal to everyone, which a
        // library sort may reject as an inconsistent comparison.
        for (int i = 1; i < allPlayers.Count; i++)
        {
            var p = allPlayers[i];
            int j = i - 1;
            while (j >= 0 && SortPlayers(allPlayers[j], p) > 0)
            {
                allPlayers[j + 1] = allPlayers[j];
                j--;
            }
            allPlayers[j + 1] = p;
        }
        leadingPlayer = allPlayers[0].NickName;
    }

    /// <summary>0 when either lacks "Kills", else b's kills minus a's: most kills first.</summary>
    public static int SortPlayers(NetPlayer a, NetPlayer b)
    {
        if (!a.CustomProperties.TryGet<int>(PlayerProperties.Kills, out var ka) || !b.CustomProperties.TryGet<int>(PlayerProperties.Kills, out var kb)) return 0;
        return kb - ka;
    }

    private void CacheTeamScores()
    {
        var room = Room;
        if (room is null) return;
        if (room.CustomProperties.TryGet<int>(RoomProperties.Team1Score, out var s1)) team1Score = s1;
        if (room.CustomProperties.TryGet<int>(RoomProperties.Team2Score, out var s2)) team2Score = s2;
        if (room.CustomProperties.TryGet<int>(RoomProperties.Team3Score, out var s3)) team3Score = s3;
    }

    // ------------------------------------------------------------------ teams and spawning

    public AllTeams Slot(TeamTitles title) => title switch
    {
        TeamTitles.Team1 => team_1,
        TeamTitles.Team2 => team_2,
        TeamTitles.TeamZombies => team_3,
        _ => throw new ArgumentOutOfRangeException(nameof(title), title, "spectators have no team slot"),
    };

    /// <summary>(Re)creates the local character in a team at a random spawn point of it.</summary>
    public void SpawnPlayer(string teamName)
    {
        var net = Net;
        if (Player)
        {
            if (net is not null) net.Destroy(Player!);
            else Destroy(Player);
            Player = null;
        }
        if (net is null || !net.InRoom) return;
        if (enableHelper) enableHelper!.SetActive(true);
        net.LocalPlayer.SetCustomProperties(new PropertyTable { { PlayerProperties.TeamName, teamName } });

        if (TitleOf(teamName) is not { } title)
        {
            HideRoomCamera();
            return;
        }
        var slot = Slot(title);
        string folder = Teams.Folder(title);
        // Teams 1 and 2 have configured characters, which offline rooms always use; the zombie team takes its folder's first.
        string? configured = title switch { TeamTitles.Team1 => playerTeam1, TeamTitles.Team2 => playerTeam2, _ => null };
        string path = folder + (configured is not null && Offline ? configured : ProfileCharacter(title, configured ?? FirstTemplateName(folder)));
        if (slot.spawnPoints.Count == 0)
        {
            Log.Error($"team \"{teamName}\" has no spawn points; no character placed");
            return;
        }
        var spawn = slot.spawnPoints[World.Random.Range(0, slot.spawnPoints.Count)];
        Player = net.Instantiate(path, spawn.Position, spawn.Rotation, 0);
        if (!Player) return;
        // Only the owner's copy knows the choice; its character data sends the skin to everyone.
        if (Player!.GetComponent<Progression.m_CharacterData>() is { } character) character.prefabName = path[folder.Length..];
        Log.Info($"spawned in {teamName} at ({spawn.Position.X:0.##}, {spawn.Position.Y:0.##}, {spawn.Position.Z:0.##})");
        Player!.Name = net.NickName;
        HideRoomCamera();
    }

    /// <summary>The character chosen in the profile, or the slot's default while the profile has no choice.</summary>
    private string ProfileCharacter(TeamTitles title, string fallback)
    {
        string chosen = m_PrefsHandler.GetString(Teams.ProfileKey(title), null);
        if (chosen.Length > 0 && World.Resources.Contains(Teams.Folder(title) + chosen)) return chosen;
        return fallback;
    }

    /// <summary>The slot whose team name this is, in slot order; null for the spectators or any other name.</summary>
    public TeamTitles? TitleOf(string? teamName)
    {
        foreach (var title in Teams.Slots)
            if (teamName == Slot(title).teamName) return title;
        return null;
    }

    private string FirstTemplateName(string folder) => World.Resources.LoadAll(folder).FirstOrDefault()?.Name ?? "";

    private void HideRoomCamera()
    {
        if (roomCamera) roomCamera!.SetActive(false);
        if (Hud?.m_MainMenuTab is { } tab && tab) tab.SetActive(false);
    }

    /// <summary>Moves the living local player to another team: it dies and respawns there.</summary>
    public void SwapTeams(string teamName)
    {
        Net?.LocalPlayer.SetCustomProperties(new PropertyTable { { PlayerProperties.TeamName, teamName } });
        if (Player) Player!.SendMessage("SwapTeams", teamName);
    }

    /// <summary>Closes the menu after joining and tells the kill feed.</summary>
    public void JoinTeam(TeamTitles team)
    {
        switch (team)
        {
            case TeamTitles.Team1 or TeamTitles.Team2:
                isPaused = false;
                SendMessage("PlayerJoinedTeam", Slot(team).teamName);
                break;
            case TeamTitles.TeamZombies:
                isPaused = false;
                SendMessage("PlayerJoinedTeam", Teams.ZombieJoinText);
                break;
        }
    }

    public void JoinTeam(int team) => JoinTeam((TeamTitles)team);

    /// <summary>Leaves the room; online the master role goes to the next player first.</summary>
    public void LeaveRoom()
    {
        var net = Net;
        if (net is null || !net.IsConnected) return;
        isPaused = false;
        if (net.OfflineMode)
        {
            isLeaving = true;
            net.LeaveRoom();
            FreePointer();
            return;
        }
        var room = net.Room;
        if (room is not null && room.PlayerCount > 1 && net.IsMasterClient)
        {
            var next = NextAfterMaster(room, net.MasterClient);
            if (next is not null) net.SetMasterClient(next);
        }
        net.LeaveRoom();
    }

    /// <summary>The active player that follows the master in join order (wrapping round).</summary>
    private static NetPlayer? NextAfterMaster(NetRoom room, NetPlayer? master)
    {
        var players = room.Players.Where(p => !p.IsInactive).ToList();
        int i = master is null ? -1 : players.FindIndex(p => p.ActorNumber == master.ActorNumber);
        for (int k = 1; k < players.Count; k++)
        {
            var p = players[(i + k) % players.Count];
            if (master is null || p.ActorNumber != master.ActorNumber) return p;
        }
        return null;
    }

    private void FreePointer()
    {
        World.Input.PointerLocked = false;
        World.Input.PointerVisible = true;
    }

    public void OnLeftRoom()
    {
        isPaused = false;
        if (roomCamera) roomCamera!.SetActive(true);
        LoadMenuScene();
    }

    public void OnDisconnected(DisconnectCause cause, string reason)
    {
        var hud = Hud;
        if (hud is not null && _me is not null) hud.RemovePlayerFromList(_me);
        FreePointer();
        Log.Info($"disconnected from the room service ({cause}: {reason}); back to the menu");
        isPaused = false;
        LoadMenuScene();
    }

    private void LoadMenuScene()
    {
        if (_loadingMenu) return;
        _loadingMenu = true;
        StartCoroutine(LoadMenuSceneRoutine(Offline ? OfflineMenuScene : OnlineMenuScene));
    }

    private IEnumerator LoadMenuSceneRoutine(string scene)
    {
        var net = Net;
        if (net is not null) net.IsMessageQueueRunning = false;
        yield return new WaitForSeconds(1f);
        World.Scenes.BackgroundLoadingPriority = Skarnvold.Engine.ThreadPriority.High;
        FreePointer();
        if (!World.Scenes.Has(scene))
        {
            Log.Info($"menu scene \"{scene}\" is not part of this build; loading \"{OnlineMenuScene}\"");
            scene = OnlineMenuScene;
        }
        var scenes = World.Scenes;
        // The queue was held while this scene went away; the menu takes the service's news again.
        void Resume(Scene loaded)
        {
            scenes.SceneLoaded -= Resume;
            if (net is not null) net.IsMessageQueueRunning = true;
        }
        scenes.SceneLoaded += Resume;
        World.Scenes.LoadSceneAsync(scene);
    }
}
