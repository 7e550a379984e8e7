/*
 * Checks when the bodies left by deaths disappear. The first test kills a player and follows the
 * body on two clients until just before and just after Corpse.LifeSeconds. The second kills more
 * bots than Corpse.MaxBodies allows and checks that the newest bodies stay, along with the local
 * player's own, although that one is the oldest.
 */
using System.Numerics;
using Skarnvold.Game.Bots;
using Skarnvold.Game.Content.Bots;
using Skarnvold.Game.Content.Ragdolls;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Game.Player.Network;

namespace Skarnvold.Game.Tests.Bots;

/// <summary>Bodies left by deaths on Royale go again: after a while, and the oldest first when many lie about.</summary>
public class CorpseScenarios
{
    private static Corpse[] Bodies(ScenarioClient c) => c.FindAll<Corpse>();

    [Fact]
    public void APlayersBodyOutlivesTheRespawnAndThenGoesOnEveryClient()
    {
        using var s = new Scenario();
        var p = s.Match("Royale", GameModes.DM, 2);
        foreach (var c in p) c.Click("JoinTeam1Button");
        s.StepUntil(() => p.All(c => c.FindAll<PlayerDamage>().Length == 2), "both players on both clients");
        s.StepSeconds(PlayerNetworkController.ProtectionSeconds + 0.5f);
        var (master, victim) = (p[0], p[1]);
        var dead = victim.Manager!.Player;
        // The master hits its own copy of the victim, found by the actor number that owns the
        // view.
        master.Do(() => master.FindAll<PlayerDamage>().Single(d => d.GetComponent<Skarnvold.Net.NetView>()!.OwnerActorNumber == victim.Actor).ICEDoDamage(1000f));
        s.StepUntil(() => p.All(c => Bodies(c).Length == 1), "the body on both clients");

        // Long after the respawn the body still lies; a little past its lifetime it is gone everywhere.
        s.StepSeconds(Corpse.LifeSeconds - 0.5f);
        Assert.True(victim.Manager!.Player is { IsDestroyed: false } back && back != dead, "respawned");
        Assert.All(p, c => Assert.Single(Bodies(c)));
        // The wait before stopped half a second short of the lifetime, so one more second ends
        // half a second past it.
        s.StepSeconds(1f);
        Assert.All(p, c => Assert.Empty(Bodies(c)));
    }

    [Fact]
    public void ManyBodiesAtOnceKeepTheNewestAndTheLocalPlayersCountdown()
    {
        using var f = new BotField();
        f.A.Do(() => f.Health.ICEDoDamage(1000f));
        f.S.StepUntil(() => Bodies(f.A).Length == 1, "the player's body");
        var own = Bodies(f.A).Single();

        // With the player's own body this makes MaxBodies + 4 in all, so four bot bodies have to
        // go.
        int kills = Corpse.MaxBodies + 3;
        // Neighbours stand at least 1 m apart along X, so the 0.6 m match at the end cannot take
        // one bot's body for another's.
        var bots = Enumerable.Range(0, kills).Select(i => f.Spawn(BotTemplates.Walker, BotField.Home + new Vector3(i - kills / 2f, 0, 12f + (i % 3)))).ToList();
        f.S.Step(2);
        foreach (var bot in bots)
        {
            f.A.Do(() => bot.DamageAI(10000f, f.A.Me));
            f.S.Step(2);
        }
        f.S.Step(5);
        var left = Bodies(f.A);
        Assert.Equal(Corpse.MaxBodies, left.Length);
        Assert.Contains(own, left);
        // The player's body must still hold its camera. Bot bodies have no RagdollController,
        // which is how the loop below tells them apart.
        Assert.NotNull(own.GetComponent<RagdollController>()!.cam);
        // The oldest bots' bodies made room: the last ones killed lie where they fell.
        foreach (var bot in bots.TakeLast(Corpse.MaxBodies - 1))
            Assert.Contains(left, c => c.GetComponent<RagdollController>() is null && Vector3.Distance(c.Transform.Position with { Y = 0 }, bot.Transform.Position with { Y = 0 }) < 0.6f);
    }
}
