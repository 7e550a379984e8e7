using System.Collections;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;
using Skarnvold.Net;

namespace Skarnvold.Game.Lobby;

/// <summary>
/// The region chooser: one button per service region, the change-server button, and the default
/// characters kept in the profile. Back from a match (still connected) it opens the room list at once.
/// </summary>
public sealed class ServerChose : Component, IConnectionCallbacks
{
    private static readonly WorldLocal<ServerChose?> Instance = new();

    public static ServerChose? instance
    {
        get => Instance.Value;
        private set => Instance.Value = value;
    }

    /// <summary>The one version text of every connection this menu makes.</summary>
    public string GameVersion = MatchRooms.GameVersion;
    /// <summary>Shown while connected.</summary>
    public GameObject? lob;
    public GameObject? CreateCharacterPanel;
    public string playerTeam1 = CharacterTemplates.Team1Default;
    public string playerTeam2 = CharacterTemplates.Team2Default;
    public string playerZombie = "Zombie_Walker";

    /// <summary>A region change is between its disconnect and its connect.</summary>
    public bool RegionChangeUnderWay { get; private set; }
    /// <summary>The change-server button was pressed: no automatic connection until a region is chosen.</summary>
    public bool WaitingForRegion { get; private set; }

    private NetClient? Net => World.GetSystem<NetClient>();

    protected override void Awake()
    {
        instance = this;
        var net = Net;
        if (net is not null && net.IsConnected && !net.OfflineMode && r_MenuUIController.instance is { } ui)
        {
            ui.HandleMenuPan(false);
            ui.HandleCharactersPan(false);
            ui.HandleCreateServerPan(false);
            ui.HandleLobbyPan(true);
            ui.m_State = MenuState.Lobby;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Seconds between round-trip measurements of the regions served elsewhere.</summary>
    public const float ProbeInterval = 10f;

    protected override void Start() => StartCoroutine(MeasureRegions());

    /// <summary>Keeps the region buttons' round trips fresh for regions on servers other than the current one.</summary>
    private IEnumerator MeasureRegions()
    {
        while (true)
        {
            Net?.ProbeRegions(GameVersion);
            yield return new WaitForSecondsRealtime(ProbeInterval);
        }
    }

    protected override void Update()
    {
        var net = Net;
        if (lob is not null && lob) lob.SetActive(net is not null && net.IsConnected);
        KeepDefaultCharacter(ProfileKeys.Player1, 1, playerTeam1);
        KeepDefaultCharacter(ProfileKeys.Player2, 2, playerTeam2);
        KeepDefaultCharacter(ProfileKeys.Player3, 3, playerZombie);
    }

    private static void KeepDefaultCharacter(string key, int team, string character)
    {
        if (!m_PrefsHandler.HasKey(key)) m_PrefsHandler.SetString(key, character);
        string mark = ProfileKeys.DefaultCharacterMark(team, character);
        if (!m_PrefsHandler.HasKey(mark)) m_PrefsHandler.SetInt(mark, 1);
    }

    public void us() => ConnectToRegion(1);
    public void eu() => ConnectToRegion(0);
    public void au() => ConnectToRegion(5);
    public void asia() => ConnectToRegion(2);
    public void jp() => ConnectToRegion(3);
    public void ru() => ConnectToRegion(11);

    /// <summary>Connects to the region of that service code, leaving the current one first.</summary>
    public void ConnectToRegion(int code)
    {
        var net = Net;
        if (net is null || RegionMap.NameOf(code) is not { } region) return;
        WaitingForRegion = false;
        ConnectMenu.instance?.ClearRefusal();
        // The automatic connection follows the chosen region from now on.
        net.Settings.Region = region;
        if (!net.IsConnected && net.ConnectionState == ConnectionState.Disconnected && !net.OfflineMode)
            net.ConnectUsingSettings(GameVersion);
        // The last region pressed wins: an earlier change still waiting is dropped.
        StopCoroutine(_change);
        RegionChangeUnderWay = false;
        _change = StartCoroutine(ChangeRegion(code, region));
    }

    private Routine? _change;

    private IEnumerator ChangeRegion(int code, string region)
    {
        yield return new WaitForSeconds(0.3f);
        var net = Net;
        if (net is null) yield break;
        // Already on the way into that region (the first connect above, or the automatic one).
        if (net.ConnectionState != ConnectionState.Disconnected && net.CurrentRegion == region) yield break;
        RegionChangeUnderWay = true;
        if (net.State is not (ClientState.Disconnected or ClientState.PeerCreated))
        {
            net.Disconnect();
            yield return new WaitForSeconds(0.1f);
        }
        RegionChangeUnderWay = false;
        if (net.ConnectionState == ConnectionState.Disconnected) net.ConnectToRegion(code, GameVersion);
    }

    /// <summary>The change-server button: leave the service and wait for the player's region.</summary>
    public void chooseserverondisconect()
    {
        WaitingForRegion = true;
        Net?.Disconnect();
    }

    public void OpenCharacterMenu()
    {
        if (CreateCharacterPanel is not null && CreateCharacterPanel) CreateCharacterPanel.SetActive(true);
    }

    public void CloseCharacterMenu()
    {
        if (CreateCharacterPanel is not null && CreateCharacterPanel) CreateCharacterPanel.SetActive(false);
    }

    public void OnDisconnected(DisconnectCause cause, string reason)
    {
        if (r_MenuUIController.instance is { } ui)
        {
            ui.HandleMenuPan(true);
            ui.m_State = MenuState.Connect;
            ui.HandleCharactersPan(false);
            ui.HandleLobbyPan(false);
            ui.HandleCreateServerPan(false);
            ui.ClearServers();
        }
        ConnectMenu.chooseserve = false;
        if (lob is not null && lob) lob.SetActive(false);
    }
}
