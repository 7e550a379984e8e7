/*
 * Plays damage between several clients of one match and checks what each of them sees afterwards.
 * A test makes its clients with Join, hurts a body through one client's copy of it inside Do,
 * steps the scenario so that the calls reach the others, and then reads health, ragdolls, feeds
 * and counters on each side. Bodies are looked up again through Body after steps, because a killed
 * body is removed 0.2 s later and a respawn brings a new one. Checks on a dead body must therefore
 * come within a few frames of the blow.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Content.Ragdolls;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Net;
using static Skarnvold.Game.Tests.Damage.DamageYard;

namespace Skarnvold.Game.Tests.Damage;

/// <summary>
/// Expected health follows from a start of 100. HitBoxOn(...).ApplyDamage adds the bonus of the
/// part hit, while TotalDamage, ICEDoDamage and ApplyFallDamage are called on the body itself and
/// take just the number given.
/// </summary>
public class DamageScenarios
{
    private static RagdollController[] Controllers(ScenarioClient c) => c.FindAll<RagdollController>();
    /// <summary>
    /// The manager may still hold a reference to a body that was destroyed, so a null check alone
    /// would not show that the player is gone.
    /// </summary>
    private static bool Alive(GameObject? go) => go is not null && !go.IsDestroyed;
    private static RagdollBody[] Ragdolls(ScenarioClient c) => c.FindAll<RagdollBody>();

    /// <summary>
    /// Follows one kill from the first wound to the settled ragdoll, on three clients: the shooter
    /// in team 1, the victim and a watcher in team 2. The watcher proves which effects are shared
    /// and which belong to the shooter or the victim alone.
    /// </summary>
    [Fact]
    public void KillShowsOnEveryClientWithRagdollCountsAndRespawnsAfterTheCountdown()
    {
        using var s = New();
        var (shooter, victim, watcher) = Join(s, GameModes.TDM, 1, 2, 2) switch { var p => (p[0], p[1], p[2]) };

        // A chest hit: 20 from the gun plus the chest's 10 on every client.
        shooter.Do(() => HitBoxOn(shooter, victim, HumanoidBuilder.Chest).ApplyDamage(20f));
        s.Step(3);
        foreach (var c in new[] { shooter, victim, watcher }) Assert.Equal(70f, Body(c, victim)!.currentHp);
        // Health is shared, but the feedback is not: the hit marker belongs to the shooter's copy
        // and the red flash to the victim's own screen.
        Assert.True(Body(shooter, victim)!.fadeValue > 1.5f, "the shooter's copy shows the hit marker");
        Assert.Equal(0f, Body(watcher, victim)!.fadeValue);
        Assert.True(victim.Read(() => r_BloodyScreen.instance!.m_Alpha) > 0.9f, "the victim's screen flashes red");
        Assert.Equal(0f, shooter.Read(() => r_BloodyScreen.instance!.m_Alpha));
        Assert.NotNull(Body(victim, victim)!.camRot);

        // The shooter's screen draws the marker as a centred square a fifteenth of the screen high.
        var marker = shooter.GuiPasses.Last().Items.Single(i => i.Texture?.Name == "hit marker");
        // The screen is 1280 wide, so a marker of 48 starts at (1280 - 48) / 2 = 616.
        Assert.Equal(48f, marker.Rect.Width);
        Assert.Equal((1280 - 48) / 2f, marker.Rect.X);
        Assert.Equal("70", victim.TextOf("PlayerHealthText"));

        // The watcher reads the scoreboard meanwhile; the victim had its menu open too.
        watcher.Tap(KeyCode.Tab);
        victim.Tap(KeyCode.Tab);
        s.Step(2);
        // Both menus must be open before the fatal shot, or the later checks on isPaused would
        // prove nothing.
        Assert.True(watcher.Manager!.isPaused && victim.Manager!.isPaused);

        // A head shot: 30 + 50 brings 70 below zero.
        shooter.Do(() => HitBoxOn(shooter, victim, HumanoidBuilder.Head).ApplyDamage(30f));
        s.Step();
        foreach (var c in new[] { shooter, victim, watcher })
        {
            // The dead body still exists here with its children switched off, and its health reads
            // 0 although 70 - 80 is -10.
            var body = Body(c, victim)!;
            Assert.True(body.weKilled);
            Assert.Equal(0f, body.currentHp);
            Assert.All(body.Transform.Children, child => Assert.False(child.GameObject.ActiveSelf));
            var ragdoll = Assert.Single(Ragdolls(c));
            Assert.NotNull(ragdoll.Built);
            Assert.Equal(RagdollTemplates.HumanoidBones.Length, ragdoll.Built!.Bodies.Count);
            // The outfit of the dead character came along: its helmet and team bands are no part of the bare template.
            Assert.True(ragdoll.CopiedRenderers > 17, $"{c}: {ragdoll.CopiedRenderers} parts copied");
            Assert.NotNull(ragdoll.Transform.FindDeep("TeamBand.L"));
        }
        // Each client has a ragdoll controller, but the victim's is the one that keeps a camera.
        // The other two are checked a frame later.
        Assert.NotNull(Controllers(victim).Single().cam);
        s.Step();
        Assert.Null(Controllers(shooter).Single().cam);
        Assert.Null(Controllers(watcher).Single().cam);
        Assert.Equal(["kill " + victim.Name], Feed(shooter).Lines);
        Assert.Empty(Feed(victim).Lines);
        Assert.Empty(Feed(watcher).Lines);
        Assert.Contains(victim.GuiPasses.Last().Labels, l => l.PlainText == "Respawn in: 5");
        Assert.False(victim.Manager!.isPaused, "dying closes one's own menu");
        Assert.True(watcher.Manager!.isPaused, "another's death leaves the scoreboard open");

        // The counters are custom properties that reach the clients over the network, so the test
        // waits for all three of them on every client instead of a fixed number of frames.
        s.StepUntil(() => new[] { shooter, victim, watcher }.All(c => IntProp(c, victim, PlayerProperties.Deaths) == 1
            && IntProp(c, shooter, PlayerProperties.Kills) == 1 && c.RoomProp(RoomProperties.Team1Score) is 1), "the counters everywhere");
        // IntProp returns -1 for a missing property, so 0 here means that the counter is present
        // and was not raised.
        Assert.Equal(0, IntProp(shooter, victim, PlayerProperties.Kills));
        Assert.Equal(0, IntProp(shooter, shooter, PlayerProperties.Deaths));
        Assert.Equal(0, shooter.RoomProp(RoomProperties.Team2Score));

        // The body goes everywhere after 0.2 s; the ragdolls stay.
        s.StepSeconds(0.3f);
        foreach (var c in new[] { shooter, victim, watcher }) Assert.Null(Body(c, victim));
        Assert.False(Alive(victim.Manager!.Player));

        // Waits out the five-second countdown. The pattern also rejects the old body, which is
        // destroyed by now.
        s.StepUntil(() => victim.Manager!.Player is { IsDestroyed: false }, "the respawn", maxFrames: 400);
        Assert.Empty(Controllers(victim));
        Assert.Equal(Teams.Team2Name, victim.MyProp(PlayerProperties.TeamName));
        // The other clients get the new body later than its owner does, and it must start with
        // full health and without the killed mark.
        s.StepUntil(() => new[] { shooter, watcher }.All(c => Body(c, victim) is { currentHp: 100f, weKilled: false }), "the new body everywhere");
        // The death is also kept in the victim's own stored profile, apart from the room's
        // counters.
        Assert.Equal(1, victim.Read(() => Skarnvold.Game.Progression.m_PrefsHandler.GetInt(Skarnvold.Game.Progression.ProfileKeys.Deaths, 0)));
        // By now the ragdoll has had its time to fall, and its rigid bodies must be kinematic on
        // every client. Single also shows that the respawn made no second ragdoll.
        s.StepSeconds(0.5f);
        foreach (var c in new[] { shooter, victim, watcher })
            Assert.All(Ragdolls(c).Single().Built!.Bodies.Values, rb => Assert.True(rb.IsKinematic));
    }

    /// <summary>
    /// Reads the countdown at about 1.05, 4.05 and 5.05 s after the kill. The extra 0.05 s keeps
    /// the reads clear of the moment when the number changes.
    /// </summary>
    [Fact]
    public void RespawnCountdownTicksOncePerSecond()
    {
        using var s = New();
        var (shooter, victim) = Join(s, GameModes.DM, 1, 2) switch { var p => (p[0], p[1]) };
        shooter.Do(() => Body(shooter, victim)!.TotalDamage(500f));
        s.Step(2);
        // Gives null once the controller is gone, which is how the last check sees that the
        // countdown has ended with the respawn.
        var timer = () => Controllers(victim).SingleOrDefault()?.timer;
        Assert.Equal(5, timer());
        s.StepSeconds(1.05f);
        Assert.Equal(4, timer());
        s.StepSeconds(3f);
        Assert.Equal(1, timer());
        Assert.False(Alive(victim.Manager!.Player));
        s.StepSeconds(1f);
        Assert.True(Alive(victim.Manager!.Player));
        Assert.Null(timer());
    }

    /// <summary>
    /// Uses two separate matches, each disposed before the next begins, because the mode is fixed
    /// when the room is made.
    /// </summary>
    [Fact]
    public void TeamMatesInTdmAndEveryoneInWaveSurvivalAreNotHurtByPlayersButBotsStillHurt()
    {
        using (var s = New())
        {
            var (a, enemy, mate) = Join(s, GameModes.TDM, 1, 2, 1) switch { var p => (p[0], p[1], p[2]) };
            // A head hit of 80 + 50 = 130 would kill from full health, so an unchanged 100 can't
            // be a matter of too little damage.
            a.Do(() => HitBoxOn(a, mate, HumanoidBuilder.Head).ApplyDamage(80f));
            s.Step(3);
            foreach (var c in new[] { a, mate, enemy }) Assert.Equal(100f, Body(c, mate)!.currentHp);
            Assert.Equal(0f, Body(a, mate)!.fadeValue);
            Assert.DoesNotContain(a.GuiPasses.Last().Items, i => i.Texture?.Name == "hit marker");
            // The sparing is a flag on the viewer's copy of a body: set for the mate, clear for
            // the enemy.
            Assert.True(Body(a, mate)!.disableDamage);
            Assert.False(Body(a, enemy)!.disableDamage);
        }
        using (var s = New())
        {
            var (master, b) = Join(s, GameModes.WaveSurvival, 1, 1) switch { var p => (p[0], p[1]) };
            // Both players are in team 1. The same deadly head hit does nothing, but the bot's
            // blow of 30 below goes through and leaves 70.
            master.Do(() => HitBoxOn(master, b, HumanoidBuilder.Head).ApplyDamage(80f));
            s.Step(3);
            Assert.Equal(100f, Body(b, b)!.currentHp);
            // A bot's blow from the master client that runs the bots.
            master.Do(() => Body(master, b)!.ICEDoDamage(30f));
            s.Step(3);
            foreach (var c in new[] { master, b }) Assert.Equal(70f, Body(c, b)!.currentHp);
        }
    }

    /// <summary>
    /// The two kinds of hit treat zero differently: a player's hit must take health below 0 to
    /// kill, while a bot's hit already kills at exactly 0.
    /// </summary>
    [Fact]
    public void HealthThresholdsOfPlayerAndBotHits()
    {
        using var s = New();
        // Players a and c share a team number, which does not matter in DM, where everyone can be
        // hurt.
        var (a, b, c) = Join(s, GameModes.DM, 1, 2, 1) switch { var p => (p[0], p[1], p[2]) };

        // A player hit that leaves exactly 0 does not kill; the next one does.
        a.Do(() => Body(a, b)!.TotalDamage(100f));
        s.Step(3);
        Assert.All(new[] { a, b, c }, v => Assert.False(Body(v, b)!.weKilled));
        Assert.Equal(0f, Body(c, b)!.currentHp);
        a.Do(() => Body(a, b)!.TotalDamage(1f));
        s.Step(3);
        Assert.All(new[] { a, b, c }, v => Assert.True(Body(v, b)!.weKilled));

        // A bot hit from above 0 to exactly 0 kills, without marking the body as killed by a player,
        // so a player's hit before the body goes still kills and is credited.
        a.Do(() => Body(a, c)!.ICEDoDamage(100f));
        s.Step();
        // Two ragdolls on each client: the one b left earlier, which stays, and the new one of c.
        Assert.All(new[] { a, b, c }, v => Assert.Equal(2, Ragdolls(v).Length));
        Assert.False(Body(a, c)!.weKilled);
        Assert.Equal(["bot " + c.Name], Feed(c).Lines);
        // Only one frame has passed since the bot's blow, so c's body is still there to be hit.
        // Its health goes from 0 to -5, which counts as a player's kill.
        b.Do(() => Body(b, c)!.TotalDamage(5f));
        s.Step();
        Assert.True(Body(a, c)!.weKilled);
        // Player a is credited for b, and b for c.
        s.StepUntil(() => IntProp(a, b, PlayerProperties.Kills) == 1 && IntProp(a, a, PlayerProperties.Kills) == 1, "both kills counted");
        s.StepSeconds(0.3f);
        // Player c has two deaths from one life: one from the bot's blow and one from b's hit on
        // the same body.
        Assert.Equal(2, IntProp(a, c, PlayerProperties.Deaths));
        Assert.Null(Body(a, c));
    }

    [Fact]
    public void GunGameKillStepsOnlyTheKillersGun()
    {
        using var s = New();
        var (killer, victim) = Join(s, GameModes.GunGame, 1, 2) switch { var p => (p[0], p[1]) };
        // Each client sets its own counting controller from inside its own Read. ToArray makes
        // this happen now: Select is lazy, so without it the controllers would not exist when the
        // shot is fired.
        var controllers = new[] { killer, victim }.Select(c => c.Read(() =>
        {
            var gg = c.Manager!.GameObject.AddComponent<TestGunGameController>();
            Skarnvold.Game.Weapons.GunGame.controller = gg;
            return gg;
        })).ToArray();
        // A chest hit of 95 + 10 = 105 kills from full health in one shot, so exactly one step is
        // expected, on the killer's controller.
        killer.Do(() => HitBoxOn(killer, victim, HumanoidBuilder.Chest).ApplyDamage(95f));
        s.Step(3);
        Assert.Equal(1, controllers[0].Steps);
        Assert.Equal(0, controllers[1].Steps);
        Assert.True(killer.Logged("PlayerDamage()"));
        Assert.False(victim.Logged("PlayerDamage()"));
    }

    /// <summary>
    /// Falls are the victim's own affair: a call on another client's copy of the body has no
    /// effect, and a death by falling raises Deaths but nobody's Kills.
    /// </summary>
    [Fact]
    public void FallDeathCountsTheDeathAndCreditsNoKill()
    {
        using var s = New();
        var (a, b) = Join(s, GameModes.TDM, 1, 2) switch { var p => (p[0], p[1]) };
        // Only the owner's copy sends fall damage.
        a.Do(() => Body(a, b)!.ApplyFallDamage(500f));
        s.Step(2);
        Assert.Equal(100f, Body(b, b)!.currentHp);

        // Leaves 100 - 40 = 60. The second fall of 70 then takes health below zero and kills.
        b.Do(() => Body(b, b)!.ApplyFallDamage(40f));
        s.Step(2);
        Assert.Equal(60f, Body(a, b)!.currentHp);
        Assert.True(b.Read(() => r_BloodyScreen.instance!.m_Alpha) > 0.9f);
        b.Do(() => Body(b, b)!.ApplyFallDamage(70f));
        s.Step(2);
        Assert.Equal(["fell " + b.Name], Feed(b).Lines);
        Assert.Empty(Feed(a).Lines);
        s.StepUntil(() => IntProp(a, b, PlayerProperties.Deaths) == 1, "the death");
        // A kill credited by mistake could arrive later than the death, so a few more frames pass
        // before the zeros are checked.
        s.Step(5);
        Assert.Equal(0, IntProp(a, b, PlayerProperties.Kills));
        Assert.Equal(0, IntProp(b, a, PlayerProperties.Kills));
        Assert.Equal(0, a.RoomProp(RoomProperties.Team2Score));
    }

    /// <summary>
    /// Both a player's and a bot's blow of 150 would kill an unprotected body.
    /// </summary>
    [Fact]
    public void DamageDuringSpawnProtectionIsIgnoredEverywhere()
    {
        using var s = New();
        var (a, b) = Join(s, GameModes.DM, 1, 2) switch { var p => (p[0], p[1]) };
        // The protection is put on each client's own copy of b, since the health of every copy is
        // checked.
        foreach (var c in new[] { a, b }) c.Do(() => Body(c, b)!.GameObject.AddComponent<TestSpawnProtection>().IsSpawnProtected = true);
        a.Do(() => Body(a, b)!.TotalDamage(150f));
        a.Do(() => Body(a, b)!.ICEDoDamage(150f));
        s.Step(3);
        Assert.All(new[] { a, b }, c => Assert.Equal(100f, Body(c, b)!.currentHp));
        Assert.Empty(Ragdolls(a));
    }

    /// <summary>
    /// The first text picks the call in the switch of HostilePeerCallsChangeNothing and must match
    /// its case exactly, or nothing is sent. The second is a piece of the warning that the
    /// receiving clients must log.
    /// </summary>
    public static TheoryData<string, string> HostileCalls => new()
    {
        { "DoDamage naming another player as attacker", "\"DoDamage\"" },
        { "DoDamage with NaN", "with damage NaN" },
        { "DoDamage with negative damage", "with damage -50" },
        { "DoDamage with infinite damage", "with damage Infinity" },
        { "AiDoDamage from a client that runs no bots", "neither runs the bots" },
        { "AiDoDamage with negative damage", "with damage -50" },
        { "DoSwapTeams from a client that does not own the body", "does not own it" },
    };

    /// <summary>
    /// Unlike a player's kill, a bot's blow lets the health field itself go negative: 100 - 150 is
    /// -50, and a further blow may still land. Only the text on the HUD stops at 0.
    /// </summary>
    [Fact]
    public void BotBlowsOnADeadBodyShowZeroHealthNotANegativeNumber()
    {
        using var s = New();
        var (master, victim) = Join(s, GameModes.DM, 1, 2) switch { var p => (p[0], p[1]) };
        // A gun bot's spree goes on for a moment after its target dies.
        master.Do(() => Body(master, victim)!.GetComponent<NetView>()!.Rpc("AiDoDamage", CallTarget.All, 150f));
        s.Step(2);
        master.Do(() => Body(master, victim)!.GetComponent<NetView>()!.Rpc("AiDoDamage", CallTarget.All, 10f));
        s.Step(2);
        Assert.True(Body(victim, victim)!.currentHp < 0f, $"health {Body(victim, victim)!.currentHp} after the second blow");
        Assert.Equal("0", victim.TextOf("PlayerHealthText"));
    }

    /// <summary>
    /// A client sends calls straight through the victim's NetView, past the game's own methods.
    /// Each receiver has to refuse them by itself: health, ragdolls and counters stay as they were,
    /// and a warning is logged.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileCalls))]
    public void HostilePeerCallsChangeNothing(string call, string logged)
    {
        using var s = New();
        var (master, victim, rogue, other) = Join(s, GameModes.DM, 1, 2, 1, 2) switch { var p => (p[0], p[1], p[2], p[3]) };
        rogue.Do(() =>
        {
            var view = Body(rogue, victim)!.GetComponent<NetView>()!;
            switch (call)
            {
                // The damage is a valid number here. What is wrong is that the attacker named is
                // not the sender.
                case "DoDamage naming another player as attacker": view.Rpc("DoDamage", CallTarget.All, 500f, rogue.CopyOf(master)); break;
                // The sender names itself from here on, so the damage value is the only thing
                // wrong with the DoDamage calls.
                case "DoDamage with NaN": view.Rpc("DoDamage", CallTarget.All, float.NaN, rogue.Me); break;
                case "DoDamage with negative damage": view.Rpc("DoDamage", CallTarget.All, -50f, rogue.Me); break;
                case "DoDamage with infinite damage": view.Rpc("DoDamage", CallTarget.All, float.PositiveInfinity, rogue.Me); break;
                case "AiDoDamage from a client that runs no bots": view.Rpc("AiDoDamage", CallTarget.All, 500f); break;
                // This sender runs no bots either, yet the expected warning is the one about the
                // damage value.
                case "AiDoDamage with negative damage": view.Rpc("AiDoDamage", CallTarget.All, -50f); break;
                case "DoSwapTeams from a client that does not own the body": view.Rpc("DoSwapTeams", CallTarget.All); break;
            }
        });
        s.Step(5);
        // The sending client is left out: the test makes no claim about its own copy.
        foreach (var c in new[] { master, victim, other })
        {
            Assert.Equal(100f, Body(c, victim)!.currentHp);
            Assert.Empty(Ragdolls(c));
            Assert.Contains(c.WarningLines, l => l.Contains(logged, StringComparison.Ordinal));
        }
        Assert.Equal(0, IntProp(master, master, PlayerProperties.Kills));
        Assert.Equal(0, IntProp(master, victim, PlayerProperties.Deaths));
    }

    /// <summary>
    /// A change of team takes the body away like a death, ragdoll included, but must not count as
    /// one in Deaths.
    /// </summary>
    [Fact]
    public void SwapTeamsLeavesARagdollEverywhereAndRespawnsInTheNewTeam()
    {
        using var s = New();
        var (a, b) = Join(s, GameModes.TDM, 1, 2) switch { var p => (p[0], p[1]) };
        a.Do(() => a.Manager!.SwapTeams(Teams.Team2Name));
        s.Step(3);
        foreach (var c in new[] { a, b })
        {
            Assert.Single(Ragdolls(c));
            Assert.Null(Body(c, a));
        }
        Assert.Equal(0, IntProp(b, a, PlayerProperties.Deaths));
        s.StepUntil(() => a.Manager!.Player is { IsDestroyed: false }, "the respawn", maxFrames: 400);
        // The owner has its new body first, so the other client's copy is awaited separately
        // before it is read.
        s.StepUntil(() => Body(b, a) is not null, "the new body on the other client");
        Assert.Equal(Teams.Team2Name, b.CopyOf(a)!.CustomProperties[PlayerProperties.TeamName]);
        Assert.True(Body(b, a)!.disableDamage, "now a team mate of b");
    }
}
