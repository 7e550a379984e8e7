/*
 * Checks, in offline matches with the touch interface installed, how mouse input is shared between
 * widgets, touch controls and the game. Each test builds a Scenario, joins a team through the real
 * button and waits for the local character before it sends scripted input. One then judges a click
 * by its effects, rounds spent and height gained; the other toggles the pause menu and watches the
 * touch controls.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Services;

/// <summary>
/// With the touch controls on (<c>--touch</c>) the mouse plays the finger: in a running match a
/// click goes to what is under it — a widget, a touch control, or (on nothing) the game.
/// </summary>
public class TouchPointerScenarios
{
    [Theory]
    [InlineData("Edit Layout Button", false, false)] // a widget of the touch canvas
    [InlineData("Jump Button", false, true)]
    [InlineData("Crouch Button", false, false)]
    [InlineData("Fire Button", true, false)]
    [InlineData(null, true, false)] // nothing under the pointer: the mouse button is the game's
    public void AClickActsOnlyOnWhatIsUnderThePointer(string? under, bool fires, bool jumps)
    {
        using var s = new Scenario(w => UiSetup.Install(w, true)) { Bots = 0 };
        var c = s.AddClient(connect: false);
        // Automatic fire is switched off before the match starts, so a smaller magazine can only
        // come from the click. With no bots, nobody else disturbs the character.
        c.Do(() => c.World.Store.SetString(ProfileKeys.Autofire, "False"));
        s.EnterMatch(c, "Royale", GameModes.TDM, offline: true);
        s.StepSeconds(0.5f);
        Assert.NotNull(c.Click("JoinTeam1Button"));
        s.StepUntil(() => c.Manager!.Player is not null, "the local character");
        var player = c.Manager!.Player!;
        var rack = player.GetComponentInChildren<WeaponManager>(true)!;
        c.Tap(KeyCode.Alpha3);
        s.StepUntil(() => rack.SelectedWeapon is { weaponName: "SMG" } w && w.GameObject.ActiveInHierarchy, "the SMG in hand");
        s.StepSeconds(1.5f);
        var gun = rack.SelectedWeapon!;
        var motor = player.GetComponent<FPScontroller>()!;
        Assert.True(motor.grounded);

        var widgets = c.Widgets;
        // Null means bare screen. The point (200, 250) is a guess at the layout, so the checks
        // below prove that neither a widget nor a touch control lies there; the projected strings
        // name the culprit if one does.
        var at = under is null ? new Vector2(200, 250) : widgets.Find(under)!.ScreenRect.Center;
        if (under is null)
        {
            Assert.Null(widgets.HitTest(at));
            Assert.Empty(c.FindAll<TouchControl>().Where(t => t.Rect.ScreenRect.Contains(at)).Select(t => $"{t.GameObject.Name} {t.Rect.ScreenRect}"));
        }
        else Assert.True(c.IsActive(under), under + " on screen");
        int before = gun.machineGun.bulletsLeft;
        float y0 = player.Transform.Position.Y;
        float top = y0;
        int f = c.NextFrame;
        // The pointer arrives one frame before the button goes down, so the press is judged at the
        // new position. The 40 frames below outlast the hold of 20.
        c.Script.Pointer(f, at.X, at.Y).Hold(f + 1, KeyCode.Mouse0, 20);
        for (int i = 0; i < 40; i++)
        {
            s.Step();
            // The peak is kept because a jump may already have landed when the loop ends. The
            // margin of 0.3 keeps small height changes from counting as one.
            top = MathF.Max(top, player.Transform.Position.Y);
        }
        Assert.Equal(fires, gun.machineGun.bulletsLeft < before);
        Assert.Equal(jumps, top > y0 + 0.3f);
    }

    [Fact]
    public void TheInMatchMenuHidesTheControlsThatWouldCoverItsButtons()
    {
        using var s = new Scenario(w => UiSetup.Install(w, true)) { Bots = 0 };
        var c = s.AddClient(connect: false);
        s.EnterMatch(c, "Royale", GameModes.DM, offline: true);
        s.StepSeconds(0.5f);
        Assert.NotNull(c.Click("JoinTeam1Button"));
        s.StepUntil(() => c.Manager!.Player is not null, "the local character");
        s.Step(2);
        Assert.True(c.IsActive("Touch Controls"));
        // Escape toggles the menu, so the first pass opens it and hides the controls, and the
        // second closes it and must bring them back.
        foreach (bool open in new[] { true, false })
        {
            c.Tap(KeyCode.Escape);
            s.StepUntil(() => c.Manager!.isPaused == open, open ? "the menu open" : "back in the match");
            s.Step(2);
            Assert.Equal(!open, c.IsActive("Touch Controls"));
        }
    }
}
