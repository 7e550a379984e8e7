/*
 * Checks how RichText turns markup into runs of equally formatted text, and how a label draws
 * them. Describe writes runs as one line, so each case is a pair of strings. Escape and Strip are
 * tested against the same parser: one keeps typed tags visible as text, the other removes tags.
 * The last test draws a label in a GUI world and compares the runs' positions.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Gui;

public class RichTextTests
{
    /// <summary>
    /// Each channel is 0.9 * 255 = 229.5, which shows up as E6 (230) in the expected strings.
    /// </summary>
    private static readonly Color Base = new(0.9f, 0.9f, 0.9f);

    /// <summary>
    /// Gives text@RRGGBB/size, with alpha digits only when the colour is not opaque, then b for
    /// bold and i for italic. Bold white "x" at size 16 reads x@FFFFFF/16b.
    /// </summary>
    private static string Describe(IEnumerable<TextRun> runs) => string.Join(" | ", runs.Select(r =>
    {
        var (cr, cg, cb, ca) = r.Color.ToBytes();
        return $"{r.Text}@{cr:X2}{cg:X2}{cb:X2}{(ca == 255 ? "" : ca.ToString("X2"))}/{r.Size}{(r.Bold ? "b" : "")}{(r.Italic ? "i" : "")}";
    }));

    /// <summary>
    /// Tags nest: in the third case closing the inner colour returns to red, and closing red
    /// returns to the base colour. Neighbouring text with equal formatting becomes one run, as the
    /// two yellow letters "ab" show, so rejected markup joins the plain text around it.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain@E6E6E6/16")]
    [InlineData("<color=#FF8000>  'Ann': </color><color=white>hi there</color>", "  'Ann': @FF8000/16 | hi there@FFFFFF/16")]
    [InlineData("a<color=red>b<color=#00FF0080>c</color>d</color>e", "a@E6E6E6/16 | b@FF0000/16 | c@00FF0080/16 | d@FF0000/16 | e@E6E6E6/16")]
    [InlineData("<size=30>big</size> small", "big@E6E6E6/30 |  small@E6E6E6/16")]
    [InlineData("<b>bold <i>both</i></b> none", "bold @E6E6E6/16b | both@E6E6E6/16bi |  none@E6E6E6/16")]
    [InlineData("<color=yellow>Ann</color> killed <color=yellow>Bo</color>", "Ann@FFFF00/16 |  killed @E6E6E6/16 | Bo@FFFF00/16")]
    // Malformed or unknown markup stays visible as text.
    [InlineData("5 < 6 > 4", "5 < 6 > 4@E6E6E6/16")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>@E6E6E6/16")]
    [InlineData("<color=nocolour>x", "<color=nocolour>x@E6E6E6/16")]
    [InlineData("x</color></b>", "x</color></b>@E6E6E6/16")]
    [InlineData("<size=-3>x</size>", "<size=-3>x</size>@E6E6E6/16")]
    [InlineData("<u>x</u>", "<u>x</u>@E6E6E6/16")]
    // A colour name one letter off a single known colour is that colour; a doubled bracket after a tag is one.
    [InlineData("<size=32><color=yelow>>SPAWN PROTECTION ACTIVE</color></size>", "SPAWN PROTECTION ACTIVE@FFFF00/32")]
    [InlineData("<color=Yelow>a</color><color=yellwo>b</color><color=reds>c</color>d", "ab@FFFF00/16 | c@FF0000/16 | d@E6E6E6/16")]
    [InlineData("<b>>x</b>> y", "x@E6E6E6/16b |  y@E6E6E6/16")]
    // ... but a name that misses two colours as narrowly ("gren": green or grey), or misses by more, stays text.
    [InlineData("<color=gren>x", "<color=gren>x@E6E6E6/16")]
    [InlineData("<color=yllw>x", "<color=yllw>x@E6E6E6/16")]
    // An unclosed tag runs to the end.
    [InlineData("<color=blue>open", "open@0000FF/16")]
    [InlineData("", "")]
    [InlineData("a<noparse><b>x</b></noparse>c", "a<b>x</b>c@E6E6E6/16")]
    [InlineData("<noparse><size=9>", "<size=9>@E6E6E6/16")]
    public void ParsesRuns(string markup, string expected)
        => Assert.Equal(expected, Describe(RichText.Parse(markup, Base, 16f)));

    [Theory]
    [InlineData("<size=200>HUGE</size>")]
    [InlineData("</color><color=red>fake</color>")]
    [InlineData("<noparse></noparse><b>x")]
    [InlineData("plain < text >")]
    public void EscapedPlayerTextStaysPlainInsideMarkup(string typed)
    {
        var line = "<color=#FF8000>  'Ann': </color><color=white>" + RichText.Escape(typed) + "</color>";
        var runs = RichText.Parse(line, Base, 16f);
        // One run for the name and one for the typed text: a tag that took effect would split the
        // text or change its format, and a trace of the escaping would show in the text.
        Assert.Equal(2, runs.Count);
        Assert.Equal(typed, runs[1].Text);
        Assert.Equal(Color.White, runs[1].Color);
        Assert.Equal(16f, runs[1].Size);
        Assert.False(runs[1].Bold);
    }

    [Fact]
    public void MarkupOffKeepsTagsAsTextAndStripRemovesThem()
    {
        Assert.Equal("<b>x</b>@E6E6E6/16", Describe(RichText.Parse("<b>x</b>", Base, 16f, markup: false)));
        Assert.Equal("  'Ann': hi", RichText.Strip("<color=#FF0000>  'Ann': </color><color=white>hi</color>"));
    }

    [Fact]
    public void RichLabelDrawsEachRunInItsColourAndSizeOnOneBaseline()
    {
        using var w = GuiWorld.Create();
        using var _ = w.Enter();
        GuiWorld.Probe(w, () => GUI.Label(new Rect(10, 10, 600, 60), "<color=#00FF00>go</color> <size=32>BIG</size>"));
        w.Step(1f / 60f);
        var label = w.GetSystem<GuiSystem>()!.LastRepaint!.Labels.Single();
        var texts = label.Ops.Where(o => o.Kind == DrawOpKind.Text).ToList();
        // The space between the words produces no text operation, but it still takes up width, as
        // the check of the X positions shows.
        Assert.Equal(new[] { "go", "BIG" }, texts.Select(t => t.Text));
        Assert.Equal(Color.Green, texts[0].Color);
        Assert.Equal(32f, texts[1].Size);
        var font = FontMetrics.Default;
        // The bigger text starts higher up; the top plus the baseline offset of its own size must
        // agree to the whole pixel.
        Assert.Equal(texts[0].Rect.Y + font.Baseline(texts[0].Size), texts[1].Rect.Y + font.Baseline(32f), 0);
        Assert.True(texts[1].Rect.X >= texts[0].Rect.XMax + font.Measure(" ", 16f) - 1f);
        Assert.Equal("go BIG", label.PlainText);
    }
}
