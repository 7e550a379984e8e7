using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Maps;

/// <summary>A high place whose fall costs health: its standing point (this object) and where the fall lands.</summary>
public sealed class FallHazardMarker : Component
{
    public Vector3 Landing { get; set; }
    public float DropHeight => Transform.Position.Y - Landing.Y;
}
