using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Props;

/// <summary>
/// The flat colours of the props, one block each in a small texture, so every prop of a map shares
/// one material and the renderer merges them all into a few batches. Blocks of 4x4 texels keep a
/// colour pure down the first mip levels.
/// </summary>
public static class PropPalette
{
    private const int Block = 4, PerRow = 16, Size = Block * PerRow;

    private static readonly (string Name, Color Color)[] Colours =
    [
        ("bark", new(0.40f, 0.28f, 0.19f)), ("bark dark", new(0.29f, 0.21f, 0.15f)),
        ("pine", new(0.18f, 0.38f, 0.24f)), ("pine light", new(0.25f, 0.47f, 0.28f)),
        ("leaf", new(0.33f, 0.56f, 0.25f)), ("leaf light", new(0.47f, 0.66f, 0.30f)), ("leaf dark", new(0.24f, 0.44f, 0.21f)),
        ("leaf autumn", new(0.80f, 0.52f, 0.20f)), ("snow", new(0.93f, 0.95f, 0.98f)),
        ("rock", new(0.55f, 0.55f, 0.53f)), ("rock dark", new(0.42f, 0.42f, 0.41f)), ("moss", new(0.40f, 0.50f, 0.30f)),
        ("wood", new(0.66f, 0.48f, 0.30f)), ("wood dark", new(0.47f, 0.33f, 0.21f)), ("wood pale", new(0.80f, 0.67f, 0.47f)),
        ("steel", new(0.56f, 0.59f, 0.62f)), ("steel dark", new(0.30f, 0.32f, 0.35f)), ("iron", new(0.20f, 0.21f, 0.23f)),
        ("rust", new(0.55f, 0.28f, 0.16f)), ("hazard", new(0.92f, 0.72f, 0.12f)), ("black", new(0.09f, 0.09f, 0.10f)),
        ("red", new(0.72f, 0.18f, 0.15f)), ("blue", new(0.20f, 0.36f, 0.62f)), ("green", new(0.22f, 0.50f, 0.30f)),
        ("teal", new(0.18f, 0.52f, 0.54f)), ("orange", new(0.88f, 0.45f, 0.14f)), ("white", new(0.90f, 0.90f, 0.88f)),
        ("cream", new(0.92f, 0.86f, 0.72f)), ("brick", new(0.66f, 0.33f, 0.24f)), ("firebrick", new(0.48f, 0.22f, 0.16f)),
        ("glass", new(0.30f, 0.42f, 0.50f)), ("tyre", new(0.13f, 0.13f, 0.14f)), ("yellow", new(0.95f, 0.82f, 0.25f)),
        ("canvas red", new(0.78f, 0.24f, 0.20f)), ("canvas white", new(0.94f, 0.92f, 0.86f)), ("flower", new(0.86f, 0.36f, 0.52f)),
        ("soil", new(0.36f, 0.27f, 0.20f)), ("concrete", new(0.68f, 0.67f, 0.64f)), ("water", new(0.16f, 0.32f, 0.40f)),
        // Glowing surfaces, drawn unlit.
        ("lamp glow", new(1.00f, 0.88f, 0.62f)), ("fire", new(1.00f, 0.55f, 0.18f)), ("window glow", new(1.00f, 0.80f, 0.50f)),
        ("cloud", new(0.97f, 0.97f, 0.98f)), ("cloud shade", new(0.84f, 0.86f, 0.90f)),
    ];

    private static readonly Dictionary<string, int> Index = Colours.Select((c, i) => (c.Name, i)).ToDictionary(p => p.Name, p => p.i, StringComparer.Ordinal);

    private static readonly Lazy<Texture2D> TextureValue = new(() =>
    {
        var t = new Texture2D(Size, Size, "prop palette");
        for (int i = 0; i < Colours.Length; i++)
        {
            int bx = i % PerRow * Block, by = i / PerRow * Block;
            for (int y = 0; y < Block; y++)
                for (int x = 0; x < Block; x++) t.SetPixel(bx + x, by + y, Colours[i].Color);
        }
        t.Filter = FilterMode.Point;
        t.Apply();
        return t;
    });

    public static Texture2D Texture => TextureValue.Value;

    public static IEnumerable<string> Names => Colours.Select(c => c.Name);

    public static bool Has(string name) => Index.ContainsKey(name);

    public static Color ColourOf(string name) => Colours[Index[name]].Color;

    /// <summary>The texture coordinate of a colour's block centre; an unknown name is a bug in a prop, not in data.</summary>
    public static Vector2 Uv(string name)
    {
        if (!Index.TryGetValue(name, out int i)) throw new ArgumentException($"no palette colour '{name}'", nameof(name));
        float u = (i % PerRow * Block + Block / 2f) / Size, v = (i / PerRow * Block + Block / 2f) / Size;
        return new Vector2(u, v);
    }
}
