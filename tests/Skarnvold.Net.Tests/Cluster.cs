/*
 * Runs a room server and several client worlds inside one test process and lets a test drive them
 * step by step. A Cluster starts the server, AddClient builds a world with a NetClient, a Recorder
 * and a registered CallProbe template, and the waiting helpers call Pump until a condition holds.
 * Recorder and CallProbe turn callbacks, remote calls and streams into lists and fields that a
 * test can compare. The in-memory server moves only when Pump ticks it, so code that waits must go
 * through the cluster. Disposing the cluster is itself a check, because error logs nobody
 * announced with ExpectError fail the test there.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Net;
using Skarnvold.Server;

namespace Skarnvold.Net.Tests;

/// <summary>Records every service event a client's components are told about.</summary>
public sealed class Recorder : Component, IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks
{
    public readonly List<string> Events = new();
    public readonly List<(NetPlayer Player, PropertyTable Changed)> PlayerProps = new();
    public readonly List<PropertyTable> RoomProps = new();
    public void OnConnected() => Events.Add("connected");
    public void OnDisconnected(DisconnectCause cause, string reason) => Events.Add($"disconnected:{cause}:{reason}");
    public void OnJoinedLobby() => Events.Add("lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => Events.Add("roomlist");
    public void OnCreatedRoom() => Events.Add("created");
    public void OnCreateRoomFailed(short code, string message) => Events.Add($"create-failed:{code}:{message}");
    public void OnJoinedRoom() => Events.Add("joined");
    public void OnJoinRoomFailed(short code, string message) => Events.Add($"join-failed:{code}:{message}");
    public void OnLeftRoom() => Events.Add("left");
    public void OnPlayerEnteredRoom(NetPlayer player) => Events.Add($"entered:{player.ActorNumber}");
    public void OnPlayerLeftRoom(NetPlayer player) => Events.Add($"player-left:{player.ActorNumber}:{(player.IsInactive ? "inactive" : "gone")}");
    public void OnMasterClientSwitched(NetPlayer newMaster) => Events.Add($"master:{newMaster.ActorNumber}");
    public void OnRoomPropertiesUpdate(PropertyTable changed) { RoomProps.Add(changed); Events.Add("room-props"); }
    public void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed) { PlayerProps.Add((player, changed)); Events.Add($"player-props:{player.ActorNumber}"); }
}

/// <summary>The remote calls and stream of the test object; every handler writes what it saw into <see cref="Seen"/>.</summary>
public sealed class CallProbe : Component, IStateObserver
{
    public readonly List<string> Seen = new();
    public Vector3 StreamedPosition;
    /// <summary>
    /// Starts as "unset" because null is a legal streamed value: SendText is null by default, so
    /// the first applied stream changes this from "unset" to null.
    /// </summary>
    public string? StreamedText = "unset";
    /// <summary>
    /// Rises only in the reading branch, so an unchanged count shows that no stream was applied,
    /// even when the values would have looked the same.
    /// </summary>
    public int StreamsApplied;
    public Vector3 SendPosition;
    public string? SendText;

    [NetRpc] public void Note(int n) => Seen.Add($"Note {n}");
    [NetRpc] public void NoteFrom(int n, NetMessageInfo info) => Seen.Add($"NoteFrom {n} by {info.Sender?.ActorNumber}");
    [NetRpc] public void Mixed(string s, float f, byte b, bool flag, NetPlayer p, Vector3 v, Quaternion q, double d) =>
        Seen.Add($"Mixed {s} {f} {b} {flag} {p?.ActorNumber} {v} {q} {d}");
    /// <summary>
    /// Looks the id up in the receiver's own world while the call runs, so the entry tells whether
    /// that view already existed there at that moment.
    /// </summary>
    [NetRpc] public void SeesView(int viewId) => Seen.Add($"SeesView {viewId} {(World.GetSystem<NetClient>()!.GetView(viewId) is not null)}");
    /// <summary>
    /// Carries no NetRpc attribute, unlike its neighbours, so a "NotMarked" entry in Seen would
    /// show that an unmarked method had been run.
    /// </summary>
    public void NotMarked(int n) => Seen.Add($"NotMarked {n}");
    [NetRpc] public void SyncWeaponsRPC([NetOneOf("syncMachineGun", "syncKnife")] string functionName, float value) => Seen.Add($"Sync {functionName} {value}");

    public void OnStreamSerialize(StateStream stream, NetMessageInfo info)
    {
        // The reading branch must take the values in the order the writing branch sends them,
        // position and then text, because nothing in the stream names them.
        if (stream.IsWriting)
        {
            stream.SendNext(SendPosition);
            stream.SendNext(SendText);
        }
        else
        {
            StreamedPosition = stream.ReceiveNext<Vector3>();
            StreamedText = (string?)stream.ReceiveNext();
            StreamsApplied++;
        }
    }
}

public sealed class TestClient
{
    public required string Name { get; init; }
    public required World World { get; init; }
    public required NetClient Net { get; init; }
    public required Recorder Events { get; init; }
    public NetPlayer Me => Net.LocalPlayer;
    public int Actor => Net.LocalPlayer.ActorNumber;
    /// <summary>
    /// Gives null both when this client has no such view and when the view's object has no
    /// CallProbe.
    /// </summary>
    public CallProbe? ProbeOf(int viewId) => Net.GetView(viewId)?.GetComponent<CallProbe>();
    public override string ToString() => Name;
}

/// <summary>
/// A room server and client worlds joined over the in-memory transport (server ticked in step with
/// the clients) or over UDP loopback (server on its own thread). Disposing fails the test when a
/// client or the server logged an error it was not told to expect.
/// </summary>
public sealed class Cluster : IDisposable
{
    public const string Mem = "mem", Udp = "udp";
    public const string TemplatePath = "Test/Box";

    private readonly List<string> _expected = new();
    /// <summary>
    /// Set only for UDP. Its being null is what makes the cluster Manual, and Dispose uses it to
    /// choose whether to dispose the host or the bare server.
    /// </summary>
    private ServerHost? _host;

    public string Transport { get; }
    public InMemoryNetwork? Network { get; }
    public RoomServer Server { get; }
    public LogSink ServerLog { get; } = new() { Console = false };
    public List<TestClient> Clients { get; } = new();
    public string Address => Server.Address;
    public bool Manual => _host is null;

    /// <summary>
    /// The delay applies to the in-memory network alone and is ignored over UDP. Settings passed in
    /// replace the defaults entirely, so they must carry GameVersion "test" themselves to match
    /// AddClient's default.
    /// </summary>
    public Cluster(string transport, ServerSettings? settings = null, TimeSpan? delay = null)
    {
        Transport = transport;
        settings ??= new ServerSettings { LobbyPushInterval = 0, HealthInterval = 0, GameVersion = "test" };
        if (transport == Mem)
        {
            Network = new InMemoryNetwork { Delay = delay ?? TimeSpan.Zero, ConnectTimeout = TimeSpan.FromMilliseconds(500) };
            Server = new RoomServer(Network.Listen(), settings, ServerLog);
            Server.Start();
        }
        else
        {
            _host = ServerHost.StartUdp(0, settings, ServerLog);
            Server = _host.Server;
        }
    }

    /// <summary>Errors containing this text are allowed in the logs.</summary>
    public void ExpectError(string text) => _expected.Add(text);

    public TestClient AddClient(string? name = null, bool connect = true, string gameVersion = "test")
    {
        // Name and seed both come from the count before adding: the third client is "c3" with seed
        // 3, even if the first two were given names of their own.
        name ??= "c" + (Clients.Count + 1);
        var world = new World(new WorldOptions { Name = name, LogToConsole = false, Seed = Clients.Count + 1 });
        var net = world.AddSystem(new NetClient(new NetSettings { InMemory = Network, SerializationRate = 20 }));
        net.NickName = name;
        world.Resources.RegisterTemplate(TemplatePath, go => go.AddComponent<CallProbe>());
        Recorder rec;
        // The GameObject constructor is given no world, so it has to run while this client's world
        // is entered.
        using (world.Enter()) rec = new GameObject("recorder").AddComponent<Recorder>();
        var c = new TestClient { Name = name, World = world, Net = net, Events = rec };
        // Must come before connecting: WaitUntil steps only the worlds in Clients, so a client
        // missing from the list would never advance and would time out.
        Clients.Add(c);
        if (connect)
        {
            Assert.True(net.ConnectToServer(Address, gameVersion));
            WaitUntil(() => net.InLobby, $"{name} in the lobby");
        }
        return c;
    }

    public void Pump()
    {
        // In memory the server ticks first, then each client advances by a fixed 1/60 s, however
        // long the pass really took. Over UDP the server has its own thread, and the short sleep
        // gives it time to run.
        if (Manual) Server.Tick();
        foreach (var c in Clients) c.World.Step(1f / 60f);
        if (!Manual) Thread.Sleep(1);
    }

    /// <summary>Pumps until the condition holds; the deadline only bounds a failing test, so it is generous.</summary>
    public void WaitUntil(Func<bool> condition, string what, double timeoutSeconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        // The condition is tested before the first pump, so one that already holds returns without
        // moving the server or any client.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"[{Transport}] timed out waiting for {what}");
            Pump();
        }
    }

    /// <summary>Pumps for a while so that anything in flight arrives (used before asserting that something did not happen).</summary>
    public void Settle(double seconds = 0.15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until) Pump();
    }

    public NetRoom Create(TestClient c, string room, RoomOptions? options = null)
    {
        Assert.True(c.Net.CreateRoom(room, options ?? new RoomOptions()));
        WaitUntil(() => c.Net.InRoom, $"{c} in room {room}");
        return c.Net.Room!;
    }

    public void Join(TestClient c, string room, string? password = null)
    {
        Assert.True(c.Net.JoinRoom(room, password));
        // Looks at InRoom alone, so a refused join shows up as a timeout and not as the refusal.
        // Tests that expect a refusal need a helper that reads the recorded events.
        WaitUntil(() => c.Net.InRoom, $"{c} in room {room}");
    }

    /// <summary>Three clients in one room, c1 its creator and master.</summary>
    public (TestClient A, TestClient B, TestClient C) Three(string room = "R", RoomOptions? options = null)
    {
        var a = AddClient();
        var b = AddClient();
        var c = AddClient();
        Create(a, room, options);
        Join(b, room);
        Join(c, room);
        // Join waits only for the joiner, so the earlier clients may not have heard of the last
        // one yet. This wait closes that gap.
        WaitUntil(() => Clients.All(x => x.Net.Room?.PlayerCount == 3), "three players everywhere");
        return (a, b, c);
    }

    public NetView Spawn(TestClient owner, bool roomObject = false)
    {
        using var scope = owner.World.Enter();
        var go = roomObject
            ? owner.Net.InstantiateRoomObject(TemplatePath, Vector3.Zero, Quaternion.Identity)
            : owner.Net.Instantiate(TemplatePath, Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(go);
        var view = go!.GetComponent<NetView>()!;
        int id = view.ViewId;
        // Clients outside a room are skipped, since they would never receive the view and the wait
        // could not end.
        WaitUntil(() => Clients.Where(c => c.Net.InRoom).All(c => c.Net.GetView(id) is not null), $"view {id} on every client");
        return view;
    }

    public IEnumerable<string> UnexpectedErrors()
    {
        var lines = Clients.SelectMany(c => c.World.Log.Errors.Select(e => $"{c.Name}: {e.Text}"))
            .Concat(ServerLog.Errors.Select(e => $"server: {e.Text}"));
        // The match is made on the prefixed line, such as "c1: ..." or "server: ...", and is
        // case-sensitive.
        return lines.Where(l => !_expected.Any(x => l.Contains(x, StringComparison.Ordinal)));
    }

    public void Dispose()
    {
        // The list is built before the worlds go, so errors logged during teardown are not
        // counted. The assertion comes last, so the worlds and the server are released even when
        // it fails.
        var unexpected = UnexpectedErrors().ToList();
        foreach (var c in Clients) c.World.Dispose();
        if (_host is not null) _host.Dispose();
        else Server.Dispose();
        Assert.True(unexpected.Count == 0, "unexpected error logs:\n" + string.Join("\n", unexpected.Take(20)));
    }
}

public static class Transports
{
    public static TheoryData<string> Both => new() { Cluster.Mem, Cluster.Udp };
}
