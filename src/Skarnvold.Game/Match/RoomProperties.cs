namespace Skarnvold.Game.Match;

/// <summary>
/// Keys of the custom room properties. Types: "MapName", "GameMode", "Password", "WeaponsAllowed",
/// "Map", "AIAllowed", "MapUID", "NextMapUID" are text; "RoundKills", "Version" and the team scores
/// are int; "MaxZombies" and "MaxBots" are bytes (read them as int and they read as absent).
/// </summary>
public static class RoomProperties
{
    public const string MapName = "MapName";
    public const string RoundKills = "RoundKills";
    public const string GameMode = "GameMode";
    public const string Password = "Password";
    public const string Version = "Version";
    public const string MaxZombies = "MaxZombies";
    public const string WeaponsAllowed = "WeaponsAllowed";
    public const string Team1Score = "Team1Score";
    public const string Team2Score = "Team2Score";
    public const string Team3Score = "Team3Score";

    // Offline mission rooms.
    public const string Map = "Map";
    public const string AIAllowed = "AIAllowed";
    public const string MaxBots = "MaxBots";
    public const string MapUID = "MapUID";
    public const string NextMapUID = "NextMapUID";

    /// <summary>The kill target of a "Wave Survival" room: never reached.</summary>
    public const int WaveRoundKills = 9999999;

    /// <summary>Lobby-visible keys of an online room, in the order they are declared.</summary>
    public static readonly string[] OnlineLobbyKeys = [MapName, RoundKills, GameMode, Password, Version, MaxZombies, WeaponsAllowed];

    /// <summary>Lobby-visible keys of an offline mission room.</summary>
    public static readonly string[] OfflineLobbyKeys = [GameMode, Map, AIAllowed, MaxBots, WeaponsAllowed];
}
