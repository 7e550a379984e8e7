using System.Diagnostics;
using Skarnvold.Engine;

namespace Skarnvold.Bench;

/// <summary>Times whole frames of a world after a warm-up and summarises them.</summary>
public static class FrameSampler
{
    public static double[] Measure(World world, int warmup, int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < warmup; i++) world.Step(frameTime);
        var samples = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(frameTime);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(samples);
        return samples;
    }

    /// <summary>"mean …, p50 …, p99 … per frame" of sorted samples.</summary>
    public static string Describe(double[] sorted)
        => $"mean {sorted.Average():0.000} ms, p50 {sorted[sorted.Length / 2]:0.000} ms, p99 {sorted[sorted.Length * 99 / 100]:0.000} ms per frame";

    public static void Report(string what, World world, int warmup, int frames)
        => Console.WriteLine($"{what}: {Describe(Measure(world, warmup, frames))}");
}
