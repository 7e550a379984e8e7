using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons;

/// <summary>Knife settings.</summary>
public sealed class Knife
{
    /// <summary>The stab template.</summary>
    public ObjectTemplate? bullet;
    public AudioClip? fireSound;
    /// <summary>Minimum seconds between stabs.</summary>
    public float fireRate = 0.5f;
    /// <summary>Seconds between the swing and the stab object.</summary>
    public float delayTime;
}
