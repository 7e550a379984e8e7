using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Maps;

namespace Skarnvold.Game.Tests.Content;

/// <summary>A quiet world with the game's scenes and templates, entered for the test's lifetime.</summary>
internal sealed class MapWorld : IDisposable
{
    private readonly World.Scope _scope;

    public MapWorld(bool configure = true)
    {
        World = new World(new WorldOptions { Name = "maps", LogToConsole = false, Seed = 1 });
        _scope = World.Enter();
        if (configure) GameSetup.Configure(World);
    }

    public World World { get; }
    public PhysicsWorld Physics => World.GetOrAddSystem<PhysicsWorld>();
    public IEnumerable<string> Errors => World.Log.Errors.Select(l => l.Text);

    public MapInfo Load(string map)
    {
        World.Scenes.LoadNow(map);
        Assert.Empty(Errors);
        return MapInfo.Current ?? throw new Xunit.Sdk.XunitException($"scene {map} has no map root");
    }

    /// <summary>Names of the shipped maps, for theories.</summary>
    public static TheoryData<string> ShippedMaps()
    {
        var data = new TheoryData<string>();
        foreach (var (source, json) in MapCatalog.EmbeddedFiles) data.Add(MapParser.Parse(json, source).Name);
        return data;
    }

    /// <summary>The walkable surface under a point (within <paramref name="below"/> metres), ignoring triggers.</summary>
    public RaycastHit? GroundUnder(Vector3 p, float above = 0.5f, float below = 1f)
    {
        var hits = Physics.RaycastAll(p + Vector3.UnitY * above, -Vector3.UnitY, above + below, LayerMask.AllLayers, QueryTriggerInteraction.Ignore);
        return hits.Length > 0 ? hits[0] : null;
    }

    /// <summary>Solid colliders a standing body of radius 0.35 and height 1.8 at these feet would overlap.</summary>
    public List<Collider> BodyOverlaps(Vector3 feet, Func<Collider, bool>? ignore = null)
    {
        var found = new List<Collider>();
        var buffer = new List<Collider>();
        foreach (float h in new[] { 0.45f, 0.9f, 1.45f })
        {
            Physics.OverlapSphere(feet + Vector3.UnitY * h, 0.35f, buffer, LayerMask.AllLayers, QueryTriggerInteraction.Ignore);
            foreach (var c in buffer)
                if (!found.Contains(c) && (ignore is null || !ignore(c))) found.Add(c);
        }
        return found;
    }

    public void Dispose()
    {
        _scope.Dispose();
        World.Dispose();
    }
}
