/*
 * Runs whole clients through a Scenario, pressing keys and clicking widgets, then checks both the
 * stored string and what the game does with it. The match tests join an offline Royale match and
 * use Flip to change a switch through the pause menu, then look at the ammunition or at the
 * running state. The others use Touch to install the UI with or without touch controls, and mostly
 * Menu to open the Settings tab of the main menu. Steps between actions matter, since the UI and
 * scenes need frames to follow the input.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Menu;
using Skarnvold.Game.Content.Player;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Services;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Services;

/// <summary>
/// The "Autofire" and "Autorun" switches of the settings screens and the way into the touch layout
/// editor, pressed through the widgets; a running match changes what it does at the next frame.
/// </summary>
public class ControlSettingsScenarios
{
    /// <summary>Opens the in-match options, presses the named switch, and goes back to the match.</summary>
    private static void Flip(Scenario s, ScenarioClient c, string toggle)
    {
        // The options are reached from the pause screen, so Escape is tapped twice, first to pause
        // and later to resume. The final assert makes sure that play really goes on, as the checks
        // after a flip depend on it.
        c.Tap(KeyCode.Escape);
        s.Step(3);
        Assert.NotNull(c.Click("OptionsButton"));
        s.Step();
        // The result of the click is checked so that a switch that cannot be found or pressed
        // fails here, not later as a setting that did not change.
        Assert.NotNull(c.Click(toggle));
        s.Step();
        Assert.NotNull(c.Click("CloseOptionsButton"));
        c.Tap(KeyCode.Escape);
        s.Step(4);
        Assert.False(c.Manager!.isPaused);
    }

    [Fact]
    public void TheOptionsSwitchOfARunningMatchTurnsAutomaticFireOffAndOnAtOnce()
    {
        var (s, c) = Scenario.OfflineRoyaleJoined();
        // The scenario comes out of a tuple, so this extra variable is what disposes it when the
        // test ends.
        using var _ = s;
        var store = c.World.Store;
        // A fresh profile plays with both on.
        Assert.Equal("True", store.GetString(ProfileKeys.Autofire));
        var rack = c.Manager!.Player!.GetComponentInChildren<WeaponManager>(true)!;
        // Key 3 takes the SMG, an automatic gun.
        c.Tap(KeyCode.Alpha3);
        // Waits for the weapon to be selected and also active, as the selection alone does not
        // show that it is in hand.
        s.StepUntil(() => rack.SelectedWeapon is { weaponName: "SMG" } w && w.GameObject.ActiveInHierarchy, "the SMG in hand");
        var gun = rack.SelectedWeapon!;
        s.StepSeconds(1.5f);

        Flip(s, c, "AutofireToggle");
        Assert.Equal("False", store.GetString(ProfileKeys.Autofire));
        // The target is made only after automatic fire is off, so no shot can be set off by it
        // before the bullets are counted. It stands 2.5 units ahead of the camera, with a collider
        // two units wide and high around the crosshair.
        var target = c.Read(() =>
        {
            var eye = Camera.Main!.Transform;
            var t = new GameObject(c.World, "Target") { Tag = "Ai" };
            t.Transform.Position = eye.Position + eye.Forward * 2.5f;
            t.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.5f);
            return t;
        });
        int before = gun.machineGun.bulletsLeft;
        s.StepSeconds(1f);
        // Without this check an unchanged bullet count could simply mean that the gun saw no
        // target.
        Assert.True(gun.inSight, "the target is under the crosshair");
        Assert.Equal(before, gun.machineGun.bulletsLeft);

        Flip(s, c, "AutofireToggle");
        Assert.Equal("True", store.GetString(ProfileKeys.Autofire));
        s.StepSeconds(1f);
        Assert.True(gun.machineGun.bulletsLeft < before, "the switched-on gun fires at what is under the crosshair");
        Assert.True(target.ActiveSelf);
    }

    [Theory]
    [InlineData(1, "False", false)] // on (a fresh profile) → off
    [InlineData(2, "True", true)] // → off → on again
    public void TheOptionsSwitchOfARunningMatchDecidesWhetherHoldingForwardRuns(int presses, string stored, bool runs)
    {
        var (s, c) = Scenario.OfflineRoyaleJoined();
        using var _ = s;
        // Each pass opens the options afresh, so two presses take the stored value from True to
        // False and back to True.
        for (int i = 0; i < presses; i++) Flip(s, c, "AutorunToggle");
        Assert.Equal(stored, c.World.Store.GetString(ProfileKeys.Autorun));

        var player = c.Manager!.Player!;
        // Along Royale's open east side, facing north: nothing in the way.
        c.Do(() => player.Transform.SetPositionAndRotation(new Vector3(12f, 0.01f, -28f), Quaternion.Identity));
        var motor = player.GetComponent<FPScontroller>()!;
        // Converts 4.5 seconds into frames. That is longer than the 4 seconds stepped next, so the
        // key is still down when Running is read.
        c.Hold(KeyCode.W, (int)(4.5f / Scenario.FrameTime));
        s.StepSeconds(4f);
        Assert.Equal(runs, motor.Running);
    }

    private static Scenario Touch(bool on) => new(w => UiSetup.Install(w, on));

    /// <summary>
    /// The client stays unconnected, so the settings are opened from the main menu without a match.
    /// The steps let the loaded scene and then the opened tab come up before a test looks for their
    /// widgets.
    /// </summary>
    private static ScenarioClient Menu(Scenario s)
    {
        var c = s.AddClient(connect: false);
        c.Do(() => c.World.Scenes.LoadNow(MainMenuScene.Name));
        s.Step(2);
        Assert.NotNull(c.Click(MenuContext.TabName("Settings")));
        s.Step(2);
        return c;
    }

    [Fact]
    public void TheMenuSettingsStoreTheSwitchesAtOnceAndShowWhatIsStored()
    {
        using var s = Touch(false);
        var c = Menu(s);
        var fire = c.FindObject("AutofireSettingToggle")!.GetComponent<Toggle>()!;
        var run = c.FindObject("AutorunSettingToggle")!.GetComponent<Toggle>()!;
        Assert.True(fire.IsOn && run.IsOn);
        c.Click("AutofireSettingToggle");
        // Read straight after the click with no step in between, so the value must be stored at
        // once. Autorun still being True shows that one switch does not write the other's key.
        Assert.Equal(("False", "True"), (c.World.Store.GetString(ProfileKeys.Autofire), c.World.Store.GetString(ProfileKeys.Autorun)));
        c.Click("AutorunSettingToggle");
        Assert.Equal("False", c.World.Store.GetString(ProfileKeys.Autorun));
        // Loading the menu again builds new toggles, so they are looked up afresh below and their
        // state can only come from the store.
        c.Do(() => c.World.Scenes.LoadNow(MainMenuScene.Name));
        s.Step(2);
        c.Click(MenuContext.TabName("Settings"));
        s.Step(2);
        Assert.False(c.FindObject("AutofireSettingToggle")!.GetComponent<Toggle>()!.IsOn);
        Assert.False(c.FindObject("AutorunSettingToggle")!.GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public void WithoutTouchControlsTheLayoutButtonIsOffAndSaysWhy()
    {
        using var s = Touch(false);
        var c = Menu(s);
        // The button is still there but cannot be pressed, and a note stands with it. With touch
        // controls installed that note is not created at all.
        Assert.False(c.FindObject(SettingsPanel.TouchLayoutButtonName)!.GetComponent<Button>()!.Interactable);
        Assert.True(c.IsActive("TouchLayoutNote"));
    }

    [Fact]
    public void TheStartUpScreenHidesTheControlsSoItsAgreeButtonCanBePressed()
    {
        using var s = Touch(true);
        var c = s.AddClient(connect: false);
        c.Do(() => c.World.Scenes.LoadNow(GameSetup.BootScene));
        s.Step(3);
        Assert.False(c.IsActive("Touch Controls"));
        // A real pointer press, as the mouse playing the finger.
        var at = c.Widgets.Find(Skarnvold.Game.Content.BootSceneBuilder.AgreeButtonName)!.ScreenRect.Center;
        int f = c.NextFrame;
        // The pointer is on the button one frame before the press begins, and the press lasts
        // three frames.
        c.Script.Pointer(f, at.X, at.Y).Hold(f + 1, KeyCode.Mouse0, 3);
        s.StepUntil(() => c.SceneName == MainMenuScene.Name, "the menu after agreeing");
    }

    [Fact]
    public void TheLayoutButtonOpensTheEditorOverAnEmptyScreenAndDoneReturnsToTheMenu()
    {
        using var s = Touch(true);
        var c = Menu(s);
        // The menu has nothing to play: no controls over it.
        Assert.False(c.IsActive("Touch Controls"));
        Assert.Null(c.FindObject("TouchLayoutNote"));
        Assert.NotNull(c.Click(SettingsPanel.TouchLayoutButtonName));
        s.Step(2);
        Assert.True(c.IsActive("Touch Controls"));
        Assert.True(c.Read(() => EditControlsHandler.editMode));
        // The menu has to give way while the layout is edited; Done brings it back with the
        // settings panel still open.
        Assert.False(c.IsActive("MenuCanvas"));
        Assert.True(c.IsActive("Done Layout Button"));

        Assert.NotNull(c.Click("Done Layout Button"));
        s.Step(2);
        Assert.False(c.Read(() => EditControlsHandler.editMode));
        Assert.False(c.IsActive("Touch Controls"));
        Assert.True(c.IsActive("MenuCanvas"));
        Assert.True(c.IsActive(SettingsPanel.PanelName));

        // On a map the controls are back.
        c.Do(() => c.World.Scenes.LoadScene(PlaygroundScene.Name));
        s.Step(3);
        Assert.Equal(PlaygroundScene.Name, c.SceneName);
        Assert.True(c.IsActive("Touch Controls"));
        Assert.True(c.IsActive("Edit Layout Button"));
    }
}
