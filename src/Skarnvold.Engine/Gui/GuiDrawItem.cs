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

/// <summary>
/// One control drawn in a GUI pass: what, where, in which colour and depth, and its drawing steps
/// (repaint only). Items belong to their pass and are reused when the pass is run again; read
/// them before the next frame's GUI passes.
/// </summary>
public sealed class GuiDrawItem
{
    internal GuiDrawItem() { }

    public GuiItemKind Kind { get; private set; }
    public string Text { get; private set; } = "";
    public Color Color { get; private set; }
    public int Depth { get; private set; }
    public string Style { get; private set; } = "";
    public Texture2D? Texture { get; private set; }
    public int Order { get; private set; }
    /// <summary>Where the control is; for layout controls, known once its group is arranged.</summary>
    public Rect Rect { get; internal set; }
    /// <summary>The control's drawing steps (a repaint pass only); they live in the pass's one list of steps.</summary>
    public IReadOnlyList<DrawOp> Ops => Store is null ? Array.Empty<DrawOp>() : new OpRange(Store, Start, Count);
    internal List<DrawOp>? Store;
    internal int Start, Count;
    /// <summary>The markup-free text.</summary>
    public string PlainText => RichText.Strip(Text);

    // The look fixed when the control was called (a repaint pass), drawn once the item is placed.
    internal bool HasLook;
    internal string? LookText;
    internal GUIStyle? LookStyle;
    internal GUISkin? LookSkin;
    internal Color Tint, BackgroundTint, TextTint;
    internal Vector2? Pointer;
    internal bool Active;

    internal void Set(GuiItemKind kind, string text, Color color, int depth, string style, Texture2D? texture, int order, Rect rect)
    {
        Kind = kind;
        Text = text;
        Color = color;
        Depth = depth;
        Style = style;
        Texture = texture;
        Order = order;
        Rect = rect;
        Store = null;
        Start = Count = 0;
        HasLook = false;
        LookText = null;
        LookStyle = null;
        LookSkin = null;
        Pointer = null;
        Active = false;
    }

    public override string ToString() =>
        $"GuiDrawItem {{ Kind = {Kind}, Text = {Text}, Color = {Color}, Depth = {Depth}, Style = {Style}, Texture = {Texture}, Order = {Order}, Rect = {Rect} }}";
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
