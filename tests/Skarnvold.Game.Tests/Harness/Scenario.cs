using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Net;
using Skarnvold.Server;

namespace Skarnvold.Game.Tests.Harness;

/// <summary>
/// A room server and several client worlds joined by the in-memory transport, stepped together
/// frame by frame with a fixed frame time (the server ticks before each frame of the clients).
/// Each world has the game's scenes and templates plus whatever <see cref="Setup"/> adds, and
/// scripted input. The server, the network and every client live on one clock that advances with
/// the frames, so streams, pings and delays come at the pace a real client sees however fast or slow
/// the machine runs the frames. Disposing fails the test when any world or the server logged an
/// error that was not announced with <see cref="ExpectError"/>.
/// </summary>
public sealed class Scenario : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly List<string> _expected = new();
    private bool _disposed;
    private double _seconds;

    public Scenario(Action<World>? setup = null, ServerSettings? settings = null)
    {
        Setup = setup;
        Network = new InMemoryNetwork { Delay = TimeSpan.Zero, ConnectTimeout = TimeSpan.FromMilliseconds(500), Clock = () => _seconds };
        settings ??= new ServerSettings { LobbyPushInterval = 0, HealthInterval = 0, GameVersion = MatchRooms.GameVersion };
        Server = new RoomServer(Network.Listen(), settings with { Clock = () => _seconds }, ServerLog);
        Server.Start();
    }

    /// <summary>Runs on every new world after the game's own set-up (test scenes, templates).</summary>
    public Action<World>? Setup { get; }
    public InMemoryNetwork Network { get; }
    public RoomServer Server { get; }
    public LogSink ServerLog { get; } = new() { Console = false };
    public List<ScenarioClient> Clients { get; } = new();
    public int Frames { get; private set; }
    /// <summary>
    /// The bot count of the rooms the quick match creates; none unless a test asks, so scenarios
    /// about players are not interrupted by bots hunting them. Null leaves the quick match's own.
    /// </summary>
    public byte? Bots { get; set; } = 0;
    /// <summary>Seconds of the scenario's clock: the sum of the frame times stepped.</summary>
    public double Seconds => _seconds;

    /// <summary>An offline Royale match without bots, the local character in team 1 a second after it spawned.</summary>
    public static (Scenario S, ScenarioClient C) OfflineRoyaleJoined()
    {
        var s = new Scenario { Bots = 0 };
        var c = s.AddClient(connect: false);
        s.EnterMatch(c, "Royale", GameModes.DM, offline: true);
        s.StepSeconds(0.5f);
        Assert.NotNull(c.Click("JoinTeam1Button"));
        s.StepUntil(() => c.Manager!.Player is not null, "the local character");
        s.StepSeconds(1f);
        return (s, c);
    }

    /// <summary>Errors whose text contains this are allowed.</summary>
    public void ExpectError(string text) => _expected.Add(text);

    /// <summary>A new client world with the game configured; connected to the server's lobby unless told otherwise.</summary>
    public ScenarioClient AddClient(string? name = null, bool connect = true)
    {
        name ??= "p" + (Clients.Count + 1);
        var world = new World(new WorldOptions { Name = name, LogToConsole = false, Seed = 100 + Clients.Count });
        var net = world.AddSystem(new NetClient(new NetSettings { InMemory = Network, ServerAddress = Server.Address, SerializationRate = 20, Clock = () => _seconds }));
        net.NickName = name;
        GameSetup.Configure(world);
        Setup?.Invoke(world);
        var script = new ScriptedInput();
        world.Input.Sources.Add(script);
        var client = new ScenarioClient(name, world, net, script);
        Clients.Add(client);
        if (connect)
        {
            Assert.True(net.ConnectToServer(Server.Address, MatchRooms.GameVersion), $"{name} connects");
            StepUntil(() => net.InLobby, $"{name} in the lobby");
        }
        return client;
    }

    /// <summary>One frame everywhere: the server's tick, then each client in turn.</summary>
    public void Step(float? frameTime = null)
    {
        float dt = frameTime ?? FrameTime;
        _seconds += dt;
        Server.Tick();
        foreach (var c in Clients)
            if (!c.World.IsDisposed) c.World.Step(dt);
        Frames++;
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps for a span of game time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        Assert.Fail($"after {maxFrames} frames still waiting for {what}\n" + Diagnostics());
    }

    /// <summary>Starts the game's quick match on a client and steps until its match manager runs in the map.</summary>
    public RoomMultiplayerMenu EnterMatch(ScenarioClient c, string map, string mode, bool offline = false, Action<QuickMatch>? configure = null)
    {
        var q = QuickMatch.Begin(c.World, map, mode, offline);
        if (Bots is { } bots) q.Bots = bots;
        configure?.Invoke(q);
        StepUntil(() => c.Net.InRoom && c.SceneName == map && c.Manager is not null, $"{c} in the {map} match");
        Step();
        return c.Manager!;
    }

    /// <summary>Several clients in one quick-match room, the first its creator and master.</summary>
    public ScenarioClient[] Match(string map, string mode, int players)
    {
        var list = new ScenarioClient[players];
        for (int i = 0; i < players; i++)
        {
            list[i] = AddClient();
            EnterMatch(list[i], map, mode);
        }
        StepUntil(() => list.All(c => c.Room?.PlayerCount == players), $"{players} players in every copy of the room");
        return list;
    }

    /// <summary>Steps until every client of the room sees the property on the given client's player.</summary>
    public void SyncPlayerProp(ScenarioClient owner, string key, object? value)
        => StepUntil(() => Clients.Where(c => c.Net.InRoom).All(c => Equals(c.CopyOf(owner)?.CustomProperties[key], value)), $"{owner}'s \"{key}\" = {value} everywhere");

    public IEnumerable<string> UnexpectedErrors()
    {
        var lines = Clients.SelectMany(c => c.World.Log.Errors.Select(e => $"{c.Name}: {e.Text}"))
            .Concat(ServerLog.Errors.Select(e => $"server: {e.Text}"));
        return lines.Where(l => !_expected.Any(x => l.Contains(x, StringComparison.Ordinal)));
    }

    private string Diagnostics()
        => string.Join("\n", Clients.Select(c => $"{c}: state {c.Net.State}, scene {c.SceneName}, room {c.Room?.Name ?? "-"}; last lines: "
            + string.Join(" | ", c.LogLines.TakeLast(4))));

    /// <summary>Releases the worlds and the server; fails when an unexpected error was logged.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var unexpected = UnexpectedErrors().ToList();
        foreach (var c in Clients) c.World.Dispose();
        Server.Dispose();
        Assert.True(unexpected.Count == 0, "unexpected error logs:\n" + string.Join("\n", unexpected.Take(20)));
    }
}
