namespace Skarnvold.Engine;

/// <summary>
/// Everything one GUI pass recorded. The GUI system reuses its passes frame after frame: a pass
/// read from <see cref="GuiSystem.LastFrame"/> holds that frame's controls until the next frame's
/// GUI passes run.
/// </summary>
public sealed class GuiPass
{
    private readonly List<GuiDrawItem> _spare = new();
    private (int Depth, int Order, int Index)[] _sortKeys = [];

    public GuiPass(EventType type, GuiEvent evt, int expectedOps = 0)
    {
        Type = type;
        Event = evt;
        AllOps = new List<DrawOp>(type == EventType.Repaint ? expectedOps : 0);
    }

    public EventType Type { get; private set; }
    public GuiEvent Event { get; private set; }
    public List<GuiDrawItem> Items { get; } = new();
    /// <summary>Every item's drawing steps, each item's in one run.</summary>
    internal List<DrawOp> AllOps { get; }

    public IEnumerable<GuiDrawItem> Labels => Items.Where(i => i.Kind == GuiItemKind.Label);

    /// <summary>Starts the pass afresh for another event; its items are kept for reuse.</summary>
    internal void Reset(EventType type, GuiEvent evt)
    {
        Type = type;
        Event = evt;
        _spare.AddRange(Items);
        Items.Clear();
        AllOps.Clear();
    }

    /// <summary>A blank item added to this pass (a reused one when the pass has one).</summary>
    internal GuiDrawItem NewItem()
    {
        GuiDrawItem item;
        if (_spare.Count > 0)
        {
            item = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
        }
        else item = new GuiDrawItem();
        Items.Add(item);
        return item;
    }

    /// <summary>The drawing steps in screen order: higher depth first (behind), then call order.</summary>
    public List<DrawOp> Flatten()
    {
        var ops = new List<DrawOp>(AllOps.Count);
        Flatten(ops);
        return ops;
    }

    /// <summary>Fills <paramref name="ops"/> (cleared first) with the drawing steps in screen order, allocating nothing once the lists have grown.</summary>
    public void Flatten(List<DrawOp> ops)
    {
        ops.Clear();
        int n = Items.Count;
        if (_sortKeys.Length < n) _sortKeys = new (int, int, int)[Math.Max(n, _sortKeys.Length * 2)];
        for (int i = 0; i < n; i++) _sortKeys[i] = (Items[i].Depth, Items[i].Order, i);
        Array.Sort(_sortKeys, 0, n, ScreenOrder.Instance);
        for (int k = 0; k < n; k++)
        {
            var item = Items[_sortKeys[k].Index];
            for (int i = 0; i < item.Count; i++) ops.Add(AllOps[item.Start + i]);
        }
    }

    private sealed class ScreenOrder : IComparer<(int Depth, int Order, int Index)>
    {
        public static readonly ScreenOrder Instance = new();

        public int Compare((int Depth, int Order, int Index) a, (int Depth, int Order, int Index) b)
            => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Order.CompareTo(b.Order);
    }
}
