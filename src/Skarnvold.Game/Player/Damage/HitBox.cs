using Skarnvold.Engine;

namespace Skarnvold.Game.Player.Damage;

/// <summary>
/// A body part of another player's copy: bullets and explosions call <see cref="ApplyDamage"/> on
/// the collider they hit, and the part adds its bonus before the hit goes out.
/// </summary>
public sealed class HitBox : Component
{
    /// <summary>Added to every hit on this part.</summary>
    public float maxDamage;
    public PlayerDamage? playerDamage;

    public void ApplyDamage(float damage)
    {
        if (playerDamage) playerDamage!.TotalDamage(damage + maxDamage);
    }
}
