using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Maps;

/// <summary>
/// On a ladder's trigger volume: its bottom and top markers. The climbing code reads these; the
/// trigger sits on the ignore-raycast layer so the climber's face test hits the wall behind it.
/// </summary>
public sealed class LadderPlacement : Component
{
    public Transform? Bottom { get; set; }
    public Transform? Top { get; set; }
    public float Height { get; set; }
    /// <summary>Top minus bottom.</summary>
    public Vector3 ClimbDirection => Top is not null && Bottom is not null ? Top.Position - Bottom.Position : Vector3.UnitY;
}
