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
/// Frames per second and processor time (all threads) of the real window under a virtual display
/// at 1280×720: the showroom, the 2,000-box map (merged and unmerged), Royale's offline match at the
/// team panel, and "Royale play": in team 1 with shadows on (default quality), walking out of the
/// spawn yard and turning a full circle, at fixed frame steps so every run sees the same pictures.
/// Needs xvfb-run and a Release build of src/Skarnvold.
/// Arguments: rounds (default 1). SKARNVOLD_BENCH_WINDOW_CASES picks cases by name (comma list,
/// "play" matches "Royale play"); SKARNVOLD_BENCH_WINDOW_BUILDS lists build directories (colon
/// separated) to compare side by side, each round running every build in turn.
/// </summary>
[BenchGroup("window")]
public static class WindowBench
{
    private sealed record Case(string Name, string[] Args, bool ShadowsOn = false, string? Script = null);

    // Joins team 1, walks out of the yard, then turns at a steady rate: a full circle over the plaza by frame 600.
    private const string PlayScript = """
        0 wait JoinTeam1Button
        1 press JoinTeam1Button
        40 down w
        120 up w
        120 axis Mouse_X 0.4
        """;

    private static readonly Case[] Cases =
    [
        new("Showroom", ["--scene", "Showroom"]),
        new("BoxField", ["--scene", "BoxField"]),
        new("BoxField unmerged", ["--scene", "BoxField", "--no-static-merge"]),
        new("Royale team panel", ["--offline-match", "Royale"]),
        new("Royale play", ["--offline-match", "Royale", "--seed", "5", "--frame-time", "0.0166667"], ShadowsOn: true, Script: PlayScript),
    ];

    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? Math.Max(1, r) : 1;
        string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
        string release = Path.Combine(root, "src", "Skarnvold", "bin", "Release", "net10.0");
        var builds = (Environment.GetEnvironmentVariable("SKARNVOLD_BENCH_WINDOW_BUILDS") is { Length: > 0 } list ? list.Split(':', StringSplitOptions.RemoveEmptyEntries) : [release])
            .Select(d => Path.GetFullPath(d)).ToArray();
        foreach (var b in builds)
        {
            if (File.Exists(Path.Combine(b, "Skarnvold.dll"))) continue;
            Console.WriteLine($"window: build first with 'dotnet build -c Release src/Skarnvold' ({Path.Combine(b, "Skarnvold.dll")} is missing)");
            return;
        }
        var picked = Environment.GetEnvironmentVariable("SKARNVOLD_BENCH_WINDOW_CASES") is { Length: > 0 } names
            ? Cases.Where(c => names.Split(',').Any(n => c.Name.Contains(n.Trim(), StringComparison.OrdinalIgnoreCase))).ToArray()
            : Cases;
        string tmp = Path.Combine(Path.GetTempPath(), "skarnvold-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        // Sound on, into ALSA's null device when the machine has no card (the game closes a
        // device with no clock rather than let its thread spin).
        string alsa = Path.Combine(tmp, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        Console.WriteLine($"window: load average {BatchStats.LoadAverage()}; {rounds} round(s); builds: {string.Join(", ", builds)}");
        var results = new Dictionary<(string Case, int Build), List<FrameLine>>();
        try
        {
            for (int round = 0; round < rounds; round++)
                foreach (var c in picked)
                    for (int b = 0; b < builds.Length; b++)
                    {
                        string line = RunOne(builds[b], c, tmp, alsa);
                        string who = builds.Length > 1 ? $" [{b + 1}]" : "";
                        Console.WriteLine($"{c.Name}{who} (load {BatchStats.LoadAverage()}): {line}");
                        if (FrameLine.Parse(line) is { } f)
                        {
                            if (!results.TryGetValue((c.Name, b), out var l)) results[(c.Name, b)] = l = new List<FrameLine>();
                            l.Add(f);
                        }
                    }
        }
        finally
        {
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
        if (rounds < 2 && builds.Length < 2) return;
        Console.WriteLine("window: per case and build, over the rounds (mean of the runs' figures; ms):");
        foreach (var c in picked)
            for (int b = 0; b < builds.Length; b++)
            {
                if (!results.TryGetValue((c.Name, b), out var l)) continue;
                string cpu = string.Join(" ", l.Select(x => x.Cpu.ToString("0.0")));
                Console.WriteLine($"  {c.Name} [{b + 1}]: processor time {l.Average(x => x.Cpu):0.0} ({cpu}); frame mean {l.Average(x => x.Mean):0.0}, p50 {l.Average(x => x.P50):0.0}, p99 {l.Average(x => x.P99):0.0}; {l.Average(x => x.Fps):0.0} FPS");
            }
    }

    private static string RunOne(string build, Case c, string tmp, string alsa)
    {
        string profile = Path.Combine(tmp, $"p-{Guid.NewGuid():N}.db");
        if (c.ShadowsOn)
            using (var store = KeyValueStore.Open(profile))
                store.SetString(Skarnvold.Game.Progression.ProfileKeys.ShadowsS, "Trye");
        var run = new List<string>(c.Args);
        if (c.Script is not null)
        {
            string script = Path.Combine(tmp, $"s-{Guid.NewGuid():N}.txt");
            File.WriteAllText(script, c.Script);
            run.AddRange(["--script", script]);
        }
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(build, "Skarnvold.dll") }.Concat(run).Concat(["--windowed", "1280x720", "--frames", "600", "--profile", profile]))
            psi.ArgumentList.Add(a);
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is null && !File.Exists("/proc/asound/cards")) psi.Environment["ALSA_CONFIG_PATH"] = alsa;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Split('\n').FirstOrDefault(l => l.Contains("frame rate:"))?.Trim() ?? $"no frame rate line (exit {p.ExitCode}) {err.Result}";
    }

    /// <summary>The figures of the game's "frame rate:" line.</summary>
    private sealed record FrameLine(double Fps, double Mean, double P50, double P99, double Cpu)
    {
        public static FrameLine? Parse(string line)
        {
            var m = System.Text.RegularExpressions.Regex.Match(line,
                @"frame rate: ([\d.]+) frames per second.*per frame ([\d.]+) ms \(p50 ([\d.]+), p99 ([\d.]+)\).*processor time of all threads ([\d.]+) ms");
            if (!m.Success) return null;
            double d(int g) => double.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
            return new FrameLine(d(1), d(2), d(3), d(4), d(5));
        }
    }
}
