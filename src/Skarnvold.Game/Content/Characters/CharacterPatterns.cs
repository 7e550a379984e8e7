/*
 * Draws small cloth textures pixel by pixel, with Apply called once all pixels are set. The three
 * named patterns are lazy: the first read draws the texture and later reads share that same
 * object, so changing its pixels would show wherever it is used. Digital instead draws a new
 * texture on each call, so callers should keep the result.
 */
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Characters;

/// <summary>Cloth patterns of the characters, grey-scale so the cloth colour tints them; fixed seeds.</summary>
public static class CharacterPatterns
{
    private static readonly Lazy<Texture2D> CamoTexture = new(() => Blobs("camouflage", 11, 3, 0.55f, 1f));
    private static readonly Lazy<Texture2D> RagsTexture = new(() => MakeRags("rags", 12));
    private static readonly Lazy<Texture2D> WeaveTexture = new(() => MakeWeave("weave", 13));

    /// <summary>Three-tone blotches.</summary>
    public static Texture2D Camouflage => CamoTexture.Value;
    /// <summary>Torn, stained cloth.</summary>
    public static Texture2D Rags => RagsTexture.Value;
    /// <summary>Fine woven fabric.</summary>
    public static Texture2D Weave => WeaveTexture.Value;

    private static Texture2D Blobs(string name, int seed, int tones, float dark, float light)
    {
        const int n = 64;
        var rng = new Random(seed);
        // ToArray fixes the 18 blobs once; left as a lazy query, they would be drawn anew from rng
        // for every pixel.
        var centres = Enumerable.Range(0, 18).Select(_ => (X: rng.Next(n), Y: rng.Next(n), R: 5 + rng.Next(9), T: rng.Next(tones))).ToArray();
        var t = new Texture2D(n, n, name);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int tone = 0;
                foreach (var c in centres)
                {
                    // Wrapped distance, so the pattern tiles.
                    int dx = Math.Min(Math.Abs(x - c.X), n - Math.Abs(x - c.X)), dy = Math.Min(Math.Abs(y - c.Y), n - Math.Abs(y - c.Y));
                    // The highest tone wins where blobs overlap, so their order does not matter;
                    // uncovered pixels stay at tone 0.
                    if (dx * dx + dy * dy < c.R * c.R) tone = Math.Max(tone, c.T);
                }
                // With three tones from 0.55 to 1, tone 1 gives 0.775. Max keeps a single tone
                // from dividing zero by zero.
                float v = dark + (light - dark) * tone / Math.Max(1, tones - 1);
                t.SetPixel(x, y, new Color(v, v, v));
            }
        t.Apply();
        return t;
    }

    /// <summary>Square pixels in three tones from <paramref name="low"/> to 1, in the colour of <paramref name="tint"/>.</summary>
    public static Texture2D Digital(string name, int seed, float low, Color tint)
    {
        // The cell size must divide n: with 5 the grid would have 12 columns, but x = 63 would ask
        // for index 12.
        const int n = 64, cell = 4;
        var rng = new Random(seed);
        var tones = new float[n / cell, n / cell];
        for (int i = 0; i < n / cell; i++)
            for (int j = 0; j < n / cell; j++)
                tones[i, j] = low + (1f - low) * rng.Next(3) / 2f;
        var t = new Texture2D(n, n, name);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float v = tones[x / cell, y / cell];
                t.SetPixel(x, y, new Color(v * tint.R, v * tint.G, v * tint.B));
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakeRags(string name, int seed)
    {
        const int n = 64;
        var rng = new Random(seed);
        var t = new Texture2D(n, n, name);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Noise gives 0.8 to 0.95; a pixel that is both tear and stain loses 0.65 and
                // still stays at about 0.15 or more.
                float v = 0.8f + (float)rng.NextDouble() * 0.15f;
                if ((x * 7 + y * 3) % 23 < 2) v -= 0.3f;              // tears
                if (MathF.Sin(x * 0.3f) * MathF.Cos(y * 0.25f) > 0.75f) v -= 0.35f; // stains
                t.SetPixel(x, y, new Color(v, v * 0.95f, v * 0.92f));
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakeWeave(string name, int seed)
    {
        const int n = 32;
        var rng = new Random(seed);
        var t = new Texture2D(n, n, name);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Diagonal bands two pixels wide alternate; noise below 0.06 is less than their
                // 0.1 gap, so light and dark threads never blend.
                float v = ((x + y) % 4 < 2 ? 0.9f : 0.8f) + (float)rng.NextDouble() * 0.06f;
                t.SetPixel(x, y, new Color(v, v, v));
            }
        t.Apply();
        return t;
    }
}
