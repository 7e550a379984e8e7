namespace Skarnvold.Game.Player;

/// <summary>
/// The player's health as the motor sees it: the damage component on the player's root implements
/// this, and the motor calls it when a landing hurts. Without one, falls cost nothing.
/// </summary>
public interface IFallDamageReceiver
{
    void ApplyFallDamage(float damage);
}
