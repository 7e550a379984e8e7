/*
 * Compares idle and firing copies for each group size, building a fresh world for every
 * combination so that no state carries over. Each pass spawns the copies, activates one machine
 * gun sync on each, lets the world settle, warms up with the same load it will measure, then times
 * 600 steps.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Weapons;
using Skarnvold.Game.Weapons.Sync;

namespace Skarnvold.Bench;

/// <summary>
/// Frame cost on Royale of other players' copies replaying their machine guns at 20 rounds per
/// second each (harmless rounds, flash, sound), against the same copies standing still.
/// </summary>
[BenchGroup("shotsync")]
public static class ShotSyncBench
{
    public static void Run()
    {
        foreach (int copies in new[] { 1, 9 })
        {
            foreach (bool firing in new[] { false, true })
            {
                using var world = BenchWorlds.DefaultMap();
                var replays = new List<WeaponSync>();
                for (int i = 0; i < copies; i++)
                {
                    var template = world.Resources.Load("Characters/Team1/Swat__SpecialForce_03")!;
                    var body = world.Instantiate(template, new Vector3(i * 2f - 8f, 0f, 0f), Quaternion.Identity);
                    // Takes the first automatic machine gun; First throws if the character has
                    // none.
                    var sync = body.GetComponentsInChildren<WeaponSync>(true)
                        .First(s => s.firstPersonWeapon is { GunType: gunType.MACHINE_GUN, singleFire: false });
                    sync.GameObject.SetActive(true);
                    replays.Add(sync);
                }
                for (int i = 0; i < 30; i++) world.Step(1f / 60f);
                int frame = 0;
                // Sends on frames 0, 3, 6 and so on: at 60 steps a second that makes 20 rounds.
                // When not firing, the check returns before the counter moves.
                void EveryFrame()
                {
                    if (!firing || frame++ % 3 != 0) return;
                    foreach (var r in replays) r.GameObject.SendMessage(WeaponSyncCalls.MachineGun, 1.5f);
                }
                for (int i = 0; i < 120; i++) { EveryFrame(); world.Step(1f / 60f); }
                var samples = new double[600];
                for (int i = 0; i < samples.Length; i++)
                {
                    // Called before the timestamp, so the samples cover the world step and not the
                    // sending of the messages.
                    EveryFrame();
                    long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    world.Step(1f / 60f);
                    samples[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
                Array.Sort(samples);
                Console.WriteLine($"{copies} copies {(firing ? "replaying 20 rounds per second each" : "standing, not firing")} on Royale: {FrameSampler.Describe(samples)}");
            }
        }
    }
}
