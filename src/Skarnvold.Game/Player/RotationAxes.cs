namespace Skarnvold.Game.Player;

public enum RotationAxes
{
    MouseXAndY = 0,
    /// <summary>Yaw about world up (the body).</summary>
    MouseX = 1,
    /// <summary>Pitch of the local x axis (the camera holder).</summary>
    MouseY = 2,
}
