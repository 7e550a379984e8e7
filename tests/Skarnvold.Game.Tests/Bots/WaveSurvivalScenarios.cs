/*
 * Plays Wave Survival matches and checks the wave series, its HUD texts and the guns each wave
 * hands out. The tests on series, counters and limits use a small test yard with waves made by W,
 * while the gun tests use Royale and call RecheckWaveWeapons on the master themselves. The master
 * spawns and counts; the other clients, late joiners included, must mirror its director. Wave
 * numbers start at 0 here, in the director as well as on the HUD.
 */
using Skarnvold.Game.Bots;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Weapons;
using Skarnvold.Game.Player.Network;
using static Skarnvold.Game.Tests.Damage.DamageYard;

namespace Skarnvold.Game.Tests.BotTests;

public class WaveSurvivalScenarios
{
    /// <summary>
    /// A short default gap between spawns keeps the waited frames low; tests override just what
    /// they are about.
    /// </summary>
    private static WaveConfig W(int amount, string guns = "[WEP04]", float between = 0.2f)
        => new() { SpawnAmount = amount, TimeBetweenSpawns = between, Folder = "Zombies", GunsAllowed = guns };

    /// <summary>
    /// The waves are registered with the yard when a client's world is set up, so they are in place
    /// before the match starts.
    /// </summary>
    private static Scenario WaveScenario(params WaveConfig[] waves)
        => new(w => TestYard.Register(w, waves.ToList())) { Bots = 2 };

    private static m_WaveManager Director(ScenarioClient c) => c.Read(() => m_WaveManager.instance)!;

    /// <summary>
    /// Null unless the text is both active and enabled, so a match means that the player really
    /// sees it.
    /// </summary>
    private static string? Starting(ScenarioClient c)
        => c.Hud!.m_WaveStartingText is { } t && t.GameObject.ActiveInHierarchy && t.Enabled ? t.Value : null;

    /// <summary>Kills every wave bot the master holds through the bot's own damage path.</summary>
    private static void KillAll(ScenarioClient master) => master.Do(() =>
    {
        foreach (var bot in master.FindAll<MultiplayerAi>())
            if (bot.health > 0) bot.DamageAI(10000f, master.Me);
    });

    /// <summary>
    /// Read from each client's own saved profile, where a missing entry counts as 0.
    /// </summary>
    private static int Wins(ScenarioClient c) => c.Read(() => m_PrefsHandler.GetInt(ProfileKeys.Win, 0));

    [Fact]
    public void AThreeWaveSeriesCountsDownPlaysEachWaveCompletesAndRestartsOnEveryClient()
    {
        using var s = WaveScenario(W(2), W(3), W(2));
        var p = s.Match(TestYard.WaveName, GameModes.WaveSurvival, 2);
        // Taken before the series so that the later checks compare against a gain of exactly one
        // win.
        var wins = p.Select(Wins).ToArray();
        s.StepUntil(() => p.All(c => Starting(c) == "Starting Wave In : 9"), "the opening countdown on both HUDs");

        for (int wave = 0; wave < 3; wave++)
        {
            int w = wave;
            s.StepUntil(() => p.All(c => Director(c).WaveInProgress && Director(c).CurrentWave == w), $"wave {w} running everywhere", 900);
            // A few frames let the HUD catch up with the director's state.
            s.Step(5);
            Assert.All(p, c => Assert.Equal($"Wave ({w}/3)", c.Hud!.m_WaveText!.Value));
            var size = Director(p[0]).AmountToSpawn;
            // Waits until the whole wave has spawned, so that one KillAll is enough to end it.
            s.StepUntil(() => Director(p[0]).CurrentSpawnAmount == size, $"wave {w}'s bots in", 900);
            s.Step(10);
            KillAll(p[0]);
            s.StepUntil(() => p.All(c => Director(c).AmountKilled == size), $"wave {w}'s kills counted everywhere");
            Assert.All(p, c => Assert.Equal($"Zombies ({size}/{size})", c.Hud!.m_ZombiesText!.Value));
            // Only waves 0 and 1 are followed by a countdown; wave 2 is the last and leads to the
            // completion text.
            if (w < 2) s.StepUntil(() => p.All(c => Starting(c) == "Starting Wave In : 10"), $"the countdown after wave {w}");
        }
        // No countdown after the last wave.
        s.StepUntil(() => p.All(c => Starting(c) == m_WaveManager.CompletedText), "the completion on both HUDs");
        Assert.DoesNotContain(p, c => Director(c).StartTimer);
        Assert.Equal(wins.Select(x => x + 1), p.Select(Wins));
        s.StepUntil(() => p.All(c => Starting(c) == "Restarting In (10)"), "the restart pause", 400);
        s.StepUntil(() => p.All(c => Director(c) is { CurrentWave: 0, WaveInProgress: true, IsCompleted: false }), "wave 0 again", 900);
        // Checked again after the restart, so that starting over does not count a second win.
        Assert.Equal(wins.Select(x => x + 1), p.Select(Wins));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)] // the master hears of the kill, counts it and ends the wave in one frame
    public void TheLastKillOfAWaveStaysOnEveryHudThroughTheCountdown(int killer)
    {
        using var s = WaveScenario(W(2), W(2));
        var p = s.Match(TestYard.WaveName, GameModes.WaveSurvival, 2);
        s.StepUntil(() => Director(p[0]).CurrentSpawnAmount == 2, "wave 0's bots in", 1200);
        // A client can only shoot bots that have reached it, so the killer must see both first,
        // which matters when it is not the master.
        s.StepUntil(() => p[killer].FindAll<MultiplayerAi>().Length == 2, "the killer sees both bots");
        var shooter = p[killer];
        shooter.Do(() =>
        {
            // Both bots fall in one call, so the last kill and the end of the wave come as close
            // together as they can.
            foreach (var bot in shooter.FindAll<MultiplayerAi>()) bot.DamageAI(10000f, shooter.Me);
        });
        s.StepUntil(() => p.All(c => Starting(c) == "Starting Wave In : 10"), "the countdown to wave 1 on both HUDs");
        Assert.All(p, c => Assert.Equal("Zombies (2/2)", c.Hud!.m_ZombiesText!.Value));
        // Looked at again halfway, so that the full count must last and not just survive the first
        // frame.
        s.StepUntil(() => p.All(c => Starting(c) == "Starting Wave In : 5"), "half the countdown", 900);
        Assert.All(p, c => Assert.Equal("Zombies (2/2)", c.Hud!.m_ZombiesText!.Value));
    }

    /// <summary>
    /// The scene allows 5 bots and each player 2, and the smaller limit wins: 2 players give 4,
    /// while 4 players would give 8 and are held to 5.
    /// </summary>
    [Theory]
    [InlineData(2, 4)]
    [InlineData(4, 5)]
    public void AtMostTheSceneCapOrTwoBotsPerPlayerAreAliveAtOnce(int players, int cap)
    {
        // Twelve bots are more than either limit, so the wave's own size cannot be what stops the
        // spawning.
        using var s = WaveScenario(W(12, between: 0.1f));
        var p = s.Match(TestYard.WaveName, GameModes.WaveSurvival, players);
        Assert.Equal(2, p[0].Manager!.maxAi);
        var director = Director(p[0]);
        int most = 0;
        s.StepUntil(() =>
        {
            // The highest count is tracked on the way up too, so a brief overshoot would be
            // caught.
            most = Math.Max(most, director.CurrentAliveAmount);
            return director.WaveInProgress && director.CurrentAliveAmount == cap;
        }, "the wave filled to its cap", 1200);
        // Nobody is killed in these frames, so the count must stay at the limit although more bots
        // are due.
        for (int i = 0; i < 120; i++)
        {
            s.Step();
            most = Math.Max(most, director.CurrentAliveAmount);
        }
        Assert.Equal(cap, most);
        Assert.Equal(cap, p[0].FindAll<MultiplayerAi>().Length);
    }

    [Fact]
    public void ALateJoinerAndANewMasterShowTheSameCountersAndTheSeriesGoesOn()
    {
        using var s = WaveScenario(W(3), W(2));
        var p = s.Match(TestYard.WaveName, GameModes.WaveSurvival, 2);
        var (master, second) = (p[0], p[1]);
        s.StepUntil(() => Director(master).CurrentSpawnAmount == 3, "wave 0's bots in", 1200);
        s.Step(10);
        master.Do(() => master.FindAll<MultiplayerAi>()[0].DamageAI(10000f, master.Me));
        s.StepUntil(() => Director(second).AmountKilled == 1, "the kill mirrored");

        var late = s.AddClient("late");
        s.EnterMatch(late, TestYard.WaveName, GameModes.WaveSurvival);
        // One of three killed leaves two alive; the newcomer must get all these numbers although
        // it saw none of it happen.
        s.StepUntil(() => Director(late) is { WaveInProgress: true, AmountKilled: 1, AmountToSpawn: 3, CurrentAliveAmount: 2 }, "the late joiner's counters");
        s.Step(5);
        Assert.Equal("Zombies (1/3)", late.Hud!.m_ZombiesText!.Value);
        Assert.Equal("Wave (0/2)", late.Hud!.m_WaveText!.Value);
        // The wave's guns were handed out before this client joined, so they must reach it as part
        // of the room's state.
        Assert.Equal("[WEP04]", late.Read(() => RoomMultiplayerMenu.AllowedWeapons));

        master.Do(() => master.Manager!.LeaveRoom());
        s.StepUntil(() => second.Net.IsMasterClient, "the second player becomes master");
        // Checked before killing: the two remaining bots must outlive the master who spawned them.
        s.StepUntil(() => second.FindAll<MultiplayerAi>().Length == 2, "the room's bots stay");
        KillAll(second);
        s.StepUntil(() => new[] { second, late }.All(c => Starting(c) == "Starting Wave In : 10"), "the countdown to wave 1 on both");
        // The new master has to run the countdown and start the next wave by itself.
        s.StepUntil(() => new[] { second, late }.All(c => Director(c) is { CurrentWave: 1, WaveInProgress: true }), "wave 1 under the new master", 900);
        s.Step(5);
        Assert.All(new[] { second, late }, c => Assert.Equal("Wave (1/2)", c.Hud!.m_WaveText!.Value));
    }

    [Theory]
    [InlineData("[WEP04]", "[WEP04]", 3)]
    [InlineData("", "", 0)] // nothing named: the rack keeps its first gun
    public void AWaveStartHandsItsGunsToEveryClientAndALaterJoiner(string waveGuns, string allowed, int slot)
    {
        using var s = new Scenario();
        var p = s.Match("Royale", GameModes.WaveSurvival, 2);
        foreach (var c in p) c.Click("JoinTeam1Button");
        // Guns can only be put into hands once both characters and their racks exist.
        s.StepUntil(() => p.All(c => c.Manager!.playerWeaponManager is WeaponManager), "both characters with their racks");
        var master = p[0];
        master.Do(() =>
        {
            // Only the master's list is changed, so what the other client shows must have come
            // from the master's call.
            Director(master).WaveList = [W(1, waveGuns)];
            master.Manager!.RecheckWaveWeapons();
        });
        // Leaves time for the message to arrive and the weapon change to finish.
        s.StepSeconds(1.5f);
        Assert.All(p, c => Assert.Equal(allowed, c.Read(() => RoomMultiplayerMenu.AllowedWeapons)));
        Assert.All(p, c => Assert.Equal(slot, ((WeaponManager)c.Manager!.playerWeaponManager!).index));
        Assert.All(p, c => Assert.False(c.Manager!.ChangeWeaponAutomatically));

        var late = s.AddClient("late");
        s.EnterMatch(late, "Royale", GameModes.WaveSurvival);
        s.Step(10);
        // The late client has not joined a team, so only its allowed list is checked and not a
        // rack.
        Assert.Equal(allowed, late.Read(() => RoomMultiplayerMenu.AllowedWeapons));
    }

    [Fact]
    public void APlayerWhoRespawnsDuringAWaveTakesTheWavesGunAgain()
    {
        using var s = new Scenario();
        var p = s.Match("Royale", GameModes.WaveSurvival, 2);
        foreach (var c in p) c.Click("JoinTeam1Button");
        s.StepUntil(() => p.All(c => c.Manager!.playerWeaponManager is WeaponManager), "both characters with their racks");
        var (master, victim) = (p[0], p[1]);
        master.Do(() =>
        {
            // Held in its opening countdown: only this call hands out guns.
            Director(master).TimeBetweenWaves = 1000f;
            Director(master).WaveList = [W(1, "[WEP04]")];
            master.Manager!.RecheckWaveWeapons();
        });
        // A fresh character is protected for ProtectionSeconds; the extra half second makes sure
        // that the damage below kills.
        s.StepSeconds(PlayerNetworkController.ProtectionSeconds + 0.5f);
        // Looked up on each call, because the respawn replaces the rack and a kept reference would
        // point to the old one.
        WeaponManager Rack() => (WeaponManager)victim.Manager!.playerWeaponManager!;
        Assert.Equal(3, Rack().index);

        var dead = victim.Manager!.Player;
        victim.Do(() => Body(victim, victim)!.ICEDoDamage(1000f));
        s.StepUntil(() => victim.Manager!.Player is { IsDestroyed: false } alive && alive != dead, "the respawn", maxFrames: 600);
        // The manager may still hold the dead character's rack, so the rack must also sit under
        // the new player object.
        s.StepUntil(() => victim.Manager!.playerWeaponManager is WeaponManager r && r && r.Transform.Root.GameObject == victim.Manager!.Player, "the new rack");
        s.StepSeconds(1.5f);
        Assert.Equal(3, Rack().index);
        Assert.Equal("Rifle", Rack().SelectedWeapon!.weaponName);
    }

    [Fact]
    public void EachShippedRoyaleWavePutsItsOwnFirstGunInEveryHand()
    {
        using var s = new Scenario();
        var p = s.Match("Royale", GameModes.WaveSurvival, 2);
        foreach (var c in p) c.Click("JoinTeam1Button");
        s.StepUntil(() => p.All(c => c.Manager!.playerWeaponManager is WeaponManager), "both characters with their racks");
        var master = p[0];
        var waves = Director(master).WaveList;
        Assert.Equal(5, waves.Count);
        for (int i = 0; i < waves.Count; i++)
        {
            // Copied because the loop variable is shared by the lambdas, while this one belongs to
            // a single round.
            int wave = i;
            // A gun tag such as "[WEP04]" is 7 characters long, so this cuts out the first one. It
            // relies on every shipped wave naming at least one gun.
            string first = waves[wave].GunsAllowed[..7];
            master.Do(() =>
            {
                Director(master).CurrentWave = wave;
                master.Manager!.RecheckWaveWeapons();
            });
            s.StepSeconds(1.5f);
            // SlotOf turns the tag into the rack index that each player should now hold.
            Assert.All(p, c => Assert.Equal(WeaponManager.SlotOf(first), ((WeaponManager)c.Manager!.playerWeaponManager!).index));
            Assert.All(p, c => Assert.Contains(first, c.Read(() => RoomMultiplayerMenu.AllowedWeapons)));
        }
    }

    /// <summary>
    /// Same rule as for whole seconds elsewhere, but the result is text: 2.5 shows "2" and 3.5
    /// shows "4".
    /// </summary>
    [Theory]
    [InlineData(2.5f, "2")]
    [InlineData(3.5f, "4")]
    [InlineData(9.51f, "10")]
    [InlineData(0f, "0")]
    public void CountdownsRoundHalvesToTheEvenSecond(float seconds, string shown)
        => Assert.Equal(shown, m_WaveManager.Round(seconds));
}
