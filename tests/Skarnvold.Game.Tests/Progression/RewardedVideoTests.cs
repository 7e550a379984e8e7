/*
 * Plays the experience and rank reward buttons against the ad service of a real world. Scene
 * enters a fresh world, makes its own rank rule current, registers a panel with the service and
 * only then creates the buttons. A test presses ShowRewardedVideo and runs frames; the panel's
 * Update advances the video until it ends and the button's callback gives or refuses the reward.
 * Outcomes are read from the stored XP and Level and from the captured log lines.
 */
using Skarnvold.Ads;
using Skarnvold.Engine;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Services;

namespace Skarnvold.Game.Tests.Progression;

public class RewardedVideoTests
{
    /// <summary>A house panel as the UI will be: it runs the countdown each frame and can be skipped.</summary>
    private sealed class CountdownPanel : Component, IRewardedVideoPanel
    {
        public HouseVideo? Video;
        public int Shown;

        public void Show(HouseVideo video)
        {
            Video = video;
            Shown++;
        }

        /// <summary>
        /// A finished or skipped video stays in the field, so it goes on being advanced in later
        /// frames and must not complete a second time.
        /// </summary>
        protected override void Update() => Video?.Advance(World.Time.UnscaledDeltaTime);
    }

    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this world is already entered
        /// when the body sets the rule, uses GameAds.Service and creates objects.
        /// </summary>
        public readonly ProfileWorld W = new();
        public readonly CountdownPanel Panel;
        public readonly r_XPRewarded Xp;
        public readonly r_RankUPRewardController Rank;
        public readonly RankRule Rule = new([new(1, 0), new(2, 10), new(3, 25)]);

        public Scene(bool withPanel = true)
        {
            RankRule.Current = Rule;
            // Lifts the fresh profile from rank 0 to 1, the base from which one rank reward
            // reaches 2.
            Rule.UpdateRank();
            Panel = new GameObject("HousePanel").AddComponent<CountdownPanel>();
            if (withPanel) GameAds.Service.RewardedVideoPanel = Panel;
            // Two seconds are 60 frames at the 1/30 s of Frames, so 70 frames run past the end of
            // a video.
            GameAds.Service.HouseVideoSeconds = 2f;
            var buttons = new GameObject("Buttons");
            Xp = buttons.AddComponent<r_XPRewarded>();
            Rank = buttons.AddComponent<r_RankUPRewardController>();
        }

        /// <summary>
        /// Before any reward this is expected to read 0, although -1000 is passed along with the
        /// key.
        /// </summary>
        public int XP => m_PrefsHandler.GetInt("XP", -1000);
        public int Level => m_PrefsHandler.GetInt("Level", -1000);
        public void Frames(int n) => W.World.Run(n, 1f / 30f);
        public int Count(string line) => W.Lines.Count(l => l == line);
        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void ButtonsInitialiseTheServiceWhenCreated()
    {
        using var s = new Scene();
        Assert.True(GameAds.Service.IsInitialized);
    }

    [Fact]
    public void WatchedVideoGivesExperienceOnceWhenTheCountdownEnds()
    {
        using var s = new Scene();
        s.Xp.ShowRewardedVideo();
        s.Frames(30);
        Assert.Equal(0, s.Count("Give reward"));
        Assert.Equal(2, s.Panel.Video!.SecondsLeft);

        s.Frames(40);

        Assert.True(s.Panel.Video.Watched);
        Assert.Equal(1, s.Count("Give reward"));
        Assert.Equal(1000, s.XP);
        Assert.Null(GameAds.Service.ShowingVideo);
    }

    [Fact]
    public void WatchedVideoGivesOneRank()
    {
        using var s = new Scene();
        s.Rank.ShowRewardedVideo();
        s.Frames(70);
        Assert.Equal(2, s.Level);
        Assert.Equal(1, s.Count("Give reward"));
    }

    [Fact]
    public void SkippedVideoGivesNothingAndSaysSo()
    {
        using var s = new Scene();
        s.Xp.ShowRewardedVideo();
        s.Frames(10);
        s.Panel.Video!.Skip();
        // Longer than the whole video, so a countdown that outlived the skip would show up as a
        // reward.
        s.Frames(90);

        Assert.Equal(1, s.Count("Ad skipped -> no reward for you"));
        Assert.Equal(0, s.Count("Give reward"));
        Assert.Equal(0, s.XP);
    }

    [Fact]
    public void AtTheHighestRankVideosGiveNothingButStillLogTheReward()
    {
        using var s = new Scene();
        // Exactly the threshold of rank 3, the top of this scene's table; a rank is gained only
        // when kills equal a threshold.
        m_PrefsHandler.SetInt("Kills", 25);
        s.Rule.UpdateRank();
        Assert.True(s.Rule.isMaxLevel());

        s.Xp.ShowRewardedVideo();
        s.Frames(70);
        s.Rank.ShowRewardedVideo();
        s.Frames(70);

        Assert.Equal(2, s.Count("Give reward"));
        Assert.Equal(0, s.XP);
        Assert.Equal(3, s.Level);
    }

    [Fact]
    public void TestHookGivesExperienceWithoutVideoEvenAtTheTop()
    {
        using var s = new Scene();
        m_PrefsHandler.SetInt("Kills", 25);
        s.Rule.UpdateRank();
        // Each call adds 1000 at once, with no frames run and no regard for the rank limit.
        s.Xp.XXXXPPPPPtestttt();
        s.Xp.XXXXPPPPPtestttt();
        Assert.Equal(2000, s.XP);
        Assert.Equal(0, s.Panel.Shown);
    }

    [Fact]
    public void WithoutAPanelTheVideoCompletesAsNotWatched()
    {
        using var s = new Scene(withPanel: false);
        s.Xp.ShowRewardedVideo();

        // No frame has run yet: the refusal comes back inside ShowRewardedVideo itself.
        Assert.Equal(1, s.Count("Ad skipped -> no reward for you"));
        Assert.Contains(s.W.Lines, l => l.Contains("no house panel", StringComparison.Ordinal));
        Assert.Equal(0, s.XP);
        Assert.Empty(s.W.World.Log.Errors);
    }

    [Fact]
    public void RewardLandsInItsOwnWorldAfterTheButtonIsGone()
    {
        using var s = new Scene();
        s.Xp.ShowRewardedVideo();
        // Held here because the button is about to be destroyed, while its callback must still
        // work.
        var video = s.Panel.Video!;
        EngineObject.Destroy(s.Xp.GameObject);
        s.Frames(1);

        using var other = new World(new WorldOptions { Name = "other", LogToConsole = false });
        // Five seconds end the two-second video while the other world is the entered one, so the
        // reward has to find its way to the world where the button was pressed.
        using (other.Enter()) video.Advance(5f);

        Assert.Equal(1000, s.XP);
        Assert.Equal(0, other.Store.Count);
        Assert.DoesNotContain(other.Log.Captured, l => l.Text == "Give reward");
    }
}
