/*
 * Plays Survival matches with several simulated clients and checks that their wave directors
 * agree. Room starts the match, the small readers take texts and counts from one client, and
 * KillAll and ClearWave drive waves forward from the master, which owns the bots. StepUntil
 * advances all clients until a condition holds or its frame limit runs out. Tests that alter the
 * wave list do it during the first countdown and then call Reset, before any bot has come.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Bots;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Lobby;
using Skarnvold.Game.Match;
using Skarnvold.Game.Tests.Lobby;

namespace Skarnvold.Game.Tests.BotTests;

/// <summary>"Survival" rooms on Royale with its shipped waves and bot templates.</summary>
public class SurvivalScenarios
{
    /// <summary>
    /// The static instance is read inside c.Read so that each client answers with its own director.
    /// </summary>
    private static MultiplayerWaveManager Director(ScenarioClient c) => c.Read(() => MultiplayerWaveManager.instance)!;

    /// <summary>
    /// Gives null for a missing text as well as a hidden one, so a null countdown means that the
    /// player sees none.
    /// </summary>
    private static string? Shown(Text? t) => t is not null && t.GameObject.ActiveInHierarchy ? t.Value : null;
    private static string? Countdown(ScenarioClient c) => Shown(Director(c).timeBetweenWavesCountdownText);
    private static string? Popup(ScenarioClient c) => Shown(Director(c).waveMessagePopupText);
    /// <summary>
    /// Reads the raw values without asking whether they are visible, joined so that one comparison
    /// covers both counters.
    /// </summary>
    private static string Counters(ScenarioClient c)
    {
        var d = Director(c);
        return d.currentWaveText!.Value + " | " + d.aiRemainingText!.Value;
    }

    /// <summary>
    /// Dead bots may still be in the scene, so they are left out of the count.
    /// </summary>
    private static int Bots(ScenarioClient c) => c.FindAll<MultiplayerAi>().Count(b => !b.IsDead);

    /// <summary>Kills every living bot through its own damage path, on the client that owns the room's bots.</summary>
    private static void KillAll(ScenarioClient master) => master.Do(() =>
    {
        foreach (var bot in master.FindAll<MultiplayerAi>())
            if (bot.health > 0) bot.DamageAI(10000f, master.Me);
    });

    /// <summary>Kills bots as they come until the current wave is over on the master.</summary>
    private static void ClearWave(Scenario s, ScenarioClient master, int wave)
        => s.StepUntil(() =>
        {
            // Killing is repeated on every poll because the alive limit lets a wave in piece by
            // piece. The last wave has no higher number to move on to, so IsGameOver ends the wait
            // there.
            KillAll(master);
            var d = Director(master);
            return d.IsGameOver || d.currentWave > wave;
        }, $"wave {wave} cleared", 3000);

    private static ScenarioClient[] Room(Scenario s, int players) => s.Match("Royale", GameModes.Survival, players);

    /// <summary>
    /// A half goes to the even neighbour: 2.5 gives 2 but 3.5 gives 4, and 0.5 gives 0. 9.51 is
    /// past the half and gives 10.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(9.51, 10)]
    [InlineData(0.5, 0)]
    public void TheClockRoundsHalvesToTheEvenSecond(double seconds, double shown)
        => Assert.Equal(shown, MultiplayerWaveManager.Round(seconds));

    [Fact]
    public void TwoClientsCountDownSeeTheSameBotsAndCountsAndTheWaveEndsOnce()
    {
        using var s = new Scenario { Bots = 2 };
        var p = Room(s, 2);
        var (master, other) = (p[0], p[1]);
        var shipped = MapModes.SurvivalFor("Royale");
        Assert.Equal(2, master.Manager!.maxAi);
        s.StepUntil(() => p.All(c => Countdown(c) == "The next wave begins in 7 seconds."), "three seconds into the countdown on both", 900);
        Assert.All(p, c => Assert.Equal("Wave#: 1/" + shipped.Count, Director(c).currentWaveText!.Value));
        // Bots belong to the wave itself, so none may exist while the countdown runs.
        Assert.Equal(0, Bots(master));

        // The wave's start: everyone is put into team 1, the announcement shows, and bots come.
        s.StepUntil(() => p.All(c => Popup(c) == shipped[0].Message), "the first wave's announcement on both", 900);
        s.StepUntil(() => p.All(c => c.Manager!.Player is not null), "both players brought in");
        // Both on team 1, each spares the other.
        s.StepUntil(() => p.All(c => c.FindAll<Skarnvold.Game.Player.Damage.PlayerDamage>().Count(d => d.disableDamage) == 1), "team mates spared on both");
        // A wave lists several kinds of bots, each with its own count; the sum is what the
        // remaining counter starts from.
        int wave1 = shipped[0].Bots.Sum(b => b.Count);
        // Two players times two bots allow 4 alive at once. A wave smaller than that is limited by
        // its own size, hence the Math.Min below.
        int cap = 2 * 2;
        s.StepUntil(() => p.All(c => Bots(c) == Math.Min(cap, wave1)), "the room's bots on both clients");
        // Extra frames give a second set of bots time to appear, if each client were to spawn its
        // own.
        s.Step(30);
        // One set of bots, the room's, not one per client.
        Assert.All(p, c => Assert.Equal(Math.Min(cap, wave1), Bots(c)));
        Assert.All(master.FindAll<MultiplayerAi>(), b => Assert.True(b.GetComponent<Skarnvold.Net.NetView>()!.IsRoomView));
        s.StepUntil(() => p.All(c => Counters(c) == $"Wave#: 1/{shipped.Count} | Ai remaining: {wave1}"), "the same counters on both");
        Assert.All(p, c => Assert.Equal("Survivors alive: 2", Director(c).survivorsAliveText!.Value));
        Assert.All(p, c => Assert.Null(Countdown(c)));

        // Kills just the bots now alive. With a wave of 10 and 4 alive, both clients must then
        // show 6 remaining.
        KillAll(master);
        s.StepUntil(() => p.All(c => Director(c).aiRemaining == wave1 - Math.Min(cap, wave1)), "the kills counted on both");
        ClearWave(s, master, 1);
        // The text with 10 is shown only at the start of the count, and the short frame limit
        // requires it to follow the wave's end promptly.
        s.StepUntil(() => p.All(c => Countdown(c) == "The next wave begins in 10 seconds."), "the countdown to wave 2 on both", 120);
        Assert.All(p, c => Assert.Equal(2, Director(c).currentWave));
        Assert.All(p, c => Assert.Equal("Wave#: 2/" + shipped.Count, Director(c).currentWaveText!.Value));
        Assert.Empty(s.UnexpectedErrors());
    }

    [Fact]
    public void BotsTakeTheSpawnPointsFrontToBackAndRefillTheListWhenItEmpties()
    {
        using var s = new Scenario { Bots = 2 };
        var p = Room(s, 2);
        var master = p[0];
        // The points are 3 units apart, so a bot seen soon after it spawns is still clearly nearer
        // to its own.
        Vector3[] at = [new(0, 0.2f, 6), new(3, 0.2f, 6)];
        // Waits for the countdown so that the points and the wave are swapped before the first bot
        // spawns.
        s.StepUntil(() => Director(master).currentWave == 1 && Countdown(master) is not null, "the game's first countdown", 900);
        master.Do(() =>
        {
            var d = Director(master);
            d.waveSpawnPoints = at.Select((v, i) => new GameObject(master.World, "P" + i) { Transform = { Position = v } }.Transform).ToList();
            var walker = d.BackUpListZombie[0].Ai[0];
            // Three bots for two points: the third can only be placed after the list has been
            // refilled.
            d.BackUpListZombie[0] = Wave.Build(master.World, "three", [walker with { numberToSpawn = 3 }], null, []);
            // Called after the edits, so that the restarted game runs on the new points and the
            // new wave.
            d.Reset();
        });
        // Positions are noted once per bot, in spawn order. With two points left the last is not
        // drawn, so index 0 is taken, then the remaining one, then the refilled list starts over:
        // 0, 1, 0.
        var order = new List<Vector3>();
        var seen = new HashSet<int>();
        s.StepUntil(() =>
        {
            // Several bots can turn up in the same poll; sorting by ViewId puts them in the order
            // they were made.
            foreach (var b in master.FindAll<MultiplayerAi>().OrderBy(b => b.GetComponent<Skarnvold.Net.NetView>()!.ViewId))
                if (seen.Add(b.GetComponent<Skarnvold.Net.NetView>()!.ViewId)) order.Add(b.Transform.Position);
            return order.Count == 3;
        }, "three bots in", 1500);
        // Bots walk off at once: compare where each stood within a step of its point.
        Assert.Equal([0, 1, 0], order.Select(v => Vector3.Distance(v, at[0]) < Vector3.Distance(v, at[1]) ? 0 : 1));
    }

    [Fact]
    public void TheLastOfSeveralPointsIsDrawnOnlyWhenItIsTheOnlyOneLeft()
    {
        var random = new RandomSource(7);
        // With 3 points left only 0 and 1 may come up. The fixed seed makes the 300 draws the same
        // on each run.
        var draws = Enumerable.Range(0, 300).Select(_ => MultiplayerWaveManager.NextPointIndex(random, 3)).ToList();
        Assert.DoesNotContain(2, draws);
        Assert.Contains(0, draws);
        Assert.Contains(1, draws);
        // With a single point left there is nothing else to draw, so its index 0 must be given.
        Assert.Equal(0, MultiplayerWaveManager.NextPointIndex(random, 1));
    }

    [Fact]
    public void ClearingTheLastWaveEndsTheGameOnEveryClientAndNothingMoreSpawns()
    {
        using var s = new Scenario { Bots = 2 };
        var p = Room(s, 2);
        var master = p[0];
        s.StepUntil(() => Countdown(master) is not null, "the first countdown", 900);
        // Two small waves of the shipped bots.
        master.Do(() =>
        {
            var d = Director(master);
            var walker = d.BackUpListZombie[0].Ai[0];
            // Keeps the first two entries, which are then replaced, so wave 2 becomes the last
            // one.
            d.BackUpListZombie.RemoveRange(2, d.BackUpListZombie.Count - 2);
            d.BackUpListZombie[0] = Wave.Build(master.World, "one", [walker with { numberToSpawn = 2 }], null, []);
            d.BackUpListZombie[1] = Wave.Build(master.World, "two", [walker with { numberToSpawn = 1 }], null, []);
            d.Reset();
        });
        // Every client has a wave list of its own, and its length is the total in the wave text.
        // The others are cut to two entries as well, or they would not show 2/2.
        foreach (var c in p.Skip(1)) c.Do(() => Director(c).BackUpListZombie.RemoveRange(2, Director(c).BackUpListZombie.Count - 2));
        ClearWave(s, master, 1);
        ClearWave(s, master, 2);
        s.StepUntil(() => p.All(c => Director(c).IsGameOver), "the game over on both");
        var win = Director(master).WaveMultiplayerWinSound!;
        // The win sound is recognised by the object that plays it, named "SOUND_" plus the clip's
        // name.
        Assert.All(p, c => Assert.Contains(c.FindAll<AudioSource>(), a => a.GameObject.Name == "SOUND_" + win.Name));
        Assert.All(p, c => Assert.Equal(m_WaveManager.CompletedText, Countdown(c)));
        // Longer than the 10 second countdown between waves, so another wave would have had time
        // to start.
        s.StepSeconds(15f);
        Assert.All(p, c => Assert.Equal(0, Bots(c)));
        Assert.All(p, c => Assert.Equal("Wave#: 2/2", Director(c).currentWaveText!.Value));
    }

    [Fact]
    public void ALateJoinerTakesTheRunningWaveAndANewMasterFinishesIt()
    {
        using var s = new Scenario { Bots = 2 };
        var p = Room(s, 2);
        var (master, second) = (p[0], p[1]);
        var shipped = MapModes.SurvivalFor("Royale");
        ClearWave(s, master, 1);
        // Wave 2: part of it spawned, one bot killed.
        int wave2 = shipped[1].Bots.Sum(b => b.Count);
        // Four is the limit for two players, so the wave is as full as it can get before one bot
        // is killed.
        s.StepUntil(() => Bots(master) == 4, "wave 2's first bots", 1500);
        master.Do(() => master.FindAll<MultiplayerAi>()[0].DamageAI(10000f, master.Me));
        s.StepUntil(() => Director(second).aiRemaining == wave2 - 1, "the kill counted on the other client");

        var late = s.AddClient("late");
        s.EnterMatch(late, "Royale", GameModes.Survival);
        s.StepUntil(() => Director(late).currentWave == 2, "the late joiner on wave 2");
        s.Step(10);
        var all = new[] { master, second, late };
        // The clients are compared with each other, not with a fixed text: one distinct value
        // means that all three agree.
        s.StepUntil(() => all.Select(Counters).Distinct().Count() == 1, "one set of counters on three clients");
        Assert.StartsWith("Wave#: 2/" + shipped.Count + " | Ai remaining: ", Counters(late));
        Assert.Null(Countdown(late));
        Assert.Equal(Bots(master), Bots(late));

        // The master leaves in the middle of the wave, so the bots and the rest of the wave pass
        // to the second player.
        master.Do(() => master.Manager!.LeaveRoom());
        s.StepUntil(() => second.Net.IsMasterClient, "the second player becomes master");
        // The check for more than zero matters: if the bots had vanished with the old master, 0
        // would equal 0 and pass.
        s.StepUntil(() => Bots(second) > 0 && Bots(second) == Bots(late), "the room's bots stay on both");
        var rest = new[] { second, late };
        // The kills now come from the second client, because the room's bots are owned by the new
        // master.
        ClearWave(s, second, 2);
        s.StepUntil(() => rest.All(c => Countdown(c) == "The next wave begins in 10 seconds." && Director(c).currentWave == 3), "the countdown to wave 3 on both", 120);
    }

    [Fact]
    public void TheCreationFormOffersSurvivalWithTheSurvivalListsAndNoKillTarget()
    {
        using var s = new Scenario();
        var c = MenuScenarios.OpenMenu(s);
        var lists = MenuLists.Shipped;
        MenuScenarios.Press(s, c, "CreateRoomBtm");
        MenuScenarios.Press(s, c, "ModeDropdown");
        MenuScenarios.Press(s, c, "ModeItem_" + ModeOptions.Survival);
        Assert.Equal("Survival", c.TextOf("ModeDropdown"));
        Assert.False(c.IsActive("KillsRow"));
        // The defaults hold positions in the lists, not amounts, so BotsWAVE picks an entry of
        // MaxBotsSurvival.
        Assert.Equal(lists.MaxBotsSurvival[lists.Defaults.BotsWAVE].ToString(), c.TextOf("BotsText"));
        MenuScenarios.TypeInto(s, c, "CRRoomNameText", "Holdout");
        MenuScenarios.Press(s, c, "CRContinueBtn");
        s.StepUntil(() => c.Net.InRoom, "in the new room");
        // The mode is added to the typed name: "Holdout" becomes "Holdout: Survival".
        Assert.Equal("Holdout: Survival", c.Room!.Name);
        // The form has no kill row in this mode, yet the property is still filled, with a fixed
        // value.
        Assert.Equal(RoomProperties.WaveRoundKills, c.RoomProp(RoomProperties.RoundKills));
        // The bot limit is kept in the room as a byte, hence the cast.
        Assert.Equal((byte)lists.MaxBotsSurvival[lists.Defaults.BotsWAVE], c.RoomProp(RoomProperties.MaxZombies));
        Assert.Equal(lists.MaxPlayersSurvival[lists.Defaults.PlayerWAVE], c.Room.MaxPlayers);

        // The map it loads runs the game: its countdown, then its first wave's bots.
        s.StepUntil(() => c.SceneName == "Royale" && c.Manager is not null, "the map loaded", 900);
        s.StepUntil(() => Countdown(c) is not null, "the countdown", 900);
        // The players share one side in this mode, so only the first team can be joined.
        Assert.True(c.IsActive("JoinTeam1Button"));
        Assert.False(c.IsActive("JoinTeam2Button"));
        s.StepUntil(() => Bots(c) > 0, "the first wave's bots", 900);
    }
}
