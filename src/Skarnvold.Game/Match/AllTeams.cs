using System.Numerics;

namespace Skarnvold.Game.Match;

/// <summary>A spawn position with its orientation.</summary>
public readonly record struct SpawnPoint(Vector3 Position, Quaternion Rotation)
{
    public SpawnPoint(Vector3 position) : this(position, Quaternion.Identity) { }
}

/// <summary>A team slot of the match manager: its name and where its players appear.</summary>
public sealed class AllTeams
{
    public string teamName = "";
    public List<SpawnPoint> spawnPoints = new();
}
