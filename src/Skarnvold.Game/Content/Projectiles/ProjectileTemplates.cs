/*
 * Registers the templates for rounds, grenades, explosions and impact marks with a world's
 * resources, each as a path plus a callback that assembles the object. Register works in
 * dependency order: marks come first because bullets carry them, and the explosion comes before
 * the grenades that refer to it. Materials are created once there and captured by the callbacks,
 * so objects built from one template share them. Pellets and stabs reuse the bullet builder and
 * then override its numbers.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Content.Projectiles;

/// <summary>
/// The objects guns fire: bullets, shotgun pellets, the knife's stab, launcher and hand grenades,
/// the explosion, and one impact-mark template per map surface tag. Bullets carry every mark
/// template; each hit picks the one named after the tag of what it hit.
/// </summary>
public static class ProjectileTemplates
{
    public const string Folder = "Projectiles/";
    public const string BulletPath = Folder + "Bullet", PelletPath = Folder + "Pellet", StabPath = Folder + "Stab";
    public const string GrenadePath = Folder + "Grenade", HandGrenadePath = Folder + "HandGrenade", ExplosionPath = Folder + "Explosion";
    public const string MarksFolder = "ImpactMarks/";

    /// <summary>The surface tags the maps use, with the colour chipped out of each.</summary>
    public static readonly IReadOnlyList<(string Tag, Color Rim, bool Sparks)> Surfaces =
    [
        ("Concrete", new Color(0.55f, 0.55f, 0.53f), false),
        ("Brick", new Color(0.55f, 0.3f, 0.22f), false),
        ("Wood", new Color(0.45f, 0.32f, 0.18f), false),
        ("Grass", new Color(0.25f, 0.2f, 0.12f), false),
        ("Metal", new Color(0.6f, 0.62f, 0.66f), true),
    ];

    public static void Register(World world)
    {
        var r = world.Resources;
        var marks = new List<ObjectTemplate>();
        int seed = 11;
        foreach (var (tag, rim, sparks) in Surfaces)
        {
            // Seeds run from 11 in list order, so each surface gets its own ragged hole; inserting
            // a surface earlier in the list changes the holes of those after it.
            var material = new Material("ImpactMark " + tag, Color.White, MarkTextures.Hole(tag, rim, seed++)) { Blend = BlendMode.Transparent };
            // The template is named after the tag: that is how a bullet matches it to a surface.
            var template = r.RegisterTemplate(MarksFolder + tag, go => BuildMark(go, material, rim, sparks));
            marks.Add(template);
        }

        // Shared by every round, so a burst allocates no materials.
        var tracer = new Material("tracer", new Color(1f, 0.85f, 0.45f)) { Unlit = true };
        r.RegisterTemplate(BulletPath, go => BuildBullet(go, marks, tracer));
        r.RegisterTemplate(PelletPath, go =>
        {
            // Starts as a full bullet with marks and tracer; whatever is not overridden below
            // keeps the value a plain bullet has.
            var b = BuildBullet(go, marks, tracer);
            b.speed = 350;
            b.life = 1f;
            b.BulletDamageMin = 5f;
            b.AIDamageMin = 8f;
            b.impactForce = 4;
        });
        r.RegisterTemplate(StabPath, go =>
        {
            // Without a tracer material no streak is built, but the stab still carries the mark
            // templates.
            var b = BuildBullet(go, marks, tracer: null);
            // Reaches about 2 m: 25 m/s for 0.08 s.
            b.speed = 25;
            b.life = 0.08f;
            b.BulletDamageMin = 25f;
            b.AIDamageMin = 35f;
            b.HeadShotDamageMin = 50f;
            b.impactForce = 2;
        });
        // The returned template is handed to both grenade builders below, so this registration has
        // to precede them.
        var explosion = r.RegisterTemplate(ExplosionPath, BuildExplosion);
        var shellMaterial = new Material("grenade", new Color(0.28f, 0.33f, 0.2f));
        r.RegisterTemplate(GrenadePath, go => BuildGrenade(go, explosion, shellMaterial, destroyDelay: 0f));
        // Thrown grenades bounce and go off on their timer.
        r.RegisterTemplate(HandGrenadePath, go => BuildGrenade(go, explosion, shellMaterial, destroyDelay: 2.5f));
    }

    /// <summary>
    /// Metal throws sparks in their preset colours, while the other surfaces give a short puff that
    /// starts in the rim colour and fades to transparent.
    /// </summary>
    private static void BuildMark(GameObject go, Material hole, Color rim, bool sparks)
    {
        go.AddComponent<SurfaceMark>().holeMaterial = hole;
        ParticleEffect puff;
        if (sparks) puff = ParticlePresets.Sparks(go);
        else
        {
            puff = ParticlePresets.Smoke(go);
            puff.StartColor = rim.WithAlpha(0.8f);
            puff.EndColor = rim.WithAlpha(0f);
            puff.StartSize = 0.05f;
            puff.EndSize = 0.3f;
            puff.Burst = 8;
        }
        puff.ConeAngle = 35f;
        // The mark shares this object with the puff, so the effect must not take the object away
        // when its particles end.
        puff.DestroyWhenDone = false;
        // The sound is optional: when the clip does not load, the mark is built without an audio
        // source.
        if (go.World.Resources.Load<AudioClip>("Sounds/Impact") is { } clip)
        {
            var audio = go.AddComponent<AudioSource>();
            audio.Clip = clip;
            audio.SpatialBlend = 1f;
            audio.Volume = 0.5f;
            audio.PlayOnAwake = true;
        }
    }

    private static Bullet BuildBullet(GameObject go, List<ObjectTemplate> marks, Material? tracer)
    {
        var b = go.AddComponent<Bullet>();
        b.impactObjects.AddRange(marks);
        if (tracer is not null)
        {
            var streak = new GameObject(go.World, "Tracer");
            streak.Transform.SetParent(go.Transform, false);
            // The streak is 1.4 long and centred 0.7 back, so with a unit cube it spans z = -1.4
            // to 0 and trails from the bullet's origin.
            streak.Transform.LocalPosition = new Vector3(0f, 0f, -0.7f);
            streak.Transform.LocalScale = new Vector3(0.02f, 0.02f, 1.4f);
            var mr = streak.AddComponent<MeshRenderer>();
            mr.Mesh = Primitives.Cube;
            mr.Material = tracer;
            mr.CastShadows = false;
        }
        return b;
    }

    private static void BuildGrenade(GameObject go, ObjectTemplate explosion, Material shellMaterial, float destroyDelay)
    {
        const float radius = 0.06f;
        var shell = new GameObject(go.World, "Shell");
        shell.Transform.SetParent(go.Transform, false);
        // Only the visible child is stretched along Z; the collider sits on the unscaled root and
        // stays a sphere of radius 0.06.
        shell.Transform.LocalScale = new Vector3(radius * 2f, radius * 2f, radius * 2.6f);
        var mr = shell.AddComponent<MeshRenderer>();
        mr.Mesh = Primitives.Sphere;
        mr.Material = shellMaterial;
        go.AddComponent<SphereCollider>().Radius = radius;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 0.4f;
        body.Friction = 0.6f;
        // The smoke gets its own child object, so its DestroyWhenDone setting concerns the trail
        // and not the grenade's root.
        var trail = new GameObject(go.World, "Trail");
        trail.Transform.SetParent(go.Transform, false);
        var smoke = ParticlePresets.Smoke(trail, stream: true);
        smoke.StartSize = 0.06f;
        smoke.EndSize = 0.35f;
        smoke.DestroyWhenDone = true;
        smoke.Play();
        // The delay also tells the two grenades apart: 2.5 for the hand grenade adds damping, 0
        // for the launcher grenade leaves the body's drag values untouched.
        if (destroyDelay > 0f)
        {
            // A thrown grenade should settle near where it lands, not roll across the map.
            body.Drag = 0.8f;
            body.AngularDrag = 2f;
        }
        var p = go.AddComponent<Projectile>();
        p.explosion = explosion;
        p.destroyDelay = destroyDelay;
    }

    private static void BuildExplosion(GameObject go)
    {
        var fire = ParticlePresets.Explosion(go);
        fire.PlayOnAwake = false;
        // The light, sound and damage components share this object, so the end of the fire
        // particles must not remove it.
        fire.DestroyWhenDone = false;
        var light = go.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.7f, 0.35f);
        light.Intensity = 4f;
        light.Range = 8f;
        // The flash reads the intensity on its first update, so the 4 set above is its peak; with
        // the default fade of 0.4 s it is down to 3 after 0.1 s.
        go.AddComponent<ExplosionFlash>().light = light;
        if (go.World.Resources.Load<AudioClip>("Sounds/Explosion") is { } clip)
        {
            var audio = go.AddComponent<AudioSource>();
            audio.Clip = clip;
            audio.SpatialBlend = 1f;
            audio.PlayOnAwake = true;
        }
        go.AddComponent<ExplosionDamage>();
    }
}
