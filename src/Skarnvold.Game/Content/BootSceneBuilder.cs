using Skarnvold.Engine;
using Skarnvold.Game.Content.Menu;

namespace Skarnvold.Game.Content;

/// <summary>The first scene of a client: the start-up screen, which hands over to the menu.</summary>
public static class BootSceneBuilder
{
    public static void Build(Scene scene)
    {
        new GameObject("Boot").AddComponent<BootScreen>();
    }
}

/// <summary>Says the client is up and opens the menu, unless the command line already chose where to go.</summary>
public sealed class BootScreen : Component
{
    private static readonly WorldLocal<string?> Next = new(() => MainMenuScene.Name);

    /// <summary>The scene the boot screen opens; null keeps the boot scene (a quick match loads its map itself).</summary>
    public static string? NextScene
    {
        get => Next.Value;
        set => Next.Value = value;
    }

    protected override void Start()
    {
        Log.Info("Skarnvold started");
        var next = NextScene;
        if (next is null || World.Scenes.IsLoadPending || !World.Scenes.Has(next)) return;
        World.Scenes.LoadScene(next);
    }
}
