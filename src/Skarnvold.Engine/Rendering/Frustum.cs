namespace Skarnvold.Engine;

/// <summary>A plane n·p + d = 0 with n pointing to the inside.</summary>
public readonly record struct FrustumPlane(Vector3 Normal, float D)
{
    public float Distance(Vector3 p) => Vector3.Dot(Normal, p) + D;
}

/// <summary>The six planes of a view volume (left, right, bottom, top, near, far), normals inward.</summary>
public sealed class Frustum
{
    public Frustum(FrustumPlane[] planes)
    {
        if (planes.Length != 6) throw new ArgumentException("a frustum has six planes", nameof(planes));
        Planes = planes;
    }

    public FrustumPlane[] Planes { get; }

    /// <summary>Planes of a clip-space volume −w ≤ x, y, z ≤ w for a row-vector view-projection matrix.</summary>
    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        var planes = new FrustumPlane[6];
        Fill(m, planes);
        return new Frustum(planes);
    }

    /// <summary>Makes these the planes of another view-projection matrix, in place (a camera's frustum as it moves).</summary>
    internal void Set(Matrix4x4 m) => Fill(m, Planes);

    private static void Fill(Matrix4x4 m, FrustumPlane[] planes)
    {
        // Clip coordinates are p·column; column j of the matrix gives each clip component.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Make(c4 + c1);
        planes[1] = Make(c4 - c1);
        planes[2] = Make(c4 + c2);
        planes[3] = Make(c4 - c2);
        planes[4] = Make(c4 + c3);
        planes[5] = Make(c4 - c3);
    }

    private static FrustumPlane Make(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        float len = n.Length();
        return len < 1e-12f ? new FrustumPlane(Vector3.UnitY, float.MaxValue) : new FrustumPlane(n / len, v.W / len);
    }

    /// <summary>False only when the box lies wholly outside one plane (may keep a few boxes near corners).</summary>
    public bool Intersects(Bounds b)
    {
        foreach (var p in Planes)
        {
            float r = b.Extents.X * MathF.Abs(p.Normal.X) + b.Extents.Y * MathF.Abs(p.Normal.Y) + b.Extents.Z * MathF.Abs(p.Normal.Z);
            if (p.Distance(b.Center) < -r) return false;
        }
        return true;
    }

    public bool Contains(Vector3 point)
    {
        foreach (var p in Planes)
            if (p.Distance(point) < 0f) return false;
        return true;
    }
}
