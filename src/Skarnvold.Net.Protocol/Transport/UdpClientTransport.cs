/*
 * Carries one client connection over LiteNetLib. Connect starts the manager on first use and keeps
 * the peer; the library then queues its events until Poll, which passes them to the handler given
 * for that call. Losing the peer, by either side, clears it, after which Send does nothing and
 * RoundTripMs reads 0.
 */
using LiteNetLib;

namespace Skarnvold.Net;

/// <summary>The client side over LiteNetLib UDP. Events are polled on the caller's thread.</summary>
public sealed class UdpClientTransport : IClientTransport
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private NetPeer? _peer;
    private IClientTransportHandler? _handler;
    private bool _started;
    private readonly System.Net.IPAddress? _local;

    public UdpClientTransport(UdpSettings? settings = null)
    {
        settings ??= new UdpSettings();
        _local = settings.LocalAddress;
        NetLibraryLog.Install();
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
        _listener.NetworkReceiveEvent += (_, reader, _, _) => _handler?.OnTransportData(reader.GetRemainingBytesSpan());
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            // Cleared before the handler runs, so a handler that reconnects from inside the event
            // keeps its new peer.
            _peer = null;
            _handler?.OnTransportDisconnected(Cause(info), Reason(info));
        };
    }

    public int RoundTripMs => _peer?.RoundTripTime ?? 0;

    public void Connect(string address, byte[] payload)
    {
        if (!_started)
        {
            // The socket opens once and serves later connects too; both forms let the system pick
            // the local port.
            if (_local is null) _manager.Start();
            else _manager.Start(_local, System.Net.IPAddress.IPv6Any, 0);
            _started = true;
        }
        var ep = UdpAddress.Parse(address);
        _peer = _manager.Connect(ep, payload.AsSpan());
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        var p = _peer;
        // Data sent before the connection is up is dropped, not queued, so callers wait for
        // OnTransportConnected.
        if (p is null || p.ConnectionState != LiteNetLib.ConnectionState.Connected) return;
        p.Send(data, 0, UdpAddress.Method(delivery));
    }

    public void Flush() => _manager.TriggerUpdate();

    public void Poll(IClientTransportHandler handler)
    {
        // Held only while events are raised, and released even when a handler throws.
        _handler = handler;
        try { _manager.PollEvents(); }
        finally { _handler = null; }
    }

    public void Disconnect()
    {
        if (_peer is { } p) _manager.DisconnectPeer(p);
        _peer = null;
    }

    public void Dispose()
    {
        // Passing true tells the connected server that we are leaving. Skipped when Connect never
        // started the manager.
        if (_started) _manager.Stop(true);
        _started = false;
    }

    /// <summary>
    /// Reasons without a case of their own count as ServerUnreachable.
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
    /// Text sent along with the disconnect wins; with none, or when reading it raises
    /// ProtocolException, the library's reason name is used, such as "Timeout".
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
