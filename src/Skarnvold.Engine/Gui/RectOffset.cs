/*
 * Holds whole-pixel edge widths and shrinks a rectangle by them, as layout groups do for padding.
 */
namespace Skarnvold.Engine;

public sealed class RectOffset
{
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
    /// <summary>
    /// Size stops at zero, yet the corner still moves by the full left and top.
    /// </summary>
    public Rect Remove(Rect r) => new(r.X + Left, r.Y + Top, MathF.Max(0, r.Width - Horizontal), MathF.Max(0, r.Height - Vertical));
    public RectOffset Clone() => new(Left, Right, Top, Bottom);
}
