namespace Skarnvold.Game.Match;

/// <summary>The mode names stored in "GameMode", and the rules of each: adding a mode is adding a row.</summary>
public static class GameModes
{
    public const string DM = "DM";
    public const string TDM = "TDM";
    public const string Zombies = "Zombies";
    public const string GunGame = "GunGame";
    public const string WaveSurvival = "Wave Survival";
    public const string Survival = "Survival";
    public const string YouVsBots = "YouVsBots";

    /// <summary>Every mode the game knows, the lobby's first, in the lobby's order.</summary>
    public static readonly IReadOnlyList<ModeRules> All =
    [
        new()
        {
            Name = DM,
            Teams = [TeamTitles.Team1, TeamTitles.Team2, TeamTitles.TeamZombies],
            ThirdTeamJoinOnlineOnly = true,
            Win = WinRule.FreeForAll, WinsOffline = true,
            ScorePanels = [3],
            RanksAlways = true,
            ExplosionsHurtTeamMates = true,
            SpawnBarriers = SpawnBarrierRule.All,
            Music = MusicFamily.Shooter,
        },
        new()
        {
            Name = TDM,
            Teams = [TeamTitles.Team1, TeamTitles.Team2],
            Join = JoinBalance.Balanced,
            Win = WinRule.Teams,
            ScoreLines = [1, 2], ScorePanels = [1, 2],
            SparesTeamMates = true,
            FeedTeamColours = true,
            SpawnBarriers = SpawnBarrierRule.OwnTeam,
            Music = MusicFamily.Shooter,
            TeamKillDefault = true,
        },
        new()
        {
            Name = WaveSurvival,
            Teams = [TeamTitles.Team1, TeamTitles.Team2],
            ScoreLines = [1, 2], ScorePanels = [],
            RanksAlways = true,
            PlayersHurtPlayers = false,
            // Nobody to keep out of a yard: the shields would only stop the players' shots at the waves.
            SpawnShieldsStand = false,
            BotsAllowed = false,
            BotPlacement = BotPlacement.WhereMade,
            WaveDirector = true,
            Music = MusicFamily.Zombie,
            KillTarget = KillTargetRule.Never,
            SurvivalPlayerList = true, SurvivalBotList = true,
        },
        new()
        {
            Name = Zombies,
            Teams = [TeamTitles.Team1, TeamTitles.TeamZombies],
            Join = JoinBalance.Balanced,
            Win = WinRule.Teams,
            // Two sides, as in "TDM": each leaves its own yard, and the other side's shots stop at it.
            SpawnBarriers = SpawnBarrierRule.OwnTeam,
            ScoreLines = [1, 2, 3], ScorePanels = [1, 3],
            Music = MusicFamily.Zombie,
            SurvivalBotList = true,
        },
        new()
        {
            Name = GunGame,
            Teams = [TeamTitles.Team1, TeamTitles.Team2],
            Win = WinRule.FreeForAll, WinLogLine = "WIN",
            ScorePanels = [3],
            RanksAlways = true,
            Music = MusicFamily.Shooter,
            KillTarget = KillTargetRule.GunProgression,
            GunProgression = true,
            // Every player is a foe, as in "DM": shut in their yards, the players could not reach a kill.
            SpawnBarriers = SpawnBarrierRule.All,
        },
        new()
        {
            Name = Survival,
            // Everyone plays on team 1 against the waves (the director brings the dead back there),
            // so, as in the other mode of humans against bots, team mates' shots spare each other.
            Teams = [TeamTitles.Team1],
            SparesTeamMates = true,
            RanksAlways = true,
            BotsAllowed = false,
            // Humans against the waves, as in "Wave Survival": a shield would shut the players in their
            // yard and stop their shots, while the bots walk through it.
            SpawnShieldsStand = false,
            // Its bot count is per player, as in "Wave Survival", and the last wave, not a kill count, ends it.
            SurvivalPlayerList = true, SurvivalBotList = true,
            KillTarget = KillTargetRule.Never,
        },
        new()
        {
            Name = YouVsBots,
            RanksAlways = true,
            SparesTeamMates = true,
            BotsPerPlayer = true,
            BotPlacement = BotPlacement.Team2Spawns,
            BotKillsScoreTeams = true,
        },
    ];

    /// <summary>The rules of a name the table does not hold (or of no mode at all).</summary>
    public static readonly ModeRules Unknown = new() { Name = "" };

    private static readonly Dictionary<string, ModeRules> ByName = All.ToDictionary(m => m.Name, StringComparer.Ordinal);

    /// <summary>The rules of the named mode; <see cref="Unknown"/> for any other name.</summary>
    public static ModeRules Rules(string? mode) => mode is not null && ByName.TryGetValue(mode, out var rules) ? rules : Unknown;

    /// <summary>The stored name of a lobby option: its enumerator name with "_" as " ".</summary>
    public static string NameOf(ModeOptions option) => option.ToString().Replace('_', ' ');

    /// <summary>Whether the lobby offers the named mode.</summary>
    public static bool Offered(string? mode) => Enum.GetValues<ModeOptions>().Any(o => NameOf(o) == mode);
}
