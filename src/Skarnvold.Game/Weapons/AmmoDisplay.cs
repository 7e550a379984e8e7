/*
 * Copies the selected gun's ammunition into fields in Update, then hands them to the HUD in OnGUI.
 * Which fields are refreshed, and how the HUD is called, depends on the gun type.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Match;

namespace Skarnvold.Game.Weapons;

/// <summary>Feeds the selected gun's rounds to the HUD's ammunition text; the last values stay while no gun is out.</summary>
public sealed class AmmoDisplay : Component
{
    public bool display = true;
    public int bulletsLeft;
    public float clips;
    public WeaponScript? weaponscript;
    public WeaponManager? weaponManager;

    protected override void Awake() => weaponManager = GetComponent<WeaponManager>();

    protected override void Update()
    {
        // Replaced only when a gun is selected, so the previous one goes on being read while none
        // is out.
        if (WeaponCrosshair.SelectedOf(weaponManager, GameObject) is { } selected) weaponscript = selected;
        switch (weaponscript?.GunType)
        {
            case gunType.SHOTGUN:
                bulletsLeft = weaponscript.ShotGun.bulletsLeft;
                clips = weaponscript.ShotGun.clips;
                break;
            case gunType.GRENADE_LAUNCHER:
                // Grenades are counted in clips alone; bulletsLeft keeps its old value, and OnGUI
                // passes -1 in its place.
                clips = weaponscript.grenadeLauncher.ammoCount;
                break;
            case gunType.MACHINE_GUN:
                bulletsLeft = weaponscript.machineGun.bulletsLeft;
                clips = weaponscript.machineGun.clips;
                break;
        }
    }

    protected override void OnGUI()
    {
        if (!display || weaponscript is null || r_GameUIController.instance is not { } hud) return;
        switch (weaponscript.GunType)
        {
            // Update has no case for a knife, so clips still holds the count of the gun shown
            // before it.
            case gunType.KNIFE: hud.SetPlayerAmmo(true, 0, clips); break;
            case gunType.GRENADE_LAUNCHER: hud.SetPlayerAmmo(false, -1, clips); break;
            default: hud.SetPlayerAmmo(false, bulletsLeft, clips); break;
        }
    }
}
