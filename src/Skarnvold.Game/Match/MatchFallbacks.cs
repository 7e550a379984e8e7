using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Net;

namespace Skarnvold.Game.Match;

/// <summary>
/// What a match needs when the build has no content of its own for it yet: a small arena
/// registered as "Royale" and humanoid characters for the three team folders. Each is registered
/// only when nothing of that name exists, so real maps and characters always win.
/// </summary>
public static class MatchFallbacks
{
    public const string ArenaName = "Royale";

    public static void Register(World world)
    {
        if (!world.Scenes.Has(ArenaName)) world.Scenes.Register(ArenaName, BuildArena);
        RegisterCharacter(world, Teams.Team1Folder, Teams.DefaultTeam1Character, new HumanoidLook { Shirt = new Color(0.2f, 0.25f, 0.4f) });
        RegisterCharacter(world, Teams.Team2Folder, Teams.DefaultTeam2Character, new HumanoidLook { Shirt = new Color(0.45f, 0.35f, 0.2f), Hat = null });
        RegisterCharacter(world, Teams.Team3Folder, "Zombie_Walker", new HumanoidLook { Skin = new Color(0.45f, 0.6f, 0.4f), Shirt = new Color(0.3f, 0.3f, 0.28f), Hat = null });
    }

    private static void RegisterCharacter(World world, string folder, string name, HumanoidLook look)
    {
        if (world.Resources.LoadAll(folder).Length > 0) return;
        // Folder and name are joined as they stand, so the folder text must already carry any
        // separator.
        world.Resources.RegisterTemplate(folder + name, go =>
        {
            HumanoidBuilder.Build(go, look);
            go.AddComponent<NetView>();
        });
    }

    /// <summary>A walled yard with cover, spawn corners for each team and wave points.</summary>
    private static void BuildArena(Scene scene)
    {
        var world = World.RequireCurrent();
        var settings = RenderSettings.For(world);
        settings.FogColor = new Color(0.55f, 0.6f, 0.62f);
        settings.FogDensity = 0.02f;

        var sun = new GameObject(world, "Sun");
        sun.Transform.EulerAngles = new Vector3(55f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Shadows = LightShadows.Soft;

        var ground = new Material("arena ground", new Color(0.52f, 0.55f, 0.45f));
        var wall = new Material("arena wall", new Color(0.68f, 0.62f, 0.52f));
        var crate = new Material("arena crate", new Color(0.55f, 0.38f, 0.22f));
        // Centred at -0.25 with a height of 0.5, the floor has its top at y = 0, the height the
        // spawn points, walls and crates are placed against.
        Box(world, "Floor", new Vector3(0, -0.25f, 0), new Vector3(60, 0.5f, 60), ground);
        Box(world, "Wall N", new Vector3(0, 2, 30), new Vector3(60, 4, 1), wall);
        Box(world, "Wall S", new Vector3(0, 2, -30), new Vector3(60, 4, 1), wall);
        Box(world, "Wall E", new Vector3(30, 2, 0), new Vector3(1, 4, 60), wall);
        Box(world, "Wall W", new Vector3(-30, 2, 0), new Vector3(1, 4, 60), wall);
        // The fixed seed repeats the same crate layout at each build. Next excludes its upper
        // bound, so z runs from -18 to 18 and a crate reaches at most 18.75, clear of the spawn
        // points, which start at 22 from the middle line. Crates may overlap each other.
        var rng = new Random(7);
        for (int i = 0; i < 14; i++)
        {
            var at = new Vector3(rng.Next(-22, 23), 0.75f, rng.Next(-18, 19));
            Box(world, "Crate", at, new Vector3(1.5f, 1.5f, 1.5f), crate);
        }

        var camera = new GameObject(world, "Room Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 22, -34);
        camera.Transform.LookAt(Vector3.Zero);
        camera.AddComponent<Camera>().FarClipPlane = 300f;

        new GameObject(world, "EnableHelper") { Tag = "EnableHelper" };
        new GameObject(world, "Playerfind");
        var music1 = new GameObject(world, "Music TDM DM");
        var music2 = new GameObject(world, "Music Zombie");
        foreach (var (x, z) in new[] { (-24, -24), (24, 24), (-24, 24), (24, -24) })
            new GameObject(world, "waveSpawn") { Tag = "waveSpawn" }.Transform.Position = new Vector3(x, 0, z);

        // Gives three points in an L, 3 units apart along x and z. The yaw is in degrees and turns
        // +Z toward the middle: 45 from (-25, -25) looks along +x and +z.
        static List<SpawnPoint> Corner(float x, float z, float yaw)
        {
            var rot = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0, 0);
            return [new(new Vector3(x, 0, z), rot), new(new Vector3(x + 3, 0, z), rot), new(new Vector3(x, 0, z + 3), rot)];
        }
        // Comes last because Playerfind is looked up by name and, with no wave points handed over,
        // Compose collects the tagged objects already in the world.
        MatchSceneSetup.Compose(world, new MatchSceneParts
        {
            Team1Spawns = Corner(-25, -25, 45),
            Team2Spawns = Corner(22, 22, 225),
            Team3Spawns = Corner(22, -25, 315),
            RoomCamera = camera,
            MusicShooterModes = music1,
            MusicZombieModes = music2,
            Playerfind = world.Find("Playerfind"),
        });
    }

    private static void Box(World world, string name, Vector3 at, Vector3 size, Material material)
    {
        var go = new GameObject(world, name);
        go.Transform.Position = at;
        // The scale alone carries the box's size; neither the cube mesh nor the collider is given
        // one.
        go.Transform.LocalScale = size;
        MeshRenderer.Create(go, PrimitiveType.Cube, material).IsStatic = true;
        go.AddComponent<BoxCollider>();
    }
}
