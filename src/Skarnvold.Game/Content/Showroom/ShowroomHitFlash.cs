using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Showroom;

/// <summary>Shows the full-screen overlay: a red hit vignette that flashes and fades every few seconds.</summary>
public sealed class ShowroomHitFlash : Component
{
    private float _clock;

    public float Period { get; set; } = 6f;
    /// <summary>Seconds into each period at which the flash starts.</summary>
    public float Offset { get; set; } = 3f;
    public float FadeSeconds { get; set; } = 0.8f;

    protected override void Update()
    {
        var overlay = GetComponent<FullScreenOverlay>();
        if (overlay is null) return;
        _clock = (_clock + World.Time.DeltaTime) % Period;
        float since = _clock - Offset;
        float alpha = since >= 0f && since < FadeSeconds ? 1f - since / FadeSeconds : 0f;
        overlay.Color = overlay.Color with { A = alpha };
    }

    /// <summary>Red at the edges of the screen, clear in the middle.</summary>
    public static Texture2D Vignette()
    {
        var t = new Texture2D(64, 64, "hit vignette") { Wrap = TextureWrapMode.Clamp };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((r - 0.55f) / 0.6f, 0f, 1f);
                t.SetPixel(x, y, new Color(0.7f, 0.02f, 0.02f, a * 0.8f));
            }
        t.Apply();
        return t;
    }
}
