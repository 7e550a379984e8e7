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
        var h = size / 2f;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Side faces keep v pointing up so brick courses and planks run level.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            float hu = MathF.Abs(Vector3.Dot(h, u)), hv = MathF.Abs(Vector3.Dot(h, v)), hn = MathF.Abs(Vector3.Dot(h, n));
            var c = n * hn;
            Vector2 Uv(float su, float sv) => new((su * hu + hu) / tile, -(sv * hv + hv) / tile);
            b.AddQuad(c - u * hu - v * hv, c + u * hu - v * hv, c + u * hu + v * hv, c - u * hu + v * hv, n,
                Uv(-1, -1), Uv(1, -1), Uv(1, 1), Uv(-1, 1));
        }
        return b.Build($"Box {size.X:0.##}x{size.Y:0.##}x{size.Z:0.##}");
    }
}
