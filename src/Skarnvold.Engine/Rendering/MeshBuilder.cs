/*
 * Builds the engine's basic shapes in code. Each Build method of Primitives fills a fresh
 * MeshBuilder with vertices, joins them by index through AddQuad, AddTriangle or the shared Grid
 * helper, and copies the lists into a Mesh. Vertices must go in before the triangles that use
 * them, because AddTriangle reads their positions and normals to choose the winding; the shape
 * code can therefore list corners in either direction. The static properties build a shape on
 * first use and then hand out that same mesh, while a direct call to a Build method makes a new
 * one.
 */
namespace Skarnvold.Engine;

/// <summary>Collects vertices and triangles; puts each triangle's winding right for its front normal.</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The three vertex lists run in parallel: entry k of each describes vertex k, so they must
    /// grow together.
    /// </summary>
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _i = new();

    public int VertexCount => _v.Count;

    /// <summary>
    /// Returns the index to pass to AddTriangle. Equal vertices are not merged, so one corner can
    /// carry a different normal for each face.
    /// </summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _v.Add(position);
        _n.Add(normal);
        _uv.Add(uv);
        return _v.Count - 1;
    }

    /// <summary>Adds a triangle facing the average of its vertex normals.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        // Not normalised, since only the sign of the dot product matters. For BuildQuad's first
        // triangle the cross product is (0, 0, 1) and this sum (0, 0, -3): the dot is -3 and the
        // order stays. The cube's +Z face has the same corner order but the opposite normal, so it
        // is swapped.
        var facing = _n[a] + _n[b] + _n[c];
        var cross = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        // In the engine's left-handed frame a triangle seen counter-clockwise has its
        // System.Numerics cross product pointing away from the viewer, i.e. against its front normal.
        if (Vector3.Dot(cross, facing) > 0f) (b, c) = (c, b);
        _i.Add(a);
        _i.Add(b);
        _i.Add(c);
    }

    /// <summary>A quad from four corners in order around its edge, with one normal.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        // The cut runs from p0 to p2, so the corners should form a flat, convex outline.
        int a = AddVertex(p0, normal, uv0), b = AddVertex(p1, normal, uv1), c = AddVertex(p2, normal, uv2), d = AddVertex(p3, normal, uv3);
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    public Mesh Build(string name)
    {
        var m = new Mesh(name);
        m.Set(_v.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray());
        return m;
    }
}

/// <summary>The procedural primitives, sized like the usual engine defaults.</summary>
public static class Primitives
{
    /// <summary>
    /// Lazy runs each factory on first access, and once even if several threads ask together. The
    /// mesh is then shared, so changing it would show wherever the shape is used.
    /// </summary>
    private static readonly Lazy<Mesh> CubeMesh = new(() => BuildCube());
    private static readonly Lazy<Mesh> SphereMesh = new(() => BuildSphere(0.5f, 20, 14));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => BuildCapsule(0.5f, 2f, 16, 6));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => BuildCylinder(0.5f, 2f, 20));
    private static readonly Lazy<Mesh> PlaneMesh = new(() => BuildPlane(10f, 10));
    private static readonly Lazy<Mesh> QuadMesh = new(() => BuildQuad());

    /// <summary>A 1 m cube around the origin.</summary>
    public static Mesh Cube => CubeMesh.Value;
    /// <summary>A sphere of radius 0.5.</summary>
    public static Mesh Sphere => SphereMesh.Value;
    /// <summary>A capsule of radius 0.5 and height 2 along Y.</summary>
    public static Mesh Capsule => CapsuleMesh.Value;
    /// <summary>A cylinder of radius 0.5 and height 2 along Y.</summary>
    public static Mesh Cylinder => CylinderMesh.Value;
    /// <summary>A 10 m square on XZ facing up, 10×10 cells.</summary>
    public static Mesh Plane => PlaneMesh.Value;
    /// <summary>A 1 m square on XY facing −Z (towards a camera that looks along +Z).</summary>
    public static Mesh Quad => QuadMesh.Value;

    public static Mesh Get(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube,
        PrimitiveType.Sphere => Sphere,
        PrimitiveType.Capsule => Capsule,
        PrimitiveType.Cylinder => Cylinder,
        PrimitiveType.Plane => Plane,
        PrimitiveType.Quad => Quad,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    public static Mesh BuildCube(float size = 1f)
    {
        var b = new MeshBuilder();
        float h = size / 2f;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            // For n = +X, u is -Z and v is +Y, so v points up on the side faces. The Y faces need
            // UnitX for u because crossing UnitY with a parallel normal gives zero.
            var v = Vector3.Cross(n, u);
            var c = n * h;
            b.AddQuad(c - u * h - v * h, c + u * h - v * h, c + u * h + v * h, c - u * h + v * h, n,
                new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));
        }
        return b.Build("Cube");
    }

    /// <summary>
    /// Rings run from the +Y pole to the -Y pole. The first and last columns share positions but
    /// have U 0 and 1, so the texture does not run backwards across the seam; 20 segments and 14
    /// rings give 21 × 15 = 315 vertices.
    /// </summary>
    public static Mesh BuildSphere(float radius, int segments, int rings)
    {
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.AddVertex(n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        Grid(b, 0, segments, rings);
        return b.Build("Sphere");
    }

    public static Mesh BuildCapsule(float radius, float height, int segments, int capRings)
    {
        var b = new MeshBuilder();
        // Half the straight middle part: 2 / 2 - 0.5 = 0.5 for the shared capsule. The floor of 0
        // makes a height below two radii come out as a sphere.
        float half = MathF.Max(0f, height / 2f - radius);
        int rows = capRings * 2 + 1;
        for (int r = 0; r <= rows; r++)
        {
            // Rows 0..capRings: top hemisphere; capRings+1..rows: bottom hemisphere.
            bool top = r <= capRings;
            // With 6 cap rings, row 6 ends the top at π/2 and row 7 starts the bottom at π/2
            // again. Only y0 differs between them, so the strip that Grid lays there is the
            // straight wall.
            float phi = top ? MathF.PI / 2f * r / capRings : MathF.PI / 2f + MathF.PI / 2f * (r - capRings - 1) / capRings;
            float y0 = top ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = n * radius + new Vector3(0, y0, 0);
                b.AddVertex(p, n, new Vector2((float)s / segments, 0.5f - p.Y / height));
            }
        }
        Grid(b, 0, segments, rows);
        return b.Build("Capsule");
    }

    public static Mesh BuildCylinder(float radius, float height, int segments)
    {
        var b = new MeshBuilder();
        float h = height / 2f;
        int start = b.VertexCount;
        for (int r = 0; r <= 1; r++)
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                b.AddVertex(n * radius + new Vector3(0, r == 0 ? h : -h, 0), n, new Vector2((float)s / segments, r));
            }
        Grid(b, start, segments, 1);
        // The caps get their own rim vertices because their normals point along Y and the wall's
        // point outwards; sharing them would shade the rim as if it were rounded.
        foreach (float sign in new[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            int centre = b.AddVertex(new Vector3(0, sign * h, 0), n, new Vector2(0.5f, 0.5f));
            int ring = b.VertexCount;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                b.AddVertex(new Vector3(MathF.Cos(theta) * radius, sign * h, MathF.Sin(theta) * radius), n,
                    new Vector2(0.5f + MathF.Cos(theta) / 2f, 0.5f + MathF.Sin(theta) / 2f));
            }
            // The ring holds segments + 1 vertices, so ring + s + 1 exists for the last slice too.
            for (int s = 0; s < segments; s++) b.AddTriangle(centre, ring + s, ring + s + 1);
        }
        return b.Build("Cylinder");
    }

    public static Mesh BuildPlane(float size, int cells)
    {
        var b = new MeshBuilder();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                // With size 10 and 10 cells, x and z run from -5 to 5 in steps of 1.
                var p = new Vector3(-size / 2f + size * x / cells, 0, -size / 2f + size * z / cells);
                b.AddVertex(p, Vector3.UnitY, new Vector2((float)x / cells, 1f - (float)z / cells));
            }
        Grid(b, 0, cells, cells);
        return b.Build("Plane");
    }

    public static Mesh BuildQuad()
    {
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0), -Vector3.UnitZ,
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));
        return b.Build("Quad");
    }

    /// <summary>Triangles over a (columns+1)×(rows+1) vertex grid starting at <paramref name="start"/>.</summary>
    private static void Grid(MeshBuilder b, int start, int columns, int rows)
    {
        int stride = columns + 1;
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < columns; s++)
            {
                // With 20 columns the stride is 21, so the first cell joins 0, 21, 1 and 1, 21,
                // 22.
                int a = start + r * stride + s, c = a + stride;
                b.AddTriangle(a, c, a + 1);
                b.AddTriangle(a + 1, c, c + 1);
            }
    }
}

/// <summary>
/// A member added here also needs an arm in Primitives.Get, which throws for values it does not
/// list.
/// </summary>
public enum PrimitiveType
{
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Quad,
}
