namespace Skarnvold.Engine;

public enum ShadowQuality
{
    Disable,
    HardOnly,
    All,
}

/// <summary>What one quality level changes in the picture.</summary>
public sealed record QualityLevel(
    string Name,
    /// <summary>3D scene resolution relative to the window (the overlays stay sharp).</summary>
    float ResolutionScale,
    /// <summary>Side of the sun's shadow map in texels; 0 means no shadows at this level.</summary>
    int ShadowMapSize,
    /// <summary>0 none; 2 an edge-smoothing pass; 4 that pass on a multisampled window.</summary>
    int AntiAliasing,
    /// <summary>Farthest distance anything is drawn, in metres (cameras' far planes are capped to it).</summary>
    float DrawDistance,
    float ShadowDistance,
    int PixelLightCount);

/// <summary>The six quality levels and the shadow settings of a world.</summary>
public sealed class QualitySettings
{
    private static readonly WorldLocal<QualitySettings> PerWorld = new(() => new QualitySettings());

    public static QualitySettings For(World world) => PerWorld.Get(world);

    /// <summary>The current world's settings.</summary>
    public static QualitySettings Active => For(World.RequireCurrent());

    public static readonly IReadOnlyList<QualityLevel> Levels =
    [
        new("Fastest", 0.5f, 0, 0, 60f, 0f, 0),
        new("Fast", 0.67f, 0, 0, 90f, 0f, 1),
        new("Simple", 0.8f, 512, 0, 130f, 20f, 2),
        new("Good", 1f, 1024, 0, 200f, 40f, 2),
        new("Beautiful", 1f, 2048, 2, 300f, 70f, 4),
        new("Fantastic", 1f, 2048, 4, 500f, 100f, 4),
    ];

    public const int DefaultLevel = 3;

    public QualitySettings() => Apply(DefaultLevel);

    public static IReadOnlyList<string> Names => Levels.Select(l => l.Name).ToArray();

    public int Level { get; private set; }
    public QualityLevel Current => Levels[Level];

    public ShadowQuality Shadows { get; set; } = ShadowQuality.All;
    public int ShadowCascades { get; set; } = 1;
    public float ShadowDistance { get; set; }
    public float ShadowNearPlaneOffset { get; set; } = 2f;
    public float ShadowCascade2Split { get; set; } = 1f / 3f;
    public Vector3 ShadowCascade4Split { get; set; } = new(1f / 15f, 0.2f, 7f / 15f);
    public int PixelLightCount { get; set; }

    /// <summary>Raised after the level changed (the backend rebuilds its targets).</summary>
    public event Action<QualitySettings>? Changed;

    /// <summary>Switches level; out-of-range values are clamped. Expensive changes (shadow distance, light count) follow the level when asked.</summary>
    public void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        index = Math.Clamp(index, 0, Levels.Count - 1);
        int before = Level;
        Level = index;
        if (applyExpensiveChanges) Apply(index);
        if (before != index || applyExpensiveChanges) Changed?.Invoke(this);
    }

    private void Apply(int index)
    {
        Level = index;
        ShadowDistance = Levels[index].ShadowDistance;
        PixelLightCount = Levels[index].PixelLightCount;
    }

    /// <summary>Whether the sun's shadow map is drawn at all.</summary>
    public bool ShadowsActive => Shadows != ShadowQuality.Disable && Current.ShadowMapSize > 0 && ShadowDistance > 0f;
}
