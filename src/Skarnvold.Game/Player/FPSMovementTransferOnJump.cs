namespace Skarnvold.Game.Player;

/// <summary>What happens to a ridden platform's velocity when the body leaves it.</summary>
public enum FPSMovementTransferOnJump
{
    None = 0,
    /// <summary>Take the platform's velocity over when leaving it.</summary>
    InitTransfer = 1,
    /// <summary>Take it over and keep adding it to the desired velocity until the next landing.</summary>
    PermaTransfer = 2,
    /// <summary>Keep moving with the platform even while airborne.</summary>
    PermaLocked = 3,
}
