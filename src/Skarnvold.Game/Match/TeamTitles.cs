namespace Skarnvold.Game.Match;

/// <summary>The three team slots and the spectators, as the HUD and the match manager name them.</summary>
public enum TeamTitles
{
    Team1 = 0,
    Team2 = 1,
    TeamZombies = 2,
    Spectators = 3,
}
