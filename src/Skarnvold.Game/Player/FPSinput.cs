using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Player;

/// <summary>
/// Turns the input layer's axes and keys into the motor's wishes. Runs after every frame update,
/// so the motor acts on them in the next frame's physics steps and update.
/// </summary>
public sealed class FPSinput : Component
{
    public FPScontroller? motor;
    /// <summary>Seconds of continuous forward or backward input after which automatic running starts.</summary>
    public float runTimer = 3f;
    public float actualTimer;

    protected override void Awake()
    {
        motor = GetComponent<FPScontroller>();
        actualTimer = runTimer;
    }

    protected override void LateUpdate()
    {
        if (motor is null) return;
        float vertical = Input.GetAxis("Vertical");
        if (vertical != 0f) actualTimer -= Time.DeltaTime;
        else actualTimer = runTimer;

        var d = new Vector3(Input.GetAxis("Horizontal"), 0f, vertical);
        if (d.LengthSquared() >= 1e-10f)
        {
            // Keep the direction and square the stick deflection: fine control near the centre.
            float len = d.Length();
            float k = MathF.Min(1f, len);
            d = d / len * (k * k);
        }
        motor.inputMoveDirection = Vector3.Transform(d, Transform.Rotation);
        motor.inputJump = Input.GetKeyDown(KeyCode.Space);
        bool autorun = GameResources.instance is { } resources && resources.autorun;
        motor.inputRun = (Input.GetKey(KeyCode.LeftShift) && !Input.GetKey(KeyCode.Mouse0)) || (autorun && actualTimer <= 0f);
        motor.inputCrouch = Input.GetKeyDown(KeyCode.C);
        motor.inputProne = Input.GetKeyDown(KeyCode.LeftControl);
    }
}
