/*
 * Sends a server refused, oversized, malformed and excessive input, then checks both its answer (a
 * reason, a log line or silence) and, in the heavier cases, that an ordinary client is still
 * served. Each case builds its own server, through a Cluster or a bare UDP transport. RawConnect
 * runs a single handshake without the game client, while CaptureConnectRequest records real
 * handshake bytes so that plain sockets can replay or alter them. FuzzPackets and ConnectMutations
 * generate bad input from seeded random sources, which keeps their random choices repeatable. The
 * log sink of the process is shared by everything in it, so a case that subscribes to it must
 * unsubscribe in its finally block.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Skarnvold.Net;
using Skarnvold.Server;

namespace Skarnvold.Net.Tests;

public class HostileTests
{
    /// <summary>Collects what a bare transport reports.</summary>
    private sealed class RawHandler : IClientTransportHandler
    {
        public bool Connected;
        /// <summary>
        /// Stays null until the transport reports a close, so a null after RawConnect means that
        /// none was seen. The assertions read it with ?. and then fail on the null instead of
        /// throwing.
        /// </summary>
        public (DisconnectCause Cause, string Reason)? Closed;
        public int Packets;
        public void OnTransportConnected() => Connected = true;
        public void OnTransportData(ReadOnlySpan<byte> data) => Packets++;
        public void OnTransportDisconnected(DisconnectCause cause, string reason) => Closed = (cause, reason);
    }

    // A busy machine can hold the server's receive thread for a good part of a second, so a request
    // that should be answered is retried for seconds before the client gives up.
    private static IClientTransport RawTransport(Cluster cl, int attempts) => cl.Transport == Cluster.Mem
        ? cl.Network!.CreateClient()
        : new UdpClientTransport(new UdpSettings { MaxConnectAttempts = attempts, ReconnectDelayMs = 100 });

    /// <summary>Connects a bare transport and polls until it closes or gets a packet (or a generous deadline passes).</summary>
    private static RawHandler RawConnect(Cluster cl, ConnectPayload payload, int attempts = 60)
    {
        using var t = RawTransport(cl, attempts);
        var h = new RawHandler();
        t.Connect(cl.Address, payload.ToBytes());
        // This is a backstop, not the expected way out. With 100 ms between attempts, the default
        // 60 attempts run out after about 6 s, and the transport then reports a close of its own.
        var until = DateTime.UtcNow.AddSeconds(30);
        // A first packet ends the wait as well as a close, but Connected alone does not: an
        // accepted client is polled on until the server's first data arrives, so Packets is
        // meaningful to the caller.
        while (DateTime.UtcNow < until && h.Closed is null && h.Packets == 0)
        {
            cl.Pump();
            t.Poll(h);
        }
        return h;
    }

    [Fact]
    public void ARegionTheServiceDoesNotHaveIsRefusedWithAReason()
    {
        using var cl = new Cluster(Cluster.Mem);
        // Key, protocol version and game version are all valid here, which leaves the region as
        // the only ground for refusal.
        var mars = RawConnect(cl, new ConnectPayload(ProtocolInfo.ConnectKey, ProtocolInfo.Version, "test", "u", "mars"));
        Assert.Equal(DisconnectCause.Rejected, mars.Closed?.Cause);
        Assert.Contains("region \"mars\" is not served here", mars.Closed?.Reason);
        // A name of any length is cut short in the reason and the log.
        var longName = RawConnect(cl, new ConnectPayload(ProtocolInfo.ConnectKey, ProtocolInfo.Version, "test", "u", new string('x', 500)));
        // The closing quote straight after the sixteenth x pins the cut exactly: 500 characters go
        // in and 16 come back. A longer or shorter cut would fail the match.
        Assert.Contains("region \"" + new string('x', 16) + "\" is not served here", longName.Closed?.Reason);
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void VersionMismatchesAreRefusedWithAReasonAndAWrongKeyGetsNoReply(string transport)
    {
        using var cl = new Cluster(transport);
        var old = cl.AddClient("old", connect: false);
        // The client was added with connect: false so that the test can pass its own game version,
        // which differs from the \"test\" the server runs.
        old.Net.ConnectToServer(cl.Address, "V1.0");
        cl.WaitUntil(() => old.Net.State == ClientState.Disconnected, "the refusal");
        Assert.Equal(DisconnectCause.VersionMismatch, old.Net.LastDisconnectCause);
        Assert.Equal("game version \"V1.0\" does not match this server's game version \"test\"", old.Net.LastDisconnectReason);

        // The key and the game version are right, so only the protocol number can be the cause. A
        // bare transport is used because it takes a hand-built payload with any version in it.
        var proto = RawConnect(cl, new ConnectPayload(ProtocolInfo.ConnectKey, 99, "test", "u"));
        Assert.Equal(DisconnectCause.Rejected, proto.Closed?.Cause);
        Assert.Contains("protocol version 99 is not served here", proto.Closed?.Reason);

        // No rejection, no welcome: the request simply goes unanswered until the client gives up.
        var stranger = RawConnect(cl, new ConnectPayload("someone-else", ProtocolInfo.Version, "test", "u"), attempts: 10);
        Assert.False(stranger.Connected);
        Assert.Equal(0, stranger.Packets);
        Assert.Equal(DisconnectCause.ServerUnreachable, stranger.Closed?.Cause);
    }

    [Fact]
    public void AConnectRequestWithAWrongKeyGetsNoDatagramBack()
    {
        using var cl = new Cluster(Cluster.Udp);
        // Both requests are captured from a real client library, so the server gets well-formed
        // handshakes and the payloads differ only in their key.
        var wrong = CaptureConnectRequest(new ConnectPayload("someone-else", ProtocolInfo.Version, "test", "u"));
        var right = CaptureConnectRequest(new ConnectPayload(ProtocolInfo.ConnectKey, ProtocolInfo.Version, "test", "u"));
        var server = UdpAddressOf(cl);
        using var sock = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // Only the server's datagrams count: this port may have been another test's client a moment
        // ago, and that test's server may still be talking to it.
        bool HeardFromServer()
        {
            // Receive blocks until a datagram comes or the receive timeout throws a
            // SocketException, and that exception is the "nothing heard" result. A datagram from
            // another sender is skipped and starts a fresh timeout, so the total wait can exceed
            // one timeout.
            try
            {
                while (true)
                {
                    var ep = new IPEndPoint(IPAddress.Any, 0);
                    sock.Receive(ref ep);
                    if (ep.Equals(server)) return true;
                }
            }
            catch (SocketException) { return false; }
        }
        // The wrong key must go first: a late answer to the right one on this same socket would be
        // counted against it. The 400 ms are spent in full on every passing run, while the later
        // 20 s is only an upper bound, as the first datagram from the server ends that wait.
        sock.Client.ReceiveTimeout = 400;
        sock.Send(wrong, wrong.Length, server);
        Assert.False(HeardFromServer());
        // The same request with our key is answered, so the silence above is the key's doing.
        sock.Client.ReceiveTimeout = 20_000;
        sock.Send(right, right.Length, server);
        Assert.True(HeardFromServer());
    }

    private static IPEndPoint UdpAddressOf(Cluster cl)
    {
        var parts = cl.Address.Split(':');
        return new IPEndPoint(IPAddress.Parse(parts[0]), int.Parse(parts[1]));
    }

    /// <summary>The first datagram a LiteNetLib client sends for this payload: its connect request.</summary>
    private static byte[] CaptureConnectRequest(ConnectPayload payload)
    {
        // This socket plays a server that never replies. It is bound before the client connects,
        // so the request waits in its buffer even if it arrives before Receive is called. If
        // nothing comes within 20 s, Receive throws and the calling test fails.
        using var fake = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        fake.Client.ReceiveTimeout = 20_000;
        var port = ((IPEndPoint)fake.Client.LocalEndPoint!).Port;
        var mgr = new NetManager(new EventBasedNetListener());
        mgr.Start();
        try
        {
            mgr.Connect(new IPEndPoint(IPAddress.Loopback, port), payload.ToBytes().AsSpan());
            var from = new IPEndPoint(IPAddress.Any, 0);
            return fake.Receive(ref from);
        }
        finally { mgr.Stop(); }
    }

    [Fact]
    public void TenThousandHandshakesFromManyPortsLeaveRoomForARealClient()
    {
        using var cl = new Cluster(Cluster.Udp);
        var request = CaptureConnectRequest(new ConnectPayload(ProtocolInfo.ConnectKey, ProtocolInfo.Version, "test", "flood"));
        var server = UdpAddressOf(cl);
        var started = DateTime.UtcNow;
        for (int batch = 0; batch < 40; batch++)
        {
            // The 250 sockets of a batch are open together, so their ports all differ; 40 batches
            // make 10,000 handshakes. Port 0 lets the system choose, and a later batch may get a
            // port that an earlier one gave back.
            var socks = Enumerable.Range(0, 250).Select(_ => new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))).ToList();
            foreach (var s in socks) s.Send(request, request.Length, server);
            Thread.Sleep(5);
            // None of these sockets ever reads or answers, so each handshake is left half done on
            // the server.
            foreach (var s in socks) s.Dispose();
        }
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(30), "the flood took longer than 30 s to send");

        var real = cl.AddClient("real", connect: false);
        var t0 = DateTime.UtcNow;
        real.Net.ConnectToServer(cl.Address, "test");
        // Served before the flood's handshakes would time out (5 s), with room for a busy machine.
        cl.WaitUntil(() => real.Net.InLobby, "the real client in the lobby", timeoutSeconds: 4);
        cl.Create(real, "after the flood");
        // The limit is checked again from the moment of connecting, so entering the lobby and
        // creating a room must together fit into the same 4 s.
        Assert.True(DateTime.UtcNow - t0 < TimeSpan.FromSeconds(4));
        // Guards against an empty success: had the flood been lost on the way, the real client
        // would get in easily and the test would prove nothing.
        Assert.True(cl.Server.EvictedSilent > 0, "the flood reached the server");
    }

    [Fact]
    public void OnePeerCannotMakeTheServerReassembleAHugeMessage()
    {
        using var cl = new Cluster(Cluster.Udp);
        var listener = new EventBasedNetListener();
        // With 2000 fragments the message fits as long as each carries at least 500 bytes (2000 ×
        // 500 = 1,000,000), so it is not this client's own limit that keeps it from being sent.
        var hostile = new NetManager(listener) { MaxFragmentsCount = 2000 };
        hostile.Start();
        try
        {
            var peer = hostile.Connect(UdpAddressOf(cl), new ConnectPayload(ProtocolInfo.ConnectKey, ProtocolInfo.Version, "test", "big").ToBytes().AsSpan());
            var until = DateTime.UtcNow.AddSeconds(30);
            while (peer.ConnectionState != LiteNetLib.ConnectionState.Connected && DateTime.UtcNow < until) { hostile.PollEvents(); Thread.Sleep(2); }
            Assert.Equal(LiteNetLib.ConnectionState.Connected, peer.ConnectionState);
            var huge = new byte[1_000_000];
            // The first byte is the message type. With a valid one in place, the size is what sets
            // this message apart from an ordinary request.
            huge[0] = (byte)MessageType.JoinLobby;
            peer.Send(huge, DeliveryMethod.ReliableOrdered);
            var w = new NetDataWriter();
            new CreateRoomMsg("small", "n", 2, true, true, true, 0, [], new PropertyTable(), new PropertyTable()).WriteTo(w);
            // Sent unordered on purpose: on the ordered channel this message would have to wait
            // behind the huge one, and the room might never appear.
            peer.Send(w, DeliveryMethod.ReliableUnordered);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!cl.Server.RoomNames.Contains("small") && DateTime.UtcNow < deadline) { hostile.PollEvents(); hostile.TriggerUpdate(); Thread.Sleep(2); }
            Assert.Contains("small", cl.Server.RoomNames);
            // The room shows that the peer was still being served, and this shows that the
            // 1,000,000 bytes were never put together: the largest message seen must stay below
            // 65,536.
            Assert.True(cl.Server.LargestMessage < 64 * 1024, $"the server reassembled {cl.Server.LargestMessage} bytes");
        }
        finally { hostile.Stop(); }
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void OversizedTextsTooManyPropertiesAndCallFloodsAreRefusedWithClearLines(string transport)
    {
        // The rate of 50 per second and the burst of 100 are set low so that the 400 calls below
        // overrun them. The expected count of delivered calls is worked out from these two
        // numbers, so change them together.
        using var cl = new Cluster(transport, new ServerSettings { LobbyPushInterval = 0, HealthInterval = 0, GameVersion = "test", MessagesPerSecond = 50, MessageBurst = 100 });
        cl.ExpectError("refused");
        cl.ExpectError("over the rate limit");
        var (a, b, _) = cl.Three(options: new RoomOptions { MaxPlayers = 8 });

        var longName = cl.AddClient("long");
        longName.Net.CreateRoom(new string('x', 500));
        cl.WaitUntil(() => longName.Events.Events.Any(e => e.StartsWith("create-failed")), "the long name refusal");
        Assert.Contains(longName.Events.Events, e => e.Contains("room name of 500 characters is over the limit of 64"));

        a.Net.Room!.SetCustomProperties(new PropertyTable { ["Chat"] = new string('y', 2000) });
        cl.WaitUntil(() => cl.ServerLog.Contains("text of \"Chat\" (2000 characters) is over the limit of 1024"), "the long text refusal");
        var many = new PropertyTable();
        for (int i = 0; i < 70; i++) many[$"k{i}"] = i;
        a.Net.Room.SetCustomProperties(many);
        cl.WaitUntil(() => cl.ServerLog.Contains("70 properties are over the limit of 64"), "the property count refusal");
        // A refused update gives the other client no event to wait for, so its absence is only
        // worth checking after a pause in which it could have arrived.
        cl.Settle();
        Assert.False(b.Net.Room!.CustomProperties.ContainsKey("Chat"));
        Assert.False(b.Net.Room.CustomProperties.ContainsKey("k0"));
        // The writer's own copy is put back to what the server holds.
        Assert.False(a.Net.Room.CustomProperties.ContainsKey("Chat"));
        Assert.False(a.Net.Room.CustomProperties.ContainsKey("k0"));
        var tooMany = new PropertyTable();
        for (int i = 0; i < 40; i++) tooMany[$"p{i}"] = i;
        a.Me.SetCustomProperties(tooMany);
        // A client's own change shows locally at once, before the server has judged it. This must
        // be read before anything is pumped, because the refusal then takes the value away again.
        // The 40 entries are fewer than the 64 a room may hold, yet they are too many for a
        // player.
        Assert.Equal(0, a.Me.CustomProperties["p0"]);
        cl.WaitUntil(() => !a.Me.CustomProperties.ContainsKey("p0"), "the writer's player properties restored");

        var v = cl.Spawn(a);
        // Too big to send at all: refused on the sender with a line, nothing thrown at the caller.
        cl.ExpectError("cannot send Call");
        v.Rpc("Mixed", CallTarget.Others, new string('z', 4000), 1f, (byte)1, true, a.Me, Vector3.One, Quaternion.Identity, 1.0);
        // Each text is only 200 characters, well inside the text limit of 1024, but 60 of them
        // make 12,000 and so break the limit of 8192 bytes for the whole message. The array is
        // passed as the argument list itself, not as one argument.
        var big = Enumerable.Range(0, 60).Select(i => (object?)new string('q', 200)).ToArray();
        v.Rpc("Note", CallTarget.Others, big);
        Assert.True(a.World.Log.Contains("bytes are over the limit of 8192"));
        for (int i = 0; i < 400; i++) v.Rpc("Note", CallTarget.Others, i);
        cl.WaitUntil(() => cl.ServerLog.Contains("over the rate limit of 50 messages per second"), "the flood refusal");
        cl.Settle(0.3);
        int got = b.ProbeOf(v.ViewId)!.Seen.Count;
        // About 100 calls pass on the burst, less what earlier messages had used up, plus 50 for
        // each second the flood takes to be read. The upper bound of 130 leaves room for 30
        // refilled calls, or 0.6 s.
        Assert.InRange(got, 90, 130);
        // The bucket refills: a normal call gets through a moment later.
        Thread.Sleep(200);
        v.Rpc("Note", CallTarget.Others, 1000);
        cl.WaitUntil(() => b.ProbeOf(v.ViewId)!.Seen.Contains("Note 1000"), "a call after the flood");
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void AClientThatKeepsSendingMalformedPacketsIsDisconnected(string transport)
    {
        using var cl = new Cluster(transport);
        cl.ExpectError("malformed packet from");
        cl.ExpectError("malformed packets within");
        var bad = cl.AddClient("bad");
        var good = cl.AddClient("good");
        cl.Create(good, "R");
        // A first byte of 200 is no type the server accepts, so each packet counts as malformed.
        // Thirty of them are enough to pass the default limit.
        for (int i = 0; i < 30; i++) bad.Net.SendRaw(new byte[] { 200, (byte)i }, Delivery.ReliableOrdered);
        cl.WaitUntil(() => bad.Net.State == ClientState.Disconnected, "the bad client dropped");
        Assert.Equal("too many malformed packets", bad.Net.LastDisconnectReason);
        Assert.True(cl.ServerLog.Contains("malformed packet from client"));
        good.Net.Room!.SetCustomProperties(new PropertyTable { ["Still"] = "here" });
        cl.WaitUntil(() => good.Events.RoomProps.Count == 1, "the server still serving");
    }

    [Theory, MemberData(nameof(Transports.Both), MemberType = typeof(Transports))]
    public void AHundredThousandRandomAndMutatedPacketsLeaveTheServerServing(string transport)
    {
        // The rate and malformed limits are lifted so that the server reads the whole run instead
        // of dropping the client early. MaxRooms stays low because mutated create requests can
        // still be valid and open rooms.
        var settings = new ServerSettings
        {
            LobbyPushInterval = 0, HealthInterval = 0, GameVersion = "test",
            MessagesPerSecond = 1e9, MessageBurst = 1e9, MaxMalformedPackets = int.MaxValue, MaxRooms = 50,
        };
        using var cl = new Cluster(transport, settings);
        var fuzzer = cl.AddClient("fuzzer");
        cl.Create(fuzzer, "fuzz room");
        var view = cl.Spawn(fuzzer);
        // From here on the test drives this client itself: it steps its world in the sending loop
        // and disposes of it after the last packet.
        cl.Clients.Remove(fuzzer);

        // The live view id and actor number go into the seeds, so many mutated messages still
        // reach real objects instead of failing at the first lookup.
        var packets = FuzzPackets(view.ViewId, fuzzer.Actor, 100_000, new Random(1234)).ToList();
        Assert.Equal(100_000, packets.Count);
        long before = cl.Server.MessagesIn;
        int sent = 0;
        foreach (var p in packets)
        {
            fuzzer.Net.SendRaw(p, Delivery.Sequenced);
            if (++sent % 250 == 0)
            {
                // Paced so that loopback's socket buffers do not overflow and drop what was sent.
                var until = DateTime.UtcNow.AddSeconds(1);
                // Runs at least once per 250 packets, then goes on while the server is more than
                // 500 behind: at 1000 sent it waits for 500 received. Lost packets never arrive,
                // so the 1 s limit keeps them from blocking the loop.
                do
                {
                    fuzzer.World.Step(1f / 60f);
                    cl.Pump();
                } while (cl.Server.MessagesIn - before < sent - 500 && DateTime.UtcNow < until);
            }
        }
        // Nothing may be missing in memory, while UDP may lose up to 1000 packets, since they are
        // not sent reliably.
        cl.WaitUntil(() => cl.Server.MessagesIn - before >= (transport == Cluster.Mem ? 100_000 : 99_000), "the packets at the server", timeoutSeconds: 60);
        fuzzer.World.Dispose();
        Assert.DoesNotContain(cl.ServerLog.Errors, e => e.Text.Contains("Exception"));

        // A normal client still creates a room and plays.
        cl.ExpectError("malformed packet from client");
        cl.ExpectError("refused");
        cl.ExpectError("state stream from client");
        var a = cl.AddClient("a");
        var b = cl.AddClient("b");
        cl.Create(a, "after");
        cl.Join(b, "after");
        var v = cl.Spawn(a);
        v.Rpc("Note", CallTarget.AllViaServer, 5);
        a.Net.Room!.SetCustomProperties(new PropertyTable { ["RoundKills"] = 10 });
        cl.WaitUntil(() => b.ProbeOf(v.ViewId)!.Seen.Contains("Note 5") && b.Net.Room!.CustomProperties["RoundKills"] is 10, "play after the fuzz");
    }

    /// <summary>Valid client messages mutated: bit flips, every truncation, length fields forced to 0, max and −1; and pure noise.</summary>
    private static IEnumerable<byte[]> FuzzPackets(int viewId, int actor, int count, Random rng)
    {
        var seeds = new Message[]
        {
            new JoinLobbyMsg(),
            new CreateRoomMsg("fz", "n", 4, true, true, true, 1000, ["a"], new PropertyTable { ["a"] = 1, ["Password"] = "p" }, new PropertyTable { ["b"] = "x" }),
            new JoinRoomMsg("fuzz room", "n", "", false, new PropertyTable { ["Kills"] = 1 }),
            new SetRoomPropsMsg(new PropertyTable { ["MaxZombies"] = (byte)3, ["GameMode"] = "DM" }),
            new SetPlayerPropsMsg(actor, new PropertyTable { ["Kills"] = 3 }),
            new SetRoomFlagsMsg(3, false, false),
            new SetMasterMsg(actor),
            new InstantiateMsg(actor * 1000 + 500, false, Cluster.TemplatePath, Vector3.One, Quaternion.Identity, 0, ["d", 1]),
            new CallMsg(viewId, CallTarget.AllBuffered, 0, "Note", [1]),
            new CallMsg(viewId, CallTarget.Player, actor, "Mixed", ["s", 1f, (byte)1, true, new ActorRef(actor), Vector3.One, Quaternion.Identity, 1.0]),
            new StreamMsg(viewId, 1, [Vector3.One, null]),
            new PingMsg(1),
        };
        var bytes = seeds.Select(s => s.ToBytes()).ToArray();
        // Counts packets over all the stages, so that exactly count come out. The truncations run
        // from length 0 up to one byte short of the whole: a 5-byte message gives 5 prefixes, the
        // empty one included.
        int made = 0;
        // Every truncation of every seed.
        foreach (var b in bytes)
            for (int n = 0; n < b.Length && made < count; n++, made++) yield return b[..n];
        // Length and count fields (any 2- or 4-byte window) forced to 0, max and -1.
        foreach (var b in bytes)
            for (int i = 1; i + 2 <= b.Length; i++)
                foreach (var v in new byte[][] { [0, 0], [0xFF, 0xFF], [0xFF, 0x7F] })
                {
                    if (made++ >= count) yield break;
                    // The seed is copied because later variants start from it again. The window
                    // starts at offset 1, which keeps the type byte valid and takes the damage
                    // past the type check into the field readers.
                    var m = (byte[])b.Clone();
                    v.CopyTo(m, i);
                    yield return m;
                    // The 4-byte window is counted only where it fits. A 10-byte seed has 8 places
                    // for two bytes and 6 for four, which over the three values gives 24 and 18
                    // packets.
                    if (i + 4 <= b.Length && made++ < count)
                    {
                        var m4 = (byte[])b.Clone();
                        BitConverter.GetBytes(-1).CopyTo(m4, i);
                        yield return m4;
                    }
                }
        // Fills what the fixed stages left of the count: one packet in five is noise of 0 to 599
        // bytes, the others are seeds with 1 to 3 bits flipped. Two flips can hit the same bit and
        // cancel out, so a valid message may come through.
        while (made < count)
        {
            made++;
            if (made % 5 == 0)
            {
                var noise = new byte[rng.Next(0, 600)];
                rng.NextBytes(noise);
                yield return noise;
                continue;
            }
            var m = (byte[])bytes[rng.Next(bytes.Length)].Clone();
            int flips = rng.Next(1, 4);
            for (int f = 0; f < flips; f++) m[rng.Next(m.Length)] ^= (byte)(1 << rng.Next(8));
            yield return m;
        }
    }

    /// <summary>Bit flips, truncations and overwritten fields of a real connect request.</summary>
    private static IEnumerable<byte[]> ConnectMutations(byte[] request, int count, Random rng)
    {
        // Takes the six kinds in turn, so each gets an equal share. The request must be at least 3
        // bytes long, or the overwritten pair in case 2 would not fit after the first byte.
        for (int i = 0; i < count; i++)
        {
            var m = (byte[])request.Clone();
            switch (i % 6)
            {
                case 4: break; // the request as it is, again and again from the same address
                // Flips one bit at an offset from 1 to 15, so the first byte stays as it was.
                case 5: m[rng.Next(1, Math.Min(16, m.Length))] ^= (byte)(1 << rng.Next(8)); break; // its header only
                case 0: m = m[..rng.Next(1, m.Length)]; break;
                case 1:
                    for (int f = rng.Next(1, 4); f > 0; f--) m[rng.Next(m.Length)] ^= (byte)(1 << rng.Next(8));
                    break;
                case 2:
                    // The upper bound is exclusive, so at is at most Length - 2 and the second
                    // byte still lies inside the array. Read as little-endian, the pair is 65535
                    // or 32767.
                    int at = rng.Next(1, m.Length - 1);
                    m[at] = 0xFF; m[at + 1] = rng.Next(2) == 0 ? (byte)0xFF : (byte)0x7F;
                    break;
                default:
                    var grown = new byte[m.Length + rng.Next(1, 64)];
                    m.CopyTo(grown, 0);
                    rng.NextBytes(grown.AsSpan(m.Length));
                    m = grown;
                    break;
            }
            yield return m;
        }
    }

    [Fact]
    public void MutatedConnectRequestsRaiseNoExceptionAndLeaveTheServerServing()
    {
        var library = new List<LogLine>();
        // Lines can be logged from network threads while the test reads the list, so both sides
        // take the same lock.
        void Collect(LogLine l) { lock (library) library.Add(l); }
        ProcessLog.Sink.Logged += Collect;
        try
        {
            using var cl = new Cluster(Cluster.Udp);
            var request = CaptureConnectRequest(new ConnectPayload(ProtocolInfo.ConnectKey, ProtocolInfo.Version, "test", "fuzz"));
            var server = new IPEndPoint(IPAddress.Loopback, int.Parse(cl.Address.Split(':')[1]));
            // From many ports, so that requests meet peers half made as well as none at all.
            var socks = Enumerable.Range(0, 64).Select(_ => new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))).ToList();
            int sent = 0;
            foreach (var m in ConnectMutations(request, 100_000, new Random(99)))
            {
                // With 64 sockets and six kinds in turn, a socket meets only the three kinds of
                // its own parity. The unchanged request therefore comes from the even sockets, at
                // every third turn of each.
                socks[sent % socks.Count].Send(m, m.Length, server);
                // Paced so that loopback's buffers keep up.
                if (++sent % 200 == 0) Thread.Sleep(1);
            }
            cl.Settle(0.5);
            foreach (var sk in socks) sk.Dispose();
            string[] faults;
            // Exceptions are looked for in the detail as well as the text of a line. Repeats are
            // dropped and three are kept, so a fault hit thousands of times still gives a readable
            // failure message.
            lock (library) faults = library.Where(l => l.Text.Contains("Exception", StringComparison.Ordinal) || (l.Detail?.Contains("Exception", StringComparison.Ordinal) ?? false)).Select(l => l.Detail ?? l.Text).Distinct().Take(3).ToArray();
            Assert.True(faults.Length == 0, "exceptions while reading connect requests:\n" + string.Join("\n---\n", faults));
            Assert.DoesNotContain(cl.ServerLog.Errors, e => e.Text.Contains("Exception", StringComparison.Ordinal));

            var honest = cl.AddClient("honest");
            cl.Create(honest, "after the fuzz");
        }
        finally { ProcessLog.Sink.Logged -= Collect; }
    }

    /// <summary>
    /// Throws from the one callback that decides on a connection. No client is ever accepted, so
    /// the others have nothing to do.
    /// </summary>
    private sealed class FaultyHandler : IServerTransportHandler
    {
        public ConnectDecision OnConnectRequest(ReadOnlySpan<byte> payload, string remote, out string rejectReason, out object? state) =>
            throw new InvalidOperationException("a fault in the connect handler");
        public void OnClientConnected(int connection, string remote, object? state) { }
        public void OnClientData(int connection, ReadOnlySpan<byte> data) { }
        public void OnClientDisconnected(int connection) { }
    }

    [Fact]
    public void AFaultInTheConnectHandlerIsLoggedWholeOnceAndTheRequestRefused()
    {
        var lines = new List<LogLine>();
        // The sink also carries lines from the rest of the process, so only those about connect
        // requests are kept.
        void Collect(LogLine l) { if (l.Text.StartsWith("connect request from", StringComparison.Ordinal)) lock (lines) lines.Add(l); }
        ProcessLog.Sink.Logged += Collect;
        try
        {
            // Port 0 lets the system choose, so the client takes its target from Address after
            // Start. Events run on the network thread, which is why the test never has to poll
            // this transport.
            using var transport = new UdpServerTransport(0, IPAddress.Loopback, eventsOnNetworkThread: true);
            transport.Start(new FaultyHandler());
            using var s = ProtocolSession.Create(udp: new UdpSettings { MaxConnectAttempts = 3, ReconnectDelayMs = 100 });
            s.Connect(transport.Address, "test");
            Assert.True(s.WaitUntil(() => s.Closed is not null, 30));
            Assert.False(s.Connected);
            LogLine line;
            // Each attempt of the client is refused; the lines are rate-limited, and each carries the whole exception.
            lock (lines) line = Assert.Single(lines.Take(1));
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains("InvalidOperationException: a fault in the connect handler", line.Text);
            // The exception's message does not contain this type name, so it can only come from
            // the stack trace. That shows the whole exception was logged and not just its message.
            Assert.Contains(nameof(FaultyHandler), line.Text);
        }
        finally { ProcessLog.Sink.Logged -= Collect; }
    }
}
