namespace Skarnvold.Net;

/// <summary>
/// Short texts that come again and again (method names of calls), kept so that reading one seen
/// before allocates nothing. Bounded: past its capacity a new text is returned uncached, so a peer
/// sending ever new names cannot grow it.
/// </summary>
public sealed class TextCache(int capacity = 1024)
{
    /// <summary>Longest text kept, in UTF-8 bytes.</summary>
    public const int MaxBytes = 128;

    private readonly HashSet<string> _texts = new(StringComparer.Ordinal);

    public int Count => _texts.Count;

    /// <summary>The text of these UTF-8 bytes (at most <see cref="MaxBytes"/>); throws DecoderFallbackException when they are not UTF-8.</summary>
    public string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxBytes) throw new ArgumentException($"over {MaxBytes} bytes", nameof(utf8));
        Span<char> chars = stackalloc char[MaxBytes];
        int n = Wire.DecodeStrict(utf8, chars);
        var text = chars[..n];
        var lookup = _texts.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(text, out var known)) return known;
        var s = new string(text);
        if (_texts.Count < capacity) _texts.Add(s);
        return s;
    }
}
