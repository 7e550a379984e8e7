/*
 * Names the phases of a connection alone, without lobby or room steps.
 */
namespace Skarnvold.Net;

public enum ConnectionState
{
    Disconnected,
    Connecting,
    InitialisingApplication,
    Connected,
    Disconnecting,
}
