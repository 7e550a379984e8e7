/*
 * Checks the geometry of the built-in primitives and of meshes built from them. The theories run
 * over the primitive types and test winding and size, while the facts cover the quad's facing,
 * merging under transforms and the refusal of bad input. Winding is judged the same way
 * throughout: the cross product of two triangle edges must point against the normals.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<PrimitiveType> AllPrimitives => new() { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder, PrimitiveType.Plane, PrimitiveType.Quad };

    /// <summary>
    /// Every triangle must be counter-clockwise as seen from the side its normals face, in the
    /// engine's frame (+X right, +Y up, looking along +Z), so back-face culling keeps the outside.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllPrimitives))]
    public void PrimitivesWindTheirFrontFacesCounterClockwise(PrimitiveType type)
    {
        var m = Primitives.Get(type);
        Assert.True(m.TriangleCount > 0);
        int checkedCount = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var (a, b, c) = (m.Vertices[m.Indices[i]], m.Vertices[m.Indices[i + 1]], m.Vertices[m.Indices[i + 2]]);
            // Example: seen looking along +Z, the corners (0,0,0), (1,0,0), (1,1,0) run
            // counter-clockwise. Their cross product is +Z while the visible side's normal is −Z,
            // so a correct triangle gives a negative dot product.
            var cross = Vector3.Cross(b - a, c - a);
            if (cross.LengthSquared() < 1e-12f) continue; // pole triangles of the sphere
            var normal = m.Normals[m.Indices[i]] + m.Normals[m.Indices[i + 1]] + m.Normals[m.Indices[i + 2]];
            Assert.True(Vector3.Dot(cross, normal) < 0f, $"{type} triangle {i / 3} winds the wrong way");
            // Counting guards against a pass in which every triangle was skipped as degenerate.
            checkedCount++;
        }
        Assert.True(checkedCount > 0);
    }

    public static TheoryData<PrimitiveType, Vector3> PrimitiveSizes => new()
    {
        { PrimitiveType.Cube, new Vector3(1, 1, 1) },
        { PrimitiveType.Sphere, new Vector3(1, 1, 1) },
        { PrimitiveType.Capsule, new Vector3(1, 2, 1) },
        { PrimitiveType.Cylinder, new Vector3(1, 2, 1) },
        { PrimitiveType.Plane, new Vector3(10, 0, 10) },
        { PrimitiveType.Quad, new Vector3(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(PrimitiveSizes))]
    public void PrimitivesHaveTheUsualSizes(PrimitiveType type, Vector3 size)
    {
        var b = Primitives.Get(type).Bounds;
        // The tolerance leaves room for round shapes built from flat facets, whose outermost
        // vertices may fall just short of the ideal size.
        Assert.True(Vector3.Distance(b.Size, size) < 0.02f, $"{type}: {b.Size}");
        Assert.True(b.Center.Length() < 0.01f);
    }

    [Fact]
    public void QuadFacesTowardsACameraLookingAlongPlusZ()
    {
        Assert.All(Primitives.Quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void CombineTransformsPositionsNormalsAndKeepsWindingOfMirroredParts()
    {
        var cube = Primitives.Cube;
        // System.Numerics applies the leftmost matrix first: stretch along X, turn, then move. The
        // quarter turn lays the stretched side along Z, so the part reaches only 0.5 past x = 10,
        // hence the 10.5 below.
        var moved = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0);
        var merged = Mesh.Combine([(cube, moved), (cube, mirrored)]);
        Assert.Equal(cube.VertexCount * 2, merged.VertexCount);
        Assert.Equal(cube.TriangleCount * 2, merged.TriangleCount);
        // The first part's vertices come first and in order, so index i matches in both meshes.
        // Unit length shows that normals are normalised again after the uneven scale.
        for (int i = 0; i < cube.VertexCount; i++)
        {
            Assert.True(Vector3.Distance(Vector3.Transform(cube.Vertices[i], moved), merged.Vertices[i]) < 1e-4f);
            Assert.Equal(1f, merged.Normals[i].Length(), 4);
        }
        // Both parts still face outwards: every triangle's winding agrees with its normals.
        for (int i = 0; i < merged.Indices.Length; i += 3)
        {
            var (a, b, c) = (merged.Vertices[merged.Indices[i]], merged.Vertices[merged.Indices[i + 1]], merged.Vertices[merged.Indices[i + 2]]);
            var n = merged.Normals[merged.Indices[i]];
            // A scale of −1 turns triangles inside out, so Combine must reverse the index order of
            // the second cube for this to hold.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f, $"triangle {i / 3}");
        }
        Assert.Equal(10.5f, merged.Bounds.Max.X, 3);
        Assert.Equal(-10.5f, merged.Bounds.Min.X, 3);
    }

    [Fact]
    public void InvalidGeometryIsRefusedWithAReason()
    {
        var m = new Mesh("bad");
        // One vertex allows only index 0, and the message has to name the offending index.
        var e = Assert.Throws<ArgumentException>(() => m.Set([Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0, 3]));
        Assert.Contains("index 3", e.Message);
        Assert.Throws<ArgumentException>(() => m.Set([Vector3.Zero], [], [Vector2.Zero], []));
        // Input is checked before anything is stored, so a refused Set leaves the mesh empty.
        Assert.Equal(0, m.VertexCount);
    }
}
