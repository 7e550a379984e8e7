namespace Skarnvold.Engine;

/// <summary>A sizing option of a layout control.</summary>
public readonly record struct GUILayoutOption(GUILayoutOption.OptionKind Kind, float Value)
{
    public enum OptionKind { Width, Height, MinWidth, MinHeight, ExpandWidth, ExpandHeight }
}
