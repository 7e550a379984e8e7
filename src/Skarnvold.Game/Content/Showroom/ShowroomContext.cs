using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Showroom;

/// <summary>The showroom's main objects, handed to the additions and read by tests.</summary>
public sealed class ShowroomContext
{
    public required Scene Scene { get; init; }
    public required Camera MainCamera { get; init; }
    public required Camera WeaponCamera { get; init; }
    public required Light Sun { get; init; }
    /// <summary>The big box on the left whose front faces the sun and whose right side faces away.</summary>
    public required GameObject LitBox { get; init; }
    /// <summary>The tall box whose shadow falls on the floor.</summary>
    public required GameObject TallBox { get; init; }
    /// <summary>The red marker placed to the right (+X) of the camera's view.</summary>
    public required GameObject RightMarker { get; init; }
    public required Humanoid Walker { get; init; }
    public required Humanoid Runner { get; init; }
    public required GunModel Gun { get; init; }
}
