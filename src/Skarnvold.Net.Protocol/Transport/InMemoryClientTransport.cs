/*
 * Client end of an in-process connection, driven by polling. Connect, Accepted, Rejected and
 * Disconnect only change state under the network's Gate, and Poll turns that state into handler
 * callbacks on the thread that calls it. Data waits in the connection's two pipes until its
 * delivery time.
 */
namespace Skarnvold.Net;

public sealed class InMemoryClientTransport : IClientTransport
{
    private static int _names;
    private readonly InMemoryNetwork _net;
    private InMemoryConnection? _conn;
    /// <summary>
    /// The two raised flags let Poll report each event at most once per Connect.
    /// </summary>
    private bool _connecting, _connectedRaised, _closedRaised;
    private double _connectDeadline;
    private (DisconnectCause Cause, string Reason)? _pendingClose;
    /// <summary>
    /// Filled under the lock and read after it, then reused; a handler must not call Poll, which
    /// would clear the list during the loop.
    /// </summary>
    private readonly List<byte[]> _scratch = new();

    internal InMemoryClientTransport(InMemoryNetwork net)
    {
        _net = net;
        Name = "mem-client-" + Interlocked.Increment(ref _names);
    }

    public string Name { get; }
    /// <summary>
    /// Delay is one-way, so 50 ms gives 100.
    /// </summary>
    public int RoundTripMs => (int)(_net.Delay.TotalMilliseconds * 2);

    /// <summary>
    /// State is reset before the server is asked, because its answer may arrive as soon as Request
    /// is called.
    /// </summary>
    public void Connect(string address, byte[] payload)
    {
        lock (_net.Gate)
        {
            _conn = null;
            _connectedRaised = _closedRaised = false;
            _pendingClose = null;
            _connecting = true;
            _connectDeadline = _net.Now + _net.ConnectTimeout.TotalSeconds;
        }
        var server = _net.Find(address);
        if (server is null)
        {
            lock (_net.Gate)
            {
                _connecting = false;
                // Queued rather than raised here, so the handler hears of it from the next Poll.
                _pendingClose = (DisconnectCause.ServerUnreachable, $"nothing listens on {address}");
            }
            return;
        }
        server.Request(this, payload);
    }

    internal void Accepted(InMemoryConnection c)
    {
        lock (_net.Gate)
        {
            // An answer that comes after the timeout or a Disconnect is ignored.
            if (!_connecting) return;
            _conn = c;
            _connecting = false;
        }
    }

    internal void Rejected(string reason)
    {
        lock (_net.Gate)
        {
            if (!_connecting) return;
            _connecting = false;
            _pendingClose = (DisconnectCause.Rejected, reason);
        }
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        // The packet may wait in the pipe after the caller reuses its buffer.
        var copy = data.ToArray();
        lock (_net.Gate)
        {
            var c = _conn;
            if (c is null || c.ClosedByClient || c.ClosedByServer) return;
            double at = _net.DeliveryTime(copy, delivery, out bool drop);
            if (!drop) c.ToServer.Push(at, copy, delivery);
        }
    }

    public void Flush() { }

    public void Poll(IClientTransportHandler handler)
    {
        InMemoryConnection? c;
        (DisconnectCause, string)? close = null;
        bool raiseConnected = false;
        _scratch.Clear();
        lock (_net.Gate)
        {
            c = _conn;
            if (_connecting && _net.Now > _connectDeadline)
            {
                _connecting = false;
                _pendingClose = (DisconnectCause.ServerUnreachable, "no answer to the connect request");
            }
            if (c is not null && !_connectedRaised)
            {
                _connectedRaised = true;
                raiseConnected = true;
            }
            if (c is not null)
            {
                c.ToClient.DrainDue(_net.Now, _scratch);
                // The close waits until the pipe is empty: with a packet due at 5.1, a Poll at 5.0
                // reports nothing and one at 5.1 delivers it, then the disconnect.
                if (c.ClosedByServer && c.ToClient.Count == 0 && !_closedRaised)
                {
                    _closedRaised = true;
                    // The cause hangs on this exact text; any other reason counts as Kicked.
                    close = (c.CloseReason == "server shut down" ? DisconnectCause.ServerShutdown : DisconnectCause.Kicked, c.CloseReason);
                    _conn = null;
                }
            }
            if (_pendingClose is { } pc && !_closedRaised)
            {
                _closedRaised = true;
                close = pc;
                _pendingClose = null;
            }
        }
        // Called outside the lock so a handler cannot hold up other threads, and in this order
        // even when all three fall in one Poll.
        if (raiseConnected) handler.OnTransportConnected();
        foreach (var d in _scratch) handler.OnTransportData(d);
        if (close is { } cl) handler.OnTransportDisconnected(cl.Item1, cl.Item2);
    }

    public void Disconnect()
    {
        lock (_net.Gate)
        {
            _connecting = false;
            if (_conn is { } c) c.ClosedByClient = true;
            _conn = null;
            // Keeps Poll from reporting a disconnect the client asked for itself.
            _closedRaised = true;
        }
    }

    public void Dispose() => Disconnect();
}
