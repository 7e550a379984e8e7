/*
 * Steps a single gun in a FirearmRig through scripted frames and checks its timing, ammunition and
 * aiming. A test configures the weapon before it becomes active, steps once so that it starts,
 * then holds or presses keys and reads the weapon's fields and the rig's counters. Time moves only
 * through the rig's steps, 1/60 s each unless Dt is set, so the waits are exact frame counts and
 * the limits below can be worked out by hand.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Weapons;

/// <summary>The firearm driven frame by frame: fire-rate gate, triggers, reloads, aiming, gun types.</summary>
public sealed class FirearmScenarios
{
    /// <summary>
    /// A thousand rounds outlast any burst here, and an empty reserve rules out a reload, so
    /// neither can disturb a count of shots.
    /// </summary>
    private static void BigMagazine(WeaponScript w)
    {
        w.machineGun.bulletsPerClip = 1000;
        w.machineGun.clips = 0;
    }

    /// <summary>
    /// Derived from what is missing in the magazine, so it counts shots only as long as nothing has
    /// refilled it, and only for the machine gun.
    /// </summary>
    private static int Fired(FirearmRig rig) => rig.Weapon.machineGun.bulletsPerClip - rig.Weapon.machineGun.bulletsLeft;

    /// <summary>
    /// Twenty rounds a second is one every 0.05 s. A frame at 15 fps lasts 0.067 s and owes 1.33
    /// rounds, so 1 or 2; at 7 fps it owes 2.86, so 2 or 3; at 30 or 60 fps less than one, so 0 or
    /// 1. The fraction has to carry over between frames for the total to come out right.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 1)]
    [InlineData(15, 1, 2)]
    [InlineData(60, 0, 1)]
    [InlineData(7, 2, 3)]
    public void HeldTriggerFiresTwentyRoundsASecondAtAnyFrameRate(int fps, int minPerFrame, int maxPerFrame)
    {
        using var rig = new FirearmRig(configure: BigMagazine) { Dt = 1f / fps };
        rig.Step();
        rig.Hold(KeyCode.Mouse0);
        rig.Step(); // the input step sees the button; the gate opens from the next frame
        int before = Fired(rig);
        var perFrame = new List<int>();
        for (int i = 0; i < fps * 3; i++)
        {
            int n = Fired(rig);
            rig.Step();
            perFrame.Add(Fired(rig) - n);
        }
        int total = Fired(rig) - before;
        // Three seconds owe 60 rounds; one either way allows for where the window cuts the rhythm.
        Assert.InRange(total, 59, 61);
        Assert.All(perFrame, n => Assert.InRange(n, minPerFrame, maxPerFrame));
        // The rig counts from its creation while total starts after the first held frame, so
        // equality also proves that nothing was fired before the window.
        Assert.Equal(total, rig.BulletsBuilt);
        Assert.Equal(total, rig.Sender.shots);
    }

    [Fact]
    public void HeldTriggerBuildsNoBacklogAfterAPause()
    {
        using var rig = new FirearmRig(configure: BigMagazine);
        rig.Step();
        rig.Hold(KeyCode.Mouse0);
        rig.Step(30);
        rig.Hold(KeyCode.Mouse0, false);
        // Two seconds without the trigger would be worth 40 rounds if the gate saved up time. Only
        // one round may leave in the two frames after the new press, the first of which merely
        // sees the button.
        rig.Step(120);
        int before = Fired(rig);
        rig.Hold(KeyCode.Mouse0);
        rig.Step(2);
        Assert.Equal(1, Fired(rig) - before);
    }

    [Fact]
    public void SingleFireShootsOnThePressAndRepeatsWhileHeld()
    {
        // Unlike the held trigger of an automatic gun, a single-fire press shoots in its own
        // frame. At 0.2 s a round, the following second adds four or five more, hence 5 to 6.
        using var rig = new FirearmRig(configure: w => { BigMagazine(w); w.singleFire = true; w.machineGun.fireRate = 0.2f; });
        rig.Step();
        rig.Hold(KeyCode.Mouse0);
        rig.Step();
        Assert.Equal(1, Fired(rig));
        rig.StepFor(1f);
        Assert.InRange(Fired(rig), 5, 6);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AutoFireShootsATargetUnderTheCrosshairOnlyWithoutSingleFire(bool singleFire, bool expectShots)
    {
        using var rig = new FirearmRig(configure: w => { BigMagazine(w); w.singleFire = singleFire; });
        // The box stands at the camera's height of 1.6, straight ahead, and carries the tag listed
        // in the test motor's tagsToShoot. It must be in sight in both cases: single fire holds
        // back the shot, not the detection.
        var target = new GameObject(rig.World, "Target") { Tag = "Enemy" };
        target.Transform.Position = new Vector3(0, 1.6f, 10f);
        target.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.5f);
        rig.Weapon.autoFire = true;
        rig.Step(30);
        Assert.True(rig.Weapon.inSight);
        Assert.Equal(expectShots, Fired(rig) > 0);
    }

    [Fact]
    public void AutoFireIgnoresUntaggedObjects()
    {
        using var rig = new FirearmRig(configure: BigMagazine);
        // The same box in the same place without the tag, so the tag alone makes the difference.
        var wall = new GameObject(rig.World, "Wall");
        wall.Transform.Position = new Vector3(0, 1.6f, 10f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.5f);
        rig.Weapon.autoFire = true;
        rig.Step(30);
        Assert.False(rig.Weapon.inSight);
        Assert.Equal(0, Fired(rig));
    }

    [Theory]
    [InlineData(5, 5, 0)] // reserve smaller than the magazine: all of it goes in
    [InlineData(40, 10, 30)] // larger: the magazine fills, the rest stays
    public void LastRoundSetsNoBulletsAndReloadsOneSecondLater(int reserve, int expectMagazine, int expectReserve)
    {
        using var rig = new FirearmRig(configure: w => { w.machineGun.bulletsPerClip = 10; w.machineGun.clips = reserve; w.machineGun.reloadTime = 1f; });
        rig.Step();
        // Five rounds at 0.05 s each are gone after about 0.25 s, inside the 0.4 s hold. The
        // reload starts a second after the last round, near 1.25 s, and takes another second; the
        // checks fall at about 0.4, 1.25 and 2.35 s, one in each phase.
        rig.Weapon.machineGun.bulletsLeft = 5;
        rig.Hold(KeyCode.Mouse0);
        rig.StepFor(0.4f);
        rig.Hold(KeyCode.Mouse0, false);
        Assert.Equal(0, rig.Weapon.machineGun.bulletsLeft);
        Assert.True(rig.Weapon.noBullets);
        Assert.False(rig.Weapon.isReload);

        rig.StepFor(0.85f);
        Assert.True(rig.Weapon.isReload);
        Assert.False(rig.Weapon.canAim);
        // Rounds move only when the reload ends, so the magazine is still empty while it runs.
        Assert.Equal(0, rig.Weapon.machineGun.bulletsLeft);

        rig.StepFor(1.1f);
        Assert.False(rig.Weapon.isReload);
        Assert.False(rig.Weapon.noBullets);
        Assert.True(rig.Weapon.canAim);
        Assert.Equal(expectMagazine, rig.Weapon.machineGun.bulletsLeft);
        Assert.Equal(expectReserve, rig.Weapon.machineGun.clips);
    }

    [Fact]
    public void EmptyMagazineWithoutReserveStaysSilent()
    {
        using var rig = new FirearmRig(configure: w => { w.machineGun.bulletsPerClip = 3; w.machineGun.clips = 0; });
        rig.Step();
        rig.Hold(KeyCode.Mouse0);
        rig.StepFor(2f);
        Assert.Equal(3, rig.BulletsBuilt);
        // With no reserve, running dry sets no flag and starts no reload, even after two seconds
        // on the trigger.
        Assert.False(rig.Weapon.noBullets);
        Assert.False(rig.Weapon.isReload);
    }

    /// <summary>A machine gun with a magazine of 10, a reserve of 20 and a reload of 1 s, stepped once.</summary>
    private static FirearmRig ReloadRig()
    {
        var rig = new FirearmRig(configure: w => { w.machineGun.bulletsPerClip = 10; w.machineGun.clips = 20; w.machineGun.reloadTime = 1f; });
        rig.Step();
        return rig;
    }

    [Theory]
    [InlineData(10, 20)] // a full magazine
    [InlineData(4, 0)] // no reserve
    public void ReloadKeyIsRefusedWhenNothingCanGoIn(int magazine, int reserve)
    {
        using var rig = ReloadRig();
        var mg = rig.Weapon.machineGun;
        (mg.bulletsLeft, mg.clips) = (magazine, reserve);
        rig.Press(KeyCode.R);
        Assert.False(rig.Weapon.isReload);
        // Longer than the reload time of 1 s, so a reload that had started unseen would have
        // changed the counts by now.
        rig.StepFor(1.2f);
        Assert.Equal((magazine, reserve), (mg.bulletsLeft, mg.clips));
    }

    [Fact]
    public void ReloadKeyDuringAReloadIsRefusedAndTheMagazineFillsOnce()
    {
        using var rig = ReloadRig();
        var mg = rig.Weapon.machineGun;
        mg.bulletsLeft = 4;
        rig.Press(KeyCode.R);
        Assert.True(rig.Weapon.isReload);
        rig.StepFor(0.5f);
        rig.Press(KeyCode.R);
        // The first reload ends on its own time and fills once.
        rig.StepFor(0.55f);
        Assert.False(rig.Weapon.isReload);
        Assert.Equal((10, 14), (mg.bulletsLeft, mg.clips));
        // Runs past the moment at which a reload queued by the second press would have ended.
        rig.StepFor(0.6f);
        Assert.Equal((10, 14), (mg.bulletsLeft, mg.clips));
    }

    [Fact]
    public void RunningCancelsAimingAndRefusesTheToggle()
    {
        // The short smoothing time lets the field of view settle within the steps below: near 45
        // when aimed and back near 60 when not.
        using var rig = new FirearmRig(configure: w => w.Aim.smoothTime = 0.05f);
        rig.Step();
        rig.Press(KeyCode.Mouse1);
        Assert.True(rig.Weapon.aimed);
        rig.Step(60);
        Assert.Equal(45f, rig.Camera.FieldOfView, 0.5f);
        Assert.Equal(rig.Weapon.machineGun.AimErrorAngle, rig.Weapon.errorAngle);

        rig.Motor.Running = true;
        // Running alone ends the aim in the next frame, with no key involved; the press after it
        // must not bring the aim back while the motor still runs.
        rig.Step();
        Assert.False(rig.Weapon.aimed);
        rig.Press(KeyCode.Mouse1);
        Assert.False(rig.Weapon.aimed);
        Assert.Equal(rig.Weapon.machineGun.NoAimErrorAngle, rig.Weapon.errorAngle);
        rig.Step(90);
        Assert.Equal(60f, rig.Camera.FieldOfView, 0.5f);
    }

    [Fact]
    public void ShotgunShotSpawnsItsPelletsAndUsesOneRound()
    {
        using var rig = new FirearmRig(gunType.SHOTGUN, w => { w.ShotGun.fractions = 5; w.ShotGun.bulletsPerClip = 6; });
        rig.Step();
        rig.Hold(KeyCode.Mouse0);
        // The button is seen in the first frame and the shot leaves in the second. Five pellets
        // cost one round, and the sender is told once for each shot, not for each pellet, so two
        // shots give 10 pellets, 4 rounds left and 2 calls.
        rig.Step(2);
        Assert.Equal(5, rig.PelletsBuilt);
        Assert.Equal(5, rig.Weapon.ShotGun.bulletsLeft);
        rig.StepFor(1.05f);
        Assert.Equal(10, rig.PelletsBuilt);
        Assert.Equal(4, rig.Weapon.ShotGun.bulletsLeft);
        Assert.Equal(2, rig.Sender.shots);
    }

    [Fact]
    public void KnifeStabsOnlyOnAPressWithSingleFireAndHonoursItsRate()
    {
        using var rig = new FirearmRig(gunType.KNIFE, w => w.singleFire = true);
        rig.Step();
        rig.Press(KeyCode.Mouse0);
        Assert.Equal(1, rig.StabsBuilt);
        // With the frames of the presses, only about 0.07 s lie between the two stabs.
        rig.Step(3);
        rig.Press(KeyCode.Mouse0); // within 0.5 s of the last stab
        Assert.Equal(1, rig.StabsBuilt);
        // No frame is stepped between the release inside Press and this hold, so the input never
        // sees the key up and no new press arises.
        rig.Hold(KeyCode.Mouse0);
        rig.StepFor(2f); // holding does nothing for a knife
        Assert.Equal(1, rig.StabsBuilt);
        rig.Hold(KeyCode.Mouse0, false);
        // One frame with the key up is needed before the next press can count as a new one.
        rig.Step();
        rig.Press(KeyCode.Mouse0);
        Assert.Equal(2, rig.StabsBuilt);
    }

    [Fact]
    public void KnifeWithoutSingleFireNeverStabs()
    {
        using var rig = new FirearmRig(gunType.KNIFE);
        rig.Step();
        rig.Press(KeyCode.Mouse0);
        rig.Hold(KeyCode.Mouse0);
        rig.StepFor(1f);
        // Stabbing hangs on the single-fire flag: without it, neither a press nor a hold does
        // anything.
        Assert.Equal(0, rig.StabsBuilt);
    }

    [Fact]
    public void LauncherWithOneGrenadeFiresOnceAndNeverCycles()
    {
        using var rig = new FirearmRig(gunType.GRENADE_LAUNCHER);
        rig.Step();
        rig.Hold(KeyCode.Mouse0);
        // Three seconds on the trigger leave time for more cycles, yet the last grenade must not
        // start one, as nothing is left to load.
        rig.StepFor(3f);
        Assert.Equal(1, rig.GrenadesBuilt);
        Assert.Equal(0, rig.Weapon.grenadeLauncher.ammoCount);
        Assert.False(rig.Weapon.isReload);
        Assert.Equal(1, rig.Sender.shots);
    }

    [Fact]
    public void LauncherCyclesBetweenGrenades()
    {
        using var rig = new FirearmRig(gunType.GRENADE_LAUNCHER, w => w.grenadeLauncher.ammoCount = 3);
        rig.Step();
        rig.Hold(KeyCode.Mouse0);
        rig.Step(2);
        Assert.Equal(1, rig.GrenadesBuilt);
        Assert.True(rig.Weapon.isReload);
        // The cycle takes 1 s in all, so at 0.9 s the second grenade is still due, and by 1.1 s it
        // has left, the trigger being held throughout.
        rig.StepFor(0.9f); // cycling: 0.5 s wait + 0.5 s reload
        Assert.Equal(1, rig.GrenadesBuilt);
        rig.StepFor(0.2f);
        Assert.Equal(2, rig.GrenadesBuilt);
    }

    [Fact]
    public void SwitchingAwayDuringAReloadDropsIt()
    {
        using var rig = new FirearmRig(configure: w => { w.machineGun.bulletsPerClip = 10; w.machineGun.clips = 20; });
        rig.Step();
        rig.Weapon.machineGun.bulletsLeft = 3;
        rig.Press(KeyCode.R);
        Assert.True(rig.Weapon.isReload);
        // Deselecting comes before deactivation, and the gun then stays off for 2 s. A reload that
        // lived on would have filled the magazine; instead it keeps its 3 rounds, the reserve
        // keeps 20, and aiming is allowed again.
        rig.Weapon.deselectWeapon();
        rig.Gun.SetActive(false);
        rig.StepFor(2f);
        rig.Gun.SetActive(true);
        rig.Weapon.selectWeapon();
        rig.Step();
        Assert.Equal((3, 20), (rig.Weapon.machineGun.bulletsLeft, rig.Weapon.machineGun.clips));
        Assert.False(rig.Weapon.isReload);
        Assert.True(rig.Weapon.canAim);
    }

    [Fact]
    public void TakeInWithoutANameLogsTheError()
    {
        using var rig = new FirearmRig(configure: w => w.weaponName = "");
        // Capturing has to be on before the gun is taken in, or the line would not be kept. The
        // missing name is only reported: the gun must still be ready to fire.
        rig.World.Log.Capture = true;
        rig.Step();
        rig.Weapon.selectWeapon();
        Assert.True(rig.World.Log.Contains(FirearmBehaviour.NoWeaponNameLine));
        Assert.True(rig.Weapon.canFire);
    }

    [Fact]
    public void ShotsKickTheLookAndAimAtTheScreenCentre()
    {
        using var rig = new FirearmRig(configure: w => { BigMagazine(w); w.Recoil = true; w.singleFire = true; });
        var wall = new GameObject(rig.World, "Wall");
        wall.Transform.Position = new Vector3(0, 1.6f, 20f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 0.5f);
        rig.Step();
        // The wall's centre is at 20 and it is 0.5 thick, so the ray from the camera meets its
        // near face at 19.75.
        Assert.Equal(new Vector3(0, 1.6f, 19.75f), rig.Weapon.GetCenterOfScreen(), new Vector3Comparer(0.01f));
        rig.Press(KeyCode.Mouse0);
        Assert.Equal(0.5f, rig.Look.pitch, 3);
        var bullet = rig.World.FindObjectOfType<Bullet>()!;
        // The muzzle sits beside and below the camera, so the bullet has to be turned towards the
        // point the camera looks at. A dot product above 0.9999 allows less than one degree of
        // deviation.
        var toCentre = Vector3.Normalize(new Vector3(0, 1.6f, 19.75f) - bullet.Transform.Position);
        Assert.True(Vector3.Dot(bullet.Transform.Forward, toCentre) > 0.9999f);
        Assert.True(bullet.doDamage);
        Assert.Same(rig.Player, bullet.shooter);
    }
}

/// <summary>
/// Treats vectors as equal when they are no further apart than the tolerance. Two such vectors must
/// share a hash code, and no hash of the coordinates could promise that, so it is constant.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
