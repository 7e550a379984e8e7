using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Content.Ragdolls;

namespace Skarnvold.Game.Player.Damage;

/// <summary>
/// Gives every character template its health and body-part hit boxes, and registers what they use:
/// the ragdoll template, the hit marker and the blood overlay.
/// </summary>
public static class PlayerDamageSetup
{
    public const string HitBoxSuffix = "_hitbox";

    /// <summary>Body parts: the bone, the box around the part in the bone's space, and the damage a hit on it adds.</summary>
    public sealed record Part(string Bone, Vector3 Center, Vector3 Size, float Bonus);

    /// <summary>A head shot adds most; limbs add nothing, so a gun's own damage counts there.</summary>
    public static readonly Part[] Parts =
    [
        new(HumanoidBuilder.Head, new(0f, 0.11f, 0.01f), new(0.26f, 0.3f, 0.28f), 50f),
        new(HumanoidBuilder.Chest, new(0f, 0.12f, 0f), new(0.44f, 0.3f, 0.26f), 10f),
        new(HumanoidBuilder.Spine, new(0f, 0.1f, 0f), new(0.36f, 0.22f, 0.22f), 5f),
        new(HumanoidBuilder.Hips, new(0f, -0.02f, 0f), new(0.38f, 0.2f, 0.24f), 5f),
        new(HumanoidBuilder.UpperArmL, new(0f, -0.14f, 0f), new(0.12f, 0.32f, 0.12f), 0f),
        new(HumanoidBuilder.UpperArmR, new(0f, -0.14f, 0f), new(0.12f, 0.32f, 0.12f), 0f),
        new(HumanoidBuilder.ForearmL, new(0f, -0.15f, 0f), new(0.1f, 0.34f, 0.1f), 0f),
        new(HumanoidBuilder.ForearmR, new(0f, -0.15f, 0f), new(0.1f, 0.34f, 0.1f), 0f),
        new(HumanoidBuilder.ThighL, new(0f, -0.21f, 0f), new(0.16f, 0.46f, 0.16f), 0f),
        new(HumanoidBuilder.ThighR, new(0f, -0.21f, 0f), new(0.16f, 0.46f, 0.16f), 0f),
        new(HumanoidBuilder.ShinL, new(0f, -0.2f, 0f), new(0.13f, 0.44f, 0.13f), 0f),
        new(HumanoidBuilder.ShinR, new(0f, -0.2f, 0f), new(0.13f, 0.44f, 0.13f), 0f),
    ];

    /// <summary>Health and hit boxes on the body's bones; the ragdoll and the hit marker are registered with it.</summary>
    public static readonly CharacterStep Step = new("damage", ["body"], build => AddTo(build.Root))
    {
        Prepare = world =>
        {
            DamageTextures.Register(world.Resources);
            RagdollTemplates.Register(world.Resources);
        },
    };

    /// <summary>Health, hit boxes (triggers until a remote copy makes them solid) and the ragdoll on a character's root.</summary>
    public static PlayerDamage AddTo(GameObject root)
    {
        var world = root.World;
        var damage = root.GetComponent<PlayerDamage>() ?? root.AddComponent<PlayerDamage>();
        damage.ragdoll = world.Resources.Load(RagdollTemplates.HumanoidPath);
        damage.hitMarkTexture = world.Resources.Load<Texture2D>(DamageTextures.HitMarkerPath);
        float k = HeightScale(root);
        foreach (var part in Parts)
        {
            var bone = root.Transform.FindDeep(part.Bone);
            if (bone is null) continue;
            var go = new GameObject(world, part.Bone + HitBoxSuffix) { Layer = root.Layer };
            go.Transform.SetParent(bone, false);
            go.Transform.LocalPosition = part.Center * k;
            var box = go.AddComponent<BoxCollider>();
            box.Size = part.Size * k;
            box.IsTrigger = true;
            damage.hitBoxes.Add(new PlayerDamage.HitBoxes { box = box, damage = part.Bonus });
        }
        return damage;
    }

    /// <summary>Taller characters have longer bones; the boxes follow the hips' height.</summary>
    private static float HeightScale(GameObject root)
    {
        var hips = root.Transform.FindDeep(HumanoidBuilder.Hips);
        return hips is null ? 1f : hips.LocalPosition.Y / 0.98f;
    }
}
