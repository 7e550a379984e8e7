namespace Skarnvold.Engine;

/// <summary>The clock of one world. Real time advances by the unscaled frame times the world is stepped with.</summary>
public sealed class TimeState
{
    private float _fixedDeltaTime = 0.02f;
    private float _timeScale = 1f;

    internal double TimeD;
    internal double FixedTimeD;
    internal double RealTimeD;

    /// <summary>Game seconds since start (scaled).</summary>
    public float Time => (float)TimeD;
    /// <summary>Game time of the current physics step.</summary>
    public float FixedTime => (float)FixedTimeD;
    /// <summary>Scaled seconds of this frame; inside physics-step hooks, the fixed step.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Unscaled seconds since start.</summary>
    public float RealtimeSinceStartup => (float)RealTimeD;
    public float UnscaledTime => RealtimeSinceStartup;
    public int FrameCount { get; internal set; }
    /// <summary>True while physics-step hooks run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Game seconds per physics step (0.02 by default).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0.0001f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "fixed step must be positive");
    }

    /// <summary>Game time per real time; 0 pauses game time, physics and scaled waits.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be finite and not negative");
    }

    /// <summary>Most game time one frame may advance; a longer frame is cut to it (and logged), so physics runs a bounded number of steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the window aims for; −1 lets it run free.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Frames per second of the last second (for displays).</summary>
    public float SmoothedFrameRate { get; internal set; }

    internal double FixedAccumulator;
}

/// <summary>The current world's clock.</summary>
public static class Time
{
    private static TimeState T => World.RequireCurrent().Time;
    /// <summary>Game seconds since start (scaled).</summary>
    public static float GameTime => T.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static int FrameCount => T.FrameCount;
}
