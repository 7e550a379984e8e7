using Skarnvold.Engine;
using Skarnvold.Game.Content.Maps;

namespace Skarnvold.Game.Content.Menu;

/// <summary>Pictures of the online menu made from data: a plan of each map, the rank icons, the fade and the backdrop.</summary>
public static class MenuPictures
{
    private static readonly Lazy<Dictionary<string, MapData>> Maps = new(() =>
    {
        var d = new Dictionary<string, MapData>(StringComparer.Ordinal);
        foreach (var (source, json) in MapCatalog.EmbeddedFiles)
        {
            try
            {
                var m = MapParser.Parse(json, source);
                d[m.Name] = m;
            }
            catch (MapFormatException) { /* the catalog logs a bad map when it registers the scenes */ }
        }
        return d;
    });

    /// <summary>A top-down plan of a shipped map: its pieces in their material colours, higher ones lighter; null for an unknown map.</summary>
    public static Texture2D? MapPreview(string mapName)
    {
        if (!Maps.Value.TryGetValue(mapName, out var map)) return null;
        const int w = 320, h = 200;
        var tex = new Texture2D(w, h, "MapPreview/" + mapName);
        var sky = map.Sky.Horizon;
        tex.Fill(new Color(sky[0] * 0.35f, sky[1] * 0.35f, sky[2] * 0.35f, 1f));
        var boxes = map.Geometry.Where(g => g.Type == "box" && g.Center is { Length: 3 } && g.Size is { Length: 3 }).ToList();
        if (boxes.Count == 0) return tex;
        float minX = boxes.Min(b => b.Center![0] - b.Size![0] / 2), maxX = boxes.Max(b => b.Center![0] + b.Size![0] / 2);
        float minZ = boxes.Min(b => b.Center![2] - b.Size![2] / 2), maxZ = boxes.Max(b => b.Center![2] + b.Size![2] / 2);
        float scale = MathF.Min((w - 8) / MathF.Max(1, maxX - minX), (h - 8) / MathF.Max(1, maxZ - minZ));
        float ox = (w - (maxX - minX) * scale) / 2, oz = (h - (maxZ - minZ) * scale) / 2;
        float topMax = boxes.Max(b => b.Center![1] + b.Size![1] / 2);
        // Lower pieces first, so roofs and towers lie over the ground they stand on.
        foreach (var b in boxes.OrderBy(b => b.Center![1] + b.Size![1] / 2))
        {
            var c = map.Materials.TryGetValue(b.Material, out var mat) ? mat.Color : [0.6f, 0.6f, 0.6f];
            float top = b.Center![1] + b.Size![1] / 2;
            float light = 0.55f + 0.45f * Math.Clamp(top / MathF.Max(1, topMax), 0, 1);
            var colour = new Color(Math.Clamp(c[0] * light, 0, 1), Math.Clamp(c[1] * light, 0, 1), Math.Clamp(c[2] * light, 0, 1), 1f);
            float rad = b.Yaw * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            float hx = b.Size![0] / 2, hz = b.Size[2] / 2;
            // The turned box's footprint: corners, then its bounding rectangle filled where inside.
            float ex = MathF.Abs(hx * cos) + MathF.Abs(hz * sin), ez = MathF.Abs(hx * sin) + MathF.Abs(hz * cos);
            int x0 = (int)MathF.Floor(ox + (b.Center[0] - ex - minX) * scale), x1 = (int)MathF.Ceiling(ox + (b.Center[0] + ex - minX) * scale);
            // Row 0 is the top of the picture: north (+Z) up.
            int y0 = (int)MathF.Floor(h - oz - (b.Center[2] + ez - minZ) * scale), y1 = (int)MathF.Ceiling(h - oz - (b.Center[2] - ez - minZ) * scale);
            for (int y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
                {
                    float wx = (x + 0.5f - ox) / scale + minX - b.Center[0];
                    float wz = (h - y - 0.5f - oz) / scale + minZ - b.Center[2];
                    float lx = wx * cos - wz * sin, lz = wx * sin + wz * cos;
                    if (MathF.Abs(lx) <= hx + 0.5f / scale && MathF.Abs(lz) <= hz + 0.5f / scale) tex.SetPixel(x, y, colour);
                }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>One icon per rank: a badge whose colour names the tier of five ranks and whose bars count the rank within it.</summary>
    public static List<Texture2D> RankIcons(int ranks)
    {
        Color[] tiers = [new(0.55f, 0.38f, 0.24f, 1f), new(0.70f, 0.72f, 0.76f, 1f), new(0.95f, 0.76f, 0.22f, 1f), new(0.35f, 0.80f, 0.95f, 1f)];
        var list = new List<Texture2D>();
        for (int r = 1; r <= ranks; r++)
        {
            const int s = 48;
            var tex = new Texture2D(s, s, "RankIcon" + r);
            var tier = tiers[Math.Min((r - 1) / 5, tiers.Length - 1)];
            int bars = (r - 1) % 5 + 1;
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                {
                    float dx = x - s / 2f + 0.5f, dy = y - s / 2f + 0.5f;
                    bool badge = MathF.Abs(dx) + MathF.Abs(dy) * 0.8f < s * 0.48f;
                    tex.SetPixel(x, y, badge ? tier with { A = 1f } : Color.Clear);
                }
            for (int i = 0; i < bars; i++)
            {
                int y0 = 30 - i * 6;
                for (int y = y0; y < y0 + 3; y++)
                    for (int x = 14; x < 34; x++) tex.SetPixel(x, y, new Color(0.1f, 0.1f, 0.12f, 1f));
            }
            tex.Apply();
            list.Add(tex);
        }
        return list;
    }

    /// <summary>The backdrop behind the menu: dark blue-grey, a little lighter at the top.</summary>
    public static Texture2D Backdrop()
    {
        var tex = new Texture2D(4, 64, "MenuBackdrop");
        for (int y = 0; y < 64; y++)
        {
            float t = y / 63f;
            var c = new Color(0.09f - 0.04f * t, 0.11f - 0.04f * t, 0.15f - 0.05f * t, 1f);
            for (int x = 0; x < 4; x++) tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return tex;
    }
}
