/*
 * Fires the shipped bullet and grenade templates in a real game world and checks what they leave
 * behind. Each test loads a template from Resources, sets up box colliders as targets, launches
 * along the template's forward axis, +Z, and runs the world a few steps. Two tests follow reuse:
 * spent marks and rounds are deactivated, not destroyed, and the next shot must get the same
 * object back with its state reset. Run counts steps of 1/60 s, so 3 steps are 0.05 s, and
 * expected hit points are the target's centre less half its thickness.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Content.Projectiles;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Weapons;

/// <summary>The shipped projectile content: every map surface has a mark, and the templates work as fired.</summary>
public sealed class ProjectileTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no spent marks or rounds
    /// carry over from one case to the next.
    /// </summary>
    private readonly World _world = new(new WorldOptions { Name = "content", LogToConsole = false, Seed = 5 });
    private readonly World.Scope _scope;

    public ProjectileTemplateTests()
    {
        // The world is entered before it is configured, and Dispose undoes this in reverse,
        // leaving the scope before the world goes.
        _scope = _world.Enter();
        GameSetup.Configure(_world);
    }

    public void Dispose()
    {
        _scope.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void EverySurfaceTagOfTheMapsHasAnImpactMarkOfItsName()
    {
        var maps = MapCatalog.EmbeddedFiles.Select(f => MapParser.Parse(f.Json, f.Source)).ToList();
        // A tag can come from a material or from a single piece of geometry, so both are gathered.
        // Empty tags and "Untagged" name no surface and are dropped.
        var tags = maps.SelectMany(m => m.Materials.Values.Select(x => x.Tag).Concat(m.Geometry.Select(g => g.Tag)))
            .Where(t => !string.IsNullOrEmpty(t) && t != "Untagged").Select(t => t!).Distinct().ToList();
        // Without this, an empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(tags);
        var bullet = _world.Resources.Load(ProjectileTemplates.BulletPath)!;
        var b = _world.Instantiate(bullet, Vector3.Zero, Quaternion.Identity).GetComponent<Bullet>()!;
        foreach (var tag in tags)
        {
            // A mark must be reachable in two ways: as a resource under its tag, and in the
            // bullet's own list under the same name.
            Assert.NotNull(_world.Resources.Load(ProjectileTemplates.MarksFolder + tag));
            Assert.Contains(b.impactObjects, t => t.Name == tag);
        }
    }

    [Theory]
    [InlineData("Metal")]
    [InlineData("Wood")]
    public void BulletLeavesAHoleOnTheSurfaceItHits(string tag)
    {
        var wall = new GameObject(_world, "Wall") { Tag = tag };
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
        _world.Instantiate(_world.Resources.Load(ProjectileTemplates.BulletPath)!, Vector3.Zero, Quaternion.Identity);
        _world.Run(3);
        var mark = _world.FindObjectOfType<SurfaceMark>()!;
        Assert.NotNull(mark.Hole);
        // The wall is centred at 5 and is 0.2 thick, so its near face is at 4.9.
        Assert.Equal(4.9f, mark.Hole!.Transform.Position.Z, 1);
        Assert.Equal(1, RenderWorld.For(_world).ImpactMarks.Count);
    }

    /// <summary>
    /// The box is thin along its own Z axis, so the rotation given to a shot also turns the wall to
    /// face it.
    /// </summary>
    private GameObject Wall(string tag, Vector3 position, Quaternion rotation)
    {
        var wall = new GameObject(_world, "Wall " + tag) { Tag = tag };
        wall.Transform.SetPositionAndRotation(position, rotation);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
        return wall;
    }

    /// <summary>
    /// Three steps are enough for these walls: a round covers about 500 units a second, or some 8
    /// per step, and they stand 5 to 8 units away.
    /// </summary>
    private void FireAt(Vector3 from, Quaternion rotation)
    {
        _world.Instantiate(_world.Resources.Load(ProjectileTemplates.BulletPath)!, from, rotation);
        _world.Run(3);
    }

    [Fact]
    public void ASpentMarkIsUsedAgainForTheNextHitAndStartsOverAtItsNewPlace()
    {
        var first = Wall("Metal", new Vector3(0, 0, 5), Quaternion.Identity);
        FireAt(Vector3.Zero, Quaternion.Identity);
        var mark = _world.FindObjectOfType<SurfaceMark>()!;
        var firstHole = mark.Hole!;
        var puff = mark.GetComponent<ParticleEffect>()!;
        // Taken right after the hit as the size of one burst, to be compared with the reused
        // mark's count.
        int freshBurst = puff.ParticleCount;
        Assert.NotEqual(0, freshBurst);
        _world.Run(100); // past the puff and sound (1.5 s)
        Assert.False(mark.GameObject.ActiveSelf);
        Assert.True(mark.GameObject, "a spent mark is kept, not destroyed");
        Assert.True(firstHole, "the hole stays for its own lifetime");
        EngineObject.Destroy(first);

        // Second hit on the same surface kind, elsewhere and facing another way: +X wall, shot along +X.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Wall("Metal", new Vector3(8, 1, 0), turned);
        FireAt(new Vector3(0, 1, 0), turned);
        var marks = _world.FindObjectsOfType<SurfaceMark>();
        Assert.Same(mark, Assert.Single(marks));
        Assert.True(mark.GameObject.ActiveInHierarchy);
        Assert.Equal(7.9f, mark.Transform.Position.X, 1);
        Assert.Equal(1f, mark.Transform.Position.Y, 1);
        Assert.True(Vector3.Dot(mark.Transform.Up, -Vector3.UnitX) > 0.99f, "up turned onto the new surface's normal");
        // The mark object is shared between hits but the hole is not. The first hole is still
        // counted among the two impact marks, although its wall is gone.
        Assert.NotSame(firstHole, mark.Hole);
        Assert.Equal(7.9f, mark.Hole!.Transform.Position.X, 1);
        Assert.Equal(2, RenderWorld.For(_world).ImpactMarks.Count);
        // An equal count shows that no particles of the first burst were left in the effect.
        Assert.Equal(freshBurst, puff.ParticleCount);
        foreach (var p in puff.Particles)
        {
            Assert.True(p.Age < 0.1f, "only the new burst's particles, at the start of their lives");
            Assert.True(p.Position.X > 7f, "the new burst starts at the new place");
        }

        // The reused mark has its whole time again, not what was left of the first one.
        _world.Run(60);
        Assert.True(mark.GameObject.ActiveSelf);
        _world.Run(40);
        Assert.False(mark.GameObject.ActiveSelf);

        // Another surface kind builds its own mark rather than taking the metal one.
        Wall("Wood", new Vector3(0, 0, -5), Quaternion.Identity);
        FireAt(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        var wood = Assert.Single(_world.FindObjectsOfType<SurfaceMark>(), m => m.GameObject.ActiveInHierarchy);
        Assert.NotSame(mark, wood);
        Assert.Equal(-4.9f, wood.Transform.Position.Z, 1);
    }

    [Fact]
    public void ASpentRoundIsFiredAgainResetToItsTemplateAndHitsItsNewTarget()
    {
        var template = _world.Resources.Load(ProjectileTemplates.BulletPath)!;
        // This copy is made with Instantiate, not Spawn, and flies 50 units below the targets. It
        // serves to read the layer a newly built round has.
        int builtLayer = _world.Instantiate(template, new Vector3(0, -50, 0), Quaternion.Identity).Layer;
        var shooter = new GameObject(_world, "Shooter");

        // A bot's round into a wall ahead.
        var wall = Wall("Concrete", new Vector3(0, 0, 5), Quaternion.Identity);
        var go = Bullet.Spawn(_world, template, Vector3.Zero, Quaternion.Identity);
        var first = go.GetComponent<Bullet>()!;
        // These values differ from the template's, so anything the reset misses shows up in the
        // checks after the second Spawn.
        first.firedByAi = true;
        first.shooter = shooter;
        first.BulletDamageMin = 99f;
        _world.Run(3);
        Assert.True(first.hasHit);
        Assert.False(go.ActiveSelf);
        Assert.True(go, "a spent round is kept, not destroyed");
        EngineObject.Destroy(wall);

        // The player's own round at a bot off to the side, fired from elsewhere.
        var botRoot = new GameObject(_world, "Bot");
        // The collider sits on a child while TestBot is on the root, so the hit has to find its
        // way up the hierarchy.
        var bot = botRoot.AddComponent<TestBot>();
        var body = new GameObject(_world, "Body");
        body.Transform.SetParent(botRoot.Transform, false);
        body.Transform.Position = new Vector3(10, 2, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1, 1);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var again = Bullet.Spawn(_world, template, new Vector3(0, 2, 0), turned);
        // The checks up to the impactObjects count run before the world steps, so they see what
        // Spawn itself restored. The variable first still refers to the component on this same
        // object.
        Assert.Same(go, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(builtLayer, again.Layer);
        Assert.False(first.hasHit);
        Assert.False(first.firedByAi);
        Assert.Null(first.shooter);
        Assert.Equal(7f, first.BulletDamageMin);
        Assert.Equal(ProjectileTemplates.Surfaces.Count, first.impactObjects.Count);
        // Set after Spawn, because Spawn has just cleared the shooter.
        first.doDamage = true;
        first.shooter = shooter;
        _world.Run(3);
        Assert.True(first.hasHit);
        // The body is centred at x = 10 and is 0.4 thick, so the round stops at 9.8.
        Assert.Equal(9.8f, first.newPos.X, 2);
        Assert.Equal([10f], bot.Damage);
        Assert.False(again.ActiveSelf);

        // Fired once more into open air: its whole life again, then put aside.
        Assert.Same(go, Bullet.Spawn(_world, template, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)));
        // At 2.9 s the round is still flying, about 1450 units out. The 12 further steps reach 3.1
        // s, so its life must end between the two, counted from this launch and not from an
        // earlier one.
        _world.Run(174); // 2.9 s
        Assert.True(go.ActiveSelf);
        Assert.InRange(first.Transform.Position.Z, -1500f, -1400f);
        _world.Run(12);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void LauncherGrenadeExplodesOnTheFloorAndLeavesItsTrail()
    {
        var floor = new GameObject(_world, "Floor") { Tag = "Concrete" };
        // A box 1 high centred at -0.5 puts the floor's surface at y = 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
        var go = _world.Instantiate(_world.Resources.Load(ProjectileTemplates.GrenadePath)!, new Vector3(0, 1, 0), Quaternion.Identity);
        go.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 2, 8);
        // Two seconds at 8 units a second forward is 16 units at most, well inside the 25 that the
        // floor extends from its centre.
        _world.Run(120);
        // An engine object tests false once destroyed, so the grenade is really gone, unlike a
        // spent bullet. The trail has to outlive it, and is looked up by name.
        Assert.False(go);
        var blast = _world.FindObjectOfType<ExplosionDamage>();
        Assert.NotNull(blast);
        Assert.NotNull(_world.Find("Trail"));
        Assert.Empty(_world.Log.Errors);
    }
}
