/*
 * Loads the boot scene in a configured world and checks which scene is active a little later: the
 * menu, or the boot scene itself when no next scene is set.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Content;

namespace Skarnvold.Game.Tests.Content;

public class BootSceneTests
{
    [Theory]
    [InlineData(true, "Main")]
    [InlineData(false, "Boot")]
    public void TheBootScreenOpensTheMenuUnlessTheLaunchChoseOtherwise(bool handOff, string expected)
    {
        using var world = new World(new WorldOptions { LogToConsole = false });
        using var scope = world.Enter();
        GameSetup.Configure(world);
        // Has to come after Configure and before the scene loads; with null there is nothing to
        // move on to.
        if (!handOff) BootScreen.NextScene = null;
        // The privacy terms were agreed on an earlier run.
        world.Store.SetInt(Skarnvold.Game.Progression.m_PrefsHandler.StoredKey(Skarnvold.Game.Progression.ProfileKeys.Agree), 1);
        world.Scenes.LoadNow(GameSetup.BootScene);
        world.Run(3);
        Assert.Equal(expected, world.Scenes.ActiveScene!.Name);
        Assert.True(world.Log.Contains("Skarnvold started"));
    }
}
