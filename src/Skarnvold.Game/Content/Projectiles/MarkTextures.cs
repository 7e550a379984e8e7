/*
 * Paints a square bullet-hole image pixel by pixel, choosing colour and opacity from each pixel's
 * jittered distance to the centre.
 */
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Projectiles;

/// <summary>Bullet-hole images per surface: a dark centre, a ring of the surface's chipped colour, soft edges.</summary>
public static class MarkTextures
{
    public const int Size = 32;

    public static Texture2D Hole(string surface, Color rim, int seed)
    {
        var t = new Texture2D(Size, Size, "ImpactMark/" + surface) { Wrap = TextureWrapMode.Clamp };
        var random = new Random(seed);
        float c = (Size - 1) / 2f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                // Distance is 0 at the centre and about 1 at mid-edge; noise of up to 0.06
                // roughens the rings, repeatably for one seed.
                float r = MathF.Sqrt(dx * dx + dy * dy) + (float)(random.NextDouble() - 0.5) * 0.12f;
                // Rim alpha falls from 1 to 0.4 at r = 0.7, then to 0 at r = 1.
                Color px = r < 0.28f ? new Color(0.04f, 0.04f, 0.04f, 1f)
                    : r < 0.7f ? rim.WithAlpha(1f - (r - 0.28f) / 0.42f * 0.6f)
                    : r < 1f ? rim.WithAlpha((1f - r) / 0.3f * 0.4f)
                    : new Color(0f, 0f, 0f, 0f);
                t.SetPixel(x, y, px);
            }
        t.Apply();
        return t;
    }
}
