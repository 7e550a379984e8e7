using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Player;

/// <summary>
/// A figure-eight offset of its object's local position while the player moves, faster when
/// running, slight when standing. <see cref="CameraBob"/> and <see cref="WalkSway"/> differ only
/// in what they do while prone.
/// </summary>
public abstract class BobbingMotion : Component
{
    /// <summary>Phase advance per physics step, radians.</summary>
    public float walkBobbingSpeed = 0.21f;
    public float runBobbingSpeed = 0.35f;
    public float idleBobbingSpeed = 0.1f;
    /// <summary>Offset amplitude, metres.</summary>
    public float bobbingAmount = 0.1f;
    /// <summary>Follow rate, per second.</summary>
    public float smooth = 1f;
    public Vector3 midpoint;
    public GameObject? player;
    public float timer;
    public float bobbingSpeed;
    public FPScontroller? motor;
    public float BobbingAmount;

    protected override void Awake()
    {
        midpoint = Transform.LocalPosition;
        player = Transform.Root.GameObject;
        motor = player.GetComponent<FPScontroller>();
    }

    /// <summary>Whether the motion goes on (at the idle rate) while prone.</summary>
    protected abstract bool RunsWhileProne { get; }

    protected override void FixedUpdate()
    {
        if (motor is null) return;
        if (motor.prone && !RunsWhileProne) return;

        float step = Time.DeltaTime;
        // Off normal speed the phase advance follows the physics step, so slow motion keeps the real-time rate.
        float scale = Time.TimeScale == 1f ? 1f : Time.FixedDeltaTime / 0.02f;
        float walk = walkBobbingSpeed * scale, run = runBobbingSpeed * scale, idle = idleBobbingSpeed * scale;

        float oldTimer = timer;
        float wave = MathF.Sin(2f * timer);
        timer += bobbingSpeed;
        if (timer > MathF.PI * 2f) timer -= MathF.PI * 2f;

        Vector3 target;
        if (wave == 0f) target = midpoint;
        else
        {
            target = Vector3.Zero;
            if (motor.grounded)
                target = new Vector3(midpoint.X + MathF.Sin(oldTimer) * BobbingAmount, midpoint.Y + wave * BobbingAmount, 0f);
        }

        if (motor.prone)
        {
            bobbingSpeed = idle;
            BobbingAmount = bobbingAmount * 0.3f;
        }
        else if (motor.Walking && !motor.Running)
        {
            bobbingSpeed = walk;
            BobbingAmount = bobbingAmount;
        }
        else if (motor.Running)
        {
            bobbingSpeed = run;
            BobbingAmount = bobbingAmount;
        }
        else
        {
            bobbingSpeed = idle;
            BobbingAmount = bobbingAmount * 0.3f;
        }

        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, target, Math.Clamp(step * smooth, 0f, 1f));
    }
}
