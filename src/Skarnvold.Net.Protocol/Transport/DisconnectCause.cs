namespace Skarnvold.Net;

/// <summary>Why the client was disconnected.</summary>
public enum DisconnectCause
{
    None,
    ClientRequest,
    ServerUnreachable,
    Timeout,
    ServerShutdown,
    Rejected,
    VersionMismatch,
    Kicked,
    ProtocolError,
}
