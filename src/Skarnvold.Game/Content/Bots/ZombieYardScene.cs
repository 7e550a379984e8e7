/*
 * Registers a builder that fills the current world: fog and light first, then ground, walls and
 * crates, then a ring of zombies and a camera. The builder takes its world from
 * World.RequireCurrent, not from Register's argument, so a current world must exist when it runs.
 * Solid pieces share one helper, and a seeded generator places the crates.
 */
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Bots;

/// <summary>
/// A foggy walled yard where ambient zombies wander, played outside any room: the backdrop the
/// zombies are made for, and the place to watch their walks and skins.
/// </summary>
public static class ZombieYardScene
{
    public const string Name = "ZombieYard";
    public const float Size = 36f;
    public const int Zombies = 6;

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var world = World.RequireCurrent();
        world.GetOrAddSystem<NavigationSystem>();
        var settings = RenderSettings.For(world);
        settings.Fog = true;
        settings.FogMode = FogMode.ExponentialSquared;
        settings.FogDensity = 0.035f;
        settings.FogColor = new Color(0.42f, 0.46f, 0.44f);
        settings.AmbientLight = new Color(0.35f, 0.38f, 0.36f);

        var sun = new GameObject(world, "Sun");
        sun.Transform.EulerAngles = new Vector3(35f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 0.7f;
        light.Color = new Color(0.85f, 0.9f, 0.85f);

        var ground = new Material("yard ground", new Color(0.32f, 0.3f, 0.26f), Characters.CharacterPatterns.Rags) { TextureScale = new Vector2(12, 12) };
        var wall = new Material("yard wall", new Color(0.45f, 0.42f, 0.4f));
        var crate = new Material("yard crate", new Color(0.4f, 0.3f, 0.2f), Characters.CharacterPatterns.Weave);
        Block(world, "Ground", new Vector3(0, -0.5f, 0), new Vector3(Size, 1f, Size), ground);
        for (int i = 0; i < 4; i++)
        {
            // For i = 1, n is about (1, 0, 0) and along about (0, 0, 1), so the wall stands at x =
            // 18, 0.6 thick, 3 high and 36 long.
            float a = i * 90f * MathF.PI / 180f;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var along = new Vector3(MathF.Abs(n.Z), 0, MathF.Abs(n.X));
            Block(world, "Wall " + i, n * (Size / 2f) + new Vector3(0, 1.5f, 0), along * Size + new Vector3(0, 3f, 0) + new Vector3(MathF.Abs(n.X), 0, MathF.Abs(n.Z)) * 0.6f, wall);
        }
        var rng = new Random(7);
        for (int i = 0; i < 10; i++)
        {
            // Each crate draws size, x, z and turn in that order; an extra draw would shift all
            // later ones. Centres stay within 14 of the middle, and a height of s / 2 rests the
            // crate on the ground.
            float s = 0.8f + (float)rng.NextDouble() * 1.2f;
            var at = new Vector3((float)(rng.NextDouble() - 0.5) * (Size - 8f), s / 2f, (float)(rng.NextDouble() - 0.5) * (Size - 8f));
            Block(world, "Crate " + i, at, new Vector3(s, s, s), crate).Transform.EulerAngles = new Vector3(0, (float)rng.NextDouble() * 90f, 0);
        }

        var paths = BotTemplates.AmbientPaths.ToArray();
        for (int i = 0; i < Zombies; i++)
        {
            // Paths repeat when there are fewer than Zombies; a path without a template leaves a
            // gap in the ring.
            var template = world.Resources.Load(paths[i % paths.Length]);
            if (template is null) continue;
            // The circle has radius 7, so i = 1 stands near (3.5, 0, 6.1). The facing step of 60
            // degrees equals the spacing only while Zombies is 6.
            float a = i * MathF.Tau / Zombies;
            world.Instantiate(template, new Vector3(MathF.Cos(a) * 7f, 0f, MathF.Sin(a) * 7f), EulerMath.FromEuler(0, i * 60f, 0));
        }

        var cam = new GameObject(world, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 7f, -Size / 2f + 2f);
        cam.Transform.LookAt(new Vector3(0f, 0.5f, 2f));
        cam.AddComponent<Camera>().FieldOfView = 55f;
        cam.AddComponent<AudioListener>();
    }

    private static GameObject Block(World world, string name, Vector3 at, Vector3 size, Material m)
    {
        var go = new GameObject(world, name);
        go.Transform.Position = at;
        go.Transform.LocalScale = size;
        MeshRenderer.Create(go, PrimitiveType.Cube, m).IsStatic = true;
        go.AddComponent<BoxCollider>();
        return go;
    }
}
