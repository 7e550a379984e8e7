/*
 * Checks the widget layout arithmetic: how a canvas derives its scale, how anchors, pivot, size
 * and position become a screen rectangle, and how text is split into drawing operations. Each test
 * builds its own world, enters it and adds widgets through WidgetFactory. Screen rectangles are
 * read after Layout or a full Step, because changing a property does not by itself stand for a
 * finished layout. Origin is the top-left corner, with Y growing downwards.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Widgets;

public class RectLayoutTests
{
    /// <summary>
    /// Match blends the width and height ratios as powers, not linearly. For 1920x720 the ratios
    /// are 1.5 and 1, so a match of 0 gives 1.5, 1 gives 1, and 0.5 gives the square root of 1.5,
    /// about 1.2247, where a linear blend would give 1.25.
    /// </summary>
    [Theory]
    // screen, reference, match → scale
    [InlineData(1280, 720, 1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 1280, 720, 0.5f, 2f)]
    [InlineData(1920, 720, 1280, 720, 0f, 1.5f)]
    [InlineData(1920, 720, 1280, 720, 1f, 1f)]
    [InlineData(1920, 720, 1280, 720, 0.5f, 1.2247449f)]
    public void CanvasScalesTheReferenceResolutionToTheScreen(float sw, float sh, float rw, float rh, float match, float expected)
    {
        using var w = new World(new WorldOptions { LogToConsole = false });
        using var _ = w.Enter();
        var c = WidgetFactory.Canvas(w, "c", new Vector2(rw, rh));
        c.MatchWidthOrHeight = match;
        Assert.Equal(expected, c.ComputeScale(new Vector2(sw, sh)), 4);
        // In this mode the screen and reference sizes drop out, so every row must give 1.5.
        c.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        c.ScaleFactor = 1.5f;
        Assert.Equal(1.5f, c.ComputeScale(new Vector2(sw, sh)), 4);
    }

    [Fact]
    public void AnchorsPivotSizeAndPositionPlaceTheRectangleOnAScaledScreen()
    {
        using var w = new World(new WorldOptions { LogToConsole = false });
        using var _ = w.Enter();
        var d = DisplayState.For(w);
        d.Width = 2560;
        d.Height = 1440; // scale 2 for the 1280x720 reference
        var canvas = WidgetFactory.Canvas(w, "c");
        var corner = WidgetFactory.Image(canvas, "corner", new Vector2(100, 50), Color.Red).Rect;
        // Anchor and pivot are both the bottom-right corner. At scale 2 that corner sits at (2560
        // - 20, 1440 - 40), and the 200x100 rectangle extends up and left from it.
        corner.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-10, -20), new Vector2(100, 50));
        var bar = WidgetFactory.Image(canvas, "bar", Vector2.Zero, Color.Red).Rect;
        bar.Stretch(left: 10, top: 0, right: 30, bottom: 0);
        bar.AnchorMax = new Vector2(1, 0);
        // With both vertical anchors now on the top edge, the Y of SizeDelta is the full height:
        // 40 units, or 80 pixels. The default pivot is the middle, so the bar runs from -40 to 40.
        bar.SizeDelta = bar.SizeDelta with { Y = 40 };
        var centred = WidgetFactory.Image(canvas, "mid", new Vector2(200, 100), Color.Red).Rect;
        var child = WidgetFactory.Image(centred.GetComponent<Image>()!, "child", new Vector2(20, 20), Color.Red).Rect;
        child.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(5, 5), new Vector2(20, 20));
        w.GetSystem<WidgetSystem>()!.Layout();

        Assert.Equal(new Rect(2560 - 20 - 200, 1440 - 40 - 100, 200, 100), corner.ScreenRect);
        Assert.Equal(new Rect(20, -40, 2560 - 80, 80), bar.ScreenRect);
        Assert.Equal(new Rect(1280 - 200, 720 - 100, 400, 200), centred.ScreenRect);
        Assert.Equal(new Rect(1080 + 10, 620 + 10, 40, 40), child.ScreenRect);
        // Size stays in layout units, while ScreenRect has the scale applied.
        Assert.Equal(new Vector2(200, 100), centred.Size);

        // Local position round-trips through the parent's pivot.
        child.LocalPosition = new Vector2(0, 0);
        w.GetSystem<WidgetSystem>()!.Layout();
        // The child's pivot is its top-left corner, so local (0, 0) puts that corner on the
        // parent's pivot, its centre.
        Assert.Equal(centred.ScreenRect.Center, child.ScreenRect.Position, new Vector2EqualityComparer());
        Assert.Equal(new Vector2(0, 0), child.LocalPosition);
        // Screen offsets are divided by the scale of 2: (-100, 50) becomes (-50, 25).
        Assert.Equal(new Vector2(-50, 25), centred.ScreenToLocal(centred.ScreenRect.Center + new Vector2(-100, 50)));
    }

    [Fact]
    public void TextDrawsScaledInItsRectangleWithRichMarkup()
    {
        using var w = new World(new WorldOptions { LogToConsole = false });
        using var _ = w.Enter();
        var d = DisplayState.For(w);
        d.Width = 2560;
        d.Height = 1440;
        var canvas = WidgetFactory.Canvas(w, "c");
        var t = WidgetFactory.Text(canvas, "ammo", "<color=red>30</color> | 90", new Vector2(300, 40), 20, TextAnchor.MiddleRight);
        w.Step(1f / 60f);
        var ops = w.GetSystem<WidgetSystem>()!.DrawOps.Where(o => o.Kind == DrawOpKind.Text).ToList();
        // Each word is a drawing operation of its own, and the markup tags leave no text behind.
        Assert.Equal(new[] { "30", "|", "90" }, ops.Select(o => o.Text));
        Assert.Equal(Color.Red, ops[0].Color);
        // Font size 20 at scale 2.
        Assert.All(ops, o => Assert.Equal(40f, o.Size));
        // Right alignment puts the end of the last word on the rectangle's right edge; precision 0
        // compares after rounding to whole pixels.
        Assert.Equal(t.Rect.ScreenRect.XMax, ops[^1].Rect.XMax, 0);
        Assert.Equal("30 | 90", t.PlainText);
    }

    private sealed class Vector2EqualityComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which a hash of
        /// their coordinates could not promise; a constant does.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
