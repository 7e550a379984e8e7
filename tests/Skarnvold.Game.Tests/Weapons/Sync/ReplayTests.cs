/*
 * Fires the replay on a puppet's gun through its two entrances, a received call by name (Receive)
 * and a bot's own shot (Sync.Fire(true)), and inspects what appears in the world. Apart from the
 * check of the call names, each test builds its own ShotSyncRig, whose templates record the
 * spawned objects. Rounds are judged by their angle to the muzzle, flashes by stepping time in
 * small frames, and refused or broken shots by the absence of objects, sound and flash.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Weapons;
using Skarnvold.Game.Weapons.Sync;

namespace Skarnvold.Game.Tests.ShotSync;

/// <summary>The four replays on a puppet's third-person gun, as received calls and as a bot's own shots.</summary>
public sealed class ReplayTests
{
    /// <summary>
    /// About 1.73, the length of an offset of 1 on all three axes, which makes it a generous
    /// ceiling: a sent angle of 8 degrees allows rounds up to roughly 13.9 degrees off the muzzle.
    /// </summary>
    private static readonly float SphereBound = MathF.Sqrt(3f); // Euler offsets of a point in the unit sphere

    /// <summary>Largest angle between a replayed round and the muzzle it left.</summary>
    private static float Spread(ShotSyncRig rig, IEnumerable<GameObject> rounds) =>
        rounds.Max(b => ShotSyncRig.AngleBetween(b.Transform.Forward, rig.Muzzle.Forward));

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(8f)]
    public void MachineGunRoundsAreHarmlessAndSpreadByTheSentErrorAngle(float errorAngle)
    {
        using var rig = new ShotSyncRig(gunType.MACHINE_GUN);
        // Kept for comparison after the volley: if a round's spread stayed on the muzzle, the next
        // would start from the tilted direction and 200 rounds would drift away.
        var muzzleBefore = rig.Muzzle.LocalRotation;
        for (int i = 0; i < 200; i++) rig.Receive(WeaponSyncCalls.MachineGun, errorAngle);

        Assert.Equal(200, rig.Bullets.Count);
        Assert.Equal(muzzleBefore, rig.Muzzle.LocalRotation);
        float spread = Spread(rig, rig.Bullets);
        // Zero needs its own check, with 0.05 degrees left for rounding. Otherwise the widest of
        // the 200 rounds must fall between 0.6 and 1.73 times the sent angle, so 1.5 allows about
        // 0.9 to 2.65. The lower limit catches an ignored angle, the upper one a spread that is
        // too wide.
        if (errorAngle == 0f) Assert.True(spread < 0.05f, $"straight rounds strayed {spread}°");
        else Assert.InRange(spread, errorAngle * 0.6f, errorAngle * SphereBound + 0.05f);
        Assert.All(rig.Bullets, b =>
        {
            var bullet = b.GetComponent<Bullet>()!;
            Assert.False(bullet.doDamage);
            Assert.False(bullet.firedByAi);
            Assert.Same(rig.Puppet, bullet.shooter);
            Assert.True(Vector3.Distance(rig.Muzzle.Position, b.Transform.Position) < 1e-4f);
        });
        Assert.Same(rig.Sound, rig.Source.Clip);
        Assert.True(rig.Source.IsPlaying);
        Assert.Empty(rig.World.Log.Errors);
    }

    [Theory]
    [InlineData(0f, 0.05f)]
    [InlineData(2f, 2f)]
    public void ABotsMachineGunUsesTheAimedErrorAngleAndMarksItsRounds(float aimed, float bound)
    {
        using var rig = new ShotSyncRig(gunType.MACHINE_GUN, configure: w =>
        {
            w.machineGun.AimErrorAngle = aimed;
            // The unaimed and the current angle are both set to 30 degrees, so a bot that used
            // either would scatter far outside the limit, which is about 3.5 degrees for an aimed
            // angle of 2.
            w.machineGun.NoAimErrorAngle = 30f;
            w.errorAngle = 30f;
        });
        for (int i = 0; i < 100; i++) rig.Sync.Fire(true);

        Assert.Equal(100, rig.Bullets.Count);
        // For an aimed angle of 0 the bound of 0.05 gives a ceiling near 0.09 degrees, which is
        // only room for rounding.
        Assert.InRange(Spread(rig, rig.Bullets), 0f, bound * SphereBound);
        Assert.All(rig.Bullets, b => Assert.True(b.GetComponent<Bullet>()!.firedByAi));
        Assert.All(rig.Bullets, b => Assert.False(b.GetComponent<Bullet>()!.doDamage));
    }

    [Theory]
    [InlineData(5f, 5)]
    [InlineData(2.9f, 2)]
    [InlineData(0.5f, 0)]
    [InlineData(-3f, 0)]
    public void AShotgunShotIsThatManyPelletsSpreadByThreeDegreesWhateverTheShootersSpread(float fractions, int pellets)
    {
        // The mirrored gun's own 25 degrees must have no effect; rounds spread by it would break
        // the ceiling of about 5.25 degrees checked below.
        using var rig = new ShotSyncRig(gunType.SHOTGUN, configure: w => w.ShotGun.errorAngle = 25f);
        for (int shot = 0; shot < 20; shot++) rig.Receive(WeaponSyncCalls.ShotGun, fractions);

        // The sent float is cut down to whole pellets and anything below 1 fires none: 2.9 gives 2
        // a shot, so 40 over the 20 shots, while 0.5 and -3 give 0.
        Assert.Equal(pellets * 20, rig.Bullets.Count);
        Assert.Equal(pellets > 0, rig.Source.IsPlaying);
        // Without rounds there is no spread to measure, and Max throws on an empty sequence.
        if (pellets == 0) return;
        Assert.InRange(Spread(rig, rig.Bullets), 3f * 0.6f, 3f * SphereBound + 0.05f);
        Assert.All(rig.Bullets, b => Assert.False(b.GetComponent<Bullet>()!.doDamage));
    }

    [Fact]
    public void ABotsShotgunFiresItsOwnPelletCountMarkedAsABots()
    {
        using var rig = new ShotSyncRig(gunType.SHOTGUN, configure: w => w.ShotGun.fractions = 7);
        rig.Sync.Fire(true);
        // Here no count is sent: the 7 comes from the mirrored first-person gun, which the rig
        // configured before the replay started.
        Assert.Equal(7, rig.Bullets.Count);
        Assert.All(rig.Bullets, b => Assert.True(b.GetComponent<Bullet>()!.firedByAi));
    }

    [Fact]
    public void SustainedFireKeepsTheFlashOnUntilFortyMillisecondsAfterTheLastRound()
    {
        using var rig = new ShotSyncRig(gunType.MACHINE_GUN);
        Assert.False(rig.Flash.IsPlaying);
        const float dt = 0.01f;
        for (int round = 0; round < 10; round++)
        {
            rig.Receive(WeaponSyncCalls.MachineGun, 1f);
            for (int f = 0; f < 3; f++) // 0.03 s between rounds: a new round comes before the last one's flash would end
            {
                rig.Step(1, dt);
                Assert.True(rig.Flash.IsPlaying, $"flash went off between rounds {round} and {round + 1}");
            }
        }
        rig.Receive(WeaponSyncCalls.MachineGun, 1f);
        // Three frames after the last round, at 0.03 s, the flash must still be on; two frames
        // later, at 0.05 s, it must be off. The edge at 0.04 s itself is not tested, as summed
        // frame times may round to either side of it.
        rig.Step(3, dt);
        Assert.True(rig.Flash.IsPlaying);
        rig.Step(2, dt);
        Assert.False(rig.Flash.IsPlaying);
    }

    [Fact]
    public void ASingleRoundFlashesOnceAndGoesOff()
    {
        using var rig = new ShotSyncRig(gunType.MACHINE_GUN);
        rig.Receive(WeaponSyncCalls.MachineGun, 0f);
        Assert.True(rig.Flash.IsPlaying);
        // Six frames make 0.06 s, well past the 0.04 s a flash lasts.
        rig.Step(6, 0.01f);
        Assert.False(rig.Flash.IsPlaying);
    }

    [Theory]
    [InlineData("Grenade", 0)]
    [InlineData("M32", 1)]
    public void OnlyALaunchedGrenadeIsReplayedAndItsBlastHurtsNobody(string weaponName, int grenades)
    {
        // Both rows use the same gun type and differ only in the weapon's name, so it is the name
        // that decides: "Grenade" yields neither object nor sound, "M32" yields both.
        using var rig = new ShotSyncRig(gunType.GRENADE_LAUNCHER, weaponName);
        rig.Receive(WeaponSyncCalls.GrenadeLauncher, 20f);

        Assert.Equal(grenades, rig.Grenades.Count);
        Assert.Equal(grenades == 1, rig.Source.IsPlaying);
        if (grenades == 0) return;
        var g = rig.Grenades[0];
        Assert.True(g.GetComponent<Projectile>()!.isRemote);
        var gc = g.GetComponent<Collider>()!;
        // The grenade starts close to the puppet's own body and hand, so it must ignore each of
        // their colliders, inactive ones included, or it could strike its own shooter on leaving.
        // Its own collider is left out of the comparison.
        Assert.All(rig.Puppet.GetComponentsInChildren<Collider>(true).Where(c => c != gc),
            c => Assert.True(Physics.GetIgnoreCollision(gc, c)));
        rig.Step();
        // Heavier than a kilogram, still leaves at the sent speed along the muzzle.
        var v = g.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(ShotSyncRig.AngleBetween(v, rig.Muzzle.Forward) < 3f, $"grenade left along {v}");
        // The range leaves room for what one physics step does to the sent speed of 20. Were that
        // speed applied as an impulse to the 3 kg body, the grenade would leave at 20 / 3, about
        // 6.7, and fail here.
        Assert.InRange(v.Length(), 19f, 20.5f);
    }

    [Fact]
    public void ABotsGrenadeGoesThroughTheSameRule()
    {
        using var rig = new ShotSyncRig(gunType.GRENADE_LAUNCHER, "Grenade");
        rig.Sync.Fire(true);
        Assert.Empty(rig.Grenades);
    }

    [Fact]
    public void AStabIsHeardButSpawnsNothing()
    {
        using var rig = new ShotSyncRig(gunType.KNIFE);
        int objects = rig.World.RootObjects.Count();
        rig.Receive(WeaponSyncCalls.Knife, 0f);
        rig.Sync.Fire(true);

        // The rig does give the knife a template, one that counts its builds, so 0 shows the
        // replay leaves it unused on both the received and the bot's path.
        Assert.Equal(0, rig.Stabs);
        Assert.Equal(objects, rig.World.RootObjects.Count());
        Assert.Same(rig.Sound, rig.Source.Clip);
        Assert.True(rig.Source.IsPlaying);
    }

    [Fact]
    public void ACallInTheFrameTheGunIsShownIsReplayedWithTheMirroredGunsSettings()
    {
        using var rig = new ShotSyncRig(gunType.MACHINE_GUN);
        var twin = new GameObject(rig.World, "Shown late");
        twin.SetActive(false);
        twin.Transform.SetParent(rig.Gun.Transform.Parent, false);
        var late = WeaponSyncSetup.AddReplay(twin, Skarnvold.Game.Content.Guns.GunTable.All[0]);
        late.firstPersonWeapon = rig.FirstPerson;
        twin.SetActive(true);
        twin.SendMessage(WeaponSyncCalls.MachineGun, 0f); // before any Start of the replay

        // The rig's own gun was not called, so the single round belongs to the late one: it got
        // its template from FirstPerson during the call, without waiting for a frame.
        Assert.Single(rig.Bullets);
        Assert.Same(rig.Sound, twin.GetComponent<AudioSource>()!.Clip);
        Assert.True(late.muzzleFlash!.IsPlaying);
        // Four frames of 0.015 s make 0.06 s. The replay's Start falls within them and must not
        // keep the flash alive.
        rig.Step(4, 0.015f);
        Assert.False(late.muzzleFlash.IsPlaying);
        Assert.DoesNotContain(rig.World.Log.Captured, l => l.Text.Contains("WeaponSync"));
    }

    [Fact]
    public void EachCheckedCallNameReachesAReplay()
    {
        // The names the network controller lets through must each be an operation of the replay.
        var ops = typeof(WeaponSync).GetMethods().Select(m => m.Name).ToHashSet();
        Assert.Equal(4, WeaponSyncCalls.All.Distinct().Count());
        // Calls reach the replay by name through SendMessage, so renaming a method of WeaponSync
        // without its constant would compile; this comparison catches it.
        Assert.All(WeaponSyncCalls.All, n => Assert.Contains(n, ops));
        Assert.False(WeaponSyncCalls.IsSyncCall("Destroy"));
        Assert.False(WeaponSyncCalls.IsSyncCall(null));
    }

    [Fact]
    public void ABrokenBulletTemplateEndsTheReplayWithoutFlashAndSaysSoOnce()
    {
        using var rig = new ShotSyncRig(gunType.MACHINE_GUN);
        // Must come after the rig is built, since the rig's first frame copies the working
        // template into the replay and would overwrite this one. The empty builder yields an
        // object without a Bullet.
        rig.Sync.bullet = rig.World.Resources.RegisterTemplate("Test/NotABullet", _ => { });
        int objects = rig.World.RootObjects.Count();
        for (int i = 0; i < 5; i++) rig.Receive(WeaponSyncCalls.MachineGun, 1f);
        rig.Step();

        Assert.False(rig.Flash.IsPlaying);
        Assert.False(rig.Source.IsPlaying);
        // The roots are counted after a frame has run, so objects built from the wrong template
        // during the five calls must be gone again by then.
        Assert.Equal(objects, rig.World.RootObjects.Count());
        // Five failed shots, one line, and that line is not logged as an error: sustained fire
        // must not flood the log.
        Assert.Single(rig.World.Log.Captured, l => l.Text.Contains("without a Bullet"));
        Assert.Empty(rig.World.Log.Errors);
        // The early end of the replay must not leave the 1 degree of spread on the muzzle, which
        // would tilt later rounds.
        Assert.Equal(Quaternion.Identity, rig.Muzzle.LocalRotation);
    }
}
