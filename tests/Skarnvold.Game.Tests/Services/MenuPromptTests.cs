/*
 * Plays the consent, privacy and rating prompts, the start-up screen and the rank-up video as a
 * player would meet them, and checks what stays in the profile file. A nested Run holds one world
 * with its store opened on that file; disposing it and constructing another on the same path
 * stands for a restart. Most tests therefore answer something in a first Run, then read in a
 * second what is shown, stored or logged. The link opener is a static hook, so each Run puts its
 * own recorder there and no browser opens.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Content;
using Skarnvold.Game.Content.Menu;
using Skarnvold.Game.Lobby;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Services;
using Skarnvold.Game.Tests.Content;

namespace Skarnvold.Game.Tests.Services;

/// <summary>
/// The consent, privacy and rating prompts and the rank-up video of the menu "Main", over a profile
/// file that survives restarts of the game, pressed through the widgets as a player would.
/// </summary>
public sealed class MenuPromptTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, and the GUID gives that case its own
    /// folder, so it begins without a profile and shares nothing with cases running beside it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skarnvold-prompts-" + Guid.NewGuid().ToString("N"));
    private string Profile => Path.Combine(_dir, "profile.db");

    public MenuPromptTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // An IOException, for example from a file still held open, is swallowed here so that a
        // leftover temporary folder does not fail a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>One run of the game: the menu on the profile file, with the link opener replaced.</summary>
    private sealed class Run : IDisposable
    {
        private readonly MapWorld _w = new();
        public readonly List<string> Opened = new();

        /// <summary>
        /// The store and the link recorder are put in place before the scene loads, because the
        /// scene decides from stored answers what to show. The three frames afterwards let its
        /// start-up code run, so a test sees a settled screen.
        /// </summary>
        public Run(string profile, string scene = MainMenuScene.Name)
        {
            World.Store = KeyValueStore.Open(profile, World.Log);
            LinkMobile.Open = url => { Opened.Add(url); return true; };
            World.GetOrAddSystem<WidgetSystem>();
            World.Scenes.LoadNow(scene);
            Steps(3);
        }

        public string Scene => World.Scenes.ActiveScene!.Name;

        public World World => _w.World;
        public void Steps(int n) { for (int i = 0; i < n; i++) World.Step(0.02f); }
        /// <summary>
        /// False covers both a missing object and one that exists but is inactive, itself or
        /// through a parent.
        /// </summary>
        public bool Shown(string name) => World.Find(name) is { ActiveInHierarchy: true };

        /// <summary>
        /// A click that reaches no widget fails at once, instead of surfacing later as a puzzling
        /// state. The pointer is unlocked before the click, and one frame is stepped after it so
        /// that its effects are visible to the next assertion.
        /// </summary>
        public void Press(string name)
        {
            World.Input.PointerLocked = false;
            Assert.NotNull(World.GetOrAddSystem<WidgetSystem>().Click(name));
            Steps(1);
        }

        public string[] AdLines => World.Log.Captured.Select(l => l.Text).Where(t => t.StartsWith("Ads: initialised") || t.StartsWith("Ads: user consent")).ToArray();

        /// <summary>
        /// Ending a Run is itself a check: any error the world collected fails the test here. The
        /// store is closed with the Run, so the next one can open the same profile file.
        /// </summary>
        public void Dispose()
        {
            Assert.Empty(_w.Errors);
            World.Store.Dispose();
            _w.Dispose();
        }
    }

    /// <summary>
    /// A null answer leaves the panel unanswered. It must still stay away at the second start, with
    /// the consent undecided (null) rather than refused.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Ads: initialised with house ads only, consent not asked")]
    [InlineData("PrivacyAccept", true, "Ads: initialised with house ads only, consent given")]
    [InlineData("PrivacyDecline", false, "Ads: initialised with house ads only, consent refused")]
    public void ThePrivacyPanelIsOfferedOnTheFirstStartOnlyAndItsAnswerIsInForceAtTheNextInitialisation(string? answer, bool? consent, string initLine)
    {
        using (var first = new Run(Profile))
        {
            Assert.True(first.Shown(ServicesSection.PrivacyName));
            // Both keys at 1 mean that the panel was offered and not yet answered. The fallback of
            // -1 tells a stored 1 from a key that was never written.
            Assert.Equal(1, first.World.Store.GetInt(m_Privacy.TrueKey, -1));
            Assert.Equal(1, first.World.Store.GetInt(m_Privacy.FalseKey, -1));
            if (answer is not null)
            {
                first.Press(answer);
                Assert.False(first.Shown(ServicesSection.PrivacyName));
            }
        }
        using var second = new Run(Profile);
        Assert.False(second.Shown(ServicesSection.PrivacyName));
        var ads = GameAds.For(second.World);
        Assert.True(ads.IsInitialized);
        Assert.Equal(consent, ads.UserConsent);
        // The first initialisation of the run already knows the decision.
        Assert.Equal(initLine, second.AdLines.First(l => l.StartsWith("Ads: initialised")));
    }

    [Fact]
    public void TheStartUpScreenWaitsForThePrivacyAgreementOnceAndThenOpensTheMenuAtOnce()
    {
        using (var first = new Run(Profile, GameSetup.BootScene))
        {
            // Sixty frames of 0.02 s are 1.2 s of game time, enough to show that the screen really
            // waits and does not move on by itself.
            first.Steps(60);
            Assert.Equal(GameSetup.BootScene, first.Scene);
            Assert.True(first.Shown(BootSceneBuilder.PrivacyScreenName));
            Assert.Equal(Application.productName, first.World.Find("GameName")!.GetComponent<Text>()!.Value);
            Assert.Contains(first.World.Log.Captured, l => l.Text == PrivacyGDPR.WaitingLine);
            // Reading the policy opens the link but is not an agreement: the boot scene must still
            // be active afterwards.
            first.Press(BootSceneBuilder.PolicyButtonName);
            Assert.Equal([ServiceLinks.DefaultPrivacyPolicy], first.Opened);
            Assert.Equal(GameSetup.BootScene, first.Scene);
            first.Press(BootSceneBuilder.AgreeButtonName);
            first.Steps(2);
            Assert.Equal(MainMenuScene.Name, first.Scene);
            Assert.Equal(1, first.World.Store.GetInt(m_PrefsHandler.StoredKey(ProfileKeys.Agree), 0));
        }
        using var second = new Run(Profile, GameSetup.BootScene);
        // The three frames stepped by the constructor are all the second start gets, so a stored
        // agreement has to open the menu within them.
        Assert.Equal(MainMenuScene.Name, second.Scene);
        Assert.DoesNotContain(second.World.Log.Captured, l => l.Text == PrivacyGDPR.WaitingLine);
    }

    [Fact]
    public void TheStartUpInterstitialAnswersNoFillAndTheGameGoesOnWithoutAnErrorLine()
    {
        using var run = new Run(Profile, GameSetup.BootScene);
        var ads = GameAds.For(run.World);
        Assert.True(ads.IsInitialized);
        // One request went out during start-up. Together with the missing "closed" line below,
        // this shows that the request was made and ended without an advertisement.
        Assert.Equal(1, ads.InterstitialRequests);
        Assert.Equal(300, run.World.Time.TargetFrameRate);
        // No fill: nothing was shown, so nothing was closed and nothing waits for a close.
        Assert.DoesNotContain(run.World.Log.Captured, l => l.Text.StartsWith("Interstitial closed from"));
        run.Press(BootSceneBuilder.AgreeButtonName);
        run.Steps(2);
        Assert.Equal(MainMenuScene.Name, run.Scene);
    }

    [Theory]
    [InlineData("PrivacyAccept", "Ads: initialised with house ads only, consent given")]
    [InlineData("PrivacyDecline", "Ads: initialised with house ads only, consent refused")]
    public void AStoredPrivacyAnswerIsInForceWhenTheStartUpScreenInitialisesTheService(string answer, string initLine)
    {
        using (var first = new Run(Profile, GameSetup.BootScene))
        {
            // The answer is given in the menu, which is reached only after agreeing, so the first
            // Run initialises the service before any decision exists. Only the second start can
            // show the stored answer in force.
            first.Press(BootSceneBuilder.AgreeButtonName);
            first.Steps(3);
            first.Press(answer);
        }
        using var second = new Run(Profile, GameSetup.BootScene);
        Assert.Equal(initLine, second.AdLines.First(l => l.StartsWith("Ads: initialised")));
    }

    [Fact]
    public void ARefusalDecidesWhenBothAnswersWereStored()
    {
        using (var first = new Run(Profile))
        {
            // A 0 under a key marks that answer as given, where 1 means still open. Setting both
            // to 0 builds the contradictory profile directly.
            first.World.Store.SetInt(m_Privacy.TrueKey, 0);
            first.World.Store.SetInt(m_Privacy.FalseKey, 0);
        }
        using var second = new Run(Profile);
        // Assert.False on a nullable bool also fails on null, so an undecided consent would not
        // pass as a refusal.
        Assert.False(GameAds.For(second.World).UserConsent);
    }

    [Fact]
    public void TheConsentPromptGoesAwayForGoodOnceAnswered()
    {
        using (var first = new Run(Profile))
        {
            Assert.True(first.Shown(ServicesSection.ConsentName));
            first.Press("ConsentPolicyBtn");
            Assert.Equal([ServiceLinks.DefaultPrivacyPolicy], first.Opened);
            first.Press("ConsentRandom");
            Assert.False(first.Shown(ServicesSection.ConsentName));
            Assert.Equal(1, first.World.Store.GetInt(UserConsents.Key));
        }
        using var second = new Run(Profile);
        Assert.False(second.Shown(ServicesSection.ConsentName));
    }

    /// <summary>
    /// "Never" stores 0, while "now" and "later" leave 1. Only "now" opens the store page.
    /// </summary>
    [Theory]
    [InlineData("RateNever", 0, false)]
    [InlineData("RateNow", 1, true)]
    [InlineData("RateLater", 1, false)]
    public void TheRatingInvitationShowsOnTheFirstStartAndNeverAfterANeverAsk(string answer, int stored, bool opensStorePage)
    {
        using (var first = new Run(Profile))
        {
            // The address is stored after the menu was built, so the button has to look it up when
            // pressed.
            first.World.Store.SetString(ServiceLinks.StorePageKey, "https://store.example.net/skarnvold");
            // One card asks at a time: the invitation waits for the privacy and consent answers.
            Assert.True(first.Shown(ServicesSection.PrivacyName) && first.Shown(ServicesSection.ConsentName));
            Assert.False(first.Shown(ServicesSection.RatingName));
            first.Press("PrivacyAccept");
            Assert.False(first.Shown(ServicesSection.RatingName));
            first.Press("ConsentRandom");
            first.Steps(1);
            Assert.True(first.Shown(ServicesSection.RatingName));
            first.Press(answer);
            Assert.False(first.Shown(ServicesSection.RatingName));
            Assert.Equal(stored, first.World.Store.GetInt(m_Rating.Key, -1));
            Assert.Equal(opensStorePage ? ["https://store.example.net/skarnvold"] : Array.Empty<string>(), first.Opened);
        }
        // Two further starts show that neither the hidden state nor the stored value depends on
        // how often the game has been started.
        for (int start = 0; start < 2; start++)
        {
            using var later = new Run(Profile);
            // After the first start the menu builds the invitation hidden, and "never" keeps it so.
            Assert.False(later.Shown(ServicesSection.RatingName));
            Assert.Equal(stored, later.World.Store.GetInt(m_Rating.Key, -1));
        }
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void TheRankUpVideoRaisesTheLevelByExactlyOneOnlyWhenItRanOut(bool skip, int gained)
    {
        using var run = new Run(Profile);
        int before = m_PrefsHandler.GetInt(ProfileKeys.Level, 1);
        // The length must be set before the press that starts the video. At 0.02 s a frame, 2 s
        // are 100 frames.
        GameAds.For(run.World).HouseVideoSeconds = 2f;
        run.Press(ServicesSection.RankUpName);
        Assert.True(run.Shown(HouseVideoPanel.ObjectName));
        Assert.Equal("Reward in 2 s", run.World.Find(HouseVideoPanel.CountdownName)!.GetComponent<Text>()!.Value);
        // With the frame stepped by Press, about 0.62 s have passed and 1.38 s remain. The
        // countdown still reads 2, so it rounds up, and no level is granted early.
        run.Steps(30);
        Assert.Equal("Reward in 2 s", run.World.Find(HouseVideoPanel.CountdownName)!.GetComponent<Text>()!.Value);
        Assert.Equal(before, m_PrefsHandler.GetInt(ProfileKeys.Level, 1));
        if (skip) run.Press(HouseVideoPanel.SkipName);
        // Another 3 s run well past the end of the video, so a late or second reward after a skip
        // would show in the level.
        run.Steps(150);
        Assert.False(run.Shown(HouseVideoPanel.ObjectName));
        Assert.Equal(before + gained, m_PrefsHandler.GetInt(ProfileKeys.Level, 1));
        Assert.Contains(run.World.Log.Captured, l => l.Text == (skip ? "Ad skipped -> no reward for you" : "Give reward"));
    }

    [Theory]
    [InlineData("https://example.org/a b", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesAreHandedToTheOpener(string url, bool opened)
    {
        // The address is judged before the opener is called: a refused one must return false and
        // also never reach the recorder, hence the count of 0. A space inside a web address is no
        // reason to refuse it.
        using var w = new MapWorld();
        var got = new List<string>();
        LinkMobile.Open = u => { got.Add(u); return true; };
        Assert.Equal(opened, LinkOpener.Open(url));
        Assert.Equal(opened ? 1 : 0, got.Count);
    }
}
