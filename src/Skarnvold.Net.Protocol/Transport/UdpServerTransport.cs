using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Skarnvold.Net;

/// <summary>The server side over LiteNetLib UDP.</summary>
public sealed class UdpServerTransport : IServerTransport
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, NetPeer> _peers = new();
    private int _nextConnection;
    private object? _accepting;

    /// <summary>LiteNetLib reuses peer ids; connections get ids of their own so a late event of a gone peer never hits a new one.</summary>
    private sealed class Slot(int id, object? state)
    {
        public readonly int Id = id;
        public readonly object? State = state;
    }

    private static int IdOf(NetPeer peer) => peer.Tag is Slot s ? s.Id : -1;
    private readonly IPAddress _bind;
    private readonly int _port;
    private IServerTransportHandler? _handler;

    /// <summary>
    /// With <paramref name="eventsOnNetworkThread"/> the handler is called from LiteNetLib's own
    /// thread as packets arrive (lowest latency; the handler must lock); otherwise from <see cref="Poll"/>.
    /// </summary>
    public UdpServerTransport(int port, IPAddress? bind = null, UdpSettings? settings = null, bool eventsOnNetworkThread = false)
    {
        settings ??= new UdpSettings();
        _bind = bind ?? IPAddress.Any;
        _port = port;
        NetLibraryLog.Install();
        _manager = new NetManager(_listener)
        {
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            UpdateTime = settings.UpdateTimeMs,
            MaxFragmentsCount = (ushort)settings.MaxFragments,
            UnsyncedEvents = eventsOnNetworkThread,
            AutoRecycle = true,
        };
        _listener.ConnectionRequestEvent += OnRequest;
        _listener.PeerConnectedEvent += peer =>
        {
            // With events on the network thread, this runs inside Accept, before Tag could be set there.
            if (peer.Tag is not Slot slot) peer.Tag = slot = new Slot(Interlocked.Increment(ref _nextConnection), _accepting);
            _peers[slot.Id] = peer;
            _handler?.OnClientConnected(slot.Id, peer.ToString(), slot.State);
        };
        _listener.NetworkReceiveEvent += (peer, reader, _, _) => {
            int id = IdOf(peer);
            if (id >= 0) _handler?.OnClientData(id, reader.GetRemainingBytesSpan());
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
        if (!_manager.Start(_bind, IPAddress.IPv6Any, _port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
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
        if (_peers.TryGetValue(connection, out var p)) p.Send(data, 0, UdpAddress.Method(delivery));
    }

    public void Flush() => _manager.TriggerUpdate();

    public void Disconnect(int connection, string reason)
    {
        if (!_peers.TryRemove(connection, out var p)) return;
        var w = new NetDataWriter();
        w.PutString(reason);
        _manager.DisconnectPeer(p, w);
    }

    public void Dispose() => _manager.Stop(true);
}
