using Skarnvold.Engine;

namespace Skarnvold.Game.Lobby;

/// <summary>Goes between the online and the single-player menus: leaves the room service, then loads the scene.</summary>
public sealed class scene : Component
{
    public void loadScene(string sceneName)
    {
        // Also while a connection is still being made: the next scene chooses its own.
        if (World.GetSystem<Net.NetClient>() is { } net)
        {
            net.Disconnect();
            net.OfflineMode = false;
        }
        World.Scenes.LoadScene(sceneName);
    }
}
