using System.Diagnostics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Showroom;

namespace Skarnvold.Bench;

/// <summary>
/// Rendering-model and animation costs without a window: merging a 2,000-box map, gathering a
/// camera's draw list merged and unmerged, sampling humanoid animation.
/// </summary>
[BenchGroup("render")]
public static class RenderBench
{
    public static void Run()
    {
        foreach (bool merge in new[] { true, false })
        {
            using var world = new World(new WorldOptions { LogToConsole = false });
            RenderWorld.For(world).StaticMerging = merge;
            world.Scenes.Register(BoxFieldScene.Name, BoxFieldScene.Build);
            long t0 = Stopwatch.GetTimestamp();
            world.Scenes.LoadNow(BoxFieldScene.Name);
            double load = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            using var _ = world.Enter();
            var cam = Camera.Main!;
            var items = new List<DrawItem>();
            RenderWorld.For(world).CollectVisible(cam, items);
            var samples = Time(500, () => RenderWorld.For(world).CollectVisible(cam, items));
            Console.WriteLine($"2,000-box map {(merge ? "merged" : "unmerged")}: scene build {load:0.0} ms, {items.Count} draw items, draw list p50 {P(samples, 50):0.000} ms, p99 {P(samples, 99):0.000} ms");
        }

        using (var world = new World(new WorldOptions { LogToConsole = false }))
        {
            using (world.Enter())
                for (int i = 0; i < 50; i++)
                {
                    var h = HumanoidBuilder.Build(new GameObject($"bot {i}"));
                    h.Animation.Play(HumanoidClips.RunFront);
                    h.Animation["GunIdle"]!.Layer = 4;
                    h.Animation["GunIdle"]!.AddMixingTransform(h.ShoulderR);
                    h.Animation["GunIdle"]!.AddMixingTransform(h.ShoulderL);
                    h.Animation.Play("GunIdle");
                }
            world.Run(30);
            var samples = Time(1000, () => world.Step(1f / 60f));
            Console.WriteLine($"50 humanoids running with a masked arm layer: frame p50 {P(samples, 50):0.000} ms, p99 {P(samples, 99):0.000} ms");
        }
    }

    private static double[] Time(int n, Action a)
    {
        var s = new double[n];
        for (int i = 0; i < n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            a();
            s[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(s);
        return s;
    }

    private static double P(double[] sorted, int pct) => sorted[Math.Min(sorted.Length - 1, sorted.Length * pct / 100)];
}

/// <summary>
/// Frames per second of the real window under a virtual display at 1280×720: the showroom and the
/// 2,000-box map (merged and unmerged). Needs xvfb-run and a Release build of src/Skarnvold.
/// </summary>
[BenchGroup("window")]
public static class WindowBench
{
    public static void Run()
    {
        string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
        string dll = Path.Combine(root, "src", "Skarnvold", "bin", "Release", "net10.0", "Skarnvold.dll");
        if (!File.Exists(dll))
        {
            Console.WriteLine($"window: build first with 'dotnet build -c Release src/Skarnvold' ({dll} is missing)");
            return;
        }
        string tmp = Path.Combine(Path.GetTempPath(), "skarnvold-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        // Sound on, into ALSA's null device when the machine has no card (the game closes a
        // device with no clock rather than let its thread spin).
        string alsa = Path.Combine(tmp, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        Console.WriteLine($"window: load average {BatchStats.LoadAverage()}");
        foreach (var (name, extra) in new[] { ("Showroom", ""), ("BoxField", ""), ("BoxField", "--no-static-merge"), ("Royale", "--offline-match") })
        {
            var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
            var run = extra == "--offline-match" ? new[] { "--offline-match", name } : new[] { "--scene", name };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll }.Concat(run).Concat(["--windowed", "1280x720", "--frames", "600", "--profile", Path.Combine(tmp, "p.db")]))
                psi.ArgumentList.Add(a);
            if (extra.Length > 0 && extra != "--offline-match") psi.ArgumentList.Add(extra);
            if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is null && !File.Exists("/proc/asound/cards")) psi.Environment["ALSA_CONFIG_PATH"] = alsa;
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.Contains("frame rate:"))?.Trim() ?? $"no frame rate line (exit {p.ExitCode}) {err.Result}";
            Console.WriteLine($"{name} {extra}: {line}");
        }
    }
}
