namespace Skarnvold.Engine;

/// <summary>
/// A named builder of an object tree, registered under a resource path. Instantiation builds the
/// tree with hooks held back, places it, then runs the creation hooks.
/// </summary>
public sealed class ObjectTemplate
{
    public ObjectTemplate(string name, Action<GameObject> build)
    {
        Name = name;
        Build = build;
    }

    /// <summary>The name given to instances.</summary>
    public string Name { get; }

    /// <summary>Fills in a fresh root object (components, children, settings).</summary>
    public Action<GameObject> Build { get; }

    /// <summary>The resource path it was registered under, if any.</summary>
    public string? Path { get; internal set; }

    public override string ToString() => Path ?? Name;
}

/// <summary>
/// The resources of a world: object templates and other assets (textures, clips) by path
/// ("Characters/Team1/Swat__SpecialForce_03", "GunImage/Pistol").
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);

    public int Count => _assets.Count;

    public IEnumerable<string> Paths => _assets.Keys;

    /// <summary>Registers an asset under a path; a later registration of the same path replaces it.</summary>
    public void Register(string path, object asset)
    {
        path = Normalize(path);
        if (asset is ObjectTemplate t) t.Path = path;
        _assets[path] = asset;
    }

    /// <summary>Registers a template under folder/name.</summary>
    public ObjectTemplate RegisterTemplate(string path, Action<GameObject> build)
    {
        path = Normalize(path);
        int slash = path.LastIndexOf('/');
        var t = new ObjectTemplate(slash >= 0 ? path[(slash + 1)..] : path, build);
        Register(path, t);
        return t;
    }

    public bool Unregister(string path) => _assets.Remove(Normalize(path));

    public bool Contains(string path) => _assets.ContainsKey(Normalize(path));

    /// <summary>The template at a path, or null.</summary>
    public ObjectTemplate? Load(string path) => Load<ObjectTemplate>(path);

    public T? Load<T>(string path) where T : class
        => _assets.TryGetValue(Normalize(path), out var a) ? a as T : null;

    /// <summary>The direct entries of a folder (not those of its sub-folders), in path order.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        folder = Normalize(folder);
        string prefix = folder.Length == 0 ? "" : folder + "/";
        return _assets
            .Where(kv => kv.Key.StartsWith(prefix, StringComparison.Ordinal) && kv.Key.IndexOf('/', prefix.Length) < 0 && kv.Key.Length > prefix.Length)
            .OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => kv.Value as T)
            .OfType<T>()
            .ToArray();
    }

    public ObjectTemplate[] LoadAll(string folder) => LoadAll<ObjectTemplate>(folder);

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}

/// <summary>The current world's resources.</summary>
public static class Resources
{
    public static ObjectTemplate? Load(string path) => World.RequireCurrent().Resources.Load(path);
    public static T? Load<T>(string path) where T : class => World.RequireCurrent().Resources.Load<T>(path);
    public static ObjectTemplate[] LoadAll(string folder) => World.RequireCurrent().Resources.LoadAll(folder);
    public static T[] LoadAll<T>(string folder) where T : class => World.RequireCurrent().Resources.LoadAll<T>(folder);
}
