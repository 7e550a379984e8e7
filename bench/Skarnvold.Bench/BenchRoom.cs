using Skarnvold.Engine;
using Skarnvold.Game;
using Skarnvold.Game.Match;
using Skarnvold.Net;
using Skarnvold.Server;

namespace Skarnvold.Bench;

/// <summary>
/// A room server and client worlds over the in-memory transport, each client in the same quick
/// match: the set-up of the benchmarks that measure a client among others.
/// </summary>
public sealed class BenchRoom : IDisposable
{
    private readonly InMemoryNetwork _network = new() { Delay = TimeSpan.Zero };

    public RoomServer Server { get; }
    public List<World> Worlds { get; } = new();

    private BenchRoom()
    {
        Server = new RoomServer(_network.Listen(), new ServerSettings { LobbyPushInterval = 0, HealthInterval = 0 }, new LogSink { Console = false });
        Server.Start();
    }

    /// <summary>
    /// <paramref name="players"/> clients, joined one after the other (the first creates the room
    /// and is its master client), each stepped until its match manager runs.
    /// </summary>
    public static BenchRoom Create(int players, string map, string mode, Action<QuickMatch>? configure = null)
    {
        var room = new BenchRoom();
        for (int i = 0; i < players; i++)
        {
            var world = new World(new WorldOptions { Name = "c" + i, LogToConsole = false, Seed = i });
            var net = world.AddSystem(new NetClient(new NetSettings { InMemory = room._network, ServerAddress = room.Server.Address }));
            net.NickName = "Player " + i;
            GameSetup.Configure(world);
            room.Worlds.Add(world);
            var q = QuickMatch.Begin(world, map, mode, offline: false);
            configure?.Invoke(q);
            for (int f = 0; f < 600 && RoomMultiplayerMenu.instanceIn(world) is null; f++) room.Step();
        }
        return room;
    }

    /// <summary>One frame everywhere: the server's tick, then each client.</summary>
    public void Step()
    {
        Server.Tick();
        foreach (var w in Worlds) w.Step(1f / 60f);
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public void Dispose()
    {
        foreach (var w in Worlds) w.Dispose();
        Server.Dispose();
    }
}
