/*
 * Measures frame cost in two separate worlds, one after the other, so nothing built for the first
 * is present in the second. Each block enters its world, builds the scene, adds a scripted input
 * source and hands the world to Report, which passes it to FrameSampler with the same two counts.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game;
using Skarnvold.Game.Content.Player;
using Skarnvold.Game.Player;

namespace Skarnvold.Bench;

/// <summary>
/// Cost of the first-person rig: the playground's player walking in circles on Royale (the map's
/// whole frame), and the motor alone, 32 bare rigs walking on a flat floor.
/// </summary>
[BenchGroup("player")]
public static class PlayerBench
{
    public static void Run()
    {
        using (var world = new World(new WorldOptions { LogToConsole = false, Seed = 1 }))
        using (world.Enter())
        {
            GameSetup.Configure(world);
            // Constant turn plus constant forward input bends the walk into a circle.
            var script = new ScriptedInput().Axis(0, "Mouse X", 0.5f).Axis(0, "Mouse Y", 0f).Axis(0, "Vertical", 1f);
            world.Input.Sources.Add(script);
            world.Scenes.LoadNow(PlaygroundScene.LiftName);
            Report("Royale playground, one player walking in circles (whole frame)", world);
        }
        using (var world = new World(new WorldOptions { LogToConsole = false, Seed = 1 }))
        using (world.Enter())
        {
            var floor = new GameObject(world, "Floor");
            // The box is 1 high and centred at -0.5, so its top lies at y = 0, the height the rigs
            // spawn at.
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            var template = world.Resources.RegisterTemplate("Bench/Rig", PlayerRig.Build);
            // Eight rigs to a row, 6 apart: i = 31 gives column 7, row 3, hence (42, 0, 18).
            for (int i = 0; i < 32; i++)
                world.Instantiate(template, new Vector3((i % 8) * 6f, 0f, (i / 8) * 6f), Quaternion.Identity);
            var script = new ScriptedInput().Axis(0, "Mouse X", 0.5f).Axis(0, "Mouse Y", 0f).Axis(0, "Vertical", 1f);
            world.Input.Sources.Add(script);
            Report($"32 bare rigs walking on a floor ({world.FindObjectsOfType<FPScontroller>().Length} motors)", world);
        }
    }

    private static void Report(string what, World world) => FrameSampler.Report(what, world, 120, 1200);
}
