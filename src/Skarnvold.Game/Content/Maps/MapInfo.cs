using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Maps;

/// <summary>
/// On the map's root object: the data the scene was built from and its placed points, so the match
/// manager and directors configure their spawn lists from here instead of searching the scene.
/// </summary>
public sealed class MapInfo : Component
{
    public MapData Data { get; internal set; } = new();
    public string MapName => Data.Name;
    public List<Transform> Team1Spawns { get; } = new();
    public List<Transform> Team2Spawns { get; } = new();
    public List<Transform> Team3Spawns { get; } = new();
    public List<Transform> WaveSpawns { get; } = new();
    public List<Transform> BotSpawns { get; } = new();
    public List<LadderPlacement> Ladders { get; } = new();
    public List<MovingPlatform> Platforms { get; } = new();
    public List<WeaponPickupPlace> Pickups { get; } = new();
    public List<SpawnBarrierVolume> Barriers { get; } = new();
    public List<FallHazardMarker> HighPlaces { get; } = new();
    public Camera? RoomCamera { get; internal set; }

    /// <summary>Spawn points of the team slot named by its "TeamName" value ("Team_1", "Team_2", "Zombie").</summary>
    public IReadOnlyList<Transform> SpawnsOf(string teamName) => teamName switch
    {
        MapNames.Team1Name => Team1Spawns,
        MapNames.Team2Name => Team2Spawns,
        MapNames.Team3Name => Team3Spawns,
        _ => [],
    };

    /// <summary>The map of the loaded scene in the current world, if it is a map scene.</summary>
    public static MapInfo? Current => World.RequireCurrent().FindObjectsOfType<MapInfo>().FirstOrDefault();
}
