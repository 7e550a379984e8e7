/*
 * Runs scene spawners in a bare world and checks what they leave behind. NewWorld registers two
 * empty templates under one folder, each test builds spawner objects and steps the world, and Made
 * then counts the root objects that came out. The scope from NewWorld has to stay open while a
 * test builds and steps.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Bots;

namespace Skarnvold.Game.Tests.Bots;

public class SceneSpawnerTests
{
    private const string Folder = "Props/Barrels";

    private static (World world, IDisposable scope) NewWorld(int seed)
    {
        var world = new World(new WorldOptions { Name = "props", LogToConsole = false, Seed = seed });
        var scope = world.Enter();
        foreach (var name in new[] { "Red", "Blue" }) world.Resources.RegisterTemplate(Folder + "/" + name, _ => { });
        return (world, scope);
    }

    /// <summary>
    /// Only root objects named after a template count, so something spawned under a parent would be
    /// missed.
    /// </summary>
    private static GameObject[] Made(World world) => world.RootObjects.Where(g => g.Name is "Red" or "Blue").ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void ASpawnManagerAsksDistinctChildrenOnceEach(int seed)
    {
        var (world, scope) = NewWorld(seed);
        using var w = world;
        using var s = scope;
        var root = new GameObject(world, "Manager");
        // Kept inactive until the children, their folders and m_numberToSpawn are set, so the
        // manager starts with everything in place.
        root.SetActive(false);
        for (int i = 0; i < 3; i++)
        {
            var child = new GameObject(world, "Spot " + i);
            child.Transform.SetParent(root.Transform);
            // Spots sit at X 0, 10 and 20, so two different X values below prove that two
            // different children were used.
            child.Transform.Position = new Vector3(10 * i, 0, 0);
            child.AddComponent<Spawner>().m_folder = Folder;
        }
        root.AddComponent<SpawnManager>().m_numberToSpawn = 2;
        root.SetActive(true);
        world.Step(1f / 60f);

        var made = Made(world);
        Assert.Equal(2, made.Length);
        Assert.Equal(2, made.Select(m => m.Transform.Position.X).Distinct().Count());
        // Of three children one is left: the two that were asked are no longer under the manager.
        Assert.Equal(1, root.Transform.ChildCount);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void ASpawnerObjectFillsEveryChildAndAnEmptyFolderOnlyWarns()
    {
        var (world, scope) = NewWorld(7);
        using var w = world;
        using var s = scope;
        var row = new GameObject(world, "Row");
        for (int i = 0; i < 3; i++) new GameObject(world, "Place " + i).Transform.SetParent(row.Transform);
        // The row is already active here, so this also shows that the folder may be set right
        // after AddComponent.
        row.AddComponent<SpawnerObject>().m_folder = Folder;
        var empty = new GameObject(world, "Nothing");
        empty.SetActive(false); // its folder is set before it is created
        empty.AddComponent<SpawnerDirectObject>().m_folder = "Props/None";
        empty.SetActive(true);
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Assert.Equal(3, Made(world).Length);
        Assert.Contains(world.Log.Captured, l => l.Text.Contains("\"Props/None\" holds no templates", StringComparison.Ordinal));
        Assert.Empty(world.Log.Errors);
    }
}
