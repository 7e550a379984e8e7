using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Services;

/// <summary>
/// What the settings menu and the pause panel change in the engine: the quality level, the
/// master volume, the shadow settings and the fog. Both panels store their own keys; this only
/// applies the values.
/// </summary>
public static class GraphicsOptions
{
    public static int LevelCount => QualitySettings.Levels.Count;

    /// <summary>Sets the quality level, applying its expensive changes; an index out of range is clamped by the engine.</summary>
    public static void ApplyQuality(World world, int level) => QualitySettings.For(world).SetQualityLevel(level, applyExpensiveChanges: true);

    /// <summary>The engine's master volume is 0..1; a slider value above 1 plays at full volume rather than clipping.</summary>
    public static float ApplyVolume(World world, float value)
    {
        var audio = world.GetOrAddSystem<AudioSystem>();
        audio.MasterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : audio.MasterVolume;
        return audio.MasterVolume;
    }

    /// <summary>On: every kind of shadow, one cascade, 15 m; off: none, every value 0.</summary>
    public static void ApplyShadows(World world, bool on)
    {
        var q = QualitySettings.For(world);
        if (on)
        {
            q.Shadows = ShadowQuality.All;
            q.ShadowCascades = 1;
            q.ShadowDistance = 15f;
            q.ShadowNearPlaneOffset = 2f;
            q.ShadowCascade2Split = 0.33333334f;
            q.ShadowCascade4Split = new Vector3(0.06666667f, 0.2f, 0.46666667f);
        }
        else
        {
            q.Shadows = ShadowQuality.Disable;
            q.ShadowCascades = 0;
            q.ShadowDistance = 0f;
            q.ShadowNearPlaneOffset = 0f;
            q.ShadowCascade2Split = 0f;
            q.ShadowCascade4Split = Vector3.Zero;
        }
    }

    public static void ApplyFog(World world, bool on) => RenderSettings.For(world).Fog = on;
}
