/*
 * Names the client's progress from connecting through lobby and room to disconnected.
 */
namespace Skarnvold.Net;

public enum ClientState
{
    PeerCreated,
    ConnectingToServer,
    ConnectedToServer,
    JoiningLobby,
    JoinedLobby,
    Joining,
    Joined,
    Leaving,
    Disconnecting,
    Disconnected,
}
