using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Player;

/// <summary>
/// Climbs a latched ladder: forward input climbs along the ladder (down when looking down
/// steeply), sideways input moves along it; Space or leaving the ladder's face lets go.
/// </summary>
public sealed class LadderPlayer : Component
{
    public float climbSpeed = 6f;
    /// <summary>Camera forward y below which forward input climbs down.</summary>
    public float climbDownThreshold = -0.4f;
    public Vector3 climbDirection;
    public Vector3 lateralMove;
    public Vector3 ladderMovement;
    public Ladder? currentLadder;
    public bool latchedToLadder;
    public GameObject? mainCamera;
    public CharacterController? controller;
    /// <summary>Set by a ladder volume so the face test runs.</summary>
    public bool trigger;

    protected override void Awake() => controller = GetComponent<CharacterController>();

    protected override void Start()
    {
        mainCamera = GetComponent<FPScontroller>()?.mainCamera ?? Camera.Main?.GameObject;
    }

    public void LatchLadder(Ladder ladder)
    {
        currentLadder = ladder;
        latchedToLadder = true;
        climbDirection = ladder.ClimbDirection();
        SendMessage("OnLadder", null, SendMessageOptions.RequireReceiver);
        trigger = true;
    }

    public void UnlatchLadder()
    {
        latchedToLadder = false;
        currentLadder = null;
        trigger = false;
        SendMessage("OffLadder", ladderMovement, SendMessageOptions.RequireReceiver);
    }

    protected override void FixedUpdate()
    {
        if (!latchedToLadder || controller is null) return;
        float v = Input.GetAxis("Vertical");
        var camera = mainCamera ? mainCamera! : null;
        float sign = camera is null || camera.Transform.Forward.Y > climbDownThreshold ? 1f : -1f;

        float reach = MathF.Max(controller.Radius, currentLadder?.faceDepth ?? 0f);
        if (trigger && !FacesLadder(reach) && !ClearingTheTop(v * sign)) UnlatchLadder();
        if (latchedToLadder && Input.GetKey(KeyCode.Space)) UnlatchLadder();

        // The step that lets go still climbs.
        var dir = Vector3.Normalize(climbDirection);
        if (!float.IsFinite(dir.X)) dir = Vector3.Zero;
        lateralMove = Transform.TransformDirection(new Vector3(Input.GetAxis("Horizontal"), 0f, 0f));
        ladderMovement = dir * v * sign + lateralMove;
        controller.Move(ladderMovement * climbSpeed * Time.DeltaTime);
    }

    /// <summary>
    /// Climbing up past the top edge: the face test starts inside the edge there and so reports
    /// nothing, though the body's feet are still below the lip. Let go only once the lower end of
    /// the capsule has cleared the top, or the body would hang on the lip and slide back down.
    /// </summary>
    private bool ClearingTheTop(float climb)
    {
        var ladder = currentLadder;
        if (climb <= 0f || ladder is null || !ladder.ladderTop) return false;
        var c = controller!;
        var feet = Transform.Position + c.Center - Transform.Up * (c.Height * 0.5f);
        if (feet.Y >= ladder.ladderTop!.Transform.Position.Y + c.Radius) return false;
        if (ladder.GetComponent<Collider>() is not { } volume) return false;
        var b = volume.Bounds;
        // Beside the volume means stepped aside, not at the top.
        return feet.X >= b.Min.X - c.Radius && feet.X <= b.Max.X + c.Radius
            && feet.Z >= b.Min.Z - c.Radius && feet.Z <= b.Max.Z + c.Radius;
    }

    /// <summary>The body's own capsule swept forward hits the wall behind the ladder.</summary>
    private bool FacesLadder(float reach)
    {
        var c = controller!;
        var bottom = Transform.Position + c.Center - Transform.Up * (c.Height * 0.5f);
        var top = bottom + Transform.Up * c.Height;
        return Physics.CapsuleCast(bottom, top, c.Radius, Transform.Forward, out _, reach, FPScontroller.ProbeLayers);
    }
}
