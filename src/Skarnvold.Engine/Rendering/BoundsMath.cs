namespace Skarnvold.Engine;

/// <summary>Bounds helpers the renderer needs: boxes around points and around transformed boxes.</summary>
public static class BoundsMath
{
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
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>The box around this one after a transform (row-vector matrix, as System.Numerics builds them).</summary>
    public static Bounds TransformedBy(this Bounds b, Matrix4x4 m)
    {
        var c = Vector3.Transform(b.Center, m);
        var x = b.Extents;
        // Half sizes of a transformed box: the absolute matrix rows weighted by the extents.
        var e = new Vector3(
            MathF.Abs(m.M11) * x.X + MathF.Abs(m.M21) * x.Y + MathF.Abs(m.M31) * x.Z,
            MathF.Abs(m.M12) * x.X + MathF.Abs(m.M22) * x.Y + MathF.Abs(m.M32) * x.Z,
            MathF.Abs(m.M13) * x.X + MathF.Abs(m.M23) * x.Y + MathF.Abs(m.M33) * x.Z);
        return new Bounds(c, e * 2f);
    }
}
