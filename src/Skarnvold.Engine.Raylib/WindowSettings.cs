namespace Skarnvold.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowSettings
{
    public string Title { get; init; } = "Skarnvold";
    /// <summary>Window size; null opens full screen at the monitor's resolution.</summary>
    public (int Width, int Height)? Windowed { get; init; }
    public bool VSync { get; init; }
    /// <summary>Ask for a 4× multisampled back buffer (only possible before the window opens).</summary>
    public bool Multisample { get; init; }
    /// <summary>Save a PNG of this frame (counted from 1) and close.</summary>
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrame { get; init; } = 60;
    /// <summary>With a fixed frame time, wait so that frames do not run ahead of real time.</summary>
    public bool PaceFixedFrames { get; init; }
    /// <summary>Close after this many frames (benchmarks, tests).</summary>
    public int? MaxFrames { get; init; }
    /// <summary>Asked after each frame; true closes the window (a script that reached its end).</summary>
    public Func<bool>? ShouldClose { get; init; }
    /// <summary>Frame time to step with instead of the measured one (repeatable screenshots).</summary>
    public float? FixedFrameTime { get; init; }
    /// <summary>Draw the cameras only, without the interface on top (pictures of a place).</summary>
    public bool SceneOnly { get; init; }
}

/// <summary>A screen resolution offered in the settings.</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRate)
{
    public override string ToString() => $"{Width} x {Height} @ {RefreshRate}Hz";
}
