using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Lobby;

/// <summary>
/// Turns the menu camera around the showcased character: a one-finger drag sets the turn speed
/// and zooms in a little; otherwise it eases back to a slow idle turn.
/// </summary>
public sealed class RotateCamers : Component
{
    public const float IdleDrag = 0.02f;

    public float x;
    public float cameraRotateSpeed = 5f;
    public GameObject? VehicleModels;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // On the desktop a one-finger drag is the pointer held down and moved.
        float dragX = Input.GetKey(KeyCode.Mouse0) ? Input.GetAxis("Mouse X") : 0f;
        if (dragX != 0f)
        {
            Step(Math.Clamp(dragX, -2f, 2f), dt);
            if (Camera.Main is { } cam)
            {
                float fov = Math.Clamp(cam.FieldOfView, 50f, 60f);
                cam.FieldOfView = fov + (50f - fov) * MathF.Min(dt, 1f);
            }
        }
        else Step(IdleDrag, dt);
        if (VehicleModels) TurnAround(Transform, VehicleModels!.Transform.Position, x);
    }

    /// <summary>Turns a transform around a point about the world's up axis, keeping it facing the same way relative to the point.</summary>
    public static void TurnAround(Transform t, Vector3 centre, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        t.Position = centre + Vector3.Transform(t.Position - centre, q);
        t.Rotation = q * t.Rotation;
    }

    /// <summary>Eases the turn speed toward <see cref="cameraRotateSpeed"/> × <paramref name="drag"/>.</summary>
    public void Step(float drag, float frameTime) => x += (cameraRotateSpeed * drag - x) * MathF.Min(3f * frameTime, 1f);
}
