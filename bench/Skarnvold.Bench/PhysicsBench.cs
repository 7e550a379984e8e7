/*
 * Times batches of ray queries and frames of character moves in worlds built from fixed seeds, so
 * runs repeat the same scene. Run first gathers cold timings from fresh processes, then calls
 * RayCasts and ControllerMoves in its own. Each scenario creates a World and enters it before
 * anything is placed, because Box takes no world argument and relies on the entered one. The world
 * is then stepped before any query or move is timed. RayCasts also runs a brute-force check over
 * its own list of boxes, to show that the fast query finds the same hits.
 */
using System.Diagnostics;
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Bench;

/// <summary>Ray casts against a map of boxes, and character-controller moves, on one thread.</summary>
[BenchGroup("physics")]
public static class PhysicsBench
{
    /// <summary>
    /// Printed texts spell this out as 10,000, so they have to change along with it.
    /// </summary>
    private const int Rays = 10_000;
    /// <summary>
    /// Metres. A ray that hits nothing counts as having travelled this far, in both the real and
    /// the naive version.
    /// </summary>
    private const float Range = 300f;

    public static void Run()
    {
        Console.WriteLine($"load average before: {BatchStats.LoadAverage()}");
        var fresh = BatchStats.InFreshProcesses("physics", 5);
        // Indexes 0, 1 and 2 follow the order of the array FirstAfterLoad returns: load,
        // head-height rays, crossing rays.
        Console.WriteLine($"after a map load, in {fresh.Count} fresh processes: load and warm-up {BatchStats.Describe(fresh.Select(f => f[0]))}; " +
                          $"first 10,000 rays from head height {BatchStats.Describe(fresh.Select(f => f[1]))} [target < 5 ms]; " +
                          $"first 10,000 rays across the field {BatchStats.Describe(fresh.Select(f => f[2]))}");
        RayCasts();
        ControllerMoves();
        Console.WriteLine($"load average after: {BatchStats.LoadAverage()}");
    }

    /// <summary>A box of the field as placed, for the naive baseline.</summary>
    private readonly record struct Placed(Vector3 Centre, Quaternion Rotation, Vector3 Half);

    /// <summary>2,000 boxes scattered over a 120 × 120 m map with a floor.</summary>
    private static List<Placed> BoxField(Random rng)
    {
        var placed = new List<Placed>();
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(120, 1, 120));
        // Placed holds half extents while Box takes full sizes, so the 120 × 1 × 120 floor is
        // entered as 60, 0.5 and 60. Its centre at -0.5 puts the top at height 0.
        placed.Add(new Placed(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(60, 0.5f, 60)));
        for (int i = 0; i < 2000; i++)
        {
            var size = new Vector3(0.5f + (float)rng.NextDouble() * 3f, 0.5f + (float)rng.NextDouble() * 4f, 0.5f + (float)rng.NextDouble() * 3f);
            // Half its own height puts each box exactly on the floor. Centres stay within 58 m of
            // the middle on each axis, inside the floor's 60.
            var pos = new Vector3((float)rng.NextDouble() * 116f - 58f, size.Y / 2, (float)rng.NextDouble() * 116f - 58f);
            // Half a turn is enough to cover every heading, as a box looks the same after 180
            // degrees.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.PI);
            Box($"b{i}", pos, size, rot);
            placed.Add(new Placed(pos, rot, size / 2));
        }
        return placed;
    }

    /// <summary>Rays from head height in random directions, as shots go: most end on a box or the floor within metres.</summary>
    private static (Vector3[] Origins, Vector3[] Dirs) HeadHeightRays(Random rng)
    {
        var origins = new Vector3[Rays];
        var dirs = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            origins[i] = new Vector3((float)rng.NextDouble() * 110f - 55f, 1.6f, (float)rng.NextDouble() * 110f - 55f);
            // The vertical part runs from -0.4 to 0.2 before normalising, so about two rays in
            // three point downwards.
            dirs[i] = Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 0.6f - 0.4f, (float)rng.NextDouble() * 2 - 1));
        }
        return (origins, dirs);
    }

    /// <summary>
    /// Level rays from 100 m out that cross the whole field at heights of 0.3 to 6 m (the boxes stand up
    /// to 4.5 m): the low ones end on a box somewhere along, the high ones run their full 300 m over it.
    /// </summary>
    private static (Vector3[] Origins, Vector3[] Dirs) CrossingRays(Random rng)
    {
        var origins = new Vector3[Rays];
        var dirs = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            float a = (float)rng.NextDouble() * MathF.PI * 2f;
            float y = 0.3f + (float)rng.NextDouble() * 5.7f;
            // The 100 m circle lies outside the field, whose corners are about 85 m from the
            // centre, so no ray starts inside a box. The target shares the same height, which
            // makes the ray level.
            var from = new Vector3(MathF.Cos(a) * 100f, y, MathF.Sin(a) * 100f);
            var through = new Vector3((float)rng.NextDouble() * 40f - 20f, y, (float)rng.NextDouble() * 40f - 20f);
            origins[i] = from;
            dirs[i] = Vector3.Normalize(through - from);
        }
        return (origins, dirs);
    }

    /// <summary>
    /// Returns the number of hits and the mean distance, with misses counted at full range: one hit
    /// at 10 m and one miss give 1 and 155.
    /// </summary>
    private static (int Hits, double Travelled) Cast(Vector3[] origins, Vector3[] dirs)
    {
        int hits = 0;
        double travelled = 0;
        for (int i = 0; i < origins.Length; i++)
        {
            if (Physics.Raycast(origins[i], dirs[i], out var hit, Range)) { hits++; travelled += hit.Distance; }
            else travelled += Range;
        }
        return (hits, travelled / origins.Length);
    }

    /// <summary>The baseline: every ray against every box, exact slab tests in each box's frame (a box the ray starts in does not count, as with the real query).</summary>
    private static (int Hits, double Travelled, int Agree) CastNaive(List<Placed> boxes, Vector3[] origins, Vector3[] dirs, bool check)
    {
        int hits = 0, agree = 0;
        double travelled = 0;
        for (int i = 0; i < origins.Length; i++)
        {
            float best = Range;
            foreach (var b in boxes)
            {
                // For a unit quaternion the conjugate is the inverse. Applying it to the ray puts
                // the box upright at the origin, where the slab test works axis by axis.
                var inv = Quaternion.Conjugate(b.Rotation);
                var o = Vector3.Transform(origins[i] - b.Centre, inv);
                // A direction is rotated but not shifted. Its length stays 1, so t is in metres
                // and can be compared between boxes.
                var d = Vector3.Transform(dirs[i], inv);
                if (Slab(o, d, b.Half, out float t) && t < best) best = t;
            }
            // Best starts at Range and only a smaller t replaces it, so a box exactly at 300 m
            // counts as a miss.
            bool hit = best < Range;
            if (hit) hits++;
            travelled += best;
            // Off in the timed runs, so that the cost of the real query is not added to the
            // baseline.
            if (check)
            {
                bool fast = Physics.Raycast(origins[i], dirs[i], out var h, Range);
                // The two agree when both miss, or when both hit and their distances differ by
                // less than 1 cm.
                if (fast == hit && (!hit || MathF.Abs(h.Distance - best) < 0.01f)) agree++;
            }
        }
        return (hits, travelled / origins.Length, agree);
    }

    /// <summary>
    /// Intersects the stretches of the ray that lie between each pair of opposite faces. From (-5,
    /// 0, 0) along +X against half extents of 1, X gives 4 to 6, Y and Z add no limit, and t is 4.
    /// </summary>
    private static bool Slab(Vector3 o, Vector3 d, Vector3 half, out float t)
    {
        t = 0;
        if (MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y && MathF.Abs(o.Z) <= half.Z) return false;
        // Near starts at 0, so a box behind the ray fails: from (5, 0, 0) along +X the stretch is
        // -6 to -4, and far ends up below near.
        float near = 0f, far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z, da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z, h = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            // A ray parallel to a pair of faces cannot be divided by its direction. It either lies
            // outside them and misses, or puts no limit on t.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -h || oa > h) { t = 0; return false; }
                continue;
            }
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            // A negative direction meets the far face first, so the two are swapped to keep t1 as
            // the entry.
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) { t = 0; return false; }
        }
        t = near;
        return true;
    }

    private static void RayCasts()
    {
        using var world = new World(new WorldOptions { LogToConsole = false, Seed = 7 });
        using var scope = world.Enter();
        var rng = new Random(7);
        var boxes = BoxField(rng);
        world.Step(0.02f);
        // Done before the clock starts, so this preparation is not charged to the first batch.
        world.GetOrAddSystem<PhysicsWorld>().PrepareQueries();
        foreach (var (what, (origins, dirs)) in new[] { ("from head height in random directions", HeadHeightRays(rng)), ("level across the field", CrossingRays(rng)) })
        {
            (int Hits, double Travelled) r = default;
            // The first batch is reported apart from the other 24, since it can include compiling
            // the code.
            var (ms, bytes) = BatchStats.Time(25, Rays, () => r = Cast(origins, dirs));
            // Each naive batch makes 10,000 × 2,001 box tests, about 20 million, so two are
            // enough.
            var (naiveMs, _) = BatchStats.Time(2, Rays, () => CastNaive(boxes, origins, dirs, check: false));
            var naive = CastNaive(boxes, origins, dirs, check: true);
            Console.WriteLine($"10,000 ray casts (up to 300 m) {what}, against 2,000 boxes: first batch {ms[0]:0.00} ms, then {BatchStats.Describe(ms.Skip(1))}, " +
                              $"{bytes:0} B allocated per ray; {r.Hits} hits, mean distance travelled {r.Travelled:0.0} m [target < 5 ms]; " +
                              $"naive (every ray against every box) {BatchStats.Describe(naiveMs)}, {naive.Hits} hits, agrees on {naive.Agree} of {Rays} rays");
        }
    }

    /// <summary>In a fresh process: the box field as a map load leaves it, then one batch of each kind of ray. Gives the three times in ms.</summary>
    public static double[] FirstAfterLoad()
    {
        using var world = new World(new WorldOptions { LogToConsole = false, Seed = 7 });
        using var scope = world.Enter();
        var rng = new Random(7);
        long t0 = Stopwatch.GetTimestamp();
        BoxField(rng);
        world.Step(0.02f);
        world.GetOrAddSystem<PhysicsWorld>().PrepareQueries();
        double load = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // Rays are made between the timed spans. The seed and the order of draws match RayCasts,
        // so the field and the rays are the same in both.
        var (ho, hd) = HeadHeightRays(rng);
        var (co, cd) = CrossingRays(rng);
        long t1 = Stopwatch.GetTimestamp();
        // No ray has been cast in this method before this point, so the time includes the cost of
        // first use.
        Cast(ho, hd);
        double head = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        long t2 = Stopwatch.GetTimestamp();
        Cast(co, cd);
        return [load, head, Stopwatch.GetElapsedTime(t2).TotalMilliseconds];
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
            // A 10 by 10 grid with 9 m spacing, from -45 to 36 on both axes: controller 37 stands
            // at x 18, z -18.
            go.Transform.Position = new Vector3((i % 10) * 9f - 45f, 1.05f, (i / 10) * 9f - 45f);
            ccs[i] = go.AddComponent<CharacterController>();
            ccs[i].Radius = 0.4f;
            float a = (float)rng.NextDouble() * MathF.PI * 2f;
            vel[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 6f;
        }
        world.Step(0.02f);
        void Frame()
        {
            for (int i = 0; i < ccs.Length; i++)
            {
                // Each move is 0.12 m forward, 6 m/s over a 0.02 s step, and 0.3 m down, which
                // holds the controller to the floor.
                var f = ccs[i].Move(vel[i] * 0.02f - new Vector3(0, 0.3f, 0));
                // Turning back after a side contact keeps controllers walking instead of pushing
                // against the same pillar for the rest of the run.
                if ((f & CollisionFlags.Sides) != 0) vel[i] = -vel[i];
            }
        }
        var (first, _) = BatchStats.Time(1, ccs.Length, Frame);
        world.Step(0.02f);
        // Long enough that the moves run fully compiled code, as they do a few seconds into a match.
        for (int frame = 0; frame < 300; frame++) { Frame(); world.Step(0.02f); }
        var samples = new List<double>();
        var cpu = new List<double>();
        long allocated = 0;
        for (int frame = 0; frame < 1000; frame++)
        {
            // The allocation, processor and wall readings surround the same Frame call, while the
            // world step at the end of the loop stays outside all three. Growth of the two sample
            // lists falls inside the allocation count: about 33 KB over 100,000 moves, or 0.3 B a
            // move, which prints as 0.
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            double c0 = BatchStats.ThreadCpuMs();
            long t0 = Stopwatch.GetTimestamp();
            Frame();
            samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            cpu.Add(BatchStats.ThreadCpuMs() - c0);
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes0;
            world.Step(0.02f);
        }
        double bytes = allocated / (double)samples.Count / ccs.Length;
        // Sorts a copy, so samples keeps its frame order.
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        double p99 = BatchStats.Quantile(sorted, 0.99);
        Console.WriteLine($"100 character-controller moves per frame (load average {BatchStats.LoadAverage()}): first frame {first[0]:0.00} ms, then {BatchStats.Describe(samples)} (frames), " +
                          $"{bytes:0} B allocated per move [target < 2 ms per frame: p99 {(p99 < 2 ? "within" : "over")}]; " +
                          $"processor time of the same frames {BatchStats.Describe(cpu)}");
    }

    /// <summary>
    /// Needs an entered world. Size is the full extent along each axis, and a missing rotation
    /// means none.
    /// </summary>
    private static void Box(string name, Vector3 pos, Vector3 size, Quaternion? rot = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.Transform.Rotation = rot ?? Quaternion.Identity;
        go.AddComponent<BoxCollider>().Size = size;
    }
}
