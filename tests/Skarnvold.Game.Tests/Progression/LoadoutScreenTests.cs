/*
 * Builds the real menu scene, opens its loadout tab and clicks gun cards, then compares four
 * things that must agree: the tick and lock on the card, the holder's list, the stored key and the
 * rank pop-up. The nested Menu class does the setup and gives short ways to reach these. State set
 * up in advance goes through its beforeLoad action, since the cards and the holder are built
 * during the scene load. The last tests leave the clicking aside and cover a card without its
 * parts, a system added in mid-frame, and the layout at several screen sizes.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Content.Menu;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Tests.Progression;

namespace Skarnvold.Game.Tests.Loadout;

/// <summary>The menu scene "Main" with its loadout screen, driven by clicks as a player would.</summary>
public class LoadoutScreenTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Owns the profile world for one test. The field initializer makes that world before the
    /// constructor body runs, so beforeLoad can already write to its profile.
    /// </summary>
    private sealed class Menu : IDisposable
    {
        private readonly ProfileWorld _w = new("menu");

        public Menu(Action? beforeLoad = null)
        {
            GameSetup.Configure(World);
            // Has to stay between Configure and LoadNow: stored keys and gun rows set here are in
            // place when the scene builds its cards and holder.
            beforeLoad?.Invoke();
            World.Scenes.LoadNow(MainMenuScene.Name);
            World.Step(Frame);
            // The menu opens on its Play tab; the loadout is the next tab.
            Assert.NotNull(Widgets.Click(MenuContext.TabName("Loadout")));
            // The tab click is followed by a frame, so tests start with the loadout tab opened and
            // updated.
            World.Step(Frame);
        }

        public World World => _w.World;
        public KeyValueStore Store => _w.Store;
        public IEnumerable<string> Lines => _w.Lines;
        public WidgetSystem Widgets => World.GetSystem<WidgetSystem>()!;
        public r_PlayerWeaponHelper Holder => r_PlayerWeaponHelper.instance!;

        public r_MenuGunSelection Card(string code) => World.Find(LoadoutSection.CardName(code))!.GetComponent<r_MenuGunSelection>()!;
        public bool Tick(string code) => Card(code).m_SelectedImage!.ActiveSelf;
        public bool Lock(string code) => Card(code).m_LockIcon!.ActiveSelf;
        /// <summary>
        /// Returns null for an absent key and so keeps "not stored" apart from a stored 0, which
        /// GetInt alone would not.
        /// </summary>
        public int? Stored(string code) => Store.HasKey("SKARNVOLD v2" + code + "_Selected") ? Store.GetInt("SKARNVOLD v2" + code + "_Selected") : null;
        public GameObject Popup => LoadoutScreen.instance!.popupRank!;

        /// <summary>
        /// Fails if no widget takes the click, then runs one frame so that the caller's next check
        /// sees the result.
        /// </summary>
        public void Click(string code)
        {
            Assert.NotNull(Widgets.Click(LoadoutSection.CardName(code)));
            World.Step(Frame);
        }

        public void Dispose() => _w.Dispose();
    }

    [Fact]
    public void FreshProfileShowsTheFiveDefaultGunsTickedAndHigherRanksLocked()
    {
        using var m = new Menu();
        Assert.Equal(["[WEP01]", "[WEP02]", "[WEP03]", "[WEP04]", "[WEP05]"], m.Holder.m_PlayerSelectedGuns);
        foreach (var gun in GunInfoTable.All)
        {
            bool carried = m.Holder.ContainsGun(gun.Code);
            Assert.Equal(carried, m.Tick(gun.Code));
            // Only ranks above 1 lock a card on a fresh profile, and the rank label follows the
            // lock.
            Assert.Equal(gun.UnlockRank > 1, m.Lock(gun.Code));
            var label = m.Card(gun.Code).m_RankRequiredText!;
            Assert.Equal(gun.UnlockRank > 1, label.GameObject.ActiveSelf);
            if (gun.UnlockRank > 1) Assert.Equal("Rank " + gun.UnlockRank, label.Value);
            // Every button stores its state: 1 for carried guns, 0 for the rest.
            Assert.Equal(carried ? 1 : 0, m.Stored(gun.Code));
        }
        Assert.False(m.Popup.ActiveSelf);
        Assert.Equal("Carrying 5 of 18 guns", m.World.Find("LoadoutSummary")!.GetComponent<Text>()!.Value);
        Assert.Empty(m.World.Log.Errors);
    }

    [Fact]
    public void ClickingALockedGunChangesNothingAndShowsTheRankNeeded()
    {
        using var m = new Menu();
        var before = m.Holder.m_PlayerSelectedGuns.ToList();
        // [WEP09] needs rank 5, as the pop-up text below confirms. The click must leave the list,
        // the stored 0 and the tick as they were.
        m.Click("[WEP09]");

        Assert.True(m.Popup.ActiveSelf);
        Assert.Equal("You need rank 5 , You can use shop to level up!", LoadoutScreen.instance!.lockedByRank!.Value);
        Assert.Contains("Locked By Rank", m.Lines);
        Assert.Equal(before, m.Holder.m_PlayerSelectedGuns);
        Assert.Equal(0, m.Stored("[WEP09]"));
        Assert.False(m.Tick("[WEP09]"));

        // The pop-up covers the screen; its button closes it.
        Assert.NotNull(m.Widgets.Click("ClosePopup"));
        m.World.Step(Frame);
        Assert.False(m.Popup.ActiveSelf);
    }

    [Fact]
    public void TheDefaultGunIsNeverRemovedAndOthersToggle()
    {
        using var m = new Menu();
        // Clicked twice because a plain toggle would come back to the same state after two clicks;
        // the two log lines show that each one was refused.
        m.Click("[WEP01]");
        m.Click("[WEP01]");
        Assert.Equal(2, m.Lines.Count(l => l == "Is Default Gun"));
        Assert.True(m.Holder.ContainsGun("[WEP01]"));
        Assert.True(m.Tick("[WEP01]"));
        Assert.Equal(1, m.Stored("[WEP01]"));

        m.Click("[WEP03]");
        Assert.False(m.Holder.ContainsGun("[WEP03]"));
        Assert.False(m.Tick("[WEP03]"));
        Assert.Equal(0, m.Stored("[WEP03]"));

        // The last code is not the highest rank: this click works on a fresh profile, so [WEP18]
        // is not locked.
        m.Click("[WEP18]");
        Assert.True(m.Tick("[WEP18]"));
        Assert.Equal(1, m.Stored("[WEP18]"));
        Assert.Equal(["[WEP01]", "[WEP02]", "[WEP04]", "[WEP05]", "[WEP18]"], m.Holder.m_PlayerSelectedGuns);

        m.Click("[WEP03]");
        Assert.True(m.Tick("[WEP03]"));
        // A gun ticked again goes to the end of the list, so the order in memory follows the
        // clicks.
        Assert.Equal("[WEP03]", m.Holder.m_PlayerSelectedGuns[^1]);
    }

    [Fact]
    public void ARemovedGunStaysRemovedWhenTheMenuIsBuiltAgain()
    {
        using var m = new Menu();
        m.Click("[WEP02]");
        m.Click("[WEP18]");

        // Loading the scene again rebuilds the list from the keys, here 0 for [WEP02] and 1 for
        // [WEP18], so what was clicked must already be stored.
        m.World.Scenes.LoadNow(MainMenuScene.Name);
        m.World.Step(Frame);

        Assert.Equal(["[WEP01]", "[WEP03]", "[WEP04]", "[WEP05]", "[WEP18]"], m.Holder.m_PlayerSelectedGuns);
        Assert.False(m.Tick("[WEP02]"));
        Assert.True(m.Tick("[WEP18]"));
        Assert.Single(m.World.FindObjectsOfType<r_PlayerWeaponHelper>());
    }

    [Fact]
    public void RaisingTheRankWhileTheScreenIsOpenUnlocksAndShowsTheStoredTick()
    {
        // [WEP06] was carried before (say, at rank 2 on a profile the rank rule later reset).
        using var m = new Menu(() => m_PrefsHandler.SetInt(ProfileKeys.WeaponSelected("[WEP06]"), 1));
        Assert.True(m.Lock("[WEP06]"));
        Assert.False(m.Tick("[WEP06]"));
        // A locked gun stored as carried stays in the loadout.
        Assert.True(m.Holder.ContainsGun("[WEP06]"));
        Assert.Equal(1, m.Stored("[WEP06]"));

        // Ten lifetime kills reach rank 2 exactly; the menu's rank rule picks it up.
        m_PrefsHandler.SetInt(ProfileKeys.Kills, 10);
        // Two frames pass before the checks, so the cards need not refresh in the very frame in
        // which the kills are written.
        m.World.Step(Frame);
        m.World.Step(Frame);

        Assert.Equal(2, RankRule.Current.MyLevel);
        Assert.False(m.Lock("[WEP06]"));
        Assert.True(m.Tick("[WEP06]"));
        Assert.False(m.Card("[WEP06]").m_RankRequiredText!.GameObject.ActiveSelf);
        // [WEP07] stays locked at rank 2, which shows that the rise unlocks by rank and not every
        // card at once.
        Assert.True(m.Lock("[WEP07]"));
        Assert.Equal("Level: 2", m.World.Find("LevelText")!.GetComponent<Text>()!.Value);

        // Once unlocked, the card behaves as a normal toggle: the stored tick goes off and no
        // pop-up appears.
        m.Click("[WEP06]");
        Assert.False(m.Holder.ContainsGun("[WEP06]"));
        Assert.False(m.Popup.ActiveSelf);
    }

    [Fact]
    public void ALockedDefaultGunShowsNoTickButStaysInTheLoadout()
    {
        // Raises a default gun to rank 4 before the load. The lock hides its tick, but the holder
        // still carries it and its key stays 1.
        using var m = new Menu(() => GunInfoTable.Set([new GunInfo("[WEP03]", "SMG", 4)]));
        Assert.True(m.Holder.ContainsGun("[WEP03]"));
        Assert.Equal(1, m.Stored("[WEP03]"));
        Assert.True(m.Lock("[WEP03]"));
        Assert.False(m.Tick("[WEP03]"));

        m.Click("[WEP03]");
        Assert.True(m.Popup.ActiveSelf);
        Assert.Equal("You need rank 4 , You can use shop to level up!", LoadoutScreen.instance!.lockedByRank!.Value);
        // A click on a locked card cannot remove a gun either.
        Assert.True(m.Holder.ContainsGun("[WEP03]"));
    }

    [Fact]
    public void AGunButtonWithoutItsPartsLogsAndDoesNotFail()
    {
        using var w = new ProfileWorld();
        var go = new GameObject(w.World, "Broken");
        var gun = go.AddComponent<r_MenuGunSelection>();
        gun.m_GunCode = SelectionalWeapons.WEP07;
        // Two frames and one click on the incomplete button may leave a single error between them,
        // and it must name the object so the faulty card can be found.
        w.World.Run(2, Frame);
        gun.HandleAction();
        Assert.Contains("Broken", Assert.Single(w.World.Log.Errors).Text);
    }

    /// <summary>What the window backend does on a menu without cameras: makes the render world while rendering.</summary>
    private sealed class LateRenderer : WorldSystem
    {
        public int Frames;
        protected override void Render()
        {
            Frames++;
            // Creates the render world if there is none yet, which changes the world's set of
            // systems while the render stage is going through it.
            RenderWorld.For(World);
        }
    }

    [Fact]
    public void MenuKeepsRunningWhenARendererJoinsDuringTheRenderStage()
    {
        using var m = new Menu();
        var late = m.World.AddSystem(new LateRenderer());
        // The first frame brings in the render world and the other two run with it present.
        // Exactly 3 renders means that the newcomer made no system miss or repeat its turn.
        m.World.Run(3, Frame);
        Assert.Equal(3, late.Frames);
        Assert.NotNull(m.World.GetSystem<RenderWorld>());
        Assert.Empty(m.World.Log.Errors);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(1920, 1200)]
    public void EveryGunCardFitsOnScreen(int width, int height)
    {
        using var m = new Menu();
        // The size changes after the menu is built, so a frame and an explicit layout are needed
        // before the card rectangles can be read.
        var display = DisplayState.For(m.World);
        (display.Width, display.Height) = (width, height);
        m.World.Step(Frame);
        m.Widgets.Layout();
        foreach (var code in LoadoutCodes.All)
        {
            var r = m.World.Find(LoadoutSection.CardName(code))!.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{code} at {r} outside {width}x{height}");
            // The minimum width keeps a layout from passing by shrinking the cards until they fit.
            Assert.True(r.Width > 100, $"{code} is only {r.Width} px wide");
        }
    }
}
