namespace Skarnvold.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private Mesh? _mesh;
    private Material? _material;
    private int _boundsVersion = -1;
    private Bounds _worldBounds;
    private bool _registered;

    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; _boundsVersion = -1; }
    }

    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Never moves; merged with other static geometry of the same material when the scene loads.</summary>
    public bool IsStatic { get; set; }

    /// <summary>Set when this renderer's geometry was merged into a batch, which draws it instead.</summary>
    public bool MergedIntoBatch { get; internal set; }

    /// <summary>Pulls the surface towards the camera to win against the one it lies on (impact marks).</summary>
    public float DepthOffset { get; set; }

    public int Layer => GameObject.Layer;

    public Bounds WorldBounds
    {
        get
        {
            if (_mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
            int v = Transform.Version;
            if (v != _boundsVersion)
            {
                _worldBounds = _mesh.Bounds.TransformedBy(Transform.LocalToWorldMatrix);
                _boundsVersion = v;
            }
            return _worldBounds;
        }
    }

    protected internal override void OnEnable()
    {
        RenderWorld.For(World).Add(this);
        _registered = true;
    }

    protected internal override void OnDisable()
    {
        if (!_registered) return;
        RenderWorld.For(World).Remove(this);
        _registered = false;
    }

    /// <summary>Adds a renderer showing a primitive with a material.</summary>
    public static MeshRenderer Create(GameObject go, PrimitiveType type, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Get(type);
        r.Material = material;
        return r;
    }
}
