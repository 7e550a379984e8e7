namespace Skarnvold.Engine;

public enum DrawOpKind
{
    /// <summary>A filled rectangle.</summary>
    Fill,
    /// <summary>A rectangle outline of <see cref="DrawOp.Thickness"/> pixels.</summary>
    Outline,
    /// <summary>A texture stretched over the rectangle, tinted by the colour.</summary>
    Texture,
    /// <summary>One run of text with its top-left at the rectangle's position, <see cref="DrawOp.Size"/> its line height.</summary>
    Text,
}

/// <summary>
/// One screen drawing step in pixels from the top-left, produced headless by the GUI, the widgets
/// and the touch layer and carried out by the backend in list order.
/// </summary>
public readonly record struct DrawOp(
    DrawOpKind Kind,
    Rect Rect,
    Color Color,
    Texture2D? Texture = null,
    string? Text = null,
    float Size = 0f,
    bool Bold = false,
    Rect? Clip = null,
    float Thickness = 1f);
