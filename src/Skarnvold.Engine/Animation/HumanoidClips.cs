/*
 * Generates keyframed clips for the humanoid skeleton by computing bone angles in code. All hands
 * them out one by one: locomotion and idle clips go through Cycle, which calls a pose function at
 * even steps of one period, while the static poses and one-time actions list their key times
 * directly. Keys name bones through the HumanoidBuilder constants, angles are in degrees, and hip
 * heights are measured from the root. The hold poses are shared between the arm clips and
 * HandToBody, so a held object's aim follows a change to the pose.
 */
using static Skarnvold.Engine.HumanoidBuilder;

namespace Skarnvold.Engine;

/// <summary>
/// The humanoid clip set, made in code: idle, walking four ways, running, crouching (idle and four
/// ways), prone, jump pose, arm poses for guns, pistols and knives, attack, hit reaction and reload.
/// Legs swing forward with negative X rotations; arms likewise.
/// </summary>
public static class HumanoidClips
{
    public const string Idle = "Idle";
    public const string WalkFront = "WalkFront", WalkBack = "WalkBack", WalkLeft = "WalkLeft", WalkRight = "WalkRight";
    public const string RunFront = "RunFront";
    public const string CrouchIdle = "CrouchIdle", CrouchFront = "CrouchFront", CrouchBack = "CrouchBack", CrouchLeft = "CrouchLeft", CrouchRight = "CrouchRight";
    public const string Prone = "Prone", JumpPose = "JumpPose";
    public const string GunIdle = "GunIdle", PistolIdle = "PistolIdle", KnifeIdle = "KnifeIdle";
    public const string Attack = "Attack", React = "React", Reload = "Reload";

    /// <summary>
    /// Number of intervals per loop; Cycle writes one key more than this, 17 in all, to close the
    /// loop.
    /// </summary>
    private const int CycleKeys = 16;

    /// <summary>The right arm of each hold pose: upper arm and forearm, Euler degrees.</summary>
    // Arms turn inward (right arm negative yaw, left positive) so the hands meet on the gun.
    public static readonly (Vector3 Upper, Vector3 Fore) GunHoldR = (new(-30, -15, 0), new(-80, 0, 0));
    /// <summary>
    /// A nearly straight arm: 85 degrees forward from hanging brings the upper arm almost level,
    /// and the elbow adds 5 more.
    /// </summary>
    public static readonly (Vector3 Upper, Vector3 Fore) PistolHoldR = (new(-85, -20, 0), new(-5, 0, 0));
    public static readonly (Vector3 Upper, Vector3 Fore) KnifeHoldR = (new(-40, 10, 0), new(-70, 0, 0));

    /// <summary>
    /// The local rotation that, under the right hand in the given hold, points a held object's
    /// forward where the body faces (the raised arm would otherwise aim it at the sky).
    /// </summary>
    public static Quaternion HandToBody((Vector3 Upper, Vector3 Fore) hold)
        => Quaternion.Inverse(EulerMath.FromEuler(hold.Upper) * EulerMath.FromEuler(hold.Fore));

    /// <summary>
    /// An iterator, so clips are made while the caller enumerates, and each new enumeration makes a
    /// fresh set. Keep the clips rather than calling this again to find one.
    /// </summary>
    public static IEnumerable<AnimationClip> All()
    {
        yield return MakeIdle();
        yield return Walk(WalkFront, 1f, 0f, 1.0f);
        yield return Walk(WalkBack, -1f, 0f, 1.1f);
        yield return Walk(WalkLeft, 0f, -1f, 1.0f);
        yield return Walk(WalkRight, 0f, 1f, 1.0f);
        yield return MakeRun();
        yield return Crouch(CrouchIdle, 0f, 0f);
        yield return Crouch(CrouchFront, 1f, 0f);
        yield return Crouch(CrouchBack, -1f, 0f);
        yield return Crouch(CrouchLeft, 0f, -1f);
        yield return Crouch(CrouchRight, 0f, 1f);
        yield return MakeProne();
        yield return MakeJumpPose();
        // The right arm comes from the shared hold, the left arm is given in place; ArmPose takes
        // right before left.
        yield return ArmPose(GunIdle, GunHoldR.Upper, GunHoldR.Fore, new(-55, 30, 0), new(-40, 0, 0));
        yield return ArmPose(PistolIdle, PistolHoldR.Upper, PistolHoldR.Fore, new(-85, 20, 0), new(-5, 0, 0));
        yield return ArmPose(KnifeIdle, KnifeHoldR.Upper, KnifeHoldR.Fore, new(-10, 0, -8), new(-20, 0, 0));
        yield return MakeAttack();
        yield return MakeReact();
        yield return MakeReload();
    }

    /// <summary>A looping clip keyed at even steps; <paramref name="pose"/> gets each key's time and phase (0 … 2π).</summary>
    public static AnimationClip Cycle(string name, float length, Action<AnimationClip, float, float> pose)
    {
        var clip = new AnimationClip(name, WrapMode.Loop);
        for (int i = 0; i <= CycleKeys; i++)
        {
            // Multiplying before dividing puts the last key exactly at length. For a 1 second clip
            // key 4 falls at 0.25 with phase π/2, a quarter of the way round.
            float t = length * i / CycleKeys;
            // The last key repeats the first exactly so the loop has no seam.
            float phase = i == CycleKeys ? 0f : 2f * MathF.PI * i / CycleKeys;
            pose(clip, t, phase);
        }
        clip.Length = length;
        return clip;
    }

    /// <summary>
    /// A slow breath: chest and arms sway by up to 2 degrees and the hips rise and fall by 0.004
    /// around their 0.98 rest height. The constant leg and spine keys hold those bones straight in
    /// this clip.
    /// </summary>
    private static AnimationClip MakeIdle() => Cycle(Idle, 2.4f, (c, t, p) =>
    {
        float breathe = MathF.Sin(p);
        c.Rotate(Chest, t, new Vector3(-1.5f * breathe, 0, 0));
        c.Rotate(Spine, t, new Vector3(0, 0, 0));
        c.Rotate(UpperArmL, t, new Vector3(2f * breathe, 0, -4f));
        c.Rotate(UpperArmR, t, new Vector3(2f * breathe, 0, 4f));
        c.Rotate(ThighL, t, Vector3.Zero);
        c.Rotate(ThighR, t, Vector3.Zero);
        c.Rotate(ShinL, t, Vector3.Zero);
        c.Rotate(ShinR, t, Vector3.Zero);
        c.Move(Hips, t, new Vector3(0, 0.98f + 0.004f * breathe, 0));
    });

    /// <summary>A walk cycle; <paramref name="forward"/> and <paramref name="side"/> pick the direction.</summary>
    private static AnimationClip Walk(string name, float forward, float side, float length) => Cycle(name, length, (c, t, p) =>
    {
        float s = MathF.Sin(p);
        // A negative forward mirrors the swing, which turns the front walk into the back walk.
        // With forward at 0 the thighs move only sideways.
        float swing = 28f * forward;
        float step = 16f * side;
        // The thighs are in opposite phase for the stride. At p = π/2 with forward 1 the left
        // thigh is at −28, swung ahead, and the right at +28. The sideways term has the same sign
        // on both, so in a sidestep the legs swing together.
        c.Rotate(ThighL, t, new Vector3(-swing * s, 0, step * s));
        c.Rotate(ThighR, t, new Vector3(swing * s, 0, step * s));
        // A quarter period ahead of the thigh, this equals 30·cos(p) with the negative half cut
        // off. The left knee thus bends while its thigh travels in the walking direction and stays
        // straight during the return; the right knee does the same half a period later. Without
        // the cut-off the knee would bend the wrong way.
        c.Rotate(ShinL, t, new Vector3(30f * MathF.Max(0f, MathF.Sin(p + MathF.PI / 2f)), 0, 0));
        c.Rotate(ShinR, t, new Vector3(30f * MathF.Max(0f, MathF.Sin(p - MathF.PI / 2f)), 0, 0));
        c.Rotate(UpperArmL, t, new Vector3(22f * forward * s, 0, -5f));
        c.Rotate(UpperArmR, t, new Vector3(-22f * forward * s, 0, 5f));
        c.Rotate(Chest, t, new Vector3(0, 4f * forward * s, 0));
        // The absolute value gives two dips per cycle, one for each step: 0.955 at p = 0 and π,
        // back to 0.98 at the ends of the swing.
        c.Move(Hips, t, new Vector3(0, 0.98f - 0.025f * MathF.Abs(MathF.Cos(p)), 0));
    });

    private static AnimationClip MakeRun() => Cycle(RunFront, 0.66f, (c, t, p) =>
    {
        float s = MathF.Sin(p);
        // The constant −10 shifts the swing forward, so each thigh moves between −58 and 38
        // degrees.
        c.Rotate(ThighL, t, new Vector3(-48f * s - 10f, 0, 0));
        c.Rotate(ThighR, t, new Vector3(48f * s - 10f, 0, 0));
        // Same timing as the walk, but the knee never straightens fully: it runs from 20 to 75
        // degrees.
        c.Rotate(ShinL, t, new Vector3(20f + 55f * MathF.Max(0f, MathF.Sin(p + MathF.PI / 2f)), 0, 0));
        c.Rotate(ShinR, t, new Vector3(20f + 55f * MathF.Max(0f, MathF.Sin(p - MathF.PI / 2f)), 0, 0));
        c.Rotate(UpperArmL, t, new Vector3(45f * s, 0, -8f));
        c.Rotate(UpperArmR, t, new Vector3(-45f * s, 0, 8f));
        c.Rotate(ForearmL, t, new Vector3(-70f, 0, 0));
        c.Rotate(ForearmR, t, new Vector3(-70f, 0, 0));
        c.Rotate(Spine, t, new Vector3(12f, 0, 0));
        c.Rotate(Chest, t, new Vector3(0, 8f * s, 0));
        c.Move(Hips, t, new Vector3(0, 0.94f + 0.05f * MathF.Abs(MathF.Sin(p)), 0));
    });

    private static AnimationClip Crouch(string name, float forward, float side) => Cycle(name, 1.2f, (c, t, p) =>
    {
        // With no direction the swing is zero, so the idle crouch has identical keys all the way
        // through and holds still.
        float s = forward == 0f && side == 0f ? 0f : MathF.Sin(p);
        c.Move(Hips, t, new Vector3(0, 0.6f, 0));
        // Thigh and knee work against each other: −75 at the hip and 105 at the knee leave the
        // shin leaning 30 degrees back. The hips are lowered to 0.6 to suit the folded legs, so
        // change these values together.
        c.Rotate(ThighL, t, new Vector3(-75f - 18f * forward * s, 0, 10f * side * s));
        c.Rotate(ThighR, t, new Vector3(-75f + 18f * forward * s, 0, 10f * side * s));
        c.Rotate(ShinL, t, new Vector3(105f, 0, 0));
        c.Rotate(ShinR, t, new Vector3(105f, 0, 0));
        c.Rotate(Spine, t, new Vector3(20f, 0, 0));
        c.Rotate(Chest, t, new Vector3(-5f, 0, 0));
    });

    private static AnimationClip MakeProne()
    {
        var c = new AnimationClip(Prone, WrapMode.Loop);
        // Two equal keys make a still pose that spans one second.
        foreach (float t in new[] { 0f, 1f })
        {
            c.Move(Hips, t, new Vector3(0, 0.16f, 0));
            // Turning the hips tips the whole body onto its front, as the other bones hang from
            // them. The neck bends back by 70 to lift the face, and the arms at −150 reach past
            // the head.
            c.Rotate(Hips, t, new Vector3(88f, 0, 0));
            c.Rotate(Neck, t, new Vector3(-70f, 0, 0));
            c.Rotate(ThighL, t, new Vector3(0, 0, -8f));
            c.Rotate(ThighR, t, new Vector3(0, 0, 8f));
            c.Rotate(UpperArmL, t, new Vector3(-150f, 0, -10f));
            c.Rotate(UpperArmR, t, new Vector3(-150f, 0, 10f));
        }
        return c;
    }

    private static AnimationClip MakeJumpPose()
    {
        // Clamping keeps the last key in force, so the tuck stays for as long as the jump lasts.
        var c = new AnimationClip(JumpPose, WrapMode.ClampForever);
        // Here k is the share of the full pose, from standing to fully tucked in a quarter of a
        // second. The legs are deliberately uneven, −50 on the left thigh and −20 on the right.
        foreach (var (t, k) in new[] { (0f, 0f), (0.25f, 1f) })
        {
            c.Rotate(ThighL, t, new Vector3(-50f * k, 0, 0));
            c.Rotate(ThighR, t, new Vector3(-20f * k, 0, 0));
            c.Rotate(ShinL, t, new Vector3(70f * k, 0, 0));
            c.Rotate(ShinR, t, new Vector3(40f * k, 0, 0));
            c.Rotate(UpperArmL, t, new Vector3(-30f * k, 0, -25f * k));
            c.Rotate(UpperArmR, t, new Vector3(-30f * k, 0, 25f * k));
        }
        return c;
    }

    /// <summary>A held arm pose (looped, meant for an upper-body layer masked to the shoulders).</summary>
    private static AnimationClip ArmPose(string name, Vector3 upperR, Vector3 foreR, Vector3 upperL, Vector3 foreL)
    {
        var c = new AnimationClip(name, WrapMode.Loop);
        foreach (float t in new[] { 0f, 1f })
        {
            c.Rotate(UpperArmR, t, upperR);
            c.Rotate(ForearmR, t, foreR);
            c.Rotate(UpperArmL, t, upperL);
            c.Rotate(ForearmL, t, foreL);
        }
        return c;
    }

    private static AnimationClip MakeAttack()
    {
        var c = new AnimationClip(Attack, WrapMode.Once);
        // Raise and strike are separate weights, blended into each angle. At 0.25 the upper arm is
        // at −150; at 0.45 it is −150·0.2 − 60 = −90, while the spine goes from −8 to 16.4. Both
        // weights end at zero, which returns the arms and spine to their starting angles.
        foreach (var (t, raise, strike) in new[] { (0f, 0f, 0f), (0.25f, 1f, 0f), (0.45f, 0.2f, 1f), (0.8f, 0f, 0f) })
        {
            c.Rotate(UpperArmR, t, new Vector3(-150f * raise - 60f * strike, 0, 10f));
            c.Rotate(ForearmR, t, new Vector3(-60f * raise, 0, 0));
            c.Rotate(UpperArmL, t, new Vector3(-40f * raise - 30f * strike, 0, -10f));
            c.Rotate(Spine, t, new Vector3(-8f * raise + 18f * strike, 0, 0));
        }
        return c;
    }

    private static AnimationClip MakeReact()
    {
        var c = new AnimationClip(React, WrapMode.Once);
        // A sharp jolt: full strength after 0.1 seconds, then a slower return to zero by 0.45.
        foreach (var (t, k) in new[] { (0f, 0f), (0.1f, 1f), (0.45f, 0f) })
        {
            c.Rotate(Spine, t, new Vector3(-18f * k, 0, 6f * k));
            c.Rotate(Neck, t, new Vector3(-20f * k, 0, 0));
            c.Rotate(UpperArmL, t, new Vector3(-20f * k, 0, -30f * k));
            c.Rotate(UpperArmR, t, new Vector3(-20f * k, 0, 30f * k));
        }
        return c;
    }

    private static AnimationClip MakeReload()
    {
        var c = new AnimationClip(Reload, WrapMode.Once);
        // The left hand leaves the weapon by 0.3, stays away until 0.9 because both keys have k =
        // 1, and is back at 1.2.
        foreach (var (t, k) in new[] { (0f, 0f), (0.3f, 1f), (0.9f, 1f), (1.2f, 0f) })
        {
            // The same value at each key keeps the right arm still, holding the weapon while the
            // left arm moves.
            c.Rotate(UpperArmR, t, new Vector3(-70f, 20f, 0));
            c.Rotate(ForearmR, t, new Vector3(-40f, 0, 0));
            // At k = 1 the upper arm drops from −75 to −30 and the elbow bends from −50 to −90.
            c.Rotate(UpperArmL, t, new Vector3(-75f + 45f * k, -35f + 20f * k, 0));
            c.Rotate(ForearmL, t, new Vector3(-50f - 40f * k, 0, 0));
        }
        return c;
    }
}
