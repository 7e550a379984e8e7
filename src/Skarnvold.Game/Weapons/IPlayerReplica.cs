namespace Skarnvold.Game.Weapons;

/// <summary>A player object's replication as hits see it: whose team the copy belongs to.</summary>
public interface IPlayerReplica
{
    string? playerTeam { get; }
}
