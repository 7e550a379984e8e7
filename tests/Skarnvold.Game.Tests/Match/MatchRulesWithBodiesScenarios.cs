/*
 * Plays a TDM to its target of two with real bodies, so that the score comes from damage and not
 * from written properties, and checks the single restart that follows. Every client must have
 * every body, and the spawn protection must have run out, before the first hit is dealt.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Tests.Damage;
using Skarnvold.Net;
using static Skarnvold.Game.Tests.Damage.DamageYard;

namespace Skarnvold.Game.Tests.Rules;

/// <summary>The rules with the real player bodies: kills made by damage decide the match.</summary>
public class MatchRulesWithBodiesScenarios
{
    [Fact]
    public void TwoKillsByDamageWinATdmWithTargetTwoAndTheRestartLeavesOneBodyPerTeamPlayer()
    {
        using var s = New();
        var p = new ScenarioClient[3];
        // One shooter against two opponents, so that two different victims give the two kills
        // without waiting for a respawn in between.
        int[] teams = [1, 2, 2];
        for (int i = 0; i < p.Length; i++)
        {
            p[i] = s.AddClient();
            s.EnterMatch(p[i], TestYard.Name, GameModes.TDM, configure: q => q.RoundKills = 2);
        }
        s.StepUntil(() => p.All(c => c.Room?.PlayerCount == 3), "3 players in every copy of the room");
        for (int i = 0; i < p.Length; i++)
        {
            var c = p[i];
            c.Do(() => c.Manager!.GameObject.AddComponent<DeathFeedProbe>());
            Assert.NotNull(c.Click($"JoinTeam{teams[i]}Button"));
            s.Step(2);
        }
        // Covers all nine pairs of viewer and owner, since a body can appear on one client before
        // another.
        s.StepUntil(() => p.All(v => p.All(o => Body(v, o) is not null)), "every body on every client");
        s.StepSeconds(5.5f); // past the spawn protection
        var (shooter, first, second) = (p[0], p[1], p[2]);

        shooter.Do(() => HitBoxOn(shooter, first, HumanoidBuilder.Head).ApplyDamage(200f));
        s.Step(5);
        Assert.All(p, c => Assert.False(c.Manager!.roundEnded, "one kill of two"));
        shooter.Do(() => HitBoxOn(shooter, second, HumanoidBuilder.Head).ApplyDamage(200f));
        s.StepUntil(() => p.All(c => c.Manager!.roundEnded), "the round end everywhere", 60);

        Assert.All(p, c => Assert.Equal(2, c.RoomProp(RoomProperties.Team1Score)));
        Assert.Equal(new[] { (1, 0), (0, 1), (0, 1) }, p.Select(c => c.Read(() => (m_PrefsHandler.GetInt(ProfileKeys.Win, 0), m_PrefsHandler.GetInt(ProfileKeys.Lose, 0)))).ToArray());

        // The log already holds earlier spawns, so only the difference from this count is judged.
        int spawnsBefore = second.LogLines.Count(l => l.StartsWith("spawned in", StringComparison.Ordinal));
        s.StepSeconds(5.6f);
        s.StepSeconds(3f); // the dead players' own respawn countdowns run out meanwhile
        // The last kill's victim is put down once, by the restart, not first by its own countdown.
        Assert.Equal(1, second.LogLines.Count(l => l.StartsWith("spawned in", StringComparison.Ordinal)) - spawnsBefore);
        foreach (var c in p)
        {
            Assert.False(c.Manager!.roundEnded);
            Assert.Equal((0, 0), (IntProp(c, c, PlayerProperties.Kills), IntProp(c, c, PlayerProperties.Deaths)));
            Assert.True(c.Manager.Player, $"{c} has a character after the restart");
            // Each viewer must find exactly one living body per player. Destroyed objects convert
            // to false and bodies with weKilled set are skipped, so a leftover living duplicate
            // would give 2 and a missing body 0.
            foreach (var viewer in p)
                Assert.Equal(1, viewer.FindAll<PlayerDamage>().Count(d => d && !d.weKilled && d.GetComponent<NetView>()!.OwnerActorNumber == c.Actor));
        }
    }
}
