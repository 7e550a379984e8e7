namespace Skarnvold.Engine;

/// <summary>One slot of a layout group: a control, a space, a flexible space or a nested group.</summary>
internal sealed class LayoutEntry
{
    public float MinWidth, MinHeight;
    public bool FixedWidth, FixedHeight, ExpandWidth, ExpandHeight, Flexible;
    public LayoutGroup? Group;
    public Rect Rect;
}

/// <summary>
/// A horizontal or vertical run of entries. The layout pass records the entries and their
/// natural sizes and then arranges them; the passes after it read the rectangles back in the
/// same call order.
/// </summary>
internal sealed class LayoutGroup
{
    public LayoutGroup(bool horizontal, GUIStyle? style, bool isArea)
    {
        Horizontal = horizontal;
        Style = style;
        IsArea = isArea;
    }

    public bool Horizontal { get; }
    public GUIStyle? Style { get; }
    public bool IsArea { get; }
    public bool Implicit { get; init; }
    public List<LayoutEntry> Entries { get; } = new();
    public int Cursor;
    public Rect Rect;
    public bool Recording;
    /// <summary>Used when a later pass calls more controls than the layout pass saw.</summary>
    public bool Mismatched;

    public LayoutEntry Next()
    {
        if (Cursor < Entries.Count) return Entries[Cursor++];
        Mismatched = true;
        return new LayoutEntry { Rect = new Rect(Rect.X, Rect.YMax, 0, 0) };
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

    public void Arrange(Rect rect)
    {
        Rect = rect;
        var inner = Style?.Padding.Remove(rect) ?? rect;
        float fixedSum = 0;
        int flex = 0, expand = 0;
        foreach (var e in Entries)
        {
            fixedSum += Horizontal ? e.MinWidth : e.MinHeight;
            if (e.Flexible) flex++;
            else if (Horizontal ? e.ExpandWidth && !e.FixedWidth : e.ExpandHeight && !e.FixedHeight) expand++;
        }
        float leftover = MathF.Max(0, (Horizontal ? inner.Width : inner.Height) - fixedSum);
        float pos = Horizontal ? inner.X : inner.Y;
        foreach (var e in Entries)
        {
            float along = Horizontal ? e.MinWidth : e.MinHeight;
            if (flex > 0) { if (e.Flexible) along += leftover / flex; }
            else if (expand > 0 && (Horizontal ? e.ExpandWidth && !e.FixedWidth : e.ExpandHeight && !e.FixedHeight)) along += leftover / expand;
            if (Horizontal)
            {
                float h = e.FixedHeight ? e.MinHeight : inner.Height;
                e.Rect = new Rect(pos, inner.Y, along, h);
            }
            else
            {
                float w = e.FixedWidth ? e.MinWidth : inner.Width;
                e.Rect = new Rect(inner.X, pos, w, along);
            }
            pos += along;
            e.Group?.Arrange(e.Rect);
        }
    }
}

/// <summary>A sizing option of a layout control.</summary>
public readonly record struct GUILayoutOption(GUILayoutOption.OptionKind Kind, float Value)
{
    public enum OptionKind { Width, Height, MinWidth, MinHeight, ExpandWidth, ExpandHeight }
}
