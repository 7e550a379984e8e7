using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Maps;

/// <summary>
/// A see-through wall at a spawn area's exit. It blocks everyone; the player replication lets the
/// owning team (or everyone in a free-for-all) pass by ignoring collisions with its collider.
/// </summary>
public sealed class SpawnBarrierVolume : Component
{
    /// <summary>"TeamName" of the team the barrier belongs to.</summary>
    public string Team { get; set; } = "";
    public Collider? Collider => GetComponent<BoxCollider>();
}
