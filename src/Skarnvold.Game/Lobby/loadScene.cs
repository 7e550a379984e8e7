using Skarnvold.Engine;
using Skarnvold.Game.Services;

namespace Skarnvold.Game.Lobby;

/// <summary>Loads a scene by name; can ask for the bottom banner.</summary>
public sealed class loadScene : Component
{
    public void loadNextScene(string name) => World.Scenes.LoadScene(name);

    public void showBannerr() => GameAds.Service.ShowBanner();
}
