/*
 * Steps a RackRig frame by frame with scripted keys and wheel turns, then checks the active slots,
 * the index and the take-in and take-out counts. Slots count from 0 but codes from 1, so [WEP03]
 * and Alpha3 both mean slot 2, while Alpha0 means slot 17. The room's AllowedWeapons and the
 * loadout decide which requests pass, with looser rules for slots 0 and 17. A granted switch moves
 * index at once, leaves the old gun active for half a second, then activates the new one, and
 * canSwitch stays false meanwhile.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Weapons;

/// <summary>The gun rack: taking the first gun, the switch routine, every request rule and the refusal message.</summary>
public sealed class RackTests
{
    /// <summary>
    /// The codes run together without commas, which the key and wheel rules accept.
    /// SplitFirstWeapon would return this text as one piece, so the forced-gun test uses
    /// comma-separated codes instead.
    /// </summary>
    private const string All18 = "[WEP01][WEP02][WEP03][WEP04][WEP05][WEP06][WEP07][WEP08][WEP09][WEP10][WEP11][WEP12][WEP13][WEP14][WEP15][WEP16][WEP17][WEP18]";
    private static readonly string[] FullLoadout = Enumerable.Range(1, 18).Select(WeaponCodes.Code).ToArray();
    private const int SwitchFrames = 31; // 0.5 s at 60 frames per second, plus the frame that starts it

    [Fact]
    public void CreationTakesTheFirstGunInAtOnceWithEveryOtherGunHidden()
    {
        using var r = new RackRig(All18, FullLoadout);
        // The rig does not step after creating the player, so these checks see what creation alone
        // did.
        Assert.Equal([0], r.ActiveSlots);
        Assert.Equal(18, r.Manager.availableWeapons.Length);
        Assert.True(r.Manager.canSwitch);
        Assert.Equal(1, r.Probe(0).TakeIns);
        Assert.All(Enumerable.Range(1, 17), s => Assert.Equal(0, r.Probe(s).TakeIns));
        Assert.True(r.Manager.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Same(r.Manager, r.Menu.playerWeaponManager);
        r.Step();
        Assert.Same(r.Manager.allWeapons[0], r.Manager.SelectedWeapon);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void SwitchTakesTheOldGunOutWaitsThenTakesTheNewOneIn()
    {
        using var r = new RackRig(All18, FullLoadout);
        r.Press(KeyCode.Alpha2);
        // The index moves at once, so the HUD and the replication already name the incoming gun.
        Assert.Equal(1, r.Manager.index);
        Assert.Same(r.Manager.allWeapons[1], r.Manager.SelectedWeapon);
        Assert.False(r.Manager.canSwitch);
        Assert.Equal(1, r.Probe(0).TakeOuts);
        Assert.Equal([0], r.ActiveSlots);

        // The press ran one frame, so this makes 29 and the old gun must still be out. Three more
        // make 32, one past SwitchFrames, which leaves room for rounding in the summed frame
        // times.
        r.Step(SwitchFrames - 3);
        Assert.Equal([0], r.ActiveSlots);
        r.Step(3);
        Assert.Equal([1], r.ActiveSlots);
        Assert.Equal(1, r.Probe(1).TakeIns);
        Assert.True(r.Manager.canSwitch);
        Assert.Empty(r.Errors);
    }

    /// <summary>
    /// Each row changes one condition. In "carried, not allowed", Alpha3 asks for slot 2 and the
    /// loadout has [WEP03], but the room names only [WEP04], so the rack stays on slot 0 and shows
    /// the message. Slot 17 asks only for the room's permission and slot 0 for neither. A key for
    /// the current gun does nothing and shows nothing.
    /// </summary>
    public static TheoryData<string, int, KeyCode, string, string[], int, bool> KeyRequests() => new()
    {
        // case, start slot, key, allowed text, loadout, slot after, message shown
        { "allowed and carried", 0, KeyCode.Alpha3, "[WEP03]", ["[WEP01]", "[WEP03]"], 2, false },
        { "allowed, not in the loadout", 0, KeyCode.Alpha3, "[WEP03]", ["[WEP01]"], 0, true },
        { "carried, not allowed", 0, KeyCode.Alpha3, "[WEP04]", ["[WEP01]", "[WEP03]"], 0, true },
        { "key 9 is slot 8", 0, KeyCode.Alpha9, "[WEP09]", ["[WEP01]", "[WEP09]"], 8, false },
        { "key 1 always, even not allowed", 4, KeyCode.Alpha1, "[WEP05]", ["[WEP05]"], 0, false },
        { "key 0 needs no loadout", 0, KeyCode.Alpha0, "[WEP18]", ["[WEP01]"], 17, false },
        { "key 0 not allowed", 0, KeyCode.Alpha0, "[WEP17]", FullLoadout, 0, true },
        { "same key as the current gun", 2, KeyCode.Alpha3, "[WEP03]", ["[WEP03]"], 2, false },
        { "key 1 on slot 0", 0, KeyCode.Alpha1, All18, FullLoadout, 0, false },
    };

    [Theory]
    [MemberData(nameof(KeyRequests))]
    public void NumberKeysFollowTheRoomAndTheLoadout(string what, int start, KeyCode key, string allowed, string[] loadout, int after, bool message)
    {
        // configure sets index while the rack is being built, so the rack starts on that slot
        // without a switch. The take-in count read next is the baseline for rows that must stay
        // put.
        using var r = new RackRig(allowed, loadout, configure: m => m.index = start);
        int takeIns = r.Probe(start).TakeIns;
        r.Press(key);
        r.Settle();
        Assert.True(r.ActiveSlots.SequenceEqual([after]), what);
        // The comparison with 0 binds tighter than ==, so this checks that message equals
        // (shownowepinroom > 0).
        Assert.True(message == r.Manager.shownowepinroom > 0, $"{what}: message {r.Manager.shownowepinroom}");
        if (after == start) Assert.True(takeIns == r.Probe(start).TakeIns, $"{what}: the current gun was taken in again");
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void RefusalMessageShowsAcrossTheScreenFor400GuiPasses()
    {
        using var r = new RackRig("[WEP01]", ["[WEP01]"]);
        int before = r.Gui.PassCount;
        r.Press(KeyCode.Alpha3);
        var box = r.Gui.LastRepaint!.Items.Single(i => i.Text == WeaponManager.DisabledMessage);
        Assert.Equal(GuiItemKind.Box, box.Kind);
        Assert.Equal(new Rect(0, 150, Screen.Width, 50), box.Rect);
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), box.Color);

        int passes = 0;
        // At two passes a frame, 400 passes last 200 frames: one for the press and 199 in this
        // loop. The limit of 300 only stops a message that never ends.
        for (int i = 0; i < 300 && r.Manager.shownowepinroom > 0; i++)
        {
            int p0 = r.Gui.PassCount;
            r.Step();
            passes += r.Gui.LastFrame.Count(p => p.Items.Any(it => it.Text == WeaponManager.DisabledMessage));
            Assert.Equal(2, r.Gui.PassCount - p0);
        }
        // The press frame drew it twice already.
        Assert.Equal(400, passes + 2);
        // One more frame gives a repaint that began with the counter already at zero.
        r.Step();
        Assert.Equal(0, r.MessagesDrawn);
        // The box's font size is put back for everyone else's boxes.
        Assert.Equal(GUISkin.DefaultFontSize, r.Gui.DefaultSkin.Box.ResolvedFontSize(r.Gui.DefaultSkin));
    }

    [Fact]
    public void WithOneGunNoKeyScrollOrCycleKeyDoesAnything()
    {
        // The room and the loadout permit all eighteen guns, so only the size of the rack can stop
        // these requests.
        using var r = new RackRig(All18, FullLoadout, guns: 1);
        foreach (var key in new[] { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha0, KeyCode.M, KeyCode.N }) r.Press(key);
        r.Scroll(1);
        r.Scroll(-1);
        // 40 frames outlast a whole switch, so one started by mistake would have ended and shown
        // itself.
        r.Step(40);
        Assert.Equal([0], r.ActiveSlots);
        Assert.Equal(0, r.Manager.shownowepinroom);
        Assert.True(r.Manager.canSwitch);
        Assert.Equal(0, r.Probe(0).TakeOuts);
        // A rack of one gun logs this error, so it is expected here.
        Assert.Contains(r.Errors, e => e.Contains("holds 1 guns"));
    }

    [Fact]
    public void GunGameIgnoresPlayerRequestsAndFollowsTheController()
    {
        var gg = new FakeGunGame { Current = "[WEP04]", m_Changing = true };
        // The controller is set inside configure so that it is in place before the rack starts and
        // asks for the current gun.
        using var r = new RackRig(All18, FullLoadout, mode: GameModes.GunGame, configure: _ => GunGame.controller = gg);
        GunGame.controller = gg;
        r.Step();
        // Start puts the player on the controller's gun.
        Assert.Equal(3, r.Manager.index);
        // It was true at the start, so false shows that the rack reported the change as taken.
        Assert.False(gg.m_Changing);
        r.Settle();
        Assert.Equal([3], r.ActiveSlots);

        // The room and the loadout would allow these requests, so only the game mode can be what
        // blocks them.
        r.Press(KeyCode.Alpha2);
        r.Hold(KeyCode.M, 5);
        r.Scroll(-1);
        r.Step(40);
        Assert.Equal([3], r.ActiveSlots);
        Assert.Equal(0, r.Manager.shownowepinroom);

        // The same code again replays the whole take-out, pause and take-in of the same gun.
        var probe = r.Probe(3);
        // Taken before the call because the take-out happens inside it, before any frame runs,
        // while the take-in waits for the switch to end.
        int outs = probe.TakeOuts, ins = probe.TakeIns;
        gg.m_Changing = true;
        r.Manager.ChangeWepGunGame("[WEP04]");
        Assert.Equal(outs + 1, probe.TakeOuts);
        Assert.False(gg.m_Changing);
        r.Settle();
        Assert.Equal(ins + 1, probe.TakeIns);
        Assert.Equal([3], r.ActiveSlots);

        // A code the rack has no slot for changes nothing but still ends the pending change.
        gg.m_Changing = true;
        r.Manager.ChangeWepGunGame("[WEP20]");
        Assert.False(gg.m_Changing);
        Assert.True(r.Manager.canSwitch);
        Assert.Equal([3], r.ActiveSlots);
    }

    [Fact]
    public void ScrollUpRequestsTheNextSelectableGunForTheNextFrame()
    {
        // Slots 4 and 5 are not selectable (not allowed / not carried), slot 6 is.
        using var r = new RackRig("[WEP01][WEP04][WEP05][WEP07]", ["[WEP01]", "[WEP04]", "[WEP06]", "[WEP07]"], configure: m => m.index = 3);
        // From slot 3 the search goes up: [WEP05] is allowed but not carried, [WEP06] is carried
        // but not allowed, and [WEP07] is both, so it lands on slot 6.
        r.Scroll(1);
        // The wheel only stores the wanted slot here. The next frame starts the switch and sets
        // changewep back to -1, which means no request.
        Assert.Equal(6, r.Manager.changewep);
        Assert.True(r.Manager.canSwitch);
        Assert.Equal(3, r.Manager.index);
        r.Step();
        Assert.Equal(6, r.Manager.index);
        Assert.Equal(-1, r.Manager.changewep);
        r.Settle();
        Assert.Equal([6], r.ActiveSlots);

        // Nothing selectable above slot 6: the wheel wraps to slot 0.
        r.Scroll(1);
        // Without this frame Settle would return at once, because canSwitch stays true until the
        // stored request is carried out.
        r.Step();
        r.Settle();
        Assert.Equal([0], r.ActiveSlots);
        Assert.Equal(0, r.Manager.shownowepinroom);
    }

    [Fact]
    public void ScrollDownFromSlot0WrapsToSlot17WhenTheRoomAllowsItEvenOutsideTheLoadout()
    {
        using (var r = new RackRig("[WEP01][WEP18]", ["[WEP01]"]))
        {
            // Down from slot 0 goes to slot 17 on the room's word alone, as key 0 does.
            r.Scroll(-1);
            Assert.Equal(17, r.Manager.changewep);
            r.Step();
            r.Settle();
            Assert.Equal([17], r.ActiveSlots);
            // And down again from 17 walks to the next selectable gun below.
            r.Scroll(-1);
            Assert.Equal(0, r.Manager.changewep);
        }
        using (var r = new RackRig("[WEP01][WEP03]", ["[WEP01]", "[WEP03]"]))
        {
            // Slot 17 is not allowed here, and the wheel does not look further down for slot 2,
            // although that gun is selectable. No request is stored.
            r.Scroll(-1);
            Assert.Equal(-1, r.Manager.changewep);
            r.Step(40);
            Assert.Equal([0], r.ActiveSlots);
        }
    }

    [Fact]
    public void HoldingMCyclesThroughTheSelectableGunsAndRequestsDuringASwitchAreLost()
    {
        using var r = new RackRig("[WEP01][WEP02][WEP05]", ["[WEP01]", "[WEP02]", "[WEP05]"]);
        var seen = new List<int>();
        r.World.Input.SetKey(KeyCode.M, true);
        // The selectable slots are 0, 1 and 4. Only changes of index are recorded, so the expected
        // five entries take four switches, with 33 frames allowed for each.
        for (int i = 0; i < 4 * (SwitchFrames + 2); i++)
        {
            r.Step();
            if (seen.Count == 0 || seen[^1] != r.Manager.index) seen.Add(r.Manager.index);
        }
        r.World.Input.SetKey(KeyCode.M, false);
        Assert.Equal([0, 1, 4, 0, 1], seen.Take(5));

        // A key request while a switch runs is dropped, message or not.
        r.Settle();
        // Picks a gun other than the current one, so that a switch really starts: Alpha5 for slot
        // 4 when on slot 1, otherwise Alpha2 for slot 1.
        r.Press(KeyCode.Alpha2 + (r.Manager.index == 1 ? 3 : 0));
        int target = r.Manager.index;
        // Slot 8 is not allowed and would normally bring up the message. The next key asks for a
        // selectable gun other than the target and would normally switch. Both come while
        // canSwitch is false.
        r.Press(KeyCode.Alpha9);
        r.Press(KeyCode.Alpha1 + (target == 1 ? 0 : 1));
        Assert.Equal(target, r.Manager.index);
        Assert.Equal(0, r.Manager.shownowepinroom);
        r.Settle();
        Assert.Equal([target], r.ActiveSlots);
    }

    [Fact]
    public void AllowedWeaponsChangeMidSwitchFinishesBothSwitchesWithTheForcedGunShown()
    {
        using var r = new RackRig(All18, FullLoadout);
        r.Press(KeyCode.Alpha2);
        r.Step(10);
        // The first switch is 11 frames old and still waiting to bring in slot 1. The first piece,
        // [WEP04], now forces slot 3.
        RoomMultiplayerMenu.AllowedWeapons = "[WEP04],[WEP05]";
        r.Menu.ChangeWeaponAutomatically = true;
        r.Step();
        Assert.False(r.Menu.ChangeWeaponAutomatically);
        Assert.Equal(3, r.Manager.index);
        Assert.Contains(r.World.Log.Captured, l => l.Text == "ROUND WEP ([WEP04])");
        // Long enough for both routines to end. Slot 3 must be the only active gun and must have
        // been taken in just once.
        r.Step(SwitchFrames + 2);
        Assert.Equal([3], r.ActiveSlots);
        Assert.True(r.Manager.canSwitch);
        Assert.Equal(1, r.Probe(3).TakeIns);

        // A text whose first piece is no slot's code changes nothing and clears the flag.
        RoomMultiplayerMenu.AllowedWeapons = "[WEP19],[WEP04]";
        r.Menu.ChangeWeaponAutomatically = true;
        r.Step(SwitchFrames + 2);
        Assert.False(r.Menu.ChangeWeaponAutomatically);
        Assert.Equal([3], r.ActiveSlots);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void PausedGameSwitchesNothingButTheAutoFireKeyStillWorks()
    {
        using var r = new RackRig(All18, FullLoadout);
        // Read instead of assumed, so the test holds for either starting value. The second press
        // of O has to bring it back.
        bool before = r.Manager.autoFire;
        r.World.Time.TimeScale = 0f;
        r.Press(KeyCode.Alpha3);
        r.Press(KeyCode.O);
        Assert.Equal(0, r.Manager.index);
        Assert.Equal(!before, r.Manager.autoFire);
        Assert.Equal(before ? "False" : "True", r.World.Store.GetString("Autofire", ""));
        Assert.All(r.Manager.availableWeapons, w => Assert.Equal(!before, w.autoFire));
        r.World.Time.TimeScale = 1f;
        r.Step();
        r.Press(KeyCode.O);
        Assert.Equal(before, r.Manager.autoFire);
    }

    [Fact]
    public void AnotherPlayersCopyOfTheRackIgnoresThisClientsInput()
    {
        // remote gives the root a NetView with no client behind it, which makes IsLocal false.
        using var r = new RackRig(All18, FullLoadout, remote: true);
        Assert.False(r.Manager.IsLocal);
        Assert.Null(r.Menu.playerWeaponManager);
        r.Press(KeyCode.Alpha2);
        r.Scroll(1);
        r.Press(KeyCode.O);
        r.Step(40);
        Assert.Equal(0, r.Manager.index);
        Assert.Equal("False", r.World.Store.GetString("Autofire", "False"));
        // The copy keeps no first-person gun out: one left out would fire on this client's trigger.
        Assert.Empty(r.ActiveSlots);
    }

    [Fact]
    public void SwitchingAwayDropsARunningReload()
    {
        using var r = new RackRig(All18, FullLoadout, tableGuns: true);
        r.Step();
        var pistol = r.Manager.allWeapons[0];
        Assert.Equal("Pistol", pistol.weaponName);
        int full = pistol.machineGun.bulletsPerClip, reserve = pistol.machineGun.clips;
        pistol.machineGun.bulletsLeft = 3;
        r.Press(KeyCode.R);
        Assert.True(pistol.isReload);
        r.Step(10);
        r.Press(KeyCode.Alpha2);
        // The reload is dropped in the very frame of the key press, not when the switch ends.
        Assert.False(pistol.isReload);
        // Long past the reload time: the pending refill never happens.
        r.Step((int)(pistol.machineGun.reloadTime * 60) + 30);
        Assert.Equal([1], r.ActiveSlots);
        Assert.Equal((3, reserve), (pistol.machineGun.bulletsLeft, pistol.machineGun.clips));

        r.Press(KeyCode.Alpha1);
        r.Settle();
        // Waiting after the return shows that taking the gun in again does not resume the old
        // reload.
        r.Step(120);
        Assert.Equal((3, reserve), (pistol.machineGun.bulletsLeft, pistol.machineGun.clips));
        Assert.False(pistol.isReload);
        // A fresh R on the taken-in gun reloads as usual.
        r.Press(KeyCode.R);
        r.Step((int)(pistol.machineGun.reloadTime * 60) + 5);
        // clips counts single rounds: a reload takes only what the magazine lacks. With 12 per
        // clip and 3 left, 9 leave the reserve.
        Assert.Equal((full, reserve - (full - 3)), (pistol.machineGun.bulletsLeft, pistol.machineGun.clips));
    }

    /// <summary>
    /// Only commas separate pieces. Codes run together stay one piece, which matches no slot's code
    /// and so could not force a gun.
    /// </summary>
    [Theory]
    [InlineData("[WEP04],[WEP05]", new[] { "[WEP04]", "[WEP05]" })]
    [InlineData(",,[WEP02],,", new[] { "[WEP02]" })]
    [InlineData("[WEP01][WEP02]", new[] { "[WEP01][WEP02]" })]
    [InlineData("", new string[0])]
    public void SplitFirstWeaponKeepsTheNonEmptyPiecesInOrder(string text, string[] pieces)
        => Assert.Equal(pieces, WeaponManager.SplitFirstWeapon(text));
}
