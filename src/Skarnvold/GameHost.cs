using Skarnvold.Engine;
using Skarnvold.Game;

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
        world.Scenes.LoadNow(scene);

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

        if (options.Headless) return RunHeadless(world, options, script);
        world.Log.Error("this build has no window yet; run with --headless --frames N");
        return 1;
    }

    public static World CreateWorld(LaunchOptions options)
    {
        var world = new World(new WorldOptions { Name = "client", Seed = options.Seed });
        string profile = options.ProfilePath ?? LaunchOptions.DefaultProfilePath();
        world.Log.OpenFile(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(profile)) ?? ".", "skarnvold.log"));
        world.Store = KeyValueStore.Open(profile, world.Log);
        world.Log.Info($"profile {world.Store.Path}");
        GameSetup.Configure(world);
        return world;
    }

    private static int RunHeadless(World world, LaunchOptions options, ScriptedInput? script)
    {
        int frames = options.Frames ?? (script?.QuitFrame + 1) ?? 0;
        for (int i = 0; i < frames; i++)
        {
            world.Step(options.FixedFrameTime);
            if (script?.QuitFrame is int q && i >= q) break;
        }
        world.Log.Info($"headless run done: {world.Time.FrameCount} frames, {world.Time.Time:0.00} s game time");
        return 0;
    }
}
