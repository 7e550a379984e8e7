using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Player;

/// <summary>Puts the player's first-person rig on the character templates, binds map ladders, registers the playground.</summary>
public static class PlayerSetup
{
    /// <summary>Call after the character templates and maps are registered.</summary>
    public static void Configure(World world)
    {
        PlayerRig.AddToCharacterTemplates(world.Resources);
        PlayerMapBinding.Attach(world);
        PlaygroundScene.Register(world);
    }
}
