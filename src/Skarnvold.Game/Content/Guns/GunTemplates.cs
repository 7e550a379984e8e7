using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Projectiles;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Content.Guns;

/// <summary>
/// The gun templates: a first-person gun per table entry ("Guns/FirstPerson/" + name) with its
/// model, muzzle, sounds, effects and a firearm filled from the table, its third-person twin of
/// the same name ("Guns/ThirdPerson/" + name), and the rack that holds all eighteen under the
/// player's weapon sway.
/// </summary>
public static class GunTemplates
{
    public const string FirstPersonFolder = "Guns/FirstPerson/";
    public const string ThirdPersonFolder = "Guns/ThirdPerson/";
    public const string RackName = "WeaponManager";

    /// <summary>First-person guns are drawn only by the weapon camera (the player rig's weapon layer).</summary>
    public const int WeaponLayer = 8;

    public static void Register(ResourceRegistry resources)
    {
        foreach (var g in GunTable.All)
        {
            var def = g;
            resources.RegisterTemplate(FirstPersonFolder + def.weaponName, go => BuildFirstPerson(go, def));
            resources.RegisterTemplate(ThirdPersonFolder + def.weaponName, go => GunModels.BuildThirdPerson(go, def));
        }
        WorldGuns.Register(resources);
    }

    /// <summary>Builds a first-person gun on <paramref name="gun"/> (its name becomes the gun's name).</summary>
    public static WeaponScript BuildFirstPerson(GameObject gun, GunDefinition g)
    {
        var world = gun.World;
        gun.Name = g.weaponName;
        gun.Layer = WeaponLayer;
        gun.Transform.LocalPosition = g.Shape.Hip;

        var modelObj = new GameObject(world, "Model") { Layer = WeaponLayer };
        modelObj.Transform.SetParent(gun.Transform, false);
        var model = GunModels.BuildFirstPerson(modelObj, g);
        GunAttachments.Add(gun, model, g);
        // The three-part reload needs the sniper driver; every other gun has the plain one.
        if (g.Scope) modelObj.AddComponent<SniperAnimation>();
        else modelObj.AddComponent<WeaponAnimation>();

        var source = gun.AddComponent<AudioSource>();
        source.PlayOnAwake = false;

        var w = gun.AddComponent<WeaponScript>();
        w.weaponName = g.weaponName;
        w.GunType = g.Type;
        w.singleFire = g.singleFire;
        w.Recoil = g.Recoil;
        w.firePoint = model.Muzzle;
        w.Aim.aimPosition = g.Aim.AimPosition;
        w.Aim.smoothTime = g.Aim.smoothTime;
        w.Aim.toFov = g.Aim.toFov;
        w.Aim.aimBobbingAmount = g.Aim.aimBobbingAmount;
        w.Aim.playAnimation = g.Aim.playAnimation;
        w.CameraRecoil.recoilPower = g.CameraRecoil.recoilPower;
        w.CameraRecoil.shakeAmount = g.CameraRecoil.shakeAmount;
        w.CameraRecoil.smooth = g.CameraRecoil.smooth;

        var mg = w.machineGun;
        mg.fireRate = g.machineGun.fireRate;
        mg.bulletsPerClip = g.machineGun.bulletsPerClip;
        mg.clips = g.machineGun.clips;
        mg.reloadTime = g.machineGun.reloadTime;
        // Loaded from the start: the HUD shows a gun being switched to before its first start fills it.
        mg.bulletsLeft = mg.bulletsPerClip;
        mg.NoAimErrorAngle = g.machineGun.NoAimErrorAngle;
        mg.AimErrorAngle = g.machineGun.AimErrorAngle;

        var shot = Sound(world, GunContent.ShotSoundPath(g));
        var reload = GunContent.ReloadSoundPath(g) is { } rp ? Sound(world, rp) : null;
        switch (g.Type)
        {
            case gunType.MACHINE_GUN:
                mg.bullet = Template(world, ProjectileTemplates.BulletPath, g);
                mg.fireSound = shot;
                mg.reloadSound = reload;
                mg.muzzleFlash = Effect(model.Muzzle, "MuzzleFlash", ParticlePresets.MuzzleFlash);
                var lightObj = new GameObject(world, "MuzzleLight");
                lightObj.Transform.SetParent(model.Muzzle, false);
                var light = lightObj.AddComponent<Light>();
                light.Type = LightType.Point;
                light.Color = new Color(1f, 0.8f, 0.45f);
                light.Intensity = 2f;
                light.Range = 4f;
                light.Enabled = false;
                mg.pointLight = light;
                break;
            case gunType.SHOTGUN:
                var sg = w.ShotGun;
                sg.bullet = Template(world, ProjectileTemplates.PelletPath, g);
                sg.fractions = g.ShotGun.fractions;
                sg.errorAngle = g.ShotGun.errorAngle;
                sg.fireRate = g.ShotGun.fireRate;
                sg.reloadTime = g.ShotGun.reloadTime;
                sg.bulletsPerClip = g.ShotGun.bulletsPerClip;
                sg.clips = g.ShotGun.clips;
                sg.bulletsLeft = sg.bulletsPerClip;
                sg.fireSound = shot;
                sg.reloadSound = reload;
                sg.MuzzleSmoke = Effect(model.Muzzle, "MuzzleSmoke", go => ParticlePresets.Smoke(go));
                break;
            case gunType.GRENADE_LAUNCHER:
                var gl = w.grenadeLauncher;
                gl.projectile = Template(world, GunModels.IsThrown(g) ? ProjectileTemplates.HandGrenadePath : ProjectileTemplates.GrenadePath, g);
                gl.initialSpeed = g.grenadeLauncher.initialSpeed;
                gl.shotDelay = g.grenadeLauncher.shotDelay;
                gl.waitBeforeReload = g.grenadeLauncher.waitBeforeReload;
                gl.reloadTime = g.grenadeLauncher.reloadTime;
                gl.ammoCount = g.grenadeLauncher.ammoCount;
                gl.fireSound = shot;
                gl.reloadSound = reload;
                if (!GunModels.IsThrown(g)) gl.MuzzleSmokeLauncher = Effect(model.Muzzle, "MuzzleSmoke", go => ParticlePresets.Smoke(go));
                break;
            case gunType.KNIFE:
                w.knife.bullet = Template(world, ProjectileTemplates.StabPath, g);
                w.knife.fireSound = shot;
                w.knife.fireRate = g.knife.fireRate;
                w.knife.delayTime = g.knife.delayTime;
                break;
        }
        return w;
    }

    /// <summary>
    /// Builds the rack under <paramref name="holder"/> (the player's weapon sway): a manager with
    /// its take-in sound and the eighteen guns in code order, all hidden until the manager starts.
    /// </summary>
    public static WeaponManager BuildRack(Transform holder)
    {
        var world = holder.GameObject.World;
        var rackObj = new GameObject(world, RackName) { Layer = WeaponLayer };
        rackObj.Transform.SetParent(holder, false);
        var source = rackObj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var manager = rackObj.AddComponent<WeaponManager>();
        manager.takeInAudio = Sound(world, GunContent.TakeInSoundPath);
        foreach (var g in GunTable.All)
        {
            var gun = new GameObject(world, g.weaponName);
            gun.Transform.SetParent(rackObj.Transform, false);
            manager.allWeapons.Add(BuildFirstPerson(gun, g));
        }
        return manager;
    }

    /// <summary>
    /// Hangs every third-person gun, hidden, under a character's hand; the replication shows the
    /// one whose name is the selected gun's name.
    /// </summary>
    public static void AttachThirdPersonGuns(Transform hand)
    {
        foreach (var g in GunTable.All)
        {
            var go = new GameObject(hand.GameObject.World, g.weaponName) { Layer = hand.GameObject.Layer };
            go.Transform.SetParent(hand, false);
            // Held in the pose the copy's animation plays for this kind of gun, barrel to the front.
            var hold = g.Type == gunType.KNIFE || g.weaponName == "Grenade" ? HumanoidClips.KnifeHoldR
                : g.Sound == GunSoundKind.Pistol ? HumanoidClips.PistolHoldR : HumanoidClips.GunHoldR;
            go.Transform.LocalRotation = HumanoidClips.HandToBody(hold);
            GunModels.BuildThirdPerson(go, g);
            GunAttachments.AddThirdPerson(go, g);
            go.SetActive(false);
        }
    }

    /// <summary>
    /// The character step that puts the rack under the rig's weapon sway, the third-person guns
    /// under the right hand, and the shot replication of both.
    /// </summary>
    public static readonly Characters.CharacterStep Step = new("guns", ["body", "rig"], build =>
    {
        // Without the rig's sway the character carries no first-person guns; its copies still show theirs.
        if (build.Need("rig", Player.PlayerRig.WeaponSwayName, out var sway)) BuildRack(sway);
        var hand = build.Root.Transform.FindDeep(HumanoidBuilder.HandR);
        if (hand is not null) AttachThirdPersonGuns(hand);
        build.Root.AddComponent<Progression.GunLookPublisher>();
        Weapons.Sync.WeaponSyncSetup.Attach(build.Root, hand);
    });

    private static ObjectTemplate? Template(World world, string path, GunDefinition g)
    {
        var t = world.Resources.Load(path);
        // Not an error: a scene without projectile templates (a showroom, a test yard) still shows the gun.
        if (t is null) world.Log.Info($"gun {g.Code} ({g.weaponName}): no template \"{path}\"; it fires nothing");
        return t;
    }

    private static AudioClip? Sound(World world, string path)
    {
        var clip = world.Resources.Load<AudioClip>(path);
        if (clip is null) world.Log.Error($"gun sound \"{path}\" is not registered");
        return clip;
    }

    private static ParticleEffect Effect(Transform muzzle, string name, Func<GameObject, ParticleEffect> preset)
    {
        var go = new GameObject(muzzle.GameObject.World, name);
        go.Transform.SetParent(muzzle, false);
        var fx = preset(go);
        fx.PlayOnAwake = false;
        return fx;
    }
}
