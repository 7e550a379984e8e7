using Skarnvold.Engine;
using Skarnvold.Game;
using Skarnvold.Game.Content.Maps;

namespace Skarnvold.Bench;

/// <summary>Worlds the game benchmarks measure in.</summary>
public static class BenchWorlds
{
    /// <summary>
    /// A seeded world with the game's content on the default map, settled for a few frames and left
    /// current on this thread (the benchmark's code runs outside frames and needs it).
    /// </summary>
    public static World DefaultMap()
    {
        var world = new World(new WorldOptions { LogToConsole = false, Seed = 1 });
        world.Enter();
        GameSetup.Configure(world);
        world.Scenes.LoadNow(MapCatalog.DefaultMap);
        for (int i = 0; i < 10; i++) world.Step(1f / 60f);
        return world;
    }
}
