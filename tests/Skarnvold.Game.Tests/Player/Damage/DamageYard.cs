using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player.Damage;

namespace Skarnvold.Game.Tests.Damage;

/// <summary>What the match manager's object was told by the players' damage.</summary>
public sealed class DeathFeedProbe : Component
{
    public readonly List<string> Lines = new();
    public void AddKillNotification(string victim) => Lines.Add("kill " + victim);
    public void PlayerFellDown(string nick) => Lines.Add("fell " + nick);
    public void PlayedDiedByAi(string nick) => Lines.Add("bot " + nick);
}

/// <summary>Stands in for the Gun Game controller: counts the promotions it was asked for.</summary>
public sealed class TestGunGameController : Component, Skarnvold.Game.Weapons.IGunGameController
{
    public int Steps;
    public bool m_Changing { get; set; }
    public string GetCurrentGunFromArray() => "[WEP01]";
    public void ChangeGun() => Steps++;
}

/// <summary>Stands in for the replication component's spawn protection.</summary>
public sealed class TestSpawnProtection : Component, ISpawnProtection
{
    public bool IsSpawnProtected { get; set; }
}

/// <summary>The test yard with the game's real characters of teams 1 and 2 (skeleton, damage, hit boxes) and the GUI recorded.</summary>
public static class DamageYard
{
    public static void Register(World world)
    {
        TestYard.Register(world);
        var real = CharacterTemplates.Paths.Where(p => !p.StartsWith(CharacterTemplates.Team3Folder, StringComparison.Ordinal)).ToList();
        CharacterAssembly.Register(world, real, [CharacterTemplates.Body, PlayerDamageSetup.Step]);
        world.GetOrAddSystem<GuiSystem>();
    }

    public static Scenario New() => new(Register);

    /// <summary>Clients in a TDM (or other mode) room, each having pressed its join button, with a feed probe on each manager's object.</summary>
    public static ScenarioClient[] Join(Scenario s, string mode, params int[] teams)
    {
        var clients = s.Match(TestYard.Name, mode, teams.Length);
        for (int i = 0; i < clients.Length; i++)
        {
            var c = clients[i];
            c.Do(() => c.Manager!.GameObject.AddComponent<DeathFeedProbe>());
            Assert.NotNull(c.Click($"JoinTeam{teams[i]}Button"));
            s.Step(2);
            Assert.NotNull(c.Manager!.Player);
        }
        s.StepUntil(() => clients.All(v => clients.All(o => Body(v, o) is not null)), "every body on every client");
        s.Step(2);
        return clients;
    }

    /// <summary>The viewer's copy of the owner's living player body.</summary>
    public static PlayerDamage? Body(ScenarioClient viewer, ScenarioClient owner)
        => viewer.FindAll<PlayerDamage>(includeInactive: true)
            .FirstOrDefault(d => d && d.GetComponent<Skarnvold.Net.NetView>()!.OwnerActorNumber == owner.Actor);

    public static HitBox HitBoxOn(ScenarioClient viewer, ScenarioClient owner, string bone)
        => Body(viewer, owner)!.GetComponentsInChildren<HitBox>().Single(h => h.GameObject.Name == bone + PlayerDamageSetup.HitBoxSuffix);

    public static DeathFeedProbe Feed(ScenarioClient c) => c.Manager!.GetComponent<DeathFeedProbe>()!;

    public static int IntProp(ScenarioClient viewer, ScenarioClient who, string key)
        => viewer.CopyOf(who)?.CustomProperties.TryGet<int>(key, out var v) == true ? v : -1;
}
