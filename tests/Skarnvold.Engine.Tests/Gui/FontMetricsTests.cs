/*
 * Checks the default font that ships with the engine and how FontMetrics turns font units into
 * pixels. The tests read the shared FontMetrics.Default, while the failure test loads its own
 * temporary file through TryLoad, which returns null and an error text.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Gui;

public class FontMetricsTests
{
    [Fact]
    public void ShippedFontIsFoundAndHasEveryGameGlyph()
    {
        var font = FontMetrics.Default;
        Assert.Null(FontMetrics.DefaultProblem);
        Assert.EndsWith("DejaVuSans.ttf", font.Path);
        Assert.True(font.HasGlyph('∞'));
        Assert.True(font.HasGlyph('´'));
        // Collects the missing code points in U+ form, so that a failure lists them by number.
        var missing = FontMetrics.GameCodepoints.Where(c => !font.HasGlyph(c)).Select(c => $"U+{c:X4}").ToList();
        Assert.Empty(missing);
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(font.Path)!, "DejaVuSans-LICENSE.txt")));
    }

    [Fact]
    public void AdvancesScaleWithSizeAndDifferPerGlyph()
    {
        var font = FontMetrics.Default;
        Assert.Equal(2 * font.Advance('W', 16f), font.Advance('W', 32f), 3);
        Assert.True(font.Advance('W', 16f) > font.Advance('i', 16f) * 2);
        Assert.Equal(font.Advance('a', 20f) + font.Advance('b', 20f), font.Measure("ab", 20f), 3);
        // DejaVu Sans: 2048 units per em, ascender 1901, descender −483; 'a' advances 1255 units.
        Assert.Equal(2048, font.UnitsPerEm);
        // The size is the full height from ascender to descender, not the em: 1255 * 24 / 2384 is
        // about 12.63 pixels.
        Assert.Equal(1255f * 24f / (1901 + 483), font.Advance('a', 24f), 3);
        // By the same scale the baseline lies 1901 * 24 / 2384, about 19.1 pixels, below the top.
        Assert.True(font.Baseline(24f) > 18f && font.Baseline(24f) < 20f);
    }

    [Fact]
    public void BrokenFontFileIsReportedNotThrown()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, [0, 1, 0, 0, 0, 9, 1, 2]);
            Assert.Null(FontMetrics.TryLoad(path, out var error));
            Assert.Contains("unreadable", error);
            Assert.Null(FontMetrics.TryLoad(path + ".missing", out error));
            Assert.NotNull(error);
        }
        finally { File.Delete(path); }
    }
}
