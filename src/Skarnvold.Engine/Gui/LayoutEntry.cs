namespace Skarnvold.Engine;

/// <summary>One slot of a layout group: a control, a space, a flexible space or a nested group.</summary>
internal sealed class LayoutEntry
{
    public float MinWidth, MinHeight;
    public bool FixedWidth, FixedHeight, ExpandWidth, ExpandHeight, Flexible;
    public LayoutGroup? Group;
    public Rect Rect;
    /// <summary>The control drawn in this slot; it gets its rectangle (and drawing steps) when the area is arranged.</summary>
    public GuiDrawItem? Control;

    public LayoutEntry Init()
    {
        MinWidth = MinHeight = 0;
        FixedWidth = FixedHeight = ExpandWidth = ExpandHeight = Flexible = false;
        Group = null;
        Rect = default;
        Control = null;
        return this;
    }
}
