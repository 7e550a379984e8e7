using Skarnvold.Engine;
using Skarnvold.Game.Match;

namespace Skarnvold.Game.Player;

/// <summary>
/// Looking with the mouse or look stick. The player carries two: one turns the body left and right,
/// one tilts the camera holder. The match's shared sensitivity applies from the second frame on,
/// quartered while the selected firearm is aimed.
/// </summary>
public sealed class FPSMouseLook : Component
{
    public RotationAxes axes = RotationAxes.MouseXAndY;
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    public float minimumY = -80f;
    public float maximumY = 80f;
    /// <summary>Accumulated pitch, degrees; positive looks up.</summary>
    public float rotationY;
    public IWeaponSelection? weapManager;
    public IFirearmAim? weapScript;
    public float currentSensitivity;

    private GameObject? _weapScriptOwner;

    protected override void Awake() => weapManager = Transform.Root.GameObject.GetComponentInChildren<IWeaponSelection>(true);

    protected override void Update()
    {
        if (RoomMultiplayerMenu.instance is { isPaused: true } || Time.TimeScale < 0.01f) return;

        switch (axes)
        {
            case RotationAxes.MouseX:
                Transform.Rotate(System.Numerics.Vector3.UnitY, Input.GetAxis("Mouse X") * sensitivityX, Space.World);
                break;
            case RotationAxes.MouseY:
                rotationY = Math.Clamp(rotationY + Input.GetAxis("Mouse Y") * sensitivityY, minimumY, maximumY);
                Transform.LocalEulerAngles = new(-rotationY, Transform.LocalEulerAngles.Y, 0f);
                break;
            default:
                float yaw = Transform.LocalEulerAngles.Y + Input.GetAxis("Mouse X") * sensitivityX;
                rotationY = Math.Clamp(rotationY + Input.GetAxis("Mouse Y") * sensitivityY, minimumY, maximumY);
                Transform.LocalEulerAngles = new(-rotationY, yaw, 0f);
                break;
        }
        if (Input.ScriptAim) AimAtFoe();

        var selected = weapManager?.SelectedWeapon;
        if (selected)
        {
            // Re-fetch when the selection changed, so a gun without a firearm gets full sensitivity back.
            if (weapScript is null || !ReferenceEquals(_weapScriptOwner, selected))
            {
                weapScript = selected!.GetComponent<IFirearmAim>();
                _weapScriptOwner = selected;
            }
        }
        else
        {
            weapScript = null;
            _weapScriptOwner = null;
        }
        float sens = RoomMultiplayerMenu.sens;
        currentSensitivity = weapScript is { IsAimed: true } ? sens * 0.25f : sens;
        sensitivityX = sensitivityY = currentSensitivity;
    }

    private void AimAtFoe()
    {
        var eye = Camera.Main?.Transform.Position ?? Transform.Position;
        if (ScriptedAim.Target(eye, Transform.Root.GameObject) is not { } target) return;
        switch (axes)
        {
            case RotationAxes.MouseX:
                Transform.Rotation = ScriptedAim.TurnBody(Transform.Rotation, Transform.Position, target, Time.DeltaTime);
                break;
            case RotationAxes.MouseY:
                rotationY = Math.Clamp(ScriptedAim.TurnPitch(rotationY, eye, target, Time.DeltaTime), minimumY, maximumY);
                Transform.LocalEulerAngles = new(-rotationY, Transform.LocalEulerAngles.Y, 0f);
                break;
        }
    }

    /// <summary>A shot's kick: raises the pitch; the clamp applies at the next look update.</summary>
    public void Recoil(float amount) => rotationY += amount;
}
