/*
 * Checks when a grenade launcher's smoke starts for WeaponScript and for WeaponScript2. Launcher
 * builds a world with a camera, a gun under it and a smoke effect under the gun, and returns the
 * world, gun and smoke. The theory then holds the fire button, reads the smoke after two steps,
 * and keeps stepping past the shot delay to learn whether smoke was seen by the launch.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Weapons;

/// <summary>The two firearm variants differ in when the launcher smokes.</summary>
public sealed class FirearmTwinTests
{
    private static (World World, FirearmBehaviour Gun, ParticleEffect Smoke) Launcher(bool twin, float shotDelay)
    {
        var world = new World(new WorldOptions { Name = "twin", LogToConsole = false, Seed = 1 });
        // Covers the set-up alone: the scope closes on return, so the test has to enter the world
        // again itself.
        using var _ = world.Enter();
        var cam = new GameObject(world, "Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var gunObj = new GameObject(world, "Launcher");
        gunObj.SetActive(false);
        gunObj.Transform.SetParent(cam.Transform, false);
        var smokeObj = new GameObject(world, "Smoke");
        smokeObj.Transform.SetParent(gunObj.Transform, false);
        var smoke = ParticlePresets.Smoke(smokeObj);
        smoke.PlayOnAwake = false;
        // A time-out of 100 keeps a fired grenade from expiring during the run.
        var grenade = new ObjectTemplate("Grenade", go => go.AddComponent<Projectile>().timeOut = 100f);
        // The smoke field has a different name in each class, so each branch fills its own
        // launcher record and the test goes on through the shared FirearmBehaviour.
        FirearmBehaviour gun;
        if (twin)
        {
            var w = gunObj.AddComponent<WeaponScript2>();
            w.grenadeLauncher.smokeLauncher = smoke;
            w.grenadeLauncher.projectile = grenade;
            w.grenadeLauncher.shotDelay = shotDelay;
            w.grenadeLauncher.ammoCount = 3;
            gun = w;
        }
        else
        {
            var w = gunObj.AddComponent<WeaponScript>();
            w.grenadeLauncher.MuzzleSmokeLauncher = smoke;
            w.grenadeLauncher.projectile = grenade;
            w.grenadeLauncher.shotDelay = shotDelay;
            w.grenadeLauncher.ammoCount = 3;
            gun = w;
        }
        gun.GunType = gunType.GRENADE_LAUNCHER;
        gun.weaponName = "Launcher";
        gunObj.SetActive(true);
        return (world, gun, smoke);
    }

    [Theory]
    [InlineData(false, 0f, false, false)] // no delay: this one never smokes
    [InlineData(true, 0f, true, true)] // the twin smokes as the grenade leaves, here at once
    [InlineData(false, 0.2f, true, true)] // with a delay: smoke from the press, still on at launch
    [InlineData(true, 0.2f, false, true)] // the twin waits for the launch
    public void LauncherSmokesAtThePressOrAtTheLaunch(bool twin, float delay, bool smokeAtPress, bool smokeAtLaunch)
    {
        var (world, gun, smoke) = Launcher(twin, delay);
        using var scope = world.Enter();
        world.Run(10);
        world.Input.SetKey(KeyCode.Mouse0, true);
        world.Step(1f / 60f); // the input step sees the button
        world.Step(1f / 60f); // the gate opens
        Assert.Equal(smokeAtPress, smoke.IsPlaying);
        // The extra 0.02 s carries the loop just past the launch: a delay of 0.2 takes about 14
        // steps, no delay takes 2.
        float until = world.Time.Time + delay + 0.02f;
        bool seen = smoke.IsPlaying;
        while (world.Time.Time < until)
        {
            world.Step(1f / 60f);
            seen |= smoke.IsPlaying;
        }
        Assert.Equal(smokeAtLaunch, seen);
        // The button stays down throughout, yet only one of the three grenades is gone.
        Assert.Equal(2, gun.LauncherRecord.ammoCount);
        world.Dispose();
    }
}
