/*
 * Runs two scenarios in separate worlds, one after the other, and hands each to FrameSampler.
 * Objects are created without naming a world, so each scenario does its set-up inside
 * world.Enter().
 */
using System.Collections;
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
        /// <summary>
        /// Never finishes: after each resume it waits again, so the number of pending routines
        /// holds steady while frames are timed.
        /// </summary>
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
            // Waits run from 0.5 to 1.499 s, which spreads the resumes over many frames. The 200
            // warm-up frames cover about 3.3 s, longer than the longest wait.
            for (int i = 0; i < 1_000; i++) host.StartCoroutine(host.Wait(0.5f + i * 0.001f));
            Report($"1,000 pending routines ({world.PendingRoutines} waiting)", world);
        }
    }

    private static void Report(string what, World world) => FrameSampler.Report(what, world, 200, 2000);
}
