/*
 * Turns the traffic between client and server into typed records and back, one record per packet.
 * WriteTo puts a type byte and lets the record's WriteBody add its fields; Read takes that byte,
 * picks the matching switch arm and rebuilds the record. Fields travel without names or tags, so
 * the two directions agree only by order and width, and a change to a body needs the same change
 * where it is read. Requests of the client come first, then the server's messages, several of
 * which repeat a request with a sender or owner added.
 */
using System.Numerics;
using LiteNetLib.Utils;

namespace Skarnvold.Net;

/// <summary>One message of the wire format (see the table in Protocol.cs).</summary>
public abstract record Message
{
    /// <summary>
    /// Read's switch must have an arm that builds this same record for the value given here;
    /// otherwise the message can be written but comes back as another record or as an unknown type.
    /// </summary>
    public abstract MessageType Type { get; }
    /// <summary>
    /// Ask the message for this rather than assuming the default: streams and pings, with their
    /// server counterparts, override it.
    /// </summary>
    public virtual Delivery Delivery => Delivery.ReliableOrdered;

    /// <summary>Writes the type byte and the body.</summary>
    public void WriteTo(NetDataWriter w)
    {
        // The type goes first because Read must know it before it can tell how the remaining bytes
        // are laid out.
        w.Put((byte)Type);
        WriteBody(w);
    }

    /// <summary>
    /// Writes the fields in constructor order, without the type byte. The reading side takes them
    /// in that order too, since C# evaluates constructor arguments from left to right.
    /// </summary>
    protected abstract void WriteBody(NetDataWriter w);

    public byte[] ToBytes()
    {
        // A new writer per call leaves the caller with an array of its own, cut to the bytes
        // written. To reuse a writer, call WriteTo directly.
        var w = new NetDataWriter();
        WriteTo(w);
        return w.CopyData();
    }

    /// <summary>Reads one whole message (trailing bytes are a fault); with <paramref name="known"/>, the texts of remote calls that arrive again are not decoded afresh.</summary>
    public static Message Read(NetDataReader r, WireStrings? known = null)
    {
        // Casting a byte to an enum does not fail for an undefined number; such a value falls
        // through to the last arm of the switch, which throws.
        var type = (MessageType)r.ReadByte();
        // Only the CallEvent arm passes the string table on, for the method name and the
        // arguments. The table is filled while reading, so one instance must not serve two threads
        // at once.
        Message m = type switch
        {
            MessageType.JoinLobby => new JoinLobbyMsg(),
            MessageType.LeaveLobby => new LeaveLobbyMsg(),
            MessageType.CreateRoom => CreateRoomMsg.ReadBody(r),
            MessageType.JoinRoom => JoinRoomMsg.ReadBody(r),
            MessageType.LeaveRoom => new LeaveRoomMsg(),
            MessageType.SetRoomProps => new SetRoomPropsMsg(r.ReadTable()),
            MessageType.SetPlayerProps => new SetPlayerPropsMsg(r.ReadInt(), r.ReadTable()),
            MessageType.SetRoomFlags => new SetRoomFlagsMsg(r.ReadByte(), r.ReadBool(), r.ReadBool()),
            MessageType.SetMaster => new SetMasterMsg(r.ReadInt()),
            MessageType.Instantiate => new InstantiateMsg(r.ReadInt(), r.ReadBool(), r.ReadString(), r.ReadVector3(), r.ReadQuaternion(), r.ReadByte(), r.ReadValues()),
            MessageType.Destroy => new DestroyMsg(r.ReadInt()),
            MessageType.Call => new CallMsg(r.ReadInt(), (CallTarget)r.ReadByte(), r.ReadInt(), r.ReadString(), r.ReadValues()),
            MessageType.Stream => new StreamMsg(r.ReadInt(), r.ReadUShort(), r.ReadValues()),
            MessageType.Ping => new PingMsg(r.ReadDouble()),
            MessageType.Confirm => new ConfirmMsg(r.ReadInt()),
            MessageType.Welcome => new WelcomeMsg(r.ReadString(), r.ReadUShort(), r.ReadDouble(), r.ReadInt()),
            MessageType.LobbyJoined => new LobbyJoinedMsg(),
            MessageType.RoomList => RoomListMsg.ReadBody(r),
            MessageType.JoinedRoom => JoinedRoomMsg.ReadBody(r),
            MessageType.OpFailed => new OpFailedMsg((MessageType)r.ReadByte(), r.ReadShort(), r.ReadString()),
            MessageType.LeftRoom => new LeftRoomMsg(),
            MessageType.PlayerJoined => new PlayerJoinedMsg(r.ReadInt(), r.ReadString(), r.ReadBool(), r.ReadTable()),
            MessageType.PlayerLeft => new PlayerLeftMsg(r.ReadInt(), r.ReadBool()),
            MessageType.MasterChanged => new MasterChangedMsg(r.ReadInt()),
            MessageType.RoomProps => new RoomPropsMsg(r.ReadInt(), r.ReadTable()),
            MessageType.RoomFlags => new RoomFlagsMsg(r.ReadBool(), r.ReadBool()),
            MessageType.PlayerProps => new PlayerPropsMsg(r.ReadInt(), r.ReadTable()),
            MessageType.InstantiateEvent => new InstantiateEventMsg(r.ReadInt(), r.ReadInt(), r.ReadInt(), r.ReadString(), r.ReadVector3(), r.ReadQuaternion(), r.ReadByte(), r.ReadValues()),
            MessageType.DestroyEvent => new DestroyEventMsg(r.ReadInt()),
            MessageType.CallEvent => new CallEventMsg(r.ReadInt(), r.ReadInt(), r.ReadDouble(), r.ReadString(known), r.ReadValues(known)),
            MessageType.StreamEvent => new StreamEventMsg(r.ReadInt(), r.ReadInt(), r.ReadUShort(), r.ReadValues()),
            MessageType.Pong => new PongMsg(r.ReadDouble(), r.ReadDouble()),
            MessageType.Refused => new RefusedMsg((MessageType)r.ReadByte(), r.ReadString()),
            MessageType.PropsRestore => new PropsRestoreMsg(r.ReadBool(), r.ReadInt(), r.ReadTable()),
            _ => throw new ProtocolException($"unknown message type {(byte)type}"),
        };
        // Catches a body whose layout differs from the one read here, for example a peer that
        // appends a field. It also means a reader must hold exactly one message, so messages
        // cannot be packed one after another.
        if (r.AvailableBytes != 0) throw new ProtocolException($"{r.AvailableBytes} bytes after a {type} message");
        return m;
    }

    public static Message Read(ReadOnlySpan<byte> data)
    {
        // The reader works on an array, so the span is copied first. This overload passes no
        // string table and decodes each text afresh.
        var r = new NetDataReader(data.ToArray());
        return Read(r);
    }
}

// --- client to server ---

public sealed record JoinLobbyMsg : Message
{
    public override MessageType Type => MessageType.JoinLobby;
    /// <summary>
    /// With no body the packet is the type byte alone; Read takes nothing more, and one extra byte
    /// makes it throw.
    /// </summary>
    protected override void WriteBody(NetDataWriter w) { }
}

public sealed record LeaveLobbyMsg : Message
{
    public override MessageType Type => MessageType.LeaveLobby;
    protected override void WriteBody(NetDataWriter w) { }
}

/// <summary>
/// Record equality compares the array and the property tables by reference, so a message read back
/// from its own bytes does not equal the one written.
/// </summary>
public sealed record CreateRoomMsg(string Name, string Nickname, byte MaxPlayers, bool Open, bool Visible, bool CleanupOnLeave,
    int PlayerTtlMs, string[] LobbyKeys, PropertyTable RoomProps, PropertyTable PlayerProps) : Message
{
    public override MessageType Type => MessageType.CreateRoom;
    protected override void WriteBody(NetDataWriter w)
    {
        // The overload of Put follows the field's type: a byte or bool takes one byte, an int
        // four. Changing a type in the constructor therefore changes the wire format without a
        // compile error here.
        w.PutString(Name); w.PutString(Nickname); w.Put(MaxPlayers); w.Put(Open); w.Put(Visible); w.Put(CleanupOnLeave);
        w.Put(PlayerTtlMs); w.PutStrings(LobbyKeys); w.PutTable(RoomProps); w.PutTable(PlayerProps);
    }
    /// <summary>
    /// The argument order is the wire order. The two strings and the three bools stand side by
    /// side, so swapping two of them still compiles and only mixes up the values.
    /// </summary>
    internal static CreateRoomMsg ReadBody(NetDataReader r) => new(r.ReadString(), r.ReadString(), r.ReadByte(), r.ReadBool(), r.ReadBool(),
        r.ReadBool(), r.ReadInt(), r.ReadStrings(), r.ReadTable(), r.ReadTable());
}

public sealed record JoinRoomMsg(string Name, string Nickname, string Password, bool Rejoin, PropertyTable PlayerProps) : Message
{
    public override MessageType Type => MessageType.JoinRoom;
    protected override void WriteBody(NetDataWriter w)
    {
        w.PutString(Name); w.PutString(Nickname); w.PutString(Password); w.Put(Rejoin); w.PutTable(PlayerProps);
    }
    /// <summary>
    /// Differs from CreateRoomMsg after the nickname: a third string, the password, comes before
    /// the flag. An empty password still has to be written, or the flag would be read as part of a
    /// text.
    /// </summary>
    internal static JoinRoomMsg ReadBody(NetDataReader r) => new(r.ReadString(), r.ReadString(), r.ReadString(), r.ReadBool(), r.ReadTable());
}

public sealed record LeaveRoomMsg : Message
{
    public override MessageType Type => MessageType.LeaveRoom;
    protected override void WriteBody(NetDataWriter w) { }
}

public sealed record SetRoomPropsMsg(PropertyTable Props) : Message
{
    public override MessageType Type => MessageType.SetRoomProps;
    protected override void WriteBody(NetDataWriter w) => w.PutTable(Props);
}

public sealed record SetPlayerPropsMsg(int Actor, PropertyTable Props) : Message
{
    public override MessageType Type => MessageType.SetPlayerProps;
    protected override void WriteBody(NetDataWriter w) { w.Put(Actor); w.PutTable(Props); }
}

public sealed record SetRoomFlagsMsg(byte Mask, bool Open, bool Visible) : Message
{
    /// <summary>
    /// Separate bits for Mask, so 3 names both flags. The body carries both bools whatever the mask
    /// says, which keeps its length fixed.
    /// </summary>
    public const byte OpenBit = 1, VisibleBit = 2;
    public override MessageType Type => MessageType.SetRoomFlags;
    protected override void WriteBody(NetDataWriter w) { w.Put(Mask); w.Put(Open); w.Put(Visible); }
}

public sealed record SetMasterMsg(int Actor) : Message
{
    public override MessageType Type => MessageType.SetMaster;
    protected override void WriteBody(NetDataWriter w) => w.Put(Actor);
}

public sealed record InstantiateMsg(int ViewId, bool RoomOwned, string Path, Vector3 Position, Quaternion Rotation, byte Group, object?[] Data) : Message
{
    public override MessageType Type => MessageType.Instantiate;
    protected override void WriteBody(NetDataWriter w)
    {
        w.Put(ViewId); w.Put(RoomOwned); w.PutString(Path); w.PutVector3(Position); w.PutQuaternion(Rotation); w.Put(Group); w.PutValues(Data);
    }
}

public sealed record DestroyMsg(int ViewId) : Message
{
    public override MessageType Type => MessageType.Destroy;
    /// <summary>
    /// DestroyMsg(7) makes five bytes: one for the type and four for the id. Read takes both and
    /// finds nothing left over.
    /// </summary>
    protected override void WriteBody(NetDataWriter w) => w.Put(ViewId);
}

public sealed record CallMsg(int ViewId, CallTarget Target, int TargetActor, string Method, object?[] Args) : Message
{
    public override MessageType Type => MessageType.Call;
    protected override void WriteBody(NetDataWriter w)
    {
        // Target travels as its number, so the values of CallTarget are part of the wire format.
        // TargetActor is written for every target, not just for Player, so the layout stays the
        // same.
        w.Put(ViewId); w.Put((byte)Target); w.Put(TargetActor); w.PutString(Method); w.PutValues(Args);
    }
}

public sealed record StreamMsg(int ViewId, ushort Sequence, object?[] Items) : Message
{
    public override MessageType Type => MessageType.Stream;
    /// <summary>
    /// Replaces the ReliableOrdered default; StreamEventMsg does the same, so both legs of a stream
    /// ask for one kind of delivery.
    /// </summary>
    public override Delivery Delivery => Delivery.Sequenced;
    protected override void WriteBody(NetDataWriter w) { w.Put(ViewId); w.Put(Sequence); w.PutValues(Items); }
}

public sealed record PingMsg(double ClientTime) : Message
{
    public override MessageType Type => MessageType.Ping;
    public override Delivery Delivery => Delivery.Sequenced;
    protected override void WriteBody(NetDataWriter w) => w.Put(ClientTime);
}

/// <summary>Echoes the Welcome's token: proof that the client receives what the server sends.</summary>
public sealed record ConfirmMsg(int Token) : Message
{
    public override MessageType Type => MessageType.Confirm;
    protected override void WriteBody(NetDataWriter w) => w.Put(Token);
}

// --- server to client ---

public sealed record WelcomeMsg(string Region, ushort ProtocolVersion, double ServerTime, int Token) : Message
{
    public override MessageType Type => MessageType.Welcome;
    /// <summary>
    /// ConfirmMsg sends Token back as an int, so the two must keep the same type.
    /// </summary>
    protected override void WriteBody(NetDataWriter w) { w.PutString(Region); w.Put(ProtocolVersion); w.Put(ServerTime); w.Put(Token); }
}

public sealed record LobbyJoinedMsg : Message
{
    public override MessageType Type => MessageType.LobbyJoined;
    protected override void WriteBody(NetDataWriter w) { }
}

/// <summary>A room as the lobby lists it.</summary>
public sealed record RoomListEntry(string Name, byte PlayerCount, byte MaxPlayers, bool IsOpen, bool HasPassword, PropertyTable Properties);

public sealed record RoomListMsg(RoomListEntry[] Rooms) : Message
{
    public override MessageType Type => MessageType.RoomList;
    protected override void WriteBody(NetDataWriter w)
    {
        // The count comes before the entries because nothing marks where the list ends. It has 16
        // bits, so a list may hold up to 65535 rooms.
        w.Put((ushort)Rooms.Length);
        foreach (var e in Rooms)
        {
            w.PutString(e.Name); w.Put(e.PlayerCount); w.Put(e.MaxPlayers); w.Put(e.IsOpen); w.Put(e.HasPassword); w.PutTable(e.Properties);
        }
    }
    internal static RoomListMsg ReadBody(NetDataReader r)
    {
        // Widened to int, so the product in the check below cannot overflow: 65535 times 8 is
        // 524280.
        int n = r.ReadUShort();
        // Each entry takes at least 8 bytes; a count larger than the packet can hold is a lie.
        if (n * 8 > r.AvailableBytes) throw new ProtocolException($"room list claims {n} rooms in {r.AvailableBytes} bytes");
        // Allocated only after the check, so the array's size is bounded by the bytes that really
        // arrived. A count of zero gives an empty array.
        var a = new RoomListEntry[n];
        for (int i = 0; i < n; i++) a[i] = new RoomListEntry(r.ReadString(), r.ReadByte(), r.ReadByte(), r.ReadBool(), r.ReadBool(), r.ReadTable());
        return new RoomListMsg(a);
    }
}

/// <summary>
/// Part of JoinedRoomMsg rather than a message: it has no type byte, and its fields are written and
/// read by the loops there.
/// </summary>
public sealed record PlayerEntry(int Actor, string Nickname, bool Inactive, PropertyTable Properties);

public sealed record JoinedRoomMsg(bool Created, string Name, int LocalActor, int MasterActor, byte MaxPlayers, bool Open, bool Visible,
    string[] LobbyKeys, PropertyTable RoomProps, PlayerEntry[] Players) : Message
{
    public override MessageType Type => MessageType.JoinedRoom;
    protected override void WriteBody(NetDataWriter w)
    {
        w.Put(Created); w.PutString(Name); w.Put(LocalActor); w.Put(MasterActor); w.Put(MaxPlayers); w.Put(Open); w.Put(Visible);
        w.PutStrings(LobbyKeys); w.PutTable(RoomProps);
        w.Put((ushort)Players.Length);
        foreach (var p in Players) { w.Put(p.Actor); w.PutString(p.Nickname); w.Put(p.Inactive); w.PutTable(p.Properties); }
    }
    internal static JoinedRoomMsg ReadBody(NetDataReader r)
    {
        // Read into locals because the player count must be checked in the middle of the body. The
        // order of these statements is the wire order, so keep it in step with WriteBody.
        bool created = r.ReadBool();
        string name = r.ReadString();
        int local = r.ReadInt(), master = r.ReadInt();
        byte max = r.ReadByte();
        bool open = r.ReadBool(), visible = r.ReadBool();
        var keys = r.ReadStrings();
        var props = r.ReadTable();
        int n = r.ReadUShort();
        // The actor takes four bytes and the flag one, which leaves four for the shortest nickname
        // and table, the same four the room list reckons with. By now only the players remain
        // unread: a claim of 3 needs at least 27 bytes, so with 20 left it throws.
        if (n * 9 > r.AvailableBytes) throw new ProtocolException($"player list claims {n} players in {r.AvailableBytes} bytes");
        var players = new PlayerEntry[n];
        for (int i = 0; i < n; i++) players[i] = new PlayerEntry(r.ReadInt(), r.ReadString(), r.ReadBool(), r.ReadTable());
        return new JoinedRoomMsg(created, name, local, master, max, open, visible, keys, props, players);
    }
}

public sealed record OpFailedMsg(MessageType Operation, short Code, string Text) : Message
{
    public override MessageType Type => MessageType.OpFailed;
    /// <summary>
    /// Operation is written as the type byte of another message, so a renumbered MessageType
    /// changes this body as well as the first byte of packets.
    /// </summary>
    protected override void WriteBody(NetDataWriter w) { w.Put((byte)Operation); w.Put(Code); w.PutString(Text); }
}

public sealed record LeftRoomMsg : Message
{
    public override MessageType Type => MessageType.LeftRoom;
    protected override void WriteBody(NetDataWriter w) { }
}

public sealed record PlayerJoinedMsg(int Actor, string Nickname, bool Rejoined, PropertyTable Props) : Message
{
    public override MessageType Type => MessageType.PlayerJoined;
    protected override void WriteBody(NetDataWriter w) { w.Put(Actor); w.PutString(Nickname); w.Put(Rejoined); w.PutTable(Props); }
}

public sealed record PlayerLeftMsg(int Actor, bool Inactive) : Message
{
    public override MessageType Type => MessageType.PlayerLeft;
    protected override void WriteBody(NetDataWriter w) { w.Put(Actor); w.Put(Inactive); }
}

public sealed record MasterChangedMsg(int Actor) : Message
{
    public override MessageType Type => MessageType.MasterChanged;
    protected override void WriteBody(NetDataWriter w) => w.Put(Actor);
}

public sealed record RoomPropsMsg(int Sender, PropertyTable Changed) : Message
{
    public override MessageType Type => MessageType.RoomProps;
    /// <summary>
    /// Unlike SetRoomPropsMsg, which holds the table alone, this puts the sender's number in front,
    /// so the request's bytes cannot be passed on unchanged.
    /// </summary>
    protected override void WriteBody(NetDataWriter w) { w.Put(Sender); w.PutTable(Changed); }
}

public sealed record RoomFlagsMsg(bool Open, bool Visible) : Message
{
    public override MessageType Type => MessageType.RoomFlags;
    protected override void WriteBody(NetDataWriter w) { w.Put(Open); w.Put(Visible); }
}

public sealed record PlayerPropsMsg(int Actor, PropertyTable Changed) : Message
{
    public override MessageType Type => MessageType.PlayerProps;
    protected override void WriteBody(NetDataWriter w) { w.Put(Actor); w.PutTable(Changed); }
}

public sealed record InstantiateEventMsg(int ViewId, int Owner, int Creator, string Path, Vector3 Position, Quaternion Rotation, byte Group, object?[] Data) : Message
{
    public override MessageType Type => MessageType.InstantiateEvent;
    protected override void WriteBody(NetDataWriter w)
    {
        // Owner and Creator take the place of the request's RoomOwned flag. Three ints now stand
        // in a row, and a swap among them would go unnoticed by the compiler.
        w.Put(ViewId); w.Put(Owner); w.Put(Creator); w.PutString(Path); w.PutVector3(Position); w.PutQuaternion(Rotation); w.Put(Group); w.PutValues(Data);
    }
}

public sealed record DestroyEventMsg(int ViewId) : Message
{
    public override MessageType Type => MessageType.DestroyEvent;
    protected override void WriteBody(NetDataWriter w) => w.Put(ViewId);
}

public sealed record CallEventMsg(int ViewId, int Sender, double ServerTime, string Method, object?[] Args) : Message
{
    public override MessageType Type => MessageType.CallEvent;
    /// <summary>
    /// Carries the sender and server time where CallMsg has its target and target actor, so a
    /// receiver does not learn from it whom the call was addressed to.
    /// </summary>
    protected override void WriteBody(NetDataWriter w) { w.Put(ViewId); w.Put(Sender); w.Put(ServerTime); w.PutString(Method); w.PutValues(Args); }
}

public sealed record StreamEventMsg(int ViewId, int Sender, ushort Sequence, object?[] Items) : Message
{
    public override MessageType Type => MessageType.StreamEvent;
    public override Delivery Delivery => Delivery.Sequenced;
    /// <summary>
    /// Sender sits between the id and the sequence number, which makes the body four bytes longer
    /// than that of StreamMsg.
    /// </summary>
    protected override void WriteBody(NetDataWriter w) { w.Put(ViewId); w.Put(Sender); w.Put(Sequence); w.PutValues(Items); }
}

public sealed record PongMsg(double ClientTime, double ServerTime) : Message
{
    public override MessageType Type => MessageType.Pong;
    public override Delivery Delivery => Delivery.Sequenced;
    /// <summary>
    /// ClientTime goes first, as in PingMsg. Both are doubles, so reversing them here or in Read
    /// would compile and exchange the two clocks.
    /// </summary>
    protected override void WriteBody(NetDataWriter w) { w.Put(ClientTime); w.Put(ServerTime); }
}

public sealed record RefusedMsg(MessageType About, string Reason) : Message
{
    public override MessageType Type => MessageType.Refused;
    protected override void WriteBody(NetDataWriter w) { w.Put((byte)About); w.PutString(Reason); }
}

public sealed record PropsRestoreMsg(bool Room, int Actor, PropertyTable Current) : Message
{
    public override MessageType Type => MessageType.PropsRestore;
    /// <summary>
    /// One layout serves room and player tables alike: Actor is written even when Room is true, so
    /// the reader need not branch on the flag.
    /// </summary>
    protected override void WriteBody(NetDataWriter w) { w.Put(Room); w.Put(Actor); w.PutTable(Current); }
}
