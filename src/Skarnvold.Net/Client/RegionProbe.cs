using System.Diagnostics;

namespace Skarnvold.Net;

/// <summary>
/// Measures the round trip to the server of a region the client is not connected to: a connection
/// of its own, one clock ping after the welcome, then it hangs up. Polled by the client each frame.
/// </summary>
internal sealed class RegionProbe : IClientTransportHandler, IDisposable
{
    /// <summary>Longest a probe waits for its answer, in seconds.</summary>
    public const double TimeoutSeconds = 5;

    private readonly IClientTransport _transport;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _pinged;

    public RegionProbe(IClientTransport transport, IReadOnlyList<string> regions, string address, ConnectPayload payload)
    {
        _transport = transport;
        Regions = regions;
        Address = address;
        _transport.Connect(address, payload.ToBytes());
    }

    /// <summary>The regions served at <see cref="Address"/>.</summary>
    public IReadOnlyList<string> Regions { get; }
    public string Address { get; }
    /// <summary>The measured round trip in milliseconds, once the pong came back.</summary>
    public int? RoundTripMs { get; private set; }
    /// <summary>Why no round trip was measured (refused, unreachable, no answer); null while none is known.</summary>
    public string? Failure { get; private set; }
    public bool Done => RoundTripMs is not null || Failure is not null;

    public void Poll()
    {
        if (Done) return;
        _transport.Poll(this);
        if (!Done && _clock.Elapsed.TotalSeconds > TimeoutSeconds) Failure = "no answer";
        _transport.Flush();
    }

    void IClientTransportHandler.OnTransportConnected() { }

    void IClientTransportHandler.OnTransportData(ReadOnlySpan<byte> data)
    {
        Message m;
        try { m = Message.Read(data); }
        catch (ProtocolException e)
        {
            Failure = "malformed answer: " + e.Message;
            return;
        }
        if (m is WelcomeMsg && !_pinged)
        {
            _pinged = true;
            var ping = new PingMsg(_clock.Elapsed.TotalSeconds);
            _transport.Send(ping.ToBytes(), ping.Delivery);
        }
        else if (m is PongMsg pong && _pinged)
        {
            double rtt = _clock.Elapsed.TotalSeconds - pong.ClientTime;
            if (rtt >= 0 && rtt < 30) RoundTripMs = (int)Math.Round(rtt * 1000);
            else Failure = "a pong from another time";
        }
    }

    void IClientTransportHandler.OnTransportDisconnected(DisconnectCause cause, string reason)
    {
        if (!Done) Failure = $"{cause}: {reason}";
    }

    public void Dispose()
    {
        try { _transport.Disconnect(); }
        finally { _transport.Dispose(); }
    }
}
