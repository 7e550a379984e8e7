/*
 * Builds the key-framed clips that move the bots: cyclic walks and runs, and single-pass swipes,
 * aims, reloads and flinches. The cyclic ones pass a pose callback through Cycle, which keys the
 * bones for a time t and a phase p in radians, with Legs and GunArms as shared parts of the pose.
 * The others step through a small table of length fractions and weights. No clip is kept here:
 * each call makes a new one, and BotTemplates.ClipSet does the caching.
 */
using System.Numerics;
using Skarnvold.Engine;
using static Skarnvold.Engine.HumanoidBuilder;

namespace Skarnvold.Game.Content.Bots;

/// <summary>
/// The bots' own clips on the humanoid skeleton. A bot plays one clip at a time, so a soldier's
/// walk and run carry the gun hold in the arms, and a zombie's walk reaches forward.
/// </summary>
public static class BotAnimations
{
    /// <summary>
    /// Left half of the gun hold; the right half is HumanoidClips.GunHoldR. SoldierReload writes
    /// the same angles out as its rest pose, so change both together.
    /// </summary>
    private static readonly (Vector3 Upper, Vector3 Fore) GunLeft = (new(-55, 30, 0), new(-40, 0, 0));

    private static AnimationClip Cycle(string name, float length, Action<AnimationClip, float, float> pose) => HumanoidClips.Cycle(name, length, pose);

    /// <summary>
    /// The thighs swing in opposite phase, and a knee bends only while its own leg comes forward.
    /// At p = 0 both thighs are at 0, the left shin is bent by the full knee angle and the right is
    /// straight; at p = π/2 the thighs are at -swing and +swing and both shins are straight.
    /// </summary>
    private static void Legs(AnimationClip c, float t, float p, float swing, float knee, float hips)
    {
        float s = MathF.Sin(p);
        c.Rotate(ThighL, t, new Vector3(-swing * s, 0, 0));
        c.Rotate(ThighR, t, new Vector3(swing * s, 0, 0));
        c.Rotate(ShinL, t, new Vector3(knee * MathF.Max(0f, MathF.Sin(p + MathF.PI / 2f)), 0, 0));
        c.Rotate(ShinR, t, new Vector3(knee * MathF.Max(0f, MathF.Sin(p - MathF.PI / 2f)), 0, 0));
        // Dips twice a cycle: 0.03 lower as the thighs pass each other, full height when they are
        // furthest apart.
        c.Move(Hips, t, new Vector3(0, hips - 0.03f * MathF.Abs(MathF.Cos(p)), 0));
    }

    /// <summary>
    /// The sway goes to both upper arms alike, so the two hands keep their places on the gun.
    /// </summary>
    private static void GunArms(AnimationClip c, float t, float sway = 0f)
    {
        c.Rotate(UpperArmR, t, HumanoidClips.GunHoldR.Upper + new Vector3(sway, 0, 0));
        c.Rotate(ForearmR, t, HumanoidClips.GunHoldR.Fore);
        c.Rotate(UpperArmL, t, GunLeft.Upper + new Vector3(sway, 0, 0));
        c.Rotate(ForearmL, t, GunLeft.Fore);
    }

    /// <summary>A shambling walk with both arms reaching forward; <paramref name="limp"/> drags one leg.</summary>
    public static AnimationClip ZombieWalk(string name, float length, float limp) => Cycle(name, length, (c, t, p) =>
    {
        float s = MathF.Sin(p);
        Legs(c, t, p, 22f, 25f, 0.96f);
        // Keys the right thigh again at the time Legs just used, so it has to follow that call. A
        // limp of 0 repeats the value from Legs, 0.7 leaves a swing of 6.6 degrees, and 1 leaves
        // none, only a 4 degree turn outward.
        c.Rotate(ThighR, t, new Vector3(22f * s * (1f - limp), 0, 4f * limp));
        c.Rotate(UpperArmL, t, new Vector3(-80f + 6f * s, 0, -6f));
        c.Rotate(UpperArmR, t, new Vector3(-75f - 6f * s, 0, 6f));
        c.Rotate(ForearmL, t, new Vector3(-10f, 0, 0));
        c.Rotate(ForearmR, t, new Vector3(-15f, 0, 0));
        c.Rotate(Spine, t, new Vector3(14f, 0, 6f * limp * s));
        c.Rotate(Neck, t, new Vector3(-12f, 8f * s, 10f * limp));
    });

    /// <summary>A bent-over sprint with clawing arms.</summary>
    public static AnimationClip ZombieRun(string name) => Cycle(name, 0.6f, (c, t, p) =>
    {
        float s = MathF.Sin(p);
        Legs(c, t, p, 46f, 70f, 0.92f);
        // Each arm swings against the leg on its own side: at s = 1 the left arm is at -20 and the
        // right at -100, while the left thigh is at -46.
        c.Rotate(UpperArmL, t, new Vector3(-60f + 40f * s, 0, -12f));
        c.Rotate(UpperArmR, t, new Vector3(-60f - 40f * s, 0, 12f));
        c.Rotate(ForearmL, t, new Vector3(-40f, 0, 0));
        c.Rotate(ForearmR, t, new Vector3(-40f, 0, 0));
        c.Rotate(Spine, t, new Vector3(28f, 0, 0));
        c.Rotate(Neck, t, new Vector3(-25f, 0, 0));
    });

    /// <summary>Both arms thrown forward and down; the blow lands around 45 % of the clip.</summary>
    public static AnimationClip ZombieSwipe(string name, float length, bool leftFirst)
    {
        var c = new AnimationClip(name, WrapMode.Once);
        // Columns are the fraction of the length, the wind-up and the blow. ClipSet's
        // secondsToDoAttack must follow the 0.45 row: a 0.9 s clip strikes at 0.405 s.
        foreach (var (f, raise, strike) in new[] { (0f, 0f, 0f), (0.3f, 1f, 0f), (0.45f, 0.2f, 1f), (1f, 0f, 0f) })
        {
            float t = f * length;
            // Changes how far each arm goes, not when: at the top of the wind-up the leading arm
            // reaches -150 and the other -122.
            float lead = leftFirst ? 1f : 0.6f, follow = leftFirst ? 0.6f : 1f;
            c.Rotate(UpperArmL, t, new Vector3(-80f - 70f * raise * lead + 40f * strike * lead, 0, -10f));
            c.Rotate(UpperArmR, t, new Vector3(-80f - 70f * raise * follow + 40f * strike * follow, 0, 10f));
            c.Rotate(ForearmL, t, new Vector3(-30f * raise, 0, 0));
            c.Rotate(ForearmR, t, new Vector3(-30f * raise, 0, 0));
            c.Rotate(Spine, t, new Vector3(8f - 10f * raise + 30f * strike, 0, 0));
            c.Move(Hips, t, new Vector3(0, 0.96f, 0.08f * strike));
        }
        return c;
    }

    /// <summary>A walk with the gun held at the shoulder.</summary>
    public static AnimationClip SoldierWalk(string name, float length) => Cycle(name, length, (c, t, p) =>
    {
        Legs(c, t, p, 26f, 30f, 0.98f);
        // Twice the phase, so the gun bobs once per step and not once per pair of steps.
        GunArms(c, t, 2f * MathF.Sin(2f * p));
        c.Rotate(Chest, t, new Vector3(0, 3f * MathF.Sin(p), 0));
    });

    /// <summary>
    /// The gun rides lower than in the walk: the sway runs from 4 to 16 degrees around an offset of
    /// 10, where the walk keeps within 2 of the hold.
    /// </summary>
    public static AnimationClip SoldierRun(string name) => Cycle(name, 0.66f, (c, t, p) =>
    {
        Legs(c, t, p, 46f, 65f, 0.94f);
        GunArms(c, t, 6f * MathF.Sin(2f * p) + 10f);
        c.Rotate(Spine, t, new Vector3(12f, 0, 0));
    });

    /// <summary>Standing aim: the gun comes up, holds, and kicks a little on each round.</summary>
    public static AnimationClip SoldierAim(string name, float length)
    {
        var c = new AnimationClip(name, WrapMode.ClampForever);
        // Two kicks, at 0.45 and 0.75 of the length, whatever BulletsPerSpree says. The gun is in
        // the full hold from the first key, and ClampForever keeps the last pose after the end.
        foreach (var (f, kick) in new[] { (0f, 0f), (0.3f, 0f), (0.45f, 1f), (0.6f, 0f), (0.75f, 1f), (1f, 0f) })
        {
            float t = f * length;
            c.Rotate(UpperArmR, t, HumanoidClips.GunHoldR.Upper + new Vector3(-4f * kick, 0, 0));
            c.Rotate(ForearmR, t, HumanoidClips.GunHoldR.Fore);
            c.Rotate(UpperArmL, t, GunLeft.Upper + new Vector3(-4f * kick, 0, 0));
            c.Rotate(ForearmL, t, GunLeft.Fore);
            c.Rotate(Spine, t, new Vector3(-3f * kick, 0, 0));
            c.Rotate(ThighL, t, new Vector3(-10f, 0, -4f));
            c.Rotate(ThighR, t, new Vector3(8f, 0, 4f));
        }
        return c;
    }

    /// <summary>The left hand goes down to the magazine and back.</summary>
    public static AnimationClip SoldierReload(string name, float length)
    {
        var c = new AnimationClip(name, WrapMode.Once);
        foreach (var (f, k) in new[] { (0f, 0f), (0.25f, 1f), (0.75f, 1f), (1f, 0f) })
        {
            float t = f * length;
            c.Rotate(UpperArmR, t, HumanoidClips.GunHoldR.Upper + new Vector3(25f * k, 0, 0));
            c.Rotate(ForearmR, t, HumanoidClips.GunHoldR.Fore);
            // With k = 0 this is GunLeft, so the clip starts and ends in the hold; with k = 1 the
            // upper arm is at (-15, 10, 0) and the forearm at -90.
            c.Rotate(UpperArmL, t, new Vector3(-55f + 40f * k, 30f - 20f * k, 0));
            c.Rotate(ForearmL, t, new Vector3(-40f - 50f * k, 0, 0));
            c.Rotate(Neck, t, new Vector3(15f * k, 0, 0));
        }
        return c;
    }

    /// <summary>A flinch back from a hit; soldiers keep the gun in hand.</summary>
    public static AnimationClip Flinch(string name, float length, bool gun)
    {
        var c = new AnimationClip(name, WrapMode.Once);
        // A fast jerk and a slow return: in a 0.5 s clip the peak comes at 0.1 s.
        foreach (var (f, k) in new[] { (0f, 0f), (0.2f, 1f), (1f, 0f) })
        {
            float t = f * length;
            c.Rotate(Spine, t, new Vector3(-20f * k, 0, 8f * k));
            c.Rotate(Neck, t, new Vector3(-25f * k, 0, 0));
            if (gun) GunArms(c, t, 20f * k);
            else
            {
                c.Rotate(UpperArmL, t, new Vector3(-30f * k, 0, -35f * k));
                c.Rotate(UpperArmR, t, new Vector3(-30f * k, 0, 35f * k));
            }
        }
        return c;
    }
}
