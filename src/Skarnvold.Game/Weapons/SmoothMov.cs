namespace Skarnvold.Game.Weapons;

/// <summary>How far and how fast the gun lags behind vertical and forward movement.</summary>
public sealed class SmoothMov
{
    public float maxAmount = 0.5f;
    public int Smooth = 3;
}
