using System.Diagnostics;
using Skarnvold.Engine;

namespace Skarnvold.Bench;

/// <summary>Times whole frames of a world after a warm-up and summarises them.</summary>
public static class FrameSampler
{
    public static double[] Measure(World world, int warmup, int frames, float frameTime = 1f / 60f)
        => Measure(world, warmup, frames, out _, frameTime);

    /// <summary>Sorted frame times in ms; <paramref name="bytesPerFrame"/> is what the frames allocated on this thread, per frame.</summary>
    public static double[] Measure(World world, int warmup, int frames, out double bytesPerFrame, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < warmup; i++) world.Step(frameTime);
        var samples = new double[frames];
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Step(frameTime);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        bytesPerFrame = bytes / (double)frames;
        Array.Sort(samples);
        return samples;
    }

    /// <summary>"mean …, p50 …, p99 … per frame" of sorted samples.</summary>
    public static string Describe(double[] sorted)
        => $"mean {sorted.Average():0.000} ms, p50 {BatchStats.Quantile(sorted, 0.5):0.000} ms, p99 {BatchStats.Quantile(sorted, 0.99):0.000} ms per frame";

    /// <summary>One line: what, the load average, mean, p50, p99 and the bytes allocated per frame.</summary>
    public static void Report(string what, World world, int warmup, int frames)
    {
        var samples = Measure(world, warmup, frames, out double bytes);
        Console.WriteLine($"{what}: load average {BatchStats.LoadAverage()}; {Describe(samples)}; {bytes / 1024.0:0.00} KB allocated per frame");
    }
}
