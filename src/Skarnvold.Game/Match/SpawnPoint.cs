using System.Numerics;

namespace Skarnvold.Game.Match;

/// <summary>A spawn position with its orientation.</summary>
public readonly record struct SpawnPoint(Vector3 Position, Quaternion Rotation)
{
    public SpawnPoint(Vector3 position) : this(position, Quaternion.Identity) { }
}
