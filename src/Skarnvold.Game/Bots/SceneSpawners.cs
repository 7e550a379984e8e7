using Skarnvold.Engine;

namespace Skarnvold.Game.Bots;

/// <summary>Local scene dressing: one object drawn from a resource folder, made where the spawner stands when asked.</summary>
public sealed class Spawner : Component
{
    public string m_folder = "";

    public void Spawn() => SceneSpawn.One(this, m_folder, Transform);
}

/// <summary>The same, once, when it is created.</summary>
public sealed class SpawnerDirectObject : Component
{
    public string m_folder = "";

    protected override void Awake() => SceneSpawn.One(this, m_folder, Transform);
}

/// <summary>At start, a drawn object of the folder at each of its children (and at any entries already listed).</summary>
public sealed class SpawnerObject : Component
{
    public string m_folder = "";
    public List<Transform> gameObjects = new();

    protected override void Start()
    {
        foreach (var child in Transform.Children) gameObjects.Add(child);
        foreach (var place in gameObjects)
            if (place is not null && place.GameObject) SceneSpawn.One(this, m_folder, place);
    }
}

/// <summary>When created, asks <see cref="m_numberToSpawn"/> of its child spawners, each drawn once at most, to spawn.</summary>
public sealed class SpawnManager : Component
{
    public int m_numberToSpawn = 1;

    protected override void Awake()
    {
        for (int i = 0; i < m_numberToSpawn && Transform.ChildCount > 0; i++)
        {
            var child = Transform.GetChild(World.Random.Range(0, Transform.ChildCount));
            child.GameObject.GetComponent<Spawner>()?.Spawn();
            // Out of the draw at once; the object itself goes at the end of the frame.
            child.SetParent(null);
            Destroy(child.GameObject);
        }
    }
}

/// <summary>The one draw all spawners share.</summary>
internal static class SceneSpawn
{
    public static GameObject? One(Component spawner, string folder, Transform at)
    {
        var templates = spawner.World.Resources.LoadAll(folder);
        if (templates.Length == 0)
        {
            Log.Warning($"{spawner.GetType().Name} on \"{spawner.GameObject.Name}\": the folder \"{folder}\" holds no templates; nothing made");
            return null;
        }
        var template = templates[spawner.World.Random.Range(0, templates.Length)];
        return spawner.World.Instantiate(template, at.Position, at.Rotation);
    }
}
