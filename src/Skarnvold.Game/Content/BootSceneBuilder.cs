using Skarnvold.Engine;

namespace Skarnvold.Game.Content;

/// <summary>The first scene of a client: a camera and the start-up screen.</summary>
public static class BootSceneBuilder
{
    public static void Build(Scene scene)
    {
        new GameObject("Boot").AddComponent<BootScreen>();
    }
}

/// <summary>Says the client is up; later the privacy prompt and the menu hand-off live here.</summary>
public sealed class BootScreen : Component
{
    protected override void Start() => Log.Info("Skarnvold started");
}
