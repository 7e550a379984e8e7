using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Game.Weapons;
using Skarnvold.Net;

namespace Skarnvold.Game.Tests.Weapons;

/// <summary>Something in an explosion's reach that records the damage sent upwards to it.</summary>
public sealed class DamageProbe : Component
{
    /// <summary>
    /// Keeps each amount separately, so a test can tell one hit of 50 from two of 25.
    /// </summary>
    public readonly List<float> Received = new();
    public void ApplyDamage(float damage) => Received.Add(damage);
}

/// <summary>
/// Marks its object as a player on Team_1, so a hit box below it has a replica to find.
/// </summary>
public sealed class TestReplica : Component, IPlayerReplica
{
    public string? playerTeam { get; set; } = "Team_1";
}

public sealed class TestBot : Component, IBulletBot
{
    public float health { get; set; } = 100f;
    public readonly List<float> Damage = new();
    public bool HasTarget { get; set; }
    /// <summary>
    /// Records only that an alert came; the shooter passed in is ignored.
    /// </summary>
    public void AttackShooter(GameObject? shooter) => HasTarget = true;
    /// <summary>
    /// Logs the hit and lowers health as a real bot would, without clamping, so health can fall
    /// below zero.
    /// </summary>
    public void DamageAI(float damage, NetPlayer? player)
    {
        Damage.Add(damage);
        health -= damage;
    }
}

/// <summary>Bullets, grenades and explosions in a bare world with a few colliders.</summary>
public sealed class ProjectileScenarios : IDisposable
{
    private readonly World _world = new(new WorldOptions { Name = "projectiles", LogToConsole = false, Seed = 3 });
    private readonly World.Scope _scope;
    private int _marks, _explosions;

    public ProjectileScenarios()
    {
        _scope = _world.Enter();
        // Counts a mark each time the template is built, so _marks tells how many impacts left
        // one.
        _world.Resources.RegisterTemplate("Test/Concrete", _ => _marks++);
    }

    public void Dispose()
    {
        // The scope is closed before its world is disposed, the reverse of the order in which they
        // were opened.
        _scope.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Places a box collider by its centre, so its near face lies half its depth closer to the
    /// origin.
    /// </summary>
    private GameObject Box(string name, Vector3 at, Vector3 size, string tag = "Untagged")
    {
        var go = new GameObject(_world, name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>
    /// Creates a bullet flying along +Z, from the origin unless told otherwise. It has a single
    /// impact mark, named Concrete, so surfaces with another tag get none. Fields are set before
    /// the next step, when the bullet first moves.
    /// </summary>
    private Bullet Fire(bool doDamage = true, Vector3? from = null)
    {
        var mark = _world.Resources.Load("Test/Concrete")!;
        var template = new ObjectTemplate("Concrete", mark.Build);
        var go = new GameObject(_world, "Bullet");
        go.Transform.Position = from ?? Vector3.Zero;
        var b = go.AddComponent<Bullet>();
        b.doDamage = doDamage;
        b.impactObjects.Add(template);
        return b;
    }

    [Fact]
    public void BulletHitsAnObjectTwoMetresAheadInTheFirstFrameAndOnlyThatOne()
    {
        Box("Near", new Vector3(0, 0, 2), new Vector3(2, 2, 0.2f), "Concrete");
        Box("Far", new Vector3(0, 0, 4), new Vector3(2, 2, 0.2f), "Concrete");
        var bullet = Fire();
        _world.Step(1f / 60f);
        Assert.True(bullet.hasHit);
        // The box is centred at 2 with a depth of 0.2, so its front face is at 1.9.
        Assert.Equal(1.9f, bullet.newPos.Z, 3);
        Assert.Equal(1, _marks);
        Assert.False(bullet.GameObject); // removed at the end of the hit frame
        // Further frames show that the removed bullet does not go on to the second box.
        _world.Run(30);
        Assert.Equal(1, _marks);
    }

    [Fact]
    public void ImpactMarksFollowTheTagOfTheHitSurface()
    {
        Box("Plank", new Vector3(0, 0, 2), new Vector3(2, 2, 0.2f), "Wood");
        var bullet = Fire();
        _world.Step(1f / 60f);
        Assert.True(bullet.hasHit);
        // The surface is tagged Wood and the bullet carries a mark for Concrete alone, so it hits
        // without leaving one.
        Assert.Equal(0, _marks);
    }

    [Fact]
    public void BulletThatHitsNothingIsRemovedAfterThreeSeconds()
    {
        var bullet = Fire();
        _world.Run(174, 1f / 60f); // 2.9 s
        Assert.True(bullet.GameObject);
        // About 1450 m in 2.9 s means roughly 500 m/s.
        Assert.InRange(bullet.Transform.Position.Z, 1400f, 1500f);
        // Twelve more frames bring the total to 3.1 s, just past the lifetime.
        _world.Run(12, 1f / 60f);
        Assert.False(bullet.GameObject);
    }

    /// <summary>
    /// An expected value of -1 stands for no damage message at all.
    /// </summary>
    [Theory]
    [InlineData(true, 7f)]
    [InlineData(false, -1f)]
    public void OnlyTheShootersOwnBulletSendsDamageToAHitBox(bool doDamage, float expected)
    {
        var victim = new GameObject(_world, "Victim");
        victim.AddComponent<TestReplica>();
        var chest = Box("Chest", new Vector3(0, 0, 3), new Vector3(1, 1, 0.4f));
        // Keeps the world position while parenting. The hit box sits on the child and the probe on
        // the root, so damage is recorded only if it travels upwards.
        chest.Transform.SetParent(victim.Transform, true);
        chest.AddComponent<HitBox>();
        var hitBox = victim.AddComponent<DamageProbe>();
        Fire(doDamage);
        _world.Run(2);
        Assert.Equal(expected < 0 ? [] : new[] { expected }, hitBox.Received);
    }

    /// <summary>
    /// A body hit deals 10. Bone.003 deals 20 to a bot with 15 left, while Hat_jnt deals just 10 to
    /// one with 30 left.
    /// </summary>
    [Theory]
    [InlineData("Body", 10f, 10f)]
    [InlineData("Bone.003", 15f, 20f)]
    [InlineData("Hat_jnt", 30f, 10f)]
    public void BotDamageDependsOnThePartAndWhatHealthIsLeft(string part, float health, float expectedDamage)
    {
        var botRoot = new GameObject(_world, "Bot");
        var bot = botRoot.AddComponent<TestBot>();
        bot.health = health;
        var piece = Box(part, new Vector3(0, 0, 3), new Vector3(1, 1, 0.4f));
        piece.Transform.SetParent(botRoot.Transform, true);
        Fire();
        _world.Run(2);
        Assert.Equal([expectedDamage], bot.Damage);
    }

    /// <summary>
    /// Opens a room without a server, with the game mode as a room property. The two frames let the
    /// join finish, and the assert stops a test whose room never opened.
    /// </summary>
    private NetClient OfflineRoom(string mode)
    {
        var net = _world.AddSystem(new NetClient());
        net.OfflineMode = true;
        net.CreateRoom("range", new RoomOptions { CustomRoomProperties = new PropertyTable { [Skarnvold.Game.Match.RoomProperties.GameMode] = mode } });
        _world.Run(2);
        Assert.True(net.InRoom);
        return net;
    }

    /// <summary>
    /// A hit equal to the health left kills: 10 against 10 counts, 10 against 11 does not. Bone.003
    /// takes 20 at health 15 and dies, but survives at 30.
    /// </summary>
    [Theory]
    [InlineData("Body", 10f, 1)] // exactly lethal
    [InlineData("Body", 11f, 0)]
    [InlineData("Bone.003", 15f, 1)]
    [InlineData("Bone.003", 30f, 0)]
    public void LethalHitOnABotCountsAKillAndTheTeamScoreInYouVsBots(string part, float health, int kills)
    {
        var net = OfflineRoom("YouVsBots");
        var botRoot = new GameObject(_world, "Bot");
        var bot = botRoot.AddComponent<TestBot>();
        bot.health = health;
        Box(part, new Vector3(0, 0, 3), new Vector3(1, 1, 0.4f)).Transform.SetParent(botRoot.Transform, true);
        Fire();
        _world.Run(3);
        // A property that was never written reads as zero kills.
        int k = net.LocalPlayer.CustomProperties.TryGet<int>("Kills", out var v) ? v : 0;
        Assert.Equal(kills, k);
        // Offline, only a body kill raises the team score; a head kill does not.
        int team = net.Room!.CustomProperties.TryGet<int>("Team1Score", out var t) ? t : 0;
        Assert.Equal(part == "Body" ? kills : 0, team);
    }

    [Fact]
    public void AnyBulletAlertsAnIdleBotOnTheMasterClient()
    {
        OfflineRoom("TDM");
        var shooter = new GameObject(_world, "Shooter");
        var botRoot = new GameObject(_world, "Bot");
        var bot = botRoot.AddComponent<TestBot>();
        Box("Body", new Vector3(0, 0, 3), new Vector3(1, 1, 0.4f)).Transform.SetParent(botRoot.Transform, true);
        // The shooter is assigned before the world steps, so it is known when the bullet hits. The
        // bullet does no damage, which separates the alert from the injury.
        Fire(doDamage: false).shooter = shooter;
        _world.Run(2);
        Assert.True(bot.HasTarget);
        Assert.Empty(bot.Damage);
    }

    [Fact]
    public void ReplayedBulletLeavesBotsUnhurtAndABotBelowZeroTakesNothing()
    {
        var botRoot = new GameObject(_world, "Bot");
        var bot = botRoot.AddComponent<TestBot>();
        Box("Body", new Vector3(0, 0, 3), new Vector3(1, 1, 0.4f)).Transform.SetParent(botRoot.Transform, true);
        Fire(doDamage: false);
        _world.Run(2);
        Assert.Empty(bot.Damage);
        // Below zero the bot counts as dead already, so even a bullet that deals damage must add
        // nothing.
        bot.health = -5f;
        Fire();
        _world.Run(2);
        Assert.Empty(bot.Damage);
    }

    [Fact]
    public void BulletPushesAHitBody()
    {
        var crate = Box("Crate", new Vector3(0, 0, 3), Vector3.One);
        var body = crate.AddComponent<Rigidbody>();
        // Without gravity the crate would stay at rest, so any speed comes from the bullet.
        body.UseGravity = false;
        Fire();
        _world.Run(2);
        Assert.True(body.Velocity.Z > 0f);
    }

    /// <summary>
    /// The share is 1 - distance / radius: 2.5 of 5 gives 0.5. Past the radius it would turn
    /// negative, as at 7, and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2.5f, 0.5f)]
    [InlineData(5f, 0f)]
    [InlineData(7f, 0f)]
    public void ExplosionFalloffIsLinearToTheRadius(float distance, float expected)
        => Assert.Equal(expected, ExplosionDamage.Falloff(distance, 5f), 5);

    /// <summary>
    /// Creates a blast that takes effect on the next step, so isRemote can still be set after the
    /// component is added.
    /// </summary>
    private ExplosionDamage Explode(Vector3 at, bool isRemote = false)
    {
        var go = new GameObject(_world, "Explosion");
        go.Transform.Position = at;
        var e = go.AddComponent<ExplosionDamage>();
        e.isRemote = isRemote;
        return e;
    }

    [Fact]
    public void ExplosionSendsFiftyAtTwoAndAHalfMetresFromTheBounds()
    {
        // The cube's near face is at 2.5, half the radius of 5, so half of the full 100 arrives.
        // Measured to its centre at 3 it would be 40.
        var target = Box("Target", new Vector3(3f, 0, 0), Vector3.One);
        var probe = target.AddComponent<DamageProbe>();
        var explosion = Explode(Vector3.Zero);
        _world.Step(1f / 60f);
        Assert.Equal([50f], probe.Received);
        Assert.True(explosion.GameObject);
        _world.Run(160, 1f / 60f); // 0.5 s of effect + 2 s timeout
        Assert.False(explosion.GameObject);
    }

    [Fact]
    public void ExplosionHurtsABotOncePerColliderWithWholeNumbers()
    {
        var botRoot = new GameObject(_world, "Bot");
        var bot = botRoot.AddComponent<TestBot>();
        // Boxes without thickness put the nearest point exactly at their x: 2.5 gives 100 × 0.5 =
        // 50 and 1.25 gives 100 × 0.75 = 75.
        Box("Leg", new Vector3(2.5f, 0, 0), new Vector3(0.0f, 1, 1)).Transform.SetParent(botRoot.Transform, true);
        Box("Arm", new Vector3(1.25f, 0, 0), new Vector3(0.0f, 1, 1)).Transform.SetParent(botRoot.Transform, true);
        Explode(Vector3.Zero);
        _world.Step(1f / 60f);
        // Sorted, because the order in which the colliders are found does not matter.
        Assert.Equal([50f, 75f], bot.Damage.Order());
    }

    [Fact]
    public void ReplayedExplosionPushesButHurtsNobody()
    {
        var crate = Box("Crate", new Vector3(2f, 0, 0), Vector3.One);
        var probe = crate.AddComponent<DamageProbe>();
        var body = crate.AddComponent<Rigidbody>();
        body.UseGravity = false;
        Explode(Vector3.Zero, isRemote: true);
        _world.Run(3);
        Assert.Empty(probe.Received);
        Assert.True(body.Velocity.X > 0f);
    }

    /// <summary>
    /// Launches a grenade 1.5 m up at 4 m/s along +Z, with a blast template that counts its builds.
    /// A delay of 0 makes it explode on contact; a positive one makes it bounce until the timer
    /// ends.
    /// </summary>
    private Projectile Grenade(float destroyDelay)
    {
        var explosion = new ObjectTemplate("Blast", go => { _explosions++; go.AddComponent<ExplosionDamage>(); });
        var go = new GameObject(_world, "Grenade");
        go.Transform.Position = new Vector3(0, 1.5f, 0);
        go.AddComponent<SphereCollider>().Radius = 0.05f;
        var body = go.AddComponent<Rigidbody>();
        body.Velocity = new Vector3(0, 0, 4f);
        var p = go.AddComponent<Projectile>();
        p.explosion = explosion;
        p.destroyDelay = destroyDelay;
        return p;
    }

    [Fact]
    public void GrenadeExplodesOnItsFirstContact()
    {
        // The floor is 1 thick and centred at -0.5, so its top lies at y = 0.
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var grenade = Grenade(0f);
        _world.Run(120, 1f / 60f);
        Assert.Equal(1, _explosions);
        Assert.False(grenade.GameObject);
        // The grenade lands after about half a second and the blast lives about 2.5 s, so it can
        // still be found after two seconds.
        var blast = _world.FindObjectOfType<ExplosionDamage>()!;
        // The blast's up axis follows the normal of the surface hit, here straight up.
        Assert.True(Vector3.Dot(blast.Transform.Up, Vector3.UnitY) > 0.99f);
        Assert.InRange(blast.Transform.Position.Y, 0f, 0.3f);
    }

    [Fact]
    public void GrenadeWithADelayBouncesAndExplodesOnItsTimer()
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var grenade = Grenade(2f);
        _world.Run(114, 1f / 60f); // 1.9 s
        Assert.Equal(0, _explosions);
        // A bounce leaves the grenade with a spin, so a rotation other than zero shows that it
        // touched the floor without exploding.
        Assert.NotEqual(0f, grenade.rotation.LengthSquared());
        _world.Run(12, 1f / 60f);
        Assert.Equal(1, _explosions);
        Assert.False(grenade.GameObject);
    }

    [Fact]
    public void GrenadeThatTouchesNothingExplodesAfterItsTimeOut()
    {
        var grenade = Grenade(0f);
        // With neither gravity nor a floor there is no contact, so the time-out alone can set it
        // off, between 2.9 and 3.1 s.
        grenade.GetComponent<Rigidbody>()!.UseGravity = false;
        _world.Run(174, 1f / 60f);
        Assert.Equal(0, _explosions);
        _world.Run(12, 1f / 60f);
        Assert.Equal(1, _explosions);
    }
}
