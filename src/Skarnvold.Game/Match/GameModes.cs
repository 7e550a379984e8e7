namespace Skarnvold.Game.Match;

/// <summary>The mode names stored in "GameMode".</summary>
public static class GameModes
{
    public const string DM = "DM";
    public const string TDM = "TDM";
    public const string Zombies = "Zombies";
    public const string GunGame = "GunGame";
    public const string WaveSurvival = "Wave Survival";
    public const string Survival = "Survival";
    public const string YouVsBots = "YouVsBots";

    /// <summary>The stored name of a lobby option: its enumerator name with "_" as " ".</summary>
    public static string NameOf(ModeOptions option) => option.ToString().Replace('_', ' ');

    /// <summary>Every player scores alone.</summary>
    public static bool IsFreeForAll(string? mode) => mode is DM or GunGame;

    /// <summary>Modes with the zombie music and fog.</summary>
    public static bool IsZombieFamily(string? mode) => mode is Zombies or WaveSurvival;
}
