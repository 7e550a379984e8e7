/*
 * Lets shared firearm code reach MuzzleSmokeLauncher through Smoke, which is null when no effect
 * is assigned.
 */
using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons;

/// <summary>Grenade-launcher settings of <see cref="WeaponScript"/>.</summary>
public sealed class GrenadeLauncher : GrenadeLauncherSettings
{
    public ParticleEffect? MuzzleSmokeLauncher;

    internal override ParticleEffect? Smoke => MuzzleSmokeLauncher;
}
