namespace Skarnvold.Engine.Raylib;

/// <summary>
/// Something drawn over the frame after every camera and before it is presented (GUI, widgets,
/// the touch layer, debug text). Overlays draw in ascending <see cref="Order"/>.
/// </summary>
public interface IScreenOverlay
{
    int Order { get; }

    void Draw(RaylibScreen screen);
}
