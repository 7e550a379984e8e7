/*
 * Turns a TrueType file's tables into lookup data once, after which widths and baselines are plain
 * arithmetic. Default finds the file through FindAsset and passes it to TryLoad, which wraps
 * Parse; ReadCmap supplies the codepoint-to-glyph map, and Fallback stands in when no font loads.
 * Table values stay in font units and are scaled by size over the ascender-to-descender height,
 * not by the em. Metrics are fixed after construction, while the two caches on each instance may
 * still fill.
 */
using System.Buffers.Binary;

namespace Skarnvold.Engine;

/// <summary>
/// Advance widths and vertical metrics of a TrueType font, read from the file itself so text
/// layout works headless. Sizes are line heights in pixels (ascender − descender), which is
/// how the backend bakes the font, so both sides measure the same widths.
/// </summary>
public sealed class FontMetrics
{
    public const string DefaultFontFile = "DejaVuSans.ttf";

    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly ushort[] _advance;
    private readonly int _lineUnits;

    private FontMetrics(string path, int unitsPerEm, int ascender, int descender, ushort[] advance, Dictionary<int, int> glyphs)
    {
        Path = path;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        _advance = advance;
        _glyphOf = glyphs;
        // The descender is normally negative, so subtracting adds it: 800 and -200 give 1000
        // units. The floor of 1 keeps later divisions from hitting zero.
        _lineUnits = Math.Max(1, ascender - descender);
    }

    public string Path { get; }
    internal System.Collections.Concurrent.ConcurrentDictionary<(string Text, float Size, bool Rich, bool Bold), Vector2> MeasureCache { get; } = new();
    internal System.Collections.Concurrent.ConcurrentDictionary<(string Text, float Width, float Height, TextAnchor Align, float Size, Color Color, bool Rich, bool Bold, bool Wrap), TextLayout.PlacedRun[]> LayoutCache { get; } = new();
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int GlyphCount => _advance.Length;
    public IReadOnlyCollection<int> Codepoints => _glyphOf.Keys;

    /// <summary>Every codepoint the game's texts use: Latin-1, typographic marks, "∞" and arrows.</summary>
    public static IReadOnlyList<int> GameCodepoints { get; } = BuildGameCodepoints();

    private static int[] BuildGameCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x221E, 0x2261, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2714, 0x2715, 0x2716, 0x25B2, 0x25BC,
            0x25B6, 0x25C0, 0x25CF, 0x25CB, 0x25A0, 0x25A1, 0x2039, 0x203A, 0x00D7, 0x2212, 0x2264, 0x2265]);
        return list.ToArray();
    }

    public bool HasGlyph(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>Horizontal advance in pixels of one codepoint at a line height of <paramref name="size"/> pixels.</summary>
    public float Advance(int codepoint, float size)
    {
        int g = _glyphOf.TryGetValue(codepoint, out var gi) ? gi : 0;
        // An index past the table takes the last advance; half the line height serves only an
        // empty table. With Fallback every codepoint becomes glyph 0, so size 20 gives 550 * 20 /
        // 1000 = 11 pixels.
        int adv = g < _advance.Length ? _advance[g] : _advance.Length > 0 ? _advance[^1] : _lineUnits / 2;
        return adv * size / _lineUnits;
    }

    /// <summary>Baseline distance from the top of a line of height <paramref name="size"/>.</summary>
    public float Baseline(float size) => Ascender * size / _lineUnits;

    /// <summary>
    /// Sums runes rather than chars, so a surrogate pair counts once. There is no kerning, and a
    /// line break adds an advance like any other codepoint.
    /// </summary>
    public float Measure(string text, float size)
    {
        float w = 0f;
        foreach (var r in text.EnumerateRunes()) w += Advance(r.Value, size);
        return w;
    }

    // --- loading ---
    private static FontMetrics? _default;
    private static readonly object DefaultLock = new();

    /// <summary>The shipped font, looked up beside the executable (assets/fonts) and in parent folders.</summary>
    public static FontMetrics Default
    {
        get
        {
            if (_default is not null) return _default;
            lock (DefaultLock)
            {
                // A thread that waited on the lock must check again, or it would parse the file a
                // second time and replace the instance others already hold.
                if (_default is not null) return _default;
                var path = FindAsset(DefaultFontFile);
                // The result is kept even when it is Fallback, so a font file added later is not
                // picked up by this process.
                _default = path is null ? Fallback() : TryLoad(path, out _) ?? Fallback();
                return _default;
            }
        }
    }

    /// <summary>Why the default font could not be loaded, or null when it was.</summary>
    public static string? DefaultProblem => Default.Path.Length == 0 ? $"font assets/fonts/{DefaultFontFile} not found beside {AppContext.BaseDirectory}" : null;

    public static string? FindAsset(string fileName)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        for (int i = 0; dir is not null && i < 8; i++, dir = dir.Parent)
        {
            // Qualified because the Path property hides the class of that name here.
            var p = System.IO.Path.Combine(dir.FullName, "assets", "fonts", fileName);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Metrics of a glyph-less font that advances every character by 0.55 of the size.</summary>
    public static FontMetrics Fallback() => new("", 1000, 800, -200, [550], new Dictionary<int, int>());

    /// <summary>
    /// A truncated file surfaces in Parse as a failed slice or index, which is why range exceptions
    /// are turned into null plus an error text here. Exception types outside the filter pass
    /// through.
    /// </summary>
    public static FontMetrics? TryLoad(string path, out string? error)
    {
        try
        {
            var m = Parse(path, File.ReadAllBytes(path));
            error = null;
            return m;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            error = $"font '{path}' unreadable: {e.Message}";
            return null;
        }
    }

    public static FontMetrics Parse(string path, byte[] data)
    {
        var span = data.AsSpan();
        int numTables = U16(span, 4);
        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = ((int)U32(span, rec + 8), (int)U32(span, rec + 12));
        }
        (int Offset, int Length) T(string tag) => tables.TryGetValue(tag, out var t) ? t : throw new InvalidDataException($"no '{tag}' table");

        var head = T("head");
        int unitsPerEm = U16(span, head.Offset + 18);
        var hhea = T("hhea");
        // The cast restores the sign: 0xFF38 has to read as -200, not 65336.
        int ascender = (short)U16(span, hhea.Offset + 4);
        int descender = (short)U16(span, hhea.Offset + 6);
        int numberOfHMetrics = U16(span, hhea.Offset + 34);
        var maxp = T("maxp");
        int numGlyphs = U16(span, maxp.Offset + 4);
        var hmtx = T("hmtx");
        var advance = new ushort[Math.Max(numGlyphs, numberOfHMetrics)];
        // Glyphs past numberOfHMetrics share the last stored advance: with 3 metrics and 5 glyphs,
        // glyphs 3 and 4 copy entry 2. Ascending order fills that entry before it is copied.
        for (int g = 0; g < advance.Length; g++)
            advance[g] = g < numberOfHMetrics ? U16(span, hmtx.Offset + g * 4) : advance[numberOfHMetrics - 1];

        var glyphs = ReadCmap(span, T("cmap").Offset);
        return new FontMetrics(path, unitsPerEm, ascender, descender, advance, glyphs);
    }

    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> s, int cmap)
    {
        int n = U16(s, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(s, rec), encoding = U16(s, rec + 2);
            int sub = cmap + (int)U32(s, rec + 4);
            int format = U16(s, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Format 12 wins over format 4 wherever it stands in the table, as it can map
            // codepoints above 0xFFFF; within a format the first subtable is kept.
            if (format == 12 && bestFormat != 12) { best = sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = sub; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        var map = new Dictionary<int, int>();
        if (bestFormat == 12)
        {
            int groups = (int)U32(s, best + 12);
            for (int g = 0; g < groups; g++)
            {
                int rec = best + 16 + g * 12;
                int start = (int)U32(s, rec), end = (int)U32(s, rec + 4), glyph = (int)U32(s, rec + 8);
                // The cap of 65536 codepoints per group bounds the loop when a damaged file gives
                // a huge range.
                for (int c = start; c <= end && c - start < 0x10000; c++) map[c] = glyph + (c - start);
            }
            return map;
        }
        int segX2 = U16(s, best + 6);
        // segX2 is twice the segment count, hence the byte length of each array; the extra 2 skips
        // a padding word. With 3 segments the arrays start 14, 22, 28 and 34 bytes after best.
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int seg = 0; seg < segX2 / 2; seg++)
        {
            int end = U16(s, ends + seg * 2), start = U16(s, starts + seg * 2);
            short delta = (short)U16(s, deltas + seg * 2);
            int rangeOffset = U16(s, ranges + seg * 2);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from the position of its own entry in the ranges array,
                    // not from the start of the subtable.
                    int at = ranges + seg * 2 + rangeOffset + (c - start) * 2;
                    glyph = U16(s, at);
                    // Zero means no glyph, so delta must not be added or it could become a real
                    // index.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                // Unmapped codepoints stay out of the map, so HasGlyph is false for them and
                // Advance uses glyph 0.
                if (glyph != 0) map[c] = glyph;
            }
        }
        return map;
    }

    /// <summary>
    /// TrueType numbers are big-endian. Slice throws when the field runs past the data, which
    /// TryLoad reports as an error.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));
}
