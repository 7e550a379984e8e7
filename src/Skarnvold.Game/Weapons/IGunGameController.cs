using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons;

/// <summary>
/// What the gun rack needs of the Gun Game controller: the code of the player's current gun and
/// the flag of a promotion in progress, which the rack clears when it switches. The controller
/// registers itself with <see cref="GunGame.controller"/> when it is created.
/// </summary>
public interface IGunGameController
{
    string GetCurrentGunFromArray();
    bool m_Changing { get; set; }
}

/// <summary>The current scene's Gun Game controller, per world.</summary>
public static class GunGame
{
    private static readonly WorldLocal<IGunGameController?> Controller = new();

    public static IGunGameController? controller { get => Controller.Value; set => Controller.Value = value; }
}
