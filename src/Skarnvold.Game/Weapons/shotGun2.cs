using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons;

/// <summary>Shotgun settings of <see cref="WeaponScript2"/>.</summary>
public sealed class shotGun2 : ShotgunSettings
{
    public ParticleEffect? smoke;

    internal override ParticleEffect? Smoke => smoke;
}
