using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Bots;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Match;
using Skarnvold.Game.Tests.Bots;
using Skarnvold.Game.Player.Network;
using Skarnvold.Game.Weapons;
using static Skarnvold.Game.Tests.Damage.DamageYard;

namespace Skarnvold.Game.Tests.Weapons;

/// <summary>Automatic fire, on for a new player, in a real "TDM" match: it fires at foes only.</summary>
public class AutofireScenarios
{
    private static void Place(Scenario s, ScenarioClient owner, ScenarioClient viewer, Vector3 at, float yaw)
    {
        owner.Do(() => { var t = owner.Manager!.Player!.Transform; t.Position = at; t.LocalEulerAngles = new Vector3(0f, yaw, 0f); });
        var copy = Body(viewer, owner)!.Transform;
        s.StepUntil(() => Vector3.Distance(copy.Position, at) < 0.02f, $"{viewer}'s copy of {owner} at {at}");
    }

    [Fact]
    public void AutomaticFireWaitsForAnEnemyAndLetsTeamMatesAndTheDeadBe()
    {
        using var s = new Scenario();
        var p = s.Match("Royale", GameModes.TDM, 3);
        var (a, mate, enemy) = (p[0], p[1], p[2]);
        a.Click("JoinTeam1Button");
        mate.Click("JoinTeam1Button");
        enemy.Click("JoinTeam2Button");
        s.StepUntil(() => p.All(v => p.All(o => Body(v, o) is not null)), "every body on every client");
        s.StepSeconds(PlayerNetworkController.ProtectionSeconds + 0.5f);
        Assert.Equal("True", a.Read(() => a.World.Store.GetString("Autofire")));

        // The shooter on the open east side facing north; an automatic gun in hand (key 3, the SMG).
        Place(s, a, mate, new Vector3(14f, 0.02f, -12f), 0f);
        a.Tap(KeyCode.Alpha3);
        s.StepSeconds(1.5f);
        var gun = a.Read(() => ((WeaponManager)a.Manager!.playerWeaponManager!).SelectedWeapon!);
        Assert.Equal("SMG", gun.weaponName);
        int Ammo() => a.Read(() => gun.machineGun.bulletsLeft);

        // A team mate 6 m ahead: in the crosshair, not a target.
        Place(s, mate, a, new Vector3(14f, 0.02f, -6f), 180f);
        Place(s, enemy, a, new Vector3(24f, 0.02f, 20f), 180f);
        int full = Ammo();
        s.StepSeconds(1f);
        Assert.False(gun.inSight, "a team mate counts as a target");
        Assert.Equal(full, Ammo());

        // The enemy in the same place: the gun fires with no button and kills it.
        Place(s, mate, a, new Vector3(4f, 0.02f, 20f), 180f);
        var victim = Body(a, enemy)!;
        enemy.Do(() => { var t = enemy.Manager!.Player!.Transform; t.Position = new Vector3(14f, 0.02f, -6f); t.LocalEulerAngles = new Vector3(0f, 180f, 0f); });
        s.StepUntil(() => Ammo() < full, "automatic fire at the enemy", maxFrames: 300);
        s.StepUntil(() => victim.currentHp <= 0f, "the enemy killed by automatic fire", maxFrames: 600);

        // Its body on the ground ahead is no target either.
        s.StepSeconds(0.5f);
        int after = Ammo();
        s.StepSeconds(1f);
        Assert.False(gun.inSight, "a dead body counts as a target");
        Assert.Equal(after, Ammo());
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(2.0f)]
    public void AutomaticFireFromTheYardKillsARiflemanAcrossItsBarrier(float apart)
    {
        // Bots walk through spawn barriers: the see-through wall must not hide one standing in it from the player's gun.
        using var f = new BotField();
        var barrier = f.A.Read(() => f.A.FindAll<SpawnBarrierVolume>().First(b => b.Team == Teams.Team1Name));
        var at = barrier.Transform.Position with { Y = 0.02f };
        var outward = Vector3.Normalize(barrier.Transform.Forward with { Y = 0f });
        var (inside, outside) = (at - outward * apart / 2f, at + outward * apart / 2f);
        f.A.Tap(KeyCode.Alpha3);
        f.S.StepSeconds(1.5f);
        var gun = f.A.Read(() => ((WeaponManager)f.A.Manager!.playerWeaponManager!).SelectedWeapon!);
        Assert.Equal("SMG", gun.weaponName);
        var bot = f.Spawn(BotTemplates.Rifleman, outside);
        void Hold() => f.A.Do(() =>
        {
            f.PlaceAt(inside);
            f.Player.Transform.Rotation = EulerMath.LookRotation(outward, Vector3.UnitY);
            if (!bot.IsDead) bot.Transform.Position = outside;
        });
        int full = f.A.Read(() => gun.machineGun.bulletsLeft);
        f.S.StepUntil(() => { Hold(); return bot.IsDead; }, "the rifleman shot dead by automatic fire", 600);
        Assert.True(f.A.Read(() => gun.machineGun.bulletsLeft) < full);
    }
}
