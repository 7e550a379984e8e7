/*
 * Carries packets between client and server transports in one process, on a shared clock. A
 * client's Connect queues a request at the server; the server's Poll puts it to its handler and,
 * if accepted, creates the InMemoryConnection that both ends then hold. Send stamps a packet with
 * its due time and pushes it into the pipe for that direction, and the other end's Poll drains
 * what is due. Shared state is guarded by the network's Gate, while transport handlers are called
 * outside it. Nothing arrives unless the receiving side polls.
 */
using System.Diagnostics;

namespace Skarnvold.Net;

/// <summary>
/// A network inside one process: servers listen on names, clients connect to them. Packets can be
/// delayed (one-way, <see cref="Delay"/>), and a test can reorder or drop sequenced packets with
/// <see cref="Tamper"/>. Thread-safe, so a server thread and client threads may share it.
/// </summary>
public sealed class InMemoryNetwork
{
    /// <summary>
    /// One lock for the server table, the connections, their pipes and the clients' state, so an
    /// end never sees a half-made change by the other.
    /// </summary>
    internal readonly object Gate = new();
    private readonly Dictionary<string, InMemoryServerTransport> _servers = new(StringComparer.Ordinal);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _nextServer;

    /// <summary>One-way delay of every packet.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>How long a client waits for an unanswered connect request.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Sees each sequenced packet before it is queued; returns the extra delay to add, or null to
    /// drop it. Reliable packets are never tampered with.
    /// </summary>
    public Func<byte[], TimeSpan?>? Tamper { get; set; }

    /// <summary>
    /// Seconds since the network was created; due times and connect deadlines are all measured on
    /// this clock.
    /// </summary>
    internal double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>
    /// Reserves the name at once, but clients find the server only after Start has set Running.
    /// Without a name it gets the next number, such as mem:server1; a name in use throws.
    /// </summary>
    public InMemoryServerTransport Listen(string? name = null)
    {
        lock (Gate)
        {
            name ??= "mem:server" + (++_nextServer);
            if (_servers.ContainsKey(name)) throw new InvalidOperationException($"{name} is already listening");
            var s = new InMemoryServerTransport(this, name);
            _servers[name] = s;
            return s;
        }
    }

    public InMemoryClientTransport CreateClient() => new(this);

    internal InMemoryServerTransport? Find(string address)
    {
        lock (Gate) return _servers.TryGetValue(address, out var s) && s.Running ? s : null;
    }

    internal void Unlisten(InMemoryServerTransport s)
    {
        lock (Gate) _servers.Remove(s.Address);
    }

    /// <summary>
    /// Gives the time a packet falls due: at Now 10 with a Delay of 50 ms and 20 ms extra from
    /// Tamper, 10.07. Both Send methods call it holding Gate, so Tamper runs under the lock. When
    /// drop is set, the time is not used.
    /// </summary>
    internal double DeliveryTime(byte[] data, Delivery d, out bool drop)
    {
        drop = false;
        double at = Now + Delay.TotalSeconds;
        if (d == Delivery.Sequenced && Tamper is { } t)
        {
            var extra = t(data);
            if (extra is null) drop = true;
            else at += extra.Value.TotalSeconds;
        }
        return at;
    }
}

/// <summary>One direction of a connection: packets ordered by delivery time (stable).</summary>
internal sealed class InMemoryPipe
{
    /// <summary>
    /// Kept sorted by At, earliest first, which lets DrainDue stop at the first packet that is not
    /// due.
    /// </summary>
    private readonly List<(double At, long Seq, byte[] Data, Delivery D)> _queue = new();
    private long _seq;
    private double _lastReliableAt;

    public void Push(double at, byte[] data, Delivery d)
    {
        // Reliable-ordered packets never overtake each other.
        if (d == Delivery.ReliableOrdered)
        {
            // If Delay shrinks between sends, a later packet could fall due first. With the last
            // reliable packet due at 5.0, one computed for 4.8 is moved to 5.0 and queued behind
            // it.
            if (at < _lastReliableAt) at = _lastReliableAt;
            _lastReliableAt = at;
        }
        var item = (at, _seq++, data, d);
        // Searches from the back and stops at the first packet due no later, so equal times keep
        // their sending order: into 1, 3, 3 a new 3 goes last and a 2 goes second.
        int i = _queue.Count;
        while (i > 0 && _queue[i - 1].At > at) i--;
        _queue.Insert(i, item);
    }

    public void DrainDue(double now, List<byte[]> into)
    {
        int n = 0;
        while (n < _queue.Count && _queue[n].At <= now) into.Add(_queue[n++].Data);
        if (n > 0) _queue.RemoveRange(0, n);
    }

    /// <summary>
    /// Includes packets not yet due; both Poll methods wait for zero before they report a close.
    /// </summary>
    public int Count => _queue.Count;
}

/// <summary>
/// Shared by both ends. Each end sets its own closed flag under Gate, and the other notices it in
/// its next Poll.
/// </summary>
internal sealed class InMemoryConnection
{
    public int Id;
    public InMemoryClientTransport Client = null!;
    public readonly InMemoryPipe ToServer = new();
    public readonly InMemoryPipe ToClient = new();
    public bool ClosedByClient, ClosedByServer;
    public string CloseReason = "";
}

public sealed class InMemoryServerTransport : IServerTransport
{
    private readonly InMemoryNetwork _net;
    private readonly Dictionary<int, InMemoryConnection> _conns = new();
    /// <summary>
    /// Connect requests wait here for the next Poll; Delay does not apply to them.
    /// </summary>
    private readonly List<(InMemoryClientTransport Client, byte[] Payload)> _requests = new();
    private int _nextId;
    private readonly List<byte[]> _scratch = new();

    internal InMemoryServerTransport(InMemoryNetwork net, string address)
    {
        _net = net;
        Address = address;
    }

    public string Address { get; }
    internal bool Running { get; private set; }

    private IServerTransportHandler _handler = null!;

    public void Start(IServerTransportHandler handler)
    {
        _handler = handler;
        lock (_net.Gate) Running = true;
    }

    /// <summary>
    /// Runs on the client's thread, so it only queues; the handler sees the request on the thread
    /// that polls the server.
    /// </summary>
    internal void Request(InMemoryClientTransport client, byte[] payload)
    {
        lock (_net.Gate) _requests.Add((client, payload));
    }

    /// <summary>
    /// Answers waiting requests first, then delivers data, so a client accepted in this call is
    /// already part of the second step. Does nothing before Start.
    /// </summary>
    public void Poll()
    {
        var handler = _handler;
        if (handler is null) return;
        List<(InMemoryClientTransport Client, byte[] Payload)> requests;
        lock (_net.Gate)
        {
            // Copied so that the handler can run without Gate held, while new requests may still
            // be queued.
            requests = _requests.ToList();
            _requests.Clear();
        }
        foreach (var (client, payload) in requests)
        {
            var decision = handler.OnConnectRequest(payload, client.Name, out var reason, out var state);
            // The client is told nothing and gives up by itself once ConnectTimeout has passed.
            if (decision == ConnectDecision.Ignore) continue;
            if (decision == ConnectDecision.Reject)
            {
                client.Rejected(reason);
                continue;
            }
            InMemoryConnection conn;
            lock (_net.Gate)
            {
                conn = new InMemoryConnection { Id = ++_nextId, Client = client };
                // Registered before OnClientConnected, so the handler can already send to the new
                // id from there.
                _conns[conn.Id] = conn;
            }
            client.Accepted(conn);
            handler.OnClientConnected(conn.Id, client.Name, state);
        }

        List<InMemoryConnection> conns;
        // A snapshot, because the handler may disconnect clients while the loop runs.
        lock (_net.Gate) conns = _conns.Values.ToList();
        double now = _net.Now;
        foreach (var c in conns)
        {
            _scratch.Clear();
            bool closed;
            lock (_net.Gate)
            {
                c.ToServer.DrainDue(now, _scratch);
                // The close waits for packets still under way: with a Delay of 100 ms, a message
                // sent just before hanging up arrives before OnClientDisconnected.
                closed = c.ClosedByClient && c.ToServer.Count == 0;
            }
            foreach (var d in _scratch) handler.OnClientData(c.Id, d);
            if (closed)
            {
                lock (_net.Gate) _conns.Remove(c.Id);
                handler.OnClientDisconnected(c.Id);
            }
        }
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        // The span belongs to the caller and the packet may wait in the queue, so it needs its own
        // array.
        var copy = data.ToArray();
        lock (_net.Gate)
        {
            if (!_conns.TryGetValue(connection, out var c) || c.ClosedByServer) return;
            double at = _net.DeliveryTime(copy, delivery, out bool drop);
            if (!drop) c.ToClient.Push(at, copy, delivery);
        }
    }

    public void Flush() { }

    /// <summary>
    /// Poll no longer sees the removed connection, so OnClientDisconnected is not raised for it.
    /// Packets already queued for the client still reach it before the close does; those queued for
    /// the server are not read any more.
    /// </summary>
    public void Disconnect(int connection, string reason)
    {
        lock (_net.Gate)
        {
            if (!_conns.Remove(connection, out var c)) return;
            c.ClosedByServer = true;
            c.CloseReason = reason;
        }
    }

    public void Dispose()
    {
        lock (_net.Gate)
        {
            Running = false;
            foreach (var c in _conns.Values)
            {
                c.ClosedByServer = true;
                // The client's Poll compares this exact text to report ServerShutdown instead of
                // Kicked, so change both together.
                c.CloseReason = "server shut down";
            }
            _conns.Clear();
        }
        _net.Unlisten(this);
    }
}

public sealed class InMemoryClientTransport : IClientTransport
{
    private static int _names;
    private readonly InMemoryNetwork _net;
    private InMemoryConnection? _conn;
    /// <summary>
    /// _connecting lasts from Connect until an answer, the timeout or Disconnect; the other two
    /// ensure that the connected and closed events are raised at most once per Connect.
    /// </summary>
    private bool _connecting, _connectedRaised, _closedRaised;
    private double _connectDeadline;
    /// <summary>
    /// A failed connect is kept here until the next Poll, so the handler hears of it only from
    /// there.
    /// </summary>
    private (DisconnectCause Cause, string Reason)? _pendingClose;
    private readonly List<byte[]> _scratch = new();

    internal InMemoryClientTransport(InMemoryNetwork net)
    {
        _net = net;
        Name = "mem-client-" + Interlocked.Increment(ref _names);
    }

    public string Name { get; }
    /// <summary>
    /// Counts Delay both ways, so 50 ms gives 100; extra delay from Tamper is not included.
    /// </summary>
    public int RoundTripMs => (int)(_net.Delay.TotalMilliseconds * 2);

    /// <summary>
    /// Resets what an earlier connection left, so the transport can connect again. An address
    /// nobody serves does not throw; Poll reports it.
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
            // An answer that comes after the timeout or after Disconnect is ignored.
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
        var copy = data.ToArray();
        lock (_net.Gate)
        {
            var c = _conn;
            // Before acceptance and after a close by either end, packets are silently dropped.
            if (c is null || c.ClosedByClient || c.ClosedByServer) return;
            double at = _net.DeliveryTime(copy, delivery, out bool drop);
            if (!drop) c.ToServer.Push(at, copy, delivery);
        }
    }

    public void Flush() { }

    /// <summary>
    /// Decides under Gate what happened, then raises it without the lock: connected first, then
    /// data, then the close. Accepted, served and closed between two polls, a client still gets all
    /// three in that order.
    /// </summary>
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
                // Reported only when nothing is left in the pipe, so the server's last messages
                // come before the close.
                if (c.ClosedByServer && c.ToClient.Count == 0 && !_closedRaised)
                {
                    _closedRaised = true;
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
            // Marks the close as already raised, so a client that hangs up gets no
            // OnTransportDisconnected for it.
            _closedRaised = true;
        }
    }

    public void Dispose() => Disconnect();
}
