using System.Numerics;

namespace Skarnvold.Game.Player;

/// <summary>Jump settings and the state of the current jump.</summary>
public sealed class FPScontrollerJumping
{
    public bool enabled = true;
    /// <summary>Height of a tapped jump, metres.</summary>
    public float baseHeight = 1f;
    /// <summary>Extra height gained while the jump press lasts.</summary>
    public float extraHeight = 4.1f;
    /// <summary>How far the jump leans towards the ground normal on walkable and on too-steep ground.</summary>
    public float perpAmount;
    public float steepPerpAmount = 0.5f;

    public bool jumping;
    public bool holdingJumpButton;
    public float lastStartTime;
    /// <summary>Time of the pending press; -100 when none is pending.</summary>
    public float lastButtonDownTime = -100f;
    public Vector3 jumpDir = Vector3.UnitY;
}
