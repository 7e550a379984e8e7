using System.Diagnostics;
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Bench;

/// <summary>Baking a 120 × 120 m map with walls, buildings with an upper floor and ramps, then path queries on it.</summary>
[BenchGroup("navigation")]
public static class NavigationBench
{
    public static void Run()
    {
        using var world = new World(new WorldOptions { LogToConsole = false, Seed = 11 });
        using var scope = world.Enter();
        BuildMap(new Random(11));
        var nav = world.GetOrAddSystem<NavigationSystem>();
        var settings = new NavBakeSettings { CellSize = 0.5f, AgentRadius = 0.4f, AgentHeight = 1.8f, StepHeight = 0.4f };
        var bakes = new List<double>();
        NavGrid grid = null!;
        for (int i = 0; i < 3; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            grid = nav.Bake(settings);
            bakes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Console.WriteLine($"bake 120 × 120 m at 0.5 m cells: {bakes.Min():0} ms best of 3 (first {bakes[0]:0} ms), {grid.NodeCount} walkable cells, {grid.IslandCount} parts [target < 2 s]");

        var rng = new Random(5);
        var pairs = new List<(Vector3, Vector3)>();
        while (pairs.Count < 1000)
        {
            var a = new Vector3((float)rng.NextDouble() * 110 - 55, 0, (float)rng.NextDouble() * 110 - 55);
            var b = new Vector3((float)rng.NextDouble() * 110 - 55, 0, (float)rng.NextDouble() * 110 - 55);
            if (!NavMesh.SamplePosition(a, out var ha, 2f) || !NavMesh.SamplePosition(b, out var hb, 2f)) continue;
            pairs.Add((ha.Position, hb.Position));
        }
        var path = new NavMeshPath();
        var rounds = new List<double>();
        int complete = 0;
        float length = 0;
        for (int round = 0; round < 5; round++)
        {
            complete = 0;
            length = 0;
            long t0 = Stopwatch.GetTimestamp();
            foreach (var (a, b) in pairs)
            {
                NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path);
                if (path.Status == NavPathStatus.Complete) complete++;
                length += path.Length;
            }
            rounds.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Console.WriteLine($"1,000 path queries (random pairs, mean length {length / 1000:0.0} m, {complete} complete): {rounds.Skip(1).Min():0.0} ms best, first round {rounds[0]:0.0} ms [target < 50 ms]");
    }

    internal static void BuildMap(Random rng)
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(120, 1, 120));
        // Scattered crates and walls.
        for (int i = 0; i < 400; i++)
        {
            var size = new Vector3(0.5f + (float)rng.NextDouble() * 2.5f, 0.5f + (float)rng.NextDouble() * 2.5f, 0.5f + (float)rng.NextDouble() * 2.5f);
            if (i % 5 == 0) size = rng.Next(2) == 0 ? new Vector3(8, 3, 0.4f) : new Vector3(0.4f, 3, 8);
            var pos = new Vector3((float)rng.NextDouble() * 110 - 55, size.Y / 2, (float)rng.NextDouble() * 110 - 55);
            Box(pos, size);
        }
        // Buildings: an upper floor on pillars with a ramp up.
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((float)rng.NextDouble() * 90 - 45, 0, (float)rng.NextDouble() * 90 - 45);
            Box(c + new Vector3(0, 3.25f, 0), new Vector3(10, 0.5f, 10));
            foreach (var (dx, dz) in new[] { (-4.5f, -4.5f), (4.5f, -4.5f), (-4.5f, 4.5f), (4.5f, 4.5f) })
                Box(c + new Vector3(dx, 1.5f, dz), new Vector3(0.5f, 3, 0.5f));
            float a = 25f * EulerMath.Deg2Rad;
            float len = 3.5f / MathF.Sin(a);
            var n = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
            var mid = c + new Vector3(0, 1.75f, -5f - 3.5f / MathF.Tan(a) / 2f) - n * 0.1f;
            Box(mid, new Vector3(2.5f, 0.2f, len + 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a));
        }
    }

    private static void Box(Vector3 pos, Vector3 size, Quaternion? rot = null)
    {
        var go = new GameObject("box");
        go.Transform.Position = pos;
        go.Transform.Rotation = rot ?? Quaternion.Identity;
        go.AddComponent<BoxCollider>().Size = size;
    }
}
