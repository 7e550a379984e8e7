using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Maps;

/// <summary>Meshes of map pieces, with texture coordinates in metres so one material tiles evenly on any size.</summary>
public static class MapMeshes
{
    /// <summary>A box of the given size around the origin; one texture repeat covers <paramref name="tile"/> metres.</summary>
    public static Mesh Box(Vector3 size, float tile)
    {
        var b = new MeshBuilder();
        AddBox(b, Vector3.Zero, size, tile);
        return b.Build($"Box {size.X:0.##}x{size.Y:0.##}x{size.Z:0.##}");
    }

    /// <summary>
    /// The rim of a flat box: four bars of <paramref name="width"/> along the border of its two large
    /// faces, a little thicker than the box so they show from both sides.
    /// </summary>
    public static Mesh Frame(Vector3 size, float width)
    {
        // The thinnest axis is the one a player looks through.
        int thin = size.X <= size.Y && size.X <= size.Z ? 0 : size.Y <= size.Z ? 1 : 2;
        int a = (thin + 1) % 3, c = (thin + 2) % 3;
        var b = new MeshBuilder();
        foreach (int along in new[] { a, c })
        {
            int across = along == a ? c : a;
            foreach (float side in new[] { -1f, 1f })
            {
                var barSize = Vector3.Zero;
                barSize = With(barSize, along, Get(size, along));
                barSize = With(barSize, across, MathF.Min(width, Get(size, across) / 2f));
                barSize = With(barSize, thin, Get(size, thin) + 0.02f);
                var centre = With(Vector3.Zero, across, side * (Get(size, across) - Get(barSize, across)) / 2f);
                AddBox(b, centre, barSize, 1f);
            }
        }
        return b.Build($"Frame {size.X:0.##}x{size.Y:0.##}x{size.Z:0.##}");
    }

    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    private static void AddBox(MeshBuilder b, Vector3 centre, Vector3 size, float tile)
    {
        var h = size / 2f;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Side faces keep v pointing up so brick courses and planks run level.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            float hu = MathF.Abs(Vector3.Dot(h, u)), hv = MathF.Abs(Vector3.Dot(h, v)), hn = MathF.Abs(Vector3.Dot(h, n));
            var c = centre + n * hn;
            Vector2 Uv(float su, float sv) => new((su * hu + hu) / tile, -(sv * hv + hv) / tile);
            b.AddQuad(c - u * hu - v * hv, c + u * hu - v * hv, c + u * hu + v * hv, c - u * hu + v * hv, n,
                Uv(-1, -1), Uv(1, -1), Uv(1, 1), Uv(-1, 1));
        }
    }
}
