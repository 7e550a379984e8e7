/*
 * Checks how the master client fills, replaces and hands over a room's bots, and that a second
 * client sees the same bots and results. The tests build a Scenario with a bot count, bring in one
 * or two clients, step until a condition holds and then compare counts from three places: the
 * manager's LiveBots, the MultiplayerAi components in the scene and the bot registry. Hits enter
 * through DamageAI and reach the other copies by way of the server, so a wait stands between a hit
 * and its checks. The second class plays the offline match instead and kills its bot with key
 * presses.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Bots;
using Skarnvold.Game.Content.Bots;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;
using Skarnvold.Net;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Bots;

/// <summary>The room's bots kept by the master client, seen by every client, on the shipped "Royale" map.</summary>
public class BotPopulationScenarios
{
    /// <summary>
    /// Destroyed bots convert to false and are not counted. LiveBots belongs to the client's own
    /// manager, so a client that is not the master reports 0 even while it sees the bots.
    /// </summary>
    private static int Live(ScenarioClient c) => c.Read(() => c.Manager!.LiveBots.Count(b => b));
    private static MultiplayerAi[] Bots(ScenarioClient c) => c.FindAll<MultiplayerAi>();
    /// <summary>
    /// The registry's instance differs from world to world, so it has to be looked up inside the
    /// client's own Read.
    /// </summary>
    private static int Listed(ScenarioClient c) => c.Read(() => WaveZombieSpectatorManager.instance!.players.Count(b => b));

    [Fact]
    public void FourBotsStandAtBotSpawnsWithinFourFramesAndEveryClientHearsOfEach()
    {
        using var s = new Scenario { Bots = 4 };
        var a = s.AddClient();
        // Begun directly, so that the wait below ends on the first frame with a manager on Royale
        // and the four frames are counted from there.
        QuickMatch.Begin(a.World, "Royale", GameModes.DM, offline: false).Bots = 4;
        s.StepUntil(() => a.Manager is not null && a.SceneName == "Royale", "the master in the match");
        for (int frame = 0; frame < 4; frame++) s.Step();
        Assert.Equal(4, Live(a));
        Assert.Equal(4, a.Read(() => a.Manager!.aiSpawned));
        var spawns = a.Find<MapInfo>()!.BotSpawns.Select(t => t.Position).ToList();
        // Two bots drawn to the same spawn point step apart by their agents' radii.
        Assert.All(Bots(a), b => Assert.True(spawns.Min(p => Vector3.Distance(p, b.Transform.Position)) < 1f, $"{b.Transform.Position} is at no bot spawn"));
        Assert.Equal(4, Listed(a));

        var b = s.AddClient();
        s.EnterMatch(b, "Royale", GameModes.DM);
        s.StepUntil(() => Listed(b) == 4, "four bots listed on the second client");
        Assert.Equal(4, Bots(b).Length);
        // The second client shows and lists the four bots but keeps none in LiveBots, because only
        // the master looks after the population.
        Assert.Equal(0, Live(b));
        // Thirty further frames would reveal extra bots made because a second client joined.
        s.Step(30);
        Assert.Equal(4, Bots(a).Length);
    }

    [Fact]
    public void ADeadBotIsReplacedAtOnceHiddenForAFrameAndARoomWithoutBotsGetsNone()
    {
        using var s = new Scenario { Bots = 2 };
        var a = s.Match("Royale", GameModes.DM, 1)[0];
        s.StepUntil(() => Live(a) == 2, "two bots");
        var victim = Bots(a)[0];
        a.Do(() => victim.DamageAI(1000f, a.Me));
        // The hit comes back through the server.
        s.StepUntil(() => victim.IsDead, "the bot's death");
        // The death asks for the replacement in the same frame; it is made and hidden at once.
        Assert.Equal(2, a.Read(() => a.Manager!.LiveBots.Count(x => x)));
        // New bots go to the end of LiveBots, so the last entry is the replacement.
        var hidden = a.Read(() => a.Manager!.LiveBots.Last());
        Assert.False(hidden.ActiveSelf);
        s.Step(2);
        Assert.True(hidden.ActiveSelf);
        // aiSpawned counts bots made, not bots alive: the first two plus one replacement give 3,
        // while the registry is back at 2.
        Assert.Equal(3, a.Read(() => a.Manager!.aiSpawned));
        Assert.Equal(2, Listed(a));
        s.Step(60);
        Assert.Equal(2, Bots(a).Length);

        using var none = new Scenario { Bots = 0 };
        var c = none.Match("Royale", GameModes.TDM, 1)[0];
        // 120 frames leave ample time for a bot to appear, where the first test allows four frames
        // for four bots.
        none.Step(120);
        Assert.Empty(Bots(c));
        Assert.Equal(0, c.Read(() => c.Manager!.aiSpawned));
    }

    [Fact]
    public void ABotKilledByATeam2PlayerInTdmRaisesTeam2ScoreAndPaysThatPlayer()
    {
        using var s = new Scenario { Bots = 1 };
        var p = s.Match("Royale", GameModes.TDM, 2);
        var (master, shooter) = (p[0], p[1]);
        shooter.Click("JoinTeam2Button");
        s.StepUntil(() => Bots(shooter).Length == 1 && Listed(shooter) == 1, "the bot on the shooter's client");
        // The team name has to be known before the killing hit, because the point is expected on
        // team 2's score.
        s.SyncPlayerProp(shooter, PlayerProperties.TeamName, MapNames.Team2Name);
        int Profile(ScenarioClient c, string key) => c.Read(() => m_PrefsHandler.GetInt(key, 0));
        // The order matters below: before[0] is XP, before[1] all kills and before[2] bot kills.
        var before = new[] { ProfileKeys.XP, ProfileKeys.Kills, ProfileKeys.KillsBot }.Select(k => Profile(shooter, k)).ToArray();
        int masterXp = Profile(master, ProfileKeys.XP);

        var bot = Bots(shooter)[0];
        var owners = Bots(master)[0];
        float full = owners.health;
        // A hit it would survive twice over: only the owner of the bot (the master) plays the reaction.
        shooter.Do(() => bot.DamageAI(10f, shooter.Me));
        s.StepUntil(() => owners.health == full - 10f, "the hit on the master's copy");
        Assert.True(owners.reactedOnce);
        Assert.Equal(AiStates.nul, owners.state);
        Assert.False(bot.reactedOnce);
        Assert.Equal(full - 10f, bot.health);

        shooter.Do(() => bot.DamageAI(1000f, shooter.Me));
        // The pattern "is 1" is also false while the property is missing, so the wait covers both
        // a late and an unset score.
        s.StepUntil(() => master.RoomProp(RoomProperties.Team2Score) is 1 && shooter.RoomProp(RoomProperties.Team2Score) is 1, "team 2's point everywhere");
        Assert.Equal(before[0] + 30, Profile(shooter, ProfileKeys.XP));
        Assert.Equal(before[1] + 1, Profile(shooter, ProfileKeys.Kills));
        Assert.Equal(before[2] + 1, Profile(shooter, ProfileKeys.KillsBot));
        // The master runs the bot and its death, yet its own XP must not move: the reward belongs
        // to the shooter alone.
        Assert.Equal(masterXp, Profile(master, ProfileKeys.XP));
        Assert.Equal(0, master.RoomProp(RoomProperties.Team1Score));
        // The master's copy died too, removed the bot and left the ragdoll for both.
        s.StepUntil(() => p.All(c => c.FindAll<randomTexture>().Count(r => r.isRagdoll) == 1), "one ragdoll on each client");
        // Comparing with the old reference tells the replacement from the dead bot, which a count
        // of 1 alone could not.
        s.StepUntil(() => Bots(shooter).Length == 1 && Bots(shooter)[0] != bot, "the replacement on the shooter's client");
    }

    [Fact]
    public void ABotItsOwnerKillsDiesOnEveryCopyAndTheServerKeepsTheKillingHit()
    {
        using var s = new Scenario { Bots = 1 };
        var p = s.Match("Royale", GameModes.DM, 2);
        var (owner, other) = (p[0], p[1]);
        s.StepUntil(() => Bots(other).Length == 1 && Listed(other) == 1, "the bot on the second client");
        // A list rather than a single value, so that a death reported twice on the second client
        // would fail the comparison with one actor number.
        var deaths = new List<int>();
        other.Do(() => MultiplayerAi.Killed += (bot, killer) => deaths.Add(killer?.ActorNumber ?? 0));

        // The owner's copy runs the death at once and removes the bot; the hit must still reach the others.
        owner.Do(() => Bots(owner)[0].DamageAI(1000f, owner.Me));
        s.StepUntil(() => other.FindAll<randomTexture>().Count(r => r.isRagdoll) == 1, "the ragdoll on the second client");
        s.Step(10);
        Assert.Equal([owner.Actor], deaths);
        // The owner has already removed its bot while the hit is under way, so the server log is
        // searched for any line that names this call.
        Assert.DoesNotContain(s.ServerLog.Captured, l => l.Text.Contains("call \"ApplyDamage\"", StringComparison.Ordinal));
    }

    [Fact]
    public void AMasterThatHandsOverStaysAndFollowsTheBotsItRanBefore()
    {
        using var s = new Scenario { Bots = 1 };
        var p = s.Match("Royale", GameModes.DM, 2);
        var (old, heir) = (p[0], p[1]);
        old.Click("JoinTeam1Button");
        heir.Click("JoinTeam1Button");
        s.StepUntil(() => Bots(heir).Length == 1 && old.Manager!.Player is not null && heir.Manager!.Player is not null, "the bot and both bodies");
        // The bot first runs for two seconds under the old master, so the handover happens in the
        // middle of a match and not at its start.
        s.StepSeconds(2f);
        old.Do(() => old.Net.SetMasterClient(heir.Net.LocalPlayer));
        s.StepUntil(() => heir.Net.IsMasterClient && !old.Net.IsMasterClient, "the master role on the heir");
        s.StepSeconds(3f);
        var ran = Bots(old)[0];
        var runs = Bots(heir)[0];
        // The old master's copy must have no path of its own left. With one, its agent would pull
        // against the positions that now come from the heir, and the two copies would drift apart.
        Assert.False(ran.navMeshAgent!.HasPath);
        Assert.True(Vector3.Distance(ran.Transform.Position, runs.Transform.Position) < 0.6f, $"{ran.Transform.Position} on the old master, {runs.Transform.Position} on the new");
        // The heir has taken the running bot into its own LiveBots, and the next check shows that
        // it did not make a second one beside it.
        Assert.Equal(1, Live(heir));
        Assert.Single(Bots(heir));
    }

    [Fact]
    public void TwoClientsSeeTheSameBotsInTheSamePlacesDoingTheSameThing()
    {
        using var s = new Scenario { Bots = 3 };
        var p = s.Match("Royale", GameModes.TDM, 2);
        var (master, follower) = (p[0], p[1]);
        master.Click("JoinTeam1Button");
        follower.Click("JoinTeam2Button");
        s.StepUntil(() => Bots(follower).Length == 3, "three bots on the follower");
        s.StepSeconds(4f);
        foreach (var bot in Bots(master))
        {
            // The view id is the same on both clients, so it pairs each bot with its copy without
            // relying on the order in which either client finds them.
            int id = bot.GetComponent<NetView>()!.ViewId;
            var copy = follower.Net.GetView(id)!.GetComponent<MultiplayerAi>()!;
            // The copy eases toward the stream, a twentieth of a second behind.
            Assert.True(Vector3.Distance(bot.Transform.Position, copy.Transform.Position) < 0.6f, $"{bot.Name}: {bot.Transform.Position} on the master, {copy.Transform.Position} on the follower");
            Assert.True(EulerMath.Angle(bot.Transform.Rotation, copy.Transform.Rotation) < 30f);
            Assert.Equal(bot.animation!.Clip?.Name, copy.animation!.Clip?.Name);
            // Texture and sounds must be equal by value on both clients. If each client picked its
            // own, the bots would look or sound different from one screen to the other.
            Assert.Equal(bot.GetComponent<randomTexture>()!.activeTexture, copy.GetComponent<randomTexture>()!.activeTexture);
            Assert.Equal(bot.aggroSound?.Name, copy.aggroSound?.Name);
            Assert.Equal(bot.attackSound?.Name, copy.attackSound?.Name);
        }
    }

    [Fact]
    public void NoBotIsReplacedBetweenAWinAndTheRestart()
    {
        using var s = new Scenario { Bots = 2 };
        var a = s.AddClient();
        // With RoundKills at 1 a single kill ends the round, which lets the test reach the round
        // end with one hit.
        s.EnterMatch(a, "Royale", GameModes.TDM, configure: q => q.RoundKills = 1);
        a.Click("JoinTeam1Button");
        s.StepUntil(() => Live(a) == 2, "two bots");
        // The bot kill is team 1's first point: the kill target, so the round ends.
        a.Do(() => Bots(a)[0].DamageAI(1000f, a.Me));
        s.StepUntil(() => a.Manager!.roundEnded, "the round end");
        s.Step(2);
        // Killed during the round end: not replaced until the restart.
        foreach (var bot in Bots(a)) a.Do(() => bot.DamageAI(1000f, a.Me));
        // Stops short of the restart, which is due after RoundEndDelay, so an empty scene here
        // means that no replacement came during the pause.
        s.StepSeconds(RoomMultiplayerMenu.RoundEndDelay - 0.5f);
        Assert.Empty(Bots(a));
        s.StepUntil(() => !a.Manager!.roundEnded, "the restart", maxFrames: 600);
        s.StepUntil(() => Live(a) == 2 && Bots(a).Length == 2, "the population refilled");
    }

    [Fact]
    public void AfterTheMasterLeavesTheNewMasterRunsTheSurvivingBotsAndRefillsThePopulation()
    {
        using var s = new Scenario { Bots = 2 };
        var p = s.Match("Royale", GameModes.DM, 2);
        var (old, heir) = (p[0], p[1]);
        heir.Click("JoinTeam1Button");
        s.StepUntil(() => Bots(heir).Length == 2 && heir.Manager!.Player is not null, "two bots and the heir's body");
        // Taken before the master leaves, so the later checks follow these same two objects. Fresh
        // bots in their place would fail the IsDestroyed check.
        var bots = Bots(heir);

        old.Do(() => old.Manager!.LeaveRoom());
        s.StepUntil(() => heir.Net.IsMasterClient, "the heir as master client");
        s.Step(5);
        Assert.All(bots, b => Assert.False(b.GameObject.IsDestroyed));
        Assert.Equal(2, Live(heir));
        // Having the heir's body as target shows that the bots are thinking on the new master.
        // Only then are their positions taken for the movement check.
        s.StepUntil(() => bots.All(b => b.objectToAttack == heir.Manager!.Player), "both bots hunting the heir");
        var start = bots.Select(b => b.Transform.Position).ToArray();
        s.StepSeconds(1f);
        // Pairs each bot's present position with the one saved a second earlier; each must have
        // moved more than 0.3 m.
        Assert.All(bots.Zip(start), x => Assert.True(Vector3.Distance(x.First.Transform.Position, x.Second) > 0.3f, "the bot moves on the new master"));

        heir.Do(() => bots[0].DamageAI(1000f, heir.Me));
        s.StepUntil(() => Live(heir) == 2 && Bots(heir).Length == 2, "the population refilled by the new master");
        Assert.Equal(2, Bots(heir).Length);
    }
}

/// <summary>The offline match a player starts from the menu, with its bots, fought with the shipped pistol.</summary>
public class OfflineBotMatchScenarios
{
    [Fact]
    public void ThePlayerShootsABotDeadWithThePistolAndGetsTheKillTheRewardARagdollAndANewBot()
    {
        using var s = new Scenario { Bots = 1 };
        // The bot stands 5 m ahead of the player, who faces it with the pistol out.
        var (a, player, bot) = BotField.OfflineWithOneBot(s, BotField.Home + new Vector3(0, 0, 5f));
        a.Do(() =>
        {
            // The X and Y come from where the bot really stands after its warp and only Z is the
            // player's own, so zero angles, which face +Z, point straight at it.
            player.Transform.Position = bot.Transform.Position with { Z = BotField.Home.Z };
            player.Transform.LocalEulerAngles = Vector3.Zero;
        });
        // Looking up and down has its own component, told apart by its axis. The shots set its
        // rotationY to -3.3 degrees, which over 5 m lowers the line of sight by about 0.29 m, from
        // 1.7 m to about 1.41 m.
        var pitch = a.Read(() => player.GetComponentsInChildren<Skarnvold.Game.Player.FPSMouseLook>().Single(l => l.axes == Skarnvold.Game.Player.RotationAxes.MouseY));
        // The waits after the key presses let the weapon change finish; the name check below makes
        // sure that the pistol is in hand before the first shot.
        a.Tap(KeyCode.Alpha1);
        s.StepSeconds(1.5f);
        a.Tap(KeyCode.Mouse1);
        s.StepSeconds(0.5f);
        Assert.Equal("Pistol", a.Read(() => player.GetComponentInChildren<WeaponManager>()!.SelectedWeapon?.weaponName));
        int xp = a.Read(() => m_PrefsHandler.GetInt(ProfileKeys.XP, 0));
        int spawned = a.Read(() => a.Manager!.aiSpawned);

        // Sixty shots is the upper limit, so a gun that never hits ends in the failed assertion
        // below and not in an endless loop.
        for (int shot = 0; shot < 60 && !bot.IsDead; shot++)
        {
            // Eyes at 1.7 m, chest at 1.4 m: a little down, and back down after each kick.
            a.Do(() => pitch.rotationY = -3.3f);
            a.Tap(KeyCode.Mouse0);
            s.Step(12);
            // Reloads after every twelfth shot, at shot 11, 23, 35 and so on, and waits 2.5 s so
            // that the next shot does not fall into the reload.
            if (shot % 12 == 11) { a.Tap(KeyCode.R); s.StepSeconds(2.5f); }
        }
        var gun = a.Read(() => player.GetComponentInChildren<WeaponManager>()!.SelectedWeapon!);
        Assert.True(bot.IsDead, $"the bot still has {bot.health} health; {gun.weaponName} left {gun.machineGun.bulletsLeft} clips {gun.machineGun.clips} bot at {bot.Transform.Position} player at {player.Transform.Position}");
        s.Step(3);
        Assert.Equal(1, a.MyProp(PlayerProperties.Kills));
        Assert.Equal(xp + 30, a.Read(() => m_PrefsHandler.GetInt(ProfileKeys.XP, 0)));
        Assert.Single(a.FindAll<randomTexture>(), r => r.isRagdoll);
        s.StepUntil(() => a.FindAll<MultiplayerAi>().Any(b => b != bot && b.GameObject.ActiveInHierarchy), "a new bot");
        // One death leads to exactly one new bot, counted from the number made before the first
        // shot.
        Assert.Equal(spawned + 1, a.Read(() => a.Manager!.aiSpawned));
    }
}
