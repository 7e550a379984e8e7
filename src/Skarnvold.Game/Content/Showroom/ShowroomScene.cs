/*
 * Builds a fixed demo scene in code and leaves its main objects where others can reach them. Build
 * sets the world's fog, ambient light and sky, then makes the lights, floor, boxes, two layered
 * cameras, gun, humanoids, effects, overlay and impact marks. Later steps read earlier ones: the
 * marker needs the camera's pose and the marks need the lit box. It ends by storing a
 * ShowroomContext for the world and passing it to the builders in ShowroomAdditions.
 */
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Showroom;

/// <summary>
/// A scene that shows what the renderer and animation do: lit, fogged boxes casting shadows on a
/// tiled floor, a humanoid walking a loop and one cross-fading from idle to run, a first-person gun
/// on the weapon camera, particles, impact marks and a red marker at +X of the camera's view.
/// </summary>
public static class ShowroomScene
{
    public const string Name = "Showroom";
    /// <summary>Layer of first-person guns: only the weapon camera draws it.</summary>
    public const int WeaponLayer = 8;

    public static readonly Vector3 CameraPosition = new(0f, 2.2f, -9f);
    public static readonly Vector3 CameraTarget = new(0f, 0.9f, 1f);
    /// <summary>
    /// The light travels down and towards +Z and +X, so front (-Z) faces are lit and right (+X)
    /// faces are turned away, as LitBox requires.
    /// </summary>
    public static readonly Vector3 SunEuler = new(45f, 35f, 0f);

    /// <summary>The last build's objects in this world (tests and additions read it).</summary>
    public static ShowroomContext? Last => LastBuilt.Value;
    /// <summary>
    /// Held per world, so a build in one world does not replace the context of another.
    /// </summary>
    private static readonly WorldLocal<ShowroomContext?> LastBuilt = new();

    public static void Build(Scene scene)
    {
        var world = World.RequireCurrent();
        var settings = RenderSettings.For(world);
        settings.Fog = true;
        settings.FogMode = FogMode.ExponentialSquared;
        // By the usual squared-exponential formula, an object 39 units away, about as deep as Box
        // 8, keeps e^-(0.018 × 39)² ≈ 0.61 of its own colour.
        settings.FogDensity = 0.018f;
        settings.FogColor = new Color(0.66f, 0.74f, 0.84f);
        settings.AmbientLight = new Color(0.32f, 0.34f, 0.4f);
        settings.SkyTop = new Color(0.25f, 0.47f, 0.85f);
        settings.SkyHorizon = new Color(0.66f, 0.76f, 0.9f);

        var sunGo = new GameObject("Sun");
        sunGo.Transform.EulerAngles = SunEuler;
        var sun = sunGo.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.95f, 0.85f);
        sun.Intensity = 1.05f;
        sun.Shadows = LightShadows.Soft;

        var lamp = new GameObject("Lamp");
        // ShowroomUi places its speaker at these same coordinates by its own literal, so move both
        // together to keep the sound at the lamp.
        lamp.Transform.Position = new Vector3(1.2f, 1.4f, 0.5f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.Type = LightType.Point;
        lampLight.Color = new Color(1f, 0.6f, 0.25f);
        lampLight.Intensity = 1.4f;
        lampLight.Range = 5f;

        // The texture holds two tiles each way, so ten repeats give twenty tiles across the floor.
        var floorMat = new Material("floor", Color.White, ShowroomTextures.FloorTiles()) { TextureScale = new Vector2(10, 10) };
        var floor = new GameObject("Floor");
        floor.Transform.LocalScale = new Vector3(6f, 1f, 6f);
        floor.Transform.Position = new Vector3(0, 0, 15f);
        var floorRenderer = MeshRenderer.Create(floor, PrimitiveType.Plane, floorMat);
        floorRenderer.IsStatic = true;
        // Nothing lies under the floor: drawing it into the shadow map would only cost fill.
        floorRenderer.CastShadows = false;

        var crate = ShowroomTextures.Crate();
        var red = new Material("box red", new Color(0.75f, 0.3f, 0.25f), crate);
        var blue = new Material("box blue", new Color(0.3f, 0.45f, 0.75f), crate);
        var sand = new Material("box sand", new Color(0.85f, 0.75f, 0.55f), crate);
        var grey = new Material("box grey", new Color(0.6f, 0.62f, 0.65f));

        var litBox = Box("Lit box", new Vector3(-3.2f, 1f, 0.5f), new Vector3(2f, 2f, 2f), sand);
        var tallBox = Box("Tall box", new Vector3(-0.6f, 1.75f, 3.5f), new Vector3(1f, 3.5f, 1f), grey);
        Box("Box 3", new Vector3(3.2f, 0.6f, 2.5f), new Vector3(1.2f, 1.2f, 1.2f), red);
        Box("Box 4", new Vector3(4.8f, 0.5f, 6f), new Vector3(1f, 1f, 1f), blue);
        Box("Box 5", new Vector3(-5.5f, 0.75f, 9f), new Vector3(1.5f, 1.5f, 1.5f), red);
        Box("Box 6", new Vector3(-2f, 0.5f, 14f), new Vector3(1f, 1f, 1f), blue);
        Box("Box 7", new Vector3(6f, 2f, 22f), new Vector3(4f, 4f, 4f), sand);
        Box("Box 8", new Vector3(-9f, 2.5f, 30f), new Vector3(5f, 5f, 5f), grey);
        Box("Box 9", new Vector3(2.5f, 0.4f, 12f), new Vector3(0.8f, 0.8f, 0.8f), sand);
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(1.5f, 0.6f, 6.5f);
        ball.Transform.LocalScale = new Vector3(1.2f);
        MeshRenderer.Create(ball, PrimitiveType.Sphere, blue);
        var pillar = new GameObject("Pillar");
        pillar.Transform.Position = new Vector3(-4.5f, 1.25f, 5f);
        pillar.Transform.LocalScale = new Vector3(0.7f, 1.25f, 0.7f);
        MeshRenderer.Create(pillar, PrimitiveType.Cylinder, grey).IsStatic = true;

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = CameraPosition;
        camGo.Transform.LookAt(CameraTarget);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 300f;
        // Every layer but WeaponLayer: the weapon camera's mask is the exact complement, so no
        // layer is drawn by both.
        cam.CullingMask = ~(1 << WeaponLayer);

        var weaponCamGo = new GameObject("Weapon Camera");
        // Keeps the local pose, so the weapon camera sits exactly on the main camera and the gun
        // follows the view.
        weaponCamGo.Transform.SetParent(camGo.Transform, false);
        var weaponCam = weaponCamGo.AddComponent<Camera>();
        weaponCam.Depth = 1f;
        // Only depth is cleared: the main picture stays behind the gun, and scene geometry near
        // the camera cannot cut into it.
        weaponCam.ClearFlags = CameraClearFlags.Depth;
        weaponCam.CullingMask = 1 << WeaponLayer;
        weaponCam.FieldOfView = 55f;
        weaponCam.NearClipPlane = 0.01f;
        weaponCam.FarClipPlane = 10f;

        var gunGo = new GameObject("First Person Gun") { Layer = WeaponLayer };
        gunGo.Transform.SetParent(weaponCamGo.Transform, false);
        gunGo.Transform.LocalPosition = new Vector3(0.16f, -0.17f, 0.3f);
        gunGo.Transform.LocalEulerAngles = new Vector3(0, -2f, 0);
        var gun = GunBuilder.Build(gunGo, new GunLook { Scope = false });
        // The flash gets the weapon layer itself; on another layer the main camera would draw it
        // and the weapon camera would skip it.
        var flashGo = new GameObject("Muzzle Flash") { Layer = WeaponLayer };
        flashGo.Transform.SetParent(gun.Muzzle, false);
        var flash = ParticlePresets.MuzzleFlash(flashGo);
        gunGo.AddComponent<ShowroomGunLoop>().Flash = flash;

        // To the right of the view: +X of the camera must come out on the right of the picture.
        var marker = new GameObject("Right Marker");
        // Uses the camera's own axes, so it must come after LookAt has turned the camera.
        marker.Transform.Position = CameraPosition + camGo.Transform.Right * 3.2f + camGo.Transform.Forward * 9f;
        marker.Transform.LocalScale = new Vector3(0.7f);
        MeshRenderer.Create(marker, PrimitiveType.Cube, new Material("marker", Color.Red) { Unlit = true }).CastShadows = false;

        var walkerGo = new GameObject("Walker");
        var walker = HumanoidBuilder.Build(walkerGo, new HumanoidLook { Shirt = new Color(0.3f, 0.5f, 0.3f) });
        var walk = walkerGo.AddComponent<ShowroomWalkLoop>();
        walk.Center = new Vector3(2.2f, 0, 8.5f);
        walk.Radius = 2.2f;

        var runnerGo = new GameObject("Runner");
        runnerGo.Transform.Position = new Vector3(-2.5f, 0, 6.4f);
        runnerGo.Transform.EulerAngles = new Vector3(0, 200f, 0);
        var runner = HumanoidBuilder.Build(runnerGo, new HumanoidLook { Shirt = new Color(0.6f, 0.25f, 0.2f), Hat = null });
        runnerGo.AddComponent<ShowroomIdleRun>();

        var smokeGo = new GameObject("Smoke");
        // Just above Box 3, whose top is at 0.6 + 1.2 / 2 = 1.2.
        smokeGo.Transform.Position = new Vector3(3.2f, 1.25f, 2.5f);
        smokeGo.Transform.Forward = Vector3.UnitY;
        ParticlePresets.Smoke(smokeGo, stream: true);
        var effects = new GameObject("Effects").AddComponent<ShowroomEffects>();
        // The centre of the tall box's top face: 1.75 + 3.5 / 2 = 3.5. Move it along with the box.
        effects.SparkPoint = new Vector3(-0.6f, 3.5f, 3.5f);
        effects.ExplosionPoint = new Vector3(5f, 0.5f, 16f);
        // A transform rather than a point, so the blood appears wherever the walker is on its
        // circle.
        effects.BloodTarget = walkerGo.Transform;

        var flashOverlay = new GameObject("Hit Flash").AddComponent<FullScreenOverlay>();
        flashOverlay.Texture = ShowroomHitFlash.Vignette();
        // Starts invisible. ShowroomHitFlash changes only the alpha, so white keeps the vignette's
        // own red, and it finds the overlay by GetComponent, so both must share one object.
        flashOverlay.Color = Color.White.WithAlpha(0f);
        flashOverlay.GameObject.AddComponent<ShowroomHitFlash>();

        var holeMat = new Material("bullet hole", Color.White, ShowroomTextures.BulletHole()) { Blend = BlendMode.Transparent };
        var marks = RenderWorld.For(world).ImpactMarks;
        // The lit box is 2 deep, so stepping 1 back from its centre reaches the front face at z =
        // -0.5. A change of box depth must change this offset too.
        var front = litBox.Transform.Position - new Vector3(0, 0, 1f);
        // Five marks in a zigzag: x runs from -3.8 to -2.6 in steps of 0.3, while y alternates
        // between 1.3 and 0.95.
        for (int i = 0; i < 5; i++)
            marks.Place(front + new Vector3(-0.6f + i * 0.3f, 0.3f - (i % 2) * 0.35f, 0), -Vector3.UnitZ, holeMat, 0.14f, lifetime: 0f, spinDegrees: i * 40f);

        var ctx = new ShowroomContext
        {
            Scene = scene,
            MainCamera = cam,
            WeaponCamera = weaponCam,
            Sun = sun,
            LitBox = litBox,
            TallBox = tallBox,
            RightMarker = marker,
            Walker = walker,
            Runner = runner,
            Gun = gun,
        };
        // Stored before the additions run, so they can read Last, and it stays set if one of them
        // throws.
        LastBuilt.Value = ctx;
        foreach (var add in ShowroomAdditions.All)
        {
            // A failing addition is logged and the loop goes on, so it costs neither the later
            // additions nor the scene.
            try { add(ctx); }
            catch (Exception e) { world.Log.Exception(e, "showroom addition"); }
        }
    }

    /// <summary>
    /// Scales a unit cube about its centre, so a box stands on the floor when center.Y is half of
    /// size.Y, as with 1.75 and 3.5 for the tall box.
    /// </summary>
    private static GameObject Box(string name, Vector3 center, Vector3 size, Material material)
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        go.Transform.LocalScale = size;
        MeshRenderer.Create(go, PrimitiveType.Cube, material).IsStatic = true;
        return go;
    }
}
