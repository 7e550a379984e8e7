namespace Skarnvold.Game.Match;

/// <summary>The modes the lobby offers, in its order; the default is <see cref="Wave_Survival"/>.</summary>
public enum ModeOptions
{
    DM,
    TDM,
    Wave_Survival,
    Zombies,
    GunGame,
    Survival,
}
