namespace Skarnvold.Net;

// Components implement the interfaces they need; every method has an empty default.
// The client finds implementers among the world's active components (and any registered
// with AddCallbackTarget) and calls them on the main thread.

public interface IConnectionCallbacks
{
    void OnConnected() { }
    void OnDisconnected(DisconnectCause cause, string reason) { }
}

public interface ILobbyCallbacks
{
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
}

public interface IMatchmakingCallbacks
{
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(short code, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(short code, string message) { }
    void OnLeftRoom() { }
}

public interface IInRoomCallbacks
{
    void OnPlayerEnteredRoom(NetPlayer player) { }
    void OnPlayerLeftRoom(NetPlayer player) { }
    void OnMasterClientSwitched(NetPlayer newMaster) { }
    void OnRoomPropertiesUpdate(PropertyTable changed) { }
    void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed) { }
}
