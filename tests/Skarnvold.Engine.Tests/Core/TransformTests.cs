/*
 * Pins down the conventions of transforms: +Z is forward, +Y is up, angles are in degrees, and a
 * parent's scale, rotation and position apply to its children. Expected values are worked out by
 * hand and compared through Near, since rotations leave small rounding errors. Tests that create
 * objects first open a TestWorld, while the pure EulerMath test needs none.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the tolerance covers the three components together; the message
    /// shows both vectors on failure.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw right: forward becomes +X
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]    // pitch down: forward points down
    [InlineData(-45, 0, 0, 0, 0.70711, 0.70711)]
    [InlineData(0, 0, 90, 0, 0, 1)]     // roll leaves forward alone
    public void EulerAnglesTurnForwardAsExpected(float x, float y, float z, float fx, float fy, float fz)
    {
        using var tw = new TestWorld();
        var t = new GameObject().Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    /// <summary>
    /// In the product the rightmost factor turns a vector first, so Y * X * Z means Z, then X, then
    /// Y. Converting back yields angles from 0 upwards: -10 returns as 350 and -90 as 270.
    /// </summary>
    [Fact]
    public void EulerAnglesApplyZThenXThenY()
    {
        var q = EulerMath.FromEuler(30, 40, 50);
        var manual = EulerMath.AngleAxis(40, Vector3.UnitY) * EulerMath.AngleAxis(30, Vector3.UnitX) * EulerMath.AngleAxis(50, Vector3.UnitZ);
        Assert.True(EulerMath.Angle(q, manual) < 0.01f);
        Near(new Vector3(30, 40, 50), EulerMath.ToEuler(q), 1e-3f);
        Near(new Vector3(350, 270, 0), EulerMath.ToEuler(EulerMath.FromEuler(-10, -90, 0)), 1e-2f);
    }

    [Fact]
    public void ChildPositionsFollowTheParent()
    {
        using var tw = new TestWorld();
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c").Transform;
        child.SetParent(parent);
        child.LocalPosition = new Vector3(0, 0, 2);
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        // The local offset (0, 0, 2) is doubled to 4 by the scale, turned onto +X by the 90 degree
        // yaw and added to x = 10, giving 14.
        Near(new Vector3(14, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        Near(new Vector3(14, 0, 0), parent.TransformPoint(new Vector3(0, 0, 2)));
        Near(new Vector3(0, 0, 2), parent.InverseTransformPoint(new Vector3(14, 0, 0)));
        // Directions take the rotation only: neither the scale of 2 nor the position changes the
        // result.
        Near(new Vector3(1, 0, 0), parent.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));

        // Re-parenting keeps the world pose unless asked otherwise.
        child.SetParent(null);
        Near(new Vector3(14, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        // Without a parent this is a world position. Attaching with worldPositionStays false then
        // reads the same numbers as an offset from the parent, which leads to x = 14 again.
        child.LocalPosition = new Vector3(0, 0, 2);
        child.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(14, 0, 0), child.Position);
    }

    [Fact]
    public void LookAtPointsForwardAtTheTargetWithUpKeptUp()
    {
        using var tw = new TestWorld();
        var t = new GameObject().Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(-3, 1, 1));
        Near(-Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
        // Right is up cross forward: +Y cross -X gives +Z.
        Near(Vector3.UnitZ, t.Right);
    }

    [Fact]
    public void ActiveInHierarchyFollowsParents()
    {
        using var tw = new TestWorld();
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        a.SetActive(false);
        // A parent's state does not touch the child's own flag, so detaching the child makes it
        // active again without a SetActive call.
        Assert.True(b.ActiveSelf);
        Assert.False(b.ActiveInHierarchy);
        b.Transform.SetParent(null);
        Assert.True(b.ActiveInHierarchy);
    }
}
