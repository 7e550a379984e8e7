using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Maps;

/// <summary>What kind of point a spawn marker is.</summary>
public enum SpawnPointKind
{
    Team,
    Wave,
    Bot,
}

/// <summary>A spawn point placed by the map: the object's position is the feet position, its yaw the facing.</summary>
public sealed class SpawnPointMarker : Component
{
    public SpawnPointKind Kind { get; set; }
    /// <summary>"TeamName" of the slot for team points; empty for wave and bot points.</summary>
    public string Team { get; set; } = "";
}
