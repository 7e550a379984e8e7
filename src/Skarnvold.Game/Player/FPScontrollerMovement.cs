using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Player;

/// <summary>Speeds, accelerations and gravity of the motor, and the velocity it keeps between steps.</summary>
public sealed class FPScontrollerMovement
{
    /// <summary>Speed caps in effect; rewritten by the run and stance logic.</summary>
    public float maxForwardSpeed = 10f;
    public float maxSidewaysSpeed = 10f;
    public float maxBackwardsSpeed = 10f;

    public float WalkSpeed = 6f;
    public float RunSpeed = 9f;

    public bool canCrouch = true;
    public float CrouchSpeed = 3f;
    public float crouchHeight = 1.5f;
    /// <summary>Divisor of the per-frame stance blend: larger is slower.</summary>
    public float crouchSmooth = 8f;

    public bool canProne = true;
    public float ProneSpeed = 1.5f;
    public float proneHeight = 0.7f;

    /// <summary>Speed factor by the slope angle (degrees) of the current motion: full speed downhill, none straight up.</summary>
    public SmoothCurve slopeSpeedMultiplier = new((-90f, 1f), (0f, 1f), (90f, 0f));

    /// <summary>Velocity change per second on ground and in the air.</summary>
    public float maxGroundAcceleration = 30f;
    public float maxAirAcceleration = 20f;

    public float gravity = 10f;
    public float maxFallSpeed = 20f;
    /// <summary>Gravity and jumping; off while on a ladder.</summary>
    public bool enableGravity = true;

    public CollisionFlags collisionFlags;
    public Vector3 velocity;
    /// <summary>Platform velocity taken over at a jump or fall.</summary>
    public Vector3 frameVelocity;
    public Vector3 hitPoint;
    public Vector3 lastHitPoint = new(float.PositiveInfinity, 0f, 0f);
}
