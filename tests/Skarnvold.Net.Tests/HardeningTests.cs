/*
 * Checks the limits a room server puts on its clients: who may write a room password, how many
 * bytes may be stored, how many peers may connect, how often passwords may be guessed and pings
 * answered, and which values count as malformed. Most tests build a Cluster, go over a limit on
 * purpose, wait for the refusal in the logs or events, and then show that permitted use still
 * works. ProtocolSession stands in where a test needs a peer without the game client's behaviour.
 * Refusals that clients log as errors must be announced with ExpectError, or disposing the cluster
 * fails the test. The last class also checks the tick statistics and the health line's format.
 */
using System.Numerics;
using Skarnvold.Net;
using Skarnvold.Server;

namespace Skarnvold.Net.Tests;

/// <summary>What a hostile client or a careless operator tried, and what the server does about it.</summary>
public class HardeningTests
{
    /// <summary>
    /// Counts matching lines in the client's own log, so a test can wait for exactly one refusal or
    /// compare with an earlier count.
    /// </summary>
    private static int Refusals(TestClient c, string about) =>
        c.World.Log.Captured.Count(l => l.Text.StartsWith($"the room server refused {about}", StringComparison.Ordinal));

    /// <summary>
    /// Takes an object and not a string so that tests can also store a number, a bool or null under
    /// "Password".
    /// </summary>
    private static RoomOptions Locked(object? password) => new() { CustomRoomProperties = new PropertyTable { ["Password"] = password } };

    private static bool TryJoin(Cluster cl, TestClient c, string room, string password)
    {
        // Remembers how many events there were, so that a failure recorded by an earlier try is
        // not taken for the answer to this one.
        int before = c.Events.Events.Count;
        Assert.True(c.Net.JoinRoom(room, password));
        cl.WaitUntil(() => c.Net.InRoom || c.Events.Events.Skip(before).Any(e => e.StartsWith("join-failed", StringComparison.Ordinal)), $"{c}'s join to be answered");
        // After true the client is still in the room. It has to leave before it can try again, so
        // tests put the successful try last or call LeaveRoom.
        return c.Net.InRoom;
    }

    /// <summary>
    /// A replacement text, a value of the wrong type and a null that would clear the password, each
    /// over both transports. The master rule must stop all three.
    /// </summary>
    public static TheoryData<string, object?> ForeignPasswordWrites => new()
    {
        { Cluster.Mem, "mine" }, { Cluster.Udp, "mine" },
        { Cluster.Mem, 5 }, { Cluster.Udp, 5 },
        { Cluster.Mem, null }, { Cluster.Udp, null },
    };

    [Theory, MemberData(nameof(ForeignPasswordWrites))]
    public void AMemberWhoIsNotTheMasterNeitherChangesNorClearsThePassword(string transport, object? written)
    {
        using var cl = new Cluster(transport);
        // The member's log will hold this refusal, and Dispose would otherwise fail the test for
        // it.
        cl.ExpectError("the room server refused SetRoomProps");
        var owner = cl.AddClient("owner");
        var member = cl.AddClient("member");
        var later = cl.AddClient("later");
        cl.Create(owner, "Locked", Locked("secret"));
        cl.Join(member, "Locked", "secret");

        // "Note" is a key the member could expect to write. Sent along with the password, it shows
        // whether the server drops just the offending key or the whole write.
        member.Net.Room!.SetCustomProperties(new PropertyTable { ["Password"] = written, ["Note"] = "x" });
        cl.WaitUntil(() => Refusals(member, "SetRoomProps") == 1, "the refusal");
        Assert.Contains("only the master client sets or clears the room's password", cl.ServerLog.Warnings.Last(l => l.Text.StartsWith("SetRoomProps from", StringComparison.Ordinal)).Text);
        // The whole write is refused, like any other bad write, and the writer's copy is put back.
        cl.WaitUntil(() => !member.Net.Room!.CustomProperties.ContainsKey("Note"), "the writer's copy restored");
        Assert.False(owner.Net.Room!.CustomProperties.ContainsKey("Note"));

        // The wrong tries come first because a successful one leaves the client in the room.
        // Together they show that the write neither opened the room nor replaced "secret".
        Assert.False(TryJoin(cl, later, "Locked", ""));
        Assert.False(TryJoin(cl, later, "Locked", "mine"));
        Assert.True(TryJoin(cl, later, "Locked", "secret"));
    }

    /// <summary>
    /// The number runs over both transports, while the byte runs only in memory and the bool only
    /// over UDP.
    /// </summary>
    public static TheoryData<string, object> NonTextPasswords => new()
    {
        { Cluster.Mem, 7 }, { Cluster.Udp, 7 }, { Cluster.Mem, (byte)1 }, { Cluster.Udp, true },
    };

    [Theory, MemberData(nameof(NonTextPasswords))]
    public void APasswordThatIsNotTextIsRefusedEvenFromTheMaster(string transport, object written)
    {
        using var cl = new Cluster(transport);
        cl.ExpectError("the room server refused SetRoomProps");
        var owner = cl.AddClient("owner");
        var later = cl.AddClient("later");
        cl.Create(owner, "Locked", Locked("secret"));
        // The owner is the master and so passes the rule about who may write. What is left to
        // refuse the write is the type of the value.
        owner.Net.Room!.SetCustomProperties(new PropertyTable { ["Password"] = written });
        cl.WaitUntil(() => Refusals(owner, "SetRoomProps") == 1, "the refusal");
        Assert.Contains("the room's password is a text", cl.ServerLog.Warnings.Last(l => l.Text.StartsWith("SetRoomProps from", StringComparison.Ordinal)).Text);
        Assert.False(TryJoin(cl, later, "Locked", ""));
        Assert.True(TryJoin(cl, later, "Locked", "secret"));

        // Created with a number for a password: refused, not turned into an open room.
        var other = cl.AddClient("other");
        // True here means only that the request went out. The server's refusal comes later as a
        // create-failed event, which the next line waits for.
        Assert.True(other.Net.CreateRoom("Numbered", Locked(written)));
        cl.WaitUntil(() => other.Events.Events.Any(e => e.StartsWith("create-failed", StringComparison.Ordinal)), "the creation refusal");
        Assert.DoesNotContain("Numbered", cl.Server.RoomNames);
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void TheMasterChangesAndClearsThePassword(string transport)
    {
        using var cl = new Cluster(transport);
        var owner = cl.AddClient("owner");
        var later = cl.AddClient("later");
        cl.Create(owner, "Locked", Locked("secret"));
        owner.Net.Room!.SetCustomProperties(new PropertyTable { ["Password"] = "changed" });
        // The owner's own write gives this test no event to wait for, so it pumps for a fixed
        // while to let the change reach the server before the join.
        cl.Settle();
        Assert.False(TryJoin(cl, later, "Locked", "secret"));
        Assert.True(TryJoin(cl, later, "Locked", "changed"));
        // The successful join above left this client in the room, and it must be back in the lobby
        // before it can test the cleared password.
        later.Net.LeaveRoom();
        cl.WaitUntil(() => later.Net.InLobby, "later back in the lobby");
        // Null removes the password, so the join below gets in although it gives neither "secret"
        // nor "changed".
        owner.Net.Room!.SetCustomProperties(new PropertyTable { ["Password"] = null });
        cl.Settle();
        Assert.True(TryJoin(cl, later, "Locked", ""));
    }
}

/// <summary>
/// Covers the bytes a room keeps for its objects and buffered calls. Clients instantiate objects
/// with long texts until a budget runs out, and the server's counters are compared with the
/// configured limits.
/// </summary>
public class StoredBytesTests
{
    private static int Refusals(TestClient c, string about) =>
        c.World.Log.Captured.Count(l => l.Text.StartsWith($"the room server refused {about}", StringComparison.Ordinal));

    /// <summary>
    /// Reads the server's side of a refusal, which holds the reason. Last throws when nothing
    /// matches, so call it once a refusal has been seen.
    /// </summary>
    private static string LastRefusal(Cluster cl, string about) => cl.ServerLog.Warnings.Last(l => l.Text.StartsWith($"{about} from", StringComparison.Ordinal)).Text;

    private static NetView? Make(TestClient c, int textLength)
    {
        using var scope = c.World.Enter();
        // Returns as soon as the local object exists, before the server has answered, so a view
        // from here may still be refused. The text's length is what sets the object's stored size.
        return c.Net.Instantiate(Cluster.TemplatePath, Vector3.Zero, Quaternion.Identity, 0, [new string('d', textLength), 1])?.GetComponent<NetView>();
    }

    /// <summary>Instantiates until the server refuses one (each answered before the next); gives the views the other client got.</summary>
    private static List<NetView> FillUntilRefused(Cluster cl, TestClient c, TestClient other, int textLength, int most = 200)
    {
        var made = new List<NetView>();
        // Starts from the present count, so refusals from an earlier step do not end the loop
        // before it begins.
        int before = Refusals(c, "Instantiate");
        for (int i = 0; i < most && Refusals(c, "Instantiate") == before; i++)
        {
            var v = Make(c, textLength)!;
            // Exactly one of two things answers an instantiation: a refusal to the sender or the
            // view appearing at the other client. Waiting for either keeps one request in flight
            // at a time.
            cl.WaitUntil(() => Refusals(c, "Instantiate") > before || other.Net.GetView(v.ViewId) is not null, "the server's answer");
            // The refused object exists only at its sender, so it is left out and the list holds
            // just the objects the server stored.
            if (other.Net.GetView(v.ViewId) is not null) made.Add(v);
        }
        // The loop also ends after "most" tries, and this tells that case apart from a real
        // refusal.
        Assert.True(Refusals(c, "Instantiate") > before, "the server never refused");
        return made;
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void InstantiationDataObeysTheTextLimitOfCalls(string transport)
    {
        using var cl = new Cluster(transport);
        cl.ExpectError("the room server refused Instantiate");
        var a = cl.AddClient("a");
        var b = cl.AddClient("b");
        cl.Create(a, "R");
        cl.Join(b, "R");
        var big = Make(a, 4000)!;
        cl.WaitUntil(() => Refusals(a, "Instantiate") == 1, "the refusal");
        Assert.Contains("a text of 4000 characters in the instantiation data is over the limit of 1024", LastRefusal(cl, "Instantiate"));
        var fits = Make(a, 1000)!;
        cl.WaitUntil(() => b.Net.GetView(fits.ViewId) is not null, "the object that fits");
        // The refusal is in and a later object has arrived, so the big one's absence is not a
        // matter of waiting longer.
        Assert.Null(b.Net.GetView(big.ViewId));
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void ObjectsAndBufferedCallsStopAtTheClientAndRoomBudgetsAndLeavingFreesThem(string transport)
    {
        // The room's budget is less than twice a client's, so the first client runs into its own
        // limit and the second into the room's.
        var settings = new ServerSettings
        {
            LobbyPushInterval = 0, HealthInterval = 0.05, GameVersion = "test",
            MaxStoredBytesPerClient = 20_000, MaxStoredBytesPerRoom = 30_000,
        };
        using var cl = new Cluster(transport, settings);
        cl.ExpectError("the room server refused Instantiate");
        cl.ExpectError("the room server refused Call");
        var a = cl.AddClient("a");
        var b = cl.AddClient("b");
        cl.Create(a, "R");
        cl.Join(b, "R");

        var mine = FillUntilRefused(cl, a, b, 1000);
        Assert.Contains("past the limit of 20000 bytes per client", LastRefusal(cl, "Instantiate"));
        Assert.InRange(cl.Server.RoomStoredBytes("R"), 18_000, 20_000);
        // Twenty objects cannot fit, since twenty texts of 1000 characters would use up the 20,000
        // bytes with nothing left for the rest of each object. Nineteen would allow about 1052
        // bytes apiece, fifteen about 1333.
        Assert.InRange(mine.Count, 15, 19);

        // The first client already holds 18,000 to 20,000 bytes, so 10,000 to 12,000 of the room's
        // 30,000 are left. That is below this client's own 20,000, so the room's limit is met
        // first.
        FillUntilRefused(cl, b, a, 1000);
        Assert.Contains("past the limit of 30000 bytes per room", LastRefusal(cl, "Instantiate"));
        Assert.InRange(cl.Server.RoomStoredBytes("R"), 28_000, 30_000);

        // Buffered calls count against the same budgets: relayed, but not kept.
        var probe = b.ProbeOf(mine[0].ViewId)!;
        // Carries another text of 1000 characters from a client whose budget is nearly full.
        // AllBuffered asks for both delivery and storage, and only the storage is refused.
        mine[0].Rpc("Mixed", CallTarget.AllBuffered, new string('m', 1000), 1f, (byte)1, true, a.Me, Vector3.One, Quaternion.Identity, 1.0);
        cl.WaitUntil(() => Refusals(a, "Call") == 1, "the buffering refusal");
        Assert.Contains("it was sent but not buffered", LastRefusal(cl, "Call"));
        cl.WaitUntil(() => probe.Seen.Any(x => x.StartsWith("Mixed m", StringComparison.Ordinal)), "the call relayed all the same");

        // Destroying frees the budget: a makes room for one more object.
        long full = cl.Server.RoomStoredBytes("R");
        // Removes an object with a 1000-character text, which makes room in the client's and the
        // room's budgets for the 500-character one made below.
        using (a.World.Enter()) a.Net.Destroy(mine[0]);
        cl.WaitUntil(() => cl.Server.RoomStoredBytes("R") < full, "the freed bytes");
        var again = Make(a, 500)!;
        cl.WaitUntil(() => b.Net.GetView(again.ViewId) is not null, "a new object after the destruction");

        cl.WaitUntil(() => cl.ServerLog.Contains("largest room \"R\""), "the health line with the stored bytes");
        Assert.Contains(cl.ServerLog.Captured, l => l.Text.StartsWith("health:", StringComparison.Ordinal) && l.Text.Contains(" KB (largest room \"R\"", StringComparison.Ordinal));

        // Both members must go, because the room closes when it is empty. It was the sole room, so
        // the server-wide total must then return to exactly zero.
        a.Net.LeaveRoom();
        b.Net.LeaveRoom();
        cl.WaitUntil(() => cl.Server.RoomCount == 0, "the room closed");
        Assert.Equal(0, cl.Server.StoredBytes);
    }
}

/// <summary>
/// Fills a server with raw sessions and checks that a real client still gets in. It runs over UDP
/// alone, where clients can be bound to different loopback addresses.
/// </summary>
public class PeerCapTests
{
    private static readonly System.Net.IPAddress Elsewhere = System.Net.IPAddress.Parse("127.0.0.2");

    /// <summary>A session from 127.0.0.1 that behaves like a lobby client: joins the lobby and keeps pinging.</summary>
    private static ProtocolSession Squatter(Cluster cl, bool confirm)
    {
        // This only begins the connection. The tests send JoinLobbyMsg themselves, and KeepBusy
        // does the polling and pinging, without which a session makes no progress.
        var s = ProtocolSession.Create(udp: new UdpSettings { MaxConnectAttempts = 3, ReconnectDelayMs = 100 });
        // Set before Connect so that it governs the session from its first packet. With false the
        // session still sends, but does not confirm what it receives.
        s.AutoConfirm = confirm;
        s.Connect(cl.Address, "test", "squatter");
        return s;
    }

    /// <summary>An honest game client on another loopback address than the squatters.</summary>
    private static (Engine.World World, NetClient Net) Honest(string address)
    {
        // This world is not among the cluster's Clients, so Pump does not step it and Dispose does
        // not check its log. The caller must step and dispose it.
        var world = new Engine.World(new Engine.WorldOptions { Name = "honest", LogToConsole = false });
        var net = world.AddSystem(new NetClient(new NetSettings { Udp = new UdpSettings { LocalAddress = System.Net.IPAddress.Parse(address) } }));
        return (world, net);
    }

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    /// <summary>
    /// Below zero so that the first call to KeepBusy pings at once: elapsed time minus -1 is
    /// already over 0.1.
    /// </summary>
    private double _lastPing = -1;

    /// <summary>Polls every session, and pings from each ten times a second as a lobby client would.</summary>
    private void KeepBusy(List<ProtocolSession> sessions)
    {
        // Decided once per pass for the whole list, so the connected sessions ping together and
        // carry the same time.
        bool ping = _clock.Elapsed.TotalSeconds - _lastPing >= 0.1;
        if (ping) _lastPing = _clock.Elapsed.TotalSeconds;
        foreach (var s in sessions)
        {
            s.Poll();
            if (ping && s.Connected) s.Send(new PingMsg(_lastPing));
        }
        Thread.Sleep(1);
    }

    [Fact]
    public void OneHostsSocketsCannotFillTheServerAndAClientFromElsewhereGetsIn()
    {
        // Thirty sessions from one address are more than the 24 places. Without a limit per
        // address they could take them all and leave none for the client that comes later.
        var settings = new ServerSettings { LobbyPushInterval = 0, HealthInterval = 0, GameVersion = "test", MaxPeers = 24 };
        using var cl = new Cluster(Cluster.Udp, settings);
        var squatters = Enumerable.Range(0, 30).Select(_ => Squatter(cl, confirm: true)).ToList();
        try
        {
            // Every session either gets its welcome (and joins the lobby) or is turned away.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < deadline && squatters.Any(s => s.Closed is null && !s.Inbox.OfType<WelcomeMsg>().Any())) KeepBusy(squatters);
            foreach (var s in squatters.Where(s => s.Connected)) s.Send(new JoinLobbyMsg());
            // Until the server has turned away all it will (polled: a busy machine delivers late), then a moment more.
            var until = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < until && squatters.Count(s => s.Connected) > settings.MaxPeersPerAddress) KeepBusy(squatters);
            until = DateTime.UtcNow.AddSeconds(0.5);
            while (DateTime.UtcNow < until) KeepBusy(squatters);

            int inside = squatters.Count(s => s.Connected);
            // The limit per address is left at its default here. It must stay below MaxPeers, or
            // the honest client would find no free place.
            Assert.Equal(settings.MaxPeersPerAddress, inside);
            // A session over the limit may be closed as Rejected or as Kicked, so both causes are
            // accepted as long as the reason names the address.
            Assert.Contains(squatters, s => s.Closed is { Cause: DisconnectCause.Rejected } c && c.Reason.Contains("too many connections from 127.0.0.1", StringComparison.Ordinal)
                || s.Closed is { Cause: DisconnectCause.Kicked } k && k.Reason.Contains("too many connections from 127.0.0.1", StringComparison.Ordinal));

            var (world, net) = Honest("127.0.0.2");
            using (world)
            {
                Assert.True(net.ConnectToServer(cl.Address, "test"));
                var t = DateTime.UtcNow.AddSeconds(30);
                // The honest client's world must be stepped by hand, and the other sessions must
                // keep polling and pinging, so that they hold their places while it tries to get
                // in.
                while (!net.InLobby && DateTime.UtcNow < t) { world.Step(1f / 60f); KeepBusy(squatters); Thread.Sleep(1); }
                Assert.True(net.InLobby, $"the honest client was not let in: {net.LastDisconnectReason}");
                net.Disconnect();
            }
        }
        finally { foreach (var s in squatters) s.Dispose(); }
    }

    [Fact]
    public void ClientsThatNeverConfirmAreEvictedForOneThatDoes()
    {
        // Eight places for eight sessions: the server is exactly full when the honest client
        // arrives, so it can enter only if someone is put out.
        var settings = new ServerSettings { LobbyPushInterval = 0, HealthInterval = 0, GameVersion = "test", MaxPeers = 8 };
        using var cl = new Cluster(Cluster.Udp, settings);
        // Sessions that send requests and pings but never show that they receive what they are sent.
        var squatters = Enumerable.Range(0, 8).Select(_ => Squatter(cl, confirm: false)).ToList();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < deadline && squatters.Any(s => !s.Connected)) KeepBusy(squatters);
            Assert.All(squatters, s => Assert.True(s.Connected));
            foreach (var s in squatters) s.Send(new JoinLobbyMsg());
            // Each is answered: it is in the lobby as far as the server is concerned.
            foreach (var s in squatters) Assert.NotNull(s.WaitFor<LobbyJoinedMsg>(30, pump: () => KeepBusy(squatters)));
            // Confirms that the server is full before the honest client connects. With a free
            // place the test would pass without any eviction.
            Assert.Equal(8, cl.Server.PeerCount);

            var (world, net) = Honest("127.0.0.1");
            // The honest client shares the squatters' address here, so what sets it apart is that
            // it confirms and not where it comes from.
            using (world)
            {
                Assert.True(net.ConnectToServer(cl.Address, "test"));
                var t = DateTime.UtcNow.AddSeconds(30);
                while (!net.InLobby && DateTime.UtcNow < t) { world.Step(1f / 60f); KeepBusy(squatters); Thread.Sleep(1); }
                Assert.True(net.InLobby, $"the honest client was not let in: {net.LastDisconnectReason}");
                Assert.True(cl.Server.EvictedSilent >= 1);
                // The evicted session hears of it a moment later.
                var told = DateTime.UtcNow.AddSeconds(30);
                while (DateTime.UtcNow < told && !squatters.Any(s => s.Closed?.Reason == "not confirmed after connecting")) KeepBusy(squatters);
                Assert.Contains(squatters, s => s.Closed?.Reason == "not confirmed after connecting");
                net.Disconnect();
            }
        }
        finally { foreach (var s in squatters) s.Dispose(); }
    }
}

/// <summary>
/// Checks that wrong passwords make later tries wait, counted both per address and per room. The
/// back-off is kept short so that the tests can sit it out.
/// </summary>
public class PasswordGuessTests
{
    /// <summary>
    /// The two limits are set apart so that a test can put one out of reach and exercise the other.
    /// Back-off starts at 0.5 s, and doubling brings it to 1 s and then to the 2 s maximum.
    /// </summary>
    private static ServerSettings Guarded(int perAddress, int perRoom) => new()
    {
        LobbyPushInterval = 0, HealthInterval = 0, GameVersion = "test",
        PasswordFailuresPerAddress = perAddress, PasswordFailuresPerRoom = perRoom, PasswordBackoffSeconds = 0.5, MaxPasswordBackoffSeconds = 2,
    };

    private static string Join(Cluster cl, TestClient c, string room, string password)
    {
        int before = c.Events.Events.Count;
        Assert.True(c.Net.JoinRoom(room, password));
        cl.WaitUntil(() => c.Net.InRoom || c.Events.Events.Skip(before).Any(e => e.StartsWith("join-failed", StringComparison.Ordinal)), $"{c}'s join to be answered");
        // Gives the first failure recorded after this request, in full, so callers can compare
        // both the code and the text.
        if (!c.Net.InRoom) return c.Events.Events.Skip(before).First(e => e.StartsWith("join-failed", StringComparison.Ordinal));
        // Leaves again after a success, unlike TryJoin, so the same client can go on trying and
        // always starts from the lobby.
        c.Net.LeaveRoom();
        cl.WaitUntil(() => c.Net.InLobby, $"{c} back in the lobby");
        return "joined";
    }

    private static RoomOptions Locked => new() { CustomRoomProperties = new PropertyTable { ["Password"] = "right" } };

    /// <summary>Tries the right password four times a second (as a patient player would) until it gets in.</summary>
    private static void JoinOnceAllowed(Cluster cl, TestClient c, string room)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Each try is a real join, and those made during the block fail although the password is
        // right. Success therefore marks the end of the block.
        while (Join(cl, c, room, "right") != "joined")
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the back-off never ran out");
            cl.Settle(0.25);
        }
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void WrongPasswordsFromOneAddressMakeItsNextTriesWaitEvenWithTheRightOne(string transport)
    {
        // The room's limit of 100 is far out of reach, so a block in this test can come only from
        // the three failures of one address.
        using var cl = new Cluster(transport, Guarded(perAddress: 3, perRoom: 100));
        var owner = cl.AddClient("owner");
        var guesser = cl.AddClient("guesser");
        cl.Create(owner, "Locked", Locked);
        string wrong = $"join-failed:{ProtocolInfo.ErrorWrongPassword}:wrong password for room \"Locked\"";
        // The third failure is still answered as a wrong password. The block shows from the fourth
        // try on.
        Assert.Equal([wrong, wrong, wrong], new[] { "a", "b", "c" }.Select(p => Join(cl, guesser, "Locked", p)));
        // Blocked: the right password is not even compared.
        Assert.StartsWith($"join-failed:{ProtocolInfo.ErrorTooManyAttempts}:too many wrong passwords; try again in", Join(cl, guesser, "Locked", "right"));
        JoinOnceAllowed(cl, guesser, "Locked");

        // The next block of the same address lasts twice as long.
        var t0 = DateTime.UtcNow;
        // Three more failures are needed to bring on the second block, so the successful join in
        // between cannot simply have left the address blocked.
        for (int i = 0; i < 3; i++) Join(cl, guesser, "Locked", "x");
        JoinOnceAllowed(cl, guesser, "Locked");
        // Twice 0.5 s is 1 s, and 0.9 leaves some slack for timing. The span also includes the
        // three guesses, so only a lower bound can be checked.
        Assert.True(DateTime.UtcNow - t0 >= TimeSpan.FromSeconds(0.9), $"the second block lasted {(DateTime.UtcNow - t0).TotalSeconds:0.00} s");
    }

    [Fact]
    public void GuessesFromManyAddressesAgainstOneRoomMakeThatRoomWaitAndNoOther()
    {
        // In memory each client has an address of its own.
        using var cl = new Cluster(Cluster.Mem, Guarded(perAddress: 3, perRoom: 5));
        var owner = cl.AddClient("owner");
        var other = cl.AddClient("other");
        cl.Create(owner, "Locked", Locked);
        cl.Create(other, "Elsewhere", Locked);
        var guessers = Enumerable.Range(0, 3).Select(i => cl.AddClient($"g{i}")).ToList();
        // Two clients guess twice and the third once, which makes the room's five failures while
        // each address stays under its own limit of three.
        foreach (var g in guessers.Take(2))
            for (int i = 0; i < 2; i++) Join(cl, g, "Locked", "nope");
        Join(cl, guessers[2], "Locked", "nope");

        var honest = cl.AddClient("honest");
        // This client has made no wrong guess, so its refusal comes from the room's count. The
        // same client and password then succeed in the other room, which shows the block belongs
        // to one room.
        Assert.StartsWith($"join-failed:{ProtocolInfo.ErrorTooManyAttempts}", Join(cl, honest, "Locked", "right"));
        Assert.Equal("joined", Join(cl, honest, "Elsewhere", "right"));
        Assert.Contains(cl.ServerLog.Warnings, l => l.Text.StartsWith("room \"Locked\" had 5 wrong passwords", StringComparison.Ordinal));
    }
}

/// <summary>
/// Checks a text argument restricted to a fixed list. Null must be treated as outside the list and
/// not pass as a missing value.
/// </summary>
public class CallArgumentTests
{
    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void ANullTextIsOutsideEveryFixedListAndRunsNothing(string transport)
    {
        using var cl = new Cluster(transport);
        var (a, b, c) = cl.Three();
        var v = cl.Spawn(a);
        // The bad call goes first. Had it run, it would have left an entry of its own in Seen, and
        // the check for the one allowed entry would fail.
        v.Rpc("SyncWeaponsRPC", CallTarget.Others, null, 0f);
        v.Rpc("SyncWeaponsRPC", CallTarget.Others, "syncMachineGun", 1f);
        var probes = new[] { b, c }.Select(x => x.ProbeOf(v.ViewId)!).ToList();
        cl.WaitUntil(() => probes.All(p => p.Seen.Count == 1), "the allowed call everywhere");
        Assert.All(probes, p => Assert.Equal(["Sync syncMachineGun 1"], p.Seen));
        // Another client's bad call: a warning on the receivers, not an error of theirs.
        Assert.All(new[] { b, c }, x => Assert.Contains(x.World.Log.Warnings, l => l.Text.Contains("argument functionName null is not one of syncMachineGun, syncKnife", StringComparison.Ordinal)));
    }
}

/// <summary>
/// Sends NaN and infinity by three routes: straight to the server, straight to a client, and
/// through the client's ordinary methods. Each route has a check of its own, so each is tested
/// separately.
/// </summary>
public class NonFiniteTests
{
    /// <summary>
    /// One bad component is enough: the other two are ordinary numbers, so a check that looked at
    /// just Y or Z would miss it.
    /// </summary>
    private static readonly Vector3 Nowhere = new(float.NaN, 0, 1);
    private static readonly Quaternion Spun = new(0, float.PositiveInfinity, 0, 1);

    public static TheoryData<string, string> Cases => new()
    {
        { Cluster.Mem, "position" }, { Cluster.Udp, "position" },
        { Cluster.Mem, "rotation" }, { Cluster.Udp, "rotation" },
        { Cluster.Mem, "data" }, { Cluster.Udp, "data" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void TheServerRefusesNonFiniteInstantiationAsMalformed(string transport, string where)
    {
        using var cl = new Cluster(transport);
        var (a, b, _) = cl.Three();
        // Lies in the block of ids that belongs to this actor, so the id gives no reason for a
        // refusal. The offset of 7 keeps it clear of the object spawned later.
        int id = a.Actor * ProtocolInfo.ViewsPerActor + 7;
        var m = where switch
        {
            "position" => new InstantiateMsg(id, false, Cluster.TemplatePath, Nowhere, Quaternion.Identity, 0, []),
            "rotation" => new InstantiateMsg(id, false, Cluster.TemplatePath, Vector3.Zero, Spun, 0, []),
            _ => new InstantiateMsg(id, false, Cluster.TemplatePath, Vector3.Zero, Quaternion.Identity, 0, [Nowhere]),
        };
        // Sends the message directly, because Instantiate would stop a non-finite value before it
        // reached the server.
        a.Net.Send(m);
        cl.WaitUntil(() => cl.ServerLog.Warnings.Any(l => l.Text.StartsWith("malformed packet from", StringComparison.Ordinal) && l.Text.Contains("not finite", StringComparison.Ordinal)), "the refusal");
        // A normal spawn afterwards shows that the sender is still connected and in its room: the
        // bad packet was dropped, not the client.
        var fine = cl.Spawn(a);
        Assert.NotNull(b.Net.GetView(fine.ViewId));
        Assert.Null(b.Net.GetView(id));
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void ANonFiniteStreamIsDroppedByTheServerAndIgnoredByAClientWithALine(string transport)
    {
        using var cl = new Cluster(transport);
        var (a, b, _) = cl.Three();
        var view = cl.Spawn(a);
        var probe = b.ProbeOf(view.ViewId)!;
        // A known finite position is streamed first, so the end of the test can show that it was
        // kept and not merely never set.
        a.ProbeOf(view.ViewId)!.SendPosition = new Vector3(1, 2, 3);
        cl.WaitUntil(() => probe.StreamedPosition == new Vector3(1, 2, 3), "a sound stream");
        // Ordinary streams are stopped and those in flight allowed to land before the count is
        // taken. Otherwise a late one would raise StreamsApplied and look like the bad one being
        // applied.
        a.Net.Settings.SerializationRate = 0;
        cl.Settle();
        int applied = probe.StreamsApplied;

        // A hand-made packet past the client's own check: the server drops it as malformed.
        a.Net.Send(new StreamMsg(view.ViewId, 60000, [Nowhere, "x"]));
        cl.WaitUntil(() => cl.ServerLog.Warnings.Any(l => l.Text.Contains("Vector3 is not finite", StringComparison.Ordinal)), "the server's refusal");

        // A server that let one through: the client ignores it and says so.
        using (b.World.Enter())
            ((IClientTransportHandler)b.Net).OnTransportData(new StreamEventMsg(view.ViewId, a.Actor, 60001, [Nowhere, "x"]).ToBytes());
        cl.Settle();
        Assert.Contains(b.World.Log.Warnings, l => l.Text.StartsWith("malformed packet from the room server dropped", StringComparison.Ordinal) && l.Text.Contains("not finite", StringComparison.Ordinal));
        // Compares the count as well as the position, since a bad stream that was partly read
        // could leave the position alone.
        Assert.Equal(applied, probe.StreamsApplied);
        Assert.Equal(new Vector3(1, 2, 3), probe.StreamedPosition);
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void OurOwnNonFiniteValuesAreNeverSentSoNoClientIsDroppedForThem(string transport)
    {
        using var cl = new Cluster(transport);
        // Here the client's own checks speak up, and they log errors, which Dispose would
        // otherwise report.
        cl.ExpectError("is not finite");
        var (a, b, _) = cl.Three();
        var view = cl.Spawn(a);
        // A non-finite position makes Instantiate return null, so no local object is left behind
        // that the others never hear of.
        using (a.World.Enter()) Assert.Null(a.Net.Instantiate(Cluster.TemplatePath, Nowhere, Quaternion.Identity));
        view.Rpc("Mixed", CallTarget.Others, "s", 1f, (byte)1, true, a.Me, Nowhere, Quaternion.Identity, 1.0);
        a.ProbeOf(view.ViewId)!.SendPosition = Nowhere;
        // SendPosition is read when the next stream is written, so the message appears some steps
        // later and has to be waited for.
        cl.WaitUntil(() => a.World.Log.Contains("a position or rotation is not finite; not sent"), "the skipped stream");
        cl.Settle(0.3);
        Assert.DoesNotContain(cl.ServerLog.Warnings, l => l.Text.StartsWith("malformed packet", StringComparison.Ordinal));
        // Still being Joined matters as much as the clean server log: a malformed packet could
        // have cost the client its connection.
        Assert.Equal(ClientState.Joined, a.Net.State);
        Assert.True(a.World.Log.Contains("remote call \"Mixed\": a position or rotation argument is not finite; not sent"));
        Assert.Empty(b.ProbeOf(view.ViewId)!.Seen);
    }
}

public class PingLimitTests
{
    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void AFloodOfPingsIsAnsweredOnlyWithinItsOwnBucket(string transport)
    {
        using var cl = new Cluster(transport);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        using var s = ProtocolSession.Create(cl.Network, new UdpSettings { MaxConnectAttempts = 3, ReconnectDelayMs = 100 });
        s.Connect(cl.Address, "test", "pinger");
        // The session is not one of the cluster's clients, so the wait polls it and the pump
        // callback moves the server, which in memory would otherwise never answer.
        Assert.NotNull(s.WaitFor<WelcomeMsg>(30, pump: () => { cl.Pump(); }));
        var start = sw.Elapsed.TotalSeconds;
        for (int i = 0; i < 5000; i++)
        {
            s.Send(new PingMsg(i));
            // Polls every hundredth ping, and ticks the in-memory server, so that the flood is
            // read while it is being sent and not in one lump at the end.
            if (i % 100 == 0) { s.Poll(); if (cl.Manual) cl.Server.Tick(); }
        }
        var until = DateTime.UtcNow.AddSeconds(1);
        while (DateTime.UtcNow < until) { s.Poll(); cl.Pump(); }
        int pongs = s.Inbox.OfType<PongMsg>().Count();
        // The cluster was started without settings of its own and its defaults leave the ping
        // limits alone, so a fresh ServerSettings holds the same values.
        var settings = new ServerSettings();
        // The burst, plus what the bucket refills while the flood was being sent and answered.
        double allowed = settings.PingBurst + settings.PingsPerSecond * (sw.Elapsed.TotalSeconds - start) + 5;
        // At 30 pings a second, 1.5 s of sending and waiting would allow 45 answers beyond the
        // burst, plus 5 to spare. At least one is required, so a server that answers nothing fails
        // too.
        Assert.InRange(pongs, 1, allowed);
        Assert.Contains(cl.ServerLog.Warnings, l => l.Text.Contains("is over the ping limit of 30 per second", StringComparison.Ordinal));

        // A client pinging at a client's pace, once a second, is answered again once the bucket refills.
        // On a busy machine the flood's last reliable pings may still be arriving (and taking each
        // refilled token) a while after it was sent, so the client keeps its pace until answered.
        s.ClearInbox();
        Thread.Sleep(1000);
        PongMsg? answer = null;
        for (int second = 0; second < 30 && answer is null; second++)
        {
            // The flood used 0 to 4999, so -1 marks these pings and a late answer to the flood is
            // not mistaken for theirs.
            s.Send(new PingMsg(-1));
            answer = s.WaitFor<PongMsg>(1, p => p.ClientTime == -1, pump: () => cl.Pump());
        }
        Assert.NotNull(answer);
    }
}

/// <summary>
/// Checks the tick statistics on fixed samples, then the health line that a running server writes.
/// </summary>
public class HealthLineTests
{
    /// <summary>
    /// With 99 ticks of 0.1 ms and one of 20 ms the mean is 29.9 / 100 = 0.299, the 99th value is
    /// still 0.1, and one tick is over. With two slow ticks the 99th value is itself 20, so the
    /// percentile jumps and two are over.
    /// </summary>
    public static TheoryData<double[], double, double, long> Samples => new()
    {
        // mean, the 99th percentile's bucket edge at or above the true value, overruns of a 5 ms budget
        { [0.5, 0.5, 0.5, 0.5], 0.5, 0.5, 0 },
        { Enumerable.Repeat(0.1, 99).Append(20.0).ToArray(), (99 * 0.1 + 20) / 100, 0.1, 1 },
        { Enumerable.Repeat(0.1, 98).Concat([20.0, 30.0]).ToArray(), (98 * 0.1 + 50) / 100, 20, 2 },
    };

    [Theory, MemberData(nameof(Samples))]
    public void TickStatisticsGiveTheMeanTheTailAndTheOverruns(double[] ms, double mean, double p99AtLeast, long over)
    {
        var stats = new DurationStats();
        foreach (var m in ms) stats.Add(m, 5);
        Assert.Equal(mean, stats.MeanMs, 6);
        // The percentile is read from buckets, so it may lie above the true value by up to a
        // fifth: for 20 ms anything from 20 to 24 passes.
        Assert.InRange(stats.PercentileMs(0.99), p99AtLeast, p99AtLeast * 1.2);
        Assert.Equal(over, stats.Over);
        stats.Reset();
        // Count and mean must both be zero after a reset, so the mean of no samples has to come
        // out as 0 and not as NaN.
        Assert.Equal((0L, 0.0), (stats.Count, stats.MeanMs));
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void TheHealthLineCarriesTickAndMessageTimesAndStoredBytes(string transport)
    {
        using var cl = new Cluster(transport, new ServerSettings { LobbyPushInterval = 0, HealthInterval = 0.05, GameVersion = "test" });
        var a = cl.AddClient("a");
        cl.Create(a, "R");
        cl.Spawn(a);
        // Health lines can be written before the room exists, so the wait asks for one that
        // already names a largest room.
        cl.WaitUntil(() => cl.ServerLog.Captured.Any(l => l.Text.StartsWith("health:", StringComparison.Ordinal) && l.Text.Contains("largest room", StringComparison.Ordinal)), "a health line with the room");
        var line = cl.ServerLog.Captured.Last(l => l.Text.StartsWith("health:", StringComparison.Ordinal)).Text;
        // Figures change from run to run, so the patterns fix the wording, the units and the
        // number of decimals, not the values.
        Assert.Matches(@"tick mean \d+\.\d{3} ms, p99 \d+\.\d{3} ms, \d+ over 5 ms of \d+", line);
        Assert.Matches(@"message mean \d+\.\d{3} ms, p99 \d+\.\d{3} ms, \d+ over", line);
        Assert.Matches(@"stored \d+\.\d (KB|MB) \(largest room ""R"" \d+\.\d (KB|MB)\)", line);
    }
}
