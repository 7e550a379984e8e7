/*
 * Turns strings, numbers, vectors, tagged values, tables and lists into LiteNetLib bytes and back,
 * as extension methods on the writer and reader. Larger shapes are built from smaller ones: a
 * table or list is a count followed by strings and values, a value is a tag followed by its
 * payload, and each fixed-size read goes through Need before it touches the reader. Values travel
 * by two parallel paths, boxed objects and NetValue, which share one byte layout, while SkipValues
 * walks the same layout without building anything. A change to a tag or payload therefore has to
 * be made in the writers, in ReadNetValue and in SkipValues together.
 */
using System.Numerics;
using System.Text;
using LiteNetLib.Utils;

namespace Skarnvold.Net;

/// <summary>Type tags of values on the wire.</summary>
public enum ValueTag : byte
{
    /// <summary>
    /// These numbers are the tag bytes themselves: the writers cast the member to a byte and the
    /// readers cast the byte back, so renumbering one changes the wire format.
    /// </summary>
    Null = 0,
    String = 1,
    Int = 2,
    Byte = 3,
    Float = 4,
    Double = 5,
    Bool = 6,
    Vector2 = 7,
    Vector3 = 8,
    Quaternion = 9,
    Player = 10,
}

/// <summary>A player named on the wire by actor number, before it is resolved against a room.</summary>
public readonly record struct ActorRef(int ActorNumber);

/// <summary>Something that travels as a player reference (the client's players).</summary>
public interface INetActor
{
    /// <summary>
    /// The only part of a player that is written; the receiving side gets it back as an ActorRef.
    /// </summary>
    int ActorNumber { get; }
}

/// <summary>
/// Bounded reading and writing of the wire's strings, values, tables and value lists. Every read
/// checks the remaining length first and throws <see cref="ProtocolException"/> on bad input.
/// </summary>
public static class Wire
{
    /// <summary>Longest string accepted on the wire, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 4096;
    /// <summary>
    /// ReadTable checks the count against this before it creates the table, so a packet claiming
    /// 65535 entries is refused at once.
    /// </summary>
    public const int MaxTableEntries = 256;
    /// <summary>
    /// Shared by value lists and string lists, on writing and on reading; it must stay at or below
    /// 255 because the count is a single byte.
    /// </summary>
    public const int MaxListItems = 64;

    /// <summary>
    /// No byte order mark, and invalid input throws instead of becoming a replacement character.
    /// The catch blocks for DecoderFallbackException below depend on that second setting.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false, true);

    /// <summary>
    /// Writes the UTF-8 byte count, then the bytes. The prefix counts bytes and not characters: "é"
    /// is one char but is written as length 2 followed by C3 A9.
    /// </summary>
    public static void PutString(this NetDataWriter w, string? s)
    {
        // Null and the empty string both become length 0, so the reader gets "" for either.
        s ??= "";
        int n = Utf8.GetByteCount(s);
        // Checked before anything is put, so a refused string leaves the writer as it was, and the
        // cast to ushort cannot overflow.
        if (n > MaxStringBytes) throw new ProtocolException($"string of {n} bytes is over the limit of {MaxStringBytes}");
        w.Put((ushort)n);
        if (n == 0) return;
        // Short strings are encoded on the stack to avoid an allocation; the 512-byte cap bounds
        // the stack used, and longer ones take a heap array.
        Span<byte> buf = n <= 512 ? stackalloc byte[n] : new byte[n];
        Utf8.GetBytes(s, buf);
        w.Put(buf);
    }

    /// <summary>Reads a string; with <paramref name="known"/>, a text seen before comes back as the same string.</summary>
    public static string ReadString(this NetDataReader r, WireStrings? known = null)
    {
        // The length is tested against the limit first and against the remaining bytes second, so
        // both checks are done before any text is decoded.
        int n = ReadUShort(r);
        if (n > MaxStringBytes) throw new ProtocolException($"string length {n} is over the limit of {MaxStringBytes}");
        Need(r, n);
        if (n == 0) return "";
        // The segment points into the packet's own buffer and moves the reader past the text, so
        // the bytes are decoded without an intermediate copy.
        var seg = r.GetBytesSegment(n);
        try { return known is null ? Utf8.GetString(seg.Array!, seg.Offset, seg.Count) : known.Get(seg.AsSpan(), Utf8); }
        catch (DecoderFallbackException) { throw new ProtocolException("string is not valid UTF-8"); }
    }

    /// <summary>A string read through <paramref name="texts"/>: one seen before comes back without a new allocation.</summary>
    public static string ReadString(this NetDataReader r, TextCache texts)
    {
        // Remembered so that the length prefix can be read a second time if the text turns out too
        // long for the cache.
        int at = r.Position;
        int n = ReadUShort(r);
        if (n > TextCache.MaxBytes)
        {
            // TextCache.Get throws above MaxBytes, so a longer text takes the uncached path. With
            // a length of 200, the reader goes back two bytes and the other overload reads the 200
            // again and applies the 4096 limit.
            r.SetPosition(at);
            return ReadString(r);
        }
        Need(r, n);
        if (n == 0) return "";
        var seg = r.GetBytesSegment(n);
        try { return texts.Get(seg.AsSpan()); }
        catch (DecoderFallbackException) { throw new ProtocolException("string is not valid UTF-8"); }
    }

    /// <summary>
    /// Lets TextCache decode with the same throwing encoding as the rest of the wire code. The
    /// target must be large enough: n bytes of UTF-8 never give more than n chars, so a buffer of
    /// MaxBytes chars is enough there.
    /// </summary>
    internal static int DecodeStrict(ReadOnlySpan<byte> utf8, Span<char> chars) => Utf8.GetChars(utf8, chars);

    public static byte ReadByte(this NetDataReader r) { Need(r, 1); return r.GetByte(); }
    /// <summary>
    /// Only 0 and 1 are accepted, which leaves one encoding for each bool; SkipValues applies the
    /// same rule.
    /// </summary>
    public static bool ReadBool(this NetDataReader r)
    {
        byte b = ReadByte(r);
        if (b > 1) throw new ProtocolException($"bool byte {b}");
        return b == 1;
    }
    public static ushort ReadUShort(this NetDataReader r) { Need(r, 2); return r.GetUShort(); }
    public static short ReadShort(this NetDataReader r) { Need(r, 2); return r.GetShort(); }
    public static int ReadInt(this NetDataReader r) { Need(r, 4); return r.GetInt(); }
    public static float ReadFloat(this NetDataReader r) { Need(r, 4); return r.GetFloat(); }
    public static double ReadDouble(this NetDataReader r) { Need(r, 8); return r.GetDouble(); }

    /// <summary>
    /// Components go out as given; finiteness is enforced on reading, and IsNonFinite lets a caller
    /// test a value beforehand.
    /// </summary>
    public static void PutVector3(this NetDataWriter w, Vector3 v) { w.Put(v.X); w.Put(v.Y); w.Put(v.Z); }
    // A position or rotation that is not finite places an object nowhere: malformed, like a bad tag.
    public static Vector3 ReadVector3(this NetDataReader r) => Finite(new Vector3(ReadFloat(r), ReadFloat(r), ReadFloat(r)));
    public static void PutQuaternion(this NetDataWriter w, Quaternion q) { w.Put(q.X); w.Put(q.Y); w.Put(q.Z); w.Put(q.W); }
    /// <summary>
    /// Arguments are evaluated left to right, so the four reads yield X, Y, Z, W in the order
    /// PutQuaternion wrote them.
    /// </summary>
    public static Quaternion ReadQuaternion(this NetDataReader r) => Finite(new Quaternion(ReadFloat(r), ReadFloat(r), ReadFloat(r), ReadFloat(r)));

    private static Vector2 Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : throw new ProtocolException($"vector {v} is not finite");
    private static Vector3 Finite(Vector3 v) => IsFinite(v) ? v : throw new ProtocolException($"vector {v} is not finite");
    private static Quaternion Finite(Quaternion q) => IsFinite(q) ? q : throw new ProtocolException($"rotation {q} is not finite");

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Whether a value would be refused as not finite (a vector or rotation with NaN or an infinity).</summary>
    public static bool IsNonFinite(object? v) => v switch
    {
        Vector2 v2 => !(float.IsFinite(v2.X) && float.IsFinite(v2.Y)),
        Vector3 v3 => !IsFinite(v3),
        Quaternion q => !IsFinite(q),
        _ => false,
    };

    /// <summary>Whether a value of this runtime type can travel.</summary>
    public static bool IsSupported(object? v) => v is null or string or int or byte or float or double or bool
        or Vector2 or Vector3 or Quaternion or ActorRef or INetActor;

    /// <summary>
    /// Picks the tag from the runtime type, with no numeric conversion: an int 5 is written as tag
    /// 2 and four bytes, while a long 5 is refused. The accepted types must stay in step with
    /// IsSupported.
    /// </summary>
    public static void PutValue(this NetDataWriter w, object? v)
    {
        switch (v)
        {
            case null: w.Put((byte)ValueTag.Null); break;
            case string s: w.Put((byte)ValueTag.String); w.PutString(s); break;
            case int i: w.Put((byte)ValueTag.Int); w.Put(i); break;
            case byte b: w.Put((byte)ValueTag.Byte); w.Put(b); break;
            case float f: w.Put((byte)ValueTag.Float); w.Put(f); break;
            case double d: w.Put((byte)ValueTag.Double); w.Put(d); break;
            case bool b: w.Put((byte)ValueTag.Bool); w.Put(b); break;
            case Vector2 v2: w.Put((byte)ValueTag.Vector2); w.Put(v2.X); w.Put(v2.Y); break;
            case Vector3 v3: w.Put((byte)ValueTag.Vector3); w.PutVector3(v3); break;
            case Quaternion q: w.Put((byte)ValueTag.Quaternion); w.PutQuaternion(q); break;
            // A resolved player and a bare reference produce the same bytes, so the reader cannot
            // tell which one was sent.
            case ActorRef a: w.Put((byte)ValueTag.Player); w.Put(a.ActorNumber); break;
            case INetActor p: w.Put((byte)ValueTag.Player); w.Put(p.ActorNumber); break;
            // The tag is put inside each case, so a refused value adds no bytes of its own;
            // entries of a list or table written before it do remain in the writer.
            default: throw new ArgumentException($"a value of type {v.GetType().Name} cannot travel over the room service");
        }
    }

    /// <summary>Reads a value; players come back as <see cref="ActorRef"/> for the receiver to resolve.</summary>
    public static object? ReadValue(this NetDataReader r, WireStrings? known = null) => ReadNetValue(r, known).ToObject();

    /// <summary>Reads a value without boxing it; players come back unresolved, by actor number.</summary>
    public static NetValue ReadNetValue(this NetDataReader r, WireStrings? known = null)
    {
        // The cast accepts any byte, even one without an enum member; such a tag reaches the
        // default arm below and is refused there.
        var tag = (ValueTag)ReadByte(r);
        return tag switch
        {
            ValueTag.Null => NetValue.Null,
            ValueTag.String => NetValue.Of(ReadString(r, known)),
            ValueTag.Int => NetValue.Of(ReadInt(r)),
            ValueTag.Byte => NetValue.Of(ReadByte(r)),
            ValueTag.Float => NetValue.Of(ReadFloat(r)),
            ValueTag.Double => NetValue.Of(ReadDouble(r)),
            ValueTag.Bool => NetValue.Of(ReadBool(r)),
            ValueTag.Vector2 => NetValue.Of(Finite(new Vector2(ReadFloat(r), ReadFloat(r)))),
            ValueTag.Vector3 => NetValue.Of(ReadVector3(r)),
            ValueTag.Quaternion => NetValue.Of(ReadQuaternion(r)),
            ValueTag.Player => NetValue.Of(new ActorRef(ReadInt(r))),
            _ => throw new ProtocolException($"unknown value tag {(byte)tag}"),
        };
    }

    /// <summary>Writes a value exactly as <see cref="PutValue(NetDataWriter, object?)"/> writes the same value boxed.</summary>
    public static void PutValue(this NetDataWriter w, in NetValue v)
    {
        // The tag alone is the whole encoding of null, which is why the switch has no case for it.
        // Since the tag already tells which type is held, the results of TryGet are not looked at.
        w.Put((byte)v.Tag);
        switch (v.Tag)
        {
            case ValueTag.String: w.PutString((string)v.ToObject()!); break;
            case ValueTag.Int: v.TryGet(out int i); w.Put(i); break;
            case ValueTag.Byte: v.TryGet(out byte b); w.Put(b); break;
            case ValueTag.Float: v.TryGet(out float f); w.Put(f); break;
            case ValueTag.Double: v.TryGet(out double d); w.Put(d); break;
            case ValueTag.Bool: v.TryGet(out bool bo); w.Put(bo); break;
            case ValueTag.Vector2: v.TryGet(out Vector2 v2); w.Put(v2.X); w.Put(v2.Y); break;
            case ValueTag.Vector3: v.TryGet(out Vector3 v3); w.PutVector3(v3); break;
            case ValueTag.Quaternion: v.TryGet(out Quaternion q); w.PutQuaternion(q); break;
            case ValueTag.Player: w.Put(v.ActorNumber); break;
        }
    }

    /// <summary>Writes a value list exactly as <see cref="PutValues(NetDataWriter, IReadOnlyList{object?}?)"/> writes it boxed.</summary>
    public static void PutValues(this NetDataWriter w, List<NetValue> values)
    {
        // Tested before the cast to a byte, which would otherwise wrap: 300 would be written as
        // 44.
        if (values.Count > MaxListItems) throw new ProtocolException($"{values.Count} values are over the limit of {MaxListItems}");
        w.Put((byte)values.Count);
        foreach (var v in values) w.PutValue(v);
    }

    /// <summary>Reads a value list into <paramref name="into"/> (cleared first) without boxing.</summary>
    public static void ReadValues(this NetDataReader r, List<NetValue> into, WireStrings? known = null)
    {
        // Lets the caller reuse one list across messages. If a later value is malformed, the
        // exception leaves the values read so far in the list.
        into.Clear();
        int n = ReadByte(r);
        if (n > MaxListItems) throw new ProtocolException($"{n} values are over the limit of {MaxListItems}");
        for (int i = 0; i < n; i++) into.Add(ReadNetValue(r, known));
    }

    /// <summary>
    /// Checks a value list in place without building it: tags, lengths, UTF-8 of texts.
    /// <paramref name="textTooLong"/> tells whether a text is longer than <paramref name="maxTextChars"/>.
    /// </summary>
    public static void SkipValues(this NetDataReader r, int maxTextChars, out bool textTooLong)
    {
        // An overlong text is only reported through this flag and the walk goes on, so the
        // remaining values are still checked and the reader ends just past the list.
        textTooLong = false;
        int n = ReadByte(r);
        if (n > MaxListItems) throw new ProtocolException($"{n} values are over the limit of {MaxListItems}");
        for (int i = 0; i < n; i++)
        {
            var tag = (ValueTag)ReadByte(r);
            // Payload size in bytes after the tag; -1 marks a string, whose size comes from its
            // own length prefix.
            int size = tag switch
            {
                ValueTag.Null => 0,
                ValueTag.Int or ValueTag.Float or ValueTag.Player => 4,
                ValueTag.Byte or ValueTag.Bool => 1,
                ValueTag.Double or ValueTag.Vector2 => 8,
                ValueTag.Vector3 => 12,
                ValueTag.Quaternion => 16,
                ValueTag.String => -1,
                _ => throw new ProtocolException($"unknown value tag {(byte)tag}"),
            };
            if (size >= 0)
            {
                // Must come before the lines below, which index the raw buffer directly and so
                // bypass the checked reads.
                Need(r, size);
                if (tag == ValueTag.Bool && r.RawData[r.Position] > 1) throw new ProtocolException($"bool byte {r.RawData[r.Position]}");
                // Looks at each four-byte float in place, at offsets 0, 4 and 8 for a Vector3. A
                // single Float or Double is not tested, matching ReadNetValue.
                if (tag is ValueTag.Vector2 or ValueTag.Vector3 or ValueTag.Quaternion)
                    for (int at = 0; at < size; at += 4)
                        if (!float.IsFinite(BitConverter.ToSingle(r.RawData, r.Position + at))) throw new ProtocolException($"{tag} is not finite");
                r.SkipBytes(size);
                continue;
            }
            int len = ReadUShort(r);
            if (len > MaxStringBytes) throw new ProtocolException($"string length {len} is over the limit of {MaxStringBytes}");
            Need(r, len);
            int chars;
            // Counting the chars validates the UTF-8 without creating a string. The count is in
            // UTF-16 units, so an emoji of four bytes counts as 2 towards maxTextChars.
            try { chars = Utf8.GetCharCount(r.RawData, r.Position, len); }
            catch (DecoderFallbackException) { throw new ProtocolException("string is not valid UTF-8"); }
            if (chars > maxTextChars) textTooLong = true;
            r.SkipBytes(len);
        }
    }

    /// <summary>
    /// A null table is written as count 0, the same as an empty one, so ReadTable returns an empty
    /// table for both.
    /// </summary>
    public static void PutTable(this NetDataWriter w, PropertyTable? t)
    {
        int n = t?.Count ?? 0;
        if (n > ushort.MaxValue) throw new ProtocolException("table too large");
        w.Put((ushort)n);
        if (t is null) return;
        foreach (var kv in t)
        {
            w.PutString(kv.Key);
            w.PutValue(kv.Value);
        }
    }

    /// <summary>
    /// Accepts fewer types than a value list: null, string, int, byte, float, double and bool.
    /// Vectors, rotations and players are decoded by ReadValue and then refused here, and a null
    /// value is kept as an entry to pass on to SetRaw.
    /// </summary>
    public static PropertyTable ReadTable(this NetDataReader r)
    {
        int n = ReadUShort(r);
        if (n > MaxTableEntries) throw new ProtocolException($"table of {n} entries is over the limit of {MaxTableEntries}");
        var t = new PropertyTable();
        for (int i = 0; i < n; i++)
        {
            string key = ReadString(r);
            var v = ReadValue(r);
            if (v is ActorRef or Vector2 or Vector3 or Quaternion) throw new ProtocolException($"property \"{key}\" holds a {v.GetType().Name}, which properties do not carry");
            t.SetRaw(key, v);
        }
        return t;
    }

    /// <summary>
    /// Null counts as an empty list; the loop then runs zero times, so the null-forgiving index is
    /// never reached.
    /// </summary>
    public static void PutValues(this NetDataWriter w, IReadOnlyList<object?>? values)
    {
        int n = values?.Count ?? 0;
        if (n > MaxListItems) throw new ProtocolException($"{n} values are over the limit of {MaxListItems}");
        w.Put((byte)n);
        for (int i = 0; i < n; i++) w.PutValue(values![i]);
    }

    /// <summary>
    /// The boxed counterpart of the list overload: it returns a fresh array of exactly n items, or
    /// a shared empty array for n = 0, with players left as ActorRef.
    /// </summary>
    public static object?[] ReadValues(this NetDataReader r, WireStrings? known = null)
    {
        int n = ReadByte(r);
        if (n > MaxListItems) throw new ProtocolException($"{n} values are over the limit of {MaxListItems}");
        if (n == 0) return [];
        var a = new object?[n];
        for (int i = 0; i < n; i++) a[i] = ReadValue(r, known);
        return a;
    }

    /// <summary>
    /// A null list is written as count 0, and a null entry as an empty string through PutString.
    /// </summary>
    public static void PutStrings(this NetDataWriter w, IReadOnlyList<string>? list)
    {
        int n = list?.Count ?? 0;
        if (n > MaxListItems) throw new ProtocolException($"{n} strings are over the limit of {MaxListItems}");
        w.Put((byte)n);
        for (int i = 0; i < n; i++) w.PutString(list![i]);
    }

    /// <summary>
    /// The count is checked before the array is allocated, so at most 64 slots are ever reserved
    /// for a packet.
    /// </summary>
    public static string[] ReadStrings(this NetDataReader r)
    {
        int n = ReadByte(r);
        if (n > MaxListItems) throw new ProtocolException($"{n} strings are over the limit of {MaxListItems}");
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = ReadString(r);
        return a;
    }

    /// <summary>
    /// Throws before the reader moves, turning a truncated packet into a ProtocolException that
    /// names the offset.
    /// </summary>
    private static void Need(NetDataReader r, int n)
    {
        if (r.AvailableBytes < n) throw new ProtocolException($"packet ends early: {n} bytes needed at offset {r.Position}, {r.AvailableBytes} left");
    }
}
