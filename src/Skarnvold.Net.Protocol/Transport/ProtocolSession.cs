using System.Diagnostics;

namespace Skarnvold.Net;

/// <summary>
/// One connection spoken in bare protocol messages, without the game's client: what the server's
/// probe and tools use, and what tests use to act as a hand-written (or hostile) client.
/// </summary>
public sealed class ProtocolSession : IClientTransportHandler, IDisposable
{
    private readonly IClientTransport _transport;
    private readonly List<Message> _inbox = new();

    public ProtocolSession(IClientTransport transport) => _transport = transport;

    /// <summary>A session over UDP, or over the in-memory network when one is given.</summary>
    public static ProtocolSession Create(InMemoryNetwork? memory = null, UdpSettings? udp = null)
        => new(memory is not null ? memory.CreateClient() : new UdpClientTransport(udp));

    /// <summary>Answers the server's welcome with its token, as the game's client does; off to act as a client that never does.</summary>
    public bool AutoConfirm { get; set; } = true;

    public bool Connected { get; private set; }
    public (DisconnectCause Cause, string Reason)? Closed { get; private set; }
    /// <summary>Packets that did not decode (a fault of the server's, or of the wire).</summary>
    public int Undecodable { get; private set; }
    public IClientTransport Transport => _transport;
    public int RoundTripMs => _transport.RoundTripMs;

    /// <summary>Messages received and not yet taken.</summary>
    public IReadOnlyList<Message> Inbox => _inbox;

    public void Connect(string address, string gameVersion, string userId = "")
        => _transport.Connect(address, new ConnectPayload(ProtocolInfo.ConnectKey, ProtocolInfo.Version, gameVersion, userId).ToBytes());

    public void Connect(string address, ConnectPayload payload) => _transport.Connect(address, payload.ToBytes());

    public void Send(Message m)
    {
        _transport.Send(m.ToBytes(), m.Delivery);
        _transport.Flush();
    }

    /// <summary>Sends bytes as they are (malformed on purpose, say).</summary>
    public void SendRaw(ReadOnlySpan<byte> data, Delivery delivery = Delivery.ReliableOrdered)
    {
        _transport.Send(data, delivery);
        _transport.Flush();
    }

    public void Poll() => _transport.Poll(this);

    /// <summary>
    /// Polls until a message of the type that matches arrives (taken out of the inbox) or the
    /// time runs out (null), calling <paramref name="pump"/> between polls when given.
    /// </summary>
    public T? WaitFor<T>(double seconds, Func<T, bool>? match = null, Action? pump = null) where T : Message
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            Poll();
            int i = _inbox.FindIndex(m => m is T t && (match is null || match(t)));
            if (i >= 0)
            {
                var found = (T)_inbox[i];
                _inbox.RemoveAt(i);
                return found;
            }
            if (Closed is not null || sw.Elapsed.TotalSeconds > seconds) return null;
            if (pump is not null) pump();
            else Thread.Sleep(1);
        }
    }

    /// <summary>Polls until the condition holds or the time runs out.</summary>
    public bool WaitUntil(Func<bool> condition, double seconds, Action? pump = null)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Poll();
            if (pump is not null) pump();
            else Thread.Sleep(1);
        }
        return true;
    }

    public void ClearInbox() => _inbox.Clear();

    void IClientTransportHandler.OnTransportConnected() => Connected = true;

    void IClientTransportHandler.OnTransportData(ReadOnlySpan<byte> data)
    {
        Message m;
        try { m = Message.Read(data); }
        catch (ProtocolException) { Undecodable++; return; }
        if (m is WelcomeMsg w && AutoConfirm) Send(new ConfirmMsg(w.Token));
        _inbox.Add(m);
    }

    void IClientTransportHandler.OnTransportDisconnected(DisconnectCause cause, string reason)
    {
        Connected = false;
        Closed = (cause, reason);
    }

    public void Dispose()
    {
        _transport.Disconnect();
        _transport.Dispose();
    }
}
