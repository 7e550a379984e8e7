// Wire format of the room service (protocol version 2).
//
// Connect request payload (LiteNetLib connect data, or the in-memory equivalent):
//   string key ("skarnvold-room/1"), u16 protocol version, string game version,
//   string user id (stable per client, used for rejoin), optionally string region (the region
//   lobby wanted on a server that hosts every region's; absent: the server's own region).
// A wrong key gets no reply at all; a version mismatch is rejected with a string reason.
//
// Every message starts with one byte: its MessageType. Strings are u16 byte length + UTF-8.
// Values (properties, call arguments, stream items) are one tag byte + payload:
//   0 null | 1 string | 2 int32 | 3 byte | 4 float | 5 double | 6 bool | 7 Vector2 (2 f32)
//   8 Vector3 (3 f32) | 9 Quaternion (4 f32) | 10 player (int32 actor number)
// A table is u16 count + (string key, value) pairs. A value list is u8 count + values.
//
// Client -> server                            reliable-ordered unless noted
//   1  JoinLobby
//   2  LeaveLobby
//   3  CreateRoom     string name, string nickname, u8 maxPlayers, bool open, bool visible,
//                     bool cleanupOnLeave, i32 playerTtlMs, string[] lobbyKeys (u8 count),
//                     table roomProps (may hold "Password"), table playerProps
//   4  JoinRoom       string name, string nickname, string password, bool rejoin, table playerProps
//   5  LeaveRoom
//   6  SetRoomProps   table props (null value deletes a key)
//   7  SetPlayerProps i32 actor, table props
//   8  SetRoomFlags   u8 mask (1 open, 2 visible), bool open, bool visible
//   9  SetMaster      i32 actor
//   10 Instantiate    i32 viewId, bool roomOwned, string path, Vector3 pos, Quaternion rot,
//                     u8 group, values data
//   11 Destroy        i32 viewId
//   12 Call           i32 viewId, u8 target, i32 targetActor, string method, values args
//   13 Stream         i32 viewId, u16 sequence, values items          (unreliable, sequenced)
//   14 Ping           f64 clientTime                                  (unreliable)
//   15 Confirm        i32 token (echoes the Welcome's: the client receives what it is sent)
//
// Server -> client
//   64 Welcome        string region, u16 protocol version, f64 serverTime, i32 token
//   65 LobbyJoined
//   66 RoomList       u16 count, per room: string name, u8 players, u8 maxPlayers, bool open,
//                     bool hasPassword, table lobbyProps
//   67 JoinedRoom     bool created, string name, i32 localActor, i32 masterActor, u8 maxPlayers,
//                     bool open, bool visible, string[] lobbyKeys, table roomProps,
//                     u16 count, per player: i32 actor, string nickname, bool inactive, table props
//   68 OpFailed       u8 operation (3 create, 4 join), i16 code, string message
//   69 LeftRoom
//   70 PlayerJoined   i32 actor, string nickname, bool rejoined, table props
//   71 PlayerLeft     i32 actor, bool inactive
//   72 MasterChanged  i32 actor
//   73 RoomProps      i32 sender, table changed
//   74 RoomFlags      bool open, bool visible
//   75 PlayerProps    i32 actor, table changed
//   76 Instantiate    i32 viewId, i32 owner (0 = room), i32 creator, string path, Vector3 pos,
//                     Quaternion rot, u8 group, values data
//   77 Destroy        i32 viewId
//   78 Call           i32 viewId, i32 sender, f64 serverTime, string method, values args
//   79 Stream         i32 viewId, i32 sender, u16 sequence, values items (unreliable, sequenced)
//   80 Pong           f64 clientTime, f64 serverTime                   (unreliable)
//   81 Refused        u8 about (the client message type), string reason
//   82 PropsRestore   bool room, i32 actor, table current   (after a refused write: the
//                     server's values of the written keys, null for absent ones, to the writer)
//
// View ids: scene views 1..499 (fixed in the scene), room-owned views 500..999 (allocated by
// the master client), a player's views actor * 1000 + 1 .. actor * 1000 + 999.

namespace Skarnvold.Net;

public enum MessageType : byte
{
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    LeaveRoom = 5,
    SetRoomProps = 6,
    SetPlayerProps = 7,
    SetRoomFlags = 8,
    SetMaster = 9,
    Instantiate = 10,
    Destroy = 11,
    Call = 12,
    Stream = 13,
    Ping = 14,
    Confirm = 15,

    Welcome = 64,
    LobbyJoined = 65,
    RoomList = 66,
    JoinedRoom = 67,
    OpFailed = 68,
    LeftRoom = 69,
    PlayerJoined = 70,
    PlayerLeft = 71,
    MasterChanged = 72,
    RoomProps = 73,
    RoomFlags = 74,
    PlayerProps = 75,
    InstantiateEvent = 76,
    DestroyEvent = 77,
    CallEvent = 78,
    StreamEvent = 79,
    Pong = 80,
    Refused = 81,
    PropsRestore = 82,
}

/// <summary>How a message travels.</summary>
public enum Delivery : byte
{
    ReliableOrdered,
    /// <summary>Unreliable; the receiver drops packets older than the last it applied.</summary>
    Sequenced,
}

public static class ProtocolInfo
{
    public const ushort Version = 2;
    public const string ConnectKey = "skarnvold-room/1";

    /// <summary>The service's region code names and numbers; a server hosts a lobby for each.</summary>
    public static readonly IReadOnlyList<(string Name, int Code)> Regions = [("eu", 0), ("us", 1), ("asia", 2), ("jp", 3), ("au", 5), ("ru", 11)];

    public static bool IsRegion(string name) => Regions.Any(r => r.Name.Equals(name, StringComparison.OrdinalIgnoreCase));

    public const int SceneViewMax = 499;
    public const int RoomViewMin = 500;
    public const int RoomViewMax = 999;
    public const int ViewsPerActor = 1000;

    public static bool IsSceneViewId(int id) => id >= 1 && id <= SceneViewMax;
    public static bool IsRoomViewId(int id) => id >= RoomViewMin && id <= RoomViewMax;
    public static int ActorOfViewId(int id) => id / ViewsPerActor;

    /// <summary>Error codes of a refused create or join.</summary>
    public const short ErrorRoomNotFound = 32758;
    public const short ErrorRoomFull = 32765;
    public const short ErrorRoomClosed = 32764;
    public const short ErrorRoomExists = 32766;
    public const short ErrorWrongPassword = 32700;
    public const short ErrorInvalidRequest = 32701;
    public const short ErrorServerFull = 32702;
    public const short ErrorNotInactive = 32703;
    public const short ErrorTooManyAttempts = 32704;
}

/// <summary>A packet that does not follow the wire format.</summary>
public sealed class ProtocolException(string message) : Exception(message);
