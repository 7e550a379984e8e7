using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Maps;

/// <summary>The hit-marker picture of the scene; the bot code shows it when a shot lands.</summary>
public sealed class HitMarkerImage : Component
{
    public Texture2D? Texture { get; set; }
    public bool Visible { get; set; }

    private static readonly Lazy<Texture2D> Shared = new(Make);

    public static Texture2D DefaultTexture => Shared.Value;

    // Four short diagonal strokes around an empty centre.
    private static Texture2D Make()
    {
        const int n = 32;
        var t = new Texture2D(n, n, "hit marker") { Wrap = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = MathF.Abs(x + 0.5f - n / 2f), dy = MathF.Abs(y + 0.5f - n / 2f);
                bool stroke = MathF.Abs(dx - dy) < 1.3f && dx > 5f && dx < 14f;
                t.SetPixel(x, y, stroke ? Color.White : Color.Clear);
            }
        t.Apply();
        return t;
    }
}
