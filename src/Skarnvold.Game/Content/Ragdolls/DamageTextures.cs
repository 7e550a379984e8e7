using Skarnvold.Engine;
using Skarnvold.Game.Player.Damage;

namespace Skarnvold.Game.Content.Ragdolls;

/// <summary>The hit marker and the blood overlay, drawn in code at start-up with fixed seeds.</summary>
public static class DamageTextures
{
    public const string HitMarkerPath = "UI/HitMarker";

    public static void Register(ResourceRegistry resources)
    {
        resources.Register(HitMarkerPath, HitMarker());
        resources.Register(r_BloodyScreen.TexturePath, BloodOverlay());
    }

    /// <summary>Four white diagonal ticks around an empty centre, with a dark rim so they read on bright walls.</summary>
    public static Texture2D HitMarker()
    {
        const int n = 64;
        var t = new Texture2D(n, n, "hit marker");
        float c = (n - 1) / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = MathF.Abs(x - c), dy = MathF.Abs(y - c);
                float along = (dx + dy) / MathF.Sqrt(2f);
                float across = MathF.Abs(dx - dy) / MathF.Sqrt(2f);
                bool inTick = along > n * 0.17f && along < n * 0.45f;
                Color px = default;
                if (inTick && across < 2.2f) px = Color.White;
                else if (inTick && across < 3.6f) px = new Color(0f, 0f, 0f, 0.6f);
                t.SetPixel(x, y, px);
            }
        t.Apply();
        return t;
    }

    /// <summary>Dark red at the edges fading to clear in the middle, with blotches so it does not look like a vignette.</summary>
    public static Texture2D BloodOverlay()
    {
        const int w = 128, h = 72;
        var rng = new Random(31);
        var blots = Enumerable.Range(0, 24).Select(_ => (X: rng.Next(w), Y: rng.Next(h), R: 4f + rng.Next(10))).ToArray();
        var t = new Texture2D(w, h, "blood overlay");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w * 2f - 1f, v = (y + 0.5f) / h * 2f - 1f;
                float edge = Math.Clamp((MathF.Sqrt(u * u + v * v) - 0.55f) / 0.6f, 0f, 1f);
                float blot = 0f;
                foreach (var b in blots)
                {
                    float d = MathF.Sqrt((x - b.X) * (x - b.X) + (y - b.Y) * (y - b.Y));
                    if (d < b.R) blot = MathF.Max(blot, 1f - d / b.R);
                }
                float a = Math.Clamp(edge * (0.75f + 0.5f * blot), 0f, 0.92f);
                t.SetPixel(x, y, new Color(0.55f - 0.2f * blot, 0.02f, 0.02f, a));
            }
        t.Apply();
        return t;
    }
}
