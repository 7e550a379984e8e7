namespace Skarnvold.Net;

/// <summary>Who a remote call reaches.</summary>
public enum CallTarget : byte
{
    /// <summary>Every client; the sender's own copy runs at once.</summary>
    All = 0,
    /// <summary>Every client but the sender.</summary>
    Others = 1,
    /// <summary>Like All, and replayed to every client that joins later, in sending order.</summary>
    AllBuffered = 2,
    /// <summary>Every client including the sender, through the server, so all see one order.</summary>
    AllViaServer = 3,
    /// <summary>Like AllViaServer, and replayed to later joiners.</summary>
    AllBufferedViaServer = 4,
    /// <summary>One player (used by calls addressed to a <see cref="NetPlayer"/>).</summary>
    Player = 5,
}

public static class CallTargets
{
    public static bool IsBuffered(this CallTarget t) => t is CallTarget.AllBuffered or CallTarget.AllBufferedViaServer;
    public static bool IsViaServer(this CallTarget t) => t is CallTarget.AllViaServer or CallTarget.AllBufferedViaServer;
    public static bool RunsLocallyAtOnce(this CallTarget t) => t is CallTarget.All or CallTarget.AllBuffered;
}
