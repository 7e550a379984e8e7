using System.Collections.Concurrent;
using System.Net;
using LiteNetLib.Utils;
using Skarnvold.Net;

namespace Skarnvold.Net.Tests;

/// <summary>The UDP server transport with one thread that reads, handles and answers, as the room server's host runs it.</summary>
public class UdpServerThreadingTests
{
    /// <summary>Counts what arrives, notes the thread it arrived on, and optionally answers each message.</summary>
    private sealed class Recorder(bool answer) : IServerTransportHandler
    {
        public IServerTransport? Transport;
        public readonly ConcurrentQueue<int> Received = new();
        public readonly ConcurrentBag<int> Threads = new();
        public ConnectDecision OnConnectRequest(ReadOnlySpan<byte> payload, string remote, out string rejectReason, out object? state)
        {
            rejectReason = "";
            state = null;
            return ConnectDecision.Accept;
        }
        public void OnClientConnected(int connection, string remote, object? state) => Threads.Add(Environment.CurrentManagedThreadId);
        public void OnClientData(int connection, ReadOnlySpan<byte> data)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            // Four bytes: the client's keep-alive.
            if (data.Length == 4) return;
            Received.Enqueue(BitConverter.ToInt32(data));
            if (answer) Transport!.Send(connection, data, Delivery.ReliableOrdered);
        }
        public void OnClientDisconnected(int connection) { }
    }

    private sealed class ClientSide : IClientTransportHandler
    {
        public volatile bool Connected;
        public readonly ConcurrentQueue<int> Received = new();
        public void OnTransportConnected() => Connected = true;
        public void OnTransportData(ReadOnlySpan<byte> data) => Received.Enqueue(BitConverter.ToInt32(data));
        public void OnTransportDisconnected(DisconnectCause cause, string reason) => Connected = false;
    }

    /// <summary>
    /// Polls the client until done. With <paramref name="keepAlive"/> it also sends a small reliable
    /// message every few milliseconds, as a playing client does: each makes the server update that
    /// peer, which resends anything lost on a busy machine.
    /// </summary>
    private static bool PumpUntil(UdpClientTransport client, ClientSide side, Func<bool> done, bool keepAlive = false, double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        int step = 0;
        while (DateTime.UtcNow < until)
        {
            client.Poll(side);
            if (done()) return true;
            if (keepAlive && ++step % 5 == 0)
            {
                client.Send(BitConverter.GetBytes(-1), Delivery.ReliableOrdered);
                client.Flush();
            }
            Thread.Sleep(1);
        }
        return done();
    }

    // The library's own update of every peer comes only after a minute here, so whatever arrives in
    // the test was pushed out by the flush of the peers that had something new (or owed an acknowledgement).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EventsComeOnThePollingThreadAndEachFlushSendsTheAnswersAndAcknowledgements(bool answer)
    {
        var udp = new UdpSettings { UpdateTimeMs = 60_000, DisconnectTimeoutMs = 60_000 };
        using var transport = new UdpServerTransport(0, UdpServerThreading.CallingThread, IPAddress.Loopback, udp);
        var handler = new Recorder(answer) { Transport = transport };
        transport.Start(handler);
        Assert.True(UdpServerTransport.FlushesOnlyPeersSentTo, "the library's per-peer update was not found: every flush walks every peer");
        int serverThread = 0;
        var stop = new CancellationTokenSource();
        var loop = new Thread(() =>
        {
            serverThread = Environment.CurrentManagedThreadId;
            while (!stop.IsCancellationRequested)
            {
                transport.Poll();
                transport.Flush();
                transport.WaitForData(TimeSpan.FromMilliseconds(1));
            }
        }) { IsBackground = true };
        loop.Start();
        try
        {
            using var client = new UdpClientTransport(new UdpSettings { DisconnectTimeoutMs = 60_000 });
            var side = new ClientSide();
            client.Connect(transport.Address, []);
            Assert.True(PumpUntil(client, side, () => side.Connected), "connected");
            // Far more than the library's window of 64 unacknowledged packets, each too large to share
            // a packet with another: the later ones go out only as the server's acknowledgements come back.
            const int count = 300;
            var w = new NetDataWriter();
            for (int i = 0; i < count; i++)
            {
                w.Reset();
                w.Put(i);
                w.Put(new byte[1000]);
                client.Send(w.AsReadOnlySpan(), Delivery.ReliableOrdered);
            }
            client.Flush();
            Assert.True(PumpUntil(client, side, () => handler.Received.Count >= count && (!answer || side.Received.Count >= count), keepAlive: true),
                $"server got {handler.Received.Count} of {count}, client got {side.Received.Count} answers");
            Assert.Equal(Enumerable.Range(0, count), handler.Received);
            if (answer) Assert.Equal(Enumerable.Range(0, count), side.Received);
            else Assert.Empty(side.Received);
            Assert.All(handler.Threads, t => Assert.Equal(serverThread, t));
        }
        finally
        {
            stop.Cancel();
            loop.Join();
        }
    }

    // The port's IPv6 side is free exactly when the server did not take it.
    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("0.0.0.0", true)]
    public void OnlyAServerBoundToEveryAddressListensOnIPv6(string bind, bool ipv6)
    {
        foreach (var threading in new[] { UdpServerThreading.CallingThread, UdpServerThreading.LibraryThread })
        {
            using var transport = new UdpServerTransport(0, threading, IPAddress.Parse(bind));
            transport.Start(new Recorder(false));
            int port = int.Parse(transport.Address.Split(':')[^1]);
            using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetworkV6, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            bool taken = false;
            try { probe.Bind(new IPEndPoint(IPAddress.IPv6Any, port)); }
            catch (System.Net.Sockets.SocketException e) when (e.SocketErrorCode == System.Net.Sockets.SocketError.AddressAlreadyInUse) { taken = true; }
            Assert.True(taken == ipv6, $"{threading} bound to {bind}: IPv6 port {(taken ? "taken" : "free")}");
        }
    }

    [Fact]
    public void WaitingForDataWakesWhenAPacketArrivesAndOtherwiseTimesOut()
    {
        using var transport = new UdpServerTransport(0, UdpServerThreading.CallingThread, IPAddress.Loopback);
        transport.Start(new Recorder(false));
        transport.Poll();
        Assert.False(transport.WaitForData(TimeSpan.FromMilliseconds(20)));
        using var raw = new System.Net.Sockets.UdpClient();
        raw.Send([1, 2, 3], 3, new IPEndPoint(IPAddress.Loopback, int.Parse(transport.Address.Split(':')[1])));
        Assert.True(transport.WaitForData(TimeSpan.FromSeconds(30)));
        // A stranger's bytes are read and dropped by the library; nothing waits after that.
        transport.Poll();
        Assert.False(transport.WaitForData(TimeSpan.Zero));
    }
}

public class TextCacheTests
{
    private static NetDataReader Reader(Action<NetDataWriter> write)
    {
        var w = new NetDataWriter();
        write(w);
        return new NetDataReader(w.CopyData());
    }

    [Fact]
    public void AKnownTextComesBackAsTheSameStringAndTheCacheStaysWithinItsCapacity()
    {
        var cache = new TextCache(capacity: 2);
        string a1 = Reader(w => w.PutString("SyncWeaponsRPC")).ReadString(cache);
        string a2 = Reader(w => w.PutString("SyncWeaponsRPC")).ReadString(cache);
        Assert.Equal("SyncWeaponsRPC", a1);
        Assert.Same(a1, a2);
        Assert.Equal("Färg", Reader(w => w.PutString("Färg")).ReadString(cache));
        // Full: a new text is still read right, only not kept.
        Assert.Equal("Third", Reader(w => w.PutString("Third")).ReadString(cache));
        Assert.Equal(2, cache.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(TextCache.MaxBytes)]
    [InlineData(TextCache.MaxBytes + 1)]
    [InlineData(Wire.MaxStringBytes)]
    public void TextsOfEveryLengthReadAsWithoutTheCacheAndLeaveTheReaderAfterThem(int length)
    {
        string text = new('m', length);
        var r = Reader(w => { w.PutString(text); w.Put(77); });
        Assert.Equal(text, r.ReadString(new TextCache()));
        Assert.Equal(77, r.GetInt());
    }

    [Theory]
    [InlineData(new byte[] { 2, 0, 0xC3, 0x28 })] // not UTF-8
    [InlineData(new byte[] { 1, 0, 0xFF })] // not UTF-8
    [InlineData(new byte[] { 5, 0, 0x61 })] // shorter than its length
    [InlineData(new byte[] { 0xFF, 0xFF, 0x61 })] // over the wire's limit
    public void MalformedTextsAreProtocolErrors(byte[] bytes)
    {
        var r = new NetDataReader(bytes);
        Assert.Throws<ProtocolException>(() => r.ReadString(new TextCache()));
    }
}
