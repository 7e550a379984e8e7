/*
 * Sets up four workloads in turn and prints a line of timings for each. The GUI and widget scenes
 * go through Report, which warms the world up, times single frames and counts allocations; the
 * mixer is timed as a mean over many renders, and the synthesiser as one run. The first three
 * workloads each get their own world, entered while its objects are created and disposed before
 * the next begins, so no scene adds to another's cost.
 */
using System.Numerics;
using System.Diagnostics;
using Skarnvold.Engine;

namespace Skarnvold.Bench;

/// <summary>Cost of the presentation model: GUI passes, widget layout and routing, the mixer and the synthesiser.</summary>
[BenchGroup("ui")]
public static class UiBench
{
    private sealed class Feed : Component
    {
        protected internal override void OnGUI()
        {
            float w = Screen.Width;
            // The area takes the right-hand 1/3.5 of the screen: at a width of 1280 it is about
            // 366 wide and starts at x = 914.
            GUILayout.BeginArea(new Rect(w - w / 3.5f, 85, w / 3.5f, 400));
            for (int i = 0; i < 3; i++)
            {
                GUILayout.BeginHorizontal("box");
                GUILayout.FlexibleSpace();
                GUILayout.Label("<color=yellow>Killer</color>");
                GUILayout.Space(5);
                GUILayout.Label("killed");
                GUILayout.Space(5);
                GUILayout.Label("<color=#4FC3F7>Victim</color>");
                GUILayout.Space(10);
                GUILayout.EndHorizontal();
            }
            GUILayout.EndArea();
            // Interpolation builds new strings on every call, so the label text counts in the
            // allocation figure as well as the drawing.
            for (int i = 0; i < 10; i++) GUI.Label(new Rect(10, 10 + i * 20, 300, 20), $"Label {i}: ammo ∞");
        }
    }

    public static void Run()
    {
        using (var world = new World(new WorldOptions { LogToConsole = false }))
        using (world.Enter())
        {
            UiSetup.Install(world, touchControls: false);
            for (int i = 0; i < 20; i++) new GameObject($"gui{i}").AddComponent<Feed>();
            Report("GUI: 20 components × (3 feed rows + 10 labels), layout + repaint passes", world);
        }
        using (var world = new World(new WorldOptions { LogToConsole = false }))
        using (world.Enter())
        {
            UiSetup.Install(world, touchControls: true);
            var canvas = WidgetFactory.Canvas(world, "menu");
            var panel = WidgetFactory.Panel(canvas, "panel", new Vector2(600, 700));
            var list = WidgetFactory.ScrollView(panel, "list", new Vector2(560, 600));
            for (int i = 0; i < 100; i++)
            {
                var b = WidgetFactory.Button(list.Content!, $"row {i}", $"Room {i} · TDM  {i % 8}/8", new Vector2(0, 36));
                b.OnClicked.AddListener(() => { });
            }
            world.Input.MousePosition = new Vector2(640, 360);
            Report("Widgets: 100-row scroll list + touch controls, layout, routing and draw lists", world);
        }
        using (var world = new World(new WorldOptions { LogToConsole = false }))
        using (world.Enter())
        {
            var clip = SoundSynth.Gunshot(GunSoundKind.Rifle, 1);
            var music = SoundSynth.Music(false, 1);
            new GameObject("ears").AddComponent<AudioListener>();
            for (int i = 0; i < 32; i++)
            {
                var go = new GameObject($"s{i}");
                go.Transform.Position = new Vector3(i - 16, 0, 5);
                var s = go.AddComponent<AudioSource>();
                s.PlayOnAwake = false;
                s.Clip = i == 0 ? music : clip;
                // Looping keeps the voices sounding through all the renders below, 2000 / 60 or
                // about 33 seconds of audio, whatever the clip's length.
                s.Loop = true;
                s.SpatialBlend = 1f;
                s.Play();
            }
            var sys = world.GetOrAddSystem<AudioSystem>();
            // 44100 / 60 = 735 sample frames, times two channels; the buffer is reused, so its
            // allocation stays out of the timing.
            var buf = new float[735 * 2];
            const int frames = 2000;
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) sys.Render(buf, 44100);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
            // A frame lasts 1000 / 60 = 16.67 ms, so a mean of 0.5 ms prints as 3.00 %.
            Console.WriteLine($"Mixer: 32 looping positional voices, one 60 Hz frame of 44.1 kHz stereo: {ms:0.000} ms ({ms / (1000.0 / 60) * 100:0.00} % of a frame)");
        }
        {
            var t0 = Stopwatch.GetTimestamp();
            var all = SoundSynth.CreateAll(1);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            double seconds = all.Values.Sum(c => c.Length);
            Console.WriteLine($"Synthesiser: all {all.Count} clips ({seconds:0.0} s of sound) in {ms:0} ms");
        }
    }

    private static void Report(string what, World world)
    {
        // Untimed steps come first, so that one-off work such as JIT compilation weighs less on
        // the samples.
        for (int i = 0; i < 100; i++) world.Step(1f / 60f);
        const int frames = 1000;
        var samples = new double[frames];
        // Read after the samples array is allocated, so the array isn't counted. The byte counter
        // covers this thread only, while the collection counts are for the whole process.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(1f / 60f);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double kb = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / 1024.0 / frames;
        gen0 = GC.CollectionCount(0) - gen0;
        gen2 = GC.CollectionCount(2) - gen2;
        // Sorting turns indexes into percentiles: of 1000 samples, p50 is element 500 and p99
        // element 990, with nine slower frames above it.
        Array.Sort(samples);
        Console.WriteLine($"{what}: mean {samples.Average():0.000} ms, p50 {samples[frames / 2]:0.000} ms, p99 {samples[frames * 99 / 100]:0.000} ms per frame, {kb:0} KB allocated per frame ({gen0} gen-0 and {gen2} gen-2 collections in {frames} frames)");
    }
}
