/*
 * Plays two-client team matches and checks that one client's keys, wheel and trigger move only its
 * own character. Each test opens a Scenario, sends the clients to opposite teams and waits for the
 * spawned characters, since the lookups that follow need them to exist. A character counts as a
 * client's own when the NetView on its root is mine, which the tests read directly or through
 * IsLocal and playerIsOurs. The assertions then compare the own rack or crosshair with the copy of
 * it.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Weapons;
using Skarnvold.Net;

namespace Skarnvold.Game.Tests.Weapons;

/// <summary>The rack in a real match: each client's own character answers its keys, the copies do not.</summary>
public class RackScenarios
{
    [Fact]
    public void OnlyTheOwnersRackAnswersItsKeysAndClaimsTheMatchManager()
    {
        using var s = new Scenario();
        var p = s.Match("Royale", GameModes.TDM, 2);
        var (a, b) = (p[0], p[1]);
        a.Click("JoinTeam1Button");
        b.Click("JoinTeam2Button");
        s.StepUntil(() => a.FindAll<WeaponManager>().Length == 2 && b.FindAll<WeaponManager>().Length == 2, "both racks on both clients");

        // Single also asserts: it throws unless exactly one of the two racks on this client is its
        // own.
        WeaponManager Own(ScenarioClient c) => c.FindAll<WeaponManager>().Single(m => m.Transform.Root.GameObject.GetComponent<NetView>()!.IsMine);
        WeaponManager CopyOn(ScenarioClient c) => c.FindAll<WeaponManager>().Single(m => !m.Transform.Root.GameObject.GetComponent<NetView>()!.IsMine);
        Assert.Same(Own(a), a.Manager!.playerWeaponManager);
        Assert.Same(Own(b), b.Manager!.playerWeaponManager);
        Assert.False(CopyOn(a).IsLocal);

        foreach (var c in p)
            c.Do(() =>
            {
                // A switch to slot 2 needs [WEP03] in both the room's text and the loadout. Both
                // clients get both, so a rack that stays on slot 0 did so because it ignored the
                // key, not because it was refused.
                RoomMultiplayerMenu.AllowedWeapons = "[WEP01][WEP03]";
                var loadout = Skarnvold.Game.Progression.r_PlayerWeaponHelper.Ensure().m_PlayerSelectedGuns;
                if (!loadout.Contains("[WEP03]")) loadout.Add("[WEP03]");
            });
        a.Tap(KeyCode.Alpha3);
        s.StepSeconds(1f);
        Assert.Equal(2, Own(a).index);
        Assert.Equal("SMG", a.Read(() => Own(a).SelectedWeapon!.weaponName));
        Assert.Equal(0, CopyOn(a).index);
        Assert.Equal(0, Own(b).index);
        // Nobody was refused anything, so no copy drew the refusal either.
        Assert.All(p, c => Assert.All(c.FindAll<WeaponManager>(), m => Assert.Equal(0, m.shownowepinroom)));
        Assert.Empty(s.UnexpectedErrors());
    }

    [Fact]
    public void AWheelSwitchShowsTheNewGunInTheOwnersHandsAndOnItsCopy()
    {
        using var s = new Scenario();
        var p = s.Match("Royale", GameModes.TDM, 2);
        var (a, b) = (p[0], p[1]);
        a.Click("JoinTeam1Button");
        b.Click("JoinTeam2Button");
        s.StepUntil(() => a.FindAll<WeaponManager>().Length == 2 && b.FindAll<WeaponManager>().Length == 2, "both racks on both clients");
        var own = a.FindAll<WeaponManager>().Single(m => m.IsLocal);
        var copy = b.FindAll<Skarnvold.Game.Player.Network.PlayerNetworkController>().Single(c => !c.playerIsOurs);
        s.StepSeconds(1f);
        foreach (var notches in new[] { 1f, 1f, -1f })
        {
            // canSwitch is still true before the scroll is handled, so the wait below also needs
            // the index to differ from this one.
            int before = own.index;
            a.Script.Scroll(a.NextFrame, notches);
            s.StepUntil(() => own.index != before && own.canSwitch, "the wheel's switch done");
            s.StepSeconds(0.6f);
            var gun = own.SelectedWeapon!;
            // Comparing whole lists fails both when the old gun stays active and when the new one
            // is missing.
            Assert.Equal([gun.GameObject.Name], own.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name));
            Assert.All(gun.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Enabled));
            // The copy learns of the gun over the network, so this waits instead of checking at
            // once.
            s.StepUntil(() => copy.currentActiveWeapon?.Name == gun.weaponName, $"the copy to show the {gun.weaponName}");
            Assert.Equal([gun.weaponName], copy.thirdPersonWeapons!.Children.Where(t => t.GameObject.ActiveSelf && Skarnvold.Game.Content.Guns.GunTable.ForName(t.Name) is not null).Select(t => t.Name));
        }
        Assert.Empty(s.UnexpectedErrors());
    }

    [Fact]
    public void OnlyTheLocalPlayersCrosshairIsDrawnAndOnlyItsTriggerOpensIt()
    {
        using var s = new Scenario(w => w.GetOrAddSystem<GuiSystem>());
        var p = s.Match("Royale", GameModes.TDM, 2);
        var (a, b) = (p[0], p[1]);
        a.Click("JoinTeam1Button");
        b.Click("JoinTeam2Button");
        s.StepUntil(() => a.FindAll<WeaponCrosshair>().Length == 2, "both bodies, each with its crosshair, on the first client");
        s.StepSeconds(1f);
        // One crosshair is four lines, so a second one drawn for the copy would give eight. Only
        // the last repaint pass is counted.
        int Lines() => a.GuiPasses.Where(g => g.Type == EventType.Repaint).Last().Items.Count(i => i.Style == "crosshair line");
        Assert.Equal(4, Lines());
        // A shot opens this client's crosshair; the other player's copy draws none and does not answer the trigger.
        a.Tap(KeyCode.Mouse0);
        s.Step(2);
        Assert.Equal(4, Lines());
        var copy = a.FindAll<WeaponCrosshair>().Single(c => !c.Transform.Root.GameObject.GetComponent<NetView>()!.IsMine);
        Assert.Equal(copy.defaultDistance, copy.distance);
    }
}
