/*
 * Draws 128 by 128 surface patterns in code and hands them out by name through Get, which builds a
 * texture on its first request and returns the same object afterwards. Make walks the pixels row
 * by row and asks a pattern function for a brightness, while the chainlink pattern has its own
 * loop because it also needs opacity. The pattern functions mix lattice noise from Blotch and Hash
 * with grain from one seeded Random, so changing the pixel order or the number of draws changes
 * the picture.
 */
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Maps;

/// <summary>
/// The procedural surface textures of the maps, grey so a material's colour tints them. Made once
/// per process from fixed seeds, so every run (and every screenshot) looks the same.
/// </summary>
public static class MapTextures
{
    public const string Concrete = "concrete", Brick = "brick", Wood = "wood", Grass = "grass", Metal = "metal", Water = "water", Chainlink = "chainlink";
    /// <summary>
    /// The noise cells and the spacings of joints, bricks, planks and wires all divide this size,
    /// so they meet at the edges when the texture repeats. A new size should stay a multiple of 64.
    /// </summary>
    private const int Size = 128;

    private static readonly Dictionary<string, Lazy<Texture2D>> All = new(StringComparer.Ordinal)
    {
        [Concrete] = new(() => Make(Concrete, 101, ConcretePixel)),
        [Brick] = new(() => Make(Brick, 102, BrickPixel)),
        [Wood] = new(() => Make(Wood, 103, WoodPixel)),
        [Grass] = new(() => Make(Grass, 104, GrassPixel)),
        [Metal] = new(() => Make(Metal, 105, MetalPixel)),
        [Water] = new(() => Make(Water, 106, WaterPixel)),
        [Chainlink] = new(MakeChainlink),
    };

    /// <summary>The texture of that name, or null for an unknown name.</summary>
    public static Texture2D? Get(string? name) => name is not null && All.TryGetValue(name, out var t) ? t.Value : null;

    private static Texture2D Make(string name, int seed, Func<int, int, Random, float> value)
    {
        var rng = new Random(seed);
        var t = new Texture2D(Size, Size, name);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Patterns may overshoot: a water glint can reach 0.8 + 0.07 + 0.06 + 0.2 = 1.13,
                // which is cut to 1.
                float v = Math.Clamp(value(x, y, rng), 0f, 1f);
                t.SetPixel(x, y, new Color(v, v, v));
            }
        t.Apply();
        return t;
    }

    // Value noise on a coarse lattice, so surfaces carry soft blotches instead of pixel grain only.
    private static float Blotch(int x, int y, int cell, int salt)
    {
        float fx = (float)x / cell, fy = (float)y / cell;
        // The cast drops the fraction, which equals rounding down only because x and y are never
        // negative. With cell 32, x = 40 gives column 1 and a weight of 0.25 towards column 2.
        int x0 = (int)fx, y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        int n = Size / cell;
        // Wraps lattice points round so that opposite edges match: with cell 32 there are 4
        // columns, and column 4, needed at x = 120, reads column 0.
        float H(int a, int b) => Hash(((a % n) + n) % n, ((b % n) + n) % n, salt);
        float top = Lerp(H(x0, y0), H(x0 + 1, y0), tx), bottom = Lerp(H(x0, y0 + 1), H(x0 + 1, y0 + 1), tx);
        return Lerp(top, bottom, ty);
    }

    private static float Hash(int a, int b, int salt)
    {
        // Relies on integer overflow wrapping round; in a checked context it would throw. Equal
        // inputs give equal results between 0 and 1, independent of the Random.
        uint h = (uint)(a * 374761393 + b * 668265263 + salt * 2147483647);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float ConcretePixel(int x, int y, Random r)
        => 0.78f + (Blotch(x, y, 32, 1) - 0.5f) * 0.12f + (Blotch(x, y, 8, 2) - 0.5f) * 0.06f + (float)r.NextDouble() * 0.05f
           - ((x % 64 == 0 || y % 64 == 0) ? 0.12f : 0f);

    private static float BrickPixel(int x, int y, Random r)
    {
        const int h = 16, w = 32;
        int row = y / h;
        // Odd rows shift by half a brick. At row 1, x = 16 gives 32 % 32 = 0, a mortar joint,
        // where an even row has the middle of a brick.
        int bx = (x + (row % 2) * (w / 2)) % w;
        bool mortar = y % h < 2 || bx < 2;
        if (mortar) return 0.9f + (float)r.NextDouble() * 0.04f;
        // Hashes the brick's column and row, not the pixel, so a whole face shares one shade
        // between 0.62 and 0.8 before grain.
        float brick = 0.62f + Hash((x + (row % 2) * (w / 2)) / w, row, 3) * 0.18f;
        return brick + (float)r.NextDouble() * 0.06f;
    }

    private static float WoodPixel(int x, int y, Random r)
    {
        const int plank = 32;
        int p = y / plank;
        // Besides the lines between planks, each plank has one end joint, shifted by 41 per plank:
        // at x = 0 on the first and x = 87 on the second.
        bool seam = y % plank < 2 || (x + p * 41) % 128 < 2;
        if (seam) return 0.45f;
        float grain = MathF.Sin(x * 0.09f + MathF.Sin(y * 0.35f + p) * 1.6f) * 0.06f;
        return 0.78f + Hash(p, 0, 4) * 0.12f + grain + (float)r.NextDouble() * 0.04f;
    }

    private static float GrassPixel(int x, int y, Random r)
        => 0.72f + (Blotch(x, y, 32, 5) - 0.5f) * 0.22f + (Blotch(x, y, 4, 6) - 0.5f) * 0.12f + (float)r.NextDouble() * 0.1f;

    // Diagonal wires on clear ground: a material that is a little transparent shows what lies beyond.
    private static Texture2D MakeChainlink()
    {
        var t = new Texture2D(Size, Size, Chainlink);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Adding Size keeps the difference positive. For x = 0 and y = 5 it gives 123 % 16
                // = 11; a plain -5 % 16 stays -5 in C# and would count as wire.
                int a = (x + y) % 16, b = (x - y + Size) % 16;
                bool wire = a < 2 || b < 2;
                bool post = x % 64 < 5;
                float v = post ? 0.6f : 0.85f;
                t.SetPixel(x, y, new Color(v, v, v, wire || post ? 1f : 0f));
            }
        t.Apply();
        return t;
    }

    // Long soft swells crossed by short ripples, with the odd bright glint.
    private static float WaterPixel(int x, int y, Random r)
    {
        // Two swells fit across the texture, and the noise pushes them sideways by up to 40 pixels
        // so the bands bend.
        float swell = MathF.Sin((x + Blotch(x, y, 32, 8) * 40f) * MathF.Tau / 64f) * 0.07f;
        float ripple = (Blotch(x, y, 8, 9) - 0.5f) * 0.12f;
        float glint = Blotch(x, y, 4, 10) > 0.93f ? 0.2f : 0f;
        return 0.8f + swell + ripple + glint;
    }

    private static float MetalPixel(int x, int y, Random r)
    {
        bool panel = x % 64 < 2 || y % 64 < 2;
        // Studs of 3 by 3 pixels beside each vertical seam, repeated every 16 rows.
        bool rivet = (x % 64 is >= 5 and <= 7) && (y % 16 is >= 5 and <= 7);
        if (panel) return 0.5f;
        if (rivet) return 0.95f;
        return 0.74f + (Blotch(x, y, 16, 7) - 0.5f) * 0.1f + MathF.Sin(y * 1.7f) * 0.015f + (float)r.NextDouble() * 0.03f;
    }
}
