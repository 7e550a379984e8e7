using System.Diagnostics;

namespace Skarnvold.Bench;

/// <summary>
/// Figures of repeated batches: mean, p50 and p99 of the batch times, the machine's load average,
/// allocations per operation, and batches run in fresh processes to see a first run after a load.
/// </summary>
public static class BatchStats
{
    public static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + $" ({Environment.ProcessorCount} cores)"; }
        catch (IOException) { return "unknown"; }
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec ts);

    /// <summary>
    /// Processor time this thread has used, in ms (NaN where it cannot be read): beside the wall
    /// time of a frame it shows how much of a slow frame was waiting for a core on a busy machine.
    /// </summary>
    public static double ThreadCpuMs()
    {
        try { return ClockGetTime(3, out var ts) == 0 ? ts.Seconds * 1e3 + ts.Nanoseconds / 1e6 : double.NaN; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return double.NaN; }
    }

    /// <summary>The value at quantile q of sorted samples (nearest rank).</summary>
    public static double Quantile(double[] sorted, double q) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>"mean …, p50 …, p99 … ms over N batches".</summary>
    public static string Describe(IEnumerable<double> ms)
    {
        var s = ms.ToArray();
        Array.Sort(s);
        return $"mean {s.Average():0.00} ms, p50 {Quantile(s, 0.5):0.00} ms, p99 {Quantile(s, 0.99):0.00} ms over {s.Length} batches";
    }

    /// <summary>Runs <paramref name="batch"/> a number of times and returns the time of each in milliseconds and the bytes it allocated per operation.</summary>
    public static (double[] Ms, double BytesPerOp) Time(int batches, int opsPerBatch, Action batch)
    {
        var ms = new double[batches];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < batches; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            batch();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double perOp = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)batches / opsPerBatch;
        return (ms, perOp);
    }

    /// <summary>
    /// Runs "first NAME" of this benchmark program in <paramref name="processes"/> fresh processes, one after
    /// the other, and gathers the numbers each prints on its last line (nothing compiled or warmed yet).
    /// </summary>
    public static List<double[]> InFreshProcesses(string name, int processes)
    {
        var results = new List<double[]>();
        string dll = Path.Combine(AppContext.BaseDirectory, "Skarnvold.Bench.dll");
        for (int i = 0; i < processes; i++)
        {
            var psi = new ProcessStartInfo("dotnet", [dll, "first", name]) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
            if (p.ExitCode != 0) throw new InvalidOperationException($"first {name} exited {p.ExitCode}: {output} {err.Result}");
            results.Add(last.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => double.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        }
        return results;
    }

    /// <summary>The child side of <see cref="InFreshProcesses"/>: runs the named first-run measurement and prints its numbers.</summary>
    public static int RunFirst(string name)
    {
        double[] figures = name switch
        {
            "navigation" => NavigationBench.FirstAfterLoad(),
            "physics" => PhysicsBench.FirstAfterLoad(),
            _ => throw new ArgumentException($"no first-run measurement named '{name}'"),
        };
        Console.WriteLine(string.Join(' ', figures.Select(f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture))));
        return 0;
    }
}
