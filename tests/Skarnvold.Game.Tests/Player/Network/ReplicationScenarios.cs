/*
 * Checks what each client of a shared match sees of the other players: health, protection, name
 * tags, the gun in hand, shot replays, spawn barriers and animation. Spawned brings the clients
 * into a match and waits until the bodies exist everywhere, and Net then picks one client's copy
 * of one player. A test acts inside Do on one client, steps the scenario so the effect can reach
 * the others, and reads their copies. ReplayProbe is attached to a puppet's gun to record which
 * replay methods were called on it.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Game.Player.Network;
using Skarnvold.Net;
using static Skarnvold.Game.Tests.Damage.DamageYard;

namespace Skarnvold.Game.Tests.Replication;

/// <summary>Records the shot replays a puppet's visible gun was asked for.</summary>
public sealed class ReplayProbe : Component
{
    /// <summary>
    /// Kept in order of arrival, so a test can compare both the sequence and the arguments with an
    /// exact list.
    /// </summary>
    public readonly List<string> Calls = new();
    public void syncMachineGun(float v) => Calls.Add($"syncMachineGun {v}");
    public void syncShotGun(float v) => Calls.Add($"syncShotGun {v}");
    public void syncGrenadeLauncher(float v) => Calls.Add($"syncGrenadeLauncher {v}");
    public void syncKnife(float v) => Calls.Add($"syncKnife {v}");
    /// <summary>
    /// Has the name the test sends as a forbidden operation, so a dispatch by name that let it
    /// through would add an entry here.
    /// </summary>
    public void Destroy(float v) => Calls.Add("Destroy");
}

public class ReplicationScenarios
{
    /// <summary>
    /// The viewer comes first: Net(a, a) is a's own player, while Net(b, a) is the puppet of a that
    /// lives on b. The result is null as long as that body does not exist there.
    /// </summary>
    private static PlayerNetworkController? Net(ScenarioClient viewer, ScenarioClient owner)
        => Body(viewer, owner)?.GetComponent<PlayerNetworkController>();

    /// <summary>
    /// The number of teams sets the number of clients, and client i joins teams[i]: 1, 1, 2 gives
    /// two mates and one enemy.
    /// </summary>
    private static ScenarioClient[] Spawned(Scenario s, string map, string mode, params int[] teams)
    {
        var p = s.Match(map, mode, teams.Length);
        for (int i = 0; i < p.Length; i++)
            Assert.NotNull(p[i].Click($"JoinTeam{teams[i]}Button"));
        // The wait covers each pair of viewer and owner, own bodies included, so three clients
        // need nine bodies. Tests can use Net(...)! after it.
        s.StepUntil(() => p.All(v => p.All(o => Body(v, o) is not null)), "every body on every client");
        return p;
    }

    [Fact]
    public void TeamMatesAreSparedAndTaggedEnemiesAreHurtAndUntaggedAfterTheSpawnProtection()
    {
        // The labels and bars asserted below are read from GuiPasses, so this scenario sets up a
        // GuiSystem.
        using var s = new Scenario(w => w.GetOrAddSystem<GuiSystem>());
        var (a, mate, enemy) = Spawned(s, "Royale", GameModes.TDM, 1, 1, 2) switch { var p => (p[0], p[1], p[2]) };
        var all = new[] { a, mate, enemy };

        // The stream carries the owner's body, name, team and protection to every puppet.
        s.StepUntil(() => all.All(v => all.Where(o => o != v).All(o =>
            Vector3.Distance(Net(v, o)!.Transform.Position, Net(o, o)!.Transform.Position) < 0.05f)), "puppets at their owners' bodies");
        // Own copies are skipped, which leaves six puppets for three clients.
        foreach (var v in all)
            foreach (var o in all.Where(o => o != v))
            {
                var puppet = Net(v, o)!;
                Assert.Equal(Net(o, o)!.Name, puppet.Name);
                Assert.Equal(PlayerNetworkController.RemoteTag, puppet.GameObject.Tag);
                Assert.True(puppet.IsSpawnProtected, $"{v}'s copy of {o} is protected at first");
                Assert.Equal(o.MyProp(PlayerProperties.TeamName), puppet.playerTeam);
            }
        var protectedLabel = a.GuiPasses.Last().Labels.Single(l => l.PlainText.Contains("SPAWN PROTECTION ACTIVE"));
        Assert.Equal(PlayerNetworkController.ProtectionLabel, protectedLabel.Text);
        // What the markup means is what shows: the words alone, yellow, at size 32.
        Assert.Equal("SPAWN PROTECTION ACTIVE", protectedLabel.PlainText);
        // Blank text operations are dropped and the rest trimmed, so spacing between the words
        // does not affect the comparison.
        var words = protectedLabel.Ops.Where(o => o.Kind == DrawOpKind.Text && o.Text!.Trim().Length > 0).ToList();
        Assert.Equal(["SPAWN", "PROTECTION", "ACTIVE"], words.Select(o => o.Text!.Trim()));
        Assert.All(words, o => Assert.Equal((new Color(1f, 1f, 0f), 32f), (o.Color, o.Size)));
        // Works out to x 5, y 682, width 1275 and height 50.
        Assert.Equal(new Rect(5f, 720f - 38f, 1280f - 5f, 50f), protectedLabel.Rect);

        // A shot at a protected enemy is ignored everywhere.
        a.Do(() => HitBoxOn(a, enemy, HumanoidBuilder.Chest).ApplyDamage(20f));
        // Gives a hit time to travel; asserting at once would also pass for damage that was merely
        // still on its way.
        s.Step(3);
        Assert.All(all, c => Assert.Equal(100f, Body(c, enemy)!.currentHp));

        // Own players count here too, because the shots below need protection gone on the
        // shooter's client as well as on the target's.
        s.StepUntil(() => all.All(v => all.All(o => !Net(v, o)!.IsSpawnProtected)), "protection over everywhere", maxFrames: 400);
        Assert.DoesNotContain(a.GuiPasses.SelectMany(g => g.Labels), l => l.PlainText.Contains("SPAWN PROTECTION ACTIVE"));

        var mateCopy = Net(a, mate)!;
        var enemyCopy = Net(a, enemy)!;
        // These flags belong to a's copies only. The same mate is a valid target on the enemy's
        // client, which the 45 point shot below relies on.
        Assert.True(mateCopy.playerDamage!.disableDamage);
        Assert.True(mateCopy.drawPlayerName!.Enabled);
        Assert.False(enemyCopy.playerDamage!.disableDamage);
        Assert.False(enemyCopy.drawPlayerName!.Enabled);
        // The enemy sees both team-1 players as enemies; they see each other as mates.
        Assert.False(Net(enemy, a)!.drawPlayerName!.Enabled);
        Assert.True(Net(mate, a)!.drawPlayerName!.Enabled);

        // Only the mate's name is drawn over its head on a's screen.
        a.Do(() => a.Manager!.Player!.Transform.Rotation = EulerMath.LookRotation(mateCopy.Transform.Position - a.Manager!.Player!.Transform.Position, Vector3.UnitY));
        s.Step(2);
        var labels = a.GuiPasses.SelectMany(g => g.Labels).Select(l => l.PlainText).ToList();
        Assert.Contains(mateCopy.Name, labels);
        Assert.DoesNotContain(enemyCopy.Name, labels);
        // The team menu covers the screen: no tag is drawn on it.
        a.Tap(KeyCode.Tab);
        s.Step(2);
        // Confirms the menu is really open, so the missing name is due to it and not to a tap that
        // did nothing.
        Assert.True(a.Manager!.isPaused);
        Assert.DoesNotContain(mateCopy.Name, a.GuiPasses.Last().Labels.Select(l => l.PlainText));
        a.Tap(KeyCode.Tab);
        s.Step(2);

        // The enemy may hurt the mate: at 45 of 100 the tag's bar turns yellow and fills 45 pixels of its 100.
        enemy.Do(() => HitBoxOn(enemy, mate, HumanoidBuilder.Chest).ApplyDamage(45f));
        // The chest hits here cost ten more than the amount passed in: 45 takes 55 of 100 and
        // leaves 45, and the later 20 takes 30 and leaves 70.
        s.StepUntil(() => Body(a, mate)!.currentHp == 45f, "the mate hurt by the enemy");
        s.Step();
        var bar = a.GuiPasses.Last().Items.Single(i => i.Texture?.Name == "hp line");
        Assert.Equal(45f, bar.Rect.Width);
        Assert.Equal(DrawPlayerName.Hurt, bar.Color);
        // The frame has no name to search for, so it is the one box on the same Y as the bar. Its
        // width of 100 is the full scale of the bar.
        var frame = a.GuiPasses.Last().Items.Single(i => i.Kind == GuiItemKind.Box && i.Rect.Y == bar.Rect.Y);
        Assert.Equal(100f, frame.Rect.Width);

        a.Do(() => HitBoxOn(a, mate, HumanoidBuilder.Chest).ApplyDamage(20f));
        // Fired along with the shot at the mate as a control: the enemy dropping to 70 shows that
        // three frames are enough for a hit to arrive, so the mate's unchanged 45 means the shot
        // was refused.
        a.Do(() => HitBoxOn(a, enemy, HumanoidBuilder.Chest).ApplyDamage(20f));
        s.Step(3);
        foreach (var c in all)
        {
            Assert.Equal(45f, Body(c, mate)!.currentHp);
            Assert.Equal(70f, Body(c, enemy)!.currentHp);
        }
    }

    [Fact]
    public void PuppetShowsTheOwnersGunAndReplaysOnlyTheFourShotKinds()
    {
        using var s = new Scenario(w => w.GetOrAddSystem<GuiSystem>());
        var (a, b) = Spawned(s, "Royale", GameModes.DM, 1, 1) switch { var p => (p[0], p[1]) };
        var owner = Net(a, a)!;
        // "ISpawned" lists both bodies once in every client's registry of living players.
        s.StepUntil(() => new[] { a, b }.All(c => c.Read(() => Skarnvold.Game.Bots.WaveHumanSpectatorManager.instance)?.players.Count == 2), "both bodies in every registry");
        // Compared as sets because the order of registration may differ. Each client's registry is
        // checked against that client's own copies of the bodies.
        foreach (var c in new[] { a, b })
            Assert.Equal(new[] { a, b }.Select(o => Body(c, o)!.GameObject).ToHashSet(), c.Read(() => Skarnvold.Game.Bots.WaveHumanSpectatorManager.instance!.players.ToHashSet()));
        string gun = owner.characterAnimation!.weaponManager!.SelectedWeapon!.weaponName;
        s.StepUntil(() => Net(b, a)!.currentActiveWeapon?.Name == gun, $"a's {gun} shown on b's puppet");
        var puppet = Net(b, a)!;
        // Only active children named in the gun table count, so other parts of the model are
        // ignored. A single match also proves that no second gun is left visible.
        var shown = puppet.thirdPersonWeapons!.Children.Where(t => t.GameObject.ActiveSelf && Skarnvold.Game.Content.Guns.GunTable.All.Any(g => g.weaponName == t.Name)).ToList();
        Assert.Equal([gun], shown.Select(t => t.Name));

        // Sits on b's copy of the gun alone, so it records what b dispatches after receiving a's
        // calls.
        var probe = b.Read(() => puppet.currentActiveWeapon!.AddComponent<ReplayProbe>());
        // The gun's own replay also hears every call; a machine-gun round on a pistol model finds no bullet there.
        s.ExpectError("has no bullet template");
        a.Do(() =>
        {
            owner.syncMachineGun(1.5f);
            owner.syncShotGun(5);
            owner.syncGrenadeLauncher(20f);
            owner.syncKnife();
        });
        s.Step(3);
        // Each replay method takes one float: the whole number 5 arrives as a float, and
        // syncKnife, called without an argument, arrives with 0.
        Assert.Equal(["syncMachineGun 1.5", "syncShotGun 5", "syncGrenadeLauncher 20", "syncKnife 0"], probe.Calls);
        Assert.Null(Net(a, a)!.GetComponentInChildren<ReplayProbe>(true));

        // A peer naming any other operation runs nothing and is logged.
        s.ExpectError("is not one of syncMachineGun");
        // Goes straight to the RPC, past the owner's sync methods, because none of those four
        // would send another name.
        a.Do(() => owner.GetComponent<NetView>()!.Rpc(nameof(PlayerNetworkController.SyncWeaponsRPC), CallTarget.Others, "Destroy", 0f));
        s.Step(3);
        // The probe does have a Destroy method, so a count still at 4 shows that the name was
        // rejected before any lookup on the gun.
        Assert.Equal(4, probe.Calls.Count);
        Assert.True(b.World.Log.Contains("argument functionName \"Destroy\" is not one of syncMachineGun, syncShotGun, syncGrenadeLauncher, syncKnife"));
        Assert.False(puppet.GameObject.IsDestroyed);

        // No visible gun: the call is dropped quietly.
        b.Do(() => puppet.currentActiveWeapon!.SetActive(false));
        // The probe is still attached to the gun that was just hidden, so a replay that ignored
        // visibility would raise the count to 5.
        a.Do(() => owner.syncKnife());
        s.Step(3);
        Assert.Equal(4, probe.Calls.Count);
    }

    [Theory]
    [InlineData(GameModes.DM, SpawnBarrierRule.All, 2)]
    [InlineData(GameModes.TDM, SpawnBarrierRule.OwnTeam, 2)]
    [InlineData(GameModes.GunGame, SpawnBarrierRule.All, 2)] // every player is a foe: no yard to hold, none to be shut in
    [InlineData(GameModes.Zombies, SpawnBarrierRule.OwnTeam, 1)] // two sides, as in TDM
    [InlineData(GameModes.Zombies, SpawnBarrierRule.OwnTeam, 3)]
    public void SpawnBarriersLetThroughPerMode(string mode, SpawnBarrierRule rule, int team)
    {
        using var s = new Scenario();
        s.ExpectError("Gun Game without a Gun Game controller");
        var c = Spawned(s, "Royale", mode, team)[0];
        s.Step(2);
        var me = Net(c, c)!;
        var body = me.GetComponent<CharacterController>()!;
        var barriers = c.FindAll<SpawnBarrierVolume>();
        // With barriers of one team only, letting through all of them and letting through one's
        // own would look the same.
        Assert.True(barriers.Select(b => b.Team).Distinct().Count() >= 2, "the map has barriers of both teams");
        string myTeam = (string)c.MyProp(PlayerProperties.TeamName)!;
        var physics = c.World.GetSystem<PhysicsWorld>()!;
        Assert.Contains(barriers, b => b.Team == myTeam);
        foreach (var b in barriers)
        {
            // In a DM row each barrier must let the player pass; in a TDM row only those whose
            // Team equals the player's TeamName may.
            bool passes = rule == SpawnBarrierRule.All || (rule == SpawnBarrierRule.OwnTeam && b.Team == myTeam);
            // Checks the controller's own list and the physics pair separately, since a collider
            // could be listed while the body still collides with it.
            Assert.Equal(passes, me.ProtectionColliders.Contains(b.Collider!));
            Assert.Equal(passes, physics.GetIgnoreCollision(body, b.Collider!));
        }
    }

    [Theory]
    [InlineData(GameModes.TDM, true)]
    [InlineData(GameModes.WaveSurvival, false)] // no enemy players to keep out: a shield would only stop the players' shots
    [InlineData(GameModes.Survival, false)] // the same: humans against the waves
    public void SpawnShieldsStandOnlyWhereThereAreEnemyPlayersToKeepOut(string mode, bool stand)
    {
        using var s = new Scenario();
        var c = Spawned(s, "Royale", mode, 1)[0];
        s.Step(2);
        var barriers = c.Find<MapInfo>()!.Barriers;
        // Without any barrier the loop below would check nothing and the test would pass.
        Assert.NotEmpty(barriers);
        foreach (var b in barriers)
        {
            var box = b.GetComponent<BoxCollider>()!;
            // The thinner horizontal side of the box gives the direction through the wall: a size
            // of 1 by 8 in X and Z picks Right.
            var normal = box.Size.X < box.Size.Z ? b.Transform.Right : b.Transform.Forward;
            // Starts 3 units before the centre; with a length of 6 the ray ends 3 units beyond it
            // and so crosses the whole wall if that is thinner than 6.
            var from = b.Transform.Position - normal * 3f;
            // The first thing hit must be this very barrier, so other geometry in the way does not
            // count as the shield stopping the ray.
            bool stopped = c.Read(() => Physics.Raycast(from, normal, out var hit, 6f, Physics.AllLayers) && hit.Collider.GameObject == b.GameObject);
            Assert.Equal(stand, stopped);
            Assert.Equal(stand, b.GameObject.ActiveInHierarchy);
        }
    }

    [Fact]
    public void PuppetPlaysTheOwnersBodyAndArmClips()
    {
        using var s = new Scenario();
        var (a, b) = Spawned(s, "Royale", GameModes.DM, 1, 1) switch { var p => (p[0], p[1]) };
        var owner = Net(a, a)!;
        s.StepUntil(() => Net(b, a)!.MovementAnimation == HumanoidClips.Idle, "the idle clip on the puppet");
        var puppet = Net(b, a)!;
        var model = b.Read(() => puppet.GetComponentInChildren<Animation>()!);
        Assert.True(model.IsPlaying(HumanoidClips.Idle));
        Assert.Equal(1, model[HumanoidClips.Idle]!.Layer);

        // The first gun is a pistol: its arm clip plays on the arms alone, on layer 4.
        s.StepUntil(() => puppet.currentBlendedAnimation == HumanoidClips.PistolIdle, "the pistol arm clip");
        var arms = model[HumanoidClips.PistolIdle]!;
        Assert.Equal(4, arms.Layer);
        Assert.True(arms.Enabled);
        // The hand must follow the arm clip and the head must not, which leaves the head to the
        // body clip on layer 1.
        Assert.True(arms.Affects(puppet.shoulderR!.FindDeep(HumanoidBuilder.HandR)!));
        Assert.False(arms.Affects(puppet.Transform.FindDeep(HumanoidBuilder.Head)!));
        Assert.Equal([HumanoidClips.PistolIdle], puppet.mixedAnimations);

        a.Hold(KeyCode.W, 300);
        // The loop simply ends after 200 steps, and the assertion below then fails with the
        // owner's movement state in its message.
        for (int i = 0; i < 200 && puppet.MovementAnimation != HumanoidClips.WalkFront; i++) s.Step();
        var ca = owner.characterAnimation!;
        Assert.True(puppet.MovementAnimation == HumanoidClips.WalkFront,
            $"puppet {puppet.MovementAnimation}; owner {ca.animationSyncHelper}, walking {ca.fpsController!.Walking}, grounded {ca.fpsController.grounded}, action {ca.action}, canControl {ca.fpsController.canControl}");
        Assert.Equal("Walking", owner.characterAnimation!.animationType);
        Assert.Equal("Walking", puppet.animType);
        s.StepSeconds(0.5f);
        // MovementAnimation is only the clip's name on the controller; this checks that the model
        // is still playing it half a second later.
        Assert.True(model.IsPlaying(HumanoidClips.WalkFront), $"{puppet.MovementAnimation}: {string.Join(", ", model.Where(st => st.Enabled))}");
    }
}
