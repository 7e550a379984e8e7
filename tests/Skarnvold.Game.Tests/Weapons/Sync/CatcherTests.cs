/*
 * Drives the sending half of shot replication: a gun is built under a player root, switched on,
 * then fired through its catcher or by a held mouse button, while a recording sender on the root
 * notes the calls that come out. Shooter owns the world and hands out guns still inactive, so the
 * catcher wakes only once the firearm and its settings are in place. The last test leaves that
 * fixture and instantiates a shipped character, to check that its first-person guns and
 * third-person replays are linked to each other.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Content.Guns;
using Skarnvold.Game.Weapons;
using Skarnvold.Game.Weapons.Sync;

namespace Skarnvold.Game.Tests.ShotSync;

/// <summary>The shooter's side: what the catcher sends for each gun type, and the wiring on the shipped characters.</summary>
public sealed class CatcherTests
{
    /// <summary>
    /// Enters its world on construction and leaves it on Dispose, so guns must be built and fired
    /// while the instance is alive.
    /// </summary>
    private sealed class Shooter : IDisposable
    {
        public readonly World World = new(new WorldOptions { Name = "shooter", LogToConsole = false, Seed = 5 });
        public readonly GameObject Root;
        public readonly RecordingSyncSender Sender;
        private readonly World.Scope _scope;

        public Shooter()
        {
            _scope = World.Enter();
            Root = new GameObject(World, "Player");
            Sender = Root.AddComponent<RecordingSyncSender>();
        }

        /// <summary>
        /// Returns the gun inactive; the caller switches it on when ready. The gun hangs two levels
        /// below the root (Root, Camera, gun), so the catcher has to search beyond its direct
        /// parent to find the sender. With withFirearm false there is no WeaponScript and configure
        /// is ignored.
        /// </summary>
        public GameObject Gun(string name, bool withFirearm, Action<WeaponScript>? configure = null)
        {
            var gun = new GameObject(World, name);
            gun.SetActive(false);
            var holder = new GameObject(World, "Camera");
            holder.Transform.SetParent(Root.Transform, false);
            gun.Transform.SetParent(holder.Transform, false);
            if (withFirearm)
            {
                var w = gun.AddComponent<WeaponScript>();
                configure?.Invoke(w);
            }
            gun.AddComponent<WeaponSync_Catcher>();
            return gun;
        }

        public void Dispose()
        {
            _scope.Dispose();
            World.Dispose();
        }
    }

    /// <summary>
    /// The numbers repeat the settings made in the test below: 1.25 is the error angle, 6 the
    /// pellet count, 17 the launch speed. A stab carries no value, and the recorder notes 0 for it.
    /// </summary>
    public static TheoryData<gunType, string, float> Sends() => new()
    {
        // gun type, function name, value sent
        { gunType.MACHINE_GUN, WeaponSyncCalls.MachineGun, 1.25f },
        { gunType.SHOTGUN, WeaponSyncCalls.ShotGun, 6f },
        { gunType.GRENADE_LAUNCHER, WeaponSyncCalls.GrenadeLauncher, 17f },
        { gunType.KNIFE, WeaponSyncCalls.Knife, 0f },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void EachShotSendsTheCallOfItsGunTypeWithItsValue(gunType type, string function, float value)
    {
        using var s = new Shooter();
        var gun = s.Gun("Gun", true, w =>
        {
            // Each row fills in the settings of the other gun types as well, with different
            // numbers, so a catcher that reads the wrong one sends a value its row does not
            // expect.
            w.GunType = type;
            w.errorAngle = 1.25f;
            w.ShotGun.fractions = 6;
            w.grenadeLauncher.initialSpeed = 17;
        });
        gun.SetActive(true);
        var catcher = gun.GetComponent<WeaponSync_Catcher>()!;
        Assert.Same(gun.GetComponent<WeaponScript>(), catcher.weapScript);
        Assert.Same(s.Sender, catcher.pnc);
        Assert.Same(s.Root.Transform, catcher.playerRoot);

        catcher.Fire();
        catcher.Fire();
        Assert.Equal([(function, value), (function, value)], s.Sender.Calls);
        Assert.Empty(s.World.Log.Errors);
    }

    [Fact]
    public void TheFirearmsOwnRoundsReachTheSenderWithTheErrorAngleOfThatMoment()
    {
        using var s = new Shooter();
        var bullet = s.World.Resources.RegisterTemplate("Test/Bullet", go => go.AddComponent<Bullet>());
        var gun = s.Gun("Gun", true, w =>
        {
            w.machineGun.bullet = bullet;
            w.machineGun.NoAimErrorAngle = 3f;
        });
        gun.SetActive(true);
        var weapon = gun.GetComponent<WeaponScript>()!;
        Assert.Same(gun.GetComponent<WeaponSync_Catcher>(), weapon.wsc);
        // One frame passes with the button up, so the gun has already been stepped once when the
        // press comes.
        s.World.Step(1f / 60f);
        s.World.Input.SetKey(KeyCode.Mouse0, true);
        for (int i = 0; i < 20; i++) s.World.Step(1f / 60f);

        Assert.NotEmpty(s.Sender.Calls);
        // The expected angle is read after the last frame and compared with each recorded call, so
        // the check relies on the angle staying the same while the button is held.
        Assert.All(s.Sender.Calls, c => Assert.Equal((WeaponSyncCalls.MachineGun, weapon.errorAngle), c));
    }

    [Fact]
    public void ACatcherWithoutItsFirearmSaysSoAtCreationAndAtEachShotAndSendsNothing()
    {
        using var s = new Shooter();
        var gun = s.Gun("AK", false);
        gun.SetActive(true);
        var catcher = gun.GetComponent<WeaponSync_Catcher>()!;
        const string line = "WeaponSync_Catcher on \"AK\": the WeaponScript must sit on the same object; its shots are not sent";
        Assert.Equal([line], s.World.Log.Errors.Select(l => l.Text));

        catcher.Fire();
        catcher.Fire();
        // One line comes from switching the gun on and one from each Fire, 1 + 2 = 3: the message
        // is repeated per shot, not reported once.
        Assert.Equal([line, line, line], s.World.Log.Errors.Select(l => l.Text));
        Assert.Empty(s.Sender.Calls);
    }

    [Fact]
    public void APlayerWithoutANetworkSideShootsWithoutErrors()
    {
        using var s = new Shooter();
        // The frame after Destroy lets the removal finish before the gun is switched on, so the
        // catcher wakes under a player that has no sender.
        EngineObject.Destroy(s.Sender);
        s.World.Step(1f / 60f);
        var gun = s.Gun("Gun", true);
        gun.SetActive(true);
        gun.GetComponent<WeaponSync_Catcher>()!.Fire();
        // A missing sender is a normal state, unlike a missing firearm: the shot goes nowhere and
        // nothing is logged as an error.
        Assert.Empty(s.World.Log.Errors);
    }

    [Fact]
    public void EveryShippedCharacterCarriesACatcherPerGunAndALinkedReplayPerThirdPersonGun()
    {
        using var world = new World(new WorldOptions { Name = "characters", LogToConsole = false, Seed = 2 });
        using var scope = world.Enter();
        GameSetup.Configure(world);
        var template = world.Resources.Load($"{CharacterTemplates.Team1Folder}/{CharacterTemplates.Team1Default}")!;
        var body = world.Instantiate(template, default, System.Numerics.Quaternion.Identity);
        world.Step(1f / 60f);

        // Passing true includes inactive objects. Just one gun is active, so without it the count
        // would be 1 and not the size of the table.
        var guns = body.GetComponentsInChildren<WeaponScript>(true);
        Assert.Equal(GunTable.All.Count, guns.Length);
        Assert.All(guns, w => Assert.NotNull(w.GetComponent<WeaponSync_Catcher>()));
        // The rack's first gun is the one taken in; its firearm found the catcher as its sender.
        var taken = Assert.Single(guns, w => w.GameObject.ActiveInHierarchy);
        Assert.Same(taken.GetComponent<WeaponSync_Catcher>(), taken.wsc);
        var replays = body.GetComponentsInChildren<WeaponSync>(true);
        Assert.Equal(GunTable.All.Count, replays.Length);
        Assert.All(replays, r =>
        {
            Assert.NotNull(r.firstPersonWeapon);
            // Replay and first-person gun are paired by name but must be two separate objects; a
            // replay linked to itself would pass the name check alone.
            Assert.Equal(r.GameObject.Name, r.firstPersonWeapon!.weaponName);
            Assert.NotSame(r.firstPersonWeapon.GameObject, r.GameObject);
            Assert.NotNull(r.firePoint);
            Assert.NotNull(r.muzzleFlash);
            Assert.NotNull(r.GetComponent<AudioSource>());
        });
        Assert.Empty(world.Log.Errors);
    }
}
