namespace Skarnvold.Engine;

/// <summary>
/// The screen as the game sees it: size, full screen, the offered resolutions, vsync. Game code
/// asks for changes here; the window backend applies them at the start of the next frame.
/// Headless, requests apply at once so settings screens behave the same in tests.
/// </summary>
public sealed class DisplayState
{
    private static readonly WorldLocal<DisplayState> PerWorld = new(() => new DisplayState());

    public static DisplayState For(World world) => PerWorld.Get(world);

    /// <summary>Whether a window backend applies the requests (otherwise they apply at once).</summary>
    public bool HasWindow { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }
    public bool VSync { get; set; }
    public int RefreshRate { get; set; } = 60;

    /// <summary>Resolutions the monitor offers, smallest first.</summary>
    public IReadOnlyList<(int Width, int Height)> Resolutions { get; set; } =
        [(800, 600), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080)];

    /// <summary>A change asked for and not yet applied by the backend.</summary>
    public (int Width, int Height, bool FullScreen)? PendingResolution { get; private set; }
    public bool? PendingVSync { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width < 320 || height < 200 || width > 16384 || height > 16384) return;
        if (!HasWindow)
        {
            Width = width;
            Height = height;
            FullScreen = fullScreen;
            return;
        }
        PendingResolution = (width, height, fullScreen);
    }

    public void ToggleFullScreen() => SetResolution(Width, Height, !FullScreen);

    public void SetVSync(bool on)
    {
        if (!HasWindow) VSync = on;
        else PendingVSync = on;
    }

    internal void ClearPending()
    {
        PendingResolution = null;
        PendingVSync = null;
    }

    /// <summary>Called by the backend once it applied what was pending.</summary>
    public void Applied() => ClearPending();
}

/// <summary>The current world's screen.</summary>
public static class Screen
{
    private static DisplayState S => DisplayState.For(World.RequireCurrent());
    public static int Width => S.Width;
    public static int Height => S.Height;
    public static bool FullScreen { get => S.FullScreen; set => S.SetResolution(S.Width, S.Height, value); }
    public static IReadOnlyList<(int Width, int Height)> Resolutions => S.Resolutions;
    public static void SetResolution(int width, int height, bool fullScreen) => S.SetResolution(width, height, fullScreen);
}
