/*
 * Converts engine colours, by way of their byte channels, and rectangles to the window library's
 * types.
 */
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;

namespace Skarnvold.Engine.Raylib;

internal static class RaylibConvert
{
    public static RlColor ToRl(this Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public static RlRect ToRl(this Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
