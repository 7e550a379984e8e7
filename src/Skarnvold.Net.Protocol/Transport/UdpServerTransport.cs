using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Skarnvold.Net;

/// <summary>Where a <see cref="UdpServerTransport"/> raises its events and who sends.</summary>
public enum UdpServerThreading
{
    /// <summary>The library's threads receive and send; events wait for <see cref="IServerTransport.Poll"/>.</summary>
    Polled,
    /// <summary>Events on the library's receive thread as packets arrive (the handler must lock).</summary>
    LibraryThread,
    /// <summary>
    /// No library threads: <see cref="IServerTransport.Poll"/> reads the socket and raises the events on
    /// the calling thread, <see cref="IServerTransport.Flush"/> sends what they queued, and
    /// <see cref="IServerTransport.WaitForData"/> sleeps until a packet arrives. One thread does it all.
    /// </summary>
    CallingThread,
}

/// <summary>The server side over LiteNetLib UDP.</summary>
public sealed class UdpServerTransport : IServerTransport
{
    private readonly EventBasedNetListener _listener = new();
    private readonly Manager _manager;
    private readonly UdpServerThreading _threading;
    private readonly int _updateTimeMs;
    /// <summary>Peers sent to since the last flush (calling-thread mode): only they need their queues pushed out.</summary>
    private readonly List<NetPeer> _dirty = new();
    /// <summary>Peers that sent reliable data and have not had anything from us since: they owe an acknowledgement.</summary>
    private readonly List<NetPeer> _owing = new();
    private readonly List<NetPeer> _stillOwing = new();
    /// <summary>
    /// How long an acknowledgement may wait for other traffic to that peer to ride along with, in
    /// milliseconds: most leave inside a reply or relayed message instead of a datagram of their own.
    /// Far below the sender's resend delay (25 ms and more), so nothing is sent twice.
    /// </summary>
    public const double AckDelayMs = 5;
    /// <summary>Receive buffer asked for in calling-thread mode (the system may cap it, see net.core.rmem_max).</summary>
    public const int ReceiveBufferBytes = 8 * 1024 * 1024;
    private readonly List<Socket> _waitList = new(2);
    private long _lastFullUpdate;

    /// <summary>
    /// The manager with its sockets in reach, so the calling thread can sleep on them. The IPv6 one is
    /// the library's private field; without it (another library version) an IPv6 packet waits for the
    /// next tick, at most a millisecond.
    /// </summary>
    private sealed class Manager(INetEventListener listener) : NetManager(listener)
    {
        private static readonly System.Reflection.FieldInfo? V6Field =
            typeof(LiteNetManager).GetField("_udpSocketv6", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);

        public Socket? V4 => _udpSocketv4;
        public Socket? V6 => V6Field?.GetValue(this) as Socket;
    }

    /// <summary>
    /// A peer's own update (resends, acks, queued packets, one datagram per peer when they fit), which
    /// the library runs for every peer on each of its updates. Bound once; null if a library version
    /// lacks it, and then a flush updates every peer.
    /// </summary>
    private static readonly Action<LiteNetPeer, float>? PeerUpdate = BindPeerUpdate();

    private static Action<LiteNetPeer, float>? BindPeerUpdate()
    {
        var m = typeof(LiteNetPeer).GetMethod("Update", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance, [typeof(float)]);
        return m is { ReturnType.Name: "Void" } ? m.CreateDelegate<Action<LiteNetPeer, float>>() : null;
    }

    /// <summary>Whether a flush pushes out only the peers sent to (true) or walks every peer.</summary>
    public static bool FlushesOnlyPeersSentTo => PeerUpdate is not null;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, NetPeer> _peers = new();
    private int _nextConnection;
    private object? _accepting;

    /// <summary>LiteNetLib reuses peer ids; connections get ids of their own so a late event of a gone peer never hits a new one.</summary>
    private sealed class Slot(int id, object? state)
    {
        public readonly int Id = id;
        public readonly object? State = state;
        public bool Dirty, Owing;
        public long OwingSince;
    }

    private static int IdOf(NetPeer peer) => peer.Tag is Slot s ? s.Id : -1;
    private readonly IPAddress _bind;
    private readonly int _port;
    private IServerTransportHandler? _handler;

    /// <summary>
    /// With <paramref name="eventsOnNetworkThread"/> the handler is called from LiteNetLib's own
    /// thread as packets arrive (the handler must lock); otherwise from <see cref="Poll"/>.
    /// </summary>
    public UdpServerTransport(int port, IPAddress? bind = null, UdpSettings? settings = null, bool eventsOnNetworkThread = false)
        : this(port, eventsOnNetworkThread ? UdpServerThreading.LibraryThread : UdpServerThreading.Polled, bind, settings) { }

    public UdpServerTransport(int port, UdpServerThreading threading, IPAddress? bind = null, UdpSettings? settings = null)
    {
        settings ??= new UdpSettings();
        _bind = bind ?? IPAddress.Any;
        _port = port;
        _threading = threading;
        _updateTimeMs = settings.UpdateTimeMs;
        NetLibraryLog.Install();
        _manager = new Manager(_listener)
        {
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            UpdateTime = settings.UpdateTimeMs,
            MaxFragmentsCount = (ushort)settings.MaxFragments,
            UnsyncedEvents = threading == UdpServerThreading.LibraryThread,
            AutoRecycle = true,
            // A pass reads what is waiting, up to this many, and one flush answers it all: large enough
            // that a backlog (after the machine stalled the thread) is worked off in big passes whose
            // answers share datagrams (at 256, 800 clients on a busy machine sent more datagrams, drew
            // more acknowledgements and fell behind), small enough that what they hold stays within
            // the packet pool.
            MaxPacketPerManualReceive = 1024,
            // Room for the packets of a busy server's peers (the library's 1,000 overflowed, and every
            // packet past it was made anew).
            PacketPoolSize = 8192,
        };
        _listener.ConnectionRequestEvent += OnRequest;
        _listener.PeerConnectedEvent += peer =>
        {
            // With events on the network thread, this runs inside Accept, before Tag could be set there.
            if (peer.Tag is not Slot slot) peer.Tag = slot = new Slot(Interlocked.Increment(ref _nextConnection), _accepting);
            _peers[slot.Id] = peer;
            _handler?.OnClientConnected(slot.Id, peer.ToString(), slot.State);
        };
        _listener.NetworkReceiveEvent += (peer, reader, _, method) => {
            int id = IdOf(peer);
            if (id < 0) return;
            if (method != DeliveryMethod.Sequenced) OweAck(peer);
            _handler?.OnClientData(id, reader.GetRemainingBytesSpan());
        };
        _listener.PeerDisconnectedEvent += (peer, info) =>
        {
            int id = IdOf(peer);
            if (id >= 0 && _peers.TryRemove(new KeyValuePair<int, NetPeer>(id, peer))) _handler?.OnClientDisconnected(id);
        };
    }

    public int Port => _manager.LocalPort;
    public string Address => $"{_bind}:{Port}";

    public void Start(IServerTransportHandler handler)
    {
        _handler = handler;
        // A server bound to one IPv4 address (loopback, one interface) listens there alone; only one
        // bound to every address also takes IPv6 on every address.
        _manager.IPv6Enabled = _bind.Equals(IPAddress.Any);
        bool started = _threading == UdpServerThreading.CallingThread
            ? _manager.StartInManualMode(_bind, IPAddress.IPv6Any, _port)
            : _manager.Start(_bind, IPAddress.IPv6Any, _port);
        if (!started) throw new SocketException((int)SocketError.AddressAlreadyInUse);
        if (_threading == UdpServerThreading.CallingThread)
        {
            // The one thread also handles and answers; while it does, the socket holds what arrives.
            // The library's 1 MB lasts about 20 ms at 800 clients, less than a busy machine can stall a thread.
            foreach (var socket in new[] { _manager.V4, _manager.V6 })
                if (socket is not null) socket.ReceiveBufferSize = ReceiveBufferBytes;
        }
        _lastFullUpdate = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    private void OnRequest(ConnectionRequest request)
    {
        // This runs on the library's receive thread: an exception here would be caught and logged by
        // the library one line at a time, and the request left hanging. Nothing may escape.
        try { Decide(request); }
        catch (Exception e)
        {
            _faults.Write(LogLevel.Error, $"connect request from {request.RemoteEndPoint}: {e}");
            try { request.RejectForce(); } catch (InvalidOperationException) { }
        }
    }

    private readonly RateLimitedLog _faults = new(ProcessLog.Sink.For("net"), () => Environment.TickCount64 / 1000.0);

    private void Decide(ConnectionRequest request)
    {
        var h = _handler;
        if (h is null) { request.RejectForce(); return; }
        // A request that carries nothing after its address has no data reader content at all.
        var data = request.Data is { AvailableBytes: > 0 } d ? d.GetRemainingBytesSpan() : ReadOnlySpan<byte>.Empty;
        var decision = h.OnConnectRequest(data, request.RemoteEndPoint?.ToString() ?? "?", out var reason, out var state);
        switch (decision)
        {
            case ConnectDecision.Accept:
                _accepting = state;
                // Null when the library has settled this request already (a repeated or replaced one).
                var peer = request.Accept();
                _accepting = null;
                if (peer is not null) peer.Tag ??= new Slot(Interlocked.Increment(ref _nextConnection), state);
                break;
            case ConnectDecision.Reject:
                var w = new NetDataWriter();
                w.PutString(reason);
                request.Reject(w);
                break;
            default:
                // No packet at all: a stranger learns nothing about this port.
                request.RejectForce();
                break;
        }
    }

    public void Poll() => _manager.PollEvents();

    public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_peers.TryGetValue(connection, out var p)) return;
        p.Send(data, 0, UdpAddress.Method(delivery));
        MarkDirty(p);
    }

    private void MarkDirty(NetPeer p)
    {
        if (_threading == UdpServerThreading.CallingThread && p.Tag is Slot { Dirty: false } slot)
        {
            slot.Dirty = true;
            _dirty.Add(p);
        }
    }

    private void OweAck(NetPeer p)
    {
        if (_threading == UdpServerThreading.CallingThread && p.Tag is Slot { Owing: false } slot)
        {
            slot.Owing = true;
            slot.OwingSince = System.Diagnostics.Stopwatch.GetTimestamp();
            _owing.Add(p);
        }
    }

    public void Flush()
    {
        if (_threading != UdpServerThreading.CallingThread)
        {
            // Wakes the library's update thread, which walks every peer.
            _manager.TriggerUpdate();
            return;
        }
        // The library's own periodic update (timeouts, pings, resends) for every peer, at its usual pace;
        // in between, only the peers that have something new.
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        double sinceFull = System.Diagnostics.Stopwatch.GetElapsedTime(_lastFullUpdate, now).TotalMilliseconds;
        if (sinceFull >= _updateTimeMs || PeerUpdate is null)
        {
            _lastFullUpdate = now;
            _manager.ManualUpdate((float)sinceFull);
            foreach (var p in _dirty) Settle(p);
            foreach (var p in _owing) Settle(p);
            _owing.Clear();
        }
        else
        {
            // No time passes for these: their timers move on at the next full update.
            foreach (var p in _dirty)
            {
                if (p.ConnectionState == LiteNetLib.ConnectionState.Connected) PeerUpdate(p, 0);
                Settle(p);
            }
            if (_owing.Count > 0) SendDueAcks(now);
        }
        _dirty.Clear();
    }

    private void Settle(NetPeer p)
    {
        if (p.Tag is not Slot slot) return;
        slot.Dirty = false;
        slot.Owing = false;
    }

    private void SendDueAcks(long now)
    {
        long due = (long)(AckDelayMs * System.Diagnostics.Stopwatch.Frequency / 1000);
        _stillOwing.Clear();
        foreach (var p in _owing)
        {
            if (p.Tag is not Slot slot || !slot.Owing) continue;
            if (now - slot.OwingSince < due) _stillOwing.Add(p);
            else
            {
                if (p.ConnectionState == LiteNetLib.ConnectionState.Connected) PeerUpdate!(p, 0);
                Settle(p);
            }
        }
        _owing.Clear();
        _owing.AddRange(_stillOwing);
    }

    public bool WaitForData(TimeSpan timeout)
    {
        if (_threading != UdpServerThreading.CallingThread) return IServerTransport.Sleep(timeout);
        try
        {
            var v4 = _manager.V4;
            var v6 = _manager.V6;
            if (v4 is null) return IServerTransport.Sleep(timeout);
            int us = Math.Max(0, (int)(timeout.Ticks / 10));
            if (v6 is null) return v4.Poll(us, SelectMode.SelectRead);
            _waitList.Clear();
            _waitList.Add(v4);
            _waitList.Add(v6);
            Socket.Select(_waitList, null, null, us);
            return _waitList.Count > 0;
        }
        catch (ObjectDisposedException) { return false; }
        catch (SocketException) { return false; }
    }

    public void Disconnect(int connection, string reason)
    {
        if (!_peers.TryRemove(connection, out var p)) return;
        var w = new NetDataWriter();
        w.PutString(reason);
        _manager.DisconnectPeer(p, w);
    }

    public void Dispose() => _manager.Stop(true);
}
