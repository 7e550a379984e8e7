using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Gui;

/// <summary>Runs a test's drawing code as a component's GUI hook.</summary>
public sealed class GuiProbe : Component
{
    public Action? Draw { get; set; }
    protected internal override void OnGUI() => Draw?.Invoke();
}
