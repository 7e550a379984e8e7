using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Props;

/// <summary>Makes a light waver like a flame or a failing bulb: two slow waves and a rare dip.</summary>
public sealed class LampFlicker : Component
{
    public float BaseIntensity { get; set; } = 1f;
    private float _phase;

    protected override void Awake() => _phase = (Transform.Position.X * 1.3f + Transform.Position.Z * 0.7f) % 10f;

    protected override void Update()
    {
        if (GetComponent<Light>() is not { } light) return;
        float t = World.Time.Time + _phase;
        float wave = 0.88f + 0.08f * MathF.Sin(t * 7.3f) + 0.05f * MathF.Sin(t * 17.9f + 1.1f);
        // Now and then a short dip, as a loose contact does.
        float dip = MathF.Sin(t * 0.9f) > 0.97f ? 0.55f : 1f;
        light.Intensity = BaseIntensity * wave * dip;
    }
}
