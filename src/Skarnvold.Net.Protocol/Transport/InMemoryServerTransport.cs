/*
 * Plays the server end of connections inside one process, with no socket. Request queues a
 * client's connect payload; Poll asks the handler about each queued request, then hands it the
 * packets now due on each connection and reports clients that have left. Send queues a packet
 * towards the client. The request list, connection table and queues are used under the network's
 * Gate, while the handler is called outside it. Until Start sets a handler, Poll does nothing.
 */
namespace Skarnvold.Net;

public sealed class InMemoryServerTransport : IServerTransport
{
    private readonly InMemoryNetwork _net;
    private readonly Dictionary<int, InMemoryConnection> _conns = new();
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

    internal void Request(InMemoryClientTransport client, byte[] payload)
    {
        lock (_net.Gate) _requests.Add((client, payload));
    }

    public void Poll()
    {
        var handler = _handler;
        if (handler is null) return;
        List<(InMemoryClientTransport Client, byte[] Payload)> requests;
        // Copied and emptied under one lock, so a request that arrives while the handler decides
        // waits for the next Poll.
        lock (_net.Gate)
        {
            requests = _requests.ToList();
            _requests.Clear();
        }
        foreach (var (client, payload) in requests)
        {
            var decision = handler.OnConnectRequest(payload, client.Name, out var reason, out var state);
            if (decision == ConnectDecision.Ignore) continue;
            if (decision == ConnectDecision.Reject)
            {
                client.Rejected(reason);
                continue;
            }
            InMemoryConnection conn;
            // Ids count up from 1. The entry is stored before the handler hears of the client, so
            // a Send from inside OnClientConnected finds it.
            lock (_net.Gate)
            {
                conn = new InMemoryConnection { Id = ++_nextId, Client = client };
                _conns[conn.Id] = conn;
            }
            client.Accepted(conn);
            handler.OnClientConnected(conn.Id, client.Name, state);
        }

        List<InMemoryConnection> conns;
        lock (_net.Gate) conns = _conns.Values.ToList();
        double now = _net.Now;
        foreach (var c in conns)
        {
            _scratch.Clear();
            bool closed;
            lock (_net.Gate)
            {
                c.ToServer.DrainDue(now, _scratch);
                // A leaving client's packets go first: with two queued and one due, Count is still
                // 1 after the drain, so the connection stays for a later Poll.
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
        // The span is only valid during this call, but the packet waits in the queue until its
        // delivery time.
        var copy = data.ToArray();
        lock (_net.Gate)
        {
            if (!_conns.TryGetValue(connection, out var c) || c.ClosedByServer) return;
            double at = _net.DeliveryTime(copy, delivery, out bool drop);
            if (!drop) c.ToClient.Push(at, copy, delivery);
        }
    }

    public void Flush() { }

    public void Disconnect(int connection, string reason)
    {
        lock (_net.Gate)
        {
            // Later polls no longer see a removed connection; the flag and reason are left on the
            // object the client holds.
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
                c.CloseReason = "server shut down";
            }
            _conns.Clear();
        }
        _net.Unlisten(this);
    }
}
