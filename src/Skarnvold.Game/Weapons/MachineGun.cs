using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons;

/// <summary>Settings of every bullet gun: rifles, pistols, snipers.</summary>
public sealed class MachineGun
{
    public ObjectTemplate? bullet;
    public ParticleEffect? muzzleFlash;
    public AudioClip? fireSound;
    public AudioClip? reloadSound;
    /// <summary>Flashed together with the muzzle.</summary>
    public Light? pointLight;
    /// <summary>Seconds between rounds.</summary>
    public float fireRate = 0.05f;
    public int bulletsPerClip = 40;
    /// <summary>Reserve, counted in rounds.</summary>
    public int clips = 15;
    /// <summary>Filled to <see cref="bulletsPerClip"/> at start.</summary>
    public int bulletsLeft;
    public float reloadTime = 1f;
    /// <summary>Degrees of spread sent with each shot from the hip.</summary>
    public float NoAimErrorAngle = 3f;
    /// <summary>Degrees of spread sent with each shot while aimed.</summary>
    public float AimErrorAngle;
}
