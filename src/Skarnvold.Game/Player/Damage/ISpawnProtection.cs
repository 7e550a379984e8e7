namespace Skarnvold.Game.Player.Damage;

/// <summary>
/// The replication component of a player reports through this whether the body is still spawn
/// protected; damage calls are ignored while it is. Without one, a body is never protected.
/// </summary>
public interface ISpawnProtection
{
    bool IsSpawnProtected { get; }
}
