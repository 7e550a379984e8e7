using Skarnvold.Game.Bots;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Match;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.MatchTests;

/// <summary>The weapon strip against the gun in hand when a wave's start hands out its guns.</summary>
public class WaveGunStripScenarios
{
    public static TheoryData<string, string, int> Waves => new()
    {
        // One code: the forced switch takes it, and the strip follows the switch.
        { "[WEP03]", "SMG", 2 },
        // Royale's second wave as shipped: the first comma piece of the handed-out text is its own gun.
        { MapModes.For("Royale").Waves[1].GunsAllowed, "SMG", 2 },
        // The same list without commas: its first piece is the whole text, no code, so the rack keeps
        // the pistol, and the strip rightly names it (the pistol's long barrel reads like an SMG's).
        { "[WEP03][WEP01][WEP02][WEP04]", "Pistol", 0 },
    };

    [Theory]
    [MemberData(nameof(Waves))]
    public void TheStripNamesTheGunInHandAfterAWaveHandsOutItsGuns(string guns, string inHand, int slot)
    {
        using var s = new Scenario();
        var p = s.Match("Royale", GameModes.WaveSurvival, 2);
        foreach (var c in p) c.Click("JoinTeam1Button");
        s.StepUntil(() => p.All(c => c.Manager!.playerWeaponManager is WeaponManager), "both characters with their racks");
        var master = p[0];
        master.Do(() =>
        {
            m_WaveManager.instance!.WaveList = [new WaveConfig { SpawnAmount = 1, GunsAllowed = guns }];
            master.Manager!.RecheckWaveWeapons();
        });
        s.StepSeconds(1.5f);
        foreach (var c in p)
        {
            var rack = (WeaponManager)c.Manager!.playerWeaponManager!;
            var shown = rack.allWeapons.Where(w => w && w.GameObject.ActiveSelf).ToList();
            Assert.Equal(slot, rack.index);
            Assert.Equal(inHand, Assert.Single(shown).weaponName);
            Assert.Equal(inHand, c.Hud!.m_WeaponNameText!.Value);
        }
    }
}
