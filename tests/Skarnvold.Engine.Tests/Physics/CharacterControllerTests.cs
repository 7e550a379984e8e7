/*
 * Drives a capsule controller through box-built obstacles and checks where it stops, which sides
 * it reports as touched and what its contact callback hears. Setup supplies the floor, the player
 * and a hit log; the tests then call Move themselves or through Walk. Move acts at once and calls
 * the contact hooks before it returns, so many tests never step the world. Steps are added where
 * bodies, triggers or the controller's velocity need time to pass. The caller of Setup owns the
 * returned scene and must dispose it.
 */
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.PhysicsTests;

public class CharacterControllerTests
{
    /// <summary>
    /// Seconds per move. Walk turns speeds into distances with it, and the platform test passes it
    /// to the world step so both run on the same time.
    /// </summary>
    private const float Step = 0.02f;

    private sealed class HitLog : Component
    {
        public readonly List<ControllerColliderHit> Hits = new();
        /// <summary>
        /// Zero by default, in which case the hook only logs.
        /// </summary>
        public float PushPower;
        public readonly List<string> Triggers = new();
        protected internal override void OnControllerColliderHit(ControllerColliderHit hit)
        {
            Hits.Add(hit);
            // Pushes dynamic bodies only, and not when the move points down more steeply than
            // −0.3, so coming down on top of a crate doesn't shove it. The vertical part is
            // dropped, which keeps the body from being driven into the floor or lifted.
            if (PushPower > 0 && hit.Rigidbody is { IsKinematic: false } rb && hit.MoveDirection.Y >= -0.3f)
                rb.Velocity = new Vector3(hit.MoveDirection.X, 0, hit.MoveDirection.Z) * PushPower;
        }
        protected internal override void OnTriggerEnter(Collider other) => Triggers.Add($"enter {other.Name}");
        protected internal override void OnTriggerExit(Collider other) => Triggers.Add($"exit {other.Name}");
    }

    /// <summary>A floor whose top is y = 0 and a controller (height 2, radius 0.4) standing on it at the origin.</summary>
    private static (PhysicsScene Scene, CharacterController Cc, HitLog Log) Setup(float stepOffset = 0.4f)
    {
        var s = new PhysicsScene();
        s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var go = new GameObject("player");
        // Half the 2 m height plus 0.02, so the foot starts 2 cm above the floor rather than in
        // it.
        go.Transform.Position = new Vector3(0, 1.02f, 0);
        var cc = go.AddComponent<CharacterController>();
        cc.Height = 2f;
        cc.Radius = 0.4f;
        cc.StepOffset = stepOffset;
        cc.SlopeLimit = 45f;
        var log = go.AddComponent<HitLog>();
        return (s, cc, log);
    }

    /// <summary>Walks with a constant horizontal speed and a downward push, as a motor does.</summary>
    private static void Walk(CharacterController cc, Vector3 velocity, int steps, float push = 0.4f)
    {
        // The velocity is per second but the push is metres per call: at 3 m/s one call asks for
        // 0.06 m forward and 0.4 m down. The push keeps the capsule on the ground over steps and
        // slopes. The world is not stepped.
        for (int i = 0; i < steps; i++)
            cc.Move(velocity * Step - Vector3.UnitY * push);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.5f, false)]
    public void ClimbsStepsUpToTheStepOffsetOnly(float stepHeight, bool climbs)
    {
        var (s, cc, _) = Setup(stepOffset: 0.4f);
        // A tuple can't be unpacked straight into a using declaration, so the scene gets a second
        // name that disposes it.
        using var _s = s;
        s.Box("step", new Vector3(0, stepHeight / 2, 7), new Vector3(6, stepHeight, 10));
        // 60 calls of 0.06 m ask for 3.6 m, well past the step's front face at z = 2.
        Walk(cc, new Vector3(0, 0, 3), 60);
        float foot = cc.FootY(cc.Transform.Position);
        if (climbs)
        {
            Assert.True(cc.Transform.Position.Z > 2.5f, $"should be on the step, at {cc.Transform.Position}");
            Assert.Equal(stepHeight, foot, 0.05f);
        }
        else
        {
            // Blocked, the centre stays one radius short of the face at 2, with 0.05 m of
            // tolerance.
            Assert.True(cc.Transform.Position.Z < 2f - 0.4f + 0.05f, $"should stop at the step, at {cc.Transform.Position}");
            Assert.Equal(0f, foot, 0.05f);
            Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        }
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void SlidesAlongAWallHitAtFortyFiveDegrees()
    {
        var (s, cc, log) = Setup();
        using var _s = s;
        s.Box("wall", new Vector3(2, 1.5f, 0), new Vector3(1, 3, 40)); // face at x = 1.5
        var flags = CollisionFlags.None;
        // 50 moves of 0.05 m ask for 2.5 m on both axes. X ends at the wall less the radius, 1.1,
        // while Z must keep nearly all of its share.
        for (int i = 0; i < 50; i++) flags = cc.Move(new Vector3(0.05f, 0, 0.05f));
        var p = cc.Transform.Position;
        Assert.Equal(1.5f - 0.4f, p.X, 0.03f);
        Assert.True(p.Z > 2.3f, $"the move along the wall should keep most of its forward part, z = {p.Z}");
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, flags); // still standing on the floor
        var wallHit = log.Hits.First(h => h.Collider.Name == "wall");
        Assert.Equal(-1f, wallHit.Normal.X, 0.02f);
        Assert.Equal(1.5f, wallHit.Point.X, 0.03f);
        // The whole move is 0.05 × √2 ≈ 0.0707 m long, and a contact can't report more than that.
        Assert.True(wallHit.MoveLength >= 0f && wallHit.MoveLength <= 0.071f);
        Assert.Equal(1f, wallHit.MoveDirection.Length(), 1e-3f);
    }

    /// <summary>A thick box whose top face meets the floor at z = 2 and rises towards +Z.</summary>
    private static void Slope(PhysicsScene s, float degrees)
    {
        float a = degrees * EulerMath.Deg2Rad;
        var n = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
        var along = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
        // From the lower edge of the top face at z = 2, goes half the thickness (2) inwards and
        // half the length (6) up the slope to reach the box's centre. That is what makes the top
        // face meet the floor where the summary says.
        var center = new Vector3(0, 0, 2) - n * 2f + along * 6f;
        s.Box("slope", center, new Vector3(6, 4, 12), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a));
    }

    [Fact]
    public void StopsAgainstSixtyDegreeSlopeWithFortyFiveLimitYetReportsTheGroundNormal()
    {
        var (s, cc, log) = Setup();
        using var _s = s;
        Slope(s, 60f);
        Walk(cc, new Vector3(0, 0, 3), 80);
        var p = cc.Transform.Position;
        Assert.True(cc.FootY(p) < 0.3f, $"must not climb the steep slope, foot at {cc.FootY(p)}");
        Assert.True(p.Z < 2.3f, $"z = {p.Z}");
        var slopeHit = log.Hits.Last(h => h.Collider.Name == "slope");
        // cos 60° = 0.5 and −sin 60° ≈ −0.866: the hook gets the slope's real normal, even though
        // the controller treats the face as a barrier.
        Assert.Equal(0.5f, slopeHit.Normal.Y, 0.03f);
        Assert.Equal(-0.866f, slopeHit.Normal.Z, 0.03f);
    }

    [Fact]
    public void WalksUpAThirtyDegreeRamp()
    {
        var (s, cc, _) = Setup();
        using var _s = s;
        Slope(s, 30f);
        Walk(cc, new Vector3(0, 0, 3), 100);
        var p = cc.Transform.Position;
        Assert.True(p.Z > 5f, $"z = {p.Z}");
        // At z = 5 the ramp is (5 − 2) × tan 30° ≈ 1.73 m high, so the foot has to be following
        // the surface.
        Assert.True(cc.FootY(p) > 1.5f, $"foot {cc.FootY(p)}");
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void CeilingGivesAboveAndStandingGivesBelow()
    {
        var (s, cc, _) = Setup();
        using var _s = s;
        s.Box("ceiling", new Vector3(0, 2.5f, 0), new Vector3(4, 0.2f, 4)); // underside at 2.4
        s.Steps(1); // a frame time for the velocity
        Assert.Equal(CollisionFlags.Below, cc.Move(new Vector3(0, -0.1f, 0)));
        Assert.True(cc.IsGrounded);
        // Asks for 1 m up where only about 0.4 m is free between the head at 2 and the ceiling at
        // 2.4.
        var flags = cc.Move(new Vector3(0, 1f, 0));
        Assert.Equal(CollisionFlags.Above, flags);
        Assert.False(cc.IsGrounded);
        // The head is 1 m above the position and stops about 0.02 m short of the ceiling.
        Assert.Equal(2.4f - 0.02f, cc.Transform.Position.Y + 1f, 0.03f);
        Assert.True(cc.Velocity.Y > 0f);
    }

    [Fact]
    public void ShrunkCapsuleFitsUnderALowCeilingWhereAStandingProbeHits()
    {
        var (s, cc, _) = Setup();
        using var _s = s;
        s.Box("overhang", new Vector3(0, 1.9f, 6), new Vector3(6, 1f, 6)); // underside at 1.4, from z = 3
        Walk(cc, new Vector3(0, 0, 3), 60);
        Assert.True(cc.Transform.Position.Z < 3f - 0.4f + 0.05f, "standing, the capsule is stopped");

        // Crouch: shorter capsule, centre lowered so the feet stay put.
        cc.Height = 1.0f;
        // The foot is centre minus half the height: 0 − 1 before, −0.5 − 0.5 now. Without the
        // shift the shorter capsule would hang half a metre above the floor.
        cc.Center = new Vector3(0, -0.5f, 0);
        Walk(cc, new Vector3(0, 0, 3), 60);
        var p = cc.Transform.Position;
        Assert.True(p.Z > 5f, $"crouched, the capsule passes under, z = {p.Z}");
        Assert.Equal(0f, cc.FootY(p), 0.05f);

        var (bottom, _) = cc.Ends(p);
        // The bottom sphere is centred 0.4 m up, so its top is at 0.8 and the overhang at 1.4 is
        // 0.6 m away. A 2 m cast finds it and the 0.5 m cast below must not.
        Assert.True(Physics.SphereCast(bottom, cc.Radius, Vector3.UnitY, out var hit, 2f, LayerMask.DefaultRaycastLayers));
        Assert.Equal("overhang", hit.Collider.Name);
        Assert.False(Physics.SphereCast(bottom, cc.Radius, Vector3.UnitY, out _, 0.5f));

        // Standing up again under the ceiling is the caller's decision; a grown capsule is pushed out, not left inside.
    }

    [Fact]
    public void RidesAKinematicPlatformWhenTheCallerAddsItsMotion()
    {
        var s = new PhysicsScene();
        using var _s = s;
        var platform = s.Box("platform", new Vector3(0, -0.25f, 0), new Vector3(3, 0.5f, 3));
        var go = new GameObject("player");
        go.Transform.Position = new Vector3(0, 1.02f, 0);
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = 0.4f;
        var platformVelocity = new Vector3(1f, 0.5f, 0f);
        for (int i = 0; i < 100; i++)
        {
            // The platform moves first, then the controller by the same amount plus a small push
            // down that holds it on the surface, and the step comes last.
            platform.Transform.Position += platformVelocity * Step;
            cc.Move(platformVelocity * Step - Vector3.UnitY * 0.1f);
            s.Steps(1, Step);
        }
        var p = cc.Transform.Position;
        Assert.Equal(2f, p.X, 0.05f);
        // After 2 s the platform has risen 1 m, so its top, 0.25 above its centre, is at y = 1.
        Assert.Equal(platform.Transform.Position.Y + 0.25f, cc.FootY(p), 0.05f);
        Assert.True(cc.IsGrounded);
        Assert.Equal(1f, cc.Velocity.X, 0.05f);
    }

    [Fact]
    public void ContactCallbackPushesBodiesButTheControllerDoesNot()
    {
        var (s, cc, log) = Setup();
        using var _s = s;
        var crate = s.Box("crate", new Vector3(0, 0.5f, 2f), Vector3.One);
        var rb = s.Body(crate, mass: 10f);
        // Lets the crate settle before the walk, so any speed found later comes from the
        // controller.
        s.Steps(10);
        // Asks for 1.8 m of travel, but the crate's face is at z = 1.5, which holds the centre
        // near 1.1.
        Walk(cc, new Vector3(0, 0, 3), 30, push: 0.05f);
        s.Steps(5);
        Assert.True(rb.Velocity.Length() < 0.01f, "the controller alone never moves a body");
        Assert.Contains(log.Hits, h => h.Collider == crate && h.Rigidbody == rb && h.Normal.Z < -0.9f);
        Assert.True(cc.Transform.Position.Z < 1.5f - 0.4f + 0.05f);

        log.PushPower = 2f;
        Walk(cc, new Vector3(0, 0, 3), 2, push: 0.05f);
        // The callback only sets a velocity; the crate needs these steps to actually move.
        s.Steps(10);
        Assert.True(crate.Transform.Position.Z > 2.1f, $"pushed through the callback, crate at {crate.Transform.Position}");
    }

    [Fact]
    public void TriggersSeeTheCapsuleAndTheCapsuleSeesThem()
    {
        var (s, cc, log) = Setup();
        using var _s = s;
        var zone = s.Box("zone", new Vector3(0, 1, 3), new Vector3(2, 2, 1));
        zone.IsTrigger = true;
        for (int i = 0; i < 80; i++)
        {
            cc.Move(new Vector3(0, -0.1f, 0.1f));
            // A step follows each move because overlaps are reported during steps. At 0.1 m a move
            // the capsule can't skip the 1 m deep zone.
            s.Steps(1);
        }
        Assert.Equal(["enter zone", "exit zone"], log.Triggers);
        Assert.True(cc.Transform.Position.Z > 7f, "triggers do not block");
    }

    [Fact]
    public void SweepAndSlideCostsAFewIterationsInACorner()
    {
        var (s, cc, log) = Setup();
        using var _s = s;
        s.Box("wallX", new Vector3(2, 1.5f, 0), new Vector3(1, 3, 10));
        s.Box("wallZ", new Vector3(0, 1.5f, 2), new Vector3(10, 3, 1));
        // Asks for 4 m along both axes into a corner whose faces are at 1.5. The capsule must come
        // to rest one radius from both, at 1.1, without being squeezed through or lifted.
        for (int i = 0; i < 40; i++) cc.Move(new Vector3(0.1f, -0.05f, 0.1f));
        var p = cc.Transform.Position;
        Assert.Equal(1.1f, p.X, 0.03f);
        Assert.Equal(1.1f, p.Z, 0.03f);
        Assert.Equal(0f, cc.FootY(p), 0.05f);
    }

    [Theory]
    // A capsule placed with its foot exactly on the floor (a spawn point on the ground), then moved
    // down by a first long frame's fall or by one push of a step offset.
    [InlineData(0f, 0.7f)]
    [InlineData(0f, 0.3f)]
    [InlineData(0f, 0.02f)]
    // Within half a skin of the floor.
    [InlineData(0.005f, 0.7f)]
    public void CapsulePlacedTouchingTheFloorLandsOnItWhateverTheFirstMove(float gap, float down)
    {
        var (s, cc, _) = Setup();
        using var _s = s;
        // Replaces Setup's 2 cm start height, leaving the foot exactly `gap` above the floor.
        cc.Transform.Position = new Vector3(0, 1f + gap, 0);
        s.Steps(1);
        var flags = cc.Move(new Vector3(0, -down, 0));
        // Exact equality: the floor must count as ground on the very first move and not as a side
        // contact.
        Assert.Equal(CollisionFlags.Below, flags);
        for (int i = 0; i < 50; i++) cc.Move(new Vector3(0, -0.3f, 0));
        // The lower bound is what matters after 50 further pushes of 0.3 m: the foot may never end
        // up under the floor.
        Assert.InRange(cc.FootY(cc.Transform.Position), 0f, 0.05f);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void CapsuleIsPushedOutOfSomethingThatAppearedInsideIt()
    {
        var (s, cc, _) = Setup();
        using var _s = s;
        // A crate appears where the capsule's side is, reaching 0.2 m into it from +X.
        s.Box("crate", new Vector3(0.7f, 0.5f, 0), new Vector3(1f, 1f, 1f));
        // The crate starts at x = 0.2 and the capsule reaches 0.4, so getting clear means moving
        // to about x = −0.2. The move itself has no sideways part, so that shift can only come
        // from the push-out.
        cc.Move(new Vector3(0, -0.05f, 0));
        var p = cc.Transform.Position;
        Assert.True(p.X < -0.19f, $"pushed away from the crate, x = {p.X}");
        Assert.Equal(0f, cc.FootY(p), 0.05f);
        Assert.True(cc.IsGrounded);
        // The sphere is shrunk by 1 % so that merely touching the crate doesn't count as overlap.
        Assert.DoesNotContain(Physics.OverlapSphere(cc.Ends(p).Bottom, cc.Radius * 0.99f), c => c.Name == "crate");
    }

    [Fact]
    public void ControllerWalksThroughCollidersItIgnoresAndLayersThatDoNotCollide()
    {
        var (s, cc, log) = Setup();
        using var _s = s;
        var barrier = s.Box("barrier", new Vector3(0, 1.5f, 2), new Vector3(4, 3, 0.3f));
        Physics.IgnoreCollision(cc, barrier);
        s.Box("glass", new Vector3(0, 1.5f, 4), new Vector3(4, 3, 0.3f), layer: 9);
        // The layer rule looks at the controller's own object, so the player has to be on layer 8
        // for the glass on layer 9 to let it pass.
        cc.GameObject.Layer = 8;
        Physics.IgnoreLayerCollision(8, 9);
        var wall = s.Box("wall", new Vector3(0, 1.5f, 6), new Vector3(4, 3, 0.3f));
        // Asks for 7.2 m, enough to pass both ignored boxes and reach the wall. That one stops it
        // at 6 − 0.15 − 0.4 = 5.45.
        Walk(cc, new Vector3(0, 0, 3), 120);
        Assert.Equal(6f - 0.15f - 0.4f, cc.Transform.Position.Z, 0.05f);
        Assert.DoesNotContain(log.Hits, h => h.Collider == barrier || h.Collider.Name == "glass");
        Assert.Contains(log.Hits, h => h.Collider == wall);
        // Ray casts still see the ignored barrier.
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit) && hit.Collider == barrier);
    }

    /// <summary>Moves its controller again from inside the hook, once per outer contact, as a push-back would.</summary>
    private sealed class Rebound : Component
    {
        public int Calls;
        public bool Inside;
        protected internal override void OnControllerColliderHit(ControllerColliderHit hit)
        {
            Calls++;
            // The count comes before this check, so contacts of the nested move are counted too.
            // The flag stops them from starting another move, which could otherwise recurse
            // without end.
            if (Inside || hit.Collider.Name != "wall") return;
            Inside = true;
            hit.Controller.Move(new Vector3(0, 0, -0.05f));
            // Cleared so that a later wall contact can rebound again.
            Inside = false;
        }
    }

    [Fact]
    public void EveryHookSeesEveryContactEvenWhenOneMovesTheControllerAgain()
    {
        var (s, cc, log) = Setup();
        using var _ = s;
        var wall = s.Box("wall", new Vector3(0, 1, 1.0f), new Vector3(4, 2, 0.2f));
        var rebound = cc.GameObject.AddComponent<Rebound>();
        s.Steps(1);
        // Starts the log from empty so it can be compared with the Rebound count; no move has run
        // yet since that component was added.
        log.Hits.Clear();
        cc.Move(new Vector3(0, -0.05f, 1f));
        // The outer move met the floor and the wall; the nested move (back from the wall) met the floor again.
        Assert.Contains(log.Hits, h => h.Collider == wall);
        Assert.True(log.Hits.Count(h => h.Collider.Name == "floor") >= 1);
        // Both hooks sit on one object and must get the same number of contacts, those of the
        // nested move included.
        Assert.Equal(log.Hits.Count, rebound.Calls);
        Assert.True(cc.Transform.Position.Z < 0.9f - 0.4f + 0.01f, $"the controller stayed off the wall: z {cc.Transform.Position.Z:0.00}");
        Assert.Empty(s.World.Log.Errors);
    }
}
