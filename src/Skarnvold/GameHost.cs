using Skarnvold.Engine;
using Skarnvold.Engine.Raylib;
using Skarnvold.Game;
using Skarnvold.Game.Content;
using Skarnvold.Game.Content.Menu;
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
        if (options.View is var (eye, target)) PlaceCamera(world, eye, target);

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

    private static void PlaceCamera(World world, System.Numerics.Vector3 eye, System.Numerics.Vector3 target)
    {
        if (RenderWorld.For(world).MainCamera is not { } cam)
        {
            world.Log.Warning("--view: the scene has no main camera to place");
            return;
        }
        cam.Transform.Position = eye;
        cam.Transform.LookAt(target);
    }

    /// <summary>--quick-match MAP MODE and --offline-match MAP: straight into a room of that map.</summary>
    private static void StartQuickMatch(World world, LaunchOptions options)
    {
        if (options.QuickMatch is null && options.OfflineMatch is null) return;
        BootScreen.NextScene = null;
        if (options.OfflineMatch is { } map) QuickMatch.Begin(world, map, GameModes.DM, offline: true);
        else if (options.QuickMatch is var (qmap, mode))
        {
            var quick = QuickMatch.Begin(world, qmap, mode, offline: false);
            if (options.KillTarget is int target) quick.RoundKills = target;
            if (options.Bots is byte bots) quick.Bots = bots;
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
            MaxFrames = options.Frames,
            ShouldClose = () => script?.QuitReached == true || Application.QuitRequested(world),
            // A screenshot must not depend on how fast the machine draws, nor a scripted playtest.
            FixedFrameTime = options.ScreenshotPath is not null || options.FrameTimeGiven ? options.FixedFrameTime : null,
            // Fixed frames of a playtest keep to the wall clock that the network lives on.
            PaceFixedFrames = options.FrameTimeGiven,
            SceneOnly = options.View is not null,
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
        AddRoomService(world, options);
        return world;
    }

    /// <summary>
    /// The client of the room service. Regions come from regions.json beside the executable; with
    /// --server every region's lobby is on that server, and without --region the client takes the
    /// server's own region there.
    /// </summary>
    private static void AddRoomService(World world, LaunchOptions options)
    {
        var regions = RegionMap.LoadBesideExecutable(world.Log.Error);
        if (options.EmbeddedPort is int port) regions.EmbeddedPort = port;
        string region = options.Region ?? (options.Server is null ? "eu" : "");
        world.AddSystem(new NetClient(new NetSettings { ServerAddress = options.Server, Region = region, Regions = regions }));
        // Regions served "embedded" start the room server inside this process (a second copy joins it).
        NetClient.EmbeddedServerStarter = port => EmbeddedServer.StartOrGet(port);
    }

    private static int RunHeadless(World world, LaunchOptions options, ScriptedInput? script)
    {
        // A script that waits for widgets quits later than its quit line's number.
        int frames = options.Frames ?? (script?.QuitFrame is not null ? int.MaxValue : 0);
        // An online run keeps to real time: the connection, the server and the other players live
        // on the wall clock, so racing through frames would end the run before it joined.
        bool paced = options.QuickMatch is not null || (options.OfflineMatch is null && options.Scene is null or MainMenuScene.Name);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            world.Step(options.FixedFrameTime);
            if (script is { QuitReached: true }) break;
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
