using System.Diagnostics;
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Bench;

/// <summary>Ray casts against a map of boxes, and character-controller moves, on one thread.</summary>
[BenchGroup("physics")]
public static class PhysicsBench
{
    public static void Run()
    {
        RayCasts();
        ControllerMoves();
    }

    /// <summary>2,000 boxes scattered over a 120 × 120 m map with a floor; rays from head height in random directions.</summary>
    private static void RayCasts()
    {
        using var world = new World(new WorldOptions { LogToConsole = false, Seed = 7 });
        using var scope = world.Enter();
        var rng = new Random(7);
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(120, 1, 120));
        for (int i = 0; i < 2000; i++)
        {
            var size = new Vector3(0.5f + (float)rng.NextDouble() * 3f, 0.5f + (float)rng.NextDouble() * 4f, 0.5f + (float)rng.NextDouble() * 3f);
            var pos = new Vector3((float)rng.NextDouble() * 116f - 58f, size.Y / 2, (float)rng.NextDouble() * 116f - 58f);
            Box($"b{i}", pos, size, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.PI));
        }
        world.Step(0.02f);
        const int rays = 10_000;
        var origins = new Vector3[rays];
        var dirs = new Vector3[rays];
        for (int i = 0; i < rays; i++)
        {
            origins[i] = new Vector3((float)rng.NextDouble() * 110f - 55f, 1.6f, (float)rng.NextDouble() * 110f - 55f);
            var d = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 0.6f - 0.4f, (float)rng.NextDouble() * 2 - 1);
            dirs[i] = Vector3.Normalize(d);
        }
        var samples = new List<double>();
        int hits = 0;
        for (int round = 0; round < 25; round++)
        {
            hits = 0;
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < rays; i++)
                if (Physics.Raycast(origins[i], dirs[i], out _, 300f)) hits++;
            samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        samples.RemoveRange(0, 5); // warm-up
        samples.Sort();
        Console.WriteLine($"10,000 ray casts (300 m) against 2,000 boxes: median {samples[samples.Count / 2]:0.00} ms, best {samples[0]:0.00} ms ({hits} hits) [target < 5 ms]");
    }

    /// <summary>100 controllers walking on a floor among pillars, each moved once per physics step.</summary>
    private static void ControllerMoves()
    {
        using var world = new World(new WorldOptions { LogToConsole = false, Seed = 7 });
        using var scope = world.Enter();
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(120, 1, 120));
        var rng = new Random(3);
        for (int i = 0; i < 300; i++)
            Box($"p{i}", new Vector3((float)rng.NextDouble() * 100f - 50f, 1.5f, (float)rng.NextDouble() * 100f - 50f), new Vector3(1, 3, 1));
        for (int i = 0; i < 30; i++)
            Box($"s{i}", new Vector3((float)rng.NextDouble() * 100f - 50f, 0.15f, (float)rng.NextDouble() * 100f - 50f), new Vector3(3, 0.3f, 3));
        var ccs = new CharacterController[100];
        var vel = new Vector3[100];
        for (int i = 0; i < ccs.Length; i++)
        {
            var go = new GameObject($"cc{i}");
            go.Transform.Position = new Vector3((i % 10) * 9f - 45f, 1.05f, (i / 10) * 9f - 45f);
            ccs[i] = go.AddComponent<CharacterController>();
            ccs[i].Radius = 0.4f;
            float a = (float)rng.NextDouble() * MathF.PI * 2f;
            vel[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 6f;
        }
        world.Step(0.02f);
        var samples = new List<double>();
        for (int frame = 0; frame < 300; frame++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < ccs.Length; i++)
            {
                var f = ccs[i].Move(vel[i] * 0.02f - new Vector3(0, 0.3f, 0));
                if ((f & CollisionFlags.Sides) != 0) vel[i] = -vel[i];
            }
            samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            world.Step(0.02f);
        }
        samples.RemoveRange(0, 20);
        samples.Sort();
        Console.WriteLine($"100 character-controller moves: median {samples[samples.Count / 2]:0.00} ms, p99 {samples[samples.Count * 99 / 100]:0.00} ms per frame [target < 2 ms]");
    }

    private static void Box(string name, Vector3 pos, Vector3 size, Quaternion? rot = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.Transform.Rotation = rot ?? Quaternion.Identity;
        go.AddComponent<BoxCollider>().Size = size;
    }
}
