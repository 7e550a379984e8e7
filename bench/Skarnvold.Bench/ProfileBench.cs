/*
 * Times profile writes and the rank rule against a store file in a temporary directory. Run opens
 * the store and enters the world, then passes each action to Measure, which warms it up, times
 * every call and prints the spread. The cases share one store, so the kills added by the first are
 * already there when the rank rule runs.
 */
using System.Diagnostics;
using Skarnvold.Engine;
using Skarnvold.Game.Progression;

namespace Skarnvold.Bench;

/// <summary>
/// What the profile costs in a frame: a kill reward writes two keys durably to the file-backed store;
/// the menu's rank rule reads the store every frame and must not write.
/// </summary>
[BenchGroup("profile")]
public static class ProfileBench
{
    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skarnvold-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            // Disposed when the try block ends, before the finally block deletes the directory.
            using var world = new World(new WorldOptions { LogToConsole = false });
            world.Store = KeyValueStore.Open(Path.Combine(dir, "profile.db"), world.Log);
            using (world.Enter())
            {
                Measure("player kill reward (XP and Kills, file store, full sync)", 300, () => ProfileCounters.AddPlayerKill(100));

                var rule = new RankRule();
                rule.UpdateRank();
                Measure("rank rule, one menu frame", 100_000, rule.UpdateRank);
                // The untimed UpdateRank after this change keeps the first reaction to the new
                // count out of the samples.
                m_PrefsHandler.SetInt(ProfileKeys.Kills, 1730);
                rule.UpdateRank();
                Measure("rank rule at the highest rank, one menu frame", 100_000, rule.UpdateRank);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Measure(string what, int count, Action action)
    {
        // Warm-up is a tenth of the count, capped at 1000: 300 gives 30 calls, 100,000 gives 1000.
        for (int i = 0; i < Math.Min(count / 10, 1000); i++) action();
        var samples = new double[count];
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(samples);
        Console.WriteLine($"{what}: mean {samples.Average():0.0} µs, p50 {samples[count / 2]:0.0} µs, p99 {samples[count * 99 / 100]:0.0} µs");
    }
}
