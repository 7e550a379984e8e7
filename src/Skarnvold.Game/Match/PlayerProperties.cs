namespace Skarnvold.Game.Match;

/// <summary>Keys of the custom player properties; each is written only by the player's own client.</summary>
public static class PlayerProperties
{
    /// <summary>string: a team name or "Spectators".</summary>
    public const string TeamName = "TeamName";
    /// <summary>int.</summary>
    public const string Kills = "Kills";
    /// <summary>int.</summary>
    public const string Deaths = "Deaths";
    /// <summary>int, round-trip time in milliseconds.</summary>
    public const string Ping = "Ping";
}
