namespace Skarnvold.Game.Player;

/// <summary>Head bob of the camera; it rests while prone.</summary>
public sealed class CameraBob : BobbingMotion
{
    protected override bool RunsWhileProne => false;
}
