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
    /// <summary>The control's drawing steps (a repaint pass only); they live in the pass's one list of steps.</summary>
    public IReadOnlyList<DrawOp> Ops => Store is null ? Array.Empty<DrawOp>() : new OpRange(Store, Start, Count);
    internal List<DrawOp>? Store;
    internal int Start, Count;
    /// <summary>The markup-free text.</summary>
    public string PlainText => RichText.Strip(Text);
}

/// <summary>A read-only window onto part of a pass's drawing steps.</summary>
internal readonly struct OpRange(List<DrawOp> store, int start, int count) : IReadOnlyList<DrawOp>
{
    public DrawOp this[int index] => (uint)index < (uint)count ? store[start + index] : throw new ArgumentOutOfRangeException(nameof(index));
    public int Count => count;

    public IEnumerator<DrawOp> GetEnumerator()
    {
        for (int i = 0; i < count; i++) yield return store[start + i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
