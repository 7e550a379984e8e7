/*
 * Eases an object and its gun camera between a resting and a zoomed state each frame while "Fire2"
 * is held, and tilts it with the mouse. Everything happens in Update from the current input.
 */
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons;

/// <summary>A stand-alone aim for objects that carry their own gun camera: "Fire2" zooms, the mouse tilts.</summary>
public sealed class AimScript : Component
{
    public float mouseX, mouseY;
    public Quaternion rotationSpeed = Quaternion.Identity;
    public float aimSpeed = 6.5f;
    public float moveSpeed = 15f;
    public Vector3 defaultPosition, zoomPosition;
    public Camera? gunCamera;
    public float fovSpeed = 15f;
    public float zoomFov = 30f;
    public float defaultFov = 60f;
    public AudioSource? aimSound;
    public bool soundHasPlayed;

    protected override void Start() => World.Input.PointerVisible = false;

    protected override void Update()
    {
        // Share of the remaining way covered this frame, capped at 1 so a long frame cannot
        // overshoot. At 0.02 s and speed 15 it is 0.3, so a view of 60 heading for 30 goes to 51.
        float move = Math.Clamp(Time.DeltaTime * moveSpeed, 0f, 1f);
        float fov = Math.Clamp(Time.DeltaTime * fovSpeed, 0f, 1f);
        bool zoom = Input.GetButton("Fire2");
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, zoom ? zoomPosition : defaultPosition, move);
        if (gunCamera) gunCamera!.FieldOfView += ((zoom ? zoomFov : defaultFov) - gunCamera.FieldOfView) * fov;
        // The flag limits the sound to once per press; releasing the button rearms it.
        if (zoom && !soundHasPlayed)
        {
            aimSound?.Play();
            soundHasPlayed = true;
        }
        else if (!zoom) soundHasPlayed = false;

        mouseX = Input.GetAxis("Mouse X");
        mouseY = Input.GetAxis("Mouse Y");
        // A target rotation built from this frame's mouse movement alone, so the tilt eases back
        // to level when the mouse rests.
        rotationSpeed = EulerMath.FromEuler(-mouseY, mouseX, 0f);
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, rotationSpeed, Math.Clamp(aimSpeed * Time.DeltaTime, 0f, 1f));
    }
}
