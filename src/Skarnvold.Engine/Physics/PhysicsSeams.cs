namespace Skarnvold.Engine;

/// <summary>A collider on a scene object. Shapes derive from it.</summary>
public abstract partial class Collider : Component
{
}

/// <summary>What a collision hook receives.</summary>
public sealed partial class Collision
{
}

/// <summary>What the character controller reports for each contact of a move.</summary>
public sealed partial class ControllerColliderHit
{
}
