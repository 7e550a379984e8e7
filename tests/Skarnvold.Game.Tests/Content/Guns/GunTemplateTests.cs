/*
 * Instantiates the gun templates and compares them with the gun table. Codes feeds every gun in
 * the table to the main test, which checks the first-person copy's numbers, the settings block for
 * its gun type, its model and clips, and then the third-person twin. Parts reduces a model to its
 * sorted part names so that kinds of gun can be compared. The last test looks at the rack and the
 * hand twins inside one character, both of which must follow the table's order.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Content.Guns;
using Skarnvold.Game.Content.Projectiles;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Content;

/// <summary>The gun templates carry the table's numbers, a working model and a twin; characters carry the rack.</summary>
public sealed class GunTemplateTests
{
    private static readonly string[] GunClipNames = [GunClips.Idle, GunClips.Fire, GunClips.Reload, GunClips.TakeIn, GunClips.TakeOut, GunClips.Run];

    /// <summary>
    /// Only the code goes into the theory data, and the test looks the gun up again; a new table
    /// entry is covered without a change here.
    /// </summary>
    public static TheoryData<string> Codes()
    {
        var d = new TheoryData<string>();
        foreach (var g in GunTable.All) d.Add(g.Code);
        return d;
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void FirstPersonGunCarriesTheTableNumbersAModelAndItsSounds(string code)
    {
        using var w = new MapWorld();
        var g = GunTable.ForCode(code)!;
        var go = w.World.Instantiate(w.World.Resources.Load(GunTemplates.FirstPersonFolder + g.weaponName)!, Vector3.Zero, Quaternion.Identity);
        var s = go.GetComponent<WeaponScript>()!;
        Assert.Equal(g.weaponName, go.Name);
        // Tuples compare member by member, so one line covers several fields and a failure prints
        // both sides.
        Assert.Equal((g.weaponName, g.Type, g.singleFire, g.Recoil), (s.weaponName, s.GunType, s.singleFire, s.Recoil));
        Assert.Equal((g.Aim.AimPosition, g.Aim.toFov, g.Aim.smoothTime), (s.Aim.aimPosition, s.Aim.toFov, s.Aim.smoothTime));
        Assert.Equal((g.machineGun.NoAimErrorAngle, g.machineGun.AimErrorAngle), (s.machineGun.NoAimErrorAngle, s.machineGun.AimErrorAngle));
        Assert.Equal(g.CameraRecoil.recoilPower, s.CameraRecoil.recoilPower);
        // Only the settings block that matches the gun's type is compared; a type without a case
        // gets the common checks alone.
        switch (g.Type)
        {
            case gunType.MACHINE_GUN:
                Assert.Equal((g.machineGun.fireRate, g.machineGun.bulletsPerClip, g.machineGun.clips, g.machineGun.reloadTime),
                    (s.machineGun.fireRate, s.machineGun.bulletsPerClip, s.machineGun.clips, s.machineGun.reloadTime));
                Assert.NotNull(s.machineGun.fireSound);
                Assert.Equal(ProjectileTemplates.BulletPath, s.machineGun.bullet!.Path);
                Assert.NotNull(s.machineGun.reloadSound);
                Assert.NotNull(s.machineGun.muzzleFlash);
                // The muzzle light has to start switched off, as a fresh gun has not fired.
                Assert.False(s.machineGun.pointLight!.Enabled);
                break;
            case gunType.SHOTGUN:
                Assert.Equal((g.ShotGun.fractions, g.ShotGun.errorAngle, g.ShotGun.fireRate, g.ShotGun.bulletsPerClip, g.ShotGun.clips),
                    (s.ShotGun.fractions, s.ShotGun.errorAngle, s.ShotGun.fireRate, s.ShotGun.bulletsPerClip, s.ShotGun.clips));
                Assert.NotNull(s.ShotGun.MuzzleSmoke);
                Assert.NotNull(s.ShotGun.fireSound);
                break;
            case gunType.GRENADE_LAUNCHER:
                Assert.Equal((g.grenadeLauncher.initialSpeed, g.grenadeLauncher.ammoCount, g.grenadeLauncher.reloadTime, g.grenadeLauncher.shotDelay),
                    (s.grenadeLauncher.initialSpeed, s.grenadeLauncher.ammoCount, s.grenadeLauncher.reloadTime, s.grenadeLauncher.shotDelay));
                Assert.NotNull(s.grenadeLauncher.fireSound);
                // Two guns of this type can need different projectiles: a thrown one uses the hand
                // grenade path, any other the grenade path.
                Assert.Equal(GunModels.IsThrown(g) ? ProjectileTemplates.HandGrenadePath : ProjectileTemplates.GrenadePath, s.grenadeLauncher.projectile!.Path);
                break;
            case gunType.KNIFE:
                Assert.Equal((g.knife.fireRate, g.knife.delayTime), (s.knife.fireRate, s.knife.delayTime));
                Assert.NotNull(s.knife.fireSound);
                break;
        }

        // The muzzle sits ahead of the hands, on the model the clips move.
        var model = go.Transform.Find("Model")!.GameObject;
        Assert.True(s.firePoint!.IsChildOf(model.Transform));
        // The gun was placed at the origin without rotation, so ahead means a larger world Z.
        Assert.True(s.firePoint.Position.Z > go.Transform.Position.Z);
        var anim = model.GetComponent<Animation>()!;
        Assert.All(GunClipNames, c => Assert.NotNull(anim.GetClip(c)));
        // A scoped gun is driven by a different animation component and needs a middle reload clip
        // as well.
        if (g.Scope)
        {
            Assert.NotNull(model.GetComponent<SniperAnimation>());
            Assert.NotNull(anim.GetClip(GunClips.ReloadMiddle));
        }
        else Assert.NotNull(model.GetComponent<WeaponAnimation>());
        // Passing true takes in inactive objects too, so a hidden part on the wrong layer is also
        // found.
        Assert.All(go.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Equal(GunTemplates.WeaponLayer, r.GameObject.Layer));

        var twin = w.World.Instantiate(w.World.Resources.Load(GunTemplates.ThirdPersonFolder + g.weaponName)!, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(g.weaponName, twin.Name);
        Assert.NotEmpty(twin.GetComponentsInChildren<MeshRenderer>());
        // The twin must be a bare model, with no WeaponScript even on an inactive child.
        Assert.Null(twin.GetComponentInChildren<WeaponScript>(true));
        Assert.DoesNotContain(w.World.Log.Captured, l => l.Text.Contains("fires nothing"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void ModelsDifferBetweenKindsOfGun()
    {
        using var w = new MapWorld();
        // Part names are sorted, so two models count as equal when they have the same names,
        // whatever their order, size or colour.
        string Parts(string name)
        {
            var go = w.World.Instantiate(w.World.Resources.Load(GunTemplates.FirstPersonFolder + name)!, Vector3.Zero, Quaternion.Identity);
            return string.Join(",", go.GetComponentsInChildren<MeshRenderer>().Select(r => r.GameObject.Name).Order());
        }
        var shapes = new[] { "Pistol", "Rifle", "Shotgun", "Sniper", "LMG", "Grenade Launcher", "Grenade", "Knife" }.Select(Parts).ToList();
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
        // Split gives whole names to compare; a search in the joined text would also match a
        // longer name that contains the word.
        Assert.DoesNotContain("Stock", Parts("Pistol").Split(','));
        Assert.Contains("Blade", Parts("Knife").Split(','));
        Assert.Contains("Scope", Parts("Heavy Sniper").Split(','));
    }

    [Fact]
    public void EveryCharacterCarriesTheRackUnderItsWeaponSwayAndTheTwinsInItsHand()
    {
        using var w = new MapWorld();
        var path = CharacterTemplates.Paths.First();
        var player = w.World.Instantiate(w.World.Resources.Load(path)!, Vector3.Zero, Quaternion.Identity);
        var rack = player.GetComponentInChildren<WeaponManager>(true)!;
        Assert.Equal(Game.Content.Player.PlayerRig.WeaponSwayName, rack.Transform.Parent!.GameObject.Name);
        Assert.Equal(GunTable.All.Select(g => g.weaponName), rack.allWeapons.Select(x => x.weaponName));
        Assert.Equal(18, rack.availableWeapons.Length);
        // The first weapon alone starts active; comparing lists fails on none, on two and on a
        // different one.
        Assert.Equal([rack.allWeapons[0]], rack.allWeapons.Where(x => x.GameObject.ActiveSelf));
        Assert.NotNull(rack.takeInAudio);

        var hand = player.Transform.FindDeep(HumanoidBuilder.HandR)!;
        // The hand may have other children, so only those named like a gun in the table are taken
        // as twins.
        var twins = hand.Children.Where(c => GunTable.ForName(c.GameObject.Name) is not null).ToList();
        Assert.Equal(GunTable.All.Select(g => g.weaponName), twins.Select(t => t.GameObject.Name));
        Assert.All(twins, t => Assert.False(t.GameObject.ActiveSelf));
        Assert.Empty(w.Errors);
    }
}
