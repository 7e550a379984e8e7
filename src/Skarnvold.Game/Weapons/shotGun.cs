/*
 * Gives the first gun script's shotgun its own smoke effect, read through Smoke.
 */
using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons;

/// <summary>Shotgun settings of <see cref="WeaponScript"/>.</summary>
public sealed class shotGun : ShotgunSettings
{
    public ParticleEffect? MuzzleSmoke;

    internal override ParticleEffect? Smoke => MuzzleSmoke;
}
