using System.Reflection;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Maps;

/// <summary>
/// The maps shipped with the game: JSON files under Content/Maps, embedded in the game assembly.
/// Each good file becomes a scene named after its map; a bad one is logged and skipped, so the
/// game still starts with the others.
/// </summary>
public static class MapCatalog
{
    /// <summary>The offline missions' map.</summary>
    public const string DefaultMap = "Royale";
    public const string ResourcePrefix = "Skarnvold.Game.Content.Maps.";

    private static readonly Lazy<(string Source, string Json)[]> Embedded = new(ReadEmbedded);

    /// <summary>The embedded map files: resource name and text.</summary>
    public static IReadOnlyList<(string Source, string Json)> EmbeddedFiles => Embedded.Value;

    /// <summary>Registers every shipped map as a scene; returns the names registered.</summary>
    public static IReadOnlyList<string> Register(World world) => Register(world, EmbeddedFiles);

    /// <summary>Registers the maps of the given files, skipping (with an error line) any that cannot be used.</summary>
    public static IReadOnlyList<string> Register(World world, IEnumerable<(string Source, string Json)> files)
    {
        var names = new List<string>();
        foreach (var (source, json) in files)
        {
            MapData map;
            try { map = MapParser.Parse(json, source); }
            catch (MapFormatException e)
            {
                world.Log.Error($"map file skipped: {e.Message}");
                continue;
            }
            if (names.Contains(map.Name) || world.Scenes.Has(map.Name))
            {
                world.Log.Error($"map file skipped: {source}: a scene named '{map.Name}' is already registered");
                continue;
            }
            world.Scenes.Register(map.Name, scene => MapSceneBuilder.Build(scene, map));
            names.Add(map.Name);
        }
        world.Log.Info($"maps: {string.Join(", ", names)}");
        return names;
    }

    private static (string, string)[] ReadEmbedded()
    {
        var asm = typeof(MapCatalog).Assembly;
        return asm.GetManifestResourceNames()
            .Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(n => (n[ResourcePrefix.Length..], Read(asm, n)))
            .ToArray();
    }

    private static string Read(Assembly asm, string name)
    {
        using var s = asm.GetManifestResourceStream(name)!;
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
