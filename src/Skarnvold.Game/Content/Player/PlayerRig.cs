using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Player;

namespace Skarnvold.Game.Content.Player;

/// <summary>
/// The first-person part of a character template: the capsule controller, the motor and its input,
/// the body-yaw look, the ladder climber, footsteps, and the camera holder with the pitch look, the
/// head bob, the main camera, the weapon camera and the weapon sway holder that guns go under.
/// </summary>
public static class PlayerRig
{
    /// <summary>First-person guns; drawn only by the weapon camera so they never sink into walls.</summary>
    public const int WeaponLayer = 8;
    /// <summary>The local player's own body; the main camera does not draw it.</summary>
    public const int LocalBodyLayer = 9;

    public const string LookObjName = "LookObj";
    public const string CameraBobName = "CameraBob";
    public const string MainCameraName = "Main Camera";
    public const string WeaponCameraName = "Weapon Camera";
    public const string WeaponSwayName = "WeaponSway";

    public const float Height = 1.8f, Radius = 0.35f, SlopeLimit = 45f, StepOffset = 0.3f;
    /// <summary>Eyes a little below the top of the standing capsule.</summary>
    public const float EyeDrop = 0.12f;
    public const float CrouchSmooth = 0.1f;

    /// <summary>The first-person rig: capsule, motor, look, cameras and the weapon sway.</summary>
    public static readonly CharacterStep Step = new("rig", ["body"], build => Build(build.Root));

    /// <summary>Builds the rig on a player's root object (its feet at the root's origin).</summary>
    public static void Build(GameObject root)
    {
        var world = root.World;
        root.Tag = Ladder.PlayerTag;
        var body = root.GetComponentsInChildren<MeshRenderer>(true);

        var controller = root.AddComponent<CharacterController>();
        controller.Height = Height;
        controller.Radius = Radius;
        controller.Center = new Vector3(0f, Height / 2f, 0f);
        controller.SlopeLimit = SlopeLimit;
        controller.StepOffset = StepOffset;

        var lookObj = Child(world, root.Transform, LookObjName, new Vector3(0f, Height, 0f));
        var pitch = lookObj.AddComponent<FPSMouseLook>();
        pitch.axes = RotationAxes.MouseY;

        var bobObj = Child(world, lookObj.Transform, CameraBobName, new Vector3(0f, -EyeDrop, 0f));
        var bob = bobObj.AddComponent<CameraBob>();
        bob.bobbingAmount = 0.05f;
        bob.smooth = 8f;

        var camObj = Child(world, bobObj.Transform, MainCameraName, Vector3.Zero);
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 65f;
        cam.NearClipPlane = 0.05f;
        cam.CullingMask = ~((1 << WeaponLayer) | (1 << LocalBodyLayer));
        camObj.AddComponent<AudioListener>();

        var weaponCamObj = Child(world, camObj.Transform, WeaponCameraName, Vector3.Zero);
        var weaponCam = weaponCamObj.AddComponent<Camera>();
        weaponCam.FieldOfView = 55f;
        weaponCam.NearClipPlane = 0.01f;
        weaponCam.FarClipPlane = 10f;
        weaponCam.Depth = 1f;
        weaponCam.ClearFlags = CameraClearFlags.Depth;
        weaponCam.CullingMask = 1 << WeaponLayer;

        var swayObj = Child(world, camObj.Transform, WeaponSwayName, Vector3.Zero);
        swayObj.Layer = WeaponLayer;
        var sway = swayObj.AddComponent<WalkSway>();
        sway.bobbingAmount = 0.02f;
        sway.smooth = 6f;

        var motor = root.AddComponent<FPScontroller>();
        motor.lookObj = lookObj;
        // The stance blend's divisor: with 0.1 a change of stance takes about a third of a second.
        motor.movement.crouchSmooth = CrouchSmooth;
        motor.tagsToShoot = ["Player", "Ai", "Untagged"];
        root.AddComponent<FPSinput>();
        root.AddComponent<FPSMouseLook>().axes = RotationAxes.MouseX;
        root.AddComponent<LadderPlayer>();
        // Finds the gun rack at its start, after the guns step has put it in.
        root.AddComponent<EnableHelper>();

        var steps = root.AddComponent<AudioSource>();
        steps.PlayOnAwake = false;
        steps.Volume = 0.5f;
        var sound = root.AddComponent<FPSSoundController>();
        sound.walkSounds = FootstepClips(world);

        var view = root.AddComponent<FirstPersonView>();
        view.Body = body;
    }

    /// <summary>Switches the first-person part on for the local player's copy and off for the others'.</summary>
    public static void SetLocal(GameObject root, bool local)
    {
        foreach (var c in root.GetComponentsInChildren<Component>(true))
            if (c is FPScontroller or FPSinput or FPSMouseLook or EnableHelper or LadderPlayer or FPSSoundController or BobbingMotion or Camera or AudioListener or FirstPersonView)
                c.Enabled = local;
        // A copy's capsule would swallow every bullet before it reaches the hit boxes inside it;
        // the copy's solid hit boxes are its body on this client.
        if (root.GetComponent<CharacterController>() is { } capsule) capsule.Enabled = local;
    }

    private static AudioClip[] FootstepClips(World world)
    {
        var clips = new List<AudioClip>();
        for (int i = 0; i < 4; i++)
        {
            var clip = world.Resources.Load<AudioClip>($"Sounds/Footstep/{i}") ?? SoundSynth.Footstep(i, 0);
            clips.Add(clip);
        }
        return clips.ToArray();
    }

    private static GameObject Child(World world, Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(world, name) { Layer = parent.GameObject.Layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        return go;
    }
}
