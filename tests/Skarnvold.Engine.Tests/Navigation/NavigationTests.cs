/*
 * Bakes walkable grids from boxes in a throwaway physics scene, then checks paths, nearest-point
 * queries and moving agents against distances worked out from the box sizes. The usual order is
 * fixed: add the colliders, bake, then query, because the queries go through the static NavMesh
 * and Physics classes and take no scene argument. Agents also need the world stepped before they
 * act on a destination. Two tests let a scene load do the bake instead of calling it. The last two
 * work lower down, on the open list alone and on raw node chains of a baked grid.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Engine.Tests.PhysicsTests;

namespace Skarnvold.Engine.Tests.NavigationTests;

public class NavigationTests
{
    /// <summary>
    /// Shared by the tests that bake, and expected bounds are derived from it: ground starts 0.4 m
    /// from a wall, and a point can lie up to 0.18 m from a cell centre (0.125 × √2). Changing a
    /// value means rechecking those bounds.
    /// </summary>
    private static readonly NavBakeSettings Bake = new() { CellSize = 0.25f, AgentRadius = 0.4f, AgentHeight = 1.8f, StepHeight = 0.4f, MaxSlope = 45f };

    /// <summary>A 40 × 40 m floor with its top at y = 0.</summary>
    private static PhysicsScene Floor()
    {
        // The scene is handed over undisposed, so the caller must hold it in a using declaration.
        var s = new PhysicsScene();
        s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        return s;
    }

    /// <summary>
    /// Call this after the boxes are in place, since the grid is made from the scene as it stands
    /// at the bake.
    /// </summary>
    private static NavGrid BakeGrid(PhysicsScene s) => s.World.GetOrAddSystem<NavigationSystem>().Bake(Bake);

    private static NavMeshPath PathOf(Vector3 from, Vector3 to)
    {
        // The result of CalculatePath is dropped on purpose of the callers' checks: they read
        // Status, which also tells a partial path from a complete one.
        var path = new NavMeshPath();
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        return path;
    }

    /// <summary>No segment of the path passes through a collider at knee height.</summary>
    private static void AssertClear(NavMeshPath path)
    {
        // Starts at 1 because a segment needs two corners. A path with none or one passes without
        // any check, so callers assert a complete path first.
        for (int i = 1; i < path.Corners.Count; i++)
        {
            // The lift keeps the line off the floor's top face at y = 0, which a ground-level line
            // would run along.
            var a = path.Corners[i - 1] + Vector3.UnitY * 0.3f;
            var b = path.Corners[i] + Vector3.UnitY * 0.3f;
            Assert.False(Physics.Linecast(a, b, out var hit), $"segment {i} hits {hit.Collider?.Name} at {hit.Point}");
        }
    }

    [Fact]
    public void PathGoesAroundAnObstacle()
    {
        using var s = Floor();
        s.Box("wall", new Vector3(0, 1, 0), new Vector3(1, 2, 10)); // x −0.5..0.5, z −5..5
        BakeGrid(s);
        // The straight line along z = 0 runs into the wall. The shortest way round, 0.4 m clear of
        // an end, is about 16.7 m, which sits inside the 12 to 24 range below.
        var path = PathOf(new Vector3(-6, 0, 0), new Vector3(6, 0, 0));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(path.Corners.Count >= 3, "a detour has corners");
        Assert.True(path.Corners.Any(c => MathF.Abs(c.Z) > 5f), "the detour passes an end of the wall");
        AssertClear(path);
        // Exact equality: the path must end on the requested point itself, not on the centre of
        // the nearest cell.
        Assert.Equal(new Vector3(6, 0, 0), path.Corners[^1]);
        Assert.InRange(path.Length, 12f, 24f);
    }

    [Fact]
    public void PathPassesThroughADoorway()
    {
        using var s = Floor();
        // A wall across the map at z = 0 with a 1.6 m door from x = 3 to 4.6.
        s.Box("wallLeft", new Vector3(-8.5f, 1.5f, 0), new Vector3(23, 3, 0.4f));  // x −20..3
        s.Box("wallRight", new Vector3(12.3f, 1.5f, 0), new Vector3(15.4f, 3, 0.4f)); // x 4.6..20
        BakeGrid(s);
        // Start and goal share x = −5, so the direct line meets the left wall 8 m from the door
        // and the path has to swing out and back.
        var path = PathOf(new Vector3(-5, 0, -6), new Vector3(-5, 0, 6));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        AssertClear(path);
        // Where the path crosses z = 0 it is inside the door.
        for (int i = 1; i < path.Corners.Count; i++)
        {
            var a = path.Corners[i - 1];
            var b = path.Corners[i];
            // Segments that stay on one side are skipped. A corner exactly on z = 0 has sign 0, so
            // its neighbouring segments are still tested.
            if (MathF.Sign(a.Z) == MathF.Sign(b.Z)) continue;
            // Fraction of the segment at which z reaches 0: from z = −1 to z = 3 it is −1 / −4 =
            // 0.25. The divisor can't be zero, as differing signs mean differing z values.
            float t = a.Z / (a.Z - b.Z);
            float x = a.X + (b.X - a.X) * t;
            Assert.InRange(x, 3f, 4.6f);
        }
    }

    [Fact]
    public void PathClimbsARampToASecondFloorAndNoneCrossesAGap()
    {
        using var s = new PhysicsScene();
        s.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));             // x −10..10
        s.Box("upper", new Vector3(0, 2.75f, 8), new Vector3(6, 0.5f, 4));             // top y = 3, z 6..10
        // A 30° ramp from the ground at z = 0.8 up to the upper floor's edge at z = 6.
        float a = 30f * EulerMath.Deg2Rad;
        // Horizontal reach of the ramp: 3 / tan 30° ≈ 5.2 m, which puts its foot at z ≈ 0.8.
        float run = 3f / MathF.Tan(a);
        var along = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
        // Unit vector out of the ramp's top face, pointing up and back towards −Z.
        var n = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
        float length = 3f / MathF.Sin(a);
        // Starts from the middle of the sloping line (y = 1.5) and sinks half the 0.2 m thickness
        // along the normal, so that the top face, not the box's centre plane, joins the two
        // floors.
        var mid = new Vector3(0, 1.5f, 6f - run / 2f) - n * 0.1f;
        // A turn of −a about X lifts the +Z end. The extra 0.2 m of length runs 0.1 m past both
        // ends, so no crack is left where the ramp meets a floor.
        s.Box("ramp", mid, new Vector3(3, 0.2f, length + 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a));
        // An island across a 3 m gap.
        s.Box("island", new Vector3(16, -0.5f, 0), new Vector3(6, 1, 6));              // x 13..19
        var grid = BakeGrid(s);
        // Ground, ramp and upper floor join into one island and the far box is another. More are
        // allowed.
        Assert.True(grid.IslandCount >= 2);

        var up = PathOf(new Vector3(0, 0, -5), new Vector3(0, 3, 9));
        Assert.Equal(NavPathStatus.Complete, up.Status);
        Assert.Equal(3f, up.Corners[^1].Y, 0.05f);
        Assert.True(up.Corners.All(c => c.Y >= -0.05f && c.Y <= 3.05f));
        // Going up means walking the ramp: the path passes z ≈ 3 at mid height.
        Assert.True(up.Length > 14f, $"length {up.Length}");

        // The space under the upper floor is walkable ground too (a second floor below the first).
        Assert.Equal(NavPathStatus.Complete, PathOf(new Vector3(2.5f, 0, -5), new Vector3(0, 0, 8)).Status);

        // The ground ends at x = 10 and the island starts at 13. Both an empty path and one that
        // stops at the near edge are accepted, but not a complete one.
        var across = PathOf(new Vector3(0, 0, 0), new Vector3(16, 0, 0));
        Assert.NotEqual(NavPathStatus.Complete, across.Status);
        Assert.True(across.Corners.Count == 0 || across.Corners[^1].X < 10.1f, "a partial path ends on this side of the gap");
    }

    [Fact]
    public void SamplePositionSnapsToTheNearestWalkablePoint()
    {
        using var s = Floor();
        s.Box("block", new Vector3(0, 1, 0), new Vector3(4, 2, 4)); // x, z −2..2
        BakeGrid(s);
        // The query point hangs 3 m over the floor, so the 4 m radius must count height as well as
        // sideways distance.
        Assert.True(NavMesh.SamplePosition(new Vector3(5, 3, 5), out var hit, 4f));
        Assert.True(Vector3.Distance(hit.Position, new Vector3(5, 0, 5)) < 0.2f, $"{hit.Position}");
        // Distance is measured from the query point, here about 3 m, not from its projection on
        // the ground.
        Assert.Equal(hit.Distance, Vector3.Distance(hit.Position, new Vector3(5, 3, 5)), 1e-4f);

        // From the middle of the block the nearest walkable ground is beside it, at least the agent radius out.
        Assert.True(NavMesh.SamplePosition(new Vector3(0.3f, 0, 1.5f), out hit, 3f));
        Assert.Equal(0f, hit.Position.Y, 0.01f);
        // The block's face is at z = 2 and the agent radius adds 0.4, so ground begins near 2.4;
        // the rest of the range allows for the cell size. The block's top, 2 m up, is further away
        // than this.
        Assert.InRange(hit.Position.Z, 2.3f, 2.8f);
        Assert.Equal(0.3f, hit.Position.X, 0.2f);

        // From the block's centre the nearest ground is about 2.4 m away and the top is 2 m up, so
        // a 1 m radius finds nothing.
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 0), out _, 1f));
        // A position that is not a number has to give false, not an exception or an arbitrary
        // point.
        Assert.False(NavMesh.SamplePosition(new Vector3(float.NaN, 0, 0), out _, 10f));
    }

    private static NavMeshAgent Agent(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        // Same as the radius in the bake settings, so the agent fits wherever the grid lets it go.
        // Callers step the world once after creating it, before they set a destination.
        agent.Radius = 0.4f;
        agent.Speed = 4f;
        agent.Acceleration = 20f;
        return agent;
    }

    [Fact]
    public void AgentWalksThroughTheDoorToItsDestination()
    {
        using var s = Floor();
        s.Box("wallLeft", new Vector3(-8.5f, 1.5f, 0), new Vector3(23, 3, 0.4f));
        s.Box("wallRight", new Vector3(12.3f, 1.5f, 0), new Vector3(15.4f, 3, 0.4f));
        BakeGrid(s);
        var agent = Agent("bot", new Vector3(-5, 0, -6));
        s.Steps(1);
        Assert.True(agent.IsOnNavMesh);
        agent.StoppingDistance = 0.5f;
        // This only files the request. Until the next step the path is pending and the remaining
        // distance is infinite, so code that tests for arrival must not take the old distance for
        // the new one.
        agent.SetDestination(new Vector3(-5, 0, 6));
        Assert.True(agent.PathPending);
        Assert.True(float.IsPositiveInfinity(agent.RemainingDistance));
        s.Steps(1);
        Assert.False(agent.PathPending);
        // The straight distance is 12 m, so anything longer shows that the detour through the door
        // is counted.
        Assert.True(agent.RemainingDistance > 12f);
        var first = agent.SteeringTarget;
        Assert.NotEqual(new Vector3(-5, 0, 6), first);
        var seen = new List<Vector3>();
        // At 0.02 s a step this is 8 s, or 32 m at full speed, against a detour of roughly 21 m.
        for (int i = 0; i < 400; i++)
        {
            s.Steps(1);
            seen.Add(agent.Transform.Position);
        }
        var end = agent.Transform.Position;
        Assert.True(Vector3.Distance(end, new Vector3(-5, 0, 6)) <= 0.6f, $"ended at {end}");
        Assert.True(agent.RemainingDistance <= agent.StoppingDistance + 0.05f);
        // The walls reach 0.2 m either side of z = 0. An agent at 4 m/s moves 0.08 m a step, so it
        // can't jump the 0.9 m band unseen.
        Assert.True(seen.All(p => MathF.Abs(p.Z) > 0.45f || (p.X > 3f && p.X < 4.6f)), "it crossed the wall only at the door");

        agent.SetDestination(new Vector3(-5, 0, -6));
        // Stopping keeps the destination: Resume below sets the agent walking again without a
        // second SetDestination.
        agent.Stop();
        s.Steps(30);
        Assert.True(Vector3.Distance(agent.Transform.Position, end) < 0.05f, "stopped agents stay");
        agent.Resume();
        s.Steps(30);
        Assert.True(Vector3.Distance(agent.Transform.Position, end) > 0.5f, "resumed agents walk on");

        // A target 0.3 m above the floor still counts as on the grid, and a warp discards the path
        // in progress.
        Assert.True(agent.Warp(new Vector3(10, 0.3f, 10)));
        Assert.False(agent.HasPath);
        Assert.False(agent.Warp(new Vector3(10, 8, 10)), "far above the ground is off the grid");
        // A failed warp still moves the transform to the requested point, so false means off the
        // grid, not unmoved.
        Assert.Equal(new Vector3(10, 8, 10), agent.Transform.Position);
    }

    [Fact]
    public void TwoAgentsSentToOnePointDoNotEndInsideEachOther()
    {
        using var s = Floor();
        BakeGrid(s);
        var a = Agent("a", new Vector3(-4, 0, 0));
        // The 0.1 m offset means the two approaches are not exact mirror images.
        var b = Agent("b", new Vector3(4, 0, 0.1f));
        s.Steps(1);
        a.SetDestination(new Vector3(0, 0, 5));
        b.SetDestination(new Vector3(0, 0, 5));
        s.Steps(300);
        float d = Vector3.Distance(a.Transform.Position, b.Transform.Position);
        // Two radii of 0.4 m make 0.8 m; the bound tolerates 0.05 m of overlap.
        Assert.True(d >= 0.75f, $"agents {d:0.00} m apart");
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(0, 0, 5)) < 1.5f);
        Assert.True(Vector3.Distance(b.Transform.Position, new Vector3(0, 0, 5)) < 1.5f);
    }

    [Fact]
    public void AgentsKeepToWalkableGround()
    {
        using var s = new PhysicsScene();
        s.Box("platform", new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6)); // x, z −3..3, a drop all round
        BakeGrid(s);
        var agent = Agent("bot", Vector3.Zero);
        s.Steps(1);
        agent.SetDestination(new Vector3(8, 0, 0)); // off the edge
        s.Steps(200);
        Assert.True(agent.IsOnNavMesh);
        // The edge is at x = 3 and the bake keeps 0.4 m from it, so the agent should halt near
        // 2.6.
        Assert.InRange(agent.Transform.Position.X, 2f, 3f);
        Assert.NotEqual(NavPathStatus.Complete, agent.PathStatus);
    }

    [Fact]
    public void LoadingASceneBakesItsGridAndUnloadingDropsItsColliders()
    {
        using var s = new PhysicsScene();
        var nav = s.World.GetOrAddSystem<NavigationSystem>();
        // Must be set before the load, because loading bakes by itself with these settings.
        nav.Settings = Bake;
        s.World.Scenes.Register("yard", _ =>
        {
            var go = new GameObject("yardFloor");
            go.Transform.Position = new Vector3(0, -0.5f, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        });
        s.World.Scenes.Register("pit", _ =>
        {
            var go = new GameObject("pitFloor");
            go.Transform.Position = new Vector3(50, -10.5f, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        });
        s.World.Scenes.LoadNow("yard");
        Assert.NotNull(nav.Grid);
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 1, 2), out var hit, 2f));
        Assert.Equal(0f, hit.Position.Y, 0.01f);
        Assert.True(s.World.Log.Contains("navigation baked"));

        // Loading the second scene replaces the first. The same query that succeeded on the yard
        // now fails, since the grid is baked anew from the pit alone.
        s.World.Scenes.LoadNow("pit");
        Assert.False(NavMesh.SamplePosition(new Vector3(2, 1, 2), out _, 2f));
        Assert.True(NavMesh.SamplePosition(new Vector3(50, -9, 0), out hit, 2f));
        // Centre −10.5 plus half the 1 m height puts the pit's floor top at −10.
        Assert.Equal(-10f, hit.Position.Y, 0.01f);
        Assert.False(Physics.Raycast(new Vector3(2, 5, 2), -Vector3.UnitY, 20f), "the old scene's colliders are gone");
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("only a trigger")]
    [InlineData("one small box")]
    [InlineData("a floor with a wall")]
    public void ASceneLoadPreparesQueriesAndPathsWhateverTheSceneHolds(string holds)
    {
        using var s = new PhysicsScene();
        var nav = s.World.GetOrAddSystem<NavigationSystem>();
        nav.Settings = Bake;
        s.World.Scenes.Register("scene", _ =>
        {
            // The name "nothing" has no case on purpose of the data row: it falls through and
            // leaves the scene empty.
            switch (holds)
            {
                case "only a trigger":
                    var zone = s.Box("zone", Vector3.Zero, new Vector3(4, 4, 4));
                    zone.IsTrigger = true;
                    break;
                case "one small box":
                    // At 0.3 m wide the crate is narrower than the 0.8 m agent.
                    s.Box("crate", Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f));
                    break;
                case "a floor with a wall":
                    s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
                    s.Box("wall", new Vector3(0, 1.5f, 0), new Vector3(0.5f, 3, 12));
                    break;
            }
        });
        s.World.Scenes.LoadNow("scene");
        s.Steps(2);
        Assert.Empty(s.World.Log.Errors);
        // The other rows end here; for them a load and two steps without a logged error is the
        // whole test.
        if (holds != "a floor with a wall") return;
        // What the load ran through the queries changed nothing a later query sees.
        Assert.True(Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out var hit, 20f));
        Assert.Equal(-0.25f, hit.Point.X, 0.01f);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-3, 0, 0), new Vector3(3, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The direct way is 6 m, but the wall spans z −6 to 6, so a real detour comes to about 15
        // m.
        Assert.True(path.Length > 6.5f, $"the path goes round the wall ({path.Length:0.0} m)");
    }

    [Fact]
    public void OpenListPopsInKeyOrderThroughPushesBetweenPops()
    {
        var heap = new NodeHeap();
        // The fixed seed repeats the same pushes and pops on every run.
        var rng = new Random(9);
        // Plain unsorted list of what the heap should hold. Its minimum is found by scanning, so
        // it shares no ordering logic with the heap.
        var model = new List<(float Key, int Node)>();
        var popped = new List<float>();
        for (int round = 0; round < 3; round++)
        {
            // One heap serves the three rounds, so entries left behind by Clear would surface as
            // unknown nodes.
            heap.Clear();
            model.Clear();
            for (int i = 0; i < 3000; i++)
            {
                // Few distinct keys, so that equal keys are common, as on a grid.
                if (model.Count == 0 || rng.Next(3) > 0)
                {
                    // Multiples of 0.5 are exact in a float, which lets keys be compared with ==
                    // below.
                    float key = rng.Next(200) * 0.5f;
                    heap.Push(i, key);
                    model.Add((key, i));
                    continue;
                }
                Assert.True(heap.TryPop(out int node));
                float min = model.Min(m => m.Key);
                int at = model.FindIndex(m => m.Node == node);
                // Only the key must equal the minimum. Among equal keys the heap may return
                // whichever node it likes.
                Assert.True(at >= 0 && model[at].Key == min, $"popped {node} with key {(at >= 0 ? model[at].Key : float.NaN)}, smallest is {min}");
                model.RemoveAt(at);
            }
            // About two pushes to one pop leave roughly 1000 entries to drain. The model is left
            // intact meanwhile, so the two counts can be compared afterwards.
            popped.Clear();
            while (heap.TryPop(out int node)) popped.Add(model.Single(m => m.Node == node).Key);
            Assert.Equal(model.Count, popped.Count);
            Assert.Equal(popped.OrderBy(k => k), popped);
        }
    }

    [Fact]
    public void NodeChainsStepFromLinkToLinkOnMazeOfCrates()
    {
        using var s = Floor();
        var rng = new Random(4);
        // Centres from −18 to 17 and sizes of 1 to 3 m keep the crates on the floor. Their tops at
        // y = 1 are above the 0.4 m step height, so ground and crate tops don't connect directly.
        for (int i = 0; i < 60; i++)
            s.Box($"crate{i}", new Vector3(rng.Next(-18, 18), 0.5f, rng.Next(-18, 18)), new Vector3(1 + rng.Next(3), 1, 1 + rng.Next(3)));
        var grid = BakeGrid(s);
        int complete = 0;
        for (int q = 0; q < 200; q++)
        {
            int a = rng.Next(grid.NodeCount), b = rng.Next(grid.NodeCount);
            var chain = grid.FindNodes(a, b, out bool done);
            Assert.Equal(a, chain[0]);
            Assert.Equal(done, chain[^1] == b);
            // The search must finish exactly when both nodes lie on one island; otherwise the
            // chain stops at some other node.
            Assert.Equal(grid.SameIsland(a, b), done);
            if (done) complete++;
            for (int i = 1; i < chain.Count; i++)
            {
                var p = grid.NodePosition(chain[i - 1]);
                var c = grid.NodePosition(chain[i]);
                // Neighbours differ by at most one cell in X and in Z, diagonals included. The 1 %
                // margin absorbs float rounding.
                Assert.True(MathF.Abs(p.X - c.X) <= grid.CellSize * 1.01f && MathF.Abs(p.Z - c.Z) <= grid.CellSize * 1.01f && p != c, $"step {i} from {p} to {c}");
                Assert.True(MathF.Abs(p.Y - c.Y) <= Bake.StepHeight);
            }
            // No node may come up twice, which rules out loops in the chain.
            Assert.Equal(chain.Count, chain.Distinct().Count());
        }
        // Keeps the test from passing on mostly unreachable pairs: over half of the 200 must
        // connect.
        Assert.True(complete > 100, $"{complete} complete");
    }
}
