namespace Skarnvold.Engine;

/// <summary>One entry of an open dropdown list.</summary>
public sealed class DropdownItem : Selectable
{
    public Dropdown? Owner { get; set; }
    public int Index { get; set; }

    protected internal override void OnClick() => Owner?.Choose(Index);
}
