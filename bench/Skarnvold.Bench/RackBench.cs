/*
 * Times character building first, then frames of one player whose guns keep changing, all in a
 * single world. The build phase destroys each character before making the next, so the second
 * phase starts with its own player. That player is created only after the allowed weapons and the
 * loadout are filled with codes 1 to 18.
 */
using System.Diagnostics;
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Bench;

/// <summary>
/// What the gun rack costs: building a character with its eighteen first-person guns and their
/// third-person twins (paid at every spawn), and a frame of a player holding M so the rack searches
/// and switches all the time.
/// </summary>
[BenchGroup("rack")]
public static class RackBench
{
    public static void Run()
    {
        using var world = new World(new WorldOptions { Name = "rack bench", LogToConsole = false, Seed = 1 });
        using var _ = world.Enter();
        GameSetup.Configure(world);
        var template = world.Resources.Load(CharacterTemplates.Paths.First())!;

        // Five untimed builds take first-use costs, such as JIT compilation, out of the samples.
        for (int i = 0; i < 5; i++) EngineObject.Destroy(world.Instantiate(template, Vector3.Zero, Quaternion.Identity));
        world.Step(1f / 60f);
        const int spawns = 40;
        var build = new double[spawns];
        long gc0 = GC.CollectionCount(0);
        for (int i = 0; i < spawns; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var p = world.Instantiate(template, new Vector3(i * 3, 0, 0), Quaternion.Identity);
            build[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Destroying and stepping come after the sample is taken, so only Instantiate counts
            // as build time. The collection count printed below does span them.
            EngineObject.Destroy(p);
            world.Step(1f / 60f);
        }
        Array.Sort(build);
        Console.WriteLine($"character with the rack and the twins: build mean {build.Average():0.00} ms, p50 {build[spawns / 2]:0.00} ms, max {build[^1]:0.00} ms per spawn ({GC.CollectionCount(0) - gc0} gen-0 collections over {spawns})");

        RoomMultiplayerMenu.AllowedWeapons = string.Concat(Enumerable.Range(1, 18).Select(WeaponCodes.Code));
        var loadout = r_PlayerWeaponHelper.Ensure().m_PlayerSelectedGuns;
        loadout.Clear();
        loadout.AddRange(Enumerable.Range(1, 18).Select(WeaponCodes.Code));
        var player = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var rack = player.GetComponentInChildren<WeaponManager>()!;
        // Never released, so the key is held through both the settling frames and the timed ones.
        world.Input.SetKey(KeyCode.M, true);
        // Two simulated seconds go by untimed before the starting index is read.
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        const int frames = 2000;
        var samples = new double[frames];
        int switches = 0, last = rack.index;
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(1f / 60f);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Compares the index once per frame, so several changes within one step count as one
            // switch, and a change that returns to the same index counts as none.
            if (rack.index != last) { switches++; last = rack.index; }
        }
        Array.Sort(samples);
        Console.WriteLine($"one player cycling guns with M held ({switches} switches): mean {samples.Average():0.000} ms, p50 {samples[frames / 2]:0.000} ms, p99 {samples[frames * 99 / 100]:0.000} ms per frame");
    }
}
