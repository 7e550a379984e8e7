using System.Numerics;
using System.Runtime.CompilerServices;

namespace Skarnvold.Net;

/// <summary>
/// A value of the wire held without boxing: its tag, its numbers and, for a text or a player, the
/// object. Streams pass through the client as these, so a steady stream allocates nothing.
/// </summary>
public readonly struct NetValue
{
    private readonly Vector4 _v;
    private readonly double _d;
    private readonly int _i;
    private readonly object? _ref;

    public ValueTag Tag { get; }

    private NetValue(ValueTag tag, Vector4 v = default, double d = 0, int i = 0, object? reference = null)
    {
        Tag = tag;
        _v = v;
        _d = d;
        _i = i;
        _ref = reference;
    }

    public static NetValue Null => default;
    public static NetValue Of(string? s) => s is null ? default : new(ValueTag.String, reference: s);
    public static NetValue Of(int i) => new(ValueTag.Int, i: i);
    public static NetValue Of(byte b) => new(ValueTag.Byte, i: b);
    public static NetValue Of(float f) => new(ValueTag.Float, new Vector4(f, 0, 0, 0));
    public static NetValue Of(double d) => new(ValueTag.Double, d: d);
    public static NetValue Of(bool b) => new(ValueTag.Bool, i: b ? 1 : 0);
    public static NetValue Of(Vector2 v) => new(ValueTag.Vector2, new Vector4(v, 0, 0));
    public static NetValue Of(Vector3 v) => new(ValueTag.Vector3, new Vector4(v, 0));
    public static NetValue Of(Quaternion q) => new(ValueTag.Quaternion, new Vector4(q.X, q.Y, q.Z, q.W));
    /// <summary>A player as it travels (by actor number); the player object itself is kept for the reader.</summary>
    public static NetValue Of(INetActor? p) => p is null ? default : new(ValueTag.Player, i: p.ActorNumber, reference: p);
    public static NetValue Of(ActorRef a) => new(ValueTag.Player, i: a.ActorNumber);

    /// <summary>The value of a boxed one; throws <see cref="ArgumentException"/> for a type that cannot travel.</summary>
    public static NetValue From(object? v) => v switch
    {
        null => default,
        string s => Of(s),
        int i => Of(i),
        byte b => Of(b),
        float f => Of(f),
        double d => Of(d),
        bool b => Of(b),
        Vector2 v2 => Of(v2),
        Vector3 v3 => Of(v3),
        Quaternion q => Of(q),
        ActorRef a => Of(a),
        INetActor p => Of(p),
        _ => throw new ArgumentException($"a value of type {v.GetType().Name} cannot travel over the room service"),
    };

    /// <summary>The actor number of a player value.</summary>
    public int ActorNumber => _i;

    /// <summary>Whether this is a player named by number only, not yet resolved to a player object.</summary>
    public bool IsUnresolvedPlayer => Tag == ValueTag.Player && _ref is null;

    /// <summary>Whether it is a vector or rotation with NaN or an infinity (the server refuses those).</summary>
    public bool IsNonFinite => Tag is ValueTag.Vector2 or ValueTag.Vector3 or ValueTag.Quaternion && !AllFinite(_v);

    private static bool AllFinite(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);

    /// <summary>The value boxed as the wire's readers give it (players as the object kept, or an <see cref="ActorRef"/>).</summary>
    public object? ToObject() => Tag switch
    {
        ValueTag.String => _ref,
        ValueTag.Int => _i,
        ValueTag.Byte => (byte)_i,
        ValueTag.Float => _v.X,
        ValueTag.Double => _d,
        ValueTag.Bool => _i != 0,
        ValueTag.Vector2 => new Vector2(_v.X, _v.Y),
        ValueTag.Vector3 => new Vector3(_v.X, _v.Y, _v.Z),
        ValueTag.Quaternion => new Quaternion(_v.X, _v.Y, _v.Z, _v.W),
        ValueTag.Player => _ref ?? new ActorRef(_i),
        _ => null,
    };

    /// <summary>The value as <typeparamref name="T"/> when it is one (as <c>ToObject() is T</c>), without boxing the wire's value types.</summary>
    public bool TryGet<T>(out T value)
    {
        if (typeof(T) == typeof(Vector3)) return Give(Tag == ValueTag.Vector3, new Vector3(_v.X, _v.Y, _v.Z), out value);
        if (typeof(T) == typeof(Quaternion)) return Give(Tag == ValueTag.Quaternion, new Quaternion(_v.X, _v.Y, _v.Z, _v.W), out value);
        if (typeof(T) == typeof(float)) return Give(Tag == ValueTag.Float, _v.X, out value);
        if (typeof(T) == typeof(bool)) return Give(Tag == ValueTag.Bool, _i != 0, out value);
        if (typeof(T) == typeof(int)) return Give(Tag == ValueTag.Int, _i, out value);
        if (typeof(T) == typeof(byte)) return Give(Tag == ValueTag.Byte, (byte)_i, out value);
        if (typeof(T) == typeof(double)) return Give(Tag == ValueTag.Double, _d, out value);
        if (typeof(T) == typeof(Vector2)) return Give(Tag == ValueTag.Vector2, new Vector2(_v.X, _v.Y), out value);
        if (Tag == ValueTag.String && _ref is T s) { value = s; return true; }
        if (ToObject() is T t) { value = t; return true; }
        value = default!;
        return false;
    }

    private static bool Give<TV, T>(bool ok, TV v, out T value)
    {
        value = ok ? Unsafe.As<TV, T>(ref v) : default!;
        return ok;
    }

    public override string ToString() => ToObject()?.ToString() ?? "null";
}

/// <summary>
/// Texts read off the wire, kept by their bytes so the names and labels that arrive again and
/// again are not decoded into a new string each time. Short texts only; a small fixed table.
/// </summary>
public sealed class WireStrings
{
    private const int Slots = 512;
    private const int MaxBytes = 64;
    private readonly byte[]?[] _bytes = new byte[Slots][];
    private readonly string?[] _strings = new string[Slots];

    /// <summary>The string of these (already length-checked) UTF-8 bytes; throws <see cref="System.Text.DecoderFallbackException"/> when they are not UTF-8.</summary>
    internal string Get(ReadOnlySpan<byte> utf8, System.Text.UTF8Encoding encoding)
    {
        if (utf8.Length > MaxBytes) return encoding.GetString(utf8);
        uint hash = 2166136261;
        foreach (byte b in utf8) hash = (hash ^ b) * 16777619;
        int slot = (int)(hash % Slots);
        var known = _bytes[slot];
        if (known is not null && utf8.SequenceEqual(known)) return _strings[slot]!;
        string s = encoding.GetString(utf8);
        _bytes[slot] = utf8.ToArray();
        _strings[slot] = s;
        return s;
    }
}
