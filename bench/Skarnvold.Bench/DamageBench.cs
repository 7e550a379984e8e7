/*
 * Times two costs of death in one world. Run spawns 40 ragdolls from one character and times each
 * spawn, then calls Frames twice on the same world. State carries over between these steps, so the
 * second call measures the corpses as the first one left them, and the order must stay.
 */
using System.Diagnostics;
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Content.Ragdolls;

namespace Skarnvold.Bench;

/// <summary>What a death costs: the ragdoll taking a shipped character's pose and look, and the physics of corpses lying about.</summary>
[BenchGroup("damage")]
public static class DamageBench
{
    public static void Run()
    {
        using var world = new World(new WorldOptions { LogToConsole = false });
        using var scope = world.Enter();
        GameSetup.Configure(world);
        var physics = world.GetOrAddSystem<PhysicsWorld>();
        var floor = new GameObject(world, "Floor");
        // A box 1 m thick centred at -0.5 has its top at y = 0, the height the ragdolls are placed
        // at.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var character = world.Resources.Load(CharacterTemplates.Team1Folder + "/" + CharacterTemplates.Team1Default)!;
        var ragdoll = world.Resources.Load(RagdollTemplates.HumanoidPath)!;
        var body = world.Instantiate(character, new Vector3(0f, 0f, -20f), Quaternion.Identity);
        world.Step(1f / 60f);

        const int deaths = 40;
        var samples = new double[deaths];
        for (int i = 0; i < deaths; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // Integer division lays out 5 rows of 8, 2 m apart: i = 39 lands at (14, 0, 8). The
            // world is not stepped in this loop, so all 40 start falling together.
            var go = world.Instantiate(ragdoll, new Vector3(i % 8 * 2f, 0f, i / 8 * 2f), Quaternion.Identity);
            go.GetComponent<RagdollBody>()!.Take(body.Transform, Vector3.Zero);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(samples);
        Console.WriteLine($"ragdoll from a shipped character (pose, look, 15 bodies): p50 {samples[deaths / 2]:0.000} ms, max {samples[^1]:0.000} ms");

        // 120 frames of 1/60 s make up the 2 s named in the next label.
        Frames($"{deaths} fresh corpses falling and settling", world, 120);
        Frames($"{deaths} corpses after 2 s", world, 300);
        Console.WriteLine($"physics bodies: {physics.BodyCount}");
    }

    private static void Frames(string what, World world, int frames)
    {
        var samples = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(1f / 60f);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(samples);
        // The indexes rely on the sort above: for 120 frames, p99 reads index 118.
        Console.WriteLine($"{what}: mean {samples.Average():0.000} ms, p50 {samples[frames / 2]:0.000} ms, p99 {samples[frames * 99 / 100]:0.000} ms per frame");
    }
}
