namespace Skarnvold.Engine;

/// <summary>
/// Triangles with positions, normals and texture coordinates. Triangles wind counter-clockwise
/// as seen from their front in the engine's frame (+X right, +Y up, looking along +Z).
/// </summary>
public sealed class Mesh
{
    private static int _nextId;
    private Bounds? _bounds;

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
        Version++;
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
