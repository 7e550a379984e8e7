namespace Skarnvold.Net;

/// <summary>Events of a client connection, raised from <see cref="IClientTransport.Poll"/>.</summary>
public interface IClientTransportHandler
{
    void OnTransportConnected();
    void OnTransportData(ReadOnlySpan<byte> data);
    void OnTransportDisconnected(DisconnectCause cause, string reason);
}

/// <summary>One client's connection to a server.</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting; the outcome arrives through <see cref="Poll"/>.</summary>
    void Connect(string address, byte[] payload);
    void Send(ReadOnlySpan<byte> data, Delivery delivery);
    /// <summary>Pushes queued packets out now instead of at the next library tick.</summary>
    void Flush();
    void Poll(IClientTransportHandler handler);
    void Disconnect();
    /// <summary>The transport's own round-trip estimate in milliseconds (0 when unknown).</summary>
    int RoundTripMs { get; }
}

public enum ConnectDecision
{
    Accept,
    /// <summary>Refuse with a reason the client can log.</summary>
    Reject,
    /// <summary>Send nothing back at all.</summary>
    Ignore,
}

/// <summary>Events of a listening server, raised from <see cref="IServerTransport.Poll"/>.</summary>
public interface IServerTransportHandler
{
    ConnectDecision OnConnectRequest(ReadOnlySpan<byte> payload, string remote, out string rejectReason, out object? state);
    void OnClientConnected(int connection, string remote, object? state);
    void OnClientData(int connection, ReadOnlySpan<byte> data);
    void OnClientDisconnected(int connection);
}

public interface IServerTransport : IDisposable
{
    /// <summary>Where clients reach it ("127.0.0.1:5055", "mem:room").</summary>
    string Address { get; }
    /// <summary>Starts listening; events go to the handler, from <see cref="Poll"/> or, for transports
    /// that raise them on their own thread, at any time (the handler serialises them).</summary>
    void Start(IServerTransportHandler handler);
    void Poll();
    void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery);
    void Flush();
    void Disconnect(int connection, string reason);

    /// <summary>
    /// Sleeps until a packet waits for <see cref="Poll"/> or the timeout passes; true when one waits.
    /// Transports that cannot tell just sleep.
    /// </summary>
    bool WaitForData(TimeSpan timeout) => Sleep(timeout);

    internal static bool Sleep(TimeSpan timeout)
    {
        if (timeout > TimeSpan.Zero) Thread.Sleep(timeout);
        return false;
    }
}
