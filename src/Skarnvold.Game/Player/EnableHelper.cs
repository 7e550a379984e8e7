using Skarnvold.Engine;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Player;

/// <summary>
/// The local character's control gate: while the scene's object tagged "EnableHelper" is active
/// (the match manager hides it while its menu is open) the character moves, fires and looks;
/// while it is hidden or missing, none of the three answer.
/// </summary>
public sealed class EnableHelper : Component
{
    public const string ReferenceTag = "EnableHelper";

    public FPScontroller? fpsController;
    public WeaponManager? weaponManager;
    public FPSMouseLook? mouseLook1, mouseLook2;
    public GameObject? enablerReferenceObject;

    private bool _seen;
    /// <summary>The gun this gate switched off; switched on again on opening even if the selection moved meanwhile.</summary>
    private FirearmBehaviour? _gunOff;

    protected override void Start()
    {
        fpsController ??= GetComponent<FPScontroller>();
        weaponManager ??= GetComponentInChildren<WeaponManager>(true);
        var looks = GetComponentsInChildren<FPSMouseLook>(true);
        mouseLook1 ??= looks.FirstOrDefault(l => l.axes == RotationAxes.MouseX);
        mouseLook2 ??= looks.FirstOrDefault(l => l != mouseLook1);
        enablerReferenceObject = World.FindWithTag(ReferenceTag);
    }

    protected override void FixedUpdate() => Gate();

    /// <summary>Applies the gate once; the physics step calls it.</summary>
    public void Gate()
    {
        if (!enablerReferenceObject) enablerReferenceObject = World.FindWithTag(ReferenceTag);
        if (enablerReferenceObject) _seen = true;
        // A scene that never had a gate object (the playground, the gun range, a test rig) leaves the controls alone.
        if (!_seen) return;
        bool open = enablerReferenceObject && enablerReferenceObject!.ActiveInHierarchy;
        if (fpsController) fpsController!.canControl = open;
        var rack = weaponManager;
        var gun = rack ? rack!.SelectedWeapon : null;
        if (open)
        {
            if (rack && !rack!.Enabled && gun && !gun!.Enabled)
            {
                rack.Enabled = true;
                gun.Enabled = true;
            }
            // What this gate switched off comes back on, even when the selection moved meanwhile.
            if (_gunOff is { } off)
            {
                if (off && !off.Enabled) off.Enabled = true;
                if (rack && !rack!.Enabled) rack.Enabled = true;
                _gunOff = null;
            }
            if (mouseLook1 && mouseLook2 && !mouseLook1!.Enabled && !mouseLook2!.Enabled)
            {
                mouseLook1.Enabled = true;
                mouseLook2.Enabled = true;
            }
        }
        else
        {
            if (rack && rack!.Enabled && gun && gun!.Enabled)
            {
                gun.Enabled = false;
                rack.Enabled = false;
                _gunOff = gun;
            }
            if (mouseLook1 && mouseLook2 && mouseLook1!.Enabled && mouseLook2!.Enabled)
            {
                mouseLook1.Enabled = false;
                mouseLook2.Enabled = false;
            }
        }
    }
}
