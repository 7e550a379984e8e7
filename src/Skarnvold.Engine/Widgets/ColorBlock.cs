namespace Skarnvold.Engine;

/// <summary>State colours a selectable multiplies its target graphic by.</summary>
public sealed record ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static ColorBlock Default => new(Color.White, new Color(1.25f, 1.25f, 1.25f), new Color(0.8f, 0.8f, 0.8f), new Color(0.6f, 0.6f, 0.6f, 0.5f));
}
