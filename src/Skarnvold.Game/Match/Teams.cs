using Skarnvold.Engine;

namespace Skarnvold.Game.Match;

/// <summary>The fixed facts of each team slot: "TeamName" value, colour, score key, character folder, profile key.</summary>
public static class Teams
{
    public const string Team1Name = "Team_1";
    public const string Team2Name = "Team_2";
    public const string Team3Name = "Zombie";
    public const string Spectators = "Spectators";

    /// <summary>What joining the zombie team announces to the kill feed.</summary>
    public const string ZombieJoinText = "battle";

    public static readonly Color Team1Color = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color Team2Color = new(0f, 1f, 0f, 1f);
    public static readonly Color Team3Color = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>Team 2's colour before the match manager assigns the real ones.</summary>
    public static readonly Color Team2ColorBeforeSetup = new(1f, 0f, 0f, 1f);

    public const string Team1Folder = "Characters/Team1/";
    public const string Team2Folder = "Characters/Team2/";
    public const string Team3Folder = "Characters/Team3/";

    /// <summary>Character templates of the offline slots.</summary>
    public const string DefaultTeam1Character = "Swat__SpecialForce_03";
    public const string DefaultTeam2Character = "_Terrorist_Brawn";

    /// <summary>The three team slots in their order.</summary>
    public static readonly TeamTitles[] Slots = [TeamTitles.Team1, TeamTitles.Team2, TeamTitles.TeamZombies];

    public static string ScoreKey(TeamTitles team) => team switch
    {
        TeamTitles.Team1 => RoomProperties.Team1Score,
        TeamTitles.Team2 => RoomProperties.Team2Score,
        TeamTitles.TeamZombies => RoomProperties.Team3Score,
        _ => "",
    };

    /// <summary>The resource folder of a team's character templates.</summary>
    public static string Folder(TeamTitles team) => team switch
    {
        TeamTitles.Team1 => Team1Folder,
        TeamTitles.Team2 => Team2Folder,
        _ => Team3Folder,
    };

    /// <summary>The profile key of the character the player chose for a team.</summary>
    public static string ProfileKey(TeamTitles team) => team switch
    {
        TeamTitles.Team1 => Progression.ProfileKeys.Player1,
        TeamTitles.Team2 => Progression.ProfileKeys.Player2,
        _ => Progression.ProfileKeys.Player3,
    };
}
