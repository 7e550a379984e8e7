/*
 * Collects loose triangles and hands them to a MeshBuilder. Box, Prism, Rod and Lump break down
 * into Quad and Outward calls, which end in Triangle, the one place that appends to the lists.
 * Outward settles which way a face looks from a point on its inner side, so shape code need not
 * care about winding. Corners are not shared between triangles, which is what gives flat shading
 * and one colour per face.
 */
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Props;

/// <summary>
/// Builds a flat-shaded low-poly mesh out of boxes, prisms and lumps, each face one palette colour,
/// with every part placed through an optional rotation about its own centre.
/// </summary>
public sealed class PropMesh
{
    /// <summary>
    /// The three lists run in parallel: index i is one vertex in all of them, and each run of three
    /// is one triangle.
    /// </summary>
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();

    public int VertexCount => _p.Count;

    public bool IsEmpty => _p.Count == 0;

    public void ScaleBy(float k)
    {
        // Normals stay as they are, since an equal positive factor on all axes does not turn a
        // face.
        for (int i = 0; i < _p.Count; i++) _p[i] *= k;
    }

    public Mesh Build(string name)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < _p.Count; i += 3)
            b.AddTriangle(b.AddVertex(_p[i], _n[i], _uv[i]), b.AddVertex(_p[i + 1], _n[i + 1], _uv[i + 1]), b.AddVertex(_p[i + 2], _n[i + 2], _uv[i + 2]));
        return b.Build(name);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, string colour)
    {
        var n = Vector3.Cross(b - a, c - a);
        // Drops slivers before anything is appended: normalising a near-zero cross product would
        // give a useless normal, and a partial append would break the lists' alignment.
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        // One palette point for all three corners paints the face a single flat colour.
        var uv = PropPalette.Uv(colour);
        _p.Add(a); _p.Add(b); _p.Add(c);
        for (int k = 0; k < 3; k++) { _n.Add(n); _uv.Add(uv); }
    }

    /// <summary>A triangle whose front faces away from <paramref name="inside"/>.</summary>
    public void Outward(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, string colour)
    {
        var n = Vector3.Cross(b - a, c - a);
        // A normal pointing back towards the inside has a negative dot product, and swapping two
        // corners reverses it. With inside at the origin, (0,1,0), (1,1,0), (0,1,1) gives normal
        // (0,-1,0) and is swapped to face up.
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0f) (b, c) = (c, b);
        Triangle(a, b, c, colour);
    }

    public void Box(Vector3 centre, Vector3 size, string colour, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size / 2f;
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        var c = new[] { P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1) };
        // Corner indices per side. They must run round the perimeter, because Quad cuts from first
        // to third; their direction does not matter.
        int[][] faces = [[0, 1, 2, 3], [5, 4, 7, 6], [4, 0, 3, 7], [1, 5, 6, 2], [3, 2, 6, 7], [4, 5, 1, 0]];
        foreach (var f in faces) Quad(c[f[0]], c[f[1]], c[f[2]], c[f[3]], centre, colour);
    }

    /// <summary>A prism of <paramref name="sides"/> flat sides standing on <paramref name="foot"/>, narrowing to <paramref name="topRadius"/> (0 for a cone).</summary>
    public void Prism(Vector3 foot, float radius, float topRadius, float height, int sides, string colour, Quaternion? rotation = null,
        string? capColour = null, float twist = 0f)
    {
        var q = rotation ?? Quaternion.Identity;
        var axis = Vector3.Transform(Vector3.UnitY, q);
        var centre = foot + axis * (height / 2f);
        Vector3 Ring(float r, float y, int i)
        {
            // At i = sides the angle is a full turn on, which closes the ring.
            float a = twist + MathF.Tau * i / sides;
            return foot + Vector3.Transform(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), q);
        }
        var top = foot + axis * height;
        for (int i = 0; i < sides; i++)
        {
            var b0 = Ring(radius, 0, i); var b1 = Ring(radius, 0, i + 1);
            if (topRadius > 0.001f) Quad(b0, b1, Ring(topRadius, height, i + 1), Ring(topRadius, height, i), centre, colour);
            else Outward(b0, b1, top, centre, colour);
            // The caps are fans, each using the far end as its inside point so that it faces away
            // from the body. A cone has no top cap.
            Outward(foot, b1, b0, top, capColour ?? colour);
            if (topRadius > 0.001f) Outward(top, Ring(topRadius, height, i), Ring(topRadius, height, i + 1), foot, capColour ?? colour);
        }
    }

    /// <summary>A cylinder lying between two points.</summary>
    public void Rod(Vector3 from, Vector3 to, float radius, int sides, string colour)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f) return;
        var dir = d / len;
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f));
        // Turns up onto the rod's direction. For a vertical rod the cross product vanishes and
        // gives no axis, so straight up needs no turn and straight down a half turn about X.
        var q = axis.LengthSquared() < 1e-8f ? (dir.Y > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
        Prism(from, radius, radius, len, sides, colour, q);
    }

    /// <summary>A faceted lump (an octahedron cut once more), each corner pushed in or out a little by <paramref name="seed"/>.</summary>
    public void Lump(Vector3 centre, Vector3 radii, string colour, int seed, float roughness = 0.18f, string? topColour = null)
    {
        var rng = new Random(seed);
        var corners = new List<Vector3>
        {
            Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
        };
        int[][] tris = [[2, 0, 4], [2, 4, 1], [2, 1, 5], [2, 5, 0], [3, 4, 0], [3, 1, 4], [3, 5, 1], [3, 0, 5]];
        var mid = new Dictionary<(int, int), int>();
        int Mid(int a, int b)
        {
            // Ordering the pair lets both faces on an edge find the same midpoint. Separate ones
            // would be pushed differently and open a crack.
            var key = a < b ? (a, b) : (b, a);
            if (mid.TryGetValue(key, out int m)) return m;
            corners.Add(Vector3.Normalize(corners[a] + corners[b]));
            return mid[key] = corners.Count - 1;
        }
        var fine = new List<int[]>();
        foreach (var t in tris)
        {
            int ab = Mid(t[0], t[1]), bc = Mid(t[1], t[2]), ca = Mid(t[2], t[0]);
            fine.Add([t[0], ab, ca]); fine.Add([ab, t[1], bc]); fine.Add([ca, bc, t[2]]); fine.Add([ab, bc, ca]);
        }
        // One draw per corner, giving a factor of 1 ± roughness: a draw of 0.75 at 0.2 gives 1.1.
        // ToArray fixes the results; enumerating the query again would draw anew.
        var p = corners.Select(c => centre + c * radii * (1f + ((float)rng.NextDouble() * 2f - 1f) * roughness)).ToArray();
        foreach (var t in fine)
        {
            var a = p[t[0]]; var b = p[t[1]]; var c = p[t[2]];
            var n = Vector3.Cross(b - a, c - a);
            // The top colour goes to faces within about 45 degrees of level and above the centre.
            // Abs is needed as the winding is not settled until Outward.
            string col = topColour is not null && MathF.Abs(n.Y) > 0.7f * n.Length() && (a.Y + b.Y + c.Y) / 3f > centre.Y ? topColour : colour;
            Outward(a, b, c, centre, col);
        }
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, string colour)
    {
        Outward(a, b, c, inside, colour);
        Outward(a, c, d, inside, colour);
    }
}
