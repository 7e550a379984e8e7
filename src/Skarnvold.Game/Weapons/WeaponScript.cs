namespace Skarnvold.Game.Weapons;

/// <summary>
/// The firearm on every first-person gun of the local player: machine gun, shotgun, grenade
/// launcher or knife. The gun rack keeps one active and talks to it through this class only.
/// </summary>
public sealed class WeaponScript : FirearmBehaviour
{
    public shotGun ShotGun = new();
    public GrenadeLauncher grenadeLauncher = new();

    internal override ShotgunSettings ShotgunRecord => ShotGun;
    internal override GrenadeLauncherSettings LauncherRecord => grenadeLauncher;
}
