using Skarnvold.Game.Match;

namespace Skarnvold.Game.Player.Damage;

/// <summary>The small rules of health and damage that do not need a world.</summary>
public static class DamageRules
{
    /// <summary>Side of the hit marker square: a fifteenth of the screen height, rounded up to even.</summary>
    public static int HitMarkerSide(int screenHeight)
    {
        int s = screenHeight / 15;
        return s + s % 2;
    }

    /// <summary>
    /// A damage amount a peer may send: finite and not negative. A negative amount would heal and a
    /// NaN would leave health NaN, which no later hit can bring below zero.
    /// </summary>
    public static bool IsAcceptable(float damage) => float.IsFinite(damage) && damage >= 0f;

    /// <summary>Whether the local player's shots leave another player's body unhurt: team mates in the team modes.</summary>
    public static bool IsTeamMate(string? mode, string? localTeam, string? otherTeam)
        => IsTeamMate(GameModes.Rules(mode), localTeam, otherTeam);

    public static bool IsTeamMate(ModeRules mode, string? localTeam, string? otherTeam)
        => mode.SparesTeamMates && !string.IsNullOrEmpty(localTeam) && localTeam == otherTeam;
}
