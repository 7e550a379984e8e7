/*
 * Paints the bots' small grey textures on first use and hands them out as two shared lists, one
 * for zombies and one for soldiers. Group makes one skin from four calls of Blotches, and
 * randomTexture picks a skin by its index in the list. Clients send each other that index, so the
 * order of the entries is part of what they must agree on.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Bots;

namespace Skarnvold.Game.Content.Bots;

/// <summary>Code-made skin groups of the bots, grey-scale so each part's colour tints them; fixed seeds.</summary>
public static class BotSkins
{
    private static readonly Lazy<List<TextureGroup>> Zombie = new(() =>
    [
        Group("rot", 21, 0.55f),
        Group("bruise", 22, 0.4f),
        Group("pale", 23, 0.75f),
    ]);

    private static readonly Lazy<List<TextureGroup>> Soldier = new(() =>
    [
        Group("grime", 31, 0.8f),
        Group("dust", 32, 0.7f),
        Group("clean", 33, 0.92f),
    ]);

    public static List<TextureGroup> For(bool soldier) => soldier ? Soldier.Value : Zombie.Value;

    /// <summary>
    /// The offsets of 100 give each part its own patches from one base seed.
    /// </summary>
    private static TextureGroup Group(string name, int seed, float floor) => new()
    {
        head = Blotches(name + " head", seed, floor, 5),
        body = Blotches(name + " body", seed + 100, floor, 9),
        hands = Blotches(name + " hands", seed + 200, floor, 4),
        legs = Blotches(name + " legs", seed + 300, floor, 7),
    };

    /// <summary>Soft dark patches on a light ground; fewer, larger patches for a plainer skin.</summary>
    private static Texture2D Blotches(string name, int seed, float floor, int patches)
    {
        const int n = 32;
        var rng = new Random(seed);
        var spots = Enumerable.Range(0, patches).Select(_ => (X: rng.Next(n), Y: rng.Next(n), R: 3 + rng.Next(6))).ToArray();
        var t = new Texture2D(n, n, name);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float v = 1f;
                foreach (var s in spots)
                {
                    // Distance wraps round the edges, so patches tile without a seam: x = 1 and a
                    // spot at 30 are 3 apart, not 29.
                    int dx = Math.Min(Math.Abs(x - s.X), n - Math.Abs(x - s.X)), dy = Math.Min(Math.Abs(y - s.Y), n - Math.Abs(y - s.Y));
                    float d = MathF.Sqrt(dx * dx + dy * dy) / s.R;
                    // Darkest at the centre, fading to 1 at the rim: a floor of 0.55 at d = 0.5
                    // gives 0.775. Overlapping spots take the darker value and do not add up.
                    if (d < 1f) v = MathF.Min(v, floor + (1f - floor) * d);
                }
                // The grain draws from the same generator as the spots, so an extra draw or
                // another loop order changes the skins.
                v *= 0.94f + 0.06f * (float)rng.NextDouble();
                t.SetPixel(x, y, new Color(v, v, v));
            }
        t.Apply();
        return t;
    }
}
