using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Player.Damage;

namespace Skarnvold.Game.Content.Ragdolls;

/// <summary>The ragdoll every character leaves behind: a humanoid skeleton with its camera and countdown.</summary>
public static class RagdollTemplates
{
    public const string HumanoidPath = "Ragdolls/Humanoid";
    public const string CameraName = "RagdollCamera";
    /// <summary>Seconds from death to respawn.</summary>
    public const int RespawnSeconds = 5;

    /// <summary>
    /// Bodies of the humanoid skeleton. Hands and feet are bodies of their own so forearms and
    /// shins reach down to them; the spine, neck and shoulders ride on their parent's body.
    /// </summary>
    public static readonly RagdollBone[] HumanoidBones =
    [
        new(HumanoidBuilder.Hips, null, 0.13f, Mass: 12f),
        new(HumanoidBuilder.Chest, HumanoidBuilder.Hips, 0.14f, Mass: 12f, SwingLimit: 30f, TwistLimit: 20f),
        new(HumanoidBuilder.Head, HumanoidBuilder.Chest, 0.11f, Mass: 4f, SwingLimit: 40f, TwistLimit: 40f, Length: 0.22f),
        new(HumanoidBuilder.UpperArmL, HumanoidBuilder.Chest, 0.05f, Mass: 2.5f, SwingLimit: 80f),
        new(HumanoidBuilder.ForearmL, HumanoidBuilder.UpperArmL, 0.045f, Mass: 1.5f, SwingLimit: 70f, TwistLimit: 10f),
        new(HumanoidBuilder.HandL, HumanoidBuilder.ForearmL, 0.04f, Mass: 0.5f, SwingLimit: 30f, TwistLimit: 10f),
        new(HumanoidBuilder.UpperArmR, HumanoidBuilder.Chest, 0.05f, Mass: 2.5f, SwingLimit: 80f),
        new(HumanoidBuilder.ForearmR, HumanoidBuilder.UpperArmR, 0.045f, Mass: 1.5f, SwingLimit: 70f, TwistLimit: 10f),
        new(HumanoidBuilder.HandR, HumanoidBuilder.ForearmR, 0.04f, Mass: 0.5f, SwingLimit: 30f, TwistLimit: 10f),
        new(HumanoidBuilder.ThighL, HumanoidBuilder.Hips, 0.07f, Mass: 6f, SwingLimit: 60f, TwistLimit: 15f),
        new(HumanoidBuilder.ShinL, HumanoidBuilder.ThighL, 0.055f, Mass: 4f, SwingLimit: 70f, TwistLimit: 10f),
        new(HumanoidBuilder.FootL, HumanoidBuilder.ShinL, 0.05f, Mass: 1f, SwingLimit: 30f, TwistLimit: 10f),
        new(HumanoidBuilder.ThighR, HumanoidBuilder.Hips, 0.07f, Mass: 6f, SwingLimit: 60f, TwistLimit: 15f),
        new(HumanoidBuilder.ShinR, HumanoidBuilder.ThighR, 0.055f, Mass: 4f, SwingLimit: 70f, TwistLimit: 10f),
        new(HumanoidBuilder.FootR, HumanoidBuilder.ShinR, 0.05f, Mass: 1f, SwingLimit: 30f, TwistLimit: 10f),
    ];

    public static void Register(ResourceRegistry resources) => resources.RegisterTemplate(HumanoidPath, Build);

    private static void Build(GameObject root)
    {
        HumanoidBuilder.Build(root, withClips: false);
        root.AddComponent<RagdollBody>();

        // Behind and above the body, looking down at where it falls.
        var cam = new GameObject(root.World, CameraName) { Tag = Camera.MainCameraTag };
        cam.Transform.SetParent(root.Transform, false);
        cam.Transform.LocalPosition = new Vector3(0f, 2.6f, -3.2f);
        cam.Transform.LocalRotation = EulerMath.LookRotation(new Vector3(0f, 0.5f, 0f) - cam.Transform.LocalPosition, Vector3.UnitY);
        cam.AddComponent<Camera>();

        var controller = root.AddComponent<RagdollController>();
        controller.cam = cam;
        controller.timer = RespawnSeconds;
        root.AddComponent<Corpse>();
    }
}
