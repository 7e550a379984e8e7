namespace Skarnvold.Engine;

/// <summary>One slot of a layout group: a control, a space, a flexible space or a nested group.</summary>
internal sealed class LayoutEntry
{
    public float MinWidth, MinHeight;
    public bool FixedWidth, FixedHeight, ExpandWidth, ExpandHeight, Flexible;
    public LayoutGroup? Group;
    public Rect Rect;
    /// <summary>Controls drawn in this slot; they get their rectangle (and drawing steps) when the area is arranged.</summary>
    public List<(GuiDrawItem Item, Action<GuiDrawItem>? Build)>? Items;
}
