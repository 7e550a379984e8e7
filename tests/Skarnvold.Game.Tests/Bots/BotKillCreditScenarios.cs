/*
 * Lets two clients in one Royale room fire a lethal hit at the same room bot before the scenario
 * steps again, then compares what each of them heard and was paid. The static Killed event,
 * recorded per client, must name the same actor on both. That actor's profile gains one bot kill
 * and 30 XP, the other profile stays as it was, and the two team scores together rise by one at
 * most.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Bots;
using Skarnvold.Game.Content.Bots;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;
using Skarnvold.Net;

namespace Skarnvold.Game.Tests.BotTests;

/// <summary>Two players hit the same shipped bot on Royale at once: one of them, the same on both clients, gets the kill.</summary>
public class BotKillCreditScenarios
{
    private static int Profile(ScenarioClient c, string key) => c.Read(() => m_PrefsHandler.GetInt(key, 0));

    [Theory]
    [InlineData(GameModes.DM)]
    [InlineData(GameModes.TDM)]
    [InlineData(GameModes.Survival)]
    public void ABotBothPlayersKillInOneFrameCreditsOneKillerOnEveryClient(string mode)
    {
        using var s = new Scenario();
        var p = s.Match("Royale", mode, 2);
        var (a, b) = (p[0], p[1]);
        var view = a.Read(() => a.Net.InstantiateRoomObject(BotTemplates.OnlineFolder + "/" + BotTemplates.Rifleman, new Vector3(0, 0.2f, 6), Quaternion.Identity, 0)!.GetComponent<NetView>()!.ViewId);
        MultiplayerAi Copy(ScenarioClient c) => c.Net.GetView(view)!.GetComponent<MultiplayerAi>()!;
        s.StepUntil(() => b.Net.GetView(view) is not null, "the bot on the second client");
        s.Step(5);

        // Keyed by client, so two entries mean that both have heard of the death. A death without
        // a killer is stored as 0.
        var killers = new Dictionary<ScenarioClient, int>();
        foreach (var c in p)
            c.Do(() => MultiplayerAi.Killed += (_, killer) => killers[c] = killer?.ActorNumber ?? 0);
        var before = p.ToDictionary(c => c, c => (Kills: Profile(c, ProfileKeys.KillsBot), Xp: Profile(c, ProfileKeys.XP)));
        // A team score that is not set counts as 0, so the same sum serves each of the three
        // modes.
        int score = (a.RoomProp(RoomProperties.Team1Score) as int? ?? 0) + (a.RoomProp(RoomProperties.Team2Score) as int? ?? 0);
        float health = a.Read(() => Copy(a).health);

        // Each shot alone would kill: before either hears of the other's, both clients have fired.
        a.Do(() => Copy(a).DamageAI(health, a.Me));
        b.Do(() => Copy(b).DamageAI(health, b.Me));
        s.StepUntil(() => killers.Count == 2 && b.Net.GetView(view) is null, "the death on both clients");
        // Thirty more frames give a late second payment time to show before the totals are
        // compared.
        s.Step(30);

        Assert.Single(killers.Values.Distinct());
        var killer = p.Single(c => c.Actor == killers[a]);
        foreach (var c in p)
        {
            int paid = c == killer ? 1 : 0;
            Assert.Equal(before[c].Kills + paid, Profile(c, ProfileKeys.KillsBot));
            Assert.Equal(before[c].Xp + 30 * paid, Profile(c, ProfileKeys.XP));
        }
        int after = (a.RoomProp(RoomProperties.Team1Score) as int? ?? 0) + (a.RoomProp(RoomProperties.Team2Score) as int? ?? 0);
        // A team score rises once at most for one bot.
        Assert.InRange(after - score, 0, 1);
    }
}
