/*
 * Measures navigation first in fresh processes, then in this one. For the fresh runs BatchStats
 * starts this program again, and each child ends up in FirstAfterLoad, whose two numbers come back
 * through its output. Run then repeats bakes and query batches in its own world to show warm
 * figures. Both sides share Settings, BuildMap and Pairs with fixed seeds, so they measure the
 * same work. The world must be entered, the map built and the grid baked, in that order, before
 * Pairs is called.
 */
using System.Diagnostics;
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Bench;

/// <summary>Baking a 120 × 120 m map with walls, buildings with an upper floor and ramps, then path queries on it.</summary>
[BenchGroup("navigation")]
public static class NavigationBench
{
    private const int Queries = 1000;
    private static readonly NavBakeSettings Settings = new() { CellSize = 0.5f, AgentRadius = 0.4f, AgentHeight = 1.8f, StepHeight = 0.4f };

    public static void Run()
    {
        Console.WriteLine($"load average before: {BatchStats.LoadAverage()}");
        // What a player meets: the first queries right after a map load, before anything is compiled or warm.
        var fresh = BatchStats.InFreshProcesses("navigation", 5);
        // f[0] and f[1] follow the order of the array FirstAfterLoad returns; change both
        // together.
        Console.WriteLine($"after a map load, in {fresh.Count} fresh processes: bake and warm-up {BatchStats.Describe(fresh.Select(f => f[0]))}; " +
                          $"first 1,000 path queries {BatchStats.Describe(fresh.Select(f => f[1]))} [target < 50 ms]");

        using var world = new World(new WorldOptions { LogToConsole = false, Seed = 11 });
        using var scope = world.Enter();
        BuildMap(new Random(11));
        var nav = world.GetOrAddSystem<NavigationSystem>();
        NavGrid grid = null!;
        // One operation per batch makes bakeBytes a figure per bake, averaged over all five, the
        // first included. The lambda also sets grid, which holds the last bake afterwards.
        var (bakes, bakeBytes) = BatchStats.Time(5, 1, () => grid = nav.Bake(Settings));
        Console.WriteLine($"bake 120 × 120 m at 0.5 m cells: first {bakes[0]:0} ms, then {BatchStats.Describe(bakes.Skip(1))}, {bakeBytes / 1024:0} KB allocated per bake; " +
                          $"{grid.NodeCount} walkable cells, {grid.IslandCount} parts [target < 2 s]");

        var pairs = Pairs();
        var path = new NavMeshPath();
        int complete = 0;
        float length = 0;
        var (rounds, bytes) = BatchStats.Time(30, Queries, () =>
        {
            // Cleared per batch, so the printed values cover the last 1,000 queries rather than
            // all 30,000.
            complete = 0;
            length = 0;
            foreach (var (a, b) in pairs)
            {
                NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path);
                if (path.Status == NavPathStatus.Complete) complete++;
                length += path.Length;
            }
        });
        Console.WriteLine($"1,000 path queries (random pairs, mean length {length / Queries:0.0} m, {complete} complete): first batch in this process {rounds[0]:0.0} ms, " +
                          $"then {BatchStats.Describe(rounds.Skip(1))}, {bytes:0} B allocated per query [target < 50 ms]");
        Console.WriteLine($"load average after: {BatchStats.LoadAverage()}");
    }

    /// <summary>In a fresh process: the map, its bake and warm-up as a scene load does them, then one batch of queries. Gives both times in ms.</summary>
    public static double[] FirstAfterLoad()
    {
        using var world = new World(new WorldOptions { LogToConsole = false, Seed = 11 });
        using var scope = world.Enter();
        BuildMap(new Random(11));
        var nav = world.GetOrAddSystem<NavigationSystem>();
        long t0 = Stopwatch.GetTimestamp();
        // BakeForScene takes no settings, so they are put on the system first.
        nav.Settings = Settings;
        nav.BakeForScene();
        double load = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // Choosing the pairs falls between the two timers and counts in neither figure.
        var pairs = Pairs();
        var path = new NavMeshPath();
        long t1 = Stopwatch.GetTimestamp();
        foreach (var (a, b) in pairs) NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path);
        return [load, Stopwatch.GetElapsedTime(t1).TotalMilliseconds];
    }

    /// <summary>1,000 pairs of walkable points, the same every run.</summary>
    private static List<(Vector3, Vector3)> Pairs()
    {
        var rng = new Random(5);
        var pairs = new List<(Vector3, Vector3)>();
        // Ends only when enough pairs have passed, so it needs a baked map with walkable ground.
        // Rejected draws also advance rng, so a change to the map or to Settings changes the pairs
        // that follow.
        while (pairs.Count < Queries)
        {
            var a = new Vector3((float)rng.NextDouble() * 110 - 55, 0, (float)rng.NextDouble() * 110 - 55);
            var b = new Vector3((float)rng.NextDouble() * 110 - 55, 0, (float)rng.NextDouble() * 110 - 55);
            if (!NavMesh.SamplePosition(a, out var ha, 2f) || !NavMesh.SamplePosition(b, out var hb, 2f)) continue;
            pairs.Add((ha.Position, hb.Position));
        }
        return pairs;
    }

    /// <summary>
    /// Every size and position comes from one sequence of rng draws, so adding, removing or
    /// reordering a draw changes the rest of the map, for BotBench too.
    /// </summary>
    internal static void BuildMap(Random rng)
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(120, 1, 120));
        // Scattered crates and walls.
        for (int i = 0; i < 400; i++)
        {
            var size = new Vector3(0.5f + (float)rng.NextDouble() * 2.5f, 0.5f + (float)rng.NextDouble() * 2.5f, 0.5f + (float)rng.NextDouble() * 2.5f);
            // Every fifth box, 80 of 400, becomes a wall 8 m long and 3 m high. Other boxes are at
            // least 0.5 m high, above the 0.4 m StepHeight.
            if (i % 5 == 0) size = rng.Next(2) == 0 ? new Vector3(8, 3, 0.4f) : new Vector3(0.4f, 3, 8);
            var pos = new Vector3((float)rng.NextDouble() * 110 - 55, size.Y / 2, (float)rng.NextDouble() * 110 - 55);
            Box(pos, size);
        }
        // Buildings: an upper floor on pillars with a ramp up.
        for (int i = 0; i < 8; i++)
        {
            // Centres stay within 45 m, so even a ramp reaching about 12.5 m out from its centre
            // ends on the floor, whose edge is at 60 m.
            var c = new Vector3((float)rng.NextDouble() * 90 - 45, 0, (float)rng.NextDouble() * 90 - 45);
            Box(c + new Vector3(0, 3.25f, 0), new Vector3(10, 0.5f, 10));
            foreach (var (dx, dz) in new[] { (-4.5f, -4.5f), (4.5f, -4.5f), (-4.5f, 4.5f), (4.5f, 4.5f) })
                Box(c + new Vector3(dx, 1.5f, dz), new Vector3(0.5f, 3, 0.5f));
            float a = 25f * EulerMath.Deg2Rad;
            // The ramp climbs 3.5 m, to the top of the slab (3.25 + 0.25). At 25° that takes a
            // slope of about 8.3 m over 7.5 m of ground.
            float len = 3.5f / MathF.Sin(a);
            var n = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
            // Middle of the slope, which ends at the slab's edge 5 m from the centre. Moving it
            // 0.1 m against the normal n, half the box's thickness, puts the upper face on the
            // slope line.
            var mid = c + new Vector3(0, 1.75f, -5f - 3.5f / MathF.Tan(a) / 2f) - n * 0.1f;
            Box(mid, new Vector3(2.5f, 0.2f, len + 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a));
        }
    }

    /// <summary>
    /// Position is the box's centre, and the object goes into the world entered on this thread.
    /// </summary>
    private static void Box(Vector3 pos, Vector3 size, Quaternion? rot = null)
    {
        var go = new GameObject("box");
        go.Transform.Position = pos;
        go.Transform.Rotation = rot ?? Quaternion.Identity;
        go.AddComponent<BoxCollider>().Size = size;
    }
}
