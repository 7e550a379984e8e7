namespace Skarnvold.Game.Weapons;

/// <summary>How a shot kicks the camera.</summary>
public sealed class cameraRecoil
{
    /// <summary>Degrees added to the mouse-look pitch per shot.</summary>
    public float recoilPower = 0.5f;
    /// <summary>Degrees of the camera shake.</summary>
    public float shakeAmount = 6f;
    public int smooth = 3;
}
