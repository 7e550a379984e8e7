using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Weapons;

/// <summary>Stands in for the character motor: the test sets running and reads the run permit.</summary>
public sealed class TestMotor : Component, IWeaponMotor
{
    public bool Running { get; set; }
    public bool Walking { get; set; }
    public bool canRun { get; set; }
    public List<string> tagsToShoot { get; } = new() { "Enemy" };
    public Vector3 Velocity { get; set; }
}

/// <summary>Stands in for the vertical mouse look and counts the kicks it got.</summary>
public sealed class TestLook : Component, IRecoilLook
{
    public float pitch;
    public bool PitchesView => true;
    public void Recoil(float amount) => pitch += amount;
}

public sealed class TestSway : Component, ISwayBobbing
{
    public float bobbingAmount { get; set; } = 0.1f;
}

/// <summary>Counts the shots handed to the shot sender.</summary>
public sealed class TestShotSender : Component, IShotSender
{
    public int shots;
    public void Fire() => shots++;
}

/// <summary>
/// One world with a main camera, a player root carrying a test motor, look and sway, and one gun
/// object under the camera with a firearm, a shot sender and a muzzle point. Bullets are counted
/// as they are built.
/// </summary>
public sealed class FirearmRig : IDisposable
{
    public readonly World World;
    public readonly GameObject Player;
    public readonly Camera Camera;
    public readonly GameObject Gun;
    public readonly WeaponScript Weapon;
    public readonly TestMotor Motor;
    public readonly TestLook Look;
    public readonly TestShotSender Sender;
    public int BulletsBuilt, PelletsBuilt, StabsBuilt, GrenadesBuilt;

    private readonly World.Scope _scope;

    public FirearmRig(gunType type = gunType.MACHINE_GUN, Action<WeaponScript>? configure = null, bool withAnimation = false)
    {
        World = new World(new WorldOptions { Name = "firearm", LogToConsole = false, Seed = 7 });
        _scope = World.Enter();
        // Counted each time a round goes out, whether built or a spent one fired again.
        var bullet = World.Resources.RegisterTemplate("Test/Bullet", go => { go.AddComponent<Bullet>(); go.AddComponent<OnEnableCount>().Fired += () => BulletsBuilt++; });
        var pellet = World.Resources.RegisterTemplate("Test/Pellet", go => { go.AddComponent<Bullet>(); go.AddComponent<OnEnableCount>().Fired += () => PelletsBuilt++; });
        var stab = World.Resources.RegisterTemplate("Test/Stab", go => { go.AddComponent<Bullet>().life = 0.1f; go.AddComponent<OnEnableCount>().Fired += () => StabsBuilt++; });
        var grenade = World.Resources.RegisterTemplate("Test/Grenade", go => { GrenadesBuilt++; go.AddComponent<Projectile>().timeOut = 100f; });

        Player = new GameObject(World, "Player");
        Motor = Player.AddComponent<TestMotor>();
        Player.AddComponent<TestSway>();
        var camHolder = new GameObject(World, "CameraHolder");
        camHolder.Transform.SetParent(Player.Transform, false);
        camHolder.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        Look = camHolder.AddComponent<TestLook>();
        var cam = new GameObject(World, "MainCamera") { Tag = Camera.MainCameraTag };
        cam.Transform.SetParent(camHolder.Transform, false);
        Camera = cam.AddComponent<Camera>();

        Gun = new GameObject(World, "Gun");
        Gun.SetActive(false);
        Gun.Transform.SetParent(cam.Transform, false);
        Gun.Transform.LocalPosition = new Vector3(0.2f, -0.2f, 0.4f);
        var muzzle = new GameObject(World, "Muzzle");
        muzzle.Transform.SetParent(Gun.Transform, false);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        Gun.AddComponent<AudioSource>();
        Sender = Gun.AddComponent<TestShotSender>();
        if (withAnimation) AddAnimatedModel(Gun);
        Weapon = Gun.AddComponent<WeaponScript>();
        Weapon.GunType = type;
        Weapon.weaponName = "Test gun";
        Weapon.firePoint = muzzle.Transform;
        Weapon.machineGun.bullet = bullet;
        Weapon.ShotGun.bullet = pellet;
        Weapon.knife.bullet = stab;
        Weapon.grenadeLauncher.projectile = grenade;
        configure?.Invoke(Weapon);
        Gun.SetActive(true);
    }

    private static void AddAnimatedModel(GameObject gun)
    {
        var model = new GameObject(gun.World, "Model");
        model.Transform.SetParent(gun.Transform, false);
        GunBuilder.Build(model);
        model.AddComponent<WeaponAnimation>();
    }

    public float Dt { get; set; } = 1f / 60f;

    public void Hold(KeyCode key, bool held = true) => World.Input.SetKey(key, held);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Dt);
    }

    /// <summary>Steps until game time has advanced by <paramref name="seconds"/>.</summary>
    public void StepFor(float seconds)
    {
        float end = World.Time.Time + seconds - Dt * 0.25f;
        while (World.Time.Time < end) World.Step(Dt);
    }

    /// <summary>One frame with the key down, then released.</summary>
    public void Press(KeyCode key)
    {
        Hold(key);
        Step();
        Hold(key, false);
    }

    public void Dispose()
    {
        _scope.Dispose();
        World.Dispose();
    }
}

internal sealed class OnEnableCount : Component
{
    public event Action? Fired;
    protected override void OnEnable() => Fired?.Invoke();
}
