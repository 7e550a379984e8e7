using Skarnvold.Engine;

namespace Skarnvold.Game.Player.Damage;

/// <summary>
/// A body part of another player's copy: bullets call <see cref="ApplyDamage"/> on the collider they
/// hit, and the part adds its bonus before the hit goes out. An explosion hurts the body once, through
/// its part nearest the blast, with <see cref="ApplyExplosionDamage"/>.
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

    /// <summary>An explosion's hit on the whole body, met at this part: a blast is not aimed, so no bonus.</summary>
    public void ApplyExplosionDamage(float damage)
    {
        if (playerDamage) playerDamage!.TotalDamage(damage);
    }
}
