namespace Skarnvold.Engine;

/// <summary>Everything one GUI pass recorded.</summary>
public sealed class GuiPass
{
    public GuiPass(EventType type, GuiEvent evt)
    {
        Type = type;
        Event = evt;
    }

    public EventType Type { get; }
    public GuiEvent Event { get; }
    public List<GuiDrawItem> Items { get; } = new();

    public IEnumerable<GuiDrawItem> Labels => Items.Where(i => i.Kind == GuiItemKind.Label);

    /// <summary>The drawing steps in screen order: higher depth first (behind), then call order.</summary>
    public List<DrawOp> Flatten()
    {
        var ops = new List<DrawOp>();
        foreach (var item in Items.OrderByDescending(i => i.Depth).ThenBy(i => i.Order)) ops.AddRange(item.Ops);
        return ops;
    }
}
