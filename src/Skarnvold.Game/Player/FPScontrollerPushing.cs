namespace Skarnvold.Game.Player;

/// <summary>Pushing loose physics bodies the capsule walks into.</summary>
public sealed class FPScontrollerPushing
{
    public bool canPush = true;
    /// <summary>Speed given to a pushed body per unit of move direction, metres per second.</summary>
    public float pushPower = 2f;
}
