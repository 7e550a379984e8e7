namespace Skarnvold.Engine;

/// <summary>One thing to draw: a mesh with a material at a world transform.</summary>
public readonly record struct DrawItem(Mesh Mesh, Material Material, Matrix4x4 World, Bounds Bounds, int Layer, bool CastShadows, bool ReceiveShadows, float DepthOffset);

/// <summary>
/// The rendering model of a world: renderers, cameras, lights, particle effects and screen
/// overlays, static geometry merged per material at scene load, and the per-camera draw lists
/// the backend draws. Works without a window.
/// </summary>
public sealed class RenderWorld : WorldSystem
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly Dictionary<MeshRenderer, int> _rendererIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<StaticBatch> _batches = new();
    private readonly List<Camera> _sortedCameras = new();

    /// <summary>Static geometry is grouped in cells of this size so culling still skips far parts of a map.</summary>
    public const float BatchCellSize = 64f;
    /// <summary>The backend draws meshes with 16-bit indices.</summary>
    public const int MaxBatchVertices = 65000;

    public static RenderWorld For(World world) => world.GetSystem<RenderWorld>() ?? world.AddSystem(new RenderWorld());

    public override int Order => -100;

    /// <summary>Merge static renderers per material when a scene loads (off to compare pictures or debug).</summary>
    public bool StaticMerging { get; set; } = true;

    public HashSet<Camera> Cameras { get; } = new(ReferenceEqualityComparer.Instance);
    public HashSet<Light> Lights { get; } = new(ReferenceEqualityComparer.Instance);
    public List<ParticleEffect> ParticleEffects { get; } = new();
    public List<FullScreenOverlay> ScreenOverlays { get; } = new();
    public ImpactMarks ImpactMarks => _impactMarks ??= new ImpactMarks(World);
    private ImpactMarks? _impactMarks;

    /// <summary>Randomness for effects only, so drawing never shifts the game's own random sequence.</summary>
    public RandomSource EffectsRandom => _effectsRandom ??= new RandomSource(World.Options.Seed ?? 7919);
    private RandomSource? _effectsRandom;

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<StaticBatch> StaticBatches => _batches;

    /// <summary>Enabled cameras in drawing order (ascending depth; equal depths keep creation order).</summary>
    public IReadOnlyList<Camera> CamerasByDepth
    {
        get
        {
            _sortedCameras.Clear();
            foreach (var c in Cameras) if (c.IsActiveAndEnabled) _sortedCameras.Add(c);
            _sortedCameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
            return _sortedCameras;
        }
    }

    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
                if (c.IsActiveAndEnabled && c.CompareTag(Camera.MainCameraTag) && (best is null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>The first enabled directional light (the sun), or null.</summary>
    public Light? Sun
    {
        get
        {
            Light? sun = null;
            foreach (var l in Lights)
                if (l.IsActiveAndEnabled && l.Type == LightType.Directional && (sun is null || l.Intensity > sun.Intensity)) sun = l;
            return sun;
        }
    }

    internal void Add(MeshRenderer r)
    {
        if (_rendererIndex.ContainsKey(r)) return;
        _rendererIndex[r] = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (!_rendererIndex.Remove(r, out int i)) return;
        int last = _renderers.Count - 1;
        if (i != last)
        {
            _renderers[i] = _renderers[last];
            _rendererIndex[_renderers[i]] = i;
        }
        _renderers.RemoveAt(last);
        if (r.MergedIntoBatch)
        {
            foreach (var b in _batches)
                if (b.Sources.Contains(r)) b.Dirty = true;
            r.MergedIntoBatch = false;
        }
    }

    protected internal override void SceneLoaded(Scene scene)
    {
        if (StaticMerging) MergeStaticGeometry();
    }

    /// <summary>Merges the enabled static opaque renderers per material, layer and shadow flags into batches by map cell.</summary>
    public void MergeStaticGeometry()
    {
        foreach (var b in _batches)
            foreach (var r in b.Sources) r.MergedIntoBatch = false;
        _batches.Clear();
        var groups = new Dictionary<(Material, int, bool, bool, int, int, int), List<MeshRenderer>>();
        foreach (var r in _renderers)
        {
            // A renderer of several materials keeps its own draws: a batch has one material.
            if (!r.IsStatic || r.Mesh is null || r.Mesh.SubMeshCount > 1 || r.Material is null || r.Material.IsTransparent || r.DepthOffset != 0f) continue;
            var c = r.WorldBounds.Center;
            var key = (r.Material, r.Layer, r.CastShadows, r.ReceiveShadows,
                (int)MathF.Floor(c.X / BatchCellSize), (int)MathF.Floor(c.Y / BatchCellSize), (int)MathF.Floor(c.Z / BatchCellSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        foreach (var (key, list) in groups)
        {
            if (list.Count < 2) continue;
            var chunk = new List<MeshRenderer>();
            int verts = 0;
            foreach (var r in list)
            {
                if (r.Mesh!.VertexCount > MaxBatchVertices) continue;
                if (verts + r.Mesh.VertexCount > MaxBatchVertices)
                {
                    _batches.Add(new StaticBatch(key.Item1, key.Item2, key.Item3, key.Item4, chunk));
                    chunk = new List<MeshRenderer>();
                    verts = 0;
                }
                chunk.Add(r);
                verts += r.Mesh.VertexCount;
            }
            if (chunk.Count > 0) _batches.Add(new StaticBatch(key.Item1, key.Item2, key.Item3, key.Item4, chunk));
        }
        int merged = _batches.Sum(b => b.Sources.Count);
        if (merged > 0) World.Log.Info($"static geometry: {merged} renderers merged into {_batches.Count} batches");
    }

    /// <summary>Everything the camera sees: layer in its mask, inside its frustum and draw distance. Opaque first, then transparent far to near.</summary>
    public void CollectVisible(Camera camera, List<DrawItem> output)
    {
        output.Clear();
        var frustum = camera.Frustum;
        var eye = camera.Transform.Position;
        float far = camera.EffectiveFarClip;
        float far2 = far * far;
        foreach (var b in _batches)
        {
            if (b.Dirty) b.Rebuild();
            if (b.Mesh is null || !camera.DrawsLayer(b.Layer)) continue;
            if (b.Bounds.SqrDistance(eye) > far2 || !frustum.Intersects(b.Bounds)) continue;
            output.Add(new DrawItem(b.Mesh, b.Material, Matrix4x4.Identity, b.Bounds, b.Layer, b.CastShadows, b.ReceiveShadows, 0f));
        }
        int opaqueEnd = output.Count;
        var transparent = new List<(float, DrawItem)>();
        foreach (var r in _renderers)
        {
            if (r.MergedIntoBatch || r.Mesh is null || !camera.DrawsLayer(r.Layer)) continue;
            var bounds = r.WorldBounds;
            if (bounds.SqrDistance(eye) > far2 || !frustum.Intersects(bounds)) continue;
            for (int k = 0, n = r.PartCount; k < n; k++)
            {
                var (mesh, material) = r.Part(k);
                if (material is null) continue;
                var item = new DrawItem(mesh, material, r.Transform.LocalToWorldMatrix, bounds, r.Layer, r.CastShadows, r.ReceiveShadows, r.DepthOffset);
                if (material.IsTransparent) transparent.Add((Vector3.DistanceSquared(bounds.Center, eye), item));
                else output.Add(item);
            }
        }
        // Near to far, so the depth test rejects hidden pixels before they are shaded.
        _sortEye = eye;
        output.Sort(0, output.Count, _nearFirst ??= new NearFirst(this));
        transparent.Sort((a, b) => b.Item1.CompareTo(a.Item1));
        foreach (var (_, item) in transparent) output.Add(item);
    }

    /// <summary>Shadow casters near a point (the sun's shadow pass), batches included.</summary>
    public void CollectShadowCasters(Bounds area, int layerMask, List<DrawItem> output)
    {
        output.Clear();
        foreach (var b in _batches)
        {
            if (b.Dirty) b.Rebuild();
            if (b.Mesh is null || !b.CastShadows || (layerMask & (1 << b.Layer)) == 0 || !b.Bounds.Intersects(area)) continue;
            output.Add(new DrawItem(b.Mesh, b.Material, Matrix4x4.Identity, b.Bounds, b.Layer, true, b.ReceiveShadows, 0f));
        }
        foreach (var r in _renderers)
        {
            if (r.MergedIntoBatch || !r.CastShadows || r.Mesh is null) continue;
            if ((layerMask & (1 << r.Layer)) == 0) continue;
            var bounds = r.WorldBounds;
            if (!bounds.Intersects(area)) continue;
            for (int k = 0, n = r.PartCount; k < n; k++)
            {
                var (mesh, material) = r.Part(k);
                if (material is null || material.IsTransparent) continue;
                output.Add(new DrawItem(mesh, material, r.Transform.LocalToWorldMatrix, bounds, r.Layer, true, r.ReceiveShadows, 0f));
            }
        }
    }

    protected internal override void Animate(float deltaTime)
    {
        for (int i = ParticleEffects.Count - 1; i >= 0; i--)
        {
            var p = ParticleEffects[i];
            try { p.Simulate(deltaTime); }
            catch (Exception e) { World.Log.Exception(e, $"particles of {p}"); }
        }
    }

    private Vector3 _sortEye;
    private NearFirst? _nearFirst;

    private sealed class NearFirst(RenderWorld owner) : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) => a.Bounds.SqrDistance(owner._sortEye).CompareTo(b.Bounds.SqrDistance(owner._sortEye));
    }
}

/// <summary>Static renderers of one material merged into one mesh in world space.</summary>
public sealed class StaticBatch
{
    internal StaticBatch(Material material, int layer, bool castShadows, bool receiveShadows, List<MeshRenderer> sources)
    {
        Material = material;
        Layer = layer;
        CastShadows = castShadows;
        ReceiveShadows = receiveShadows;
        Sources = sources;
        Rebuild();
    }

    public Material Material { get; }
    public int Layer { get; }
    public bool CastShadows { get; }
    public bool ReceiveShadows { get; }
    public List<MeshRenderer> Sources { get; }
    public Mesh? Mesh { get; private set; }
    public Bounds Bounds { get; private set; }
    internal bool Dirty { get; set; }

    /// <summary>Merges the sources that are still drawn (a disabled source drops out of its batch).</summary>
    internal void Rebuild()
    {
        Dirty = false;
        Sources.RemoveAll(r => !r.IsActiveAndEnabled || r.Mesh is null);
        foreach (var r in Sources) r.MergedIntoBatch = true;
        if (Sources.Count == 0)
        {
            Mesh = null;
            return;
        }
        var parts = Sources.Select(r => (r.Mesh!, r.Transform.LocalToWorldMatrix)).ToList();
        Mesh = Mesh.Combine(parts, $"static {Material.Name}");
        Bounds = Mesh.Bounds;
    }
}
