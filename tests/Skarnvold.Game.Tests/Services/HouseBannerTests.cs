/*
 * Checks the banner from both ends: the state held by the ad service and the strip that
 * HouseBanner puts on the screen. Menu builds a world of a given screen size, loads a scene and
 * runs a few frames; the tests then compare the strip with the service's layout, let its text
 * change, and leave and re-enter the menu.
 */
using System.Numerics;
using Skarnvold.Ads;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Menu;
using Skarnvold.Game.Services;
using Skarnvold.Game.Tests.Content;

namespace Skarnvold.Game.Tests.Services;

/// <summary>The house banner strip of the single-player menu, laid out on a real screen size.</summary>
public class HouseBannerTests
{
    private static MapWorld Menu(int width, int height, string scene = SinglePlayerScene.Name)
    {
        var w = new MapWorld();
        // The display and the input get the same size before the scene loads, so that the layout
        // and the pointer hit test work in the same coordinates.
        var display = DisplayState.For(w.World);
        display.Width = width;
        display.Height = height;
        w.World.Input.ScreenSize = new Vector2(width, height);
        w.World.GetOrAddSystem<WidgetSystem>();
        w.World.Scenes.LoadNow(scene);
        for (int i = 0; i < 3; i++) w.World.Step(1f / 60f);
        return w;
    }

    private static Rect Screen(World world, string name) => world.GetSystem<WidgetSystem>()!.Find(name)!.ScreenRect;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheSinglePlayerMenuShowsTheStripAcrossTheBottomClearOfEveryMissionButton(int width, int height)
    {
        using var w = Menu(width, height);
        Assert.Equal(new BannerState(BannerPosition.Bottom, BannerSize.ScreenWidth), GameAds.For(w.World).Banner);
        Assert.True(w.World.Find(HouseBanner.StripName) is { ActiveInHierarchy: true });
        var strip = Screen(w.World, HouseBanner.StripName);
        // The service's own layout is the expected value; at 1280 by 720 it is a strip 50 high
        // starting at 670, so the mission buttons must end at 670 or above.
        var (x, y, bw, bh) = GameAds.For(w.World).Banner!.Value.Layout(width, height);
        Assert.Equal(x, strip.X, 1);
        Assert.Equal(y, strip.Y, 1);
        Assert.Equal(bw, strip.Width, 1);
        Assert.Equal(bh, strip.Height, 1);
        foreach (var m in Skarnvold.Game.Content.Missions.MissionCatalog.All)
        {
            var button = Screen(w.World, SinglePlayerScene.ButtonName(m.Id));
            Assert.True(button.Y + button.Height <= strip.Y, $"{m.Id} reaches under the banner");
        }
        // A click on the strip is the banner's, not the widget's under it.
        var hit = w.World.GetSystem<WidgetSystem>()!.HitTest(new Vector2(width / 2f, strip.Y + strip.Height / 2f));
        Assert.Equal(HouseBanner.StripName, hit?.GameObject.Name);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void TheStripChangesItsLineAndGoesAwayWithTheMenuThatAskedForIt()
    {
        using var w = Menu(1280, 720);
        var banner = HouseBanner.For(w.World)!;
        Assert.Equal(HouseBanner.Lines[0], banner.Line);
        // Two frames more than one line's time, which is just enough to reach the second line.
        for (int i = 0; i < (int)(HouseBanner.LineSeconds * 60) + 2; i++) w.World.Step(1f / 60f);
        Assert.Equal(HouseBanner.Lines[1], banner.Line);

        w.World.Scenes.LoadScene(MainMenuScene.Name);
        for (int i = 0; i < 3; i++) w.World.Step(1f / 60f);
        Assert.Null(GameAds.For(w.World).Banner);
        // The component outlives the menu and is only hidden, which is why the same reference can
        // be checked again after the return.
        Assert.False(banner.Showing);
        // Back in the single-player menu the same strip shows again.
        w.World.Scenes.LoadScene(SinglePlayerScene.Name);
        for (int i = 0; i < 3; i++) w.World.Step(1f / 60f);
        Assert.True(banner.Showing);
        // Inactive objects are counted too, so a second strip made on the return would be found
        // even if hidden.
        Assert.Single(w.World.FindObjectsOfType<HouseBanner>(includeInactive: true));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void TheOnlineMenuShowsNoBanner()
    {
        using var w = Menu(1280, 720, MainMenuScene.Name);
        Assert.Null(GameAds.For(w.World).Banner);
        // Where no banner was asked for, the strip component does not exist at all, unlike after
        // leaving the single-player menu.
        Assert.Null(HouseBanner.For(w.World));
    }
}
