/*
 * Plays single bots against the offline player and checks whom they target, when they strike or
 * shoot, how they react to hits and what their death sets off. Each test opens a BotField, spawns
 * a bot at an offset from BotField.Home, and lets time run with Step or StepUntil. StepUntil waits
 * for a named condition, in places with a frame limit, so timing may vary a little between bots.
 * The bot's public fields, the player's health and the stored profile are then read as evidence.
 * With join: false the local player has no body until a team is joined.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Bots;
using Skarnvold.Game.Content.Bots;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Bots;

/// <summary>One shipped bot's brain against the offline player on the shipped map.</summary>
public class BotBrainScenarios
{
    /// <summary>Distances from the bot of the listed players, in list order; the index of the one it should pick (−1: none); −1 in the list is a destroyed entry.</summary>
    [Theory]
    [InlineData(new[] { 10f, 20f, 5f }, 2)]
    [InlineData(new[] { 10f, 5f, 2f }, 1)]
    [InlineData(new[] { 10f, -1f, 20f }, 2)]
    [InlineData(new[] { 10f, 20f }, 0)]
    [InlineData(new[] { -1f }, -1)]
    public void TheFirstCloserScanStopsAtTheFirstPlayerNearerThanTheFirst(float[] distances, int expected)
    {
        // The distances {10, 5, 2} give index 1, because the scan stops at 5 and never gets to 2.
        // {10, 20} finds nobody nearer and falls back to index 0. {10, destroyed, 20} gives index
        // 2, although 20 is not nearer than 10, and a list with only a destroyed entry gives null.
        using var f = new BotField(join: false);
        var bot = f.Spawn(BotTemplates.Walker, BotField.Home);
        var list = f.A.Read(() => distances.Select((d, i) =>
        {
            var go = new GameObject(f.A.World, "Human " + i);
            // The sign only marks an entry to destroy, so the distance is taken without it.
            go.Transform.Position = bot.Transform.Position + new Vector3(MathF.Abs(d), 0, 0);
            if (d < 0) EngineObject.Destroy(go);
            return go;
        }).ToList());
        // The step lets the destructions go through. The destroyed objects stay in the list, which
        // is the case under test.
        f.S.Step();
        var picked = f.A.Read(() => bot.FirstCloser(list));
        if (expected < 0) Assert.Null(picked);
        else Assert.Same(list[expected], picked);
    }

    [Fact]
    public void InARoomOfOnePlayerTheBotHuntsTheLocalPlayerAndNotTheListedPlayers()
    {
        using var f = new BotField(join: false);
        var bot = f.Spawn(BotTemplates.Walker, BotField.Home + new Vector3(0, 0, 12));
        // A listed player right beside the bot, while the local player has no body yet.
        var decoy = f.A.Read(() => new GameObject(f.A.World, "Decoy"));
        f.A.Do(() =>
        {
            decoy.Transform.Position = bot.Transform.Position + new Vector3(1, 0, 0);
            // Puts the decoy among the listed players, one unit from the bot, so it would be the
            // obvious choice if the bot used that list.
            WaveHumanSpectatorManager.instance!.PlayerSpawned(decoy);
        });
        f.S.Step(30);
        // Thirty frames beside the decoy leave the bot idle and without a target.
        Assert.Null(bot.objectToAttack);
        Assert.Equal(AiStates.Idle, bot.state);

        // Joining a team gives the local player a body, and that body becomes the target.
        f.A.Click("JoinTeam1Button");
        f.S.StepUntil(() => bot.objectToAttack is not null, "a target");
        Assert.Same(f.A.Manager!.Player, bot.objectToAttack);
        Assert.Equal(AiStates.Attack, bot.state);
    }

    [Theory]
    [InlineData(true, 30f, false)]
    [InlineData(false, 30f, true)]
    [InlineData(true, 12f, true)]
    public void APatrollingBotTakesOnlyATargetWithinItsAggroRadius(bool patrols, float distance, bool takes)
    {
        // The radius is 20. A patrolling bot ignores a player at 30 and takes one at 12, while a
        // bot that does not patrol takes the player even at 30.
        using var f = new BotField();
        var bot = f.Spawn(BotTemplates.Rifleman, BotField.Home + new Vector3(0, 0, distance), b =>
        {
            b.patrols = patrols;
            b.aggroSoundDistance = 20f;
        });
        f.S.Step(20);
        Assert.Equal(takes, bot.objectToAttack is not null);
        Assert.Equal(takes ? AiStates.Attack : AiStates.Idle, bot.state);
    }

    [Fact]
    public void AMeleeBlowLandsInReachAndATargetThatStepsOutDuringTheWindUpTakesNone()
    {
        using var f = new BotField();
        var bot = f.Spawn(BotTemplates.Walker, BotField.Home + new Vector3(0, 0, 1.2f));
        f.S.StepUntil(() => bot.isAttacking, "the first swing");
        // isAttacking turns true at the start of the swing and the damage comes later. The gap
        // between the two is the wind-up that the second half uses.
        f.S.StepUntil(() => f.Health.currentHp < 100f, "the first blow", maxFrames: 120);
        float afterFirst = f.Health.currentHp;
        // The loss from a full 100 is one blow, so it must lie between the bot's own limits, both
        // included.
        Assert.InRange(100f - afterFirst, bot.MinDamage, bot.MaxDamage);

        // The next swing: step away while the arms come up.
        f.S.StepUntil(() => !bot.isAttacking, "the swing to end", maxFrames: 120);
        f.S.StepUntil(() => bot.isAttacking, "the second swing", maxFrames: 60);
        f.PlaceAt(bot.Transform.Position + new Vector3(0, 0, -6f));
        f.S.StepUntil(() => !bot.isAttacking, "the swing called off", maxFrames: 60);
        // Runs on after the swing has ended, so that a late blow would still show in the health.
        f.S.StepSeconds(0.8f);
        Assert.Equal(afterFirst, f.Health.currentHp);
    }

    /// <summary>A player in a zombie's reach steps round to its back: the blows must come face to face.</summary>
    [Theory]
    [InlineData(BotTemplates.Walker)]
    [InlineData(BotTemplates.Runner)]
    public void AMeleeBotTurnsToAPlayerThatStepsRoundItInReach(string kind)
    {
        using var f = new BotField();
        var bot = f.Spawn(kind, BotField.Home + new Vector3(0, 0, 8f), b => b.patrols = false);
        // In front of the bot (it faces −Z) and in its reach: it stops and swings.
        f.PlaceAt(bot.Transform.Position + new Vector3(0, 0, -1.2f));
        f.S.StepUntil(() => bot.isAttacking, "the first swing");
        // The same 1.2 from the bot but on the other side: the player stays in reach and only the
        // facing is wrong.
        f.PlaceAt(bot.Transform.Position + new Vector3(0, 0, 1.2f));
        f.S.StepUntil(() => bot.FacingTest(f.Player), "the bot facing the player behind it", maxFrames: 60);
        // Health is read again after the turn, so blows from before it do not count.
        float hp = f.Health.currentHp;
        f.S.StepUntil(() => f.Health.currentHp < hp, "a blow after the turn", maxFrames: 600);
        Assert.True(bot.FacingTest(f.Player));
    }

    [Fact]
    public void AGunBotBehindAWallClosesInAndOnceItSeesThePlayerHoldsItsRangeAndShoots()
    {
        using var f = new BotField();
        var wall = f.A.Read(() =>
        {
            var go = new GameObject(f.A.World, "Test Wall");
            // The wall stands halfway to the bot 10 away and cuts the line between them. At 6 wide
            // it can be walked round.
            go.Transform.Position = BotField.Home + new Vector3(0, 1.5f, 5f);
            go.AddComponent<BoxCollider>().Size = new Vector3(6f, 3f, 0.3f);
            return go;
        });
        var bot = f.Spawn(BotTemplates.Rifleman, BotField.Home + new Vector3(0, 0, 10f), b => b.patrols = false);
        f.S.Step(10);
        Assert.Same(f.Player, bot.objectToAttack);
        // The bot has its target without seeing it. A stopping distance of 1 makes it come close
        // instead of holding its shooting range.
        Assert.Equal(1f, bot.navMeshAgent!.StoppingDistance);
        Assert.False(bot.isAttacking);
        f.S.Step(30);
        Assert.Equal(0, f.FindShots());

        f.A.Do(() => EngineObject.Destroy(wall));
        f.S.StepUntil(() => bot.isAttacking, "the spree");
        // Once the wall is gone and the bot sees the player, its own stopping distance is back.
        Assert.Equal(bot.orignStopDist, bot.navMeshAgent.StoppingDistance);
        f.S.StepUntil(() => f.Health.currentHp < 100f, "a round that hits", maxFrames: 240);
    }

    [Fact]
    public void AGunBotPressedAgainstAWallWithItsBarrelThroughItNeitherSeesNorShoots()
    {
        using var f = new BotField();
        // The bot stands still 0.45 m behind a thin wall; its rifle reaches through it.
        var at = BotField.Home + new Vector3(0, 0, 10f);
        // The wall is 0.2 thick, so its faces lie 0.1 to either side of this Z.
        float wallZ = at.Z - 0.45f;
        f.A.Do(() =>
        {
            var go = new GameObject(f.A.World, "Test Wall");
            go.Transform.Position = new Vector3(at.X, 1.5f, wallZ);
            go.AddComponent<BoxCollider>().Size = new Vector3(6f, 3f, 0.2f);
        });
        // With UpdatePosition off the agent does not move the body, which keeps the bot at this
        // exact distance from the wall.
        var bot = f.Spawn(BotTemplates.Rifleman, at, b => { b.patrols = false; b.navMeshAgent!.UpdatePosition = false; });
        f.S.Step(90);
        var muzzle = bot.GetComponentInChildren<Skarnvold.Game.Weapons.Sync.WeaponSync>()!.firePoint!;
        // Confirms the setup first: the muzzle must be beyond the wall's far face, on the player's
        // side. Otherwise the checks below would pass without testing anything.
        Assert.True(muzzle.Position.Z < wallZ - 0.1f, $"the muzzle at {muzzle.Position} reaches past {wallZ}");
        Assert.Same(f.Player, bot.objectToAttack);
        Assert.False(bot.isAttacking);
        // The stopping distance of 1 is the sign that the bot does not see its target, though it
        // has one.
        Assert.Equal(1f, bot.navMeshAgent!.StoppingDistance);
        Assert.Equal(100f, f.Health.currentHp);
    }

    /// <summary>Distance from the player to a gun bot facing it: its muzzle then sits in the player's body.</summary>
    [Theory]
    [InlineData(BotTemplates.Rifleman, 0.8f)]
    [InlineData(BotTemplates.Rifleman, 1.0f)]
    [InlineData(BotTemplates.Rifleman, 1.5f)]
    [InlineData(BotTemplates.Shotgunner, 0.8f)]
    [InlineData(BotTemplates.Shotgunner, 1.0f)]
    [InlineData(BotTemplates.Shotgunner, 1.5f)]
    public void AGunBotShootsAPlayerAtPointBlankOnOpenGround(string kind, float distance)
    {
        using var f = new BotField();
        // The bot is pinned in place, so it has to hit from this distance and cannot back off to
        // get a clear shot.
        var bot = f.Spawn(kind, BotField.Home + new Vector3(0, 0, distance), b => { b.patrols = false; b.navMeshAgent!.UpdatePosition = false; });
        f.S.StepUntil(() => f.Health.currentHp < 100f, "a round that hits", maxFrames: 300);
        // Confirms that the bot held its distance, to within 0.01, when the round landed.
        Assert.True(MathF.Abs(bot.Transform.Position.Z - BotField.Home.Z - distance) < 0.01f, $"the bot moved to {bot.Transform.Position}");
    }

    [Fact]
    public void TwoBotsWithTheSameGrowlClosingInTogetherGrowlOnce()
    {
        using var f = new BotField();
        var first = f.Spawn(BotTemplates.Walker, BotField.Home + new Vector3(0, 0, 14f));
        var second = f.Spawn(BotTemplates.Walker, BotField.Home + new Vector3(0, 0, 15.5f));
        f.S.Step();
        // Gives both bots the same sound after they have spawned, since the test depends on the
        // two being equal.
        f.A.Do(() => second.aggroSound = first.aggroSound);
        // Each bot sets once when it has considered its growl, whether or not it played one. The
        // bots start 1.5 apart, so the wait covers both.
        f.S.StepUntil(() => first.once && second.once, "both to consider their growl", maxFrames: 900);
        f.S.Step();
        string name = "SOUND_" + first.aggroSound!.Name;
        // A playing sound is found by its object's name, "SOUND_" and the clip's name. Exactly one
        // may exist although two bots considered it.
        var growl = Assert.Single(f.A.World.FindObjectsOfType<AudioSource>(), s => s.GameObject.Name == name);
        // Positional, so the player hears which way the bot is.
        Assert.Equal(1f, growl.SpatialBlend);
    }

    /// <summary>Health, damage, whether it reacts.</summary>
    [Theory]
    [InlineData(100f, 30f, true)]
    [InlineData(50f, 30f, false)]
    [InlineData(31f, 30f, false)]
    public void AHitReactionPlaysOnlyWhenTheBotWouldSurviveAnotherHitOfTheSameSize(float health, float damage, bool reacts)
    {
        using var f = new BotField();
        var bot = f.Spawn(BotTemplates.Walker, BotField.Home + new Vector3(0, 0, 15f), b => b.health = health);
        // The health left is weighed against the same damage again: 100 − 30 leaves 70 and the bot
        // reacts, while 50 − 30 leaves 20 and 31 − 30 leaves 1, too little for another 30.
        f.S.Step(2);
        f.A.Do(() => bot.DamageAI(damage, f.A.Me));
        Assert.Equal(health - damage, bot.health);
        Assert.Equal(reacts, bot.reactedOnce);
        // The state is nul while the reaction plays. A bot that does not react goes on attacking.
        Assert.Equal(reacts ? AiStates.nul : AiStates.Attack, bot.state);
        if (!reacts) return;

        f.S.StepUntil(() => bot.state == AiStates.Idle, "the reaction to end", maxFrames: 120);
        f.S.Step(3);
        f.A.Do(() => bot.DamageAI(1f, f.A.Me));
        // A bot reacts only once: this hit of 1 is one it would easily survive, and still the
        // state does not go back to nul.
        Assert.NotEqual(AiStates.nul, bot.state);
    }

    [Fact]
    public void KillingABotPaysTheKillerAndLeavesARagdollWithTheBotsSkin()
    {
        using var f = new BotField();
        var bot = f.Spawn(BotTemplates.Walker, BotField.Home + new Vector3(0, 0, 15f));
        f.S.Step(2);
        // The skin is read while the bot still lives, because its object is destroyed on death.
        int skin = bot.GetComponent<randomTexture>()!.activeTexture;
        // The profile may already hold values, so the test compares with what was there before the
        // kill.
        int xp = f.A.Read(() => m_PrefsHandler.GetInt(ProfileKeys.XP, 0));
        int kills = f.A.Read(() => m_PrefsHandler.GetInt(ProfileKeys.Kills, 0));
        int botKills = f.A.Read(() => m_PrefsHandler.GetInt(ProfileKeys.KillsBot, 0));
        var at = bot.Transform.Position;

        f.A.Do(() => bot.DamageAI(500f, f.A.Me));
        // A second deadly hit on the bot that is already dead. The checks below allow 30 XP and
        // one kill, so it must not pay again.
        f.A.Do(() => bot.DamageAI(500f, f.A.Me));
        f.S.Step(2);
        Assert.True(bot.IsDead);
        Assert.True(bot.GameObject.IsDestroyed);
        Assert.Equal(xp + 30, f.A.Read(() => m_PrefsHandler.GetInt(ProfileKeys.XP, 0)));
        Assert.Equal(kills + 1, f.A.Read(() => m_PrefsHandler.GetInt(ProfileKeys.Kills, 0)));
        Assert.Equal(botKills + 1, f.A.Read(() => m_PrefsHandler.GetInt(ProfileKeys.KillsBot, 0)));
        // Bots and ragdolls both carry randomTexture, and isRagdoll tells them apart. Single also
        // demands that one death leaves one body.
        var ragdoll = f.A.World.FindObjectsOfType<randomTexture>().Single(r => r.isRagdoll);
        Assert.True(Vector3.Distance(at, ragdoll.Transform.Position) < 0.5f);
        Assert.Equal(skin, ragdoll.activeTexture);
        Assert.True(f.A.Read(() => f.A.Manager!.HitMarker!.GameObject.ActiveSelf));
        // The marker shown by the hit is gone again after 0.3 seconds.
        f.S.StepSeconds(0.3f);
        Assert.False(f.A.Read(() => f.A.Manager!.HitMarker!.GameObject.ActiveSelf));
    }

    [Fact]
    public void InWaveSurvivalADeadBotReportsToTheWaveDirectorAndIsNotReplaced()
    {
        using var f = new BotField();
        var director = f.A.Read(() => new GameObject(f.A.World, "Waves").AddComponent<WaveDirectorProbe.m_WaveManager>());
        // The mode is set before the bot is spawned, so the bot lives and dies under wave rules.
        f.A.Do(() => f.A.Manager!.gameMode = GameModes.WaveSurvival);
        var bot = f.Spawn(BotTemplates.Walker, BotField.Home + new Vector3(0, 0, 15f));
        f.S.Step(2);
        // The manager's spawn count is taken before the kill. If it is the same 30 steps later, no
        // replacement was made.
        int spawned = f.A.Read(() => f.A.Manager!.aiSpawned);
        f.A.Do(() => bot.DamageAI(500f, f.A.Me));
        f.S.Step(30);
        Assert.Equal(1, director.Removed);
        Assert.Equal(spawned, f.A.Read(() => f.A.Manager!.aiSpawned));
        Assert.Empty(f.A.FindAll<MultiplayerAi>());
    }

    /// <summary>
    /// Stands in for the gun game controller and counts the calls to ChangeGun without changing any
    /// weapon. The gun name it returns is fixed.
    /// </summary>
    public sealed class GunGameProbe : Component, IGunGameController
    {
        public int Changes;
        public bool m_Changing { get; set; }
        public string GetCurrentGunFromArray() => "[WEP01]";
        public void ChangeGun() => Changes++;
    }

    [Theory]
    [InlineData(GameModes.GunGame, 1)]
    [InlineData(GameModes.DM, 0)]
    [InlineData(GameModes.TDM, 0)]
    public void TheKillersGunGameStepComesOnlyInGunGame(string mode, int changes)
    {
        using var f = new BotField();
        var probe = f.A.Read(() =>
        {
            var p = new GameObject(f.A.World, "Gun Game").AddComponent<GunGameProbe>();
            // The controller is reached through a static member, so it is set inside the world's
            // own Read call before any bot is spawned.
            GunGame.controller = p;
            return p;
        });
        f.A.Do(() => f.A.Manager!.gameMode = mode);
        var bot = f.Spawn(BotTemplates.Walker, BotField.Home + new Vector3(0, 0, 15f));
        f.S.Step(2);
        // A request about a bot still alive is refused: a peer cannot move anyone's gun on at will.
        f.A.Do(() => bot.GetComponent<Skarnvold.Net.NetView>()!.Rpc(nameof(MultiplayerAi.ChangeGun), f.A.Me));
        // The request travels as a remote call, so steps must pass before its refusal can be read
        // from the count.
        f.S.Step(2);
        Assert.Equal(0, probe.Changes);

        f.A.Do(() => bot.DamageAI(500f, f.A.Me));
        f.S.Step(2);
        Assert.True(bot.IsDead);
        // The kill is the same in each mode. In gun game it moves the killer on by one step, and
        // in DM and TDM the count stays at 0.
        Assert.Equal(changes, probe.Changes);
    }
}
