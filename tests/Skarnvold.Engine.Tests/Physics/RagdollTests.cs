/*
 * Checks that a skeleton of plain transforms can be turned into a physics ragdoll. Humanoid
 * describes the bones and Skeleton builds the matching transforms, and Ragdoll.Build pairs the two
 * by name. One test drops the result on a floor and steps the scene for three simulated seconds,
 * then freezes it. The others cover a bone the skeleton lacks and copying a pose between two
 * skeletons. Names in Humanoid and Skeleton must stay in step, or bodies go missing and the counts
 * fail.
 */
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.PhysicsTests;

public class RagdollTests
{
    /// <summary>
    /// Each parent stands earlier in the list than its children, and the pelvis, with no parent, is
    /// the root. Only the bones at the end of a chain (head, forearms, shins) give a Length, as no
    /// child bone marks where they stop.
    /// </summary>
    private static readonly RagdollBone[] Humanoid =
    [
        new("pelvis", null, 0.15f, Mass: 10f),
        new("spine", "pelvis", 0.14f, Mass: 10f, SwingLimit: 30f),
        new("head", "spine", 0.12f, Mass: 4f, SwingLimit: 40f, Length: 0.25f),
        new("armL", "spine", 0.06f, Mass: 2f, SwingLimit: 80f),
        new("forearmL", "armL", 0.05f, Mass: 1.5f, SwingLimit: 60f, Length: 0.3f),
        new("armR", "spine", 0.06f, Mass: 2f, SwingLimit: 80f),
        new("forearmR", "armR", 0.05f, Mass: 1.5f, SwingLimit: 60f, Length: 0.3f),
        new("thighL", "pelvis", 0.08f, Mass: 5f, SwingLimit: 70f),
        new("shinL", "thighL", 0.06f, Mass: 3f, SwingLimit: 60f, Length: 0.45f),
        new("thighR", "pelvis", 0.08f, Mass: 5f, SwingLimit: 70f),
        new("shinR", "thighR", 0.06f, Mass: 3f, SwingLimit: 60f, Length: 0.45f),
    ];

    /// <summary>A standing skeleton of plain transforms, feet at the root's position.</summary>
    private static Transform Skeleton(Vector3 at)
    {
        var root = new GameObject("ragdollRoot");
        root.Transform.Position = at;
        // The bone is parented before its LocalPosition is set, so the offset counts from the
        // parent: the pelvis ends up 1 m above the root, the spine 1.2 m and the head 1.65 m.
        Transform Bone(string name, Transform parent, Vector3 local)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = local;
            return go.Transform;
        }
        var pelvis = Bone("pelvis", root.Transform, new Vector3(0, 1.0f, 0));
        var spine = Bone("spine", pelvis, new Vector3(0, 0.2f, 0));
        var head = Bone("head", spine, new Vector3(0, 0.45f, 0));
        var armL = Bone("armL", spine, new Vector3(-0.2f, 0.4f, 0));
        // A quarter turn about Z points the forearm's own +Y outwards along the arm (−X here, +X
        // on the right). The shins get a half turn, so their +Y points down.
        Bone("forearmL", armL, new Vector3(-0.3f, 0, 0)).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var armR = Bone("armR", spine, new Vector3(0.2f, 0.4f, 0));
        Bone("forearmR", armR, new Vector3(0.3f, 0, 0)).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        var thighL = Bone("thighL", pelvis, new Vector3(-0.1f, -0.05f, 0));
        Bone("shinL", thighL, new Vector3(0, -0.45f, 0)).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var thighR = Bone("thighR", pelvis, new Vector3(0.1f, -0.05f, 0));
        Bone("shinR", thighR, new Vector3(0, -0.45f, 0)).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        _ = head;
        return root.Transform;
    }

    [Fact]
    public void RagdollDroppedFromTwoMetresComesToRestWithoutExplodingOrSinking()
    {
        using var s = new PhysicsScene();
        // The box is 1 m thick and centred at −0.5, which puts its top at y = 0, the level the
        // sinking check relies on.
        s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var root = Skeleton(new Vector3(0, 2f, 0));
        var ragdoll = Ragdoll.Build(root, Humanoid, initialVelocity: new Vector3(1.5f, 0, 0));
        Assert.Equal(11, ragdoll.Bodies.Count);
        // Ten of the eleven bones have a parent, so 30 means three joints for each link.
        Assert.Equal(30, ragdoll.JointCount);
        Assert.Empty(s.World.Log.Errors);

        float worstSpeed = 0f;
        for (int i = 0; i < 150; i++) // 3 s
        {
            s.Steps(1);
            // The peak is taken after each step, because a solver that blows up briefly could be
            // calm again by the end.
            worstSpeed = MathF.Max(worstSpeed, ragdoll.MaxSpeed);
        }
        Assert.True(ragdoll.MaxSpeed < 0.15f, $"still moving at {ragdoll.MaxSpeed:0.00} m/s after 3 s");
        // A free fall from the head's starting height of 3.65 m at 9.81 m/s² ends near 8.5 m/s, so
        // 12 leaves room for whipping limbs but not for an explosion.
        Assert.True(worstSpeed < 12f, $"a part reached {worstSpeed:0.0} m/s");
        foreach (var (name, rb) in ragdoll.Bodies)
        {
            var p = rb.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), name);
            Assert.True(p.Y > -0.05f, $"{name} sank to {p.Y:0.00}");
            Assert.True(p.Y < 0.8f, $"{name} did not come down: {p.Y:0.00}");
            Assert.True(new Vector2(p.X, p.Z).Length() < 4f, $"{name} flew to {p}"); // a body tipping over with 1.5 m/s lands a few metres on
        }
        // Joined parts stay joined.
        foreach (var b in Humanoid.Where(b => b.Parent is not null))
        {
            // In the starting pose the widest gap between joined bones is 0.45 m, so 0.8 allows
            // some stretch and tumbling.
            float gap = Vector3.Distance(ragdoll.Bodies[b.Name].Transform.Position, ragdoll.Bodies[b.Parent!].Transform.Position);
            Assert.True(gap < 0.8f, $"{b.Name} drifted {gap:0.00} m from {b.Parent}");
        }

        ragdoll.SetKinematic(true);
        var frozen = ragdoll.Bodies["head"].Transform.Position;
        s.Steps(20);
        // Exact equality is intended: a kinematic body must not drift at all over the 20 steps.
        Assert.Equal(frozen, ragdoll.Bodies["head"].Transform.Position);
    }

    [Fact]
    public void MissingBonesAreSkippedWithALogLine()
    {
        using var s = new PhysicsScene();
        var root = Skeleton(Vector3.Zero);
        var ragdoll = Ragdoll.Build(root, [.. Humanoid, new RagdollBone("tail", "pelvis", 0.05f)]);
        Assert.Equal(11, ragdoll.Bodies.Count);
        Assert.Contains(s.World.Log.Errors, l => l.Text.Contains("tail"));
    }

    [Fact]
    public void CopyPoseTakesOverLocalPosesByName()
    {
        using var s = new PhysicsScene();
        var a = Skeleton(Vector3.Zero);
        var b = Skeleton(new Vector3(5, 0, 0));
        a.FindDeep("armL")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        // The skeletons stand 5 m apart and the arm lies two levels below the pelvis, so the copy
        // has to walk down the hierarchy and carry local values, not world ones.
        Ragdoll.CopyPose(a.Find("pelvis")!, b.Find("pelvis")!);
        Assert.Equal(a.FindDeep("armL")!.LocalRotation, b.FindDeep("armL")!.LocalRotation);
    }
}
