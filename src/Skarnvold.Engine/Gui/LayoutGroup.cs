namespace Skarnvold.Engine;

/// <summary>
/// A horizontal or vertical run of entries, recorded afresh in every pass (groups and entries are
/// reused two passes later, once no pass reads them as its previous one) and arranged when its
/// area ends, so what a pass draws always matches what it called. Controls that must answer at
/// once (a button in an input pass) use the same slot of the previous pass's arrangement, which
/// is what was on screen when the input happened.
/// </summary>
internal sealed class LayoutGroup
{
    /// <summary>Makes this (new or reused) group a fresh one.</summary>
    public LayoutGroup Init(bool horizontal, GUIStyle? style, bool isArea, LayoutGroup? previous, bool isImplicit = false)
    {
        Horizontal = horizontal;
        Style = style;
        IsArea = isArea;
        Previous = previous;
        Implicit = isImplicit;
        Entries.Clear();
        Rect = default;
        Background = null;
        return this;
    }

    public bool Horizontal { get; private set; }
    public GUIStyle? Style { get; private set; }
    public bool IsArea { get; private set; }
    public bool Implicit { get; private set; }
    /// <summary>This group as arranged in the previous pass (null when it did not exist there).</summary>
    public LayoutGroup? Previous { get; private set; }
    public List<LayoutEntry> Entries { get; } = new();
    public Rect Rect;
    /// <summary>The group's own background item (a styled group).</summary>
    public GuiDrawItem? Background;

    /// <summary>The rectangle the slot with this index had in the previous pass.</summary>
    public Rect PreviousRect(int index, Vector2 fallbackSize)
    {
        if (Previous is not null && index < Previous.Entries.Count) return Previous.Entries[index].Rect;
        return new Rect(Rect.X, Rect.Y, fallbackSize.X, fallbackSize.Y);
    }

    public LayoutGroup? PreviousChild(int index, bool horizontal)
    {
        if (Previous is null || index >= Previous.Entries.Count) return null;
        var g = Previous.Entries[index].Group;
        return g is not null && g.Horizontal == horizontal ? g : null;
    }

    /// <summary>Natural size of the whole group, padding included.</summary>
    public Vector2 NaturalSize()
    {
        float w = 0, h = 0;
        foreach (var e in Entries)
        {
            if (Horizontal) { w += e.MinWidth; h = MathF.Max(h, e.MinHeight); }
            else { h += e.MinHeight; w = MathF.Max(w, e.MinWidth); }
        }
        var pad = Style?.Padding;
        return new Vector2(w + (pad?.Horizontal ?? 0), h + (pad?.Vertical ?? 0));
    }

    /// <summary>Places every entry inside <paramref name="rect"/> and hands the controls their rectangles.</summary>
    public void Arrange(GuiSystem gui, Rect rect, bool buildOps)
    {
        Rect = rect;
        if (Background is { } bg)
        {
            bg.Rect = rect;
            if (buildOps) gui.BuildOps(bg);
        }
        var inner = Style?.Padding.Remove(rect) ?? rect;
        float fixedSum = 0;
        int flex = 0, expand = 0;
        foreach (var e in Entries)
        {
            fixedSum += Horizontal ? e.MinWidth : e.MinHeight;
            if (e.Flexible) flex++;
            else if (Expands(e)) expand++;
        }
        float leftover = MathF.Max(0, (Horizontal ? inner.Width : inner.Height) - fixedSum);
        float pos = Horizontal ? inner.X : inner.Y;
        foreach (var e in Entries)
        {
            float along = Horizontal ? e.MinWidth : e.MinHeight;
            if (flex > 0) { if (e.Flexible) along += leftover / flex; }
            else if (expand > 0 && Expands(e)) along += leftover / expand;
            if (Horizontal)
                e.Rect = new Rect(pos, inner.Y, along, e.FixedHeight ? e.MinHeight : inner.Height);
            else
                e.Rect = new Rect(inner.X, pos, e.FixedWidth ? e.MinWidth : inner.Width, along);
            pos += along;
            if (e.Control is { } item)
            {
                item.Rect = e.Rect;
                if (buildOps) gui.BuildOps(item);
            }
            e.Group?.Arrange(gui, e.Rect, buildOps);
        }
    }

    private bool Expands(LayoutEntry e) => Horizontal ? e.ExpandWidth && !e.FixedWidth : e.ExpandHeight && !e.FixedHeight;
}
