using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Content.Maps;

namespace Skarnvold.Game.Content.Player;

/// <summary>
/// A map with a player rig standing in it and no match running: for trying the motor, the view,
/// ladders and platforms in the window before a match can spawn anyone. The player stands in front
/// of the map's first ladder, facing it.
/// </summary>
public static class PlaygroundScene
{
    public const string Name = "Playground";
    /// <summary>The same, with the player standing on the map's first moving platform.</summary>
    public const string LiftName = "PlaygroundLift";
    public const string PlayerName = "Playground Player";
    /// <summary>Metres between the player and the ladder's foot at the start.</summary>
    public const float LadderApproach = 3f;

    public static void Register(World world)
    {
        world.Scenes.Register(Name, scene => Build(scene, onLift: false));
        world.Scenes.Register(LiftName, scene => Build(scene, onLift: true));
    }

    private static void Build(Scene scene, bool onLift)
    {
        var world = World.RequireCurrent();
        var map = FindMap(MapCatalog.DefaultMap);
        if (map is null)
        {
            world.Log.Error($"{Name}: map {MapCatalog.DefaultMap} is not shipped; the playground is empty");
            return;
        }
        MapSceneBuilder.Build(scene, map);
        // The map's objects come alive once the scene is built; the player is placed then.
        var spawner = new GameObject(world, "Playground").AddComponent<PlaygroundSpawner>();
        spawner.Map = map;
        spawner.OnLift = onLift;
    }

    /// <summary>In front of the first ladder facing it, else at the first team 1 spawn.</summary>
    public static (Vector3 Position, Quaternion Rotation) StartPose(MapData map, bool onLift = false)
    {
        if (onLift && map.MovingPlatforms.Count > 0)
        {
            var p = map.MovingPlatforms[0];
            var size = MapData.V(p.Size);
            // Platform positions are centres: stand on top, facing along -X to see the hall.
            return (MapData.V(p.Points[0]) + Vector3.UnitY * (size.Y / 2f + 0.05f), EulerMath.FromEuler(0f, -90f, 0f));
        }
        if (map.Ladders.Count > 0)
        {
            var l = map.Ladders[0];
            var rot = EulerMath.FromEuler(0f, l.Yaw, 0f);
            var facing = Vector3.Transform(Vector3.UnitZ, rot);
            return (MapData.V(l.Base) - facing * LadderApproach, rot);
        }
        if (map.Spawns.Team1.Count > 0) return (MapData.V(map.Spawns.Team1[0].Position), Quaternion.Identity);
        return (Vector3.Zero, Quaternion.Identity);
    }

    private static MapData? FindMap(string name)
    {
        foreach (var (source, json) in MapCatalog.EmbeddedFiles)
        {
            try
            {
                var map = MapParser.Parse(json, source);
                if (map.Name == name) return map;
            }
            catch (MapFormatException) { }
        }
        return null;
    }
}
