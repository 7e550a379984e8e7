/*
 * Plays one gun game match between two clients on Royale and checks the gun list, the kill target,
 * the promotions and the win. Kills are faked on the first client by raising its counter and
 * messaging its controller, so nobody is hurt. The pauses between them decide the outcome: kills
 * close together share a promotion, kills a second apart do not.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.MatchTests;

public class GunGameScenarios
{
    /// <summary>What the killer's client does for a player kill: one more "Kills", then the controller is asked for the next gun.</summary>
    private static void Kill(ScenarioClient c) => c.Do(() =>
    {
        ScoreCounters.RaiseLocal(c.Net, PlayerProperties.Kills);
        r_GunGameController.instance!.GameObject.SendMessage("ChangeGun");
    });

    /// <summary>
    /// Recognises a promotion by its sound, an object named after the clip, so the count is taken
    /// while that object still exists.
    /// </summary>
    private static int Promotions(ScenarioClient c, AudioClip clip)
        => c.FindAll<AudioSource>().Count(s => s.GameObject.Name == "SOUND_" + clip.Name);

    [Fact]
    public void RoyalesFiveGunsSetTheTargetMoveTheKillerOnceForTwoQuickKillsAndTheFourthKillWins()
    {
        using var s = new Scenario();
        var p = s.Match("Royale", GameModes.GunGame, 2);
        var a = p[0];
        var gg = a.Read(() => r_GunGameController.instance)!;
        Assert.Equal(["[WEP01]", "[WEP03]", "[WEP04]", "[WEP05]", "[WEP18]"], gg.m_Guns);
        // Five guns need four kills, because the first gun is held at zero kills.
        Assert.Equal(4, a.Manager!.RoundKills);
        Assert.True(a.Logged("Round Kills For GunGame [4] Guns Count [5]"));
        Assert.Equal("[WEP01]", a.Read(() => RoomMultiplayerMenu.AllowedWeapons));

        a.Click("JoinTeam1Button");
        p[1].Click("JoinTeam2Button");
        s.StepUntil(() => a.Manager!.playerWeaponManager is WeaponManager, "a character with its rack");
        var rack = (WeaponManager)a.Manager!.playerWeaponManager!;
        s.StepSeconds(0.5f);
        Assert.Equal(0, rack.index);
        // The win is checked as a difference, so the profile may start with any number.
        int wins = a.Read(() => m_PrefsHandler.GetInt(ProfileKeys.Win, 0));

        // Two kills 0.1 s apart: one promotion, to the gun of two kills (slot 3 holds "[WEP04]").
        Kill(a);
        s.StepSeconds(0.1f);
        Kill(a);
        s.StepSeconds(0.35f);
        Assert.Equal(1, Promotions(a, gg.m_Clip!));
        s.StepSeconds(1f);
        Assert.Equal(3, rack.index);
        Assert.False(gg.m_Changing);
        Assert.True(a.IsActive("UpgradeUpText"));
        Assert.Equal("Kills (2/4)", a.TextOf("KillsTargetText"));
        Assert.False(a.Manager!.roundEnded);

        // The earlier change has ended, so this kill gets a promotion of its own.
        Kill(a);
        s.StepSeconds(1f);
        Assert.Equal(4, rack.index); // "[WEP05]"
        Kill(a);
        s.StepUntil(() => a.Manager!.roundEnded, "the fourth kill wins the match");
        Assert.True(a.Hud!.m_VictoryPanel!.ActiveSelf);
        Assert.Equal(wins + 1, a.Read(() => m_PrefsHandler.GetInt(ProfileKeys.Win, 0)));
        s.StepUntil(() => p[1].Manager!.roundEnded, "the other client sees the win");
    }
}
