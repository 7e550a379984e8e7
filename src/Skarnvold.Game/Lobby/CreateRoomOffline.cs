using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;
using Skarnvold.Net;

namespace Skarnvold.Game.Lobby;

/// <summary>
/// One mission button of the single-player menu. It reads the mission's flag from the profile
/// (absent: locked; present: open; true: completed), and when pressed makes the one-player
/// offline room with the mission's map, kill target, bots and weapons, then loads the map.
/// </summary>
public sealed class CreateRoomOffline : Component, IMatchmakingCallbacks
{
    public GameObject? lockIcon, completedIcon;
    public bool isLocked = true;
    public string uniqueID = "";
    public string nextMissionID = "";
    public string mapName = "Royale";
    public int kills = 1;
    public int zombies = 1;
    public string AIAllowed = "Normal";
    public string WepsAllowed = QuickMatch.OfflineWeapons;
    public bool isCompleted;
    public bool loading;
    public string subMode = "";

    private NetClient? Net => World.GetSystem<NetClient>();
    private Button? Button => GetComponent<Button>();

    protected override void Awake()
    {
        if (Net is { } net)
        {
            // Leave any server first: an offline room lives only on this device.
            if (!net.OfflineMode) net.Disconnect();
            if (!net.OfflineMode) net.OfflineMode = true;
        }
        if (isLocked) isLocked = !m_PrefsHandler.HasKey(uniqueID);
        if (!isLocked)
        {
            isCompleted = m_PrefsHandler.HasKey(uniqueID) && m_PrefsHandler.GetBool(uniqueID, m_PrefsHandler.NoDefault);
            Show(lockIcon, false);
            if (Button is { } b) b.Interactable = true;
            Show(completedIcon, isCompleted);
            if (!isCompleted && FirstChild is { } first) first.SetActive(true);
            return;
        }
        if (FirstChild is { } child) child.SetActive(false);
        Show(lockIcon, true);
        if (Button is { } locked) locked.Interactable = false;
        Show(completedIcon, false);
    }

    private GameObject? FirstChild => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;

    private static void Show(GameObject? go, bool on)
    {
        if (go) go!.SetActive(on);
    }

    public void CreateRoom()
    {
        var net = Net;
        if (net is null || isLocked || loading) return;
        subMode = "Kills";
        var options = MatchRooms.OfflineRoom(mapName, kills, (byte)Math.Clamp(zombies, 0, 255), WepsAllowed, AIAllowed, uniqueID, nextMissionID);
        options.CleanupCacheOnLeave = true;
        // The whole menu stays disabled until the map loads.
        foreach (var b in World.FindObjectsOfType<Button>()) b.Interactable = false;
        loading = true;
        Log.Info("Offline Weapons Allowed (" + WepsAllowed + ")");
        if (!net.OfflineMode) net.OfflineMode = true;
        if (!net.CreateRoom(MatchRooms.OfflineRoomName(World.Random), options))
            Log.Error($"mission \"{uniqueID}\": the offline room could not be made; the menu stays disabled");
    }

    public void OnJoinedRoom()
    {
        if (!loading) return;
        var net = Net!;
        // The match manager resumes the queue once it runs in the map.
        net.IsMessageQueueRunning = false;
        World.Scenes.LoadScene(mapName);
    }
}
