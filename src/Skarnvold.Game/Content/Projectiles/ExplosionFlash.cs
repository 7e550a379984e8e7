using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Projectiles;

/// <summary>The explosion's light: bright at once, fading out over a few tenths of a second.</summary>
public sealed class ExplosionFlash : Component
{
    public Light? light;
    public float fadeTime = 0.4f;

    private float _start = -1f, _intensity;

    protected override void Update()
    {
        if (light is null) return;
        if (_start < 0f)
        {
            _start = Time.GameTime;
            _intensity = light.Intensity;
        }
        float k = 1f - (Time.GameTime - _start) / fadeTime;
        light.Intensity = _intensity * Math.Max(k, 0f);
        if (k <= 0f) light.Enabled = false;
    }
}
