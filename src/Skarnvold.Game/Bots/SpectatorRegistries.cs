using Skarnvold.Engine;

namespace Skarnvold.Game.Bots;

/// <summary>Puts both registries into a map scene; without them bots have no targets.</summary>
public static class SpectatorRegistries
{
    public const string ObjectName = "SpectatorManagers";

    /// <summary>The scene's registries object, made unless the scene already has both registries.</summary>
    public static GameObject Create(World world)
    {
        var humans = world.FindObjectOfType<WaveHumanSpectatorManager>(includeInactive: true);
        var bots = world.FindObjectOfType<WaveZombieSpectatorManager>(includeInactive: true);
        var go = humans?.GameObject ?? bots?.GameObject ?? new GameObject(world, ObjectName);
        if (humans is null) go.AddComponent<WaveHumanSpectatorManager>();
        if (bots is null) go.AddComponent<WaveZombieSpectatorManager>();
        return go;
    }
}
