namespace Skarnvold.Engine;

/// <summary>Everything one GUI pass recorded.</summary>
public sealed class GuiPass
{
    public GuiPass(EventType type, GuiEvent evt, int expectedOps = 0)
    {
        Type = type;
        Event = evt;
        AllOps = new List<DrawOp>(type == EventType.Repaint ? expectedOps : 0);
    }

    public EventType Type { get; }
    public GuiEvent Event { get; }
    public List<GuiDrawItem> Items { get; } = new();
    /// <summary>Every item's drawing steps, each item's in one run.</summary>
    internal List<DrawOp> AllOps { get; }

    public IEnumerable<GuiDrawItem> Labels => Items.Where(i => i.Kind == GuiItemKind.Label);

    /// <summary>The drawing steps in screen order: higher depth first (behind), then call order.</summary>
    public List<DrawOp> Flatten()
    {
        var ops = new List<DrawOp>(AllOps.Count);
        foreach (var item in Items.OrderByDescending(i => i.Depth).ThenBy(i => i.Order))
            for (int i = 0; i < item.Count; i++) ops.Add(AllOps[item.Start + i]);
        return ops;
    }
}
