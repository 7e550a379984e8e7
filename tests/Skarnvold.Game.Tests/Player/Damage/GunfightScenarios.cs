using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Game.Content.Guns;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Damage;

/// <summary>Two players in a real match, one hurting the other with the shipped rifle, knife and grenade.</summary>
public class GunfightScenarios
{
    /// <summary>A "TDM" match on Royale with one player in each team.</summary>
    private static (ScenarioClient A, ScenarioClient B) TwoPlayers(Scenario s)
    {
        var p = s.Match("Royale", GameModes.TDM, 2);
        p[0].Click("JoinTeam1Button");
        p[1].Click("JoinTeam2Button");
        return (p[0], p[1]);
    }

    /// <summary>
    /// Puts a player's body at a place, facing along the yaw, and steps until the other client's copy
    /// of it stands there too: the copies follow the owner's stream, which a busy machine slows.
    /// </summary>
    private static void Place(Scenario s, ScenarioClient owner, ScenarioClient viewer, Vector3 at, float yaw)
    {
        owner.Do(() => { var t = owner.Manager!.Player!.Transform; t.Position = at; t.LocalEulerAngles = new Vector3(0f, yaw, 0f); });
        var copy = DamageYard.Body(viewer, owner)!.Transform;
        s.StepUntil(() => Vector3.Distance(copy.Position, at) < 0.02f && Vector3.Distance(owner.Manager!.Player!.Transform.Position, at) < 0.05f,
            $"{viewer}'s copy of {owner} at {at}");
    }

    [Fact]
    public void AimedRifleShotsAtAnotherPlayerReachItsHitBoxesAndKillIt()
    {
        using var s = new Scenario();
        var (a, b) = TwoPlayers(s);
        s.StepSeconds(6f); // past spawn protection
        // Face to face across the open east side of the square, 16 m apart.
        Place(s, a, b, new Vector3(14f, 0.02f, -12f), 0f);
        Place(s, b, a, new Vector3(14f, 0.02f, 4f), 180f);
        a.Tap(KeyCode.Alpha4);
        s.StepSeconds(1.5f);
        a.Tap(KeyCode.Mouse1);
        s.StepSeconds(0.5f);

        var victim = b.Manager!.Player!.GetComponent<PlayerDamage>()!;
        a.Hold(KeyCode.Mouse0, 30);
        s.StepUntil(() => !victim || victim.currentHp <= 0f, "the other player killed by aimed fire", maxFrames: 90);
        s.StepUntil(() => a.Room!.CustomProperties[RoomProperties.Team1Score] is 1, "the kill counted for team 1");
        Assert.Equal(1, a.MyProp(PlayerProperties.Kills));
    }

    [Fact]
    public void FiringMovesOnlyTheShootersOwnGunNotTheOtherPlayersCopies()
    {
        using var s = new Scenario();
        var (a, b) = TwoPlayers(s);
        s.StepSeconds(2f);
        WeaponManager CopyOfB() => a.FindAll<WeaponManager>().Single(m => !m.IsLocal);
        Assert.All(CopyOfB().Transform.Children, c => Assert.False(c.GameObject.ActiveSelf, $"{c.GameObject.Name} is out on the copy"));
        var copyGuns = CopyOfB().allWeapons;
        var ammoBefore = copyGuns.Select(g => g.machineGun.bulletsLeft).ToArray();

        a.Hold(KeyCode.Mouse0, 20);
        s.Step(30);
        Assert.Equal(ammoBefore, copyGuns.Select(g => g.machineGun.bulletsLeft).ToArray());
    }

    [Fact]
    public void TheOtherPlayersCopyHoldsItsGunBarrelToTheFront()
    {
        using var s = new Scenario();
        var (a, b) = TwoPlayers(s);
        s.StepSeconds(2f);
        var copy = a.FindAll<Skarnvold.Game.Player.Network.PlayerNetworkController>().Single(c => !c.playerIsOurs);
        s.StepUntil(() => copy.currentActiveWeapon is not null, "the copy to show its gun");
        foreach (var key in new[] { KeyCode.Alpha1, KeyCode.Alpha4 }) // a pistol's hold, then a rifle's
        {
            b.Tap(key);
            s.StepSeconds(1.5f);
            var gun = copy.currentActiveWeapon!.Transform;
            float along = Vector3.Dot(gun.Forward, copy.Transform.Forward);
            Assert.True(along > 0.7f, $"{gun.GameObject.Name} points {gun.Forward} while the body faces {copy.Transform.Forward}");
        }
    }

    [Fact]
    public void TheShippedKnifeStabsThePlayerInFrontOnAPressWithItsSound()
    {
        using var s = new Scenario();
        var (a, b) = TwoPlayers(s);
        s.StepSeconds(6f); // past spawn protection
        // Face to face, within a knife's reach.
        Place(s, a, b, new Vector3(14f, 0.02f, -12f), 0f);
        Place(s, b, a, new Vector3(14f, 0.02f, -10.6f), 180f);
        a.Tap(KeyCode.Alpha0);
        var rack = a.Manager!.Player!.GetComponentInChildren<WeaponManager>()!;
        s.StepUntil(() => rack.canSwitch && rack.SelectedWeapon!.GameObject.ActiveInHierarchy && rack.SelectedWeapon.weaponName == "Knife", "the knife taken in");
        s.StepSeconds(0.5f);
        var knife = rack.SelectedWeapon!;
        Assert.Equal(gunType.KNIFE, knife.GunType);
        Assert.Equal(GunTable.ForCode("[WEP18]")!.weaponName, knife.weaponName);

        var victim = b.Manager!.Player!.GetComponent<PlayerDamage>()!;
        float hpBefore = victim.currentHp;
        var shooter = a.Manager!.Player!;
        Bullet? stab = null;
        a.Tap(KeyCode.Mouse0);
        s.Step();
        var source = knife.GetComponent<AudioSource>()!;
        Assert.Same(knife.knife.fireSound, source.Clip);
        Assert.True(source.IsPlaying, "the stab is heard at the press");
        s.StepUntil(() => (stab ??= a.FindAll<Bullet>().FirstOrDefault(x => x.shooter == shooter && x.doDamage)) is not null, "the stab", maxFrames: 30);
        s.StepUntil(() => victim.currentHp < hpBefore, "the stab's damage on the other player", maxFrames: 60);
        // The stab's own damage plus the bonus of the part it met.
        float dealt = hpBefore - victim.currentHp;
        Assert.Contains(dealt, PlayerDamageSetup.Parts.Select(p => stab!.BulletDamageMin + p.Bonus));

        // Holding the button stabs once, at its press, and not again while held.
        s.StepSeconds(0.6f);
        var stabs = new HashSet<Bullet>();
        a.Hold(KeyCode.Mouse0, 90);
        for (int i = 0; i < 100; i++)
        {
            s.Step();
            foreach (var x in a.FindAll<Bullet>()) if (x.shooter == shooter && x.doDamage) stabs.Add(x);
        }
        Assert.Single(stabs);
    }

    /// <summary>Distance from the victim's centre line, at mid-body height behind it, and the damage range its body's nearest part (0 to 0.35 m nearer) allows.</summary>
    public static TheoryData<float, float, float> GrenadeDistances() => new()
    {
        { 1.0f, 80f, 87f },
        { 2.5f, 50f, 57f },
        { 4.0f, 20f, 27f },
        { 4.95f, 1f, 8f },
        { 5.5f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(GrenadeDistances))]
    public void AGrenadeHurtsAnotherPlayerOnceByTheFalloffOfItsDistance(float distance, float least, float most)
    {
        using var s = new Scenario();
        var (a, b) = TwoPlayers(s);
        s.StepSeconds(6f); // past spawn protection
        Place(s, a, b, new Vector3(14f, 0.02f, -12f), 0f);
        var victimAt = new Vector3(14f, 0.02f, 4f);
        Place(s, b, a, victimAt, 180f);
        s.StepSeconds(0.5f);

        // The shipped launcher's grenade goes off behind the other player's copy on the thrower's client.
        var launcher = a.Manager!.Player!.GetComponentInChildren<WeaponManager>()!.allWeapons.Single(w => w.weaponName == "Grenade Launcher");
        var victim = b.Manager!.Player!.GetComponent<PlayerDamage>()!;
        float hpBefore = victim.currentHp;
        a.Do(() =>
        {
            var grenade = a.World.Instantiate(launcher.grenadeLauncher.projectile!, victimAt + new Vector3(0f, 1f, distance), Quaternion.Identity);
            var p = grenade.GetComponent<Projectile>()!;
            p.isRemote = false;
            p.Kill();
        });
        s.StepSeconds(1f);
        float dealt = hpBefore - victim.currentHp;
        Assert.InRange(dealt, least, most);
        Assert.True(victim, "the other player survives one grenade that is not at its feet");
    }
}
