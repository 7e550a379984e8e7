using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Guns;

namespace Skarnvold.Game.Weapons.Sync;

/// <summary>
/// Wires shot replication into a built character: a catcher on every first-person gun, and on
/// every third-person gun a muzzle, flash, sound source and a replay linked to the first-person
/// gun of the same name.
/// </summary>
public static class WeaponSyncSetup
{
    public const string MuzzleName = "Muzzle";

    /// <summary>Call after the rack and the third-person guns are under <paramref name="root"/>.</summary>
    public static void Attach(GameObject root, Transform? hand)
    {
        var firstPerson = new Dictionary<string, WeaponScript>();
        foreach (var w in root.GetComponentsInChildren<WeaponScript>(true))
        {
            if (w.GetComponent<WeaponSync_Catcher>() is null) w.GameObject.AddComponent<WeaponSync_Catcher>();
            firstPerson.TryAdd(w.weaponName, w);
        }
        if (hand is null) return;
        foreach (var g in GunTable.All)
        {
            if (hand.Find(g.weaponName) is not { } twin || twin.GameObject.GetComponent<WeaponSync>() is not null) continue;
            var sync = AddReplay(twin.GameObject, g);
            if (firstPerson.TryGetValue(g.weaponName, out var w)) sync.firstPersonWeapon = w;
        }
    }

    /// <summary>Adds the replay with its muzzle, flash and sound source to a third-person gun.</summary>
    public static WeaponSync AddReplay(GameObject twin, GunDefinition g)
    {
        var world = twin.World;
        var muzzle = new GameObject(world, MuzzleName) { Layer = twin.Layer };
        muzzle.Transform.SetParent(twin.Transform, false);
        muzzle.Transform.LocalPosition = MuzzleOffset(g);
        var flashObj = new GameObject(world, "MuzzleFlash") { Layer = twin.Layer };
        flashObj.Transform.SetParent(muzzle.Transform, false);
        var flash = ParticlePresets.MuzzleFlash(flashObj);
        flash.PlayOnAwake = false;
        flash.DestroyWhenDone = false;
        var source = twin.GetComponent<AudioSource>() ?? twin.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        // Heard from where the other player stands.
        source.SpatialBlend = 1f;
        var sync = twin.AddComponent<WeaponSync>();
        sync.firePoint = muzzle.Transform;
        sync.muzzleFlash = flash;
        return sync;
    }

    /// <summary>The front of the third-person model: barrel tip, receiver front, blade tip or the grenade itself.</summary>
    private static Vector3 MuzzleOffset(GunDefinition g)
    {
        if (g.Type == gunType.KNIFE) return new Vector3(0, 0, 0.24f);
        if (GunModels.IsThrown(g)) return Vector3.Zero;
        float barrel = g.Shape.BarrelLength;
        if (barrel > 0.01f) return new Vector3(0, 0.015f, 0.2f + barrel);
        return new Vector3(0, 0, 0.05f + (GunModels.IsPistol(g) ? 0.1f : 0.16f));
    }
}
