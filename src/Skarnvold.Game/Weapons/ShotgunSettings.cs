using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons;

/// <summary>The shotgun settings both firearm variants share; they differ only in the smoke field's name.</summary>
public abstract class ShotgunSettings
{
    /// <summary>The pellet template.</summary>
    public ObjectTemplate? bullet;
    /// <summary>Pellets per round.</summary>
    public int fractions = 5;
    /// <summary>Degrees of pellet spread.</summary>
    public float errorAngle = 3f;
    public float fireRate = 1f;
    public float reloadTime = 2f;
    public AudioClip? fireSound;
    public AudioClip? reloadSound;
    public int bulletsPerClip = 40;
    public int bulletsLeft;
    /// <summary>Reserve, counted in rounds.</summary>
    public int clips = 15;

    internal abstract ParticleEffect? Smoke { get; }
}
