using System.Collections;
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Player;

/// <summary>
/// The local player's character motor: turns <see cref="FPSinput"/>'s wishes into motion of the
/// capsule controller on the same object. Velocity is kept between steps and changed within
/// acceleration limits; the ground normal comes from the controller's contacts; stances blend the
/// capsule, its centre and the camera holder frame by frame; platforms carry the body; landings
/// after a long descent hurt through <see cref="IFallDamageReceiver"/>.
/// </summary>
public sealed class FPScontroller : Component
{
    /// <summary>Every layer but the ignore-raycast one: what the head probes and ladder tests see.</summary>
    public const int ProbeLayers = -5;

    /// <summary>Object tags the player's shots may hit; read by the firearm.</summary>
    public List<string> tagsToShoot = new();
    public bool canControl = true;
    /// <summary>The camera holder; its local height follows the stance.</summary>
    public GameObject? lookObj;
    /// <summary>Run the movement step in each physics step instead of each frame.</summary>
    public bool useFixedUpdate;
    public bool Running;
    public bool Walking;
    public bool canRun;
    public GameObject? mainCamera;
    public bool onLadder;

    public Vector3 inputMoveDirection;
    public bool inputJump;
    public bool inputRun;
    public bool inputCrouch;
    public bool inputProne;

    public FPScontrollerMovement movement = new();
    public bool crouch;
    public float standartHeight;
    public float centerY;
    public bool canStand;
    public bool canStandCrouch = true;
    public bool prone;
    public FPScontrollerJumping jumping = new();
    public FPScontrollerMovingPlatform movingPlatform = new();
    public FPScontrollerSliding sliding = new();
    public FPScontrollerPushing pushing = new();
    public FallDamage fallDamage = new();

    public bool grounded = true;
    public Vector3 groundNormal;
    public Vector3 lastGroundNormal;
    public Transform tr = null!;
    public CharacterController? controller;
    public IFallDamageReceiver? pd;

    /// <summary>Downward speed over the last physics step, positive when falling.</summary>
    public float playerYSpeed;
    /// <summary>
    /// Downward speed at the last landing, just before the ground stopped the body: what a hard
    /// landing costs, the same however the frames and physics steps fall around the impact.
    /// </summary>
    public float impactSpeed;
    public float previousPositionY;
    public bool previousGrounded;
    /// <summary>Seconds spent airborne and descending since the last landing, counted by the movement step.</summary>
    public float timeInAir;

    protected override void Awake()
    {
        controller = GetComponent<CharacterController>();
        if (controller is null) Log.Error($"{GameObject.Name}: FPScontroller needs a CharacterController on the same object");
        standartHeight = controller?.Height ?? 2f;
        centerY = controller?.Center.Y ?? 1f;
        tr = Transform;
        mainCamera = FindMainCamera();
        canRun = true;
        canStand = true;
        StartCoroutine(ProneWarmUp());
        pd = GetComponent<IFallDamageReceiver>();
        // The body's own parts (hit boxes and the like) must never block or push its capsule.
        if (controller is not null)
            foreach (var part in GameObject.GetComponentsInChildren<Collider>(true))
                if (part != controller) Physics.IgnoreCollision(controller, part);
    }

    // The rig's own main camera wins over the scene's (the room camera is still up when the player spawns).
    private GameObject? FindMainCamera()
    {
        foreach (var c in GameObject.GetComponentsInChildren<Camera>(true))
            if (c.CompareTag(Camera.MainCameraTag)) return c.GameObject;
        return Camera.Main?.GameObject;
    }

    private IEnumerator ProneWarmUp()
    {
        if (movement.canProne) yield break;
        movement.canProne = true;
        yield return new WaitForSeconds(0.2f);
        movement.canProne = false;
    }

    protected override void Update()
    {
        if (controller is null) return;
        float dt = Time.DeltaTime;
        // A frame of no length (the window's first) moves nothing and has no speed to measure.
        if (!useFixedUpdate && dt > 0f) UpdateFunction(dt);

        if (Input.GetAxis("Vertical") > 0.1f && inputRun && canRun && !onLadder)
        {
            if (Walking)
            {
                if (canStand && canStandCrouch) OnRunning();
            }
            else OffRunning();
        }
        else OffRunning();

        var v = movement.velocity;
        Walking = v.X > 0.01f || v.Z > 0.01f || v.X < -0.01f || v.Z < -0.01f;

        if (!canControl) return;
        if (movement.canCrouch && !onLadder) Crouch(dt);
        if (movement.canProne && !onLadder) Prone(dt);

        if (onLadder)
        {
            grounded = false;
            crouch = false;
            prone = false;
        }
        else if (crouch) return;
        if (prone) return;

        if (controller.Height < standartHeight - 0.01f)
            BlendStance(standartHeight, centerY, standartHeight, Blend(dt));
    }

    private float Blend(float dt) => Math.Clamp(dt / movement.crouchSmooth, 0f, 1f);

    private void BlendStance(float height, float center, float eye, float t)
    {
        var c = controller!;
        c.Height = Lerp(c.Height, height, t);
        var centre = c.Center;
        c.Center = centre with { Y = Lerp(centre.Y, center, t) };
        if (lookObj)
        {
            var lt = lookObj!.Transform;
            var lp = lt.LocalPosition;
            lt.LocalPosition = lp with { Y = Lerp(lp.Y, eye, t) };
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public void OnRunning()
    {
        Running = true;
        movement.maxForwardSpeed = movement.RunSpeed;
        movement.maxSidewaysSpeed = movement.RunSpeed;
        jumping.extraHeight = jumping.baseHeight + 0.15f;
    }

    public void OffRunning()
    {
        Running = false;
        if (crouch || prone) return;
        movement.maxForwardSpeed = movement.WalkSpeed;
        movement.maxSidewaysSpeed = movement.WalkSpeed;
        movement.maxBackwardsSpeed = movement.WalkSpeed * 0.5f;
        jumping.extraHeight = jumping.baseHeight;
    }

    private bool HeadBlocked(Vector3 p, float length)
        => Physics.SphereCast(p, controller!.Radius, tr.Up, out _, length, ProbeLayers);

    private void Crouch(float dt)
    {
        var p = tr.Position;
        if (inputCrouch && !Running && !onLadder && canStand)
        {
            prone = false;
            crouch = !crouch;
        }
        if (HeadBlocked(p, standartHeight))
        {
            if (!crouch)
            {
                canStandCrouch = false;
                return;
            }
            canStand = false;
            canStandCrouch = false;
        }
        else
        {
            if (inputJump && crouch) crouch = false;
            canStandCrouch = true;
            if (Running)
            {
                crouch = false;
                return;
            }
            if (!crouch) return;
            canStand = true;
        }

        if (prone) return;
        float h = controller!.Height, target = movement.crouchHeight;
        if (target - 0.01f < h && h < target + 0.01f) return;
        BlendStance(target, target * 0.5f, target, Blend(dt));
        movement.maxForwardSpeed = movement.maxSidewaysSpeed = movement.maxBackwardsSpeed = movement.CrouchSpeed;
    }

    private void Prone(float dt)
    {
        var p = tr.Position;
        if (inputProne && !Running && !onLadder && (canStand || crouch))
        {
            if (!prone)
            {
                prone = true;
                crouch = false;
                canStandCrouch = true;
            }
            else
            {
                prone = false;
                // Rise to a crouch when the last crouch probe found no room to stand.
                crouch = !canStandCrouch;
            }
        }
        if (inputJump && prone && canStand)
        {
            prone = false;
            crouch = !canStandCrouch;
        }
        if (!prone && !Running) return;

        if (HeadBlocked(p, movement.crouchHeight * 0.9f))
        {
            if (!prone) return;
            canStand = false;
            if (crouch) return;
        }
        else
        {
            if (Running)
            {
                if (prone)
                {
                    prone = false;
                    crouch = !canStandCrouch;
                }
                return;
            }
            if (!prone) return;
            canStand = true;
            if (crouch) return;
        }

        if (controller!.Height > movement.proneHeight + 0.01f)
        {
            float target = movement.proneHeight;
            BlendStance(target, target * 0.5f, target, Blend(dt));
            movement.maxForwardSpeed = movement.maxSidewaysSpeed = movement.maxBackwardsSpeed = movement.ProneSpeed;
        }
    }

    protected override void FixedUpdate()
    {
        if (controller is null) return;
        float dt = Time.DeltaTime;
        var mp = movingPlatform;
        if (mp.enabled)
        {
            if (Alive(mp.activePlatform))
            {
                var current = mp.activePlatform!.LocalToWorldMatrix;
                if (!mp.newPlatform)
                    mp.platformVelocity = (Vector3.Transform(mp.activeLocalPoint, current) - Vector3.Transform(mp.activeLocalPoint, mp.lastMatrix)) / dt;
                mp.lastMatrix = current;
                mp.newPlatform = false;
            }
            else mp.platformVelocity = Vector3.Zero;
        }

        if (useFixedUpdate) UpdateFunction(dt);

        float y = tr.Position.Y;
        playerYSpeed = (previousPositionY - y) / dt;
        if (onLadder) timeInAir = 0f;
        previousPositionY = y;

        if (pd is not null && previousGrounded != grounded)
        {
            if (grounded)
            {
                if (timeInAir > fallDamage.fallLimit) pd.ApplyFallDamage(fallDamage.fallDamageMultiplier * impactSpeed);
                timeInAir = 0f;
            }
            previousGrounded = grounded;
        }
    }

    /// <summary>One movement step of <paramref name="dt"/> seconds: velocity, gravity and jump, platform carry, the move.</summary>
    private void UpdateFunction(float dt)
    {
        var c = controller!;
        var mp = movingPlatform;
        float fallingAtStart = -movement.velocity.Y;
        var velocity = ApplyInputVelocityChange(movement.velocity, dt);

        if (movement.enableGravity)
        {
            // A jump press from a low stance only stands the body up; nothing moves in that step.
            if ((prone || crouch) && inputJump) return;
            velocity = ApplyGravityAndJumping(velocity, dt);
        }

        if (MoveWithPlatform())
        {
            var platform = mp.activePlatform!;
            var moveDistance = platform.TransformPoint(mp.activeLocalPoint) - mp.activeGlobalPoint;
            if (moveDistance.LengthSquared() >= 1e-10f) c.Move(moveDistance);
            var turn = platform.Rotation * mp.activeLocalRotation * Quaternion.Inverse(mp.activeGlobalRotation);
            float yaw = EulerMath.Wrap360(EulerMath.ToEuler(turn).Y);
            if (yaw != 0f) tr.Rotate(Vector3.UnitY, yaw, Space.World);
        }

        var lastPosition = tr.Position;
        var offset = velocity * dt;
        float pushDown = MathF.Max(c.StepOffset, new Vector2(offset.X, offset.Z).Length());
        if (grounded) offset.Y -= pushDown;

        mp.hitPlatform = null;
        groundNormal = Vector3.Zero;
        movement.collisionFlags = c.Move(offset);
        movement.lastHitPoint = movement.hitPoint;
        lastGroundNormal = groundNormal;

        if (mp.enabled && Alive(mp.hitPlatform) && mp.activePlatform != mp.hitPlatform)
        {
            mp.activePlatform = mp.hitPlatform;
            mp.lastMatrix = mp.hitPlatform!.LocalToWorldMatrix;
            mp.newPlatform = true;
        }

        // Keep the measured speed along the wished direction only: collisions slow the body, never turn it.
        var measured = (tr.Position - lastPosition) / dt;
        var oldH = velocity with { Y = 0f };
        if (oldH.LengthSquared() < 1e-10f) movement.velocity = new Vector3(0f, measured.Y, 0f);
        else
        {
            float k = Math.Clamp(Vector3.Dot(measured with { Y = 0f }, oldH) / oldH.LengthSquared(), 0f, 1f);
            movement.velocity = oldH * k + new Vector3(0f, measured.Y, 0f);
        }

        if (movement.velocity.Y < velocity.Y - 0.001f)
        {
            if (movement.velocity.Y < 0f) movement.velocity.Y = velocity.Y;
            else jumping.holdingJumpButton = false;
        }

        // Airtime counts where the body moves, so frames longer than the physics step lose none of it.
        if (!grounded && !onLadder && measured.Y < 0f) timeInAir += dt;

        bool groundBelow = groundNormal.Y > 0.01f;
        if (grounded && !groundBelow)
        {
            grounded = false;
            if (TransfersOnLeave)
            {
                movement.frameVelocity = mp.platformVelocity;
                movement.velocity += mp.platformVelocity;
            }
            SendMessage("OnFall");
            // Walking off an edge: give back the step-down push.
            tr.Position += Vector3.UnitY * pushDown;
        }
        else if (!grounded && groundBelow)
        {
            impactSpeed = ImpactSpeed(fallingAtStart, lastPosition.Y - tr.Position.Y, -velocity.Y);
            grounded = true;
            jumping.jumping = false;
            SubtractNewPlatformVelocity();
            SendMessage("OnLand");
        }

        if (MoveWithPlatform())
        {
            var platform = mp.activePlatform!;
            mp.activeGlobalPoint = tr.Position + Vector3.UnitY * (c.Center.Y - c.Height * 0.5f + c.Radius);
            mp.activeLocalPoint = platform.InverseTransformPoint(mp.activeGlobalPoint);
            mp.activeGlobalRotation = tr.Rotation;
            mp.activeLocalRotation = Quaternion.Inverse(platform.Rotation) * mp.activeGlobalRotation;
        }
    }

    /// <summary>
    /// The downward speed where the ground stopped the body: from the speed at the step's start and
    /// the height it fell within the step before the contact, under constant gravity; never more
    /// than the speed the whole step would have reached.
    /// </summary>
    private float ImpactSpeed(float atStart, float fell, float atEnd)
    {
        float cap = MathF.Max(atEnd, 0f);
        if (!movement.enableGravity) return cap;
        float squared = atStart * atStart + 2f * movement.gravity * MathF.Max(fell, 0f);
        return MathF.Min(MathF.Sqrt(MathF.Max(squared, 0f)), cap);
    }

    private bool TransfersOnLeave => movingPlatform.enabled
        && movingPlatform.movementTransfer is FPSMovementTransferOnJump.InitTransfer or FPSMovementTransferOnJump.PermaTransfer;

    private Vector3 ApplyInputVelocityChange(Vector3 velocity, float dt)
    {
        if (!canControl) inputMoveDirection = Vector3.Zero;

        Vector3 desired;
        if (grounded && TooSteep())
        {
            var s = Normalise(groundNormal with { Y = 0f });
            var proj = s == Vector3.Zero ? Vector3.Zero : Vector3.Dot(inputMoveDirection, s) * s;
            desired = (s + proj * sliding.speedControl + (inputMoveDirection - proj) * sliding.sidewaysControl) * sliding.slidingSpeed;
        }
        else desired = GetDesiredHorizontalVelocity();

        if (movingPlatform.enabled && movingPlatform.movementTransfer == FPSMovementTransferOnJump.PermaTransfer)
        {
            desired += movement.frameVelocity;
            desired.Y = 0f;
        }

        if (grounded) desired = AdjustGroundVelocityToNormal(desired, groundNormal);
        else velocity.Y = 0f;

        float maxChange = (grounded ? movement.maxGroundAcceleration : movement.maxAirAcceleration) * dt;
        var change = desired - velocity;
        if (change.LengthSquared() > maxChange * maxChange) change = Normalise(change) * maxChange;
        // In the air without control nothing changes; on the ground the change also acts as friction.
        if (grounded || canControl) velocity += change;
        if (grounded) velocity.Y = MathF.Min(velocity.Y, 0f);
        return velocity;
    }

    private Vector3 ApplyGravityAndJumping(Vector3 velocity, float dt)
    {
        float now = Time.GameTime;
        var j = movement;
        if (!inputJump || !canControl)
        {
            jumping.holdingJumpButton = false;
            jumping.lastButtonDownTime = -100f;
        }
        if (inputJump && jumping.lastButtonDownTime < 0f && canControl) jumping.lastButtonDownTime = now;

        if (grounded) velocity.Y = MathF.Min(0f, velocity.Y) - j.gravity * dt;
        else
        {
            velocity.Y = j.velocity.Y - j.gravity * dt;
            if (jumping.jumping && jumping.holdingJumpButton && now < jumping.lastStartTime + jumping.extraHeight / CalculateJumpVerticalSpeed(jumping.baseHeight))
                velocity += jumping.jumpDir * j.gravity * dt;
            velocity.Y = MathF.Max(velocity.Y, -j.maxFallSpeed);
        }

        if (grounded)
        {
            if (jumping.enabled && canControl && now - jumping.lastButtonDownTime < 0.2f)
            {
                grounded = false;
                jumping.jumping = true;
                jumping.lastStartTime = now;
                jumping.lastButtonDownTime = -100f;
                jumping.holdingJumpButton = true;
                float lean = TooSteep() ? jumping.steepPerpAmount : jumping.perpAmount;
                jumping.jumpDir = Slerp(Vector3.UnitY, groundNormal, lean);
                velocity.Y = 0f;
                velocity += jumping.jumpDir * CalculateJumpVerticalSpeed(jumping.baseHeight);
                if (TransfersOnLeave)
                {
                    j.frameVelocity = movingPlatform.platformVelocity;
                    velocity += movingPlatform.platformVelocity;
                }
                SendMessage("OnJump");
            }
            else jumping.holdingJumpButton = false;
        }
        return velocity;
    }

    /// <summary>Take-off speed that reaches <paramref name="targetHeight"/> against the motor's gravity.</summary>
    public float CalculateJumpVerticalSpeed(float targetHeight) => MathF.Sqrt(2f * targetHeight * movement.gravity);

    private Vector3 GetDesiredHorizontalVelocity()
    {
        var local = tr.InverseTransformDirection(inputMoveDirection);
        float speed = MaxSpeedInDirection(local);
        if (grounded)
        {
            float slope = MathF.Asin(Math.Clamp(Normalise(movement.velocity).Y, -1f, 1f)) * EulerMath.Rad2Deg;
            speed *= movement.slopeSpeedMultiplier.Evaluate(slope);
        }
        return tr.TransformDirection(local * speed);
    }

    /// <summary>The speed cap towards a local direction: an ellipse with the sideways cap across and the forward or backward cap along.</summary>
    public float MaxSpeedInDirection(Vector3 desiredMovementDirection)
    {
        var d = desiredMovementDirection;
        if (d.LengthSquared() < 1e-10f) return 0f;
        var m = movement;
        float zAxisEllipseMultiplier = (d.Z > 0f ? m.maxForwardSpeed : m.maxBackwardsSpeed) / m.maxSidewaysSpeed;
        var t = Normalise(new Vector3(d.X, 0f, d.Z / zAxisEllipseMultiplier));
        return new Vector3(t.X, 0f, t.Z * zAxisEllipseMultiplier).Length() * m.maxSidewaysSpeed;
    }

    private static Vector3 AdjustGroundVelocityToNormal(Vector3 hVelocity, Vector3 normal)
    {
        var sideways = Vector3.Cross(Vector3.UnitY, hVelocity);
        return Normalise(Vector3.Cross(sideways, normal)) * hVelocity.Length();
    }

    private bool TooSteep() => groundNormal.Y <= MathF.Cos(controller!.SlopeLimit * EulerMath.Deg2Rad);

    private bool MoveWithPlatform() => movingPlatform.enabled
        && (grounded || movingPlatform.movementTransfer == FPSMovementTransferOnJump.PermaLocked)
        && Alive(movingPlatform.activePlatform);

    // A platform whose object was destroyed stops carrying.
    private static bool Alive(Transform? t) => t is not null && t.GameObject;

    private void SubtractNewPlatformVelocity()
    {
        if (!TransfersOnLeave) return;
        if (movingPlatform.newPlatform && grounded) return;
        movement.velocity -= movingPlatform.platformVelocity;
    }

    /// <summary>Zero for vectors too short to have a direction.</summary>
    private static Vector3 Normalise(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    private static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        from = Normalise(from);
        to = Normalise(to);
        if (to == Vector3.Zero) return from;
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        float angle = MathF.Acos(dot) * t;
        var ortho = Normalise(to - from * dot);
        if (ortho == Vector3.Zero) return from;
        return from * MathF.Cos(angle) + ortho * MathF.Sin(angle);
    }

    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        if (hit.Normal.Y > 0f && hit.Normal.Y > groundNormal.Y && hit.MoveDirection.Y < 0f)
        {
            // A contact at the same point as last step keeps last step's normal: the capsule rests on an edge.
            groundNormal = (hit.Point - movement.lastHitPoint).LengthSquared() > 0.001f || lastGroundNormal == Vector3.Zero
                ? hit.Normal : lastGroundNormal;
            movingPlatform.hitPlatform = hit.Collider.Transform;
            movement.hitPoint = hit.Point;
            movement.frameVelocity = Vector3.Zero;
        }

        if (pushing.canPush && hit.Rigidbody is { IsKinematic: false } body && hit.MoveDirection.Y >= -0.3f)
            body.Velocity = new Vector3(hit.MoveDirection.X, 0f, hit.MoveDirection.Z) * pushing.pushPower;
    }

    /// <summary>Ladder hook, by the message "OnLadder": gravity off, no wished direction.</summary>
    public void OnLadder()
    {
        onLadder = true;
        inputMoveDirection = Vector3.Zero;
        movement.enableGravity = false;
    }

    /// <summary>Ladder hook, by the message "OffLadder".</summary>
    public void OffLadder()
    {
        onLadder = false;
        movement.enableGravity = true;
    }

    public bool IsJumping() => jumping.jumping;
    public bool IsSliding() => grounded && sliding.enabled && TooSteep();
    public bool IsTouchingCeiling() => (movement.collisionFlags & CollisionFlags.Above) != 0;
    public bool IsGrounded() => grounded;
    public Vector3 GetDirection() => inputMoveDirection;
    public void SetControllable(bool controllable) => canControl = controllable;

    /// <summary>Velocity set from outside (a blast, a launcher): airborne at once.</summary>
    public void SetVelocity(Vector3 velocity)
    {
        grounded = false;
        movement.velocity = velocity;
        movement.frameVelocity = Vector3.Zero;
        SendMessage("OnExternalVelocity");
    }
}
