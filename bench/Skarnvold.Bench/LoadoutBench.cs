/*
 * Measures the menu and the sound player in two worlds. The first world gets a store file in a
 * temporary directory, rebuilds the menu scene 20 times and then times frames of the last one
 * built. The second world holds only what the sound test creates, with a SoundCaller component
 * firing a burst from its Update. Frames does the timing for both, and the directory is deleted at
 * the end even when a measurement throws.
 */
using System.Diagnostics;
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game;
using Skarnvold.Game.Content.Menu;
using Skarnvold.Game.Match;

namespace Skarnvold.Bench;

/// <summary>
/// The menu with its loadout screen on a file-backed profile: building the scene (each gun button
/// stores its state durably), a frame of the open screen (labels read the store every frame), and
/// bursts of one-shot sounds through the shared sound player.
/// </summary>
[BenchGroup("loadout")]
public static class LoadoutBench
{
    public static void Run()
    {
        // The process id in the name keeps benchmark processes running at the same time out of
        // each other's profile.
        var dir = Path.Combine(Path.GetTempPath(), "skarnvold-bench-loadout-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            using var world = new World(new WorldOptions { LogToConsole = false });
            world.Store = KeyValueStore.Open(Path.Combine(dir, "profile.db"), world.Log);
            world.Log.Capture = false;
            GameSetup.Configure(world);
            using (world.Enter())
            {
                var loads = new double[20];
                for (int i = 0; i < loads.Length; i++)
                {
                    // The timer covers the first step as well as the load, so work that the scene
                    // leaves to its first frame is counted.
                    long t0 = Stopwatch.GetTimestamp();
                    world.Scenes.LoadNow(MainMenuScene.Name);
                    world.Step(1f / 60f);
                    loads[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
                Array.Sort(loads);
                Console.WriteLine($"menu scene \"Main\" build + first frame (18 gun buttons, file store): p50 {loads[loads.Length / 2]:0.00} ms, max {loads[^1]:0.00} ms");
                Frames("open loadout screen, one frame (layout, 18 buttons, rank rule, labels)", world, 2000);
            }

            using var match = new World(new WorldOptions { LogToConsole = false });
            match.Log.Capture = false;
            using (match.Enter())
            {
                var audio = Audio.Create(match);
                var clip = audio.WinSound!;
                int burst = 0;
                new GameObject(match, "Caller").AddComponent<SoundCaller>().Play = () =>
                {
                    for (int i = 0; i < 20; i++) audio.PlaySound(clip, 1f, new Vector3(i, 0, 0));
                    // Counts warm-up frames too: with one Update per step, 200 + 600 frames give
                    // 800 bursts, or 16,000 sounds requested.
                    burst++;
                };
                Frames($"20 one-shot sounds a frame ({clip.Length:0.0} s clip), frame cost in steady state", match, 600);
                Console.WriteLine($"  sound objects alive at the end: {match.RootObjects.Count(o => o.Name.StartsWith("SOUND_", StringComparison.Ordinal))} after {burst} bursts");
            }
        }
        finally
        {
            // Both worlds are disposed when the try block ends, before this delete. An IOException
            // here only leaves the directory behind and does not hide the benchmark's result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private sealed class SoundCaller : Component
    {
        public Action? Play;
        protected internal override void Update() => Play?.Invoke();
    }

    private static void Frames(string what, World world, int frames)
    {
        // Untimed warm-up of 200 frames, about 3.3 s of game time, so start-up costs stay out of
        // the samples.
        for (int i = 0; i < 200; i++) world.Step(1f / 60f);
        var samples = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(1f / 60f);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(samples);
        Console.WriteLine($"{what}: mean {samples.Average():0.000} ms, p50 {samples[frames / 2]:0.000} ms, p99 {samples[frames * 99 / 100]:0.000} ms");
    }
}
