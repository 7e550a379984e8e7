namespace Skarnvold.Engine;

/// <summary>
/// Marks left on surfaces (bullet holes, scorch, blood): small quads laid on the surface, oldest
/// removed first once the cap is reached.
/// </summary>
public sealed class ImpactMarks
{
    private readonly World _world;
    private readonly Queue<GameObject> _marks = new();

    internal ImpactMarks(World world) => _world = world;

    public int MaxMarks { get; set; } = 96;
    /// <summary>How far a mark floats above its surface, in metres.</summary>
    public float SurfaceOffset { get; set; } = 0.005f;

    public int Count
    {
        get
        {
            Prune();
            return _marks.Count;
        }
    }

    /// <summary>Lays a mark of <paramref name="size"/> metres at a hit point, facing along the surface normal.</summary>
    public GameObject Place(Vector3 point, Vector3 normal, Material material, float size = 0.15f, float lifetime = 20f, float spinDegrees = 0f)
    {
        Prune();
        while (_marks.Count >= Math.Max(1, MaxMarks))
            _world.DestroyNow(_marks.Dequeue());
        if (normal.LengthSquared() < 1e-8f) normal = Vector3.UnitY;
        normal = Vector3.Normalize(normal);
        var go = new GameObject(_world, "ImpactMark");
        // A quad shows its front towards −Z, so −Z goes along the normal.
        var rotation = EulerMath.LookRotation(-normal, MathF.Abs(normal.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spinDegrees * EulerMath.Deg2Rad);
        go.Transform.SetPositionAndRotation(point + normal * SurfaceOffset, rotation);
        go.Transform.LocalScale = new Vector3(size, size, 1f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Quad;
        r.Material = material;
        r.CastShadows = false;
        r.DepthOffset = 1f;
        if (lifetime > 0f) EngineObject.Destroy(go, lifetime);
        _marks.Enqueue(go);
        return go;
    }

    public void Clear()
    {
        while (_marks.Count > 0)
        {
            var m = _marks.Dequeue();
            if (m != null) _world.DestroyNow(m);
        }
    }

    private void Prune()
    {
        int n = _marks.Count;
        for (int i = 0; i < n; i++)
        {
            var m = _marks.Dequeue();
            if (m != null) _marks.Enqueue(m);
        }
    }
}
