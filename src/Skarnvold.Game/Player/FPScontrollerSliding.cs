namespace Skarnvold.Game.Player;

/// <summary>Sliding down ground steeper than the capsule's slope limit.</summary>
public sealed class FPScontrollerSliding
{
    public bool enabled = true;
    public float slidingSpeed = 15f;
    /// <summary>How much of the input across the slope is kept.</summary>
    public float sidewaysControl = 1f;
    /// <summary>How much of the input along the slope is kept.</summary>
    public float speedControl = 0.4f;
}
