/*
 * Turns text into measured sizes or positioned drawing steps. Both routes parse the markup into
 * runs, then break the runs into lines of word and space pieces; Measure sums up those lines,
 * while Layout aligns them in the box and adds one step per visible piece. Results are cached on
 * the font object, so the keys need not name the font but must hold every other input that changes
 * the result.
 */
namespace Skarnvold.Engine;

/// <summary>Places (rich) text inside a rectangle: lines, optional word wrap, alignment.</summary>
public static class TextLayout
{
    private readonly record struct Piece(string Text, TextRun Run, float Width, bool IsSpace);

    /// <summary>Width and height of the text, unwrapped (one line per '\n').</summary>
    public static Vector2 Measure(string? text, float size, bool richText, bool bold, FontMetrics font)
    {
        // Empty text still takes one line's height, so an empty label keeps its row.
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        // Layout measures every label in each pass; the texts repeat from frame to frame.
        var key = (text, size, richText, bold);
        if (font.MeasureCache.TryGetValue(key, out var cached)) return cached;
        var measured = MeasureUncached(text, size, richText, bold, font);
        // The whole cache is dropped once it passes 4096 entries, which bounds memory for texts
        // that keep changing; later calls simply measure again.
        if (font.MeasureCache.Count > 4096) font.MeasureCache.Clear();
        font.MeasureCache[key] = measured;
        return measured;
    }

    private static Vector2 MeasureUncached(string text, float size, bool richText, bool bold, FontMetrics font)
    {
        var runs = RichText.Parse(text, Color.White, size, bold, richText);
        // An infinite width turns wrapping off, so only '\n' starts a line.
        var lines = Lines(runs, float.PositiveInfinity, font, size);
        float w = 0, h = 0;
        foreach (var l in lines)
        {
            w = MathF.Max(w, l.Width);
            h += l.Height;
        }
        return new Vector2(w, MathF.Max(h, size));
    }

    /// <summary>A placed run relative to the layout rectangle's top-left, before rounding to pixels.</summary>
    internal readonly record struct PlacedRun(float X, float Y, float Width, TextRun Run);

    /// <summary>Text drawing steps for <paramref name="text"/> laid out in <paramref name="rect"/>.</summary>
    public static void Layout(List<DrawOp> ops, string? text, Rect rect, TextAnchor align, float size, Color color, bool richText, bool bold, bool wordWrap, FontMetrics font, Rect? clip = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        // The same texts are laid out in the same boxes frame after frame; only the box moves.
        var key = (text, rect.Width, rect.Height, align, size, color, richText, bold, wordWrap);
        // The box position and the clip are left out of the key because they are applied per step
        // below; a moved box reuses its entry.
        if (!font.LayoutCache.TryGetValue(key, out var placed))
        {
            placed = Place(text, rect.Width, rect.Height, align, size, color, richText, bold, wordWrap, font);
            if (font.LayoutCache.Count > 4096) font.LayoutCache.Clear();
            font.LayoutCache[key] = placed;
        }
        foreach (var p in placed)
            ops.Add(new DrawOp(DrawOpKind.Text, new Rect(MathF.Round(rect.X + p.X), MathF.Round(rect.Y + p.Y), p.Width, p.Run.Size), p.Run.Color, Text: p.Run.Text, Size: p.Run.Size, Bold: p.Run.Bold, Clip: clip));
    }

    private static PlacedRun[] Place(string text, float width, float height, TextAnchor align, float size, Color color, bool richText, bool bold, bool wordWrap, FontMetrics font)
    {
        var result = new List<PlacedRun>();
        var runs = RichText.Parse(text, color, size, bold, richText);
        var lines = Lines(runs, wordWrap ? width : float.PositiveInfinity, font, size);
        float total = 0;
        foreach (var l in lines) total += l.Height;
        // The anchor value counts row by row, three to a row: 5 gives column 2 and row 1,
        // right-aligned in the middle.
        int col = (int)align % 3, row = (int)align / 3;
        // Text taller than the box gets a negative start: height 20 with 30 of text, centred,
        // starts at -5 and sticks out equally at both ends.
        float y = row switch
        {
            0 => 0f,
            1 => (height - total) / 2f,
            _ => height - total,
        };
        foreach (var line in lines)
        {
            float x = col switch
            {
                0 => 0f,
                1 => (width - line.Width) / 2f,
                _ => width - line.Width,
            };
            // Runs of a line share its baseline.
            float baseline = y + line.Baseline;
            foreach (var p in line.Pieces)
            {
                if (p.Width <= 0 || p.Text.Length == 0) continue;
                // A smaller run starts lower than a larger one, so their letters stand on the same
                // baseline.
                float top = baseline - font.Baseline(p.Run.Size);
                // Spaces draw nothing but still move x on.
                if (!p.IsSpace) result.Add(new PlacedRun(x, top, p.Width, p.Run with { Text = p.Text }));
                x += p.Width;
            }
            y += line.Height;
        }
        return result.ToArray();
    }

    private sealed class Line
    {
        public List<Piece> Pieces { get; } = new();
        public float Width;
        public float Height;
        public float Baseline;
    }

    private static List<Line> Lines(List<TextRun> runs, float maxWidth, FontMetrics font, float baseSize)
    {
        // There is at least one line from the start, so taking the last one below cannot fail.
        var lines = new List<Line> { new() };
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (int pi = 0; pi < parts.Length; pi++)
            {
                // Only a '\n' inside a run starts a line; the next run carries on the current one.
                if (pi > 0) lines.Add(new Line());
                foreach (var word in SplitWords(parts[pi]))
                {
                    bool space = word.Length > 0 && char.IsWhiteSpace(word[0]);
                    // Bold words are widened by 4% of the size per character: five letters at size
                    // 20 add 4.
                    float w = font.Measure(word, run.Size) + (run.Bold && !space ? run.Size * 0.04f * word.Length : 0f);
                    var line = lines[^1];
                    // A word wider than the limit stays whole on an empty line and overflows.
                    // Spaces never cause a break themselves.
                    if (!space && line.Width + w > maxWidth && line.Pieces.Count > 0)
                    {
                        TrimTrailingSpace(line);
                        line = new Line();
                        lines.Add(line);
                    }
                    // When wrapping, spaces that would begin any line but the first are dropped,
                    // so wrapped lines start flush.
                    if (space && line.Pieces.Count == 0 && lines.Count > 1 && float.IsFinite(maxWidth)) continue;
                    line.Pieces.Add(new Piece(word, run, w, space));
                    line.Width += w;
                }
            }
        }
        // Heights wait until all pieces are placed, since wrapping moves and trims them. A blank
        // line falls back to the base size.
        foreach (var l in lines)
        {
            float h = 0, b = 0;
            foreach (var p in l.Pieces)
            {
                h = MathF.Max(h, p.Run.Size);
                b = MathF.Max(b, font.Baseline(p.Run.Size));
            }
            l.Height = h > 0 ? h : baseSize;
            l.Baseline = b > 0 ? b : font.Baseline(baseSize);
        }
        return lines;
    }

    /// <summary>
    /// Takes the widths off too, or centred and right-aligned lines would be shifted by invisible
    /// spaces.
    /// </summary>
    private static void TrimTrailingSpace(Line line)
    {
        while (line.Pieces.Count > 0 && line.Pieces[^1].IsSpace)
        {
            line.Width -= line.Pieces[^1].Width;
            line.Pieces.RemoveAt(line.Pieces.Count - 1);
        }
    }

    /// <summary>
    /// Cuts into alternating stretches of space and non-space, losing nothing: "a  b" gives "a", "
    /// ", "b". An empty string gives no pieces.
    /// </summary>
    private static IEnumerable<string> SplitWords(string s)
    {
        int i = 0;
        while (i < s.Length)
        {
            int j = i;
            bool ws = char.IsWhiteSpace(s[i]);
            while (j < s.Length && char.IsWhiteSpace(s[j]) == ws) j++;
            yield return s[i..j];
            i = j;
        }
    }
}
