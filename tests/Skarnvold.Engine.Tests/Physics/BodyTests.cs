/*
 * Checks how rigid bodies fall, collide, respond to forces and report contacts in a small physics
 * scene. The tests place colliders, give some of them a body, step the world and then read
 * positions, velocities or the events a Recorder gathered. Order matters with forces: impulses and
 * velocity changes show at once, while continuous and explosion forces are read only after a step.
 * Ignore rules are set through the static Physics class, gravity through the scene's own physics
 * object.
 */
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.PhysicsTests;

public class BodyTests
{
    /// <summary>
    /// Writes callbacks down as text in the order they arrive, so a test can compare whole
    /// sequences. It hears only what is sent to the object it sits on, hence one on either side of
    /// a contact.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        public Collision? FirstCollision;
        protected internal override void OnCollisionEnter(Collision c)
        {
            // Keeps the first collision only, so the landing values are not overwritten by a later
            // contact.
            FirstCollision ??= c;
            Events.Add($"collide {c.Collider.Name}");
        }
        protected internal override void OnTriggerEnter(Collider other) => Events.Add($"enter {other.Name}");
        protected internal override void OnTriggerStay(Collider other) => Events.Add($"stay {other.Name}");
        protected internal override void OnTriggerExit(Collider other) => Events.Add($"exit {other.Name}");
    }

    [Fact]
    public void DroppedBoxLandsOnTheFloorAndBothSidesHearTheCollision()
    {
        using var s = new PhysicsScene();
        var floor = s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The floor has no body of its own, yet its recorder must hear the crate land.
        var floorRec = floor.GameObject.AddComponent<Recorder>();
        var box = s.Box("crate", new Vector3(0, 3, 0), Vector3.One);
        var rb = s.Body(box);
        var rec = box.GameObject.AddComponent<Recorder>();
        s.Steps(150);
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.05f);
        Assert.True(rb.Velocity.Length() < 0.05f);
        // The whole list is compared, so a bounce or jitter that reported a second entry would
        // fail here.
        Assert.Equal(["collide floor"], rec.Events);
        Assert.Equal(["collide crate"], floorRec.Events);
        var c = rec.FirstCollision!;
        // The normal points towards the object that receives the report: up for the crate, down
        // for the floor.
        Assert.True(c.Contacts[0].Normal.Y > 0.9f, $"normal into the crate should point up, was {c.Contacts[0].Normal}");
        // Positive although the crate falls: the value is the other side's velocity minus its own,
        // 0 − (−v), and it dates from before the contact stopped the crate.
        Assert.True(c.RelativeVelocity.Y > 3f, $"relative velocity {c.RelativeVelocity}");
        Assert.True(floorRec.FirstCollision!.Contacts[0].Normal.Y < -0.9f);
        Assert.Equal(0f, c.Contacts[0].Point.Y, 0.1f);
    }

    [Fact]
    public void ImpulsesForcesAndExplosionsMoveBodiesTheExpectedWay()
    {
        using var s = new PhysicsScene();
        // Without gravity the velocities below come from the applied forces alone.
        s.Physics.Gravity = Vector3.Zero;
        var a = s.Body(s.Sphere("a", new Vector3(0, 0, 0), 0.5f), mass: 2f);
        a.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        // An impulse is divided by mass, 4 / 2 = 2, and takes effect without a step.
        Assert.Equal(new Vector3(2, 0, 0), a.Velocity);
        a.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
        // A velocity change ignores mass; divided by 2 it would have been 1.5.
        Assert.Equal(3f, a.Velocity.Z, 1e-4f);

        // A continuous force for one step: 50 × speed with mass 1 and a 0.02 s step gives the speed.
        var g = s.Body(s.Sphere("grenade", new Vector3(0, 10, 0), 0.1f), mass: 1f);
        // With no mode given the force waits for the next step: 1000 × 0.02 / 1 = 20 m/s.
        g.AddForce(new Vector3(0, 0, 1) * 20f * 50f);
        s.Steps(1);
        Assert.Equal(20f, g.Velocity.Z, 0.01f);
        s.Steps(1);
        Assert.Equal(20f, g.Velocity.Z, 0.01f); // applied once only

        var left = s.Body(s.Box("left", new Vector3(-2, 0, 20), Vector3.One));
        var right = s.Body(s.Box("right", new Vector3(2, 0, 20), Vector3.One));
        var far = s.Body(s.Box("far", new Vector3(0, 0, 40), Vector3.One));
        var centre = new Vector3(0, 0, 20);
        // The blast radius is 10 m. The first two boxes stand 2 m from the centre and the third 20
        // m away, so that one must keep a velocity of exactly zero.
        foreach (var rb in new[] { left, right, far }) rb.AddExplosionForce(500f, centre, 10f, 3f);
        s.Steps(1);
        Assert.True(left.Velocity.X < -1f && right.Velocity.X > 1f, $"{left.Velocity} {right.Velocity}");
        Assert.True(left.Velocity.Y > 0.5f && right.Velocity.Y > 0.5f, "the upward modifier lifts");
        Assert.Equal(Vector3.Zero, far.Velocity);
        // Nearer bodies get more.
        var near = s.Body(s.Box("near", new Vector3(1, 0, 60), Vector3.One));
        // The two boxes are 1 m and 6 m from the new centre, both inside the radius. They lie 40 m
        // from the first blast, so it plays no part.
        var mid = s.Body(s.Box("mid", new Vector3(6, 0, 60), Vector3.One));
        near.AddExplosionForce(500f, new Vector3(0, 0, 60), 10f);
        mid.AddExplosionForce(500f, new Vector3(0, 0, 60), 10f);
        s.Steps(1);
        Assert.True(near.Velocity.X > mid.Velocity.X && mid.Velocity.X > 0f);
    }

    [Fact]
    public void KinematicAndGravitySwitchesAndTeleports()
    {
        using var s = new PhysicsScene();
        var rb = s.Body(s.Box("b", new Vector3(0, 10, 0), Vector3.One));
        rb.IsKinematic = true;
        s.Steps(10);
        Assert.Equal(10f, rb.Transform.Position.Y, 1e-4f);
        rb.IsKinematic = false;
        // Gravity goes off as soon as the body is dynamic again, so the next check would expose
        // any speed built up while it was kinematic.
        rb.UseGravity = false;
        s.Steps(10);
        Assert.Equal(10f, rb.Transform.Position.Y, 1e-3f);
        rb.UseGravity = true;
        s.Steps(10);
        Assert.True(rb.Transform.Position.Y < 9.9f);
        rb.Transform.Position = new Vector3(5, 20, 0);
        // Moving the transform does not clear the velocity gained in the fall, so it is zeroed
        // here to make the height check after one step meaningful.
        rb.Velocity = Vector3.Zero;
        s.Steps(1);
        Assert.Equal(5f, rb.Transform.Position.X, 1e-3f);
        Assert.True(rb.Transform.Position.Y > 19.9f);
    }

    [Fact]
    public void IgnoredPairsAndLayersPassThroughEachOther()
    {
        using var s = new PhysicsScene();
        var floorA = s.Box("floorA", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var a = s.Box("a", new Vector3(0, 2, 0), Vector3.One);
        s.Body(a);
        Physics.IgnoreCollision(a, floorA);
        // Set as (a, floorA) and read as (floorA, a): the rule holds in either order. The layer
        // pair below is checked the same way.
        Assert.True(Physics.GetIgnoreCollision(floorA, a));

        s.Box("floorB", new Vector3(10, -0.5f, 0), new Vector3(4, 1, 4), layer: 9);
        var b = s.Box("b", new Vector3(10, 2, 0), Vector3.One, layer: 8);
        s.Body(b);
        Physics.IgnoreLayerCollision(8, 9);
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));

        var floorC = s.Box("floorC", new Vector3(20, -0.5f, 0), new Vector3(4, 1, 4));
        var c = s.Box("c", new Vector3(20, 2, 0), Vector3.One);
        // The third pair has no ignore rule and shows that an ordinary box still lands in the same
        // time.
        s.Body(c);

        s.Steps(60);
        // The floors reach from −1 to 0, so a centre below −1 has gone right through.
        Assert.True(a.Transform.Position.Y < -1f, "ignored pair falls through");
        Assert.True(b.Transform.Position.Y < -1f, "ignored layers fall through");
        Assert.Equal(0.5f, c.Transform.Position.Y, 0.05f);
        // Queries are not affected by collision ignores.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit) && hit.Collider == floorA);
    }

    [Fact]
    public void TriggersReportEnterStayExitToBothSidesWhenOneHasABody()
    {
        using var s = new PhysicsScene();
        s.Physics.Gravity = Vector3.Zero;
        var zone = s.Box("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        zone.IsTrigger = true;
        var zoneRec = zone.GameObject.AddComponent<Recorder>();
        // A static collider inside the trigger: no body on either side, so no reports.
        s.Box("statue", new Vector3(0.5f, 0, 0.7f), new Vector3(0.2f, 0.2f, 0.2f));

        var root = new GameObject("runner");
        root.Transform.Position = new Vector3(-3, 0, 0);
        // The body sits on the parent and the collider on the child, so events have two objects to
        // reach on the runner's side.
        var rb = root.AddComponent<Rigidbody>();
        var rootRec = root.AddComponent<Recorder>();
        var child = new GameObject("runnerPart");
        child.Transform.SetParent(root.Transform, false);
        var part = child.AddComponent<SphereCollider>();
        part.Radius = 0.25f;
        var partRec = child.AddComponent<Recorder>();
        // The child's collider finds the body by way of its parent.
        Assert.Same(rb, part.AttachedRigidbody);

        rb.Velocity = new Vector3(5, 0, 0); // crosses the zone in about 0.5 s
        // 60 steps of 0.02 s at 5 m/s carry the runner 6 m, from x = −3 to 3. It touches the zone
        // from −1.25 to 1.25, counting its 0.25 m radius.
        s.Steps(60);
        Assert.True(root.Transform.Position.X > 2.5f, $"runner at {root.Transform.Position}, {string.Join(",", zoneRec.Events)}");
        Assert.Equal("enter runnerPart", zoneRec.Events[0]);
        Assert.Equal("exit runnerPart", zoneRec.Events[^1]);
        Assert.Contains("stay runnerPart", zoneRec.Events);
        Assert.DoesNotContain(zoneRec.Events, e => e.Contains("statue"));
        // Stay events are left out because their number depends on the step count.
        Assert.Equal(["enter zone", "exit zone"], partRec.Events.Where(e => !e.StartsWith("stay")));
        Assert.Equal(partRec.Events, rootRec.Events); // the body's object hears it too
        // Two recorders on the runner's side must not make the zone report the entry twice.
        Assert.Single(zoneRec.Events, e => e.StartsWith("enter"));
    }

    [Fact]
    public void DestroyedCollidersLeaveThePhysicsWorld()
    {
        using var s = new PhysicsScene();
        var box = s.Box("gone", new Vector3(0, 0, 5), Vector3.One);
        int before = s.Physics.ColliderCount;
        EngineObject.Destroy(box.GameObject);
        // The count is read after a step, so the test does not demand that removal happens inside
        // the Destroy call.
        s.Steps(1);
        Assert.Equal(before - 1, s.Physics.ColliderCount);
        // The ray would meet the box at z = 4.5 if it were still there.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
    }
}
