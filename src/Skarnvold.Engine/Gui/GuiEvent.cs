namespace Skarnvold.Engine;

public enum EventType
{
    Layout,
    Repaint,
    MouseDown,
    MouseUp,
    MouseDrag,
    KeyDown,
    ScrollWheel,
    /// <summary>A control consumed the event; later controls ignore it.</summary>
    Used,
}

/// <summary>The event of the current GUI pass.</summary>
public sealed class GuiEvent
{
    public GuiEvent(EventType type) => Type = type;

    public EventType Type { get; set; }
    /// <summary>Pointer position in pixels from the top-left.</summary>
    public Vector2 MousePosition { get; init; }
    /// <summary>0 left, 1 right, 2 middle.</summary>
    public int Button { get; init; }
    public KeyCode KeyCode { get; init; }
    /// <summary>A typed character, or '\0'.</summary>
    public char Character { get; init; }
    /// <summary>Scroll notches (y, up positive) or pointer movement.</summary>
    public Vector2 Delta { get; init; }

    public bool IsMouse => Type is EventType.MouseDown or EventType.MouseUp or EventType.MouseDrag or EventType.ScrollWheel;

    public void Use()
    {
        if (Type is not (EventType.Layout or EventType.Repaint)) Type = EventType.Used;
    }

    /// <summary>The event being handled by the current world's GUI pass (a repaint outside passes).</summary>
    public static GuiEvent Current => World.Current?.GetSystem<GuiSystem>()?.CurrentEvent ?? Idle;

    private static readonly GuiEvent Idle = new(EventType.Repaint);

    public override string ToString() => Type switch
    {
        EventType.KeyDown => $"KeyDown {KeyCode} '{Character}'",
        EventType.MouseDown or EventType.MouseUp or EventType.MouseDrag => $"{Type} {Button} at {MousePosition}",
        _ => Type.ToString(),
    };
}
