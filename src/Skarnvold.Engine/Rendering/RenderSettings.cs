namespace Skarnvold.Engine;

public enum FogMode
{
    Linear,
    Exponential,
    ExponentialSquared,
}

/// <summary>Per-world look of the scene: ambient light, fog, sky colours.</summary>
public sealed class RenderSettings
{
    private static readonly WorldLocal<RenderSettings> PerWorld = new(() => new RenderSettings());

    public static RenderSettings For(World world) => PerWorld.Get(world);

    /// <summary>The current world's settings.</summary>
    public static RenderSettings Current => For(World.RequireCurrent());

    public Color AmbientLight { get; set; } = new(0.35f, 0.37f, 0.42f);
    /// <summary>Ambient light from below; faces fade from <see cref="AmbientLight"/> (up) to this (down). Null: the same from everywhere.</summary>
    public Color? AmbientGroundLight { get; set; }
    /// <summary>A light without shadows from the side opposite the sun, level with the horizon, so shaded faces keep their shape.</summary>
    public Color FillLight { get; set; } = Color.Black;
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.5f, 0.55f, 0.6f);
    /// <summary>For the exponential modes, per metre.</summary>
    public float FogDensity { get; set; } = 0.01f;
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;
    /// <summary>Sky at the top of the screen and at the horizon, for cameras that clear to the sky.</summary>
    public Color SkyTop { get; set; } = new(0.30f, 0.52f, 0.86f);
    public Color SkyHorizon { get; set; } = new(0.70f, 0.80f, 0.92f);

    /// <summary>How much fog hides a surface at a distance: 0 none, 1 fully fogged.</summary>
    public float FogAmount(float distance)
    {
        if (!Fog) return 0f;
        float visible = FogMode switch
        {
            FogMode.Linear => FogEndDistance <= FogStartDistance ? 0f : Math.Clamp((FogEndDistance - distance) / (FogEndDistance - FogStartDistance), 0f, 1f),
            FogMode.Exponential => MathF.Exp(-FogDensity * distance),
            _ => MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
        return 1f - visible;
    }
}
