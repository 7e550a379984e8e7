/*
 * Checks how a character owned by someone else moves before network data arrives, and how the
 * head-look controller bends bone chains toward a target. The puppet test builds a template with a
 * network view and steps it toward its default position. The head-look tests share Rig, a small
 * hand-made skeleton, and compare bone directions before and after stepping. The last two tests
 * call the controller's static angle functions directly, with no world.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Player.Network;
using Skarnvold.Net;

namespace Skarnvold.Game.Tests.Replication;

public class PuppetAndHeadLookTests
{
    /// <summary>
    /// With a parent the position is relative to it; with null the bone is a root and the same
    /// vector is its world position.
    /// </summary>
    private static GameObject Bone(World w, string name, Transform? parent, Vector3 local)
    {
        var go = new GameObject(w, name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        return go;
    }

    [Fact]
    public void APuppetEasesTowardFarBelowTheMapBeforeItsFirstStreamItem()
    {
        using var world = new World(new WorldOptions { Name = "puppet", LogToConsole = false });
        using var scope = world.Enter();
        GameSetup.Configure(world);
        string path = CharacterTemplates.Paths.First();
        var original = world.Resources.Load(path)!;
        // A copy someone else owns: a view with no room client is never ours.
        var template = new ObjectTemplate("puppet", root =>
        {
            // The view goes on before the character is built, so the character's own components
            // are added to a root that already has it.
            root.AddComponent<NetView>();
            original.Build(root);
        });
        var go = world.Instantiate(template, new Vector3(4f, 2f, -3f), Quaternion.Identity);
        var pnc = go.GetComponent<PlayerNetworkController>()!;
        Assert.Equal(new Vector3(0f, -100f, 0f), pnc.correctPlayerPos);

        // With 0.4 covered in 0.05 s, y goes from 2 to -38.8, x from 4 to 2.4 and z from -3 to
        // -1.8.
        world.Step(0.05f);
        // One frame of 0.05 s covers 0.4 of the way.
        var expected = Vector3.Lerp(new Vector3(4f, 2f, -3f), new Vector3(0f, -100f, 0f), 0.4f);
        Assert.True(Vector3.Distance(expected, go.Transform.Position) < 1e-3f, $"at {go.Transform.Position}, expected {expected}");
        Assert.Equal(PlayerNetworkController.RemoteTag, go.Tag);
        Assert.True(pnc.IsSpawnProtected, "a puppet counts as protected until its owner says otherwise");
        Assert.NotNull(go.GetComponentInChildren<HeadLookController>());
        Assert.False(pnc.drawPlayerName!.Enabled);
        // Each frame leaves 0.6 of the remaining distance, so 30 more frames shrink 102 m to far
        // below a millimetre.
        for (int i = 0; i < 30; i++) world.Step(0.05f);
        Assert.True(go.Transform.Position.Y < -99f);
    }

    /// <summary>A spine of four bones, an arm hanging off the chest, and a target off to the right and above.</summary>
    private static (World World, HeadLookController Look, Transform Head, Transform Arm, Transform Hand) Rig()
    {
        // The caller owns the returned world and must dispose it. The scope entered here ends on
        // return, so each test enters the world again before stepping.
        var world = new World(new WorldOptions { Name = "head look", LogToConsole = false });
        using var scope = world.Enter();
        var root = Bone(world, "root", null, Vector3.Zero);
        var spine = Bone(world, "spine", root.Transform, new Vector3(0f, 1f, 0f));
        var chest = Bone(world, "chest", spine.Transform, new Vector3(0f, 0.3f, 0f));
        var neck = Bone(world, "neck", chest.Transform, new Vector3(0f, 0.3f, 0f));
        var head = Bone(world, "head", neck.Transform, new Vector3(0f, 0.1f, 0f));
        Bone(world, "top", head.Transform, new Vector3(0f, 0.2f, 0f));
        var arm = Bone(world, "arm", chest.Transform, new Vector3(0.2f, 0.2f, 0f));
        var hand = Bone(world, "hand", arm.Transform, new Vector3(0f, -0.5f, 0f));
        var target = Bone(world, "target", null, new Vector3(5f, 3f, 5f));
        var look = root.AddComponent<HeadLookController>();
        look.target = target.Transform;
        // Nothing animates these bones; the chain goes back to its rest pose each frame as an animation would put it.
        look.overrideAnimation = true;
        // Two chains of two bones each, spine to chest and neck to head. The arm hangs off the
        // chest, so bending the first chain would carry it along.
        look.segments =
        [
            new() { firstTransform = spine.Transform, lastTransform = chest.Transform },
            new() { firstTransform = neck.Transform, lastTransform = head.Transform },
        ];
        // Effect 0 asks for the arm's direction to be kept; tests that want another share change
        // it before the first step.
        look.nonAffectedJoints = [new() { joint = arm.Transform, effect = 0f }];
        return (world, look, head.Transform, arm.Transform, hand.Transform);
    }

    [Fact]
    public void HeadLookBendsTowardTheTargetButNotInAFrameOfZeroTimeAndAJointOfEffectZeroKeepsItsDirection()
    {
        var (world, look, head, arm, hand) = Rig();
        using var _ = world;
        using var scope = world.Enter();
        // Both references are taken before the first step, while the skeleton is still in its rest
        // pose.
        var headPose = head.Rotation;
        var armDir = Vector3.Normalize(hand.Position - arm.Position);

        // A step of zero time still sets up the chain lengths, but must add no bend, so the angles
        // stay at exactly 0.
        world.Step(0f);
        Assert.Equal(2, look.segments[0].chainLength);
        Assert.Equal(2, look.segments[1].chainLength);
        Assert.Equal(headPose, head.Rotation);
        Assert.Equal(0f, look.segments[0].angleH);

        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        // The head turned toward the target, right (positive about up) and up.
        Assert.True(look.segments[1].angleH > 10f, $"angleH {look.segments[1].angleH}");
        Assert.True(EulerMath.Angle(headPose, head.Rotation) > 10f);
        var face = Vector3.Transform(Vector3.UnitZ, head.Rotation);
        Assert.True(face.X > 0.2f, $"facing {face}");
        // The chest bent, but the arm points as the pose left it.
        float kept = Vector3.Dot(armDir, Vector3.Normalize(hand.Position - arm.Position));
        // A cosine of 0.9999 allows the arm to turn by about 0.8 degrees.
        Assert.True(kept > 0.9999f, $"arm turned: cos {kept}");

        // A frame of zero time leaves the bent pose as it is.
        var bent = head.Rotation;
        // Equality is exact: the bend already reached must be applied again unchanged, neither
        // lost nor added to.
        world.Step(0f);
        Assert.Equal(bent, head.Rotation);
    }

    [Fact]
    public void BonesNoClipPosesAgainSettleInsteadOfBendingFurtherEachFrame()
    {
        (Quaternion Head, Quaternion Arm) Settled(bool overrideAnimation, int frames)
        {
            var (world, look, head, arm, _) = Rig();
            using var __ = world;
            using var scope = world.Enter();
            // With the override on, bones return to rest before each bend. With it off, a frame
            // starts from the last one's result, so the bend could pile up.
            look.overrideAnimation = overrideAnimation;
            // A partial effect also tests the arm's correction, which could pile up in the same
            // way as the bend.
            look.nonAffectedJoints[0].effect = 0.3f;
            for (int i = 0; i < frames; i++) world.Step(1f / 60f);
            return (head.Rotation, arm.Rotation);
        }
        var reference = Settled(true, 240);
        // Comparing after 4 s and again after 10 s tells a settled pose from one that is slowly
        // drifting.
        foreach (var frames in new[] { 240, 600 })
        {
            var free = Settled(false, frames);
            Assert.True(EulerMath.Angle(reference.Head, free.Head) < 0.5f, $"head off by {EulerMath.Angle(reference.Head, free.Head)} after {frames} frames");
            Assert.True(EulerMath.Angle(reference.Arm, free.Arm) < 0.5f, $"arm off by {EulerMath.Angle(reference.Arm, free.Arm)} after {frames} frames");
        }
    }

    [Fact]
    public void AJointOfFullEffectFollowsTheBend()
    {
        var (world, look, _, arm, hand) = Rig();
        using var __ = world;
        using var scope = world.Enter();
        look.nonAffectedJoints[0].effect = 1f;
        var armDir = Vector3.Normalize(hand.Position - arm.Position);
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        // This is the counterpart to effect 0: the arm must turn by more than about 2.6 degrees
        // with the chest.
        Assert.True(Vector3.Dot(armDir, Vector3.Normalize(hand.Position - arm.Position)) < 0.999f);
    }

    [Theory]
    // angle, threshold, multiplier, max difference, max bend → bent angle
    [InlineData(10f, 0f, 0.6f, 30f, 80f, 6f)]
    [InlineData(-10f, 0f, 0.6f, 30f, 80f, -6f)]
    [InlineData(60f, 0f, 0.6f, 30f, 80f, 36f)]
    [InlineData(100f, 0f, 0.6f, 30f, 80f, 70f)]
    [InlineData(170f, 0f, 0.6f, 30f, 80f, 80f)]
    [InlineData(10f, 5f, 0.6f, 30f, 80f, 3f)]
    [InlineData(10f, 0f, -0.6f, 30f, 80f, -6f)]
    public void BendingFollowsThresholdShareAndLimits(float a, float threshold, float multiplier, float maxDiff, float maxBend, float expected)
    {
        var segment = new HeadLookController.BendingSegment
        {
            thresholdAngleDifference = threshold, bendingMultiplier = multiplier, maxAngleDifference = maxDiff, maxBendingAngle = maxBend,
        };
        // The bend is the larger of two amounts, capped by the maximum. For 60 the share 36 beats
        // 60 - 30; for 100 the excess 70 beats 60; for 170 the excess 140 is cut to 80. A
        // threshold is taken off first: (10 - 5) * 0.6 = 3.
        Assert.Equal(expected, HeadLookController.BentAngle(a, segment), 3);
    }

    [Fact]
    public void AngleAroundAnAxisIsSignedAndZeroForDegenerateInput()
    {
        // Turning from +Z to +X about +Y counts as positive, and swapping the two directions flips
        // the sign.
        Assert.Equal(90f, HeadLookController.AngleAroundAxis(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, HeadLookController.AngleAroundAxis(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 3);
        // Height along the axis does not count.
        Assert.Equal(45f, HeadLookController.AngleAroundAxis(Vector3.UnitZ, new Vector3(1f, 7f, 1f), Vector3.UnitY), 3);
        // A direction parallel to the axis has nothing left once its height is removed, so the
        // angle must be exactly 0 and not NaN.
        Assert.Equal(0f, HeadLookController.AngleAroundAxis(Vector3.UnitY, Vector3.UnitX, Vector3.UnitY));
    }
}
