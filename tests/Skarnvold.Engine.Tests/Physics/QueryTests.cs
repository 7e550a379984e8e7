/*
 * Checks ray, sphere, capsule and overlap queries against known geometry. Each test opens a
 * PhysicsScene, fills it with shapes and calls the static Physics methods, which take no scene and
 * so rely on the world that the scene has entered. The table-driven tests compare hits with
 * distances worked out by hand, while the two randomised ones compare them with a second
 * calculation: the shape's own ray test, or the closed formula in RayCapsule. Others change
 * layers, triggers, positions or bodies between queries and check that the next answer follows.
 * The last runs one simulation twice and compares the end positions.
 */
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.PhysicsTests;

public class QueryTests
{
    /// <summary>
    /// Allowed error for distances, and for vectors unless a test passes its own.
    /// </summary>
    private const float Tol = 0.02f;

    /// <summary>
    /// Measures the length of the difference, so the tolerance covers all three components together
    /// and not each one separately.
    /// </summary>
    private static void AssertVec(Vector3 expected, Vector3 actual, float tol = Tol)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Targets: a box at z=10, a sphere at x=10, a capsule at x=-10, a mesh floor at y=-5.</summary>
    private static PhysicsScene Targets()
    {
        // Seen from the origin, the targets lie in four different directions, so a ray along an
        // axis can meet just one of them. Their surfaces begin at 10 - 1 = 9 for the box and the
        // sphere, 10 - 0.5 = 9.5 for the capsule and 5 for the mesh.
        var s = new PhysicsScene();
        s.Box("box", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        s.Sphere("sphere", new Vector3(10, 0, 0), 1f);
        s.Capsule("capsule", new Vector3(-10, 0, 0), 0.5f, 3f);
        s.Quad("mesh", new Vector3(0, -5, 0), 20f);
        return s;
    }

    /// <summary>
    /// The off-centre sphere row passes 0.6 above the centre of a unit sphere, where half the chord
    /// is sqrt(1 - 0.36) = 0.8; the ray enters at 10 - 0.8 = 9.2 with normal (-0.8, 0.6, 0). Rows
    /// starting at x = 1 or y = 1 run exactly in the plane of a box face, and must still report the
    /// face they meet head on. The capsule's height of 3 includes its caps, so its top is at 1.5
    /// and a ray from y = 5 travels 3.5.
    /// </summary>
    public static TheoryData<string, float[], float[], string, float, float[]> RayCases => new()
    {
        // name, origin, direction, expected collider, distance, normal
        { "box front face", [0, 0, 0], [0, 0, 1], "box", 9f, [0, 0, -1] },
        { "box at an angle hits its side", [0, 0.5f, 0], [0, 0, 1], "box", 9f, [0, 0, -1] },
        { "box from above", [0, 5, 10], [0, -1, 0], "box", 4f, [0, 1, 0] },
        { "box from above down its side face", [1, 5, 10], [0, -1, 0], "box", 4f, [0, 1, 0] },
        { "box from above down its edge", [1, 5, 11], [0, -1, 0], "box", 4f, [0, 1, 0] },
        { "box along its top face", [0, 1, 0], [0, 0, 1], "box", 9f, [0, 0, -1] },
        { "sphere", [0, 0, 0], [1, 0, 0], "sphere", 9f, [-1, 0, 0] },
        { "sphere off centre", [0, 0.6f, 0], [1, 0, 0], "sphere", 10f - 0.8f, [-0.8f, 0.6f, 0] },
        { "capsule side", [0, 0, 0], [-1, 0, 0], "capsule", 9.5f, [1, 0, 0] },
        { "capsule cap from above", [-10, 5, 0], [0, -1, 0], "capsule", 3.5f, [0, 1, 0] },
        { "mesh floor", [3, 0, 2], [0, -1, 0], "mesh", 5f, [0, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void RayHitsShapesAtExpectedDistanceAndNormal(string name, float[] o, float[] d, string collider, float distance, float[] normal)
    {
        using var s = Targets();
        Assert.True(Physics.Raycast(new Vector3(o[0], o[1], o[2]), new Vector3(d[0], d[1], d[2]), out var hit), name);
        Assert.Equal(collider, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, Tol);
        AssertVec(new Vector3(normal[0], normal[1], normal[2]), hit.Normal);
        // The expected point is rebuilt from the table's distance and not from hit.Distance, so
        // point and distance are checked independently.
        AssertVec(new Vector3(o[0], o[1], o[2]) + Vector3.Normalize(new Vector3(d[0], d[1], d[2])) * distance, hit.Point);
        Assert.Same(hit.Collider.GameObject, hit.GameObject);
    }

    /// <summary>
    /// The distance is how far the cast shape travels before contact, so its radius comes off the
    /// ray distance: 9 - 0.5 = 8.5 for the box, and 10 - 0.5 - 0.5 = 9 for the capsule target. A
    /// vertical capsule moving down also reaches 0.5 further through its lower end centre, which
    /// gives 5 - 0.5 - 0.5 = 4 on the mesh where the sphere gets 4.5.
    /// </summary>
    public static TheoryData<string, string, float[], float[], float, float[]> CastCases => new()
    {
        // kind, expected collider, origin, direction, distance, normal
        { "sphere", "box", [0, 0, 0], [0, 0, 1], 8.5f, [0, 0, -1] },
        { "sphere", "sphere", [0, 0, 0], [1, 0, 0], 8.5f, [-1, 0, 0] },
        { "sphere", "capsule", [0, 0, 0], [-1, 0, 0], 9f, [1, 0, 0] },
        { "sphere", "mesh", [3, 0, 2], [0, -1, 0], 4.5f, [0, 1, 0] },
        { "capsule", "box", [0, 0, 0], [0, 0, 1], 8.5f, [0, 0, -1] },
        { "capsule", "sphere", [0, 0, 0], [1, 0, 0], 8.5f, [-1, 0, 0] },
        { "capsule", "capsule", [0, 0, 0], [-1, 0, 0], 9f, [1, 0, 0] },
        { "capsule", "mesh", [3, 0, 2], [0, -1, 0], 4f, [0, 1, 0] },
    };

    /// <summary>Sphere casts of radius 0.5; capsule casts from a vertical capsule of radius 0.5 with end centres 0.5 above and below.</summary>
    [Theory]
    [MemberData(nameof(CastCases))]
    public void ShapeCastsHitShapesAtExpectedDistanceAndNormal(string kind, string collider, float[] o, float[] d, float distance, float[] normal)
    {
        using var s = Targets();
        var origin = new Vector3(o[0], o[1], o[2]);
        var dir = new Vector3(d[0], d[1], d[2]);
        RaycastHit hit;
        // Both kinds start centred on the same origin, the capsule with its end centres half a
        // unit either side of it, so one table serves both.
        bool found = kind == "sphere"
            ? Physics.SphereCast(origin, 0.5f, dir, out hit, 100f)
            : Physics.CapsuleCast(origin - Vector3.UnitY * 0.5f, origin + Vector3.UnitY * 0.5f, 0.5f, dir, out hit, 100f);
        Assert.True(found);
        Assert.Equal(collider, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, Tol);
        // Normals from shape casts get a wider tolerance than those from rays.
        AssertVec(new Vector3(normal[0], normal[1], normal[2]), hit.Normal, 0.05f);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("controller")]
    public void RayStartingInsideAConvexShapeDoesNotHitItButHitsWhatIsBeyond(string kind)
    {
        // Starts from an empty scene, so that only the inner shape and the wall can be hit.
        using var s = new PhysicsScene();
        switch (kind)
        {
            case "box": s.Box("inner", Vector3.Zero, new Vector3(2, 2, 2)); break;
            case "sphere": s.Sphere("inner", Vector3.Zero, 1f); break;
            case "capsule": s.Capsule("inner", Vector3.Zero, 0.5f, 2f); break;
            default:
                // The controller keeps its default position and dimensions, so this case depends
                // on those defaults enclosing the ray's start at height 0.3.
                var go = new GameObject("inner");
                go.AddComponent<CharacterController>();
                break;
        }
        // The wall is 1 deep, so its front face is at 5 - 0.5 = 4.5, the distance expected once
        // the inner shape has been passed over.
        s.Box("wall", new Vector3(0, 0, 5), new Vector3(2, 2, 1));
        Assert.True(Physics.Raycast(new Vector3(0, 0.3f, 0), Vector3.UnitZ, out var hit));
        Assert.Equal("wall", hit.Collider.Name);
        Assert.Equal(4.5f, hit.Distance, Tol);
        // From outside, the same shape is hit.
        Assert.True(Physics.Raycast(new Vector3(0, 0.3f, -4), Vector3.UnitZ, out hit));
        Assert.Equal("inner", hit.Collider.Name);
    }

    [Fact]
    public void MaximumLengthLinecastAndAllHitsSorted()
    {
        using var s = new PhysicsScene();
        // The boxes are centred at z = 4, 8 and 12 and are 1 deep, so their front faces lie at
        // 3.5, 7.5 and 11.5. A ray of length 3 stops short of the first and one of 3.6 just
        // reaches it.
        for (int i = 1; i <= 3; i++) s.Box($"b{i}", new Vector3(0, 0, i * 4), new Vector3(1, 1, 1));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 3f));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 3.6f));
        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f);
        Assert.Equal(["b1", "b2", "b3"], all.Select(h => h.Collider.Name));
        // Distances are rounded to two decimals so that the lists can be compared exactly, which
        // also proves the nearest-first order.
        Assert.Equal([3.5f, 7.5f, 11.5f], all.Select(h => MathF.Round(h.Distance, 2)));
        // This line runs backwards from z = 9 to 4. It crosses b2 (7.5 to 8.5) before b1 (3.5 to
        // 4.5), so the nearest to the start must win and not the lowest z.
        Assert.True(Physics.Linecast(new Vector3(0, 0, 9), new Vector3(0, 0, 4), out var hit));
        Assert.Equal("b2", hit.Collider.Name);
        // From 5 to 7 the line stays in the gap between b1, which ends at 4.5, and b2, which
        // begins at 7.5.
        Assert.False(Physics.Linecast(new Vector3(0, 0, 5), new Vector3(0, 0, 7)));
    }

    [Fact]
    public void IgnoreRaycastLayerAndMasksFilterColliders()
    {
        using var s = new PhysicsScene();
        int bullet = LayerMask.NameToLayer("AiBullet");
        // The name must resolve to a layer other than 0, since layer 0 is where the plain box is
        // put; otherwise the masks below could not tell the two apart.
        Assert.True(bullet > 0);
        // As a bit pattern, -5 is every bit set except bit 2, since -5 equals ~(1 << 2). A
        // collider on that layer is therefore skipped by default.
        Assert.Equal(-5, LayerMask.DefaultRaycastLayers);
        // The three boxes stand in line along +Z, so the name that Hit returns is the nearest box
        // the mask lets through.
        s.Box("ignored", new Vector3(0, 0, 3), Vector3.One, layer: LayerMask.IgnoreRaycast);
        s.Box("bulletLayer", new Vector3(0, 0, 6), Vector3.One, layer: bullet);
        s.Box("plain", new Vector3(0, 0, 9), Vector3.One);

        Assert.Equal("bulletLayer", Hit(-5));
        Assert.Equal("ignored", Hit(LayerMask.AllLayers));
        Assert.Equal("plain", Hit(~LayerMask.GetMask("AiBullet", "Ignore Raycast")));
        // Box uses layer 0 unless told otherwise, so a mask with only bit 0 set leaves just the
        // plain box.
        Assert.Equal("plain", Hit(1 << 0));
        // None of the boxes is on this layer, so the ray passes them all and Hit gives null.
        Assert.Null(Hit(LayerMask.GetMask("Water")));
        // An unknown name adds no bits to a mask, whereas looking up its layer gives -1, which
        // must not be used as a shift count.
        Assert.Equal(0, LayerMask.GetMask("no such layer"));
        Assert.Equal(-1, LayerMask.NameToLayer("no such layer"));
        Assert.Equal("AiBullet", LayerMask.LayerToName(bullet));

        static string? Hit(int mask) => Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, mask) ? h.Collider.Name : null;
    }

    [Fact]
    public void TriggersAreHitOrSkippedAsTheWorldSettingSays()
    {
        using var s = new PhysicsScene();
        s.Box("trigger", new Vector3(0, 0, 3), Vector3.One).IsTrigger = true;
        s.Box("solid", new Vector3(0, 0, 6), Vector3.One);
        Assert.True(s.Physics.QueriesHitTriggers);
        // UseGlobal defers to QueriesHitTriggers, so the same call changes its answer when that
        // setting is flipped below.
        Assert.Equal("trigger", Name(QueryTriggerInteraction.UseGlobal));
        s.Physics.QueriesHitTriggers = false;
        Assert.Equal("solid", Name(QueryTriggerInteraction.UseGlobal));
        // Collide overrides the world setting while it is false, and Ignore is tested after it is
        // set back to true, so each explicit choice is shown winning against the opposite default.
        Assert.Equal("trigger", Name(QueryTriggerInteraction.Collide));
        s.Physics.QueriesHitTriggers = true;
        Assert.Equal("solid", Name(QueryTriggerInteraction.Ignore));
        // The sphere is centred on the trigger box, so only the trigger filter can keep it out of
        // the result.
        Assert.DoesNotContain(Physics.OverlapSphere(new Vector3(0, 0, 3), 1f, triggers: QueryTriggerInteraction.Ignore), c => c.Name == "trigger");

        // A mask of -1 has all bits set, so layers play no part in these answers.
        static string? Name(QueryTriggerInteraction q) => Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, -1, q) ? h.Collider.Name : null;
    }

    [Fact]
    public void LayerAndTriggerChangesAfterTheFirstQueryAreHonoured()
    {
        using var s = new PhysicsScene();
        var near = s.Box("near", new Vector3(0, 0, 3), Vector3.One);
        s.Box("far", new Vector3(0, 0, 6), Vector3.One);
        // The first query comes before any change, so whatever the world prepares for queries
        // exists by the time the layer and trigger flag are altered. No Steps call follows, so
        // each change must show in the very next query.
        Assert.Equal("near", Name(QueryTriggerInteraction.UseGlobal));
        near.GameObject.Layer = LayerMask.IgnoreRaycast;
        Assert.Equal("far", Name(QueryTriggerInteraction.UseGlobal));
        // Each change is undone and checked again, because a filter that only ever removed
        // colliders would pass the first half of the test.
        near.GameObject.Layer = 0;
        Assert.Equal("near", Name(QueryTriggerInteraction.UseGlobal));
        near.IsTrigger = true;
        Assert.Equal("far", Name(QueryTriggerInteraction.Ignore));
        Assert.Equal("near", Name(QueryTriggerInteraction.Collide));
        near.IsTrigger = false;
        Assert.Equal("near", Name(QueryTriggerInteraction.Ignore));
        // Casts filter the same way.
        near.GameObject.Layer = LayerMask.IgnoreRaycast;
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("far", hit.Collider.Name);

        static string? Name(QueryTriggerInteraction q) => Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, LayerMask.DefaultRaycastLayers, q) ? h.Collider.Name : null;
    }

    /// <summary>
    /// Our own box test and the walk over the columns against the shape's own ray test on every collider,
    /// on a map big enough to have a floor kept out of the tree: same collider, distance and normal.
    /// </summary>
    [Fact]
    public void RaysOverManyTurnedBoxesAgreeWithTheShapesOwnTest()
    {
        using var s = new PhysicsScene();
        // The seed is fixed, so a failing ray index means the same ray on the next run. Adding or
        // removing a NextDouble call shifts all the values after it.
        var rng = new Random(3);
        var colliders = new List<Collider> { s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60)) };
        for (int i = 0; i < 300; i++)
        {
            var size = new Vector3(0.3f + (float)rng.NextDouble() * 3f, 0.3f + (float)rng.NextDouble() * 4f, 0.3f + (float)rng.NextDouble() * 3f);
            var pos = new Vector3((float)rng.NextDouble() * 56f - 28f, (float)rng.NextDouble() * 3f, (float)rng.NextDouble() * 56f - 28f);
            var axis = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, 1f, (float)rng.NextDouble() - 0.5f));
            // Every fourth box stays unturned, to give the axis-aligned rays faces they can run
            // exactly parallel to.
            var rot = i % 4 == 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(axis, (float)rng.NextDouble() * MathF.PI);
            colliders.Add(s.Box($"b{i}", pos, size, rot));
        }
        // Random directions, and ones along the axes that run parallel to the faces of unturned boxes.
        Vector3[] straight = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitY, Vector3.UnitY];
        int hits = 0;
        for (int i = 0; i < 2000; i++)
        {
            // Origins spread to 32 either side while the floor ends at 30, so some rays start
            // beyond its edge. They may also start inside a box, where both calculations have to
            // agree as well.
            var o = new Vector3((float)rng.NextDouble() * 64f - 32f, 0.2f + (float)rng.NextDouble() * 5f, (float)rng.NextDouble() * 64f - 32f);
            // Every fifth ray takes the next of the six axis directions: i = 0 gives +X, i = 5
            // gives -X, and i = 30 starts over.
            var d = i % 5 == 0 ? straight[i / 5 % straight.Length]
                : Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 1.2f - 0.8f, (float)rng.NextDouble() * 2 - 1));
            float reach = 5f + (float)rng.NextDouble() * 80f;
            RaycastHit expected = default;
            // Starting at infinity lets the first hit replace it; if there is none, Collider stays
            // null and marks a miss.
            expected.Distance = float.PositiveInfinity;
            // The reference answer asks every collider in turn and keeps the nearest hit, without
            // any search structure.
            foreach (var c in colliders)
                if (s.Physics.RaycastCollider(c, o, d, reach, out var h) && h.Distance < expected.Distance) expected = h;
            bool found = Physics.Raycast(o, d, out var got, reach);
            Assert.True(found == (expected.Collider is not null), $"ray {i} from {o} along {d}: expected {expected}, got {(found ? got : "nothing")}");
            if (!found) continue;
            hits++;
            Assert.True(MathF.Abs(expected.Distance - got.Distance) < 1e-3f, $"ray {i}: expected {expected}, got {got}");
            // Where two boxes touch at the hit, either may be reported.
            if (!ReferenceEquals(expected.Collider, got.Collider)) continue;
            if (Vector3.Distance(expected.Normal, got.Normal) < 1e-3f) continue;
            // On an edge the shape's test blends the faces' normals; ours must then be a face the ray enters through there.
            var box = (BoxCollider)got.Collider;
            // The normal and the hit point are brought into the box's own frame, where its faces
            // lie along the axes.
            var local = Vector3.Transform(got.Normal, Quaternion.Inverse(box.Transform.Rotation));
            var rel = Vector3.Transform(got.Point - box.Transform.Position, Quaternion.Inverse(box.Transform.Rotation));
            // This is the distance from the box's centre to the face the normal names: a local
            // normal of (1, 0, 0) on a box 2 wide gives 1.
            float half = Vector3.Dot(Vector3.Abs(local), box.Size * 0.5f);
            var axisLike = Vector3.Abs(local);
            // The normal must be a single axis of the box, oppose the ray, and belong to the face
            // plane the point lies on. It must also be near the blended one: an even blend of two
            // faces gives a dot product of 0.707 and of three 0.577, both above 0.5.
            Assert.True(MathF.Max(axisLike.X, MathF.Max(axisLike.Y, axisLike.Z)) > 0.999f && Vector3.Dot(got.Normal, d) < 0f
                && MathF.Abs(Vector3.Dot(rel, local) - half) < 2e-3f && Vector3.Dot(expected.Normal, got.Normal) > 0.5f,
                $"ray {i} from {o} along {d}: expected {expected}, got {got}");
        }
        // Guards against a run that agrees only because most rays miss.
        Assert.True(hits > 1000, $"{hits} hits");
    }

    [Fact]
    public void QueriesFromNonFinitePointsFindNothing()
    {
        using var s = new PhysicsScene();
        s.Box("box", new Vector3(0, 0, 5), Vector3.One);
        var nan = new Vector3(float.NaN, 0, 0);
        var inf = new Vector3(0, float.PositiveInfinity, 0);
        Assert.False(Physics.Raycast(nan, Vector3.UnitZ, out _, 100f));
        Assert.False(Physics.Raycast(inf, Vector3.UnitZ, out _, 100f));
        Assert.Empty(Physics.RaycastAll(nan, Vector3.UnitZ, 100f));
        Assert.False(Physics.SphereCast(nan, 0.5f, Vector3.UnitZ, out _, 100f));
        // Here just one end of the capsule is infinite, which must be enough for the cast to find
        // nothing.
        Assert.False(Physics.CapsuleCast(Vector3.Zero, inf, 0.5f, Vector3.UnitZ, out _, 100f));
        Assert.False(Physics.SphereCast(Vector3.Zero, float.PositiveInfinity, Vector3.UnitZ, out _, 100f));
        // The same scene does give a hit for finite input, so the misses above come from the
        // values and not from the placement.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f));
    }

    [Fact]
    public void OverlapSphereFindsShapesItMeetsNotJustBoundsItMeets()
    {
        using var s = new PhysicsScene();
        // This box spans x = 0.9 to 1.9, so it reaches 0.1 into the unit sphere although its
        // centre lies outside.
        s.Box("near", new Vector3(1.4f, 0, 0), Vector3.One);
        // A box turned 45° about Y: its bounds reach the sphere, its shape does not.
        s.Box("turned", new Vector3(0, 0, 2.3f), Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        s.Sphere("far", new Vector3(0, 0, -5), 1f);
        var names = Physics.OverlapSphere(Vector3.Zero, 1f).Select(c => c.Name).ToArray();
        Assert.Equal(["near"], names);
        // Half the turned box's diagonal is 0.707, so its nearest edge is at 2.3 - 0.707 = 1.593:
        // outside radius 1 but inside 1.9. The far sphere begins at 4 and stays out of both
        // results.
        Assert.Equal(2, Physics.OverlapSphere(Vector3.Zero, 1.9f).Length);
    }

    [Fact]
    public void MovedStaticColliderIsFoundWhereItNowIs()
    {
        using var s = new PhysicsScene();
        var box = s.Box("door", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        box.Transform.Position = new Vector3(5, 0, 5);
        // A step runs between the move and the next queries; the Enabled changes below are queried
        // without one.
        s.Steps(1);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        Assert.True(Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, 10f));
        box.Enabled = false;
        Assert.False(Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, 10f));
        box.Enabled = true;
        Assert.True(Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, 10f));
    }

    [Fact]
    public void BoundsAndClosestPointOnBounds()
    {
        using var s = new PhysicsScene();
        var box = s.Box("b", new Vector3(1, 2, 3), new Vector3(2, 4, 6));
        Assert.Equal(new Vector3(0, 0, 0), box.Bounds.Min);
        Assert.Equal(new Vector3(2, 4, 6), box.Bounds.Max);
        // Each coordinate is clamped to the bounds by itself: 10 comes down to 2, 2 is already
        // inside, and -4 goes up to 0.
        Assert.Equal(new Vector3(2, 2, 0), box.ClosestPointOnBounds(new Vector3(10, 2, -4)));
        var cap = s.Capsule("c", Vector3.Zero, 0.5f, 3f, direction: 2);
        // Direction 2 lays the capsule along Z, so the full height of 3 appears there and twice
        // the radius, 1, on the other two axes.
        Assert.Equal(new Vector3(1, 1, 3), cap.Bounds.Size);
    }

    [Fact]
    public void QueriesSeeBodiesAndControllersWhereTheyAreNow()
    {
        using var s = new PhysicsScene();
        s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = s.Box("crate", new Vector3(0, 5, 6), Vector3.One);
        s.Body(crate);
        var go = new GameObject("player");
        go.Transform.Position = new Vector3(3, 1.02f, 0);
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = 0.4f;
        // Sixty steps of 0.02 make 1.2 seconds. The ray at height 0.5 then meets the crate's front
        // face at 6 - 0.5 = 5.5, which it could not do at the starting height.
        s.Steps(60); // the crate falls onto the floor
        Assert.True(Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("crate", hit.Collider.Name);
        Assert.Equal(5.5f, hit.Distance, 0.05f);
        Assert.NotNull(hit.Rigidbody);

        // The move takes the player from x = 3, z = 0 to x = 0, z = 3, and the query follows with
        // no step between. With a radius of 0.4, a ray from x = -5 meets it after 4.6.
        cc.Move(new Vector3(-3, 0, 3));
        Assert.True(Physics.Raycast(new Vector3(-5, 1, 3), Vector3.UnitX, out hit, 20f));
        Assert.Same(cc, hit.Collider);
        Assert.Equal(4.6f, hit.Distance, 0.05f);
        // Through the capsule: both are listed, nearest first; a sphere cast lists them too.
        var names = Physics.RaycastAll(new Vector3(0, 0.5f, 1), Vector3.UnitZ, 20f).Select(h => h.Collider.Name).ToArray();
        Assert.Equal(["player", "crate"], names);
        // At height 0.5 a radius of 0.2 clears the floor by 0.3, so the floor does not appear in
        // the list.
        var swept = Physics.SphereCastAll(new Vector3(0, 0.5f, 1), 0.2f, Vector3.UnitZ, 20f);
        Assert.Equal(["player", "crate"], swept.Select(h => h.Collider.Name));
        Assert.True(swept[0].Distance < swept[1].Distance);
    }

    /// <summary>Distance along a unit ray to a capsule (segment pa–pb, radius r), or -1 when it misses.</summary>
    private static float RayCapsule(Vector3 ro, Vector3 rd, Vector3 pa, Vector3 pb, float r)
    {
        // Solves for the infinite cylinder round the segment first, with all terms scaled by the
        // squared segment length to avoid a square root. For a ray from the origin along +X and a
        // segment from (5, -0.5, 0) to (5, 0.5, 0) with r = 0.5, a = 1, b = -5 and c = 24.75, so h
        // = 0.25 and t = 5 - 0.5 = 4.5.
        var ba = pb - pa;
        var oa = ro - pa;
        float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, rd), baoa = Vector3.Dot(ba, oa);
        float a = baba - bard * bard, b = baba * Vector3.Dot(rd, oa) - baoa * bard, c = baba * Vector3.Dot(oa, oa) - baoa * baoa - r * r * baba;
        float h = b * b - a * c;
        if (h < 0f) return -1f;
        float t = (-b - MathF.Sqrt(h)) / a;
        float y = baoa + t * bard;
        // y is the hit's position along the segment, scaled so that baba is the far end. Between
        // the two the hit is on the side; outside them the cap at the nearer end decides. The
        // result can be negative when the capsule lies behind the origin, so callers must test for
        // t > 0.
        if (y > 0f && y < baba) return t;
        var oc = y <= 0f ? oa : ro - pb;
        // The same equation for a sphere round the chosen end; the squared term has factor 1
        // because rd is a unit vector.
        b = Vector3.Dot(rd, oc);
        c = Vector3.Dot(oc, oc) - r * r;
        h = b * b - c;
        return h > 0f ? -b - MathF.Sqrt(h) : -1f;
    }

    [Fact]
    public void RaysAndSphereCastsFindControllersWhereverTheyStandAmongMany()
    {
        using var s = new PhysicsScene();
        var rng = new Random(5);
        var ccs = new List<CharacterController>();
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject($"cc{i}");
            go.Transform.Position = new Vector3((float)rng.NextDouble() * 40f - 20f, 1.05f + (float)rng.NextDouble() * 3f, (float)rng.NextDouble() * 40f - 20f);
            var cc = go.AddComponent<CharacterController>();
            cc.Radius = 0.4f;
            ccs.Add(cc);
        }
        s.Steps(1);
        // Once moved they are moving shapes, which every cast walks besides the tree of still ones.
        foreach (var cc in ccs) cc.Move(new Vector3(0.05f, 0f, 0.05f));
        int hits = 0, checkedCasts = 0;
        for (int i = 0; i < 1500; i++)
        {
            var o = new Vector3((float)rng.NextDouble() * 50f - 25f, (float)rng.NextDouble() * 6f, (float)rng.NextDouble() * 50f - 25f);
            var d = Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 1.2f - 0.6f, (float)rng.NextDouble() * 2 - 1));
            float reach = 3f + (float)rng.NextDouble() * 50f;
            // Every third cast has radius 0 and goes through Raycast; the others are sphere casts
            // of 0.05 to 0.5.
            float radius = i % 3 == 0 ? 0f : 0.05f + (float)rng.NextDouble() * 0.45f;
            float expected = float.PositiveInfinity;
            bool startsInside = false, grazes = false;
            foreach (var cc in ccs)
            {
                var (bottom, top) = cc.Ends(cc.Transform.Position);
                // Sweeping a sphere against a capsule is the same as sending a ray at a capsule
                // thickened by the sphere's radius, so one formula covers both kinds of cast.
                float r = cc.Radius + radius;
                var seg = top - bottom;
                // Finds the point of the segment nearest to the origin; clamping to 0 and 1 keeps
                // it between the ends. Casts starting within the thickened capsule, or 0.02 from
                // it, are left out because the formula describes entry from outside.
                float along = Math.Clamp(Vector3.Dot(o - bottom, seg) / seg.LengthSquared(), 0f, 1f);
                if (Vector3.Distance(o, bottom + seg * along) <= r + 0.02f) startsInside = true;
                float t = RayCapsule(o, d, bottom, top, r);
                // Casts that barely touch a capsule, or end right at one, may go either way.
                if (t > 0f && (MathF.Abs(t - reach) < 0.02f || RayCapsule(o, d, bottom, top, r - 0.01f) < 0f)) grazes = true;
                if (t > 0f && t <= reach) expected = MathF.Min(expected, t);
            }
            // One doubtful capsule drops the whole cast, even if another is nearer, as it could
            // change which hit is reported.
            if (startsInside || grazes) continue;
            checkedCasts++;
            bool found = radius == 0f ? Physics.Raycast(o, d, out var hit, reach) : Physics.SphereCast(o, radius, d, out hit, reach);
            Assert.True(found == float.IsFinite(expected), $"cast {i} (radius {radius}) from {o} along {d}, reach {reach}: expected {expected}, got {(found ? hit.Distance : "nothing")}");
            if (!found) continue;
            hits++;
            Assert.True(MathF.Abs(hit.Distance - expected) < 0.02f, $"cast {i} (radius {radius}): expected {expected}, got {hit.Distance}");
        }
        // Both counts are needed: enough casts must survive the skipping, and enough of those must
        // hit something.
        Assert.True(hits > 100 && checkedCasts > 1000, $"{hits} hits of {checkedCasts} casts");
    }

    [Fact]
    public void TheSameSceneRunsTheSameTwice()
    {
        static Vector3[] Run()
        {
            // Each run builds its own scene, and the positions are copied to an array before the
            // scene is disposed on return.
            using var s = new PhysicsScene();
            s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 12; i++)
            {
                // Centres rise by 1.1 for boxes 1 high, leaving gaps of 0.1. The small offsets and
                // differing turns make the stack collide unevenly as it falls, so the comparison
                // covers contacts and not just free fall.
                var b = s.Body(s.Box($"b{i}", new Vector3((i % 3) * 0.3f, 1 + i * 1.1f, (i % 2) * 0.2f), Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, i)));
                bodies.Add(b);
            }
            bodies[0].AddExplosionForce(300f, new Vector3(0.5f, 0, 0), 5f, 1f);
            s.Steps(200);
            return bodies.Select(b => b.Transform.Position).ToArray();
        }
        // Positions are compared without a tolerance, so any difference in the order or rounding
        // of the calculations that reaches them fails the test.
        Assert.Equal(Run(), Run());
    }
}
