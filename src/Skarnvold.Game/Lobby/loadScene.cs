using Skarnvold.Engine;
using Skarnvold.Game.Services;

namespace Skarnvold.Game.Lobby;

/// <summary>Loads a scene by name; can ask for the bottom banner (at its screen's start when <see cref="bannerAtStart"/>).</summary>
public sealed class loadScene : Component
{
    public bool bannerAtStart;

    protected override void Start()
    {
        if (bannerAtStart) showBannerr();
    }

    public void loadNextScene(string name) => World.Scenes.LoadScene(name);

    public void showBannerr() => GameAds.For(World).ShowBanner(Ads.BannerPosition.Bottom, Ads.BannerSize.ScreenWidth);
}
