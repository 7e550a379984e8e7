/*
 * Accepts client connections for a region's rooms, decides who may stay, decodes what clients send
 * and hands it to relaying or room handling. A connection passes OnConnectRequest, is registered
 * as an unconfirmed peer by OnClientConnected, and becomes confirmed once it sends back the token
 * from its welcome message. Incoming bytes go through OnClientData to HandleData, which applies
 * size, format and rate checks before anything reaches a room. Tick polls the transport, runs the
 * timers and flushes, and it does nothing before Start or after Dispose. The peer tables, rooms
 * and the reusable reader, writer and buffer are shared state, so the handlers work on them while
 * holding one lock.
 */
using System.Diagnostics;
using LiteNetLib.Utils;
using Skarnvold.Net;

namespace Skarnvold.Server;

/// <summary>
/// The room server of one region: lobby, rooms, properties, views, buffered calls, master client
/// and room clock. Transport events may arrive on any thread; everything runs under one lock.
/// Call <see cref="Tick"/> regularly (the host does) for polling, timers and the flush.
/// </summary>
public sealed partial class RoomServer : IServerTransportHandler, IDisposable
{
    private readonly object _gate = new();
    private readonly IServerTransport _transport;
    private readonly Dictionary<int, Peer> _peers = new();
    /// <summary>
    /// Peers that have not yet returned their token, oldest first because new ones are added at the
    /// end. A peer leaves the list on confirmation or in Forget, and eviction takes from the front.
    /// </summary>
    private readonly LinkedList<Peer> _unconfirmed = new();
    /// <summary>
    /// Counts confirmed peers per address. An unconfirmed connection is not in here, so it uses up
    /// none of its address's allowance.
    /// </summary>
    private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// One writer serves every outgoing message, so it may only be used under the lock and its
    /// content has to be copied out before the next Encode.
    /// </summary>
    private readonly NetDataWriter _writer = new();
    private readonly NetDataReader _reader = new();
    /// <summary>Method names of relayed calls: the same few arrive thousands of times a second.</summary>
    private readonly TextCache _methodNames = new();
    /// <summary>
    /// Holds the message being handled, and grows on demand without shrinking. Bytes past the
    /// current message's length are left over from earlier ones.
    /// </summary>
    private byte[] _buffer = new byte[2048];
    private bool _lobbyDirty = true;
    private double _lastLobbyPush = -1;
    private double _lastHealth;
    /// <summary>
    /// The two message counters change through Interlocked because incoming messages are counted
    /// before the lock is taken. The health fields hold the values at the last health line, from
    /// which the next one computes its rates.
    /// </summary>
    private long _messagesIn, _messagesOut, _healthIn, _healthOut, _healthAllocated;
    private bool _started, _disposed;
    /// <summary>The thread inside this server's own poll, 0 outside it.</summary>
    private volatile int _pollingThread;
    private long _storedBytes;
    private readonly DurationStats _ticks = new(), _handling = new();
    private readonly LogSource _log;
    private readonly RateLimitedLog _addressLines;

    public RoomServer(IServerTransport transport, ServerSettings? settings = null, LogSink? log = null)
    {
        _transport = transport;
        Settings = settings ?? new ServerSettings();
        Log = log ?? new LogSink { Capture = false };
        _log = Log.For("server");
        _addressLines = new RateLimitedLog(_log, () => Now);
    }

    public ServerSettings Settings { get; }
    public LogSink Log { get; }
    public string Address => _transport.Address;

    /// <summary>The room clock, in seconds since the server started.</summary>
    public double Now => Settings.Clock?.Invoke() ?? _clock.Elapsed.TotalSeconds;

    public int RoomCount { get { lock (_gate) return _rooms.Count; } }
    public int PlayerCount { get { lock (_gate) return _rooms.Values.Sum(r => r.ActiveCount); } }
    public int PeerCount { get { lock (_gate) return _peers.Count; } }
    /// <summary>Bytes of objects and buffered calls that every room keeps together.</summary>
    public long StoredBytes { get { lock (_gate) return _storedBytes; } }
    /// <summary>Bytes of objects and buffered calls the rooms of this name keep (0 when there is none).</summary>
    public long RoomStoredBytes(string room) { lock (_gate) return _rooms.Values.Where(r => r.Name == room).Sum(r => r.StoredBytes); }
    public long MessagesIn => Interlocked.Read(ref _messagesIn);
    /// <summary>Largest message handed over by the transport, in bytes.</summary>
    public int LargestMessage { get; private set; }
    /// <summary>Connections dropped because they stayed silent while newer ones waited.</summary>
    public int EvictedSilent { get; private set; }
    public long MessagesOut => Interlocked.Read(ref _messagesOut);

    /// <summary>Names of the current rooms (diagnostics and tests).</summary>
    public string[] RoomNames { get { lock (_gate) return _rooms.Values.Select(r => r.Name).ToArray(); } }

    /// <summary>Names of the rooms of one region lobby.</summary>
    public string[] RoomNamesIn(string region) { lock (_gate) return _rooms.Values.Where(r => r.Region == region).Select(r => r.Name).ToArray(); }

    /// <summary>
    /// _started is set only after the transport runs, and until then Tick returns at once. Starting
    /// the health timer here makes the first health line wait a full interval.
    /// </summary>
    public void Start()
    {
        _transport.Start(this);
        _started = true;
        _lastHealth = Now;
        _log.Info($"room server for region \"{Settings.Region}\" listening on {_transport.Address}");
    }

    /// <summary>Polls the transport, runs timers (lobby pushes, inactive players, health) and flushes.</summary>
    public void Tick()
    {
        if (!_started || _disposed) return;
        long t0 = Stopwatch.GetTimestamp();
        // The time measured covers polling, waiting for the lock, timers and flushing. It is added
        // after the work, so a tick that writes the health line is itself counted in the following
        // period.
        TickWork();
        // Read and reset under the lock by the health line, which runs inside a tick.
        lock (_gate) _ticks.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds, Settings.TickBudgetMs);
    }

    /// <summary>Sleeps until a packet arrives for the next <see cref="Tick"/> or the timeout passes.</summary>
    public bool WaitForData(TimeSpan timeout) => !_disposed && _transport.WaitForData(timeout);

    private void TickWork()
    {
        // Messages handled inside this poll are flushed together at its end.
        _pollingThread = Environment.CurrentManagedThreadId;
        // Polling happens outside the lock, and the handlers it calls take the lock for each
        // event. The finally clears the thread mark even when the poll throws; a stale mark would
        // make OnClientData on this thread skip its own flush.
        try { _transport.Poll(); }
        finally { _pollingThread = 0; }
        lock (_gate)
        {
            double now = Now;
            ExpireInactive(now);
            PruneBackoffs(now);
            // A changed room list waits until the interval has passed since the last push, so many
            // changes close together cost one push. With an interval of 2 and a push at 10.0, a
            // change at 10.5 goes out on the first tick from 12.0 on.
            if (_lobbyDirty && now - _lastLobbyPush >= Settings.LobbyPushInterval) PushRoomList(now);
            // An interval of zero or less turns the health line off.
            if (Settings.HealthInterval > 0 && now - _lastHealth >= Settings.HealthInterval) LogHealth(now);
        }
        _transport.Flush();
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set before the cleanup so that Tick and WaitForData stop using the transport, and a
        // second Dispose returns at once.
        _disposed = true;
        lock (_gate)
        {
            // Iterates over a copy because a disconnect reported back on this thread can re-enter
            // the lock and remove entries from _peers during the loop.
            foreach (var p in _peers.Values.ToArray()) _transport.Disconnect(p.Connection, "server shut down");
            _peers.Clear();
            _perAddress.Clear();
            _rooms.Clear();
            _storedBytes = 0;
        }
        _transport.Flush();
        _transport.Dispose();
        _log.Info("room server stopped");
    }

    /// <summary>
    /// Has to run under the lock, as it walks the rooms and resets the duration statistics. Rates
    /// are the growth since the last line divided by the elapsed seconds: 3000 more messages over
    /// 60 s show as 50/s.
    /// </summary>
    private void LogHealth(double now)
    {
        // The lower bound keeps the divisions below valid when no time has passed, or when a
        // supplied clock went backwards.
        double span = Math.Max(now - _lastHealth, 1e-6);
        // Each counter is read once and the same value becomes the next baseline, so a message
        // arriving while the line is built falls into the next period instead of being lost.
        long inNow = MessagesIn, outNow = MessagesOut;
        _log.Info($"health: rooms {_rooms.Count}, players {_rooms.Values.Sum(r => r.ActiveCount)}, clients {_peers.Count}, " +
                 $"messages in {(inNow - _healthIn) / span:0}/s, out {(outNow - _healthOut) / span:0}/s, " +
                 $"stored {StoredText(_storedBytes)}{LargestRoomText()}, " +
                 $"tick mean {_ticks.MeanMs:0.000} ms, p99 {_ticks.PercentileMs(0.99):0.000} ms, {_ticks.Over} over {Settings.TickBudgetMs:0.#} ms of {_ticks.Count}, " +
                 $"message mean {_handling.MeanMs:0.000} ms, p99 {_handling.PercentileMs(0.99):0.000} ms, {_handling.Over} over, " +
                 $"collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, " +
                 $"allocated {(GC.GetTotalAllocatedBytes() - _healthAllocated) / span / 1024:0.0} KB/s");
        _healthAllocated = GC.GetTotalAllocatedBytes();
        _healthIn = inNow;
        _healthOut = outNow;
        _ticks.Reset();
        _handling.Reset();
        _lastHealth = now;
    }

    /// <summary>
    /// Switches to megabytes at 1048576 bytes: 1536 gives 1.5 KB and 3145728 gives 3.0 MB.
    /// </summary>
    private static string StoredText(long bytes) => bytes >= 1024 * 1024 ? $"{bytes / (1024.0 * 1024):0.0} MB" : $"{bytes / 1024.0:0.0} KB";

    private string LargestRoomText()
    {
        ServerRoom? largest = null;
        foreach (var r in _rooms.Values)
            if (largest is null || r.StoredBytes > largest.StoredBytes) largest = r;
        return largest is null ? "" : $" (largest room \"{largest.Name}\" {StoredText(largest.StoredBytes)})";
    }

    // ---------------------------------------------------------------- transport events

    public ConnectDecision OnConnectRequest(ReadOnlySpan<byte> payload, string remote, out string rejectReason, out object? state)
    {
        state = null;
        rejectReason = "";
        var p = ConnectPayload.TryRead(payload);
        // An unreadable payload or a different key is ignored with neither a reason nor a log
        // line. The later checks reject with a reason the client can be told.
        if (p is null || p.Key != ProtocolInfo.ConnectKey) return ConnectDecision.Ignore;
        if (p.ProtocolVersion != ProtocolInfo.Version)
        {
            rejectReason = $"protocol version {p.ProtocolVersion} is not served here (this server speaks version {ProtocolInfo.Version})";
            _log.Info($"connect from {remote} refused: {rejectReason}");
            return ConnectDecision.Reject;
        }
        // Without a configured game version, clients of every version pass. Otherwise the text has
        // to match exactly, including case.
        if (Settings.GameVersion is { } gv && p.GameVersion != gv)
        {
            rejectReason = $"game version \"{p.GameVersion}\" does not match this server's game version \"{gv}\"";
            _log.Info($"connect from {remote} refused: {rejectReason}");
            return ConnectDecision.Reject;
        }
        // An empty region is allowed, and OnClientConnected then assigns this server's own. The
        // name comes from the client, so at most 16 characters of it are repeated in the reason
        // and the log.
        if (p.Region.Length > 0 && !ProtocolInfo.IsRegion(p.Region))
        {
            rejectReason = $"region \"{(p.Region.Length > 16 ? p.Region[..16] : p.Region)}\" is not served here";
            _log.Info($"connect from {remote} refused: {rejectReason}");
            return ConnectDecision.Reject;
        }
        lock (_gate)
        {
            // A full server still accepts while some peer is unconfirmed, because
            // OnClientConnected can evict the oldest of those to make room.
            if (_peers.Count >= Settings.MaxPeers && _unconfirmed.Count == 0)
            {
                rejectReason = "the server is full";
                _log.Info($"connect from {remote} refused: {rejectReason}");
                return ConnectDecision.Reject;
            }
            string address = AddressOf(remote);
            // Only compares and reserves nothing, so several requests can pass on the same count.
            // The limit is checked again when the client confirms.
            if (_perAddress.GetValueOrDefault(address) >= Settings.MaxPeersPerAddress)
            {
                rejectReason = TooManyFrom(address);
                _addressLines.Warning($"connect from {remote} refused: {rejectReason}");
                return ConnectDecision.Reject;
            }
        }
        state = p;
        return ConnectDecision.Accept;
    }

    /// <summary>The IP address of "address:port" (IPv4-mapped addresses as IPv4); other names as they are.</summary>
    internal static string AddressOf(string remote)
    {
        // The port is dropped so that connections from one host share a count, and mapping to IPv4
        // stops the same host from being counted under two spellings.
        if (!System.Net.IPEndPoint.TryParse(remote, out var ep)) return remote;
        var a = ep.Address.IsIPv4MappedToIPv6 ? ep.Address.MapToIPv4() : ep.Address;
        return a.ToString();
    }

    private string TooManyFrom(string address) => $"too many connections from {address} (the limit is {Settings.MaxPeersPerAddress} per address)";

    public void OnClientConnected(int connection, string remote, object? state)
    {
        // The payload that OnConnectRequest accepted comes back as state. If it is null, the peer
        // gets empty names and the server's region.
        var payload = (ConnectPayload?)state;
        lock (_gate)
        {
            string address = AddressOf(remote);
            var peer = new Peer
            {
                Connection = connection,
                Remote = remote,
                Address = address,
                Token = System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue),
                UserId = payload?.UserId ?? "",
                GameVersion = payload?.GameVersion ?? "",
                Region = payload is { Region.Length: > 0 } ? payload.Region.ToLowerInvariant() : Settings.Region,
                Tokens = Settings.MessageBurst,
                TokensAt = Now,
                PingTokens = Settings.PingBurst,
                PingTokensAt = Now,
                Lines = new PeerLines(_log, () => Now),
            };
            // The id comes from the client, so it is cut to the name limit instead of the
            // connection being refused.
            if (peer.UserId.Length > Settings.MaxNameLength) peer.UserId = peer.UserId[..Settings.MaxNameLength];
            _peers[connection] = peer;
            _unconfirmed.AddLast(peer);
            // Handshakes that never go further are cheap to make; the oldest silent one makes room.
            while (_unconfirmed.Count > Settings.MaxUnconfirmedPeers || (_peers.Count > Settings.MaxPeers && _unconfirmed.Count > 1))
            {
                // The newcomer was added last, so the front holds the peer that has waited
                // longest. With a limit of 100 peers, a 101st connection and two unconfirmed ones,
                // the older of the two goes and 100 remain.
                var oldest = _unconfirmed.First!.Value;
                EvictedSilent++;
                // Forgetting comes before disconnecting, so a disconnect event that follows finds
                // no entry and returns early.
                Forget(oldest);
                _transport.Disconnect(oldest.Connection, "not confirmed after connecting");
            }
            // The client must return this token in a ConfirmMsg, which shows that it receives what
            // is sent to its address.
            SendTo(peer, new WelcomeMsg(peer.Region, ProtocolInfo.Version, Now, peer.Token));
        }
    }

    public void OnClientDisconnected(int connection)
    {
        lock (_gate)
        {
            // Peers removed by Kick or eviction are already gone from the table, so their room is
            // not left a second time here.
            if (!_peers.TryGetValue(connection, out var peer)) return;
            Forget(peer);
            if (peer.Room is not null) LeaveRoom(peer, disconnected: true);
        }
    }

    public void OnClientData(int connection, ReadOnlySpan<byte> data)
    {
        // Counts everything the transport delivers, including messages from unknown connections
        // and malformed ones.
        Interlocked.Increment(ref _messagesIn);
        lock (_gate)
        {
            // Taken inside the lock, so the handling statistics exclude the wait for it.
            long t0 = Stopwatch.GetTimestamp();
            try { HandleData(connection, data); }
            finally { _handling.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds, Settings.TickBudgetMs); }
        }
        // Out at once rather than at the transport's next tick: that tick alone would cost the
        // round trip up to 15 ms. Within a poll of this server's tick, the tick's own flush sends
        // them all together at the end of the pass.
        if (_pollingThread != Environment.CurrentManagedThreadId) _transport.Flush();
    }

    /// <summary>
    /// Runs under the lock taken by OnClientData. The order matters: size is checked before
    /// copying, confirmations and pings are answered before the message budget is charged, and only
    /// what remains reaches Handle.
    /// </summary>
    private void HandleData(int connection, ReadOnlySpan<byte> data)
    {
        {
            if (!_peers.TryGetValue(connection, out var peer)) return;
            // Recorded before the size check, so refused oversized messages show up in the figure
            // as well.
            if (data.Length > LargestMessage) LargestMessage = data.Length;
            double now = Now;
            if (data.Length > Settings.MaxMessageBytes)
            {
                Malformed(peer, $"message of {data.Length} bytes is over the limit of {Settings.MaxMessageBytes}", now);
                return;
            }
            Message m;
            try
            {
                // At least doubles, to avoid reallocating for each slightly larger message: from
                // 2048 bytes, a message of 3000 gives 4096 and one of 5000 gives 5000. The size
                // check above bounds the growth.
                if (_buffer.Length < data.Length) _buffer = new byte[Math.Max(data.Length, _buffer.Length * 2)];
                data.CopyTo(_buffer);
                _reader.SetSource(_buffer, 0, data.Length);
                // The first byte is the message type. An empty message fails the length test and
                // goes to Message.Read.
                if (data.Length > 0 && data[0] is (byte)MessageType.Stream or (byte)MessageType.Call)
                {
                    // Most traffic: checked in place and relayed without building message objects.
                    try
                    {
                        if (data[0] == (byte)MessageType.Stream) RelayStream(peer, data.Length);
                        else RelayCall(peer, data.Length, now);
                    }
                    catch (ProtocolException) { throw; }
                    catch (Exception e) { _log.Exception(e, $"relaying from {peer}"); }
                    // Null marks the message as dealt with, so the method returns below without
                    // reaching TakeToken or Handle. That also holds when relaying failed and was
                    // only logged; a ProtocolException instead counts as malformed.
                    m = null!;
                }
                else m = Message.Read(_reader);
            }
            catch (ProtocolException e)
            {
                Malformed(peer, e.Message, now);
                return;
            }
            if (m is null) return;
            // Types from 64 up are sent by the server only, so one coming from a client counts as
            // malformed.
            if ((byte)m.Type >= 64)
            {
                Malformed(peer, $"{m.Type} is a server message", now);
                return;
            }
            if (m is ConfirmMsg confirm)
            {
                // Repeating the correct token changes nothing, which keeps a peer from being
                // counted twice for its address.
                if (confirm.Token != peer.Token) Malformed(peer, "a confirmation with the wrong token", now);
                else if (!peer.Confirmed)
                {
                    // With a limit of 4 and three confirmed peers, two new connections can both
                    // pass the request check. The first to confirm raises the count to 4, and the
                    // second finds 4 here and is kicked.
                    int fromThere = _perAddress.GetValueOrDefault(peer.Address);
                    if (fromThere >= Settings.MaxPeersPerAddress)
                    {
                        // Connections that passed the request check together: those past the limit go now.
                        _addressLines.Warning($"{peer} disconnected: {TooManyFrom(peer.Address)}");
                        Kick(peer, TooManyFrom(peer.Address));
                        return;
                    }
                    // The flag, the list and the count change together, because Forget uses the
                    // flag to decide which of the two books to correct.
                    peer.Confirmed = true;
                    _unconfirmed.Remove(peer);
                    _perAddress[peer.Address] = fromThere + 1;
                }
                return;
            }
            if (m is PingMsg ping)
            {
                // Pings have their own budget, so a client that used up its message budget can
                // still measure its round trip.
                if (!TakePingToken(peer, now)) return;
                SendTo(peer, new PongMsg(ping.ClientTime, now));
                return;
            }
            if (!TakeToken(peer, now)) return;
            // An exception while handling one message is logged and ends there; the peer stays
            // connected and later messages are still processed.
            try { Handle(peer, m, now); }
            catch (Exception e) { _log.Exception(e, $"handling {m.Type} from {peer}"); }
        }
    }

    private bool TakePingToken(Peer peer, double now)
    {
        // Refills by elapsed time up to the burst size. At 2 pings per second, a peer with 0.5
        // tokens has 1.0 after 0.25 s, which pays for one ping.
        peer.PingTokens = Math.Min(Settings.PingBurst, peer.PingTokens + (now - peer.PingTokensAt) * Settings.PingsPerSecond);
        peer.PingTokensAt = now;
        if (peer.PingTokens >= 1)
        {
            peer.PingTokens -= 1;
            return true;
        }
        PingsOverLimit(peer);
        return false;
    }

    // Apart from the checks above: a lambda there would capture the peer on every call, not only on this path.
    private void PingsOverLimit(Peer peer) =>
        peer.Lines.Pings.Write(LogLevel.Warning, n => $"{peer} is over the ping limit of {Settings.PingsPerSecond:0} per second; {n} ping(s) not answered");

    private bool TakeToken(Peer peer, double now)
    {
        // At 100 messages per second and a burst of 200, an empty budget holds 3 tokens after 30
        // ms. Ten idle seconds would give 1000 but are capped at 200.
        peer.Tokens = Math.Min(Settings.MessageBurst, peer.Tokens + (now - peer.TokensAt) * Settings.MessagesPerSecond);
        // Moves on even when the message is then dropped. The fraction earned stays in Tokens, so
        // nothing is lost or credited twice.
        peer.TokensAt = now;
        if (peer.Tokens >= 1)
        {
            peer.Tokens -= 1;
            return true;
        }
        MessagesOverLimit(peer);
        return false;
    }

    private void MessagesOverLimit(Peer peer) =>
        peer.Lines.Dropped.Write(LogLevel.Warning, n => $"{peer} is over the rate limit of {Settings.MessagesPerSecond:0} messages per second; {n} message(s) dropped");

    /// <summary>
    /// May kick the peer, so callers return right after it and do not use the peer further.
    /// </summary>
    private void Malformed(Peer peer, string what, double now)
    {
        // The window is fixed: it opens with the first bad packet after the previous window ran
        // out, and the count restarts there.
        if (now - peer.MalformedSince > Settings.MalformedWindowSeconds)
        {
            peer.MalformedSince = now;
            peer.Malformed = 0;
        }
        peer.Malformed++;
        peer.Lines.Malformed.Warning($"malformed packet from {peer} dropped: {what}");
        // The limit itself is still tolerated: with a maximum of 10, the eleventh bad packet in a
        // window disconnects.
        if (peer.Malformed > Settings.MaxMalformedPackets)
        {
            _log.Warning($"{peer} sent {peer.Malformed} malformed packets within {Settings.MalformedWindowSeconds:0} s and is disconnected");
            Kick(peer, "too many malformed packets");
        }
    }

    /// <summary>Drops the peer from the server's books (its room, if any, is the caller's business).</summary>
    private void Forget(Peer peer)
    {
        // A second call for a peer already removed stops here, so its address count goes down only
        // once.
        if (!_peers.Remove(peer.Connection)) return;
        if (!peer.Confirmed) _unconfirmed.Remove(peer);
        else if (_perAddress.TryGetValue(peer.Address, out int n))
        {
            // The entry is removed instead of being kept at zero, so the table does not grow with
            // every address ever seen.
            if (n <= 1) _perAddress.Remove(peer.Address);
            else _perAddress[peer.Address] = n - 1;
        }
    }

    private void Kick(Peer peer, string reason)
    {
        // The peer leaves the table first, so data still arriving from this connection is ignored
        // and a later disconnect event does nothing.
        Forget(peer);
        if (peer.Room is not null) LeaveRoom(peer, disconnected: true);
        _transport.Disconnect(peer.Connection, reason);
    }

    // ---------------------------------------------------------------- sending

    private byte[] Encode(Message m)
    {
        _writer.Reset();
        m.WriteTo(_writer);
        // Returns a copy because the next message overwrites the shared writer. SendToRoom relies
        // on this to send one array to many peers.
        return _writer.CopyData();
    }

    private void SendTo(Peer peer, Message m) => SendBytes(peer, Encode(m), m.Delivery);

    /// <summary>
    /// Takes a span so that part of a larger buffer can be sent without an array of its own.
    /// </summary>
    private void SendSpan(Peer peer, ReadOnlySpan<byte> data, Delivery d)
    {
        Interlocked.Increment(ref _messagesOut);
        _transport.Send(peer.Connection, data, d);
    }

    private void SendBytes(Peer peer, byte[] data, Delivery d)
    {
        Interlocked.Increment(ref _messagesOut);
        _transport.Send(peer.Connection, data, d);
    }

    private void SendToRoom(ServerRoom room, Message m, Peer? except = null)
    {
        // Encoded once for the whole room, while each recipient counts as one outgoing message.
        // Players without a peer are skipped, and a null exception means nobody is left out.
        var data = Encode(m);
        foreach (var p in room.Players)
            if (p.Peer is { } peer && peer != except) SendBytes(peer, data, m.Delivery);
    }

    /// <summary>
    /// The client is told the reason and stays connected; a refusal does not count towards the
    /// malformed limit.
    /// </summary>
    private void Refuse(Peer peer, MessageType about, string reason)
    {
        peer.Lines.Refused.Warning($"{about} from {peer} refused: {reason}");
        SendTo(peer, new RefusedMsg(about, reason));
    }
}
