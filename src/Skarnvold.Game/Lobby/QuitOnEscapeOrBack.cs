using Skarnvold.Engine;

namespace Skarnvold.Game.Lobby;

/// <summary>Quits the game when Escape (a device's back key) goes down.</summary>
public sealed class QuitOnEscapeOrBack : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
    }
}
