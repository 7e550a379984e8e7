using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Showroom;

/// <summary>Textures of the showroom, made in code from a fixed seed so screenshots repeat.</summary>
public static class ShowroomTextures
{
    /// <summary>Pale stone tiles with darker grout; low contrast so lighting reads clearly.</summary>
    public static Texture2D FloorTiles(int seed = 11)
    {
        var rng = new Random(seed);
        var t = new Texture2D(128, 128, "floor tiles");
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                bool grout = x % 64 < 2 || y % 64 < 2;
                float n = (float)rng.NextDouble() * 0.06f;
                float v = grout ? 0.62f : 0.8f + n;
                t.SetPixel(x, y, new Color(v, v * 0.98f, v * 0.94f));
            }
        t.Apply();
        return t;
    }

    /// <summary>Crate planks: horizontal boards with dark seams and grain.</summary>
    public static Texture2D Crate(int seed = 5)
    {
        var rng = new Random(seed);
        var t = new Texture2D(64, 64, "crate");
        for (int y = 0; y < 64; y++)
        {
            float board = 0.85f + (float)rng.NextDouble() * 0.1f;
            for (int x = 0; x < 64; x++)
            {
                bool seam = y % 16 == 0 || x < 3 || x > 60;
                float grain = MathF.Sin(x * 0.7f + y * 0.15f) * 0.04f + (float)rng.NextDouble() * 0.04f;
                float v = seam ? 0.55f : board + grain;
                t.SetPixel(x, y, new Color(v, v, v));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A dark bullet hole with a lighter rim, transparent outside.</summary>
    public static Texture2D BulletHole()
    {
        var t = new Texture2D(32, 32, "bullet hole") { Wrap = TextureWrapMode.Clamp };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(16, 16)) / 16f;
                var c = d < 0.35f ? new Color(0.05f, 0.05f, 0.05f, 1f) : d < 0.7f ? new Color(0.25f, 0.23f, 0.2f, 1f - (d - 0.35f) / 0.35f) : Color.Clear;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }
}
