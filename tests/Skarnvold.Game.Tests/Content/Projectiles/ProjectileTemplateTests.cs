using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Content.Projectiles;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Weapons;

/// <summary>The shipped projectile content: every map surface has a mark, and the templates work as fired.</summary>
public sealed class ProjectileTemplateTests : IDisposable
{
    private readonly World _world = new(new WorldOptions { Name = "content", LogToConsole = false, Seed = 5 });
    private readonly World.Scope _scope;

    public ProjectileTemplateTests()
    {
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
        var tags = maps.SelectMany(m => m.Materials.Values.Select(x => x.Tag).Concat(m.Geometry.Select(g => g.Tag)))
            .Where(t => !string.IsNullOrEmpty(t) && t != "Untagged").Select(t => t!).Distinct().ToList();
        Assert.NotEmpty(tags);
        var bullet = _world.Resources.Load(ProjectileTemplates.BulletPath)!;
        var b = _world.Instantiate(bullet, Vector3.Zero, Quaternion.Identity).GetComponent<Bullet>()!;
        foreach (var tag in tags)
        {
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
        Assert.Equal(4.9f, mark.Hole!.Transform.Position.Z, 1);
        Assert.Equal(1, RenderWorld.For(_world).ImpactMarks.Count);
    }

    [Fact]
    public void LauncherGrenadeExplodesOnTheFloorAndLeavesItsTrail()
    {
        var floor = new GameObject(_world, "Floor") { Tag = "Concrete" };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
        var go = _world.Instantiate(_world.Resources.Load(ProjectileTemplates.GrenadePath)!, new Vector3(0, 1, 0), Quaternion.Identity);
        go.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 2, 8);
        _world.Run(120);
        Assert.False(go);
        var blast = _world.FindObjectOfType<ExplosionDamage>();
        Assert.NotNull(blast);
        Assert.NotNull(_world.Find("Trail"));
        Assert.Empty(_world.Log.Errors);
    }
}
