/*
 * Checks how the text of allowed weapons is built from a room's code list, shared with the clients
 * and guarded against callers other than the master. The scan adds a copy of its source for each
 * code it finds, which is why the expected values are repeated lists. The scenarios read
 * RoomMultiplayerMenu.AllowedWeapons through each client's Read, and the theory calls the scan
 * directly without a client.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Weapons;
using Skarnvold.Net;

namespace Skarnvold.Game.Tests.MatchTests;

public class AllowedWeaponsScenarios
{
    /// <summary>
    /// Registers the TestYard map, which a test must have before it can start a match there; the
    /// Royale test uses a plain Scenario.
    /// </summary>
    private static Scenario NewScenario() => new(TestYard.Register);

    private static string Repeat(string text, int times) => string.Concat(Enumerable.Repeat(text, times));

    [Fact]
    public void AnOnlineRoomAllowsItsCodesAndACarriedGunCanBeTakenOut()
    {
        using var s = new Scenario();
        var p = s.Match("Royale", GameModes.TDM, 2);
        string lobby = (string)p[0].Room!.CustomProperties[RoomProperties.WeaponsAllowed]!;
        // One copy per code found, so 24 copies stand for 24 codes in the lobby list; the offline
        // list below gives 8 in the same way.
        Assert.All(p, c => Assert.Equal(Repeat(lobby, 24), c.Read(() => RoomMultiplayerMenu.AllowedWeapons)));

        var a = p[0];
        a.Click("JoinTeam1Button");
        s.StepUntil(() => a.Manager!.playerWeaponManager is WeaponManager, "a character with its rack");
        var rack = (WeaponManager)a.Manager!.playerWeaponManager!;
        Assert.Equal(0, rack.index);
        a.Tap(KeyCode.Alpha4); // the rifle, in the default loadout
        s.StepSeconds(1.5f);
        // The rack counts from zero, so key 4 selects index 3.
        Assert.Equal(3, rack.index);
        Assert.Equal("Rifle", a.Read(() => rack.SelectedWeapon!.weaponName));
        Assert.Equal(0, rack.shownowepinroom);
        // Another player's character taking out its first gun on this client leaves this HUD alone.
        p[1].Click("JoinTeam2Button");
        s.StepUntil(() => a.FindAll<WeaponManager>().Length == 2, "the other player's copy");
        // The extra frames give the copied character time to take out its gun, which is when it
        // could overwrite this HUD's weapon name.
        s.Step(30);
        Assert.Equal("Rifle", a.Hud!.m_WeaponNameText!.Value);
    }

    [Fact]
    public void AnOfflineMissionLogsItsListAndAllowsIt()
    {
        using var s = NewScenario();
        var a = s.AddClient(connect: false);
        s.EnterMatch(a, TestYard.Name, GameModes.DM, offline: true);
        Assert.True(a.Logged("IN GAME WEAPONS ALLOWED (" + QuickMatch.OfflineWeapons + ")"));
        Assert.Equal(Repeat(QuickMatch.OfflineWeapons, 8), a.Read(() => RoomMultiplayerMenu.AllowedWeapons));
    }

    /// <summary>
    /// In the first case two codes are found, so the whole source appears twice. In the second, the
    /// copy for [WEP04] keeps only "[WEP05]," and the copy for [WEP05] keeps only "[WEP04],".
    /// </summary>
    [Theory]
    [InlineData("[WEP02][WEP03]", "[WEP02][WEP03][WEP02][WEP03]")]
    [InlineData("[WEP04],[WEP05],", "[WEP05],[WEP04],")] // a comma list loses each code from its own copy
    [InlineData("[WEP25]", "")]                          // online scans stop at 24
    [InlineData("no codes here", "")]
    public void TheScanRepeatsTheSourceOncePerCodeFound(string source, string expected)
        => Assert.Equal(expected, RoomMultiplayerMenu.CombineString(RoomMultiplayerMenu.ScanCodes(source, 24)));

    [Fact]
    public void OnlyTheMasterClientMaySetTheAllowedText()
    {
        using var s = NewScenario();
        var p = s.Match(TestYard.Name, GameModes.TDM, 3);
        var before = p[0].Read(() => RoomMultiplayerMenu.AllowedWeapons);
        // Sent by a client that is not the master. The receiver has to refuse it, so both the
        // unchanged text and the log line are checked on p[0].
        p[1].Do(() => p[1].Manager!.GetComponent<NetView>()!.Rpc("RPCSetAllowedWeapons", CallTarget.Others, "[WEP07]"));
        s.Step(10);
        Assert.Equal(before, p[0].Read(() => RoomMultiplayerMenu.AllowedWeapons));
        Assert.True(p[0].Logged("\"RPCSetAllowedWeapons\" from"));

        // Clear has to go before set, so the result is the new code alone and not an addition to
        // the old text. Both calls are buffered so that a client joining later receives the pair
        // as well.
        p[0].Do(() =>
        {
            var view = p[0].Manager!.GetComponent<NetView>()!;
            view.Rpc("RPCClearAllowed", CallTarget.AllBuffered);
            view.Rpc("RPCSetAllowedWeapons", CallTarget.AllBuffered, "[WEP04]");
        });
        s.Step(10);
        Assert.All(p, c => Assert.Equal("[WEP04]", c.Read(() => RoomMultiplayerMenu.AllowedWeapons)));
        // A late joiner gets both calls in order and ends with the same text.
        var late = s.AddClient("late");
        s.EnterMatch(late, TestYard.Name, GameModes.TDM);
        s.Step(10);
        Assert.Equal("[WEP04]", late.Read(() => RoomMultiplayerMenu.AllowedWeapons));
    }
}
