using Skarnvold.Engine;
using Skarnvold.Game.Bots;
using Skarnvold.Game.Progression;
using Skarnvold.Net;

namespace Skarnvold.Game.Match;

/// <summary>
/// The kill feed of a map scene, beside the match manager on the object tagged "Network": short
/// lines in the top right corner for kills, falls, team joins and departures, sent to every client
/// of the room. The killer's client also pays the player-kill reward into the profile here.
/// </summary>
public sealed class WhoKilledWho : Component, IMatchmakingCallbacks, IInRoomCallbacks
{
    /// <summary>Seconds a line stays on screen.</summary>
    public const float LineSeconds = 3f;
    /// <summary>Lines shown at once; a new line pushes the oldest out.</summary>
    public const int MaxLines = 3;
    /// <summary>Longest name or event text a line shows; a longer one from a peer is cut.</summary>
    public const int MaxTextLength = 64;

    public static readonly Color BoxColor = new(1f, 1f, 1f, 0.65f);

    private static readonly WorldLocal<int> KillsSave = new();

    /// <summary>The profile's kill count read before the last reward raised it.</summary>
    public static int killsSave { get => KillsSave.Value; set => KillsSave.Value = value; }

    /// <summary>Experience for each player kill.</summary>
    public int playerKillXpReward = 100;
    public GUISkin? guiSkin;
    /// <summary>Lines on screen, oldest first.</summary>
    public readonly List<WhoKillWho> whoKillWho = new();
    public RoomMultiplayerMenu? rmm;

    private NetClient? Net => World.GetSystem<NetClient>();
    private NetView? View => GetComponent<NetView>();

    protected override void Awake() => rmm = GetComponent<RoomMultiplayerMenu>();

    protected override void Start()
    {
        rmm ??= GetComponent<RoomMultiplayerMenu>();
        var net = Net;
        if (net is { InRoom: true }) Send(net.NickName, "", "connected", "");
    }

    // ------------------------------------------------------------------ events of this client

    /// <summary>The local player killed another player: the reward, then the line.</summary>
    public void AddKillNotification(string victim)
    {
        killsSave = m_PrefsHandler.GetInt(ProfileKeys.Kills, 0);
        ProfileCounters.Add(ProfileKeys.XP, playerKillXpReward);
        m_PrefsHandler.SetInt(ProfileKeys.Kills, killsSave + 1);
        var net = Net;
        Send(net?.NickName ?? "", victim ?? "", "killed", net?.LocalPlayer.CustomProperties[PlayerProperties.TeamName] as string ?? "");
    }

    /// <summary>A death without a killer: a fall or one's own explosive.</summary>
    public void PlayerFellDown(string nickName) => Send(nickName ?? "", "", "fell down", "");

    /// <summary>The local player joined a team ("battle" for the zombie team).</summary>
    public void PlayerJoinedTeam(string team) => Send(Net?.NickName ?? "", "", "joined " + team, "");

    /// <summary>A player left the room; only the master client announces it.</summary>
    public void PlayerLeftRoom(string nickName) => Send(nickName ?? "", "", "left", "");

    private void Send(string killer, string killed, string middleText, string teamName)
    {
        var view = View;
        if (view is null) return;
        view.Rpc(nameof(networkAddMessage), CallTarget.All, killer, killed, middleText, teamName);
    }

    // ------------------------------------------------------------------ every client

    [NetRpc]
    public void networkAddMessage(string killer, string killed, string middleText, string teamName, NetMessageInfo info)
    {
        // Every line names its sender first, except the departures the master client announces.
        var sender = info.Sender;
        if (sender is { IsLocal: false } && killer != sender.NickName && !(sender.IsMasterClient && middleText == "left"))
        {
            RemoteCalls.Refuse(this, info, nameof(networkAddMessage), $"naming \"{Cap(killer)}\" instead of its sender");
            return;
        }
        var (killerColor, killedColor) = LineColors(rmm?.gameMode, teamName ?? "");
        whoKillWho.Add(new WhoKillWho(Cap(killer), Cap(killed), Cap(middleText), killerColor, killedColor) { timer = LineSeconds });
        while (whoKillWho.Count > MaxLines) whoKillWho.RemoveAt(0);
    }

    /// <summary>
    /// The names' colours: in "TDM" the killer in its team's colour and the victim in the other
    /// team's (a line without a team in white); in every other mode both in team 1's colour.
    /// </summary>
    public (Color Killer, Color Killed) LineColors(string? mode, string teamName)
    {
        var m = rmm;
        Color team1 = m?.team_1_Color ?? Teams.Team1Color;
        Color team2 = m?.team_2_Color ?? Teams.Team2Color;
        if (!GameModes.Rules(mode).FeedTeamColours) return (team1, team1);
        if (teamName.Length == 0) return (Color.White, Color.White);
        return teamName == (m?.team_1.teamName ?? Teams.Team1Name) ? (team1, team2) : (team2, team1);
    }

    /// <summary>A peer's text, cut to a length that fits the corner.</summary>
    private static string Cap(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Length > MaxTextLength ? text[..MaxTextLength] : text;
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        foreach (var line in whoKillWho) line.timer -= dt;
        whoKillWho.RemoveAll(l => l.timer <= 0f);
    }

    protected override void OnGUI()
    {
        if (whoKillWho.Count == 0) return;
        if (guiSkin is not null) GUI.Skin = guiSkin;
        float w = Screen.Width;
        var before = GUI.Color;
        GUILayout.BeginArea(new Rect(w - w / 3.5f, 85f, w / 3.5f, 400f));
        foreach (var line in whoKillWho)
        {
            GUILayout.BeginHorizontal();
            GUILayout.FlexibleSpace();
            GUI.Color = BoxColor;
            GUILayout.BeginHorizontal("box");
            GUI.Color = line.killerColor;
            // Names come from peers: their markup is shown, never obeyed.
            GUILayout.Label(RichText.Escape(line.killer));
            GUILayout.Space(5f);
            GUI.Color = BoxColor;
            GUILayout.Label(RichText.Escape(line.middleText));
            GUILayout.Space(5f);
            GUI.Color = line.killedColor;
            GUILayout.Label(RichText.Escape(line.killed));
            GUILayout.Space(10f);
            GUILayout.EndHorizontal();
            GUILayout.EndHorizontal();
        }
        GUILayout.EndArea();
        GUI.Color = before;
    }

    // ------------------------------------------------------------------ service events

    public void OnJoinedRoom() => Enabled = true;
    public void OnCreatedRoom() => Enabled = true;

    public void OnLeftRoom()
    {
        whoKillWho.Clear();
        Enabled = false;
    }

    public void OnPlayerLeftRoom(NetPlayer player)
    {
        // The body is found by its owner, not by its name: two players may share a nickname.
        foreach (var body in World.FindObjectsOfType<Player.Damage.PlayerDamage>())
            if (body.GetComponent<NetView>() is { } v && v.OwnerActorNumber == player.ActorNumber)
                WaveHumanSpectatorManager.instance?.PlayerDied(body.GameObject);
        if (Net is { IsMasterClient: true }) SendMessage("PlayerLeftRoom", player.NickName ?? "");
    }
}
