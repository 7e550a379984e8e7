namespace Skarnvold.Engine;

/// <summary>A piece of text with one look.</summary>
public readonly record struct TextRun(string Text, Color Color, float Size, bool Bold, bool Italic);

/// <summary>
/// Parses the markup of labels and widget texts: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;,
/// &lt;color=name&gt;, &lt;size=N&gt;, &lt;b&gt;, &lt;i&gt;, their closing tags, and &lt;noparse&gt; for
/// literal text. Anything that is
/// not a well-formed tag, or a closing tag with nothing open, stays visible as text, so a
/// player's chat line can never swallow its own characters.
/// Two slips of hand-written labels are read as meant: a colour name one letter off a single
/// known colour ("yelow") is that colour, and a doubled bracket after a tag ("&lt;b&gt;&gt;") is
/// one bracket.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00FFFF), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000FF), ["brown"] = Hex(0xA52A2A),
        ["cyan"] = Hex(0x00FFFF), ["darkblue"] = Hex(0x0000A0), ["fuchsia"] = Hex(0xFF00FF), ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xADD8E6), ["lime"] = Hex(0x00FF00),
        ["magenta"] = Hex(0xFF00FF), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xFFA500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xFF0000), ["silver"] = Hex(0xC0C0C0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xFFFFFF), ["yellow"] = Hex(0xFFFF00),
    };

    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public static bool TryNamedColor(string name, out Color c) => Named.TryGetValue(name, out c);

    /// <summary>Splits <paramref name="text"/> into runs; adjacent runs with the same look are merged.</summary>
    public static List<TextRun> Parse(string? text, Color color, float size, bool bold = false, bool markup = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        if (!markup)
        {
            runs.Add(new TextRun(text, color, size, bold, false));
            return runs;
        }
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int boldDepth = 0, italicDepth = 0;
        var sb = new System.Text.StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            var run = new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : color, sizes.Count > 0 ? sizes.Peek() : size, bold || boldDepth > 0, italicDepth > 0);
            sb.Clear();
            if (runs.Count > 0 && runs[^1] is var last && last.Color == run.Color && last.Size == run.Size && last.Bold == run.Bold && last.Italic == run.Italic)
                runs[^1] = last with { Text = last.Text + run.Text };
            else runs.Add(run);
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (tag == "noparse")
                    {
                        // Everything up to the closing tag is plain text.
                        int end = text.IndexOf("</noparse>", close + 1, StringComparison.Ordinal);
                        int stop = end < 0 ? text.Length : end;
                        sb.Append(text, close + 1, stop - close - 1);
                        i = end < 0 ? text.Length : end + "</noparse>".Length;
                        continue;
                    }
                    if (TryApply(tag, colors, sizes, ref boldDepth, ref italicDepth, Flush))
                    {
                        i = close + 1;
                        if (i < text.Length && text[i] == '>') i++;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>
    /// Makes text typed by a player safe to put inside markup: every '&lt;' becomes a plain
    /// character, so a chat line cannot open tags of its own (a huge size, another colour).
    /// </summary>
    public static string Escape(string? text) => string.IsNullOrEmpty(text) ? "" : text.Replace("<", "<noparse><</noparse>");

    /// <summary>The text without its markup.</summary>
    public static string Strip(string? text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var r in Parse(text, Color.White, 1f)) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>The colour of the one known name that <paramref name="name"/> misses by a single letter (dropped, added, wrong or two swapped).</summary>
    private static bool TryNearName(string name, out Color color)
    {
        color = default;
        bool found = false;
        foreach (var (known, c) in Named)
        {
            if (!OneEditApart(name.ToLowerInvariant(), known)) continue;
            if (found && c != color) return false;
            color = c;
            found = true;
        }
        return found;
    }

    private static bool OneEditApart(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 1 || a.Length < 3 || b.Length < 3) return false;
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        if (i == a.Length && i == b.Length) return false;
        if (a.Length == b.Length)
        {
            if (a.AsSpan(i + 1).SequenceEqual(b.AsSpan(i + 1))) return true;
            return i + 1 < a.Length && a[i] == b[i + 1] && a[i + 1] == b[i] && a.AsSpan(i + 2).SequenceEqual(b.AsSpan(i + 2));
        }
        return a.Length > b.Length ? a.AsSpan(i + 1).SequenceEqual(b.AsSpan(i)) : a.AsSpan(i).SequenceEqual(b.AsSpan(i + 1));
    }

    private static bool TryApply(string tag, Stack<Color> colors, Stack<float> sizes, ref int bold, ref int italic, Action flush)
    {
        switch (tag)
        {
            case "b": flush(); bold++; return true;
            case "i": flush(); italic++; return true;
            case "/b": if (bold == 0) return false; flush(); bold--; return true;
            case "/i": if (italic == 0) return false; flush(); italic--; return true;
            case "/color": if (colors.Count == 0) return false; flush(); colors.Pop(); return true;
            case "/size": if (sizes.Count == 0) return false; flush(); sizes.Pop(); return true;
        }
        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            string v = tag[6..].Trim('"');
            Color c;
            if (v.StartsWith('#'))
            {
                if (!Color.TryParseHex(v, out c)) return false;
            }
            else if (!Named.TryGetValue(v, out c) && !TryNearName(v, out c)) return false;
            flush();
            colors.Push(c);
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.Ordinal))
        {
            if (!float.TryParse(tag[5..].Trim('"'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s) || !(s > 0f) || s > 512f)
                return false;
            flush();
            sizes.Push(s);
            return true;
        }
        return false;
    }
}
