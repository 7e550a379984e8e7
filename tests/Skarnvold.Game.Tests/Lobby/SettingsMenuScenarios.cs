/*
 * Checks that a setting chosen in the menu reaches the engine, the profile and a running match,
 * and that changes made in a match come back. OpenSettings loads the menu, clicks the settings tab
 * and returns the client; Widget then finds a control by name to set or read. Several tests
 * imitate a new start by loading the menu scene again while the client's store is kept. The link
 * and camera tests at the end need no scenario and work in a bare World that they enter
 * themselves.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Menu;
using Skarnvold.Game.Lobby;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player;
using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Tests.Lobby;

/// <summary>The settings tab of the online menu and the menu's small utilities.</summary>
public class SettingsMenuScenarios
{
    /// <summary>
    /// The before action runs in the client's world ahead of the scene load, so a test can store
    /// values for the menu to find when it starts.
    /// </summary>
    private static ScenarioClient OpenSettings(Scenario s, Action<World>? before = null)
    {
        var c = s.AddClient(connect: false);
        if (before is not null) c.Do(() => before(c.World));
        c.Do(() => c.World.Scenes.LoadNow(MainMenuScene.Name));
        // Frames pass before the click so that the tab is there to be pressed, and again after it
        // so that the panel has opened.
        s.Step(2);
        Assert.NotNull(c.Click(MenuContext.TabName("Settings")));
        s.Step(2);
        Assert.True(c.IsActive(SettingsPanel.PanelName));
        return c;
    }

    /// <summary>
    /// A missing object fails here with a null reference; a missing component comes back as null
    /// and fails where the caller first uses it.
    /// </summary>
    private static T Widget<T>(ScenarioClient c, string name) where T : Component => c.FindObject(name)!.GetComponent<T>()!;

    [Fact]
    public void AFreshProfileGetsTheDefaultsAppliedAndEveryKeyStored()
    {
        using var s = new Scenario();
        var c = OpenSettings(s);
        var quality = QualitySettings.For(c.World);
        Assert.Equal(3, quality.Level);
        Assert.Equal(3, Widget<Dropdown>(c, "QualitySettingDropdown").Value);
        Assert.Equal(5f, c.Read(() => RoomMultiplayerMenu.sens));
        Assert.Equal(5f, Widget<Slider>(c, "SensitivitySettingSlider").Value);
        Assert.Equal(1f, c.World.GetOrAddSystem<AudioSystem>().MasterVolume);
        Assert.True(Widget<Toggle>(c, "ShadowsSettingToggle").IsOn);
        Assert.True(quality.ShadowsActive);
        Assert.False(Widget<Toggle>(c, "FogSettingToggle").IsOn);
        Assert.False(RenderSettings.For(c.World).Fog);
        c.Do(() =>
        {
            // The fallbacks here are NoDefault and null, not the expected values, so these checks
            // pass because the keys were written and not because a default was handed back.
            Assert.Equal(3, m_PrefsHandler.GetInt(ProfileKeys.Quality, m_PrefsHandler.NoDefault));
            Assert.Equal(5f, m_PrefsHandler.GetFloat(ProfileKeys.Sens, m_PrefsHandler.NoDefault));
            Assert.Equal(1f, m_PrefsHandler.GetFloat(ProfileKeys.Volume, m_PrefsHandler.NoDefault));
            Assert.Equal("on", m_PrefsHandler.GetString(ProfileKeys.Shadows, null));
            Assert.Equal("off", m_PrefsHandler.GetString(ProfileKeys.Fog, null));
        });
        Assert.True(c.Logged("Loaded Quality = 3"));
    }

    /// <summary>
    /// Levels 9 and -1 are out of range and give the default of 3, while 5 and 0 are applied as
    /// they are. The stored number stays untouched in all four cases.
    /// </summary>
    [Theory]
    [InlineData(9, 3)]
    [InlineData(-1, 3)]
    [InlineData(5, 5)]
    [InlineData(0, 0)]
    public void AStoredQualityOutsideTheEnginesLevelsAppliesTheDefaultAndStaysStored(int stored, int applied)
    {
        using var s = new Scenario();
        // Writes to the store directly, past m_PrefsHandler, so the key has to be turned into its
        // stored form first.
        var c = OpenSettings(s, w => w.Store.SetInt(m_PrefsHandler.StoredKey(ProfileKeys.Quality), stored));
        Assert.Equal(applied, QualitySettings.For(c.World).Level);
        Assert.Equal(stored, c.World.Store.GetInt(m_PrefsHandler.StoredKey(ProfileKeys.Quality)));
        // The log names the stored number, not the applied one: with 9 stored it says 9 although
        // level 3 is in use.
        Assert.True(c.Logged("Loaded Quality = " + stored));
    }

    [Fact]
    public void ChoicesApplyAtOnceAndAreAppliedAgainAtTheNextStart()
    {
        using var s = new Scenario();
        var c = OpenSettings(s);
        c.Do(() =>
        {
            // Each choice differs from the default: quality 3 to 1, sensitivity 5 to 9, volume 1
            // to 0.4, shadows on to off and fog off to on. A control that did nothing would be
            // noticed.
            Widget<Dropdown>(c, "QualitySettingDropdown").Value = 1;
            Widget<Slider>(c, "SensitivitySettingSlider").Value = 9f;
            Widget<Slider>(c, "VolumeSettingSlider").Value = 0.4f;
            Widget<Toggle>(c, "ShadowsSettingToggle").IsOn = false;
            Widget<Toggle>(c, "FogSettingToggle").IsOn = true;
        });
        Assert.Equal(1, QualitySettings.For(c.World).Level);
        Assert.Equal(9f, c.Read(() => RoomMultiplayerMenu.sens));
        Assert.Equal(0.4f, c.World.GetOrAddSystem<AudioSystem>().MasterVolume);
        Assert.Equal(ShadowQuality.Disable, QualitySettings.For(c.World).Shadows);
        Assert.True(RenderSettings.For(c.World).Fog);
        Assert.True(c.Logged("Set Quality : 1"));

        // A fresh start of the process: the engine back at its own defaults, the profile kept.
        c.Do(() =>
        {
            // Quality, sensitivity and fog are moved away from the player's choices, so they can
            // only match again after the load if the menu applied the profile.
            QualitySettings.For(c.World).SetQualityLevel(4);
            RenderSettings.For(c.World).Fog = false;
            RoomMultiplayerMenu.sens = 2.8f;
            c.World.Scenes.LoadNow(MainMenuScene.Name);
        });
        s.Step(3);
        Assert.Equal(1, QualitySettings.For(c.World).Level);
        Assert.Equal(9f, c.Read(() => RoomMultiplayerMenu.sens));
        Assert.Equal(0.4f, c.World.GetOrAddSystem<AudioSystem>().MasterVolume);
        Assert.Equal(ShadowQuality.Disable, QualitySettings.For(c.World).Shadows);
        Assert.True(RenderSettings.For(c.World).Fog);
    }

    [Fact]
    public void TheMenusChoicesCarryIntoAMatchAndTheMatchsOptionsBackIntoTheMenu()
    {
        using var s = new Scenario();
        var c = OpenSettings(s);
        c.Do(() =>
        {
            Widget<Dropdown>(c, "QualitySettingDropdown").Value = 1;
            Widget<Slider>(c, "SensitivitySettingSlider").Value = 9f;
            Widget<Slider>(c, "VolumeSettingSlider").Value = 0.4f;
            Widget<Toggle>(c, "FogSettingToggle").IsOn = true;
        });

        // The player's way into a match: the first mission of the single-player menu.
        Assert.NotNull(c.Click(MenuContext.TabName("Single player")));
        s.StepUntil(() => c.SceneName == SinglePlayerScene.Name, "the single-player menu");
        s.Step(2);
        // Uses the first mission in the catalog instead of naming one, so the test doesn't depend
        // on a particular mission.
        Assert.NotNull(c.Click(SinglePlayerScene.ButtonName(Skarnvold.Game.Content.Missions.MissionCatalog.All[0].Id)));
        s.StepUntil(() => c.Manager is not null, "the mission's match", 900);
        s.StepSeconds(0.5f);
        Assert.NotNull(c.Click("JoinTeam1Button"));
        s.StepUntil(() => c.Manager!.Player is not null, "the local character");
        s.StepSeconds(0.5f);
        var scr = c.Find<PauseMenuScr>()!;
        // Belongs to the world and not to a scene, so the same object is read again at the end,
        // after the menu has been reloaded.
        var quality = QualitySettings.For(c.World);
        // Compares the pause menu's five controls at once. Shadows were not touched in the menu,
        // so they are expected at their default, on.
        Assert.Equal((1, 9f, 0.4f, true, true), (scr.dropdownquality!.Value, scr.mousesenseslider!.Value, scr.audioslider!.Value, scr.shadowstoggle!.IsOn, scr.fogtoggle!.IsOn));
        Assert.Equal((1, 9f, 0.4f, true, true), (quality.Level, c.Read(() => RoomMultiplayerMenu.sens), c.World.GetOrAddSystem<AudioSystem>().MasterVolume, quality.Shadows == ShadowQuality.All, RenderSettings.For(c.World).Fog));
        // The character's look components hold their own copy of the sensitivity, so the static
        // value being right is not enough. The argument true includes inactive ones.
        Assert.All(c.Manager!.Player!.GetComponentsInChildren<FPSMouseLook>(true), l => Assert.Equal(9f, l.sensitivityX));

        c.Do(() =>
        {
            // Each value differs from what the menu had set before, so a settings panel that
            // showed its earlier values would fail.
            scr.dropdownquality!.Value = 4;
            scr.mousesenseslider!.Value = 3f;
            scr.audioslider!.Value = 0.7f;
            scr.shadowstoggle!.IsOn = false;
            scr.fogtoggle!.IsOn = false;
            // The scene is loaded with no frame after the changes, so the options have to be
            // stored as they are changed and not on a later update.
            c.World.Scenes.LoadNow(MainMenuScene.Name);
        });
        s.Step(3);
        Assert.NotNull(c.Click(MenuContext.TabName("Settings")));
        s.Step(2);
        Assert.Equal((4, 3f, 0.7f, false, false), (Widget<Dropdown>(c, "QualitySettingDropdown").Value, Widget<Slider>(c, "SensitivitySettingSlider").Value,
            Widget<Slider>(c, "VolumeSettingSlider").Value, Widget<Toggle>(c, "ShadowsSettingToggle").IsOn, Widget<Toggle>(c, "FogSettingToggle").IsOn));
        Assert.Equal((4, 3f, false, false), (quality.Level, c.Read(() => RoomMultiplayerMenu.sens), quality.Shadows == ShadowQuality.All, RenderSettings.For(c.World).Fog));
    }

    [Fact]
    public void TheSettingsSensitivityChangesARunningMatchsLookSpeedAtOnce()
    {
        using var s = new Scenario { Bots = 0 };
        var c = s.AddClient(connect: false);
        s.EnterMatch(c, "Royale", GameModes.DM, offline: true);
        s.StepSeconds(0.5f);
        c.Click("JoinTeam1Button");
        s.StepUntil(() => c.Manager!.Player is not null, "the local character");
        var panel = c.Read(() =>
        {
            var go = new GameObject(c.World, "settings");
            var slider = WidgetFactory.Slider(WidgetFactory.Canvas(c.World, "settings canvas"), "SensitivitySettingSlider", 0.5f, 15f, 5f);
            var ctl = go.AddComponent<r_SettingsMenuController>();
            // The slider can only be assigned once the component exists. The two steps that follow
            // let the controller start with it before the value is changed.
            ctl.m_SensivitySlider = slider;
            return ctl;
        });
        s.Step(2);
        // Only the slider is touched; the new value has to travel through the controller to the
        // look components of a character that already exists.
        c.Do(() => panel.m_SensivitySlider!.Value = 12f);
        s.Step();
        Assert.All(c.Manager!.Player!.GetComponentsInChildren<FPSMouseLook>(true), l => Assert.Equal(12f, l.sensitivityX));
    }

    [Fact]
    public void AFreshScrollViewOpensAtPointEightAndAMovedOneIsRemembered()
    {
        using var s = new Scenario();
        var c = OpenSettings(s);
        var scroll = Widget<ScrollRect>(c, "SettingsScroll");
        var memory = scroll.GetComponent<scrollpos>()!;
        Assert.Equal(0.8f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(2f, scroll.ScrollSensitivity);
        // Opening the view at its default position must not write anything; the key appears once
        // the view has been moved.
        Assert.False(c.Read(() => m_PrefsHandler.HasKey(ProfileKeys.VertScroll)));
        c.Do(() => scroll.VerticalNormalizedPosition = 0.3f);
        s.Step();
        float stored = c.Read(() => m_PrefsHandler.GetFloat(ProfileKeys.VertScroll, m_PrefsHandler.NoDefault));
        // Compared with the position read back from the view, not with 0.3, because what matters
        // is that the stored and the shown position agree.
        Assert.Equal(scroll.VerticalNormalizedPosition, stored);
        Assert.Equal(stored, memory.vnp);
        c.Do(() => c.World.Scenes.LoadNow(MainMenuScene.Name));
        s.Step(2);
        Assert.Equal(stored, Widget<ScrollRect>(c, "SettingsScroll").VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void TabHidesThePanelAndASecondPanelReplacesTheFirst()
    {
        using var s = new Scenario();
        var c = OpenSettings(s);
        var first = c.Read(() => r_SettingsMenuController.instance)!;
        c.Tap(KeyCode.Tab);
        s.Step(2);
        Assert.False(c.IsActive(SettingsPanel.PanelName));
        // Made while the first controller still exists, so the new one has to take over the static
        // instance.
        var second = c.Read(() => new GameObject(c.World, "second").AddComponent<r_SettingsMenuController>());
        s.Step();
        Assert.Same(second, c.Read(() => r_SettingsMenuController.instance));
        // The variable still refers to the first controller, but an engine object converts to
        // false once it has been destroyed.
        Assert.False(first);
    }

    [Theory]
    [InlineData("https://dejavu-fonts.github.io/", true)]
    [InlineData("http://example.org/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("not an address", false)]
    public void ALinkOpensOnlyWebAddresses(string url, bool opened)
    {
        var world = new World();
        using var scope = world.Enter();
        var asked = new List<string>();
        // Replaces the opener with one that records the address, so the test starts no browser and
        // can count what was asked for.
        LinkMobile.Open = u => { asked.Add(u); return true; };
        new GameObject(world, "link").AddComponent<LinkMobile>().moreGames(url);
        Assert.Equal(opened, asked.Count == 1);
        // A refusal has to leave a line in the log, and an accepted address must not.
        Assert.Equal(!opened, world.Log.Captured.Any(l => l.Text.Contains("not a web address")));
    }

    [Fact]
    public void TheMenuCameraEasesToAnIdleTurnAroundTheShowcasedCharacter()
    {
        var world = new World();
        using var scope = world.Enter();
        var character = new GameObject(world, "showcase");
        character.Transform.Position = new Vector3(0, 0, 5);
        var cam = new GameObject(world, "menu camera");
        cam.Transform.Position = Vector3.Zero;
        var turn = cam.AddComponent<RotateCamers>();
        turn.VehicleModels = character;
        // The turn speed moves toward its target a little each step, so it takes many steps before
        // it agrees with the target to four decimals.
        for (int i = 0; i < 300; i++) turn.Step(RotateCamers.IdleDrag, 0.02f);
        // Eased to 5 × 0.02 = 0.1 degrees a frame.
        Assert.Equal(0.1f, turn.x, 4);
        // The camera starts at offset (0, 0, -5) from the character. A quarter turn makes that
        // (-5, 0, 0), which puts the camera at (-5, 0, 5), still 5 away.
        RotateCamers.TurnAround(cam.Transform, character.Transform.Position, 90f);
        Assert.Equal(5f, Vector3.Distance(cam.Transform.Position, character.Transform.Position), 3);
        Assert.Equal(new Vector3(-5, 0, 5), cam.Transform.Position, new Vec3Near(0.01f));
        // A full drag eases toward 5 × 2 = 10 degrees a frame.
        turn.Step(2f, 1f);
        // A step of a whole second closes the gap from 0.1 to 10 in one go, to three decimals.
        Assert.Equal(10f, turn.x, 3);
    }

    /// <summary>
    /// Turning leaves small rounding errors that an exact vector comparison would reject, so
    /// positions within the tolerance count as equal.
    /// </summary>
    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
