using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skarnvold.Engine;

public sealed partial class PhysicsWorld
{
    private const float Unlimited = 1e9f;

    // Query state read by the cached filter delegates (one thread per world, so no allocation per query).
    private int _qMask;
    private bool _qTriggers;
    private Collider? _qExclude;
    private int _qCollideLayer = -1;
    private readonly List<RaycastHit> _qAll = new();
    private bool _qCollectRays;
    private bool _qCollectSweeps;
    private readonly List<IDynamicTreeProxy> _qProxies = new();
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.RayCastFilterPost? _rayPost;
    private DynamicTree.SweepCastFilterPre? _sweepPre;
    private DynamicTree.SweepCastFilterPost? _sweepPost;

    private bool HitTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    private void BeginQuery(int layerMask, QueryTriggerInteraction q, Collider? exclude = null, int collideLayer = -1)
    {
        EnsureQueryable();
        _qMask = layerMask;
        _qTriggers = HitTriggers(q);
        _qExclude = exclude;
        _qCollideLayer = collideLayer;
        _qCollectRays = _qCollectSweeps = false;
        _rayPre ??= RayPre;
        _rayPost ??= RayPost;
        _sweepPre ??= SweepPre;
        _sweepPost ??= SweepPost;
    }

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not Shape s || !_owner.TryGetValue(s, out var c)) return false;
        if (c == _qExclude) return false;
        if ((_qMask & (1 << c.GameObject.Layer)) == 0) return false;
        if (c.IsTrigger && !_qTriggers) return false;
        if (_qExclude is not null && _qCollideLayer >= 0 && PairIgnored(_qExclude, c)) return false;
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy);

    private bool RayPost(DynamicTree.RayCastResult r)
    {
        // A ray that starts inside a convex shape does not hit it.
        if (r.Normal.LengthSquared() < 0.25f) return false;
        if (!_qCollectRays) return true;
        _qAll.Add(new RaycastHit { Collider = _owner[(Shape)r.Entity!], Distance = r.Lambda, Normal = r.Normal.ToN() });
        return false;
    }

    private bool SweepPre(IDynamicTreeProxy proxy) => Accept(proxy);

    private bool SweepPost(DynamicTree.SweepCastResult r)
    {
        // Shapes that already overlap the cast at its start are not reported, as in the common engines.
        if (r.Lambda <= 0f && r.Normal.LengthSquared() < 0.25f) return false;
        if (!_qCollectSweeps) return true;
        _qAll.Add(new RaycastHit { Collider = _owner[(Shape)r.Entity!], Distance = r.Lambda, Normal = -r.Normal.ToN(), Point = r.PointB.ToN() });
        return false;
    }

    private static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Max(0f, maxDistance) : Unlimited;

    private static bool ValidDirection(ref Vector3 direction)
    {
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    // --- rays ---
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!ValidDirection(ref direction)) return false;
        BeginQuery(layerMask, triggers);
        if (!_jitter.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), Limit(maxDistance), _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
            return false;
        hit = new RaycastHit { Collider = OwnerOf(proxy)!, Distance = lambda, Normal = normal.ToN(), Point = origin + direction * lambda };
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!ValidDirection(ref direction)) return [];
        BeginQuery(layerMask, triggers);
        _qAll.Clear();
        _qCollectRays = true;
        _jitter.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), Limit(maxDistance), _rayPre, _rayPost, out _, out _, out _);
        _qCollectRays = false;
        var result = _qAll.ToArray();
        for (int i = 0; i < result.Length; i++) result[i].Point = origin + direction * result[i].Distance;
        Array.Sort(result, static (a, b) => a.Distance.CompareTo(b.Distance));
        return result;
    }

    /// <summary>A ray from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = LayerMask.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        if (len < 1e-9f) { hit = default; return false; }
        return Raycast(start, d / len, out hit, len, layerMask, triggers);
    }

    public bool Linecast(Vector3 start, Vector3 end, int layerMask = LayerMask.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => Linecast(start, end, out _, layerMask, triggers);

    // --- shape casts ---
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!ValidDirection(ref direction) || !(radius > 0f)) return false;
        BeginQuery(layerMask, triggers);
        var o = origin.ToJ();
        var d = direction.ToJ();
        if (!_jitter.DynamicTree.SweepCastSphere(radius, o, d, Limit(maxDistance), _sweepPre, _sweepPost, out var proxy, out _, out var pB, out var normal, out float lambda))
            return false;
        hit = new RaycastHit { Collider = OwnerOf(proxy)!, Distance = lambda, Normal = -normal.ToN(), Point = pB.ToN() };
        return true;
    }

    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!ValidDirection(ref direction) || !(radius > 0f)) return [];
        BeginQuery(layerMask, triggers);
        _qAll.Clear();
        _qCollectSweeps = true;
        var o = origin.ToJ();
        var d = direction.ToJ();
        _jitter.DynamicTree.SweepCastSphere(radius, o, d, Limit(maxDistance), _sweepPre, _sweepPost, out _, out _, out _, out _, out _);
        _qCollectSweeps = false;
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
        if (!ValidDirection(ref direction) || !(radius > 0f)) return false;
        var axis = point2 - point1;
        float len = axis.Length();
        var center = ((point1 + point2) * 0.5f).ToJ();
        var d = direction.ToJ();
        IDynamicTreeProxy? proxy;
        JVector pB, normal;
        float lambda;
        bool found;
        if (len < 1e-5f)
        {
            found = _jitter.DynamicTree.SweepCastSphere(radius, center, d, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pB, out normal, out lambda);
        }
        else
        {
            var rot = EulerMath.FromToRotation(Vector3.UnitY, axis / len).ToJ();
            found = _jitter.DynamicTree.SweepCastCapsule(radius, len * 0.5f, rot, center, d, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pB, out normal, out lambda);
        }
        if (!found) return false;
        hit = new RaycastHit { Collider = OwnerOf(proxy)!, Distance = lambda, Normal = -normal.ToN(), Point = pB.ToN() };
        return true;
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
        results.Clear();
        if (!(radius >= 0f)) return 0;
        BeginQuery(layerMask, triggers);
        var sphere = new SphereShape(MathF.Max(radius, 1e-4f));
        var p = position.ToJ();
        var box = new JBoundingBox(p - new JVector(radius), p + new JVector(radius));
        _qProxies.Clear();
        _jitter.DynamicTree.Query(_qProxies, box);
        var ident = JQuaternion.Identity;
        foreach (var proxy in _qProxies)
        {
            if (!Accept(proxy)) continue;
            var c = _owner[(Shape)proxy];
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
            if (normal.LengthSquared() < 0.25f || lambda > best) continue;
            best = lambda;
            found = true;
            hit = new RaycastHit { Collider = c, Distance = lambda, Normal = normal.ToN(), Point = origin + direction * lambda };
        }
        return found;
    }
}
