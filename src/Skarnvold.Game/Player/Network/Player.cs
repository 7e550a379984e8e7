using Skarnvold.Engine;

namespace Skarnvold.Game.Player.Network;

/// <summary>Marks a player's root object on every copy; child components find the root by it.</summary>
public sealed class Player : Component
{
}
