using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons;

/// <summary>The grenade-launcher settings both firearm variants share; they differ only in the smoke field's name.</summary>
public abstract class GrenadeLauncherSettings
{
    /// <summary>The grenade body, carrying a <see cref="Projectile"/>.</summary>
    public ObjectTemplate? projectile;
    public AudioClip? fireSound;
    public AudioClip? reloadSound;
    /// <summary>Metres per second along the gun's forward direction.</summary>
    public int initialSpeed = 20;
    /// <summary>Seconds between the press and the grenade leaving.</summary>
    public float shotDelay;
    public float waitBeforeReload = 0.5f;
    /// <summary>Length of the cycling pause, also the minimum time between grenades.</summary>
    public float reloadTime = 0.5f;
    /// <summary>Grenades left.</summary>
    public int ammoCount = 1;

    internal abstract ParticleEffect? Smoke { get; }
}
