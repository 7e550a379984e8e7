using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Player;

/// <summary>Binds map ladders and registers the playground.</summary>
public static class PlayerSetup
{
    /// <summary>Call after the maps are registered.</summary>
    public static void Configure(World world)
    {
        PlayerMapBinding.Attach(world);
        PlaygroundScene.Register(world);
    }
}
