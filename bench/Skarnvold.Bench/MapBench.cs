/*
 * Loads every embedded map six times, each time in a fresh world, so no load profits from objects
 * of the one before. Only the load itself is timed. Static pieces, batches, draw calls and
 * navigation cells are counted right after it, before any frame runs, and the last run also
 * measures the average frame. One line is printed per map.
 */
using System.Diagnostics;
using Skarnvold.Engine;
using Skarnvold.Game;
using Skarnvold.Game.Content.Maps;

namespace Skarnvold.Bench;

/// <summary>Per shipped map: scene load time (build, merge, navigation bake), pieces, merged batches and the room camera's draw calls.</summary>
[BenchGroup("maps")]
public static class MapBench
{
    public static void Run()
    {
        foreach (var (source, json) in MapCatalog.EmbeddedFiles)
        {
            string name = MapParser.Parse(json, source).Name;
            var loads = new List<double>();
            int pieces = 0, batches = 0, draws = 0, navCells = 0;
            double frameMs = 0;
            for (int run = 0; run < 6; run++)
            {
                using var world = new World(new WorldOptions { LogToConsole = false, Seed = 1 });
                using var scope = world.Enter();
                GameSetup.Configure(world);
                // Added before the load and outside the timer, so the system is already present
                // when the scene loads.
                world.GetOrAddSystem<NavigationSystem>();
                long t0 = Stopwatch.GetTimestamp();
                world.Scenes.LoadNow(name);
                loads.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                var render = RenderWorld.For(world);
                var info = MapInfo.Current!;
                pieces = render.Renderers.Count(r => r.IsStatic);
                batches = render.StaticBatches.Count;
                var items = new List<DrawItem>();
                render.CollectVisible(info.RoomCamera!, items);
                draws = items.Count;
                navCells = world.GetSystem<NavigationSystem>()?.Grid?.NodeCount ?? 0;
                // Must match the last index of the run loop: with fewer than six runs the frame
                // time would stay 0.
                if (run == 5)
                {
                    for (int i = 0; i < 60; i++) world.Step(1f / 60f);
                    long f0 = Stopwatch.GetTimestamp();
                    for (int i = 0; i < 600; i++) world.Step(1f / 60f);
                    frameMs = Stopwatch.GetElapsedTime(f0).TotalMilliseconds / 600;
                }
            }
            loads.Sort();
            // With six sorted loads, index 3 is the fourth smallest, the upper of the two middle
            // values.
            Console.WriteLine($"{name}: load median {loads[loads.Count / 2]:0.0} ms (first {loads.Max():0.0} ms), {pieces} static pieces -> {batches} batches, " +
                              $"room camera {draws} draw calls, {navCells} navigation cells, headless frame {frameMs:0.000} ms");
        }
    }
}
