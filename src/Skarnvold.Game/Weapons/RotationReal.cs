namespace Skarnvold.Game.Weapons;

/// <summary>How the gun tilts with mouse motion.</summary>
public sealed class RotationReal
{
    /// <summary>Degrees per unit of mouse motion.</summary>
    public int RotationAmplitude = 2;
    public int smooth = 7;
}
