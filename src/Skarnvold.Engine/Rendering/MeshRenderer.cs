namespace Skarnvold.Engine;

/// <summary>
/// Draws a mesh at its object's transform: sub-mesh k with material slot k (a mesh that is not
/// split has one sub-mesh, drawn with <see cref="Material"/>, slot 0).
/// </summary>
public sealed class MeshRenderer : Component
{
    private Mesh? _mesh;
    private Material?[] _materials = [null];
    private int _boundsVersion = -1;
    private Bounds _worldBounds;
    private bool _registered;

    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; _boundsVersion = -1; }
    }

    /// <summary>Material slot 0.</summary>
    public Material? Material
    {
        get => _materials[0];
        set => _materials[0] = value;
    }

    /// <summary>The material slots in order; setting copies the list (at least one slot is kept).</summary>
    public IReadOnlyList<Material?> Materials
    {
        get => _materials;
        set => _materials = value.Count > 0 ? value.ToArray() : [null];
    }

    public int MaterialCount => _materials.Length;

    /// <summary>Material slot <paramref name="k"/>, or null past the last slot.</summary>
    public Material? GetMaterial(int k) => (uint)k < (uint)_materials.Length ? _materials[k] : null;

    /// <summary>What the renderer draws: sub-mesh k with slot k, as many as both have; slots without a material are skipped.</summary>
    public int PartCount => _mesh is null ? 0 : Math.Min(_mesh.SubMeshCount, _materials.Length);

    /// <summary>Part <paramref name="k"/>: its geometry and its material (null when the slot has none).</summary>
    public (Mesh Mesh, Material? Material) Part(int k) => (_mesh!.SubMesh(k), _materials[k]);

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
