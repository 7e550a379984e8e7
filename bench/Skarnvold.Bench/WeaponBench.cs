/*
 * Times world steps under fire. Each bullet case builds its own world and a Refill function that
 * tops the bullets up to a set number; Report calls it before each step but outside the timed
 * part, so spawning isn't in the samples. The gun case holds the fire key down instead and passes
 * no per-frame action.
 */
using System.Diagnostics;
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Projectiles;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Bench;

/// <summary>
/// Frame cost of bullets in flight on the Royale map (one ray per bullet per frame), and of a
/// held machine gun with its per-frame sight ray, shots and impact marks.
/// </summary>
[BenchGroup("weapons")]
public static class WeaponBench
{
    public static void Run()
    {
        // Pitch is the y part of the direction before normalising, with x and z between -0.5 and
        // 0.5. At -0.05, a bullet starting 1.5 up with a sideways part of 0.5 meets level ground
        // at height 0 after 15 units.
        foreach (var (count, pitch, label) in new[] { (1000, 0.6f, "1000 bullets in flight toward the sky (no hits)"), (100, -0.05f, "100 bullets kept in flight, about 30 ground impacts per frame"), (1000, -0.05f, "1000 bullets kept in flight, about 280 ground impacts per frame") })
        {
            using var world = BenchWorlds.DefaultMap();
            var bullet = world.Resources.Load(ProjectileTemplates.BulletPath)!;
            var random = new Random(3);
            var spawns = new List<Bullet>();
            void Refill()
            {
                // Bullets whose game object is gone are dropped first, or they would count towards
                // the total and never be replaced.
                spawns.RemoveAll(b => !b.GameObject);
                while (spawns.Count < count)
                {
                    var from = new Vector3(random.NextSingle() * 40f - 20f, 1.5f, random.NextSingle() * 40f - 20f);
                    var dir = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, pitch, random.NextSingle() - 0.5f));
                    var go = world.Instantiate(bullet, from, EulerMath.LookRotation(dir, Vector3.UnitY));
                    spawns.Add(go.GetComponent<Bullet>()!);
                }
            }
            Report(label + " on Royale", world, Refill);
        }

        using (var world = BenchWorlds.DefaultMap())
        {
            var template = world.Resources.Load("Characters/Team1/Swat__SpecialForce_03")!;
            var player = world.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity);
            world.Run(30);
            var gun = player.GetComponentInChildren<WeaponManager>(true)!.SelectedWeapon!;
            // The 720 steps of 1/60 s in Report, at one shot per 0.05 s, use about 240 rounds, so
            // the clip can't run dry while measuring.
            gun.machineGun.bulletsPerClip = gun.machineGun.bulletsLeft = 1_000_000;
            gun.machineGun.fireRate = 0.05f;
            gun.singleFire = false;
            world.Input.SetKey(KeyCode.Mouse0, true);
            Report("a held gun at 20 rounds per second", world, null);
        }
    }


    private static void Report(string what, World world, Action? everyFrame)
    {
        for (int i = 0; i < 120; i++)
        {
            everyFrame?.Invoke();
            world.Step(1f / 60f);
        }
        const int frames = 600;
        var samples = new double[frames];
        // The count spans the whole loop, so garbage from everyFrame can show up here although its
        // time doesn't.
        long gc0 = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            everyFrame?.Invoke();
            long t0 = Stopwatch.GetTimestamp();
            world.Step(1f / 60f);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(samples);
        Console.WriteLine($"{what}: mean {samples.Average():0.000} ms, p50 {samples[frames / 2]:0.000} ms, p99 {samples[frames * 99 / 100]:0.000} ms per frame, {GC.CollectionCount(0) - gc0} gen-0 collections");
    }
}
