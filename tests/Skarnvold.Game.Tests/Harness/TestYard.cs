using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Net;

namespace Skarnvold.Game.Tests.Harness;

/// <summary>What a test character was told (the real character's death and respawn come with the player code).</summary>
public sealed class TestCharacter : Component
{
    public readonly List<string> Messages = new();
    public void SwapTeams(string team) => Messages.Add("SwapTeams " + team);
}

/// <summary>Records what the manager's object announces to the kill feed.</summary>
public sealed class KillFeedProbe : Component
{
    public readonly List<string> Joined = new();
    public void PlayerJoinedTeam(string team) => Joined.Add(team);
}

/// <summary>
/// A small map for scenario tests, "Yard": a camera, the "EnableHelper" root, music objects, two
/// spawn points per team slot, composed with the match like every map; and test characters in
/// the three team folders.
/// </summary>
public static class TestYard
{
    public const string Name = "Yard";
    public const string Team3Character = "Walker";

    /// <summary>The yard with a wave series, for the wave director.</summary>
    public const string WaveName = "WaveYard";

    /// <summary>Registers the yard, and "WaveYard" with the given series when there is one.</summary>
    public static void Register(World world) => Register(world, null);

    public static void Register(World world, List<Skarnvold.Game.Bots.WaveConfig>? waves)
    {
        world.Scenes.Register(Name, s => Build(s, null));
        if (waves is not null) world.Scenes.Register(WaveName, s => Build(s, waves));
        foreach (var path in new[]
        {
            Teams.Team1Folder + Teams.DefaultTeam1Character,
            Teams.Team2Folder + Teams.DefaultTeam2Character,
            Teams.Team3Folder + Team3Character,
        })
        {
            world.Resources.RegisterTemplate(path, go =>
            {
                go.AddComponent<NetView>();
                go.AddComponent<TestCharacter>();
            });
        }
        // Only the test characters: the game's fallback zombie would make the third folder ambiguous.
        foreach (var p in world.Resources.Paths.Where(p => p.StartsWith(Teams.Team3Folder, StringComparison.Ordinal) && !p.EndsWith(Team3Character, StringComparison.Ordinal)).ToList())
            world.Resources.Unregister(p);
    }

    private static void Build(Scene scene, List<Skarnvold.Game.Bots.WaveConfig>? waves)
    {
        var world = World.RequireCurrent();
        var camera = new GameObject(world, "Room Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        new GameObject(world, "EnableHelper") { Tag = "EnableHelper" };
        new GameObject(world, "waveSpawn") { Tag = "waveSpawn" };
        var shooter = new GameObject(world, "Music TDM DM");
        var zombie = new GameObject(world, "Music Zombie");
        var network = new GameObject(world, MatchSceneSetup.NetworkTag) { Tag = MatchSceneSetup.NetworkTag };
        network.AddComponent<KillFeedProbe>();
        static List<SpawnPoint> Two(float x) => [new(new Vector3(x, 0, 0)), new(new Vector3(x, 0, 4))];
        MatchSceneSetup.Compose(world, new MatchSceneParts
        {
            Team1Spawns = Two(-10),
            Team2Spawns = Two(10),
            Team3Spawns = Two(20),
            RoomCamera = camera,
            MusicShooterModes = shooter,
            MusicZombieModes = zombie,
            Waves = waves ?? [],
        });
    }
}
