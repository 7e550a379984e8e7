/*
 * Supplies smokeLauncher as Smoke, the name by which FirearmBehaviour plays and stops the launch
 * effect.
 */
using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons;

/// <summary>Grenade-launcher settings of <see cref="WeaponScript2"/>.</summary>
public sealed class GrenadeLauncher2 : GrenadeLauncherSettings
{
    public ParticleEffect? smokeLauncher;

    internal override ParticleEffect? Smoke => smokeLauncher;
}
