namespace Skarnvold.Engine;

public enum GuiItemKind
{
    Label,
    Box,
    Button,
    Texture,
    TextField,
    /// <summary>The background of a layout group drawn in a style.</summary>
    Group,
}

/// <summary>One control drawn in a GUI pass: what, where, in which colour and depth, and its drawing steps (repaint only).</summary>
public sealed record GuiDrawItem(GuiItemKind Kind, string Text, Color Color, int Depth, string Style, Texture2D? Texture, int Order)
{
    /// <summary>Where the control is; for layout controls, known once its group is arranged.</summary>
    public Rect Rect { get; internal set; }
    public List<DrawOp> Ops { get; } = new();
    /// <summary>The markup-free text.</summary>
    public string PlainText => RichText.Strip(Text);
}
