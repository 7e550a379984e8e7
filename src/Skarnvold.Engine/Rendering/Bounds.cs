namespace Skarnvold.Engine;

/// <summary>An axis-aligned box: centre and half sizes.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return FromMinMax(min, max);
    }

    public bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public Bounds Encapsulate(Vector3 p) => FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public bool Intersects(Bounds o)
    {
        var d = Vector3.Abs(o.Center - Center);
        var e = o.Extents + Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>The box around this one after a transform (row-vector matrix, as System.Numerics builds them).</summary>
    public Bounds Transform(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        // Half sizes of a transformed box: sum of the absolute matrix columns scaled by the extents.
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds(c, e);
    }

    /// <summary>Squared distance from a point to the box (0 inside).</summary>
    public float SqrDistance(Vector3 p)
    {
        var d = Vector3.Max(Vector3.Abs(p - Center) - Extents, Vector3.Zero);
        return d.LengthSquared();
    }
}
