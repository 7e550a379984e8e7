/*
 * Assembles a jointed human figure from cubes, spheres, cylinders and capsules. Build makes the
 * materials, then works from the hips up to the hat joint and out along the limbs, creating each
 * bone before its children because a child needs its parent's transform. Bones are recorded by
 * name in a single dictionary, which is handed to the returned Humanoid and read by its role
 * properties. HumanoidClips aims its keys at bones through the same name constants, while the limb
 * loop spells the sided names itself, so both spellings must agree.
 */
namespace Skarnvold.Engine;

/// <summary>Colours and textures of a humanoid's parts.</summary>
public sealed record HumanoidLook
{
    public Color Skin { get; init; } = new(0.87f, 0.69f, 0.55f);
    public Color Shirt { get; init; } = new(0.25f, 0.35f, 0.55f);
    public Color Pants { get; init; } = new(0.22f, 0.24f, 0.28f);
    public Color Boots { get; init; } = new(0.12f, 0.1f, 0.09f);
    /// <summary>
    /// Null leaves out the crown and brim meshes; the hat joint is still created.
    /// </summary>
    public Color? Hat { get; init; } = new(0.2f, 0.28f, 0.18f);
    /// <summary>Pattern on shirt and trousers (camouflage, skins); tinted by their colours.</summary>
    public Texture2D? ClothTexture { get; init; }
    public float Height { get; init; } = 1.8f;
}

/// <summary>The bones of a built humanoid, by role.</summary>
public sealed class Humanoid
{
    public required GameObject Root { get; init; }
    public required Animation Animation { get; init; }
    /// <summary>
    /// Keyed by the HumanoidBuilder constants. The role properties index straight into it, so a
    /// missing name throws KeyNotFoundException instead of giving null.
    /// </summary>
    public required IReadOnlyDictionary<string, Transform> Bones { get; init; }
    public Transform Hips => Bones[HumanoidBuilder.Hips];
    public Transform Head => Bones[HumanoidBuilder.Head];
    public Transform Hat => Bones[HumanoidBuilder.HatJoint];
    public Transform ShoulderL => Bones[HumanoidBuilder.ShoulderL];
    public Transform ShoulderR => Bones[HumanoidBuilder.ShoulderR];
    public Transform HandR => Bones[HumanoidBuilder.HandR];
    /// <summary>
    /// Searches from the root on each read, so keep the result if it is needed repeatedly.
    /// </summary>
    public IEnumerable<MeshRenderer> Renderers => Root.GetComponentsInChildren<MeshRenderer>(true);
}

/// <summary>
/// Builds a humanoid from primitive parts on a bone tree rooted at the feet, facing +Z. The head
/// bone is "Bone.003" and the hat joint "Hat_jnt" (bots look for them by these names).
/// </summary>
public static class HumanoidBuilder
{
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Chest = "Chest";
    public const string Neck = "Neck";
    public const string Head = "Bone.003";
    public const string HatJoint = "Hat_jnt";
    /// <summary>
    /// The limb loop in Build composes these names as part, dot, side letter. Changing a value here
    /// without changing the loop would break lookups such as ShoulderL.
    /// </summary>
    public const string ShoulderL = "Shoulder.L", UpperArmL = "UpperArm.L", ForearmL = "Forearm.L", HandL = "Hand.L";
    public const string ShoulderR = "Shoulder.R", UpperArmR = "UpperArm.R", ForearmR = "Forearm.R", HandR = "Hand.R";
    public const string ThighL = "Thigh.L", ShinL = "Shin.L", FootL = "Foot.L";
    public const string ThighR = "Thigh.R", ShinR = "Shin.R", FootR = "Foot.R";

    /// <summary>Builds the skeleton and parts under <paramref name="root"/> and adds an animation player with the humanoid clips.</summary>
    public static Humanoid Build(GameObject root, HumanoidLook? look = null, bool withClips = true)
    {
        look ??= new HumanoidLook();
        // The offsets and sizes below are written for a figure 1.8 tall and multiplied by k. A
        // Height of 2.16 gives k = 1.2, which puts the hips at 0.98 × 1.2 = 1.176.
        float k = look.Height / 1.8f;
        var bones = new Dictionary<string, Transform>();
        var skin = new Material("skin", look.Skin);
        var shirt = new Material("shirt", look.Shirt, look.ClothTexture);
        var pants = new Material("pants", look.Pants, look.ClothTexture);
        var boots = new Material("boots", look.Boots);
        int layer = root.Layer;

        // Adds an empty joint at a scaled offset from its parent and registers it by name. Joints
        // get no scale or rotation here, so offsets further down the chain simply add up.
        Transform Bone(string name, Transform parent, Vector3 local)
        {
            var go = new GameObject(root.World, name) { Layer = layer };
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = local * k;
            bones[name] = go.Transform;
            return go.Transform;
        }

        // Hangs a mesh on a child object of the bone instead of on the bone itself. The
        // non-uniform part size would otherwise stretch the bones below it.
        void Part(Transform bone, PrimitiveType type, Vector3 center, Vector3 size, Material m, Vector3? euler = null)
        {
            var go = new GameObject(root.World, bone.Name + "_mesh") { Layer = layer };
            go.Transform.SetParent(bone, false);
            go.Transform.LocalPosition = center * k;
            go.Transform.LocalScale = size * k;
            if (euler is { } e) go.Transform.LocalEulerAngles = e;
            MeshRenderer.Create(go, type, m);
        }

        var hips = Bone(Hips, root.Transform, new Vector3(0, 0.98f, 0));
        Part(hips, PrimitiveType.Cube, new Vector3(0, -0.02f, 0), new Vector3(0.34f, 0.16f, 0.2f), pants);
        var spine = Bone(Spine, hips, new Vector3(0, 0.1f, 0));
        Part(spine, PrimitiveType.Cube, new Vector3(0, 0.1f, 0), new Vector3(0.32f, 0.2f, 0.19f), shirt);
        var chest = Bone(Chest, spine, new Vector3(0, 0.22f, 0));
        Part(chest, PrimitiveType.Cube, new Vector3(0, 0.1f, 0), new Vector3(0.4f, 0.24f, 0.22f), shirt);
        var neck = Bone(Neck, chest, new Vector3(0, 0.26f, 0));
        Part(neck, PrimitiveType.Cylinder, new Vector3(0, 0.03f, 0), new Vector3(0.1f, 0.04f, 0.1f), skin);
        var head = Bone(Head, neck, new Vector3(0, 0.08f, 0));
        Part(head, PrimitiveType.Sphere, new Vector3(0, 0.11f, 0.01f), new Vector3(0.22f, 0.25f, 0.23f), skin);
        // Created even for a bare head, so that Humanoid.Hat and searches by name still find the
        // joint.
        var hat = Bone(HatJoint, head, new Vector3(0, 0.2f, 0));
        if (look.Hat is { } hatColor)
        {
            var hatMat = new Material("hat", hatColor);
            Part(hat, PrimitiveType.Cylinder, new Vector3(0, 0.01f, 0), new Vector3(0.25f, 0.04f, 0.25f), hatMat);
            Part(hat, PrimitiveType.Cube, new Vector3(0, 0.0f, 0.13f), new Vector3(0.2f, 0.02f, 0.1f), hatMat);
        }

        // The figure faces +Z, so left is negative X; sign mirrors the sideways offsets while
        // heights and depths stay the same for both sides.
        foreach (var (side, sign) in new[] { ("L", -1f), ("R", 1f) })
        {
            var shoulder = Bone($"Shoulder.{side}", chest, new Vector3(sign * 0.2f, 0.2f, 0));
            var upper = Bone($"UpperArm.{side}", shoulder, new Vector3(sign * 0.05f, 0, 0));
            // The mesh is centred about halfway down the 0.29 long upper arm, which keeps the
            // pivot at the shoulder end so the arm swings from there.
            Part(upper, PrimitiveType.Capsule, new Vector3(0, -0.14f, 0), new Vector3(0.1f, 0.16f, 0.1f), shirt);
            var fore = Bone($"Forearm.{side}", upper, new Vector3(0, -0.29f, 0));
            Part(fore, PrimitiveType.Capsule, new Vector3(0, -0.13f, 0), new Vector3(0.085f, 0.14f, 0.085f), skin);
            var hand = Bone($"Hand.{side}", fore, new Vector3(0, -0.27f, 0));
            Part(hand, PrimitiveType.Cube, new Vector3(0, -0.04f, 0), new Vector3(0.07f, 0.09f, 0.04f), skin);

            // The leg offsets add up from the hips: 0.98 − 0.06 − 0.44 − 0.42 leaves the foot bone
            // 0.06 above the root, and the foot mesh hangs below it. Changing one length moves the
            // sole off the ground unless another makes up for it.
            var thigh = Bone($"Thigh.{side}", hips, new Vector3(sign * 0.1f, -0.06f, 0));
            Part(thigh, PrimitiveType.Capsule, new Vector3(0, -0.21f, 0), new Vector3(0.14f, 0.23f, 0.14f), pants);
            var shin = Bone($"Shin.{side}", thigh, new Vector3(0, -0.44f, 0));
            Part(shin, PrimitiveType.Capsule, new Vector3(0, -0.2f, 0), new Vector3(0.11f, 0.22f, 0.11f), pants);
            var foot = Bone($"Foot.{side}", shin, new Vector3(0, -0.42f, 0));
            Part(foot, PrimitiveType.Cube, new Vector3(0, -0.03f, 0.05f), new Vector3(0.11f, 0.07f, 0.26f), boots);
        }

        var anim = root.AddComponent<Animation>();
        // Without clips the player is still added, so the caller can fill it with its own set.
        if (withClips)
            foreach (var clip in HumanoidClips.All()) anim.AddClip(clip);
        return new Humanoid { Root = root, Animation = anim, Bones = bones };
    }
}
