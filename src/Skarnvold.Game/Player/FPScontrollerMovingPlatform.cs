using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Player;

/// <summary>Platform carry settings and the state of the platform being ridden.</summary>
public sealed class FPScontrollerMovingPlatform
{
    public bool enabled = true;
    public FPSMovementTransferOnJump movementTransfer = FPSMovementTransferOnJump.PermaTransfer;
    /// <summary>Ground touched in the current step.</summary>
    public Transform? hitPlatform;
    /// <summary>Ground being ridden.</summary>
    public Transform? activePlatform;
    public Vector3 activeLocalPoint;
    public Vector3 activeGlobalPoint;
    public Quaternion activeLocalRotation = Quaternion.Identity;
    public Quaternion activeGlobalRotation = Quaternion.Identity;
    /// <summary>The platform's local-to-world matrix at the last physics step.</summary>
    public Matrix4x4 lastMatrix = Matrix4x4.Identity;
    public Vector3 platformVelocity;
    public bool newPlatform;
}
