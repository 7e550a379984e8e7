/*
 * Supplies the fixtures of the shot sync tests: a sender that notes calls in order, and a complete
 * puppet whose replay is driven by hand. The rig's constructor registers templates that record
 * what they build, sets up the first-person gun under an inactive rack, adds the replay to the
 * visible gun, links the two and runs one frame. From then on a test calls Receive or Sync.Fire,
 * advances time with Step and reads Bullets, Grenades and Stabs. The world stays entered until
 * Dispose, so a rig belongs in a using statement.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Weapons;
using Skarnvold.Game.Weapons.Sync;

namespace Skarnvold.Game.Tests.ShotSync;

/// <summary>Records each sync call the catcher hands to the player's network side.</summary>
public sealed class RecordingSyncSender : Component, IWeaponSyncSender
{
    /// <summary>
    /// In order of arrival, repeats included. Pellet counts are widened to float, so 6 pellets are
    /// noted as 6f.
    /// </summary>
    public readonly List<(string Name, float Value)> Calls = new();
    public void syncMachineGun(float errorAngle) => Calls.Add((WeaponSyncCalls.MachineGun, errorAngle));
    public void syncShotGun(int fractions) => Calls.Add((WeaponSyncCalls.ShotGun, fractions));
    public void syncGrenadeLauncher(float initialSpeed) => Calls.Add((WeaponSyncCalls.GrenadeLauncher, initialSpeed));
    public void syncKnife() => Calls.Add((WeaponSyncCalls.Knife, 0f));
}

/// <summary>
/// Another player's copy as this client sees it: a root with a body collider, a visible
/// third-person gun carrying the replay, and the first-person gun it mirrors (kept inactive, as
/// a puppet's rack is never driven). Everything the replay spawns is recorded.
/// </summary>
public sealed class ShotSyncRig : IDisposable
{
    public readonly World World;
    public readonly GameObject Puppet;
    public readonly Collider Body;
    public readonly GameObject Gun;
    public readonly WeaponSync Sync;
    public readonly WeaponScript FirstPerson;
    /// <summary>
    /// A tenth of a second of silence, 4410 samples at 44100 a second. Tests compare the clip by
    /// reference, so its content does not matter.
    /// </summary>
    public readonly AudioClip Sound = new("Shot", new float[4410], 44100);
    /// <summary>
    /// Filled by the template builders as objects are built and never cleared, so a round still
    /// counts after the world has removed it.
    /// </summary>
    public readonly List<GameObject> Bullets = new(), Grenades = new();
    public int Stabs;

    private readonly World.Scope _scope;

    public ShotSyncRig(gunType type, string weaponName = "Test gun", Action<WeaponScript>? configure = null)
    {
        World = new World(new WorldOptions { Name = "shot sync", LogToConsole = false, Seed = 11 });
        _scope = World.Enter();
        // GameSetup.Configure is not run for this world, so physics, which the grenade's flight
        // depends on, is added by hand.
        World.GetOrAddSystem<PhysicsWorld>();
        var bullet = World.Resources.RegisterTemplate("Test/Bullet", go => { Bullets.Add(go); go.AddComponent<Bullet>(); });
        var stab = World.Resources.RegisterTemplate("Test/Stab", go => { Stabs++; go.AddComponent<Bullet>(); });
        var grenade = World.Resources.RegisterTemplate("Test/Grenade", go =>
        {
            Grenades.Add(go);
            go.AddComponent<SphereCollider>().Radius = 0.05f;
            // Deliberately not 1 kg, where a speed and an impulse of the same size would give the
            // same result and the velocity check could not tell them apart.
            go.AddComponent<Rigidbody>().Mass = 3f;
            go.AddComponent<Projectile>().timeOut = 100f;
        });

        Puppet = new GameObject(World, "Puppet");
        Puppet.Transform.Position = new Vector3(0f, 0f, 0f);
        Body = Puppet.AddComponent<CapsuleCollider>();
        Puppet.Transform.Rotation = EulerMath.FromEuler(0f, 40f, 0f);

        var rack = new GameObject(World, "Rack");
        rack.Transform.SetParent(Puppet.Transform, false);
        rack.SetActive(false);
        var fp = new GameObject(World, weaponName);
        fp.Transform.SetParent(rack.Transform, false);
        FirstPerson = fp.AddComponent<WeaponScript>();
        FirstPerson.GunType = type;
        FirstPerson.weaponName = weaponName;
        FirstPerson.machineGun.bullet = bullet;
        FirstPerson.machineGun.fireSound = Sound;
        FirstPerson.ShotGun.bullet = bullet;
        FirstPerson.ShotGun.fireSound = Sound;
        FirstPerson.grenadeLauncher.projectile = grenade;
        FirstPerson.grenadeLauncher.fireSound = Sound;
        FirstPerson.knife.bullet = stab;
        FirstPerson.knife.fireSound = Sound;
        // Runs after the defaults, so a test can override them, and before the first frame, so the
        // replay starts with the changed settings.
        configure?.Invoke(FirstPerson);

        var hand = new GameObject(World, "Hand");
        hand.Transform.SetParent(Puppet.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0.3f, 1.3f, 0.2f);
        // Together with the puppet's turn of 40 degrees, this tilt makes the muzzle point away
        // from both the world's and the puppet's forward, so a round sent along either of those
        // would show up as strayed.
        hand.Transform.LocalRotation = EulerMath.FromEuler(-10f, 5f, 0f);
        // A second collider on a child object, so that the grenade's ignore check covers more than
        // the capsule on the root.
        var handCollider = new GameObject(World, "HandBox");
        handCollider.Transform.SetParent(hand.Transform, false);
        handCollider.AddComponent<BoxCollider>();
        Gun = new GameObject(World, weaponName);
        Gun.Transform.SetParent(hand.Transform, false);
        Sync = WeaponSyncSetup.AddReplay(Gun, Skarnvold.Game.Content.Guns.GunTable.All[0]);
        Sync.firstPersonWeapon = FirstPerson;
        Step(); // Start copies the templates and sound from the first-person gun
    }

    public Transform Muzzle => Sync.firePoint!;
    public ParticleEffect Flash => Sync.muzzleFlash!;
    public AudioSource Source => Gun.GetComponent<AudioSource>()!;

    /// <summary>What the puppet's network controller does with a received "SyncWeaponsRPC".</summary>
    public void Receive(string functionName, float value) => Gun.SendMessage(functionName, value);

    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>
    /// Rounding can push the dot product of two parallel unit vectors just above 1, where Acos
    /// returns NaN; the clamp prevents that. Neither vector may have zero length, since normalizing
    /// it gives NaN as well.
    /// </summary>
    public static float AngleBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    public void Dispose()
    {
        // The scope is left first, while the world it refers to still exists.
        _scope.Dispose();
        World.Dispose();
    }
}
