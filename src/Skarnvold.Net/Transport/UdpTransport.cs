/*
 * Connects the transport interfaces to LiteNetLib over UDP, with one class for each side. Both
 * turn the library's events into handler calls and Delivery into its delivery methods, and share
 * address parsing through UdpAddress. The client raises events only inside Poll, for the handler
 * passed to it. The server keeps the handler given to Start and, depending on its constructor, is
 * called from Poll or from the library's thread. Reasons for a rejection or a disconnect travel as
 * a string that the client reads back.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Skarnvold.Net;

/// <summary>Settings shared by the UDP client and server transports.</summary>
public sealed record UdpSettings
{
    /// <summary>Milliseconds without a packet before a peer counts as gone.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;
    /// <summary>Most fragments of one reliable message; caps what one peer can make the server buffer.</summary>
    public int MaxFragments { get; init; } = 16;
    /// <summary>LiteNetLib's own update period, in milliseconds (sends are flushed explicitly besides).</summary>
    public int UpdateTimeMs { get; init; } = 15;
    /// <summary>Connect requests sent before giving up, and milliseconds between them.</summary>
    public int MaxConnectAttempts { get; init; } = 10;
    /// <summary>
    /// With the defaults, 10 attempts 500 ms apart give up after about 5 seconds. The server
    /// transport does not use these two settings.
    /// </summary>
    public int ReconnectDelayMs { get; init; } = 500;
}

internal static class UdpAddress
{
    /// <summary>
    /// Splits at the last colon, so "localhost:7000" gives the host localhost and port 7000. A
    /// missing colon, an empty host or a port outside 1 to 65535 throws FormatException.
    /// </summary>
    public static IPEndPoint Parse(string address)
    {
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), out int port) || port is <= 0 or > 65535)
            throw new FormatException($"\"{address}\" is not host:port");
        string host = address[..colon];
        // A literal address is used as it is, of either family; a name is looked up, which blocks
        // the caller, and its first IPv4 address is taken.
        if (!IPAddress.TryParse(host, out var ip))
            ip = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
                 ?? throw new FormatException($"cannot resolve {host}");
        return new IPEndPoint(ip, port);
    }

    /// <summary>
    /// Every value other than Sequenced is sent reliable and ordered.
    /// </summary>
    public static DeliveryMethod Method(Delivery d) => d == Delivery.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
}

/// <summary>The client side over LiteNetLib UDP. Events are polled on the caller's thread.</summary>
public sealed class UdpClientTransport : IClientTransport
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private NetPeer? _peer;
    /// <summary>
    /// Set only while Poll runs. The library holds its events back until then because
    /// UnsyncedEvents is false.
    /// </summary>
    private IClientTransportHandler? _handler;
    private bool _started;

    public UdpClientTransport(UdpSettings? settings = null)
    {
        settings ??= new UdpSettings();
        _manager = new NetManager(_listener)
        {
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            UpdateTime = settings.UpdateTimeMs,
            MaxFragmentsCount = (ushort)settings.MaxFragments,
            UnsyncedEvents = false,
            AutoRecycle = true,
            MaxConnectAttempts = settings.MaxConnectAttempts,
            ReconnectDelay = settings.ReconnectDelayMs,
        };
        _listener.PeerConnectedEvent += _ => _handler?.OnTransportConnected();
        // With AutoRecycle the library takes the reader back after this call, so a handler that
        // keeps the data must copy it.
        _listener.NetworkReceiveEvent += (_, reader, _, _) => _handler?.OnTransportData(reader.GetRemainingBytesSpan());
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            // Cleared before the handler runs; clearing it afterwards would lose the peer of a
            // Connect made from inside the handler.
            _peer = null;
            _handler?.OnTransportDisconnected(Cause(info), Reason(info));
        };
    }

    public int RoundTripMs => _peer?.RoundTripTime ?? 0;

    /// <summary>
    /// Opens the socket on first use and keeps it for later connects. A bad address throws here and
    /// does not go through the handler.
    /// </summary>
    public void Connect(string address, byte[] payload)
    {
        if (!_started)
        {
            _manager.Start();
            _started = true;
        }
        var ep = UdpAddress.Parse(address);
        _peer = _manager.Connect(ep, payload.AsSpan());
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        var p = _peer;
        // Until the connection is up, and after it ends, packets are dropped without an error.
        if (p is null || p.ConnectionState != LiteNetLib.ConnectionState.Connected) return;
        p.Send(data, 0, UdpAddress.Method(delivery));
    }

    /// <summary>
    /// Wakes the library's thread, so queued packets leave now and not at its next update, up to
    /// UpdateTimeMs later.
    /// </summary>
    public void Flush() => _manager.TriggerUpdate();

    public void Poll(IClientTransportHandler handler)
    {
        _handler = handler;
        try { _manager.PollEvents(); }
        finally { _handler = null; }
    }

    public void Disconnect()
    {
        if (_peer is { } p) _manager.DisconnectPeer(p);
        // Forgotten at once, so from here Send does nothing and RoundTripMs reads 0.
        _peer = null;
    }

    public void Dispose()
    {
        if (_started) _manager.Stop(true);
        _started = false;
    }

    /// <summary>
    /// Reasons without a line of their own count as ServerUnreachable.
    /// </summary>
    private static DisconnectCause Cause(DisconnectInfo info) => info.Reason switch
    {
        DisconnectReason.ConnectionFailed => DisconnectCause.ServerUnreachable,
        DisconnectReason.Timeout => DisconnectCause.Timeout,
        DisconnectReason.ConnectionRejected => DisconnectCause.Rejected,
        DisconnectReason.RemoteConnectionClose => DisconnectCause.Kicked,
        DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientRequest,
        _ => DisconnectCause.ServerUnreachable,
    };

    /// <summary>
    /// Prefers the text the server attached when it rejected or disconnected; with none, or one
    /// that cannot be read, the name of the library's reason is used.
    /// </summary>
    private static string Reason(DisconnectInfo info)
    {
        if (info.AdditionalData is { AvailableBytes: > 0 } r)
        {
            try { return r.ReadString(); }
            catch (ProtocolException) { }
        }
        return info.Reason.ToString();
    }
}

/// <summary>The server side over LiteNetLib UDP.</summary>
public sealed class UdpServerTransport : IServerTransport
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    /// <summary>
    /// Concurrent because events may come on the library's thread while Send and Disconnect are
    /// called from another.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, NetPeer> _peers = new();
    private int _nextConnection;
    /// <summary>
    /// Hands the handler's state to the connected event when that event fires inside Accept; null
    /// at other times.
    /// </summary>
    private object? _accepting;

    /// <summary>LiteNetLib reuses peer ids; connections get ids of their own so a late event of a gone peer never hits a new one.</summary>
    private sealed class Slot(int id, object? state)
    {
        public readonly int Id = id;
        public readonly object? State = state;
    }

    /// <summary>
    /// Ids count up from 1, so -1 safely means a peer that was given no slot, and its events are
    /// dropped.
    /// </summary>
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
            // Stored before the handler is told, so it can send to the new connection from
            // OnClientConnected.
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
            // Removes the entry only if it still holds this peer. After Disconnect it is already
            // gone, so the handler hears only of connections that the server did not end itself.
            if (id >= 0 && _peers.TryRemove(new KeyValuePair<int, NetPeer>(id, peer))) _handler?.OnClientDisconnected(id);
        };
    }

    public int Port => _manager.LocalPort;
    public string Address => $"{(_bind.Equals(IPAddress.Any) ? IPAddress.Loopback : _bind)}:{Port}";

    public void Start(IServerTransportHandler handler)
    {
        // Set before the socket opens, since events on the network thread may arrive straight
        // away.
        _handler = handler;
        if (!_manager.Start(_bind, IPAddress.IPv6Any, _port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
    }

    /// <summary>
    /// Runs the handler's decision on a connect request; while there is no handler, requests are
    /// refused.
    /// </summary>
    private void OnRequest(ConnectionRequest request)
    {
        var h = _handler;
        if (h is null) { request.RejectForce(); return; }
        var decision = h.OnConnectRequest(request.Data.GetRemainingBytesSpan(), request.RemoteEndPoint.ToString(), out var reason, out var state);
        switch (decision)
        {
            case ConnectDecision.Accept:
                _accepting = state;
                var peer = request.Accept();
                _accepting = null;
                // Keeps a slot that the connected event already made inside Accept; a second one
                // would change the connection's id. With polled events the connected event comes
                // later and finds this slot.
                peer.Tag ??= new Slot(Interlocked.Increment(ref _nextConnection), state);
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
        // Taken out first, so the library's later disconnect event finds no entry and
        // OnClientDisconnected is not raised. An unknown id is ignored.
        if (!_peers.TryRemove(connection, out var p)) return;
        var w = new NetDataWriter();
        w.PutString(reason);
        _manager.DisconnectPeer(p, w);
    }

    public void Dispose() => _manager.Stop(true);
}
