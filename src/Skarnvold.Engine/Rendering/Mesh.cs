namespace Skarnvold.Engine;

/// <summary>
/// Triangles with positions, normals and texture coordinates. Triangles wind counter-clockwise
/// as seen from their front in the engine's frame (+X right, +Y up, looking along +Z). The
/// indices may be split into sub-meshes, consecutive ranges that a renderer draws with one
/// material each.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;
    private Bounds? _bounds;
    private (int Start, int Count)[] _subMeshes = [];
    private Mesh?[]? _subMeshCache;

    public Mesh(string name = "mesh")
    {
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; set; }
    public Vector3[] Vertices { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Vector2[] Uvs { get; private set; } = [];
    public int[] Indices { get; private set; } = [];
    /// <summary>Increments when the geometry changes; the backend uploads again.</summary>
    public int Version { get; private set; }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;

    public Bounds Bounds => _bounds ??= BoundsMath.FromPoints(Vertices);

    public void Set(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
            throw new ArgumentException($"mesh '{Name}': {vertices.Length} vertices but {normals.Length} normals and {uvs.Length} texture coordinates");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}': index count {indices.Length} is not a multiple of 3");
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"mesh '{Name}': index {i} outside {vertices.Length} vertices");
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        _bounds = null;
        _subMeshes = [];
        _subMeshCache = null;
        Version++;
    }

    /// <summary>How many sub-meshes the indices are split into (1 when they are not split).</summary>
    public int SubMeshCount => Math.Max(1, _subMeshes.Length);

    /// <summary>The index range of sub-mesh <paramref name="k"/>.</summary>
    public (int Start, int Count) SubMeshRange(int k)
    {
        if (_subMeshes.Length == 0)
            return k == 0 ? (0, Indices.Length) : throw new ArgumentOutOfRangeException(nameof(k), k, $"mesh '{Name}' has one sub-mesh");
        return (uint)k < (uint)_subMeshes.Length ? _subMeshes[k] : throw new ArgumentOutOfRangeException(nameof(k), k, $"mesh '{Name}' has {_subMeshes.Length} sub-meshes");
    }

    /// <summary>Sets the geometry with the triangles split into sub-meshes, one index list each, in slot order.</summary>
    public void SetSubMeshes(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, IReadOnlyList<int[]> subMeshIndices)
    {
        var all = new int[subMeshIndices.Sum(i => i.Length)];
        var ranges = new (int, int)[subMeshIndices.Count];
        int at = 0;
        for (int k = 0; k < subMeshIndices.Count; k++)
        {
            subMeshIndices[k].CopyTo(all, at);
            if (subMeshIndices[k].Length % 3 != 0) throw new ArgumentException($"mesh '{Name}': sub-mesh {k} has {subMeshIndices[k].Length} indices, not a multiple of 3");
            ranges[k] = (at, subMeshIndices[k].Length);
            at += subMeshIndices[k].Length;
        }
        Set(vertices, normals, uvs, all);
        _subMeshes = subMeshIndices.Count > 1 ? ranges : [];
    }

    /// <summary>
    /// Sub-mesh <paramref name="k"/> as a mesh of its own holding only the vertices it uses (what a
    /// backend that draws whole meshes uploads); the mesh itself when it is not split.
    /// </summary>
    public Mesh SubMesh(int k)
    {
        var (start, count) = SubMeshRange(k);
        if (_subMeshes.Length == 0) return this;
        _subMeshCache ??= new Mesh?[_subMeshes.Length];
        if (_subMeshCache[k] is { } cached) return cached;
        var remap = new Dictionary<int, int>();
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new int[count];
        for (int i = 0; i < count; i++)
        {
            int src = Indices[start + i];
            if (!remap.TryGetValue(src, out int dst))
            {
                dst = remap[src] = v.Count;
                v.Add(Vertices[src]);
                n.Add(Normals[src]);
                uv.Add(Uvs[src]);
            }
            idx[i] = dst;
        }
        var sub = new Mesh($"{Name} [{k}]");
        sub.Set(v.ToArray(), n.ToArray(), uv.ToArray(), idx);
        return _subMeshCache[k] = sub;
    }

    /// <summary>Joins meshes that share a space into one mesh whose sub-mesh k is <paramref name="subMeshes"/>[k].</summary>
    public static Mesh Join(IReadOnlyList<Mesh> subMeshes, string name = "joined")
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var lists = new List<int[]>();
        foreach (var m in subMeshes)
        {
            int offset = verts.Count;
            verts.AddRange(m.Vertices);
            norms.AddRange(m.Normals);
            uvs.AddRange(m.Uvs);
            lists.Add(m.Indices.Select(i => i + offset).ToArray());
        }
        var result = new Mesh(name);
        result.SetSubMeshes(verts.ToArray(), norms.ToArray(), uvs.ToArray(), lists);
        return result;
    }

    /// <summary>
    /// Merges meshes, each placed by a local-to-world matrix, into one mesh in world space.
    /// Normals follow the inverse transpose so scaled parts stay lit correctly; mirrored parts keep their winding.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform)> parts, string name = "combined")
    {
        int vCount = 0, iCount = 0;
        foreach (var (m, _) in parts)
        {
            vCount += m.VertexCount;
            iCount += m.Indices.Length;
        }
        var verts = new Vector3[vCount];
        var norms = new Vector3[vCount];
        var uvs = new Vector2[vCount];
        var idx = new int[iCount];
        int vo = 0, io = 0;
        foreach (var (m, t) in parts)
        {
            Matrix4x4.Invert(t, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool mirrored = t.GetDeterminant() < 0f;
            for (int i = 0; i < m.VertexCount; i++)
            {
                verts[vo + i] = Vector3.Transform(m.Vertices[i], t);
                var n = Vector3.TransformNormal(m.Normals[i], normalMatrix);
                float len = n.Length();
                norms[vo + i] = len > 1e-12f ? n / len : Vector3.UnitY;
                uvs[vo + i] = m.Uvs[i];
            }
            for (int i = 0; i < m.Indices.Length; i += 3)
            {
                idx[io + i] = m.Indices[i] + vo;
                idx[io + i + 1] = m.Indices[mirrored ? i + 2 : i + 1] + vo;
                idx[io + i + 2] = m.Indices[mirrored ? i + 1 : i + 2] + vo;
            }
            vo += m.VertexCount;
            io += m.Indices.Length;
        }
        var result = new Mesh(name);
        result.Set(verts, norms, uvs, idx);
        return result;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
