/*
 * Puts the figures of a running match into the scene's texts and lists, and turns button clicks
 * into calls on RoomMultiplayerMenu. Most data is pushed in through the setters and
 * ControlContentItem, while Update reads the join counts from the manager itself. GameModes.Rules
 * picks the score lines, lists and join buttons a mode shows. m_Players ties each listed player to
 * its scoreboard row: ControlContentItem creates and moves rows, RemovePlayerFromList and
 * CleanupUI destroy them. Widgets are optional, and a missing one is skipped.
 */
using System.Globalization;
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Services;
using Skarnvold.Net;

namespace Skarnvold.Game.Match;

/// <summary>
/// The in-match screen: score lines, leading player, weapon, health and ammunition, wave counters,
/// result panels, and the menu tab with the join buttons and the scoreboard. The match manager and
/// the player's components call it; it decides little itself.
/// </summary>
public sealed class r_GameUIController : Component
{
    private static readonly WorldLocal<r_GameUIController?> Instance = new();

    /// <summary>
    /// Set in Awake and cleared in OnDestroy, so callers must expect null before and after the
    /// screen's life.
    /// </summary>
    public static r_GameUIController? instance { get => Instance.Value; set => Instance.Value = value; }

    public Text? m_Team1ScoreText, m_Team2ScoreText, m_Team3ScoreText;
    public Text? m_LeadingPlayerText;
    public RawImage? m_WeaponIcon;
    public Text? m_WeaponNameText;
    public Text? m_PlayerHealthText;
    public Text? m_PlayerAmmoText;
    public Text? m_WaveText, m_ZombiesText, m_WaveStartingText;
    public GameObject? m_WaveModeUIParent;
    /// <summary>
    /// m_Team5ScoreContent is the zombie team's list, although that team's score line is
    /// m_Team3ScoreText.
    /// </summary>
    public RectTransform? m_Team1ScoreContent, m_Team2ScoreContent, m_Team5ScoreContent, m_TeamFFAContent, m_TeamSpectatorsContent;
    /// <summary>The row copied into a list for each player.</summary>
    public ObjectTemplate? m_TeamContentItem;
    public Button? m_JoinTeam1Button, m_JoinTeam2Button, m_JoinTeam3Button;
    public Button? m_ResumeButton, m_LeaveRoomButton;
    public GameObject? m_MainMenuTab;
    /// <summary>
    /// One record per listed player, found by actor number. LastTeam in it is the team the row was
    /// last placed for.
    /// </summary>
    public List<Players> m_Players = new();
    public GameObject? m_VictoryPanel, m_LosePanel, m_WinLoseParent;

    /// <summary>
    /// Looked up anew on each use, so a replaced manager is picked up; it may be null.
    /// </summary>
    private static RoomMultiplayerMenu? Manager => RoomMultiplayerMenu.instance;

    // ------------------------------------------------------------------ creation and start

    protected override void Awake()
    {
        // The newest screen wins. The field is overwritten after Destroy, so the older screen
        // cannot leave it empty, whether its OnDestroy runs at once or later.
        var older = instance;
        if (older is not null && older != this && older) Destroy(older);
        instance = this;
        Show(m_MainMenuTab, true);
        m_ResumeButton?.OnClicked.AddListener(Resume);
        // The manager is resolved when the button is clicked, not when the listener is added, so
        // it need not exist yet in Awake.
        m_LeaveRoomButton?.OnClicked.AddListener(() => Manager?.LeaveRoom());
        m_JoinTeam1Button?.OnClicked.AddListener(() => PressJoin(TeamTitles.Team1, m_JoinTeam1Button));
        m_JoinTeam2Button?.OnClicked.AddListener(() => PressJoin(TeamTitles.Team2, m_JoinTeam2Button));
        m_JoinTeam3Button?.OnClicked.AddListener(() => PressJoin(TeamTitles.TeamZombies, m_JoinTeam3Button));
    }

    protected override void OnDestroy()
    {
        // Only the current holder clears the field; a replaced screen that goes away later must
        // not erase its successor.
        if (instance == this) instance = null;
    }

    private void Resume()
    {
        var m = Manager;
        // Without a local character there is nothing to resume, so the menu and its join buttons
        // stay open.
        if (m is null || !m.Player) return;
        m.isPaused = false;
        Show(m_MainMenuTab, false);
    }

    private void PressJoin(TeamTitles team, Button? button)
    {
        GameAds.Service.ShowInterstitial();
        JoinTeam(team);
        if (button) button!.Interactable = false;
    }

    protected override void Start()
    {
        GameAds.Service.Initialize();
        // A mode without teams in play leaves the buttons as laid out.
        var rules = GameModes.Rules(Manager?.gameMode);
        if (rules.Teams.Length > 0)
        {
            Show(m_JoinTeam1Button, rules.InPlay(TeamTitles.Team1));
            Show(m_JoinTeam2Button, rules.InPlay(TeamTitles.Team2));
            Show(m_JoinTeam3Button, rules.InPlay(TeamTitles.TeamZombies));
        }
    }

    // ------------------------------------------------------------------ mode layout

    /// <summary>Lays the screen out for a mode.</summary>
    public void SetupGameMode(string mode)
    {
        // Hiding comes first because the score lines and lists below are only ever switched on;
        // those of an earlier mode would otherwise remain.
        DeactivateAllUI();
        var rules = GameModes.Rules(mode);
        // A mode without a layout of its own leaves everything hidden.
        if (rules.ScorePanels is not { } panels) return;
        // The panels are line numbers 1 to 3; for another number ScoreText gives null and
        // ShowParent does nothing.
        foreach (int line in panels) ShowParent(ScoreText(line), true);
        if (rules.FreeForAll) Show(m_TeamFFAContent, true);
        else
            foreach (var team in rules.Teams) Show(ListOf(team), true);
        // Switched both ways, because DeactivateAllUI does not touch this parent.
        Show(m_WaveModeUIParent, rules.WaveDirector);
    }

    private Text? ScoreText(int line) => line switch { 1 => m_Team1ScoreText, 2 => m_Team2ScoreText, 3 => m_Team3ScoreText, _ => null };

    /// <summary>Hides everything that depends on the mode (the spectators list stays as it is).</summary>
    public void DeactivateAllUI()
    {
        ShowParent(m_Team1ScoreText, false);
        ShowParent(m_Team2ScoreText, false);
        ShowParent(m_Team3ScoreText, false);
        // Stays hidden until SetLeadingPlayer shows it again.
        ShowParent(m_LeadingPlayerText, false);
        // The three wave texts are switched by their own Enabled flag, and their setters turn them
        // back on.
        Enable(m_WaveStartingText, false);
        Enable(m_WaveText, false);
        Enable(m_ZombiesText, false);
        Show(m_Team1ScoreContent, false);
        Show(m_Team2ScoreContent, false);
        Show(m_Team5ScoreContent, false);
        Show(m_TeamFFAContent, false);
    }

    // ------------------------------------------------------------------ texts

    // What each score line was last given, so its text is built again only when a figure changes
    // (or something else wrote the text since).
    private readonly (int Score, int Max, string? Name, string? Shown)[] _scoreLines = new (int, int, string?, string?)[4];

    public void SetTeamScoreText(int team, int currentScore, int maxScore, string teamName)
    {
        // This lookup also guards the array below: only 1 to 3 yield a text, so the index fits the
        // four entries and entry 0 stays unused.
        var text = ScoreText(team);
        if (!text) return;
        ref var line = ref _scoreLines[team];
        // The reference test is cheap and notices when other code has replaced the text; the
        // figures are compared only if it holds.
        if (line.Shown is not null && ReferenceEquals(text!.Value, line.Shown) && line.Score == currentScore && line.Max == maxScore && line.Name == teamName) return;
        // Team "Team_1" with 3 of 50 gives "Team_1:  (3/50)".
        string shown = teamName + ":  (" + I(currentScore) + "/" + I(maxScore) + ")";
        text!.Value = shown;
        // Keeps the object the property returns rather than the one assigned, since that is what
        // the next reference test sees. The ref local writes straight into the array.
        line = (currentScore, maxScore, teamName, text.Value);
    }

    public void SetLeadingPlayer(string leadingPlayer)
    {
        ShowParent(m_LeadingPlayerText, true);
        if (m_LeadingPlayerText) m_LeadingPlayerText!.Value = "Leading Player : " + leadingPlayer;
    }

    public void SetWeaponSelection(string weaponName)
    {
        // The weapon name serves as both the icon's resource name and the visible label, so the
        // two must match.
        if (m_WeaponIcon) m_WeaponIcon!.Texture = World.Resources.Load<Texture2D>("GunImage/" + weaponName);
        if (m_WeaponNameText) m_WeaponNameText!.Value = weaponName;
    }

    // Called in every GUI pass: the texts are built again only when their figures change.
    private (float Hp, string? Shown) _healthShown;
    private (bool Unlimited, int Bullets, float Clips, string? Shown) _ammoShown;

    public void SetPlayerHealth(float current)
    {
        if (!m_PlayerHealthText) return;
        // Equals treats NaN as equal to NaN; with == a NaN would rebuild the text on every call.
        if (_healthShown.Shown is not null && ReferenceEquals(m_PlayerHealthText!.Value, _healthShown.Shown) && _healthShown.Hp.Equals(current)) return;
        m_PlayerHealthText!.Value = current.ToString(CultureInfo.InvariantCulture);
        _healthShown = (current, m_PlayerHealthText.Value);
    }

    public void SetPlayerAmmo(bool unlimited, int bulletsLeft, float clips)
    {
        if (!m_PlayerAmmoText) return;
        var a = _ammoShown;
        if (a.Shown is not null && ReferenceEquals(m_PlayerAmmoText!.Value, a.Shown) && a.Unlimited == unlimited && a.Bullets == bulletsLeft && a.Clips.Equals(clips)) return;
        string c = clips.ToString(CultureInfo.InvariantCulture);
        // Unlimited wins over both figures. A bullet count of -1 shows the clips alone; 30 bullets
        // and 90 clips give "30 | 90", and 0 bullets still show as "0 | 90".
        m_PlayerAmmoText!.Value = unlimited ? "∞" : bulletsLeft == -1 ? c : I(bulletsLeft) + " | " + c;
        _ammoShown = (unlimited, bulletsLeft, clips, m_PlayerAmmoText.Value);
    }

    public void SetWaveText(int current, int max)
    {
        // Enabled on each call, because DeactivateAllUI switches the text off and nothing else
        // here turns it on.
        Enable(m_WaveText, true);
        if (m_WaveText) m_WaveText!.Value = "Wave (" + I(current) + "/" + I(max) + ")";
    }

    public void SetZombiesText(int current, int max)
    {
        Enable(m_ZombiesText, true);
        if (m_ZombiesText) m_ZombiesText!.Value = "Zombies (" + I(current) + "/" + I(max) + ")";
    }

    public void SetWaveStartingText(bool enabled, string text)
    {
        Enable(m_WaveStartingText, enabled);
        // When switching off, the text argument is ignored and the old wording stays in the
        // disabled widget.
        if (enabled && m_WaveStartingText) m_WaveStartingText!.Value = text;
    }

    // ------------------------------------------------------------------ scoreboard

    public List<NetPlayer> GetPlayersInTeam(string teamName, List<NetPlayer> allPlayers) => PlayersIn(teamName, allPlayers);

    internal static List<NetPlayer> PlayersIn(string teamName, List<NetPlayer> allPlayers)
        => allPlayers.Where(p => IsIn(p, teamName)).ToList();

    /// <summary>
    /// An exact comparison, unlike the Contains tests in ControlContentItem; a value that is not
    /// text matches no team name.
    /// </summary>
    internal static bool IsIn(NetPlayer p, string teamName) => p.CustomProperties[PlayerProperties.TeamName] as string == teamName;

    /// <summary>Creates the player's row in the list of its team, or moves it where it now belongs.</summary>
    public void ControlContentItem(TeamTitles teamTitle, NetPlayer player, string teamName)
    {
        // A first call places the row by the teamTitle and teamName passed in. Later calls ignore
        // both and follow the player's own TeamName property.
        if (!ControlControlContains(player))
        {
            var list = ListOf(teamTitle);
            if (m_TeamContentItem is null || !list)
            {
                // No record is added here, so the next call for this player tries again and logs
                // again.
                Log.Error($"scoreboard: no row template or list for {teamTitle}; {player} is not listed");
                return;
            }
            var rowObject = World.Instantiate(m_TeamContentItem, Vector3.Zero, Quaternion.Identity, list!.Transform);
            // The template may already carry the row component; it is added only when missing.
            var row = rowObject.GetComponent<r_PlayerListItem>() ?? rowObject.AddComponent<r_PlayerListItem>();
            var record = SetPlayer(player, row, teamName);
            row.myPlayer = player;
            row.mName = player.NickName;
            m_Players.Add(record);
            return;
        }
        // Cannot be null: the check above used the same Find.
        var entry = Find(player)!;
        bool ffa = GameModes.Rules(Manager?.gameMode).FreeForAll;
        // Runs on every call, before the team check, so a row first created under a team's list
        // reaches the shared one even if the team never changes.
        if (ffa) MoveTo(entry, m_TeamFFAContent, onlyIfElsewhere: true);
        if (!HasChangedTeam(player)) return;
        string now = player.CustomProperties[PlayerProperties.TeamName] as string ?? "";
        var m = Manager;
        if (ffa) MoveTo(entry, m_TeamFFAContent);
        else if (m is not null)
        {
            // The first slot whose name occurs in the value wins, so no slot name may be empty or
            // part of another. If none match, the row stays where it is.
            if (now.Contains(m.team_1.teamName, StringComparison.Ordinal)) MoveTo(entry, m_Team1ScoreContent);
            else if (now.Contains(m.team_2.teamName, StringComparison.Ordinal)) MoveTo(entry, m_Team2ScoreContent);
            else if (now.Contains(m.team_3.teamName, StringComparison.Ordinal)) MoveTo(entry, m_Team5ScoreContent);
        }
        if (now.Contains(Teams.Spectators, StringComparison.Ordinal)) MoveTo(entry, m_TeamSpectatorsContent);
        // Recorded last, so HasChangedTeam turns false and the move happens once per change.
        entry.LastTeam = now;
    }

    private RectTransform? ListOf(TeamTitles title) => title switch
    {
        TeamTitles.Team1 => m_Team1ScoreContent,
        TeamTitles.Team2 => m_Team2ScoreContent,
        TeamTitles.TeamZombies => m_Team5ScoreContent,
        _ => m_TeamSpectatorsContent,
    };

    private static void MoveTo(Players entry, RectTransform? list, bool onlyIfElsewhere = false)
    {
        if (!list || !entry.myContentItem) return;
        var t = entry.myContentItem.Transform;
        if (t.Parent == list!.Transform)
        {
            // A team change sends the row to the end of its list. The repeated free-for-all call
            // must skip this, or the rows would be reordered on every call.
            if (!onlyIfElsewhere) t.SetAsLastSibling();
            return;
        }
        t.SetParent(list.Transform, false);
    }

    // Called for every player every frame: a loop, not a capturing lambda.
    private Players? Find(NetPlayer player)
    {
        // Compares actor numbers because two players may share a nickname.
        foreach (var p in m_Players)
            if (p.pl.ActorNumber == player.ActorNumber) return p;
        return null;
    }

    public bool ControlControlContains(NetPlayer player) => Find(player) is not null;

    /// <summary>
    /// The teamName given here is the baseline for HasChangedTeam; if it differs from the player's
    /// property, the next ControlContentItem call treats that as a change.
    /// </summary>
    public Players SetPlayer(NetPlayer pl, r_PlayerListItem content, string teamName)
        => new() { pl = pl, myContentItem = content, LastTeam = teamName };

    public bool HasChangedTeam(NetPlayer pl)
    {
        var entry = Find(pl);
        // A player without a row counts as unchanged, and a missing team is compared as the empty
        // string.
        return entry is not null && entry.LastTeam != (pl.CustomProperties[PlayerProperties.TeamName] as string ?? "");
    }

    public void RemovePlayerFromList(NetPlayer player)
    {
        var entry = Find(player);
        if (entry is null) return;
        // The row object goes with its record; dropping only the record would leave a row that
        // nothing here could find again.
        if (entry.myContentItem) Destroy(entry.myContentItem.GameObject);
        m_Players.Remove(entry);
    }

    public void CleanupUI(string player)
    {
        // Searches by nickname and takes the first match, whereas RemovePlayerFromList goes by
        // actor number.
        var entry = m_Players.Find(p => p.pl.NickName == player);
        if (entry is null) return;
        if (entry.myContentItem) Destroy(entry.myContentItem.GameObject);
        m_Players.Remove(entry);
    }

    // ------------------------------------------------------------------ join buttons, menu, results

    protected override void Update()
    {
        var m = Manager;
        if (m is null) return;
        // Without a manager the labels keep their last text. Each button has its own cache entry,
        // passed by ref so the helper can update it in place.
        SetButtonText(m_JoinTeam1Button, ref _joinShown[0], m.team_1.teamName, RoomMultiplayerMenu.teamnumb1);
        SetButtonText(m_JoinTeam2Button, ref _joinShown[1], m.team_2.teamName, RoomMultiplayerMenu.teamnumb2);
        SetButtonText(m_JoinTeam3Button, ref _joinShown[2], m.team_3.teamName, RoomMultiplayerMenu.teamnumb3);
    }

    // What each join button was last given: its label is made again only when the team or its count changes.
    private readonly (string? Team, int Count, string? Shown)[] _joinShown = new (string?, int, string?)[3];

    private static void SetButtonText(Button? b, ref (string? Team, int Count, string? Shown) shown, string team, int count)
    {
        if (!b) return;
        // Inactive children are included, so the label is found even while its button is hidden.
        var t = b!.GetComponentInChildren<Text>(includeInactive: true);
        if (!t) return;
        if (shown.Shown is not null && ReferenceEquals(t!.Value, shown.Shown) && shown.Team == team && shown.Count == count) return;
        // Team "Team_2" with 4 players reads "Team_2(4)".
        t!.Value = team + "(" + I(count) + ")";
        shown = (team, count, t.Value);
    }

    /// <summary>Joins a team, or switches to it while the local character lives.</summary>
    public void JoinTeam(TeamTitles teamTitles)
    {
        var m = Manager;
        if (m is null || teamTitles == TeamTitles.Spectators) return;
        string name = m.Slot(teamTitles).teamName;
        if (m.Player) m.SwapTeams(name);
        else m.SpawnPlayer(name);
        // Passes the slot as 0, 1 or 2, since spectators returned above, and comes after the spawn
        // or swap.
        m.JoinTeam((int)teamTitles);
    }

    public void ShowWin(bool value)
    {
        Show(m_WinLoseParent, true);
        Show(m_VictoryPanel, value);
    }

    public void ShowLose(bool value)
    {
        Show(m_WinLoseParent, true);
        Show(m_LosePanel, value);
    }

    /// <summary>
    /// Hides the shared parent, which takes both result panels off the screen without changing
    /// their own active flags.
    /// </summary>
    public void ResetWinLose() => Show(m_WinLoseParent, false);

    public void CheckIfMenuOpenOnRestartOrDie()
    {
        var m = Manager;
        // Acts only on an open menu. Tab and pause flag change together, as in Resume, but no
        // living character is required.
        if (m is null || !m.isPaused) return;
        Show(m_MainMenuTab, false);
        m.isPaused = false;
    }

    // ------------------------------------------------------------------ helpers

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Show(GameObject? go, bool on)
    {
        if (go) go!.SetActive(on);
    }

    private static void Show(Component? c, bool on)
    {
        if (c) c!.GameObject.SetActive(on);
    }

    /// <summary>A score line is shown through the panel it sits in.</summary>
    private static void ShowParent(Component? c, bool on)
    {
        if (!c) return;
        // Switching the parent takes the line's surrounding panel along; a text without a parent
        // is switched itself.
        var parent = c!.Transform.Parent;
        (parent?.GameObject ?? c.GameObject).SetActive(on);
    }

    /// <summary>Wave texts are shown by enabling the text itself.</summary>
    private static void Enable(Text? t, bool on)
    {
        if (t) t!.Enabled = on;
    }
}
