namespace Skarnvold.Game.Match;

/// <summary>How a team mode's join buttons let players in.</summary>
public enum JoinBalance
{
    /// <summary>Any team but one's own, while alive.</summary>
    Free,
    /// <summary>Only a team with no more players than the other team in play; ties allow both.</summary>
    Balanced,
}

/// <summary>How a mode is won by the match manager's own checks.</summary>
public enum WinRule
{
    /// <summary>Never by the manager (a wave director ends it, or nothing does).</summary>
    None,
    /// <summary>Each client compares the scores of the two teams in play with the kill target.</summary>
    Teams,
    /// <summary>The winner's own client announces itself with "DMWin".</summary>
    FreeForAll,
}

/// <summary>Which music object a mode plays; the zombie family also turns the fog on.</summary>
public enum MusicFamily
{
    /// <summary>Neither music object is touched.</summary>
    None,
    Shooter,
    Zombie,
}

/// <summary>Where a match's kill target comes from.</summary>
public enum KillTargetRule
{
    /// <summary>The room's "RoundKills", the creation form's choice.</summary>
    Room,
    /// <summary>The room carries a target that is never reached.</summary>
    Never,
    /// <summary>The guns of the progression set it; the room's "RoundKills" is not read.</summary>
    GunProgression,
}

/// <summary>Where the match manager shows a bot it has made.</summary>
public enum BotPlacement
{
    /// <summary>At the bot spawn point it was made at, after a pause once the count is full.</summary>
    BotSpawnPoints,
    /// <summary>At one of team 2's spawn points: the bots are the human players' enemy team.</summary>
    Team2Spawns,
    /// <summary>Where it was made, at once.</summary>
    WhereMade,
}

/// <summary>Which spawn barriers a player's body passes through.</summary>
public enum SpawnBarrierRule
{
    None,
    OwnTeam,
    All,
}

/// <summary>
/// The rules of one game mode, as data: the match manager, the HUD, the damage rules and the win
/// checks ask the current mode's row instead of comparing its name. A mode the table does not
/// know gets <see cref="GameModes.Unknown"/>, which leaves the screen as laid out and wins never.
/// </summary>
public sealed record ModeRules
{
    /// <summary>The name stored in "GameMode".</summary>
    public required string Name { get; init; }

    /// <summary>Team slots in play: their scoreboard lists are refreshed and their join buttons shown. Empty: the buttons stay as laid out.</summary>
    public TeamTitles[] Teams { get; init; } = [];
    public JoinBalance Join { get; init; } = JoinBalance.Free;
    /// <summary>Offline, the third team's join button is left as it is.</summary>
    public bool ThirdTeamJoinOnlineOnly { get; init; }

    public WinRule Win { get; init; } = WinRule.None;
    /// <summary>The win check also runs in an offline room.</summary>
    public bool WinsOffline { get; init; }
    /// <summary>A log line written before each free-for-all win announcement.</summary>
    public string? WinLogLine { get; init; }
    /// <summary>Team score lines the manager writes every frame (1, 2, 3); a team win also waits for these to be reset at a restart.</summary>
    public int[] ScoreLines { get; init; } = [];
    /// <summary>HUD score-line panels the mode layout shows; null: the mode has no layout of its own and everything stays hidden.</summary>
    public int[]? ScorePanels { get; init; }
    /// <summary>The ranking runs every physics step, not only while the in-match menu is open.</summary>
    public bool RanksAlways { get; init; }

    /// <summary>The local player's shots leave team mates unhurt.</summary>
    public bool SparesTeamMates { get; init; }
    /// <summary>Kill-feed names take the killer's team colour and the other team's for the victim; otherwise both team 1's.</summary>
    public bool FeedTeamColours { get; init; }
    /// <summary>Players can hurt each other at all (bots always can).</summary>
    public bool PlayersHurtPlayers { get; init; } = true;
    /// <summary>A local explosion also hurts the local player's team mates.</summary>
    public bool ExplosionsHurtTeamMates { get; init; }
    public SpawnBarrierRule SpawnBarriers { get; init; } = SpawnBarrierRule.None;
    /// <summary>The map's spawn barriers stand; without enemy players they come down at the match's start.</summary>
    public bool SpawnShieldsStand { get; init; } = true;

    /// <summary>The match manager keeps the room's bot count.</summary>
    public bool BotsAllowed { get; init; } = true;
    /// <summary>The bot count is per player in the room, up to the manager's limit for this kind of mode.</summary>
    public bool BotsPerPlayer { get; init; }
    public BotPlacement BotPlacement { get; init; } = BotPlacement.BotSpawnPoints;
    /// <summary>Bot kills and kills by bots raise the team scores.</summary>
    public bool BotKillsScoreTeams { get; init; }
    /// <summary>The room's wave director runs: it is not switched off, and it hands out the allowed weapons.</summary>
    public bool WaveDirector { get; init; }

    public MusicFamily Music { get; init; } = MusicFamily.None;
    public bool Fog => Music == MusicFamily.Zombie;

    public KillTargetRule KillTarget { get; init; } = KillTargetRule.Room;
    /// <summary>Each kill moves the killer to the next gun; the rack neither chooses nor switches guns by hand.</summary>
    public bool GunProgression { get; init; }

    /// <summary>The room creation form takes the player limit from its survival list.</summary>
    public bool SurvivalPlayerList { get; init; }
    /// <summary>The room creation form takes the bot count from its survival list.</summary>
    public bool SurvivalBotList { get; init; }
    /// <summary>The room creation form starts its kill list at the team-deathmatch default.</summary>
    public bool TeamKillDefault { get; init; }

    public bool FreeForAll => Win == WinRule.FreeForAll;
    public bool InPlay(TeamTitles team) => Array.IndexOf(Teams, team) >= 0;
}
