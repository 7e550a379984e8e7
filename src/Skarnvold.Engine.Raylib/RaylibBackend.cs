/*
 * Runs a world in a window. Run adds the backend to the world, opens the window, loops, and closes
 * it again even when a step throws. Each pass of RunLoop calls World.Step, and the stage overrides
 * do the work within it: AfterInput applies display requests, Render begins the frame and draws
 * the cameras, Present adds overlays, takes screenshots and ends the frame. _drawing ties Render
 * to Present, so a frame that was not begun is not ended, and _open makes AfterInput, Render and
 * Close do nothing without a window. ScreenshotError decides the loop's exit code.
 */
using Raylib_cs;

namespace Skarnvold.Engine.Raylib;

/// <summary>
/// The window: opens it, runs the frame loop that drives <see cref="World.Step"/>, feeds input,
/// draws the cameras in the render stage, then the overlays, and presents the frame.
/// </summary>
public sealed class RaylibBackend : WorldSystem
{
    private readonly WindowSettings _settings;
    private readonly RaylibInput _input = new();
    private readonly List<IScreenOverlay> _overlays = new();
    private bool _overlaysSorted = true;
    private RaylibSceneRenderer? _renderer;
    private bool _open;
    private bool _drawing;
    private bool _closeRequested;
    /// <summary>
    /// Differs from any sensible target, so the first AfterInput with an open window passes the
    /// target on, even when it is 0.
    /// </summary>
    private int _appliedTargetFps = int.MinValue;
    private bool _sweepAfterLoad;
    private bool _screenshotTaken;
    /// <summary>
    /// Sums since the tenth drawn frame, which RunLoop divides by the number of timed frames.
    /// </summary>
    private double _camerasSeconds, _presentSeconds;

    public RaylibBackend(WindowSettings settings) => _settings = settings;

    /// <summary>Late in each stage, so other systems' render and present work comes first.</summary>
    public override int Order => 1000;

    public RaylibScreen Screen { get; } = new();

    public bool IsOpen => _open;

    /// <summary>Frames drawn since the window opened.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Set when the screenshot could not be written, or the run ended before its frame.</summary>
    public string? ScreenshotError { get; private set; }

    public void AddOverlay(IScreenOverlay overlay)
    {
        if (_overlays.Contains(overlay)) return;
        _overlays.Add(overlay);
        _overlaysSorted = false;
    }

    public bool RemoveOverlay(IScreenOverlay overlay) => _overlays.Remove(overlay);

    public IReadOnlyList<IScreenOverlay> Overlays => _overlays;

    /// <summary>Asks the loop to close after this frame.</summary>
    public void RequestClose() => _closeRequested = true;

    public bool ShouldClose => _closeRequested || (_open && Raylib_cs.Raylib.WindowShouldClose());

    /// <summary>Opens the window; returns false (and logs why) when no display is available.</summary>
    public bool Open()
    {
        var flags = ConfigFlags.ResizableWindow;
        if (_settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (_settings.Multisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The flags are read when the window is created, so they are set before InitWindow;
        // multisampling cannot be switched on later.
        Raylib_cs.Raylib.SetConfigFlags(flags);
        // Without a windowed size, 0 by 0 is passed, which the library takes as the monitor's
        // size; full screen follows below.
        var (w, h) = _settings.Windowed ?? (0, 0);
        // A reported problem leaves probe at zero, so the early return has nothing to release.
        // Otherwise the connection is held across InitWindow and released right after it, before
        // the ready check, so both outcomes let it go.
        if (DisplayProbe.Problem(out var probe) is string problem)
        {
            World.Log.Error($"cannot open the window: {problem}; run with --headless --frames N");
            return false;
        }
        string rasteriser = SoftwareRasteriser.Configure();
        Raylib_cs.Raylib.InitWindow(w, h, _settings.Title);
        DisplayProbe.Release(ref probe);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            World.Log.Error("cannot open the window (no display?); run with --headless --frames N");
            return false;
        }
        _open = true;
        // Escape belongs to the game (pause menu), not to closing the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        if (_settings.Windowed is null)
        {
            int m = Raylib_cs.Raylib.GetCurrentMonitor();
            Raylib_cs.Raylib.SetWindowSize(Raylib_cs.Raylib.GetMonitorWidth(m), Raylib_cs.Raylib.GetMonitorHeight(m));
            Raylib_cs.Raylib.ToggleFullscreen();
        }
        var display = DisplayState.For(World);
        display.HasWindow = true;
        display.VSync = _settings.VSync;
        display.Resolutions = SupportedResolutions();
        display.RefreshRate = Math.Max(1, Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor()));
        UpdateDisplay(display);
        World.Input.Sources.Insert(0, _input);
        _renderer = new RaylibSceneRenderer(World, Screen);
        World.Log.Info($"window open {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()} ({Rlgl.GetVersion()})");
        if (rasteriser.Length > 0) World.Log.Info(rasteriser);
        return true;
    }

    /// <summary>Steps the world once per drawn frame until the window closes or the run is over.</summary>
    public int RunLoop()
    {
        var clock = new System.Diagnostics.Stopwatch();
        int timedFrom = 0;
        var cpuAtStart = TimeSpan.Zero;
        var paceClock = System.Diagnostics.Stopwatch.StartNew();
        long paced = 0;
        var frameTimes = new List<double>();
        long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!ShouldClose)
        {
            float dt = _settings.FixedFrameTime ?? Raylib_cs.Raylib.GetFrameTime();
            World.Step(dt);
            long frameEnd = System.Diagnostics.Stopwatch.GetTimestamp();
            // Each sample runs from the end of one step to the end of the next, so it includes the
            // pacing sleep in between. The clock starts further down, so the tenth frame itself is
            // not sampled.
            if (clock.IsRunning) frameTimes.Add(System.Diagnostics.Stopwatch.GetElapsedTime(frameStart, frameEnd).TotalMilliseconds);
            frameStart = frameEnd;
            if (_settings.PaceFixedFrames && _settings.FixedFrameTime is float fixedDt)
            {
                // Each deadline counts from the start of the loop, so oversleeping does not add
                // up. With a fixed time of 0.02 s the third frame is due at 0.06 s: at 0.05 s the
                // thread sleeps 10 ms, at 0.07 s it does not sleep and later frames catch up.
                var wait = TimeSpan.FromSeconds(++paced * (double)fixedDt) - paceClock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
            // The first frames upload meshes and textures; time the steady state after them.
            if (FramesDrawn == 10)
            {
                clock.Restart();
                cpuAtStart = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
                timedFrom = FramesDrawn;
                _camerasSeconds = _presentSeconds = 0;
                _renderer?.Stats.ResetShadowRedraws();
            }
            if (_settings.MaxFrames is int max && FramesDrawn >= max) break;
            if (_settings.ShouldClose?.Invoke() == true) break;
        }
        int timed = FramesDrawn - timedFrom;
        // With fewer than 10 drawn frames the clock never starts; with exactly 10 it starts but
        // timed is 0. Either way no rate is logged, which also keeps ms from dividing by zero.
        if (clock.IsRunning && timed > 0)
        {
            double ms(double sec) => sec * 1000.0 / timed;
            frameTimes.Sort();
            // Nearest-rank percentile on the sorted times: of 50 samples p50 is index 24, the 25th
            // smallest, and p99 is index 49, the largest.
            double at(double q) => frameTimes.Count == 0 ? 0 : frameTimes[Math.Clamp((int)Math.Ceiling(q * frameTimes.Count) - 1, 0, frameTimes.Count - 1)];
            World.Log.Info($"frame rate: {timed / clock.Elapsed.TotalSeconds:0.0} frames per second over {timed} frames ({LastStats}; " +
                $"per frame {ms(clock.Elapsed.TotalSeconds):0.0} ms (p50 {at(0.5):0.0}, p99 {at(0.99):0.0}): cameras {ms(_camerasSeconds):0.0} ms, overlays and present {ms(_presentSeconds):0.0} ms; " +
                $"shadow map drawn in {_renderer?.Stats.ShadowRedraws ?? 0} frames; " +
                $"processor time of all threads {ms((System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalSeconds):0.0} ms)");
        }
        // Fails a run that ended before its screenshot frame. An earlier error is kept, and a run
        // closed by the picture itself has already set _screenshotTaken.
        if (_settings.ScreenshotPath is not null && !_screenshotTaken && ScreenshotError is null)
        {
            ScreenshotError = $"the run ended after {World.Time.FrameCount} frames, before frame {_settings.ScreenshotFrame} of the screenshot";
            World.Log.Error(ScreenshotError);
        }
        return ScreenshotError is null ? 0 : 1;
    }

    /// <summary>Draw calls and triangles of the last frame.</summary>
    public string LastStats => _renderer is { } r ? $"{r.Stats.DrawCalls} draw calls, {r.Stats.ShadowDrawCalls} shadow draw calls, {r.Stats.Triangles} triangles, {r.Stats.Particles} particles" : "";

    /// <summary>Monitor-sized modes and the usual smaller ones (the window library does not list video modes).</summary>
    private static IReadOnlyList<(int, int)> SupportedResolutions()
    {
        int m = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(m), mh = Raylib_cs.Raylib.GetMonitorHeight(m);
        (int, int)[] common = [(800, 600), (1024, 768), (1280, 720), (1280, 800), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];
        // Modes larger than the monitor are dropped, but all stay when its size is unknown (0). A
        // 1440x900 monitor loses 1600x900 and above, and its own size is added and sorts last.
        var list = common.Where(r => mw <= 0 || (r.Item1 <= mw && r.Item2 <= mh)).ToList();
        if (mw > 0 && !list.Contains((mw, mh))) list.Add((mw, mh));
        return list.OrderBy(r => r.Item1 * r.Item2).ToList();
    }

    private void UpdateDisplay(DisplayState display)
    {
        display.Width = Raylib_cs.Raylib.GetScreenWidth();
        display.Height = Raylib_cs.Raylib.GetScreenHeight();
        display.FullScreen = Raylib_cs.Raylib.IsWindowFullscreen();
    }

    protected override void AfterInput()
    {
        if (!_open) return;
        var display = DisplayState.For(World);
        if (display.PendingResolution is var (w, h, full))
        {
            // Going full screen sets the size before the switch; leaving sets it afterwards, so
            // the size applies to the restored window.
            if (full != Raylib_cs.Raylib.IsWindowFullscreen())
            {
                if (full) Raylib_cs.Raylib.SetWindowSize(w, h);
                Raylib_cs.Raylib.ToggleFullscreen();
                if (!full) Raylib_cs.Raylib.SetWindowSize(w, h);
            }
            else Raylib_cs.Raylib.SetWindowSize(w, h);
        }
        if (display.PendingVSync is bool vsync)
        {
            if (vsync) Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            display.VSync = vsync;
        }
        display.Applied();
        // Alt+Enter and F11 toggle full screen wherever the game is.
        if (World.Input.GetKeyDown(KeyCode.F11) || (World.Input.GetKeyDown(KeyCode.Return) && (World.Input.GetKey(KeyCode.LeftAlt) || World.Input.GetKey(KeyCode.RightAlt))))
            Raylib_cs.Raylib.ToggleFullscreen();
        // Comes after the requests and the key toggle, so the display state shows their result
        // within the same frame.
        UpdateDisplay(display);
        int fps = World.Time.TargetFrameRate;
        if (fps != _appliedTargetFps)
        {
            _appliedTargetFps = fps;
            // Zero turns the library's own frame limiter off, so 0 and negative targets both mean
            // no limit.
            Raylib_cs.Raylib.SetTargetFPS(fps > 0 ? fps : 0);
        }
    }

    protected override void Render()
    {
        if (!_open) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.BeginDrawing();
        _drawing = true;
        _renderer!.DrawCameras();
        _camerasSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    protected override void Present()
    {
        if (!_drawing) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _renderer!.DrawScreenOverlays();
        if (!_overlaysSorted)
        {
            // Stable: overlays of equal order keep the order they were added in.
            var sorted = _overlays.OrderBy(o => o.Order).ToList();
            _overlays.Clear();
            _overlays.AddRange(sorted);
            _overlaysSorted = true;
        }
        // The loop runs over a copy, so an overlay may add or remove overlays while it draws.
        foreach (var overlay in _settings.SceneOnly ? [] : _overlays.ToArray())
        {
            try { overlay.Draw(Screen); }
            catch (Exception e) { World.Log.Exception(e, $"overlay {overlay.GetType().Name}"); }
            // An overlay that threw between pushing and popping a clip would otherwise cut off the
            // ones drawn after it.
            Screen.ResetClips();
        }
        FramesDrawn++;
        if (FramesDrawn % 600 == 0) _renderer!.Sweep();
        var requests = World.Input.ScreenshotRequests;
        if (requests.Count > 0)
        {
            // A script's pictures keep the run going; only --screenshot ends it.
            var error = ScreenshotError;
            foreach (var requested in requests) SaveScreenshot(requested);
            // SaveScreenshot may have set ScreenshotError, which RunLoop turns into exit code 1;
            // putting the old value back means a script's failed picture is only logged.
            ScreenshotError = error;
            requests.Clear();
        }
        // Compares the world's frame count, not FramesDrawn. The close is requested even when the
        // save failed, and the error then makes the exit code 1.
        if (_settings.ScreenshotPath is string path && World.Time.FrameCount == _settings.ScreenshotFrame)
        {
            SaveScreenshot(path);
            _screenshotTaken = true;
            _closeRequested = true;
        }
        // In the library this call also waits for vsync or the target frame rate, so that wait
        // counts as present time in the report.
        Raylib_cs.Raylib.EndDrawing();
        _drawing = false;
        _presentSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    private void SaveScreenshot(string path)
    {
        // Draws still waiting in the batch are not in the framebuffer yet; without this flush the
        // last ones would be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full) ?? ".");
            if (!Raylib_cs.Raylib.ExportImage(image, full))
            {
                ScreenshotError = $"could not write screenshot '{full}'";
                World.Log.Error(ScreenshotError);
            }
            else World.Log.Info($"screenshot {full} at frame {World.Time.FrameCount}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ScreenshotError = $"could not write screenshot '{path}': {e.Message}";
            World.Log.Error(ScreenshotError);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    protected override void SceneLoaded(Scene scene)
    {
        // The old scene's meshes and textures are garbage now; give them back soon.
        _sweepAfterLoad = true;
    }

    protected override void EndOfFrame()
    {
        // Done here and not in SceneLoaded, so several loads in one frame cost one collection;
        // without a renderer the flag stays set for a later frame.
        if (!_sweepAfterLoad || _renderer is null) return;
        _sweepAfterLoad = false;
        GC.Collect();
        _renderer.Sweep();
    }

    protected override void Shutdown() => Close();

    /// <summary>
    /// Run and Shutdown both end up here, and a second call returns at once. The renderer and
    /// Screen are released before CloseWindow, because GPU resources can only be freed while the GL
    /// context exists.
    /// </summary>
    public void Close()
    {
        if (!_open) return;
        // A step that threw between Render and Present leaves its frame open.
        if (_drawing)
        {
            Raylib_cs.Raylib.EndDrawing();
            _drawing = false;
        }
        _renderer?.Dispose();
        Screen.ReleaseAll();
        World.Input.Sources.Remove(_input);
        DisplayState.For(World).HasWindow = false;
        Raylib_cs.Raylib.CloseWindow();
        _open = false;
    }

    /// <summary>Opens a window for the world and runs it until closed; returns the process exit code.</summary>
    public static int Run(World world, WindowSettings settings)
    {
        var backend = world.AddSystem(new RaylibBackend(settings));
        using (world.Enter())
        {
            if (!backend.Open()) return 1;
        }
        try
        {
            return backend.RunLoop();
        }
        finally
        {
            using (world.Enter()) backend.Close();
        }
    }
}
