namespace Skarnvold.Game.Weapons;

/// <summary>A player's health as a bot's bullet sees it.</summary>
public interface IBotShotVictim
{
    float currentHp { get; }
    void ICEDoDamage(float damage);
}
