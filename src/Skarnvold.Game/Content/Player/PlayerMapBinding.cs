using Skarnvold.Engine;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Player;

namespace Skarnvold.Game.Content.Player;

/// <summary>
/// Makes a map's ladder volumes climbable: each placed ladder gets a <see cref="Ladder"/> bound to its
/// markers. Moving platforms need nothing: the motor rides whatever ground it stands on.
/// </summary>
public static class PlayerMapBinding
{
    /// <summary>Binds the ladders of every map scene this world loads from now on.</summary>
    public static void Attach(World world) => world.Scenes.SceneLoaded += _ =>
    {
        if (MapInfo.Current is { } map) Bind(map);
    };

    public static void Bind(MapInfo map)
    {
        foreach (var placement in map.Ladders)
        {
            if (!placement || placement.GetComponent<Ladder>() is not null) continue;
            if (placement.Bottom is null || placement.Top is null)
            {
                map.World.Log.Error($"{placement.GameObject.Name}: ladder placement without markers left unclimbable");
                continue;
            }
            var ladder = placement.GameObject.AddComponent<Ladder>();
            ladder.ladderBottom = placement.Bottom.GameObject;
            ladder.ladderTop = placement.Top.GameObject;
        }
    }
}
