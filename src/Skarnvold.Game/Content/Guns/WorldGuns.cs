using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Content.Player;
using Skarnvold.Game.Weapons;
using Skarnvold.Game.Weapons.Pickups;

namespace Skarnvold.Game.Content.Guns;

/// <summary>
/// Guns lying in the world ("Guns/World/" + name): the third-person model on a small physics
/// body with a reach trigger, named like the gun. Maps lay them at their pickup places; a player
/// throws one away when a picked gun replaces the gun in hand.
/// </summary>
public static class WorldGuns
{
    public const string Folder = "Guns/World/";
    public const string ThrowPointName = "WeaponThrowPoint";
    /// <summary>How near a player must come to reach a world gun, in metres.</summary>
    public const float ReachRadius = 1f;
    public const float Mass = 2f;

    public static void Register(ResourceRegistry resources)
    {
        foreach (var g in GunTable.All)
        {
            var def = g;
            resources.RegisterTemplate(Folder + def.weaponName, go => Build(go, def));
        }
    }

    public static void Build(GameObject root, GunDefinition g)
    {
        root.Name = g.weaponName;
        var model = new GameObject(root.World, "Model");
        model.Transform.SetParent(root.Transform, false);
        GunModels.BuildThirdPerson(model, g);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = Mass;
        body.AngularDrag = 0.5f;
        float s = g.Shape.Scale;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.08f, 0.16f, 0.5f) * s;
        box.Center = new Vector3(0f, -0.02f, 0.05f) * s;
        // The reach volume is wide: on the ignore-raycast layer so that shots and ground probes pass it.
        var reachObj = new GameObject(root.World, "Reach") { Layer = LayerMask.IgnoreRaycast };
        reachObj.Transform.SetParent(root.Transform, false);
        var reach = reachObj.AddComponent<SphereCollider>();
        reach.Radius = ReachRadius;
        reach.IsTrigger = true;
        root.AddComponent<WeaponItem>();
    }

    /// <summary>Lays the world gun of a pickup place's code at the place; a code without a gun is logged and skipped.</summary>
    public static GameObject? Lay(WeaponPickupPlace place)
    {
        var world = place.World;
        var g = GunTable.ForCode(place.WeaponCode);
        if (g is null)
        {
            world.Log.Warning($"pickup place '{place.GameObject.Name}': no gun has the code \"{place.WeaponCode}\"; nothing is laid");
            return null;
        }
        var template = world.Resources.Load(Folder + g.weaponName);
        // A map shown without gun templates (a lint world, a preview) lays nothing.
        if (template is null) return null;
        return world.Instantiate(template, place.Transform.Position, Quaternion.Identity, null, template.Name);
    }

    /// <summary>
    /// The character step that gives the player its pick-up: the rack of step "guns", a world-gun
    /// template per gun to throw away, and a throw point ahead of the eyes whose down direction
    /// points forward and a little up.
    /// </summary>
    public static readonly CharacterStep Step = new("pickups", ["rig", "guns"], build =>
    {
        if (!build.Need<WeaponManager>("guns", out var rack)) return;
        if (!build.Need("rig", PlayerRig.MainCameraName, out var eyes)) return;
        var point = new GameObject(build.World, ThrowPointName);
        point.Transform.SetParent(eyes, false);
        point.Transform.LocalPosition = new Vector3(0f, -0.25f, 0.7f);
        point.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -105f * MathF.PI / 180f);
        var pickUp = build.Root.AddComponent<WeaponPickUp>();
        pickUp.weapManager = rack;
        pickUp.spawnObject = point.Transform;
        foreach (var g in GunTable.All)
            if (build.World.Resources.Load(Folder + g.weaponName) is { } t) pickUp.weapons.Add(t);
    });
}
