/*
 * Plays an offline match through a scripted client: keys, clicks and direct writes to the panel's
 * controls go in, and player components, pointer state, stored profile values and engine settings
 * are read back. Each menu scenario starts from Scenario.OfflineRoyaleJoined and moves time on
 * with Step or StepUntil, because a tapped key shows its effect only after steps. Gated holds the
 * shared check that the player's controls are all on or all off together. The utility tests at the
 * end need no scenario and feed frame times or a display state straight to the code under test.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Hud;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.MatchTests;

/// <summary>Counts the physics steps of the object it sits on.</summary>
public sealed class PhysicsStepProbe : Component
{
    /// <summary>
    /// Only grows, so a caller keeps a reading and waits for a larger one to know that a physics
    /// step has run since.
    /// </summary>
    public int Steps;
    protected override void FixedUpdate() => Steps++;
}

/// <summary>The in-match menu, its options panel and the match's small utilities, on the shipped map and character.</summary>
public class PauseMenuScenarios
{
    /// <summary>
    /// Holds only if the controller, the weapon rack, the gun selected at this moment and the mouse
    /// looks all agree with open. The match must already have a player with a selected gun.
    /// </summary>
    private static void Gated(ScenarioClient c, bool open)
    {
        var player = c.Manager!.Player!;
        Assert.Equal(open, player.GetComponent<FPScontroller>()!.canControl);
        var rack = player.GetComponentInChildren<WeaponManager>(true)!;
        Assert.Equal(open, rack.Enabled);
        Assert.Equal(open, rack.SelectedWeapon!.Enabled);
        Assert.All(player.GetComponentsInChildren<FPSMouseLook>(true), l => Assert.Equal(open, l.Enabled));
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Tab)]
    public void TheMenuKeyPausesFreesThePointerAndGatesControlsWithinOnePhysicsStep(KeyCode key)
    {
        var (s, c) = Scenario.OfflineRoyaleJoined();
        // A deconstructed variable can't carry using itself, so this second name disposes the
        // scenario at the end of the test, also when an assert throws.
        using var _ = s;
        var m = c.Manager!;
        var player = m.Player!;
        var probe = c.Read(() => player.AddComponent<PhysicsStepProbe>());
        Assert.False(m.isPaused);
        Assert.True(c.World.Input.PointerLocked);
        Gated(c, open: true);

        // The same key is tapped twice: the first pass opens the menu, the second closes it, and
        // each expectation is written in terms of opening.
        foreach (bool opening in new[] { true, false })
        {
            c.Tap(key);
            // The gate object is active while the menu is closed, so the opening pass waits for it
            // to go inactive and the closing pass for it to return.
            s.StepUntil(() => c.IsActive("EnableHelper") != opening, $"the gate object following the menu (opening {opening})");
            Assert.Equal(opening, m.isPaused);
            Assert.Equal(opening, c.IsActive("MainMenuTab"));
            Assert.Equal(!opening, c.World.Input.PointerLocked);
            Assert.Equal(opening, c.World.Input.PointerVisible);
            // The controls may lag behind the menu by one physics step, so they are read only once
            // the probe has counted another.
            int before = probe.Steps;
            s.StepUntil(() => probe.Steps > before, "one physics step");
            Gated(c, open: !opening);

            // Walking forward for half a second: no movement while the menu is open.
            var at = player.Transform.Position;
            c.Hold(KeyCode.W, 30);
            // Runs two steps past the hold, so the key is up again before the position is read and
            // the next pass begins.
            s.Step(32);
            // Height is left out, so settling on the ground doesn't count as walking.
            float moved = Vector2.Distance(new(at.X, at.Z), new(player.Transform.Position.X, player.Transform.Position.Z));
            if (opening) Assert.True(moved < 0.01f, $"moved {moved} m with the menu open");
            else Assert.True(moved > 0.5f, $"moved only {moved} m with the menu closed");
        }
    }

    [Fact]
    public void ClosingTheMenuSwitchesBackOnTheGunTheGateSwitchedOffAfterTheSelectionMoved()
    {
        var (s, c) = Scenario.OfflineRoyaleJoined();
        using var _ = s;
        var rack = c.Manager!.Player!.GetComponentInChildren<WeaponManager>(true)!;
        var held = rack.SelectedWeapon!;
        c.Tap(KeyCode.Escape);
        // The selection may move only after the gate has acted on the held gun; moved earlier, the
        // gate would switch off the other gun and the case would not arise.
        s.StepUntil(() => !held.Enabled, "the gate switching the gun off");
        // A change of allowed weapons may move the selection while the menu is open.
        var other = rack.GetComponentsInChildren<WeaponScript>(true).First(w => w != held);
        c.Do(() => rack.SelectedWeapon = other);
        c.Tap(KeyCode.Escape);
        s.StepUntil(() => rack.Enabled, "the gate opening");
        // The rack now selects the other gun, so this holds only if the gate goes back to the gun
        // it switched off instead of asking the rack again.
        Assert.True(held.Enabled);
    }

    [Fact]
    public void AFreshDevicesPanelStartsAtItsDefaultsAndOnlyTheSensitivityIsStored()
    {
        var (s, c) = Scenario.OfflineRoyaleJoined();
        using var _ = s;
        var scr = c.Find<PauseMenuScr>()!;
        var store = c.World.Store;
        Assert.Equal(2f, scr.mousesenseslider!.Value);
        Assert.Equal(2f, c.Read(() => RoomMultiplayerMenu.sens));
        Assert.Equal(2f, store.GetFloat(ProfileKeys.SensX));
        // The slider's 2 plays at the engine's full volume.
        Assert.Equal(1f, c.World.GetOrAddSystem<AudioSystem>().MasterVolume);
        Assert.Equal(3, scr.dropdownquality!.Value);
        Assert.Equal(3, QualitySettings.For(c.World).Level);
        Assert.False(scr.shadowstoggle!.IsOn);
        Assert.Equal(ShadowQuality.Disable, QualitySettings.For(c.World).Shadows);
        Assert.False(QualitySettings.For(c.World).ShadowsActive);
        Assert.False(scr.fogtoggle!.IsOn);
        Assert.False(RenderSettings.For(c.World).Fog);
        // With these keys absent, the values above are defaults and not saved choices. Storing one
        // at start would turn a default into a choice.
        foreach (var key in new[] { ProfileKeys.VolumenMaster, ProfileKeys.QualitySettingsS, ProfileKeys.ShadowsS, ProfileKeys.Fogs, ProfileKeys.ScaredExit })
            Assert.False(store.HasKey(key), key + " stored at start");
        Assert.False(c.IsActive(PauseOptionsPanel.PanelName));
    }

    [Fact]
    public void EscapeClosesTheOptionsPanelFirstThenTheMenuWhileTabClosesBoth()
    {
        var (s, c) = Scenario.OfflineRoyaleJoined();
        using var _ = s;
        c.Tap(KeyCode.Escape);
        s.Step(3);
        Assert.NotNull(c.Click("OptionsButton"));
        s.Step();
        c.Tap(KeyCode.Escape);
        s.Step(3);
        // The first Escape takes away only the panel: the match stays paused and the pointer free
        // until the second one.
        Assert.False(c.IsActive(PauseOptionsPanel.PanelName));
        Assert.True(c.Manager!.isPaused);
        Assert.False(c.World.Input.PointerLocked);
        c.Tap(KeyCode.Escape);
        s.Step(3);
        Assert.False(c.Manager!.isPaused);
        Assert.True(c.World.Input.PointerLocked);

        // Tab is the menu's own key: it closes the menu whatever is open in it.
        c.Tap(KeyCode.Tab);
        s.Step(3);
        Assert.NotNull(c.Click("OptionsButton"));
        s.Step();
        // The panel is open again here, yet one Tab has to end the pause where Escape needed two
        // taps.
        c.Tap(KeyCode.Tab);
        s.Step(3);
        Assert.False(c.Manager!.isPaused);
    }

    [Fact]
    public void EachControlAppliesAtOnceAndStoresItsKey()
    {
        var (s, c) = Scenario.OfflineRoyaleJoined();
        using var _ = s;
        c.Tap(KeyCode.Escape);
        s.Step(3);
        Assert.NotNull(c.Click("OptionsButton"));
        s.Step();
        Assert.True(c.IsActive(PauseOptionsPanel.PanelName));
        var scr = c.Find<PauseMenuScr>()!;
        var store = c.World.Store;
        var quality = QualitySettings.For(c.World);

        // No step runs between these writes and the asserts below, so each control has to apply
        // and store its value from within its own change.
        c.Do(() =>
        {
            scr.mousesenseslider!.Value = 6f;
            scr.audioslider!.Value = 0.25f;
            scr.dropdownquality!.Value = 5;
            scr.shadowstoggle!.IsOn = true;
            scr.fogtoggle!.IsOn = true;
        });
        Assert.Equal(6f, store.GetFloat(ProfileKeys.SensX));
        Assert.Equal(0.25f, store.GetFloat(ProfileKeys.VolumenMaster));
        Assert.Equal(0.25f, c.World.GetOrAddSystem<AudioSystem>().MasterVolume);
        Assert.Equal(5, store.GetInt(ProfileKeys.QualitySettingsS));
        Assert.Equal(5, quality.Level);
        // Shadows are stored as text, Trye for on and Frye for off. The spelling is part of the
        // stored value, so keep it as it stands.
        Assert.Equal("Trye", store.GetString(ProfileKeys.ShadowsS));
        // One toggle drives several shadow settings: on gives one cascade and a distance of 15,
        // off sets cascades, distance and near plane offset to zero.
        Assert.Equal((ShadowQuality.All, 1, 15f), (quality.Shadows, quality.ShadowCascades, quality.ShadowDistance));
        Assert.Equal("FogTrue", store.GetString(ProfileKeys.Fogs));
        Assert.True(RenderSettings.For(c.World).Fog);

        // Back in the match the look turns at the new speed from the next frame.
        Assert.NotNull(c.Click("CloseOptionsButton"));
        c.Tap(KeyCode.Escape);
        s.Step(4);
        var looks = c.Manager!.Player!.GetComponentsInChildren<FPSMouseLook>(true);
        Assert.All(looks, l => Assert.Equal(6f, l.sensitivityX));

        c.Do(() => scr.shadowstoggle!.IsOn = false);
        Assert.Equal("Frye", store.GetString(ProfileKeys.ShadowsS));
        Assert.Equal((ShadowQuality.Disable, 0, 0f, 0f), (quality.Shadows, quality.ShadowCascades, quality.ShadowDistance, quality.ShadowNearPlaneOffset));
    }

    [Fact]
    public void ExitCountsTheExitAndLeavesToTheMenuSevenSecondsLater()
    {
        var (s, c) = Scenario.OfflineRoyaleJoined();
        using var _ = s;
        // Starting from 4 makes the expected 5 show that the stored count is raised, not
        // overwritten with 1.
        c.Do(() => c.World.Store.SetInt(ProfileKeys.ScaredExit, 4));
        c.Do(() => c.Find<PauseMenuScr>()!.Exit());
        s.Step();
        Assert.Equal(5, c.World.Store.GetInt(ProfileKeys.ScaredExit));
        // One step and 6.8 seconds are still short of seven, so the client must be in the room
        // here.
        s.StepSeconds(6.8f);
        Assert.True(c.Net.InRoom, "left before 7 seconds");
        s.StepUntil(() => !c.Net.InRoom, "leaving the room", 120);
    }

    [Fact]
    public void StrayOverlaysAreHiddenButAControlsOwnHandleIsNot()
    {
        var (s, c) = Scenario.OfflineRoyaleJoined();
        using var _ = s;
        c.Tap(KeyCode.Escape);
        s.Step(3);
        c.Click("OptionsButton");
        // Handle is among the stray names to set it against the sliders' own handles, which have
        // to stay visible.
        var strays = c.Read(() => new[] { "Break", "Race", "SkipButton", "Handle" }.Select(n => new GameObject(c.World, n)).ToArray());
        s.Step(2);
        Assert.All(strays, g => Assert.False(g.ActiveSelf, g.Name));
        var handles = c.FindAll<Slider>().Select(sl => sl.HandleRect!.GameObject).ToArray();
        // Assert.All passes on an empty array, so the count makes sure there are handles to check.
        Assert.Equal(2, handles.Length);
        Assert.All(handles, h => Assert.True(h.ActiveInHierarchy));
    }
}

public class MatchUtilityTests
{
    [Fact]
    public void TheFrameCounterShowsEachHalfSecondsMeanRateWithTwoDecimals()
    {
        var fps = new FramesPerSecond();
        // The counter is built without a world, so its countdown is set to a full interval by
        // hand.
        fps.timeleft = fps.updateInterval;
        // 16 frames of 1/64 s make 0.25 s, half the interval, so no text yet. The next 8 of 1/32 s
        // add the other 0.25 s. Powers of two add up exactly in floats, so the interval ends on
        // the expected frame.
        for (int i = 0; i < 16; i++) fps.Tick(1f / 64f);
        Assert.Equal("", fps.fps);
        for (int i = 0; i < 8; i++) fps.Tick(1f / 32f);
        // (16 × 64 + 8 × 32) / 24 frames.
        Assert.Equal("53.33", fps.fps);
        Assert.Equal((0, 0f), (fps.frames, fps.accum));
        for (int i = 0; i < 16; i++) fps.Tick(1f / 32f);
        Assert.Equal("32.00", fps.fps);
        // A paused frame (no time passed) changes nothing.
        fps.Tick(0f);
        // A frame of zero length has no finite rate, so it must not be counted.
        Assert.Equal(0, fps.frames);
    }

    [Theory]
    [InlineData(false, 6, 1280, 720, true)]
    [InlineData(false, 5, 1280, 720, true)]
    [InlineData(false, 2, 800, 600, true)]
    [InlineData(true, 6, 1600, 900, false)]
    public void TheFullScreenKeyGoesFullScreenAtTheMiddleResolution(bool fullBefore, int offered, int width, int height, bool fullAfter)
    {
        // The expected entry is the lower middle, index (n - 1) / 2: six or five offered give
        // index 2, 1280 by 720, and two give index 0, 800 by 600. A display that is already full
        // screen goes windowed and keeps its size.
        var all = new (int, int)[] { (800, 600), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080) };
        var display = new DisplayState { Width = 1600, Height = 900, FullScreen = fullBefore, Resolutions = all.Take(offered).ToArray() };
        RoomMultiplayerMenu.FullScreenKey(display);
        Assert.Equal((width, height, fullAfter), (display.Width, display.Height, display.FullScreen));
    }
}
