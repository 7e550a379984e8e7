namespace Skarnvold.Game.Content.Showroom;

/// <summary>
/// Further pieces of the showroom, run in order after its own objects (a GUI panel, sound...).
/// Add a builder here; each gets the scene's main objects.
/// </summary>
internal static class ShowroomAdditions
{
    public static readonly Action<ShowroomContext>[] All =
    [
        ShowroomUi.Build,
    ];
}
