/*
 * Fills a world's registries with what the game can later load by name. Configure hands the scene
 * registry a name and a build method for some scenes, and lets other content classes register
 * their own scenes and templates. A scene must be registered before it is asked for: ConnectMenu
 * leaves a room whose map name World.Scenes does not have.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Content;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Content.Guns;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Content.Menu;
using Skarnvold.Game.Content.Player;
using Skarnvold.Game.Content.Projectiles;
using Skarnvold.Game.Content.Showroom;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Game.Player.Network;

namespace Skarnvold.Game;

/// <summary>Registers the game's scenes and object templates in a world.</summary>
public static class GameSetup
{
    /// <summary>The scene a client starts in.</summary>
    public const string BootScene = "Boot";

    public static void Configure(World world)
    {
        world.Scenes.Register(BootScene, BootSceneBuilder.Build);
        // The build method is passed, not called, so registering creates none of the showroom's
        // objects.
        world.Scenes.Register(ShowroomScene.Name, ShowroomScene.Build);
        world.Scenes.Register(BoxFieldScene.Name, BoxFieldScene.Build);
        world.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        world.Scenes.Register(SinglePlayerScene.Name, SinglePlayerScene.Build);
        MapCatalog.Register(world);
        GunContent.Register(world);
        ProjectileTemplates.Register(world);
        GunRangeScene.Register(world);
        Content.Showroom.LineupScene.Register(world);
        PlayerSetup.Configure(world);
        GunTemplates.Register(world.Resources);
        Content.Bots.BotTemplates.Register(world);
        Content.Bots.ZombieYardScene.Register(world);
        CharacterAssembly.Register(world, CharacterTemplates.Paths, CharacterSteps.Player);
    }
}
