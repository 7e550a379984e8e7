namespace Skarnvold.Engine;

/// <summary>The running program as game code sees it: asking it to quit.</summary>
public static class Application
{
    private static readonly WorldLocal<bool> Quitting = new();

    /// <summary>The program's name as players see it (window title, first-start screen).</summary>
    public static string productName { get; set; } = "Skarnvold";

    /// <summary>Asks the host to close after this frame; headless runs only record it.</summary>
    public static void Quit() => Quitting.Value = true;

    public static bool QuitRequested(World world) => Quitting.Get(world);
}
