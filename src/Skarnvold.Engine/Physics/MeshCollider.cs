/*
 * Holds an indexed triangle mesh and turns it into one physics shape per usable triangle. SetMesh
 * checks its input, copies it and triggers a rebuild; BuildShapes then scales the vertices and
 * drops slivers, while ComputeBounds works from the same arrays through the object's world matrix.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skarnvold.Engine;

/// <summary>A static triangle mesh in the object's local space. It never joins a dynamic body.</summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>Sets the triangles (three indices each). Bad indices are rejected with an exception and the old mesh stays.</summary>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        // Both checks run before either field is written, which is what keeps the old mesh after
        // an exception. The unsigned compare below also rejects negative indices, so BuildShapes
        // can index without checks.
        if (indices.Count % 3 != 0) throw new ArgumentException("index count must be a multiple of 3", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Count) throw new ArgumentException($"index {i} is outside the {vertices.Count} vertices", nameof(indices));
        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        Rebuild();
    }

    internal override bool SupportsDynamicBody => false;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var tris = new List<JTriangle>(_indices.Length / 3);
        for (int i = 0; i + 2 < _indices.Length; i += 3)
        {
            var a = _vertices[_indices[i]] * scale;
            var b = _vertices[_indices[i + 1]] * scale;
            var c = _vertices[_indices[i + 2]] * scale;
            // The cross product's length is twice the area, so triangles under about 5e-8 square
            // units are dropped. This is tested after scaling, since a zero scale axis can flatten
            // a good triangle.
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f) continue; // degenerate
            tris.Add(new JTriangle(a.ToJ(), b.ToJ(), c.ToJ()));
        }
        if (tris.Count == 0) return;
        var mesh = new TriangleMesh(tris);
        foreach (var s in TriangleShape.CreateAllShapes(mesh)) into.Add(s);
    }

    internal override Bounds ComputeBounds()
    {
        var t = Transform;
        if (_vertices.Length == 0) return new Bounds(t.Position, Vector3.Zero);
        var m = t.LocalToWorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // Walking the indices rather than the vertices keeps unused vertices from growing the box.
        // With no indices min and max stay inverted, hence the zero-size result below.
        foreach (var i in _indices)
        {
            var p = Vector3.Transform(_vertices[i], m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return _indices.Length == 0 ? new Bounds(t.Position, Vector3.Zero) : Bounds.FromMinMax(min, max);
    }
}
