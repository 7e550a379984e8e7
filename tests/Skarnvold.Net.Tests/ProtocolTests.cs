/*
 * Tests the wire format: each message must survive writing and reading, and damaged or lying input
 * must be refused with a ProtocolException. Samples supplies one message per type and feeds the
 * round-trip and truncation tests by type name, while Values supplies one value of each kind for
 * the tests below them. Those compare pairs of code paths that must agree: the full reader with
 * the in-place check, boxed values with NetValue, and strings read fresh with strings from
 * WireStrings. AssertSame, Accepts, Written and Agrees do the comparing.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using LiteNetLib.Utils;
using Skarnvold.Net;

namespace Skarnvold.Net.Tests;

public class ProtocolTests
{
    /// <summary>
    /// Holds each kind of value that the tests put in a table, plus a null, since a null entry has
    /// to survive the trip as the order to remove a key.
    /// </summary>
    private static PropertyTable Props() => new() { ["MapName"] = "Royale", ["RoundKills"] = 25, ["MaxZombies"] = (byte)4, ["F"] = 1.5f, ["D"] = 2.5, ["B"] = true, ["Gone"] = null };
    /// <summary>
    /// Beyond the kinds used in tables, call and stream arguments may be vectors, quaternions and
    /// player references.
    /// </summary>
    private static readonly object?[] Values = [null, "txt", -7, (byte)255, 0.25f, 1e300, false, new Vector2(1, 2), new Vector3(1, 2, 3), new Quaternion(0, 0, 0.6f, 0.8f), new ActorRef(3)];

    /// <summary>One example of every message type.</summary>
    public static IEnumerable<Message> Samples()
    {
        // Each type may be yielded only once, because the tests below pick their sample with
        // Single. A new message type needs a line here.
        yield return new JoinLobbyMsg();
        yield return new LeaveLobbyMsg();
        yield return new CreateRoomMsg("Arena: TDM", "nick [3]", 8, true, false, true, 30000, ["MapName", "GameMode"], Props(), new PropertyTable { ["TeamName"] = "Spectators" });
        yield return new JoinRoomMsg("Arena: TDM", "nick", "pw", true, Props());
        yield return new LeaveRoomMsg();
        yield return new SetRoomPropsMsg(Props());
        yield return new SetPlayerPropsMsg(2, Props());
        yield return new SetRoomFlagsMsg(3, false, true);
        yield return new SetMasterMsg(4);
        yield return new InstantiateMsg(2001, false, "Characters/Team1/Swat", new Vector3(1, 2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), 0, Values);
        yield return new DestroyMsg(2001);
        yield return new CallMsg(2001, CallTarget.AllBufferedViaServer, 0, "DoDamage", Values);
        yield return new StreamMsg(2001, 65535, Values);
        yield return new PingMsg(12.5);
        yield return new ConfirmMsg(-123456789);
        yield return new WelcomeMsg("eu", 2, 99.75, 987654321);
        yield return new LobbyJoinedMsg();
        yield return new RoomListMsg([new RoomListEntry("A", 1, 8, true, true, Props()), new RoomListEntry("B", 0, 2, false, false, new PropertyTable())]);
        yield return new JoinedRoomMsg(true, "A", 2, 1, 8, true, true, ["MapName"], Props(), [new PlayerEntry(1, "x", false, Props()), new PlayerEntry(2, "", true, new PropertyTable())]);
        yield return new OpFailedMsg(MessageType.JoinRoom, ProtocolInfo.ErrorWrongPassword, "wrong password");
        yield return new LeftRoomMsg();
        yield return new PlayerJoinedMsg(3, "late", true, Props());
        yield return new PlayerLeftMsg(3, true);
        yield return new MasterChangedMsg(2);
        yield return new RoomPropsMsg(2, Props());
        yield return new RoomFlagsMsg(false, true);
        yield return new PlayerPropsMsg(2, Props());
        yield return new InstantiateEventMsg(501, 0, 1, "WaveAI/Normal/Walker", Vector3.One, Quaternion.Identity, 0, []);
        yield return new DestroyEventMsg(501);
        yield return new CallEventMsg(501, 1, 3.5, "AiSpawned", Values);
        yield return new StreamEventMsg(501, 1, 7, Values);
        yield return new PongMsg(1.25, 2.5);
        yield return new RefusedMsg(MessageType.SetMaster, "not the master");
        yield return new PropsRestoreMsg(true, 2, Props());
    }

    /// <summary>
    /// The cases are passed as names and looked up again in each test, so a sample added above is
    /// tested without further changes.
    /// </summary>
    public static TheoryData<string> SampleNames() => new(Samples().Select(m => m.Type.ToString()));

    /// <summary>
    /// Both sides are sorted and compared as whole sequences, so a type without a sample fails, and
    /// so does one with two.
    /// </summary>
    [Fact]
    public void EveryMessageTypeHasASample() =>
        Assert.Equal(Enum.GetValues<MessageType>().Order(), Samples().Select(m => m.Type).Order());

    [Theory, MemberData(nameof(SampleNames))]
    public void EveryMessageRoundTripsUnchanged(string type)
    {
        var m = Samples().Single(s => s.Type.ToString() == type);
        var bytes = m.ToBytes();
        var back = Message.Read(bytes);
        Assert.Equal(m.GetType(), back.GetType());
        AssertSame(m, back, type);
        // Writing the copy again catches what AssertSame lets through, such as table entries in
        // another order, since it compares keys sorted.
        Assert.Equal(bytes, back.ToBytes());
    }

    [Theory, MemberData(nameof(SampleNames))]
    public void EveryTruncationAndTrailingByteIsAProtocolError(string type)
    {
        var bytes = Samples().Single(s => s.Type.ToString() == type).ToBytes();
        // Starts at length 0, so an empty packet must be refused in the same way as one that lacks
        // only its last byte.
        for (int n = 0; n < bytes.Length; n++)
            Assert.Throws<ProtocolException>(() => Message.Read(bytes.AsSpan(0, n)));
        Assert.Throws<ProtocolException>(() => Message.Read([.. bytes, 0]));
    }

    [Fact]
    public void LengthsThatLieAreRefusedBeforeAnythingIsAllocated()
    {
        var w = new NetDataWriter();
        // Announces 65,535 rooms and then ends, so a reader that trusted the count would reserve
        // space for entries that are not there.
        w.Put((byte)MessageType.RoomList);
        w.Put(ushort.MaxValue);
        Assert.Throws<ProtocolException>(() => Message.Read(w.CopyData()));
        w.Reset();
        w.Put((byte)MessageType.SetRoomProps);
        // One entry above the limit is the smallest count that must be refused.
        w.Put((ushort)(Wire.MaxTableEntries + 1));
        Assert.Throws<ProtocolException>(() => Message.Read(w.CopyData()));
        // The limit holds for the writer too. Each x is one byte in UTF-8, so this string is
        // exactly one byte too long.
        Assert.Throws<ProtocolException>(() => new SetRoomPropsMsg(new PropertyTable { ["k"] = new string('x', Wire.MaxStringBytes + 1) }).ToBytes());
        // Unlike Message.Read, a bad connect payload gives null and no exception.
        Assert.Null(ConnectPayload.TryRead([1, 2, 3]));
        Assert.Equal(new ConnectPayload("k", 1, "V2.0", "u"), ConnectPayload.TryRead(new ConnectPayload("k", 1, "V2.0", "u").ToBytes()));
        Assert.Equal(new ConnectPayload("k", 1, "2.0", "u", "asia"), ConnectPayload.TryRead(new ConnectPayload("k", 1, "2.0", "u", "asia").ToBytes()));
        // A payload that ends after the user id names no region (the server's own).
        var w2 = new NetDataWriter();
        // Written by hand because ToBytes is not known to leave the region out. The reader must
        // accept the shorter form and give an empty region.
        w2.PutString("k"); w2.Put((ushort)1); w2.PutString("2.0"); w2.PutString("u");
        Assert.Equal("", ConnectPayload.TryRead(w2.CopyData())!.Region);
    }

    [Fact]
    public void TheServersInPlaceCheckAcceptsExactlyWhatTheFullReaderAccepts()
    {
        var w = new NetDataWriter();
        w.PutValues(Values);
        var clean = w.CopyData();
        // The fixed seed makes each run try the same cases, so a case number from a failure can be
        // reproduced.
        var rng = new Random(7);
        int accepted = 0;
        for (int i = 0; i < 20_000; i++)
        {
            var m = (byte[])clean.Clone();
            // Every fourth case is cut to between 0 and one less than the full length. The others
            // get one or two flipped bits, and two flips may hit the same bit and cancel out,
            // leaving a valid input.
            if (i % 4 == 0) m = m[..rng.Next(m.Length)];
            else for (int f = rng.Next(1, 3); f > 0; f--) m[rng.Next(m.Length)] ^= (byte)(1 << rng.Next(8));
            bool full = Accepts(m, r => r.ReadValues());
            bool inPlace = Accepts(m, r => r.SkipValues(int.MaxValue, out _));
            Assert.True(full == inPlace, $"case {i}: full reader {full}, in-place check {inPlace} for {Convert.ToHexString(m)}");
            if (full) accepted++;
        }
        // At least one input must be accepted and one refused; otherwise the two readers could
        // agree by giving the same answer to everything.
        Assert.InRange(accepted, 1, 19_999);
    }

    /// <summary>
    /// Accepting means reading without a ProtocolException and using up all bytes. Any other
    /// exception is not caught, so a reader that fails in an unplanned way fails the test.
    /// </summary>
    private static bool Accepts(byte[] data, Action<NetDataReader> read)
    {
        var r = new NetDataReader(data);
        try { read(r); return r.AvailableBytes == 0; }
        catch (ProtocolException) { return false; }
    }

    private static void AssertSame(object? a, object? b, string path)
    {
        // Records compare array members by reference, so Equals would reject a correct copy. This
        // walks down to strings and value types instead, comparing tables by key, lists by
        // position and other objects by their public properties.
        switch (a)
        {
            case null: Assert.Null(b); return;
            case string or ValueType: Assert.Equal(a, b); return;
            case PropertyTable t:
                var u = Assert.IsType<PropertyTable>(b);
                Assert.Equal(t.Keys.Order(), u.Keys.Order());
                foreach (var k in t.Keys) AssertSame(t[k], u[k], $"{path}.{k}");
                return;
            case IList list:
                var other = Assert.IsAssignableFrom<IList>(b);
                Assert.Equal(list.Count, other.Count);
                for (int i = 0; i < list.Count; i++) AssertSame(list[i], other[i], $"{path}[{i}]");
                return;
            default:
                Assert.Equal(a.GetType(), b!.GetType());
                // Indexers are left out because they cannot be read without an argument.
                foreach (var p in a.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.GetIndexParameters().Length == 0 && p.Name != "EqualityContract"))
                    AssertSame(p.GetValue(a), p.GetValue(b), $"{path}.{p.Name}");
                return;
        }
    }

    /// <summary>
    /// A minimal player for the values below; only its number can travel.
    /// </summary>
    private sealed record Actor(int ActorNumber) : INetActor;

    private static byte[] Written(Action<NetDataWriter> write)
    {
        var w = new NetDataWriter();
        write(w);
        return w.CopyData();
    }

    /// <summary>
    /// TryGet must succeed exactly when the boxed value is a T, with no conversion: for (byte)255,
    /// byte succeeds and int fails. For null even object must fail, because null is not an instance
    /// of anything.
    /// </summary>
    private static bool Agrees<T>(NetValue v, object? boxed)
    {
        bool typed = v.TryGet(out T got);
        bool expected = boxed is T;
        return typed == expected && (!typed || Equals(got, boxed));
    }

    [Fact]
    public void UnboxedValuesTravelAndReadBackExactlyAsTheBoxedOnes()
    {
        var player = new Actor(9);
        // Adds the awkward values: a live player, empty and non-ASCII text, NaN, negative zero and
        // the smallest int. Negative zero equals zero, so a lost sign shows only in the byte
        // comparison.
        object?[] all = [.. Values, player, "", "päivää", float.NaN, -0f, int.MinValue];
        foreach (var v in all)
        {
            var nv = NetValue.From(v);
            var bytes = Written(w => w.PutValue(v));
            Assert.Equal(bytes, Written(w => w.PutValue(nv)));
            var expected = new NetDataReader(bytes).ReadValue();
            Assert.Equal(expected, new NetDataReader(bytes).ReadNetValue().ToObject());
            // A player keeps its object on the sending side; what is read is its number.
            Assert.Equal(v is INetActor ? v : expected, nv.ToObject());
            Assert.True(Agrees<Vector3>(nv, nv.ToObject()), $"Vector3 of {v}");
            Assert.True(Agrees<Quaternion>(nv, nv.ToObject()), $"Quaternion of {v}");
            Assert.True(Agrees<float>(nv, nv.ToObject()), $"float of {v}");
            Assert.True(Agrees<bool>(nv, nv.ToObject()), $"bool of {v}");
            Assert.True(Agrees<int>(nv, nv.ToObject()), $"int of {v}");
            Assert.True(Agrees<byte>(nv, nv.ToObject()), $"byte of {v}");
            Assert.True(Agrees<double>(nv, nv.ToObject()), $"double of {v}");
            Assert.True(Agrees<Vector2>(nv, nv.ToObject()), $"Vector2 of {v}");
            Assert.True(Agrees<string>(nv, nv.ToObject()), $"string of {v}");
            Assert.True(Agrees<object>(nv, nv.ToObject()), $"object of {v}");
            Assert.True(Agrees<ActorRef>(nv, nv.ToObject()), $"ActorRef of {v}");
        }
        // The same values again as one list, to cover the list forms of writing and reading,
        // including the one that fills a list given by the caller.
        var list = all.Select(NetValue.From).ToList();
        var listBytes = Written(w => w.PutValues(all));
        Assert.Equal(listBytes, Written(w => w.PutValues(list)));
        var back = new List<NetValue>();
        new NetDataReader(listBytes).ReadValues(back);
        Assert.Equal(new NetDataReader(listBytes).ReadValues(), back.Select(b => b.ToObject()));
        // A type the wire has no form for is refused on conversion, before anything is written.
        Assert.Throws<ArgumentException>(() => NetValue.From(new object()));
    }

    [Fact]
    public void KnownTextsComeBackAsTheSameStringsAndBadOnesAreStillRefused()
    {
        // One store is shared by all the reads, so each text may meet entries left by earlier
        // ones.
        var known = new WireStrings();
        // Enough texts that many share a slot of the table, long ones past what it keeps among them.
        var texts = Enumerable.Range(0, 3000).Select(i => i % 7 == 0 ? new string('x', 60 + i % 20) + i : $"anim{i}").ToList();
        // The first round fills the store, and the second meets texts that may have been kept or
        // displaced. Either way the text returned must be the one that was sent.
        for (int round = 0; round < 2; round++)
            foreach (var t in texts)
                Assert.Equal(t, new NetDataReader(Written(w => w.PutString(t))).ReadString(known));
        var bytes = Written(w => w.PutString("runFront"));
        // Same checks for the identical object, which shows the second read reused the first
        // string; equal texts alone would not.
        Assert.Same(new NetDataReader(bytes).ReadString(known), new NetDataReader(bytes).ReadString(known));
        byte[] bad = [2, 0, 0xC3, 0x28];
        // The bytes are not valid UTF-8, since 0x28 cannot follow 0xC3. Reading them twice shows
        // that a refused text is not stored and handed out the next time.
        for (int round = 0; round < 2; round++)
            Assert.Throws<ProtocolException>(() => new NetDataReader(bad).ReadString(known));
    }
}
