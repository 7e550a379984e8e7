using System.Numerics;

namespace Skarnvold.Game.Weapons;

/// <summary>How a gun aims down its sights.</summary>
public sealed class AimVariables
{
    /// <summary>The gun's local position when aimed.</summary>
    public Vector3 aimPosition;
    /// <summary>Divisor of the frame time in the aim transition: larger is slower.</summary>
    public float smoothTime = 5f;
    /// <summary>Field of view when aimed, degrees.</summary>
    public int toFov = 45;
    /// <summary>Walk-sway amount while aimed.</summary>
    public float aimBobbingAmount;
    /// <summary>Play the fire animation also while aimed.</summary>
    public bool playAnimation;
}
