namespace Skarnvold.Engine;

/// <summary>The families of gun that sound different from each other.</summary>
public enum GunSoundKind
{
    Pistol,
    Rifle,
    Smg,
    Shotgun,
    Sniper,
    GrenadeLauncher,
    Knife,
}
