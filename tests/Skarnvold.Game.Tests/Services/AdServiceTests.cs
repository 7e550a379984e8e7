/*
 * Pins down the ad service: interstitials are refused, a rewarded video reports its result exactly
 * once, consent lives in the settings, and the banner raises an event only on a real change. Most
 * tests build a service over in-memory settings with two lists as log sinks and advance the videos
 * by hand, so no world or clock takes part. The last test goes through GameAds, which ties one
 * service to each world and its store. xUnit makes a new instance of the class for each case, so
 * settings and lists start empty, but services built within one test share them.
 */
using Skarnvold.Ads;
using Skarnvold.Engine;
using Skarnvold.Game.Services;

namespace Skarnvold.Game.Tests.Ads;

public class AdServiceTests
{
    /// <summary>
    /// Keeps each video it is handed, so a test can still advance one that the service has already
    /// let go.
    /// </summary>
    private sealed class Panel : IRewardedVideoPanel
    {
        public readonly List<HouseVideo> Videos = new();
        public Exception? Throw;

        public void Show(HouseVideo video)
        {
            Videos.Add(video);
            // Thrown after the video is recorded, so the service sees a panel that fails when it
            // already holds the video.
            if (Throw is not null) throw Throw;
        }
    }

    private readonly List<string> _info = new();
    private readonly List<string> _errors = new();
    private readonly MemoryAdSettings _settings = new();

    private AdService NewService(bool initialise = true)
    {
        var s = new AdService(_settings, _info.Add, _errors.Add);
        if (initialise) s.Initialize();
        return s;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void InterstitialsReportNoFillAtOnceAndNeverCallBack(bool initialise, bool debug)
    {
        var ads = NewService(initialise);
        ads.debug = debug;
        int closed = 0;

        Assert.False(ads.ShowInterstitial(_ => closed++));
        Assert.False(ads.ShowInterstitial());

        Assert.Equal(0, closed);
        Assert.Equal(2, ads.InterstitialRequests);
        int noFillLines = _info.Count(l => l.Contains("no fill", StringComparison.Ordinal));
        // Only an initialised service with debug off stays quiet; in the other two cases each of
        // the two requests writes a line.
        Assert.Equal(initialise && !debug ? 0 : 2, noFillLines);
        Assert.Empty(_errors);
    }

    [Fact]
    public void InitialiseOnlyOnceAndNamesTheConsentState()
    {
        _settings.SetInt(AdService.ConsentKey, 0);
        var ads = NewService();
        // NewService has already initialised it, so this second call must not add another line to
        // the log.
        ads.Initialize();
        Assert.Equal(["Ads: initialised with house ads only, consent refused"], _info);
    }

    [Fact]
    public void RewardedVideoCountsDownAndCompletesWatchedExactlyOnce()
    {
        var ads = NewService();
        var panel = new Panel();
        ads.RewardedVideoPanel = panel;
        ads.HouseVideoSeconds = 3f;
        var results = new List<bool>();

        ads.ShowRewardedVideo(results.Add);
        var video = Assert.Single(panel.Videos);
        Assert.Same(video, ads.ShowingVideo);
        Assert.Equal(3, video.SecondsLeft);

        video.Advance(1.2f);
        Assert.Equal(2, video.SecondsLeft);
        // None of these steps may count: after 1.2 of 3 seconds, 1.8 remain. A counted -10 would
        // leave 11.8, and an infinite step would end the video.
        video.Advance(float.NaN);
        video.Advance(-10f);
        video.Advance(float.PositiveInfinity);
        Assert.False(video.IsFinished);
        Assert.Empty(results);

        // Uses up exactly the 1.8 seconds left, so it ends the video only if the odd steps before
        // it changed nothing.
        video.Advance(1.8f);
        Assert.True(video.IsFinished);
        Assert.Equal(0, video.SecondsLeft);
        // Steps and skips after the end are ignored; the result list must keep its single entry.
        video.Advance(1f);
        video.Skip();
        Assert.Equal([true], results);
        Assert.Null(ads.ShowingVideo);
    }

    [Fact]
    public void SkippedVideoCompletesNotWatchedAndFreesThePanel()
    {
        var ads = NewService();
        var panel = new Panel();
        ads.RewardedVideoPanel = panel;
        var results = new List<bool>();

        ads.ShowRewardedVideo(results.Add);
        // Leaves a hundredth of a second, so even a skip at the very end counts as not watched.
        panel.Videos[0].Advance(ads.HouseVideoSeconds - 0.01f);
        panel.Videos[0].Skip();
        panel.Videos[0].Advance(5f);
        ads.ShowRewardedVideo(results.Add);
        ads.CancelRewardedVideo();

        Assert.Equal([false, false], results);
        // A refused second video would also report false; the panel's count of two is what proves
        // that it was really shown after the skip.
        Assert.Equal(2, panel.Videos.Count);
        Assert.Null(ads.ShowingVideo);
    }

    [Fact]
    public void SecondVideoWhileOneIsOnScreenIsNotWatchedAndLeavesTheFirstRunning()
    {
        var ads = NewService();
        var panel = new Panel();
        ads.RewardedVideoPanel = panel;
        var first = new List<bool>();
        var second = new List<bool>();

        ads.ShowRewardedVideo(first.Add);
        ads.ShowRewardedVideo(second.Add);

        // The second request is answered at once instead of waiting in a queue, and the panel
        // never receives it.
        Assert.Equal([false], second);
        Assert.Single(panel.Videos);
        panel.Videos[0].Advance(100f);
        Assert.Equal([true], first);
    }

    [Fact]
    public void NewPanelEndsTheVideoLeftOnTheOldOne()
    {
        var ads = NewService();
        var oldPanel = new Panel();
        ads.RewardedVideoPanel = oldPanel;
        var results = new List<bool>();
        ads.ShowRewardedVideo(results.Add);

        // Assigning the panel that is already set is no change, so its video goes on.
        ads.RewardedVideoPanel = oldPanel;
        Assert.Empty(results);
        var newPanel = new Panel();
        ads.RewardedVideoPanel = newPanel;
        Assert.Equal([false], results);

        ads.ShowRewardedVideo(results.Add);
        Assert.Single(newPanel.Videos);
        newPanel.Videos[0].Advance(100f);
        // This video was ended when the panel was replaced, so time passing on it must not add a
        // third result.
        oldPanel.Videos[0].Advance(100f);
        Assert.Equal([false, true], results);
    }

    public static TheoryData<string> UnshownCases() => ["before initialise", "no panel", "panel fails"];

    [Theory]
    [MemberData(nameof(UnshownCases))]
    public void VideoThatCannotBeShownCompletesAtOnceAsNotWatched(string situation)
    {
        var ads = NewService(initialise: situation != "before initialise");
        // Before initialisation a working panel is set, so the missing initialisation alone is the
        // reason for the refusal.
        if (situation != "no panel") ads.RewardedVideoPanel = new Panel { Throw = situation == "panel fails" ? new InvalidOperationException("boom") : null };
        var results = new List<bool>();

        // The panel's exception must be caught inside this call; if it escaped, the callback check
        // below would not be reached.
        ads.ShowRewardedVideo(results.Add);

        Assert.Equal([false], results);
        Assert.Null(ads.ShowingVideo);
        // A panel that throws is reported as an error, the other two situations as plain
        // information.
        var lines = situation == "panel fails" ? _errors : _info;
        Assert.Contains(lines, l => l.EndsWith("not watched", StringComparison.Ordinal));
    }

    [Fact]
    public void ConsentIsRememberedInTheSettings()
    {
        var ads = NewService();
        Assert.False(ads.UserConsentWasSet());
        // Three states are kept apart: null for never asked, false for refused (stored as 0) and
        // true for given.
        Assert.Null(ads.UserConsent);

        ads.SetUserConsent(false);
        Assert.Equal(0, _settings.GetInt(AdService.ConsentKey));
        ads.SetUserConsent(true);

        // A new service over the same settings, as at the next start of the game.
        var later = NewService();
        Assert.True(later.UserConsentWasSet());
        Assert.True(later.UserConsent);
    }

    [Fact]
    public void BannerShowsMovesAndHides()
    {
        var ads = NewService();
        int changes = 0;
        ads.BannerChanged += () => changes++;
        Assert.Null(ads.Banner);

        ads.ShowBanner(BannerPosition.Bottom, BannerSize.ScreenWidth);
        ads.ShowBanner(BannerPosition.Bottom, BannerSize.ScreenWidth);
        // Full width and 50 high at the bottom of a 720 high screen, so the top edge is 720 - 50 =
        // 670.
        Assert.Equal((0f, 670f, 1280f, 50f), ads.Banner!.Value.Layout(1280, 720));
        Assert.Equal(1, changes);

        ads.ShowBanner(BannerPosition.Top, BannerSize.Standard);
        // Centred at the top: (1920 - 480) / 2 = 720 from the left.
        Assert.Equal((720f, 0f, 480f, 75f), ads.Banner!.Value.Layout(1920, 1080));
        Assert.Equal(2, changes);

        ads.HideBanner();
        ads.HideBanner();
        Assert.Null(ads.Banner);
        // One show, one move and one hide; the repeated show and the repeated hide raise nothing.
        Assert.Equal(3, changes);
    }

    [Fact]
    public void EachWorldHasItsOwnServiceOverItsOwnStore()
    {
        using var a = new World(new WorldOptions { Name = "a", LogToConsole = false });
        using var b = new World(new WorldOptions { Name = "b", LogToConsole = false });
        var sa = GameAds.For(a);
        Assert.Same(sa, GameAds.For(a));
        Assert.NotSame(sa, GameAds.For(b));
        using (a.Enter()) Assert.Same(sa, GameAds.Service);

        // Only the service of the first world is touched from here on, so anything found in the
        // second would be a leak between worlds.
        sa.Initialize();
        sa.SetUserConsent(true);

        Assert.Equal(1, a.Store.GetInt(AdService.ConsentKey));
        Assert.False(b.Store.HasKey(AdService.ConsentKey));
        Assert.False(GameAds.For(b).IsInitialized);
        Assert.Contains(a.Log.Captured, l => l.Text.StartsWith("Ads: initialised", StringComparison.Ordinal));
    }
}
