namespace Skarnvold.Game.Weapons;

/// <summary>
/// The firearm's twin: its smoke fields are named <c>smoke</c> and <c>smokeLauncher</c>, and its
/// launcher smokes each time a grenade leaves rather than at the press.
/// </summary>
public sealed class WeaponScript2 : FirearmBehaviour
{
    public shotGun2 ShotGun = new();
    public GrenadeLauncher2 grenadeLauncher = new();

    internal override ShotgunSettings ShotgunRecord => ShotGun;
    internal override GrenadeLauncherSettings LauncherRecord => grenadeLauncher;
    private protected override bool SmokesAtLaunch => true;
}
