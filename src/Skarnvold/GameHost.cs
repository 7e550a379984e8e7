using Skarnvold.Engine;
using Skarnvold.Engine.Raylib;
using Skarnvold.Game;
using Skarnvold.Game.Content;
using Skarnvold.Game.Match;
using Skarnvold.Net;
using Skarnvold.Server;

namespace Skarnvold;

/// <summary>Builds the client's world from the command line and runs it, headless or in a window.</summary>
public static class GameHost
{
    public static int Run(LaunchOptions options)
    {
        using var world = CreateWorld(options);
        using var scope = world.Enter();
        string scene = options.Scene ?? GameSetup.BootScene;
        if (!world.Scenes.Has(scene))
        {
            world.Log.Error($"scene '{scene}' is not registered; known: {string.Join(", ", world.Scenes.Names)}");
            return 2;
        }
        if (options.NoStaticMerge) RenderWorld.For(world).StaticMerging = false;
        world.Scenes.LoadNow(scene);
        StartQuickMatch(world, options);

        ScriptedInput? script = null;
        if (options.ScriptPath is not null)
        {
            try { script = ScriptedInput.Load(options.ScriptPath); }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                world.Log.Error($"cannot read input script: {e.Message}");
                return 2;
            }
            world.Input.Sources.Add(script);
        }

        try
        {
            if (options.Headless) return RunHeadless(world, options, script);
            return RunWindow(world, options, script);
        }
        finally
        {
            EmbeddedServer.StopAll();
        }
    }

    /// <summary>--quick-match MAP MODE and --offline-match MAP: straight into a room of that map.</summary>
    private static void StartQuickMatch(World world, LaunchOptions options)
    {
        if (options.QuickMatch is null && options.OfflineMatch is null) return;
        BootScreen.NextScene = null;
        if (world.GetSystem<NetClient>() is null)
            world.AddSystem(new NetClient(new NetSettings
            {
                ServerAddress = options.Server,
                Region = options.Region ?? "eu",
                Regions = new RegionMap { EmbeddedPort = options.EmbeddedPort ?? RegionMap.DefaultEmbeddedPort },
            }));
        // Regions served "embedded" start the room server inside this process (a second copy joins it).
        NetClient.EmbeddedServerStarter = port => EmbeddedServer.StartOrGet(port);
        if (options.OfflineMatch is { } map) QuickMatch.Begin(world, map, GameModes.DM, offline: true);
        else if (options.QuickMatch is var (qmap, mode))
        {
            var quick = QuickMatch.Begin(world, qmap, mode, offline: false);
            if (options.KillTarget is int target) quick.RoundKills = target;
        }
    }

    private static int RunWindow(World world, LaunchOptions options, ScriptedInput? script)
    {
        var settings = new WindowSettings
        {
            Windowed = options.Windowed,
            // Multisampling can only be chosen when the window opens; the top quality level asks for it.
            Multisample = QualitySettings.For(world).Current.AntiAliasing >= 4,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrame = options.ScreenshotFrame ?? 60,
            MaxFrames = options.Frames ?? (script?.QuitFrame + 1),
            // A screenshot must not depend on how fast the machine draws, nor a scripted playtest.
            FixedFrameTime = options.ScreenshotPath is not null || options.FrameTimeGiven ? options.FixedFrameTime : null,
            // Fixed frames of a playtest keep to the wall clock that the network lives on.
            PaceFixedFrames = options.FrameTimeGiven,
        };
        RaylibUi.Install(world, options.Touch);
        int code = RaylibBackend.Run(world, settings);
        world.Log.Info($"window closed after {world.Time.FrameCount} frames");
        return code;
    }

    public static World CreateWorld(LaunchOptions options)
    {
        var world = new World(new WorldOptions { Name = "client", Seed = options.Seed });
        string profile = options.ProfilePath ?? LaunchOptions.DefaultProfilePath();
        world.Log.OpenFile(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(profile)) ?? ".", "skarnvold.log"));
        world.Store = KeyValueStore.Open(profile, world.Log);
        world.Log.Info($"profile {world.Store.Path}");
        GameSetup.Configure(world);
        UiSetup.Install(world, options.Touch);
        return world;
    }

    private static int RunHeadless(World world, LaunchOptions options, ScriptedInput? script)
    {
        int frames = options.Frames ?? (script?.QuitFrame + 1) ?? 0;
        // An online run keeps to real time: the connection, the server and the other players live
        // on the wall clock, so racing through frames would end the run before it joined.
        bool paced = options.QuickMatch is not null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            world.Step(options.FixedFrameTime);
            if (script?.QuitFrame is int q && i >= q) break;
            if (paced)
            {
                var due = TimeSpan.FromSeconds((i + 1) * (double)options.FixedFrameTime);
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
        }
        world.Log.Info($"headless run done: {world.Time.FrameCount} frames, {world.Time.Time:0.00} s game time");
        return 0;
    }
}
