using System.Diagnostics;

namespace Skarnvold.Net;

/// <summary>
/// A network inside one process: servers listen on names, clients connect to them. Packets can be
/// delayed (one-way, <see cref="Delay"/>), and a test can reorder or drop sequenced packets with
/// <see cref="Tamper"/>. Thread-safe, so a server thread and client threads may share it.
/// </summary>
public sealed class InMemoryNetwork
{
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

    /// <summary>Seconds of the clock that delays and connect timeouts follow; null for the wall clock.</summary>
    public Func<double>? Clock { get; set; }

    internal double Now => Clock?.Invoke() ?? _clock.Elapsed.TotalSeconds;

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
    private readonly List<(double At, long Seq, byte[] Data, Delivery D)> _queue = new();
    private long _seq;
    private double _lastReliableAt;

    public void Push(double at, byte[] data, Delivery d)
    {
        // Reliable-ordered packets never overtake each other.
        if (d == Delivery.ReliableOrdered)
        {
            if (at < _lastReliableAt) at = _lastReliableAt;
            _lastReliableAt = at;
        }
        var item = (at, _seq++, data, d);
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

    public int Count => _queue.Count;
}

internal sealed class InMemoryConnection
{
    public int Id;
    public InMemoryClientTransport Client = null!;
    public readonly InMemoryPipe ToServer = new();
    public readonly InMemoryPipe ToClient = new();
    public bool ClosedByClient, ClosedByServer;
    public string CloseReason = "";
}

