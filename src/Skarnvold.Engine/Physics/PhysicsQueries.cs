/*
 * Answers ray, sphere, capsule and overlap queries against the world's colliders. A cast stores
 * its filters through BeginQuery, then CastRay or Sweep sets the geometry and walks the query
 * structures and the list of moving shapes, handing each candidate to TestRay or TestSweep. Those
 * keep the nearest hit in _qBest or add every hit to _qAll, and return the distance so that the
 * walk can shorten its reach. Because all this lives in fields, one query must finish and copy its
 * result out before the next begins. Sphere overlaps use the engine's own tree and an exact shape
 * test instead.
 */
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skarnvold.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Stands in for an infinite distance, since infinity times a zero direction component would
    /// give NaN.
    /// </summary>
    private const float Unlimited = 1e9f;

    // State of the running query, read by the per-shape tests (one thread per world, so no allocation per query).
    private int _qMask;
    private bool _qTriggers;
    private Collider? _qExclude;
    /// <summary>
    /// With -1 the PairIgnored test in AcceptCollider is off; it runs only when this is zero or
    /// more and a collider is excluded.
    /// </summary>
    private int _qCollideLayer = -1;
    /// <summary>
    /// BeginQuery doesn't empty this list; each method that collects all hits clears it before its
    /// walk.
    /// </summary>
    private readonly List<RaycastHit> _qAll = new();
    private bool _qCollectRays;
    private bool _qCollectSweeps;
    private readonly List<IDynamicTreeProxy> _qProxies = new();

    /// <summary>
    /// UseGlobal and any undefined value fall through to the world's own setting.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool HitTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    /// <summary>
    /// Must run before every walk, because the tests read these fields and would otherwise filter
    /// by the previous query's values. The limit stays infinite until CastRay or Sweep sets it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void BeginQuery(int layerMask, QueryTriggerInteraction q, Collider? exclude = null, int collideLayer = -1)
    {
        EnsureQueryable();
        _qMask = layerMask;
        _qTriggers = HitTriggers(q);
        _qExclude = exclude;
        _qCollideLayer = collideLayer;
        _qCollectRays = _qCollectSweeps = false;
        _qLimit = float.PositiveInfinity;
    }

    /// <summary>
    /// Proxies that are no shapes, or shapes without a registered collider, are refused, so a
    /// caller may look up the owner after a true result.
    /// </summary>
    private bool Accept(IDynamicTreeProxy proxy) => proxy is Shape s && _owner.TryGetValue(s, out var c) && AcceptCollider(c);

    private bool AcceptCollider(Collider c)
    {
        if (c == _qExclude) return false;
        if (c is CharacterController { DetectCollisions: false }) return false;
        // Layer n is bit n of the mask: layer 3 gives 8, which a mask of 12 (layers 2 and 3) lets
        // through.
        if ((_qMask & (1 << c.GameObject.Layer)) == 0) return false;
        if (c.IsTrigger && !_qTriggers) return false;
        if (_qExclude is not null && _qCollideLayer >= 0 && PairIgnored(_qExclude, c)) return false;
        return true;
    }

    /// <summary><see cref="AcceptCollider"/> from the entry's copies where it has them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool AcceptEntry(ref QueryTree.Entry e)
    {
        // Tree entries belong to live colliders that are no controllers (a destroyed one leaves the tree),
        // so layer and trigger flag decide, unless the query excludes a collider.
        if (!e.Cached || _qExclude is not null) return AcceptCollider(e.Owner);
        return (_qMask & e.LayerBit) != 0 && (!e.Trigger || _qTriggers);
    }

    /// <summary>
    /// A negative distance becomes 0, while infinity and NaN both become Unlimited.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Max(0f, maxDistance) : Unlimited;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Scales the direction to unit length in place, so that hit distances are world units: (0,0,4)
    /// becomes (0,0,1). The negated comparison also refuses NaN, which a plain "less than" test
    /// would let pass.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool ValidDirection(ref Vector3 direction)
    {
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    // --- rays ---
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!ValidDirection(ref direction) || !Finite(origin)) return false;
        BeginQuery(layerMask, triggers);
        _qBest = default;
        _qBest.Distance = float.PositiveInfinity;
        if (!CastRay(origin, direction, Limit(maxDistance), collect: false)) return false;
        hit = _qBest;
        // TestRay leaves Point unset, so it is worked out once, for the final hit: from (0,1,0)
        // along (0,0,1), a distance of 4 gives (0,1,4).
        hit.Point = origin + direction * hit.Distance;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!ValidDirection(ref direction) || !Finite(origin)) return [];
        BeginQuery(layerMask, triggers);
        _qAll.Clear();
        // The return value is ignored on purpose: while collecting, _qBest stays empty and CastRay
        // returns false even if _qAll has hits.
        CastRay(origin, direction, Limit(maxDistance), collect: true);
        var result = _qAll.ToArray();
        for (int i = 0; i < result.Length; i++) result[i].Point = origin + direction * result[i].Distance;
        // The sort isn't stable, so hits at equal distance come in no fixed order.
        Array.Sort(result, static (a, b) => a.Distance.CompareTo(b.Distance));
        return result;
    }

    /// <summary>A ray from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = LayerMask.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        // Points that coincide give no direction to cast along, so the result is a miss. Otherwise
        // the length is the maximum distance, which keeps hits beyond the end out.
        if (len < 1e-9f) { hit = default; return false; }
        return Raycast(start, d / len, out hit, len, layerMask, triggers);
    }

    public bool Linecast(Vector3 start, Vector3 end, int layerMask = LayerMask.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => Linecast(start, end, out _, layerMask, triggers);

    // --- shape casts ---
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // The filters must be set first, as CapsuleSweep only reads them. A sphere is passed as a
        // capsule whose two ends coincide.
        BeginQuery(layerMask, triggers);
        return CapsuleSweep(origin, origin, radius, direction, Limit(maxDistance), out hit);
    }

    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!ValidDirection(ref direction) || !(radius > 0f) || !float.IsFinite(radius) || !Finite(origin)) return [];
        BeginQuery(layerMask, triggers);
        _qAll.Clear();
        // Calls Sweep directly, since CapsuleSweep hands back only the nearest hit. TestSweep
        // already fills in each Point, so only sorting is left.
        Sweep(origin, origin, radius, direction, Limit(maxDistance), collect: true);
        var result = _qAll.ToArray();
        Array.Sort(result, static (a, b) => a.Distance.CompareTo(b.Distance));
        return result;
    }

    /// <summary>Sweeps a capsule whose end spheres are centred on <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        BeginQuery(layerMask, triggers);
        return CapsuleSweep(point1, point2, radius, direction, Limit(maxDistance), out hit);
    }

    /// <summary>A capsule sweep with the filters already set by <see cref="BeginQuery"/>.</summary>
    private bool CapsuleSweep(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        // The negated comparison refuses a radius that is zero, negative or NaN; infinity needs
        // its own test.
        if (!ValidDirection(ref direction) || !(radius > 0f) || !float.IsFinite(radius) || !Finite(point1) || !Finite(point2)) return false;
        if (!Sweep(point1, point2, radius, direction, maxDistance, collect: false)) return false;
        hit = _qBest;
        return true;
    }

    // --- the walk over the query tree and the moving shapes ---
    private RaycastHit _qBest;
    /// <summary>
    /// For a sweep the origin is the centre of the moving shape, not one of its ends.
    /// </summary>
    private Vector3 _qOrigin, _qDir;
    /// <summary>
    /// Set by Sweep to the reused _qSphere or _qCapsule, whose sizes change with each sweep.
    /// </summary>
    private RigidBodyShape? _qShape;
    private JQuaternion _qOrientation;
    private JVector _qPosition;
    /// <summary>
    /// A struct passed as a type argument lets the generic walks call the test without a delegate
    /// or an allocation. A miss is reported as positive infinity.
    /// </summary>
    private readonly struct RayTest(PhysicsWorld world) : QueryTree.IEntryTest
    {
        public float Test(ref QueryTree.Entry e) => world.TestRay(ref e);
    }

    private readonly struct SweepTest(PhysicsWorld world) : QueryTree.IEntryTest
    {
        public float Test(ref QueryTree.Entry e) => world.TestSweep(ref e);
    }

    // The ray path (the public casts, this walk and the walks over tree and columns) is compiled fully
    // optimised on first use: shooters cast many rays from the first frame on, and waiting for tiered
    // compilation left the first few hundred milliseconds of casts several times slower.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, bool collect)
    {
        _qOrigin = origin;
        _qDir = direction;
        // Keeps the full length of the cast, while the local best shrinks as nearer hits are
        // found.
        _qLimit = maxDistance;
        _qCollectRays = collect;
        _qBest = default;
        _qBest.Distance = float.PositiveInfinity;
        float best = maxDistance;
        var test = new RayTest(this);
        // The same best goes by reference through all the walks, so a near hit in one lets the
        // later ones skip whatever lies farther away.
        _queryTree.WalkBig(origin, direction, ref best, ref test, collect);
        _queryColumns.Walk(origin, direction, ref best, ref test, collect);
        if (!_qStaticOnly) WalkMoving(Vector3.Zero, ref best, ref test, collect);
        _qCollectRays = false;
        return _qBest.Collider is not null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float TestRay(ref QueryTree.Entry e)
    {
        float lambda;
        Vector3 n;
        if (e.IsBox)
        {
            // Most candidates miss the box itself, so the filter runs after the test, for a hit that would count.
            lambda = QueryTree.RayBox(e.Box, _qOrigin, _qDir, _qLimit, out var lo, out var dLocal);
            if (lambda == float.PositiveInfinity) return lambda;
            // A box no nearer than the best hit can't win, so the filter is spared; on a tie the
            // first hit found stays.
            if (!_qCollectRays && !(lambda < _qBest.Distance)) return float.PositiveInfinity;
            if (!AcceptEntry(ref e)) return float.PositiveInfinity;
            n = QueryTree.BoxNormal(e.Box, lo, dLocal, lambda);
        }
        else
        {
            // Here the filter runs before the ray test, the reverse of the box case, because the
            // engine's general ray test costs more.
            if (!AcceptEntry(ref e)) return float.PositiveInfinity;
            if (!e.Shape.RayCast(_qOrigin.ToJ(), _qDir.ToJ(), out var normal, out lambda)) return float.PositiveInfinity;
            // A ray that starts inside a convex shape does not hit it.
            if (normal.LengthSquared() < 0.25f) return float.PositiveInfinity;
            n = normal.ToN();
        }
        var h = new RaycastHit { Collider = e.Owner, Distance = lambda, Normal = n };
        if (_qCollectRays)
        {
            // The shape's ray test isn't given a maximum length, so hits beyond the end of the
            // cast are dropped here.
            if (lambda <= _qLimit) _qAll.Add(h);
        }
        else if (lambda < _qBest.Distance && lambda <= _qLimit) _qBest = h;
        return lambda;
    }

    private float _qLimit;


    private bool Sweep(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, bool collect)
    {
        var axis = point2 - point1;
        float len = axis.Length();
        var center = (point1 + point2) * 0.5f;
        Vector3 grow;
        // Ends this close together give no dependable axis, and dividing by their distance could
        // blow up, so the capsule is treated as a sphere at their midpoint.
        if (len < 1e-5f)
        {
            _qSphere.Radius = radius;
            _qShape = _qSphere;
            _qOrientation = JQuaternion.Identity;
            grow = new Vector3(radius);
        }
        else
        {
            _qCapsule.Radius = radius;
            _qCapsule.Length = len;
            _qShape = _qCapsule;
            var up = axis / len;
            // The capsule shape stands along its local Y axis, so this rotation turns Y onto the
            // line between the two ends.
            _qOrientation = EulerMath.FromToRotation(Vector3.UnitY, up).ToJ();
            // Half the size of the box around the turned capsule. Upright, with ends 1 apart and a
            // radius of 0.5, it is (0.5, 1, 0.5).
            grow = Vector3.Abs(up) * (len * 0.5f) + new Vector3(radius);
        }
        _qPosition = center.ToJ();
        _qOrigin = center;
        _qDir = direction;
        _qCollectSweeps = collect;
        _qBest = default;
        _qBest.Distance = float.PositiveInfinity;
        _qLimit = maxDistance;
        float best = maxDistance;
        var test = new SweepTest(this);
        // Enlarging the candidates' boxes by grow lets the walk treat the moving shape as a ray
        // from its centre.
        _queryTree.Walk(center, direction, grow, ref best, ref test, collect);
        WalkMoving(grow, ref best, ref test, collect);
        _qCollectSweeps = false;
        return _qBest.Collider is not null;
    }

    private float TestSweep(ref QueryTree.Entry e)
    {
        if (!AcceptEntry(ref e)) return float.PositiveInfinity;
        var d = _qDir.ToJ();
        // Sweep only ever stores a sphere or a capsule in _qShape, so the cast in the second
        // branch holds.
        bool found = _qShape is SphereShape sph
            ? e.Shape.Sweep(sph, _qOrientation, _qPosition, d, out _, out var pB, out var normal, out float lambda)
            : e.Shape.Sweep((CapsuleShape)_qShape!, _qOrientation, _qPosition, d, out _, out pB, out normal, out lambda);
        if (!found) return float.PositiveInfinity;
        // Shapes that already overlap the cast at its start are not reported, as in the common engines.
        if (lambda <= 0f && normal.LengthSquared() < 0.25f) return float.PositiveInfinity;
        if (lambda > _qLimit) return float.PositiveInfinity;
        // The normal is turned round so that it points back towards the caster, as RaycastHit
        // requires, and the point is the one on the hit shape.
        var h = new RaycastHit { Collider = e.Owner, Distance = lambda, Normal = -normal.ToN(), Point = pB.ToN() };
        if (_qCollectSweeps) _qAll.Add(h);
        else if (lambda < _qBest.Distance) _qBest = h;
        return lambda;
    }

    private void WalkMoving<TTest>(Vector3 grow, ref float best, ref TTest test, bool collect) where TTest : struct, QueryTree.IEntryTest
    {
        if (_movingShapes.Count == 0) return;
        // Relies on _qDir and _qOrigin, which CastRay and Sweep set before they call this.
        var inv = QueryTree.Inverse(_qDir);
        // Every move of every controller walks all moving shapes: a box around the whole cast turns
        // most of them away with six comparisons before the slab test.
        bool bounded = float.IsFinite(best);
        // Spans the whole cast: from (0,0,0) along (1,0,0) with best 10 and grow 0.5 on each axis,
        // it runs from (-0.5,-0.5,-0.5) to (10.5,0.5,0.5). It isn't shrunk during the loop; the
        // slab test uses the current best.
        var end = _qOrigin + _qDir * (bounded ? best : 0f);
        var lo = Vector3.Min(_qOrigin, end) - grow;
        var hi = Vector3.Max(_qOrigin, end) + grow;
        for (int i = 0; i < _movingShapes.Count; i++)
        {
            if (bounded)
            {
                var bb = _movingShapes[i].Shape.WorldBoundingBox;
                if (bb.Max.X < lo.X || bb.Min.X > hi.X || bb.Max.Y < lo.Y || bb.Min.Y > hi.Y || bb.Max.Z < lo.Z || bb.Min.Z > hi.Z) continue;
            }
            // Built afresh on each walk because these shapes move, and only for those that passed
            // the box test.
            var e = QueryTree.MakeEntry(_movingShapes[i].Shape, _movingShapes[i].Owner);
            if (QueryTree.Slab(e.Min, e.Max, grow, _qOrigin, inv, best) == float.PositiveInfinity) continue;
            float d = test.Test(ref e);
            // While collecting, the reach must stay at full length, or hits behind the nearest one
            // would be lost.
            if (d < best && !collect) best = d;
        }
    }

    // --- overlaps ---
    /// <summary>Colliders whose shape meets the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(position, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    public int OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Emptied before the radius check, so the caller's list never keeps old results, even when
        // a negative or NaN radius returns 0.
        results.Clear();
        if (!(radius >= 0f)) return 0;
        BeginQuery(layerMask, triggers);
        // A radius of 0 is allowed and acts almost as a point test, with a tiny sphere in its
        // place.
        var sphere = new SphereShape(MathF.Max(radius, 1e-4f));
        var p = position.ToJ();
        var box = new JBoundingBox(p - new JVector(radius), p + new JVector(radius));
        _qProxies.Clear();
        _jitter.DynamicTree.Query(_qProxies, box);
        var ident = JQuaternion.Identity;
        foreach (var proxy in _qProxies)
        {
            // Accept has checked that the proxy is a shape with an owner, which the cast and the
            // lookup below depend on.
            if (!Accept(proxy)) continue;
            var c = _owner[(Shape)proxy];
            // Lists a collider with several shapes once, and saves the exact test for its
            // remaining shapes.
            if (results.Contains(c)) continue;
            var (bp, bo) = PoseOf((Shape)proxy);
            if (NarrowPhase.Overlap(sphere, (RigidBodyShape)proxy, ident, bo, p, bp)) results.Add(c);
        }
        return results.Count;
    }

    public bool CheckSphere(Vector3 position, float radius, int layerMask = LayerMask.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        return OverlapSphere(position, radius, list, layerMask, triggers) > 0;
    }

    /// <summary>
    /// Tests one collider's shapes directly and applies no layer or trigger filter. The direction
    /// must have unit length for the distance to be in world units; Collider.Raycast normalises it
    /// and syncs the collider first.
    /// </summary>
    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float best = Limit(maxDistance);
        bool found = false;
        var o = origin.ToJ();
        var d = direction.ToJ();
        foreach (var s in c._shapes)
        {
            var (bp, bo) = PoseOf(s);
            if (!NarrowPhase.RayCast(s, bo, bp, o, d, out float lambda, out var normal)) continue;
            // A near-zero normal means the ray starts inside the shape, which is no hit. As best
            // shrinks with each hit, the nearest of the shapes remains; a hit at exactly the
            // maximum distance counts.
            if (normal.LengthSquared() < 0.25f || lambda > best) continue;
            best = lambda;
            found = true;
            hit = new RaycastHit { Collider = c, Distance = lambda, Normal = normal.ToN(), Point = origin + direction * lambda };
        }
        return found;
    }
}
