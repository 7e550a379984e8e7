using System.Collections;
using System.Diagnostics;
using Skarnvold.Engine;

namespace Skarnvold.Bench;

/// <summary>Frame cost of many objects with a frame hook, and of many pending timed routines.</summary>
[BenchGroup("frame")]
public static class FrameBench
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void Update() => Angle += Skarnvold.Engine.Time.DeltaTime;
    }

    private sealed class Waiter : Component
    {
        public int Resumed;
        public IEnumerator Wait(float seconds)
        {
            while (true)
            {
                yield return new WaitForSeconds(seconds);
                Resumed++;
            }
        }
    }

    public static void Run()
    {
        using (var world = new World(new WorldOptions { LogToConsole = false }))
        using (world.Enter())
        {
            for (int i = 0; i < 10_000; i++) new GameObject($"o{i}").AddComponent<Spinner>();
            Report("10,000 objects, one frame hook each", world);
        }
        using (var world = new World(new WorldOptions { LogToConsole = false }))
        using (world.Enter())
        {
            var host = new GameObject("host").AddComponent<Waiter>();
            for (int i = 0; i < 1_000; i++) host.StartCoroutine(host.Wait(0.5f + i * 0.001f));
            Report($"1,000 pending routines ({world.PendingRoutines} waiting)", world);
        }
    }

    private static void Report(string what, World world)
    {
        for (int i = 0; i < 200; i++) world.Step(1f / 60f);
        const int frames = 2000;
        var samples = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(1f / 60f);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(samples);
        Console.WriteLine($"{what}: mean {samples.Average():0.000} ms, p50 {samples[frames / 2]:0.000} ms, p99 {samples[frames * 99 / 100]:0.000} ms per frame");
    }
}
