namespace Skarnvold.Engine;

/// <summary>Calls its listeners when clicked.</summary>
public sealed class Button : Selectable
{
    public WidgetEvent OnClicked { get; } = new();

    protected internal override void OnClick() => OnClicked.Invoke();
}
