using Skarnvold.Net;

namespace Skarnvold.Game.Match;

/// <summary>Binds a player to its scoreboard row and the team name the row was last placed under.</summary>
public sealed class Players
{
    public NetPlayer pl = null!;
    public r_PlayerListItem myContentItem = null!;
    public string LastTeam = "";
}
