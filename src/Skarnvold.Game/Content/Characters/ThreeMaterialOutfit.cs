using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Content.Characters;

/// <summary>
/// On a character dressed in the three-material outfit: its four pieces (chest, hips, upper arms),
/// each one renderer with three material slots, and per texture set (vest, uniform, kit) the
/// texture of every skin. The skin step turns this into the character's texture sets.
/// </summary>
public sealed class ThreeMaterialLook : Component
{
    public List<MeshRenderer> Pieces { get; } = new();
    /// <summary>[set][skin]: set 0 the vest, 1 the uniform, 2 the kit.</summary>
    public List<Texture2D?[]> Skins { get; } = new();
}

/// <summary>
/// A tactical outfit whose pieces carry three materials each: the vest, the uniform (shirt and
/// trousers in one cloth) and the kit (pouches, belt, holster). Colour lives in the textures, so a
/// skin can change it. Every other part of the same cloth shares the piece's material and takes
/// the skin along.
/// </summary>
public static class ThreeMaterialOutfit
{
    public const string VestMaterial = "vest", UniformMaterial = "uniform", KitMaterial = "kit";
    /// <summary>Texture set order: the character data's three-material table puts set n on the slots below.</summary>
    public static readonly string[] SetMaterials = [VestMaterial, UniformMaterial, KitMaterial];
    /// <summary>The bones of renderers 0 to 3.</summary>
    public static readonly string[] PieceBones = [HumanoidBuilder.Chest, HumanoidBuilder.Hips, HumanoidBuilder.UpperArmL, HumanoidBuilder.UpperArmR];

    /// <summary>Per set, the colours of skins 0, 1 and 2 (night navy; urban grey; woodland).</summary>
    private static readonly Color[][] Tints =
    [
        [new(0.1f, 0.1f, 0.12f), new(0.55f, 0.56f, 0.58f), new(0.42f, 0.4f, 0.26f)],
        [new(0.16f, 0.2f, 0.3f), new(0.4f, 0.42f, 0.46f), new(0.3f, 0.38f, 0.22f)],
        [new(0.2f, 0.2f, 0.2f), new(0.15f, 0.16f, 0.18f), new(0.55f, 0.45f, 0.3f)],
    ];

    private static readonly Lazy<Texture2D?[][]> Textures = new(() =>
    {
        var patterns = new[] { CharacterPatterns.Weave, CharacterPatterns.Digital("outfit digital", 41, 0.55f, Color.White), Blobs("outfit woodland", 43) };
        var result = new Texture2D?[SetMaterials.Length][];
        for (int set = 0; set < SetMaterials.Length; set++)
        {
            result[set] = new Texture2D?[Tints[set].Length];
            for (int skin = 0; skin < Tints[set].Length; skin++)
                result[set][skin] = patterns[skin].Tinted(Tints[set][skin], $"outfit {SetMaterials[set]} {skin}");
        }
        return result;
    });

    /// <summary>Dresses a built humanoid: one uniform cloth, vest, pouches, belt and holster, then the four pieces merged.</summary>
    public static void Dress(Humanoid h, float k)
    {
        var textures = Textures.Value;
        var materials = SetMaterials.Select((name, set) => new Material(name, Color.White, textures[set][0])).ToArray();
        var (vest, uniform, kit) = (materials[0], materials[1], materials[2]);
        foreach (var r in h.Renderers)
            if (r.Material?.Name is "shirt" or "pants") r.Material = uniform;
        foreach (var r in h.Renderers)
            if (r.Material?.Name == VestMaterial) r.Material = vest;

        for (int i = 0; i < 3; i++)
            Part(h, HumanoidBuilder.Chest, "Pouch" + i, PrimitiveType.Cube, new((i - 1) * 0.085f, 0.01f, 0.145f), new(0.07f, 0.09f, 0.04f), kit, k);
        Part(h, HumanoidBuilder.Hips, "Belt", PrimitiveType.Cube, new(0, 0.045f, 0), new(0.36f, 0.045f, 0.22f), kit, k);
        Part(h, HumanoidBuilder.Hips, "Holster", PrimitiveType.Cube, new(0.195f, -0.05f, 0.01f), new(0.04f, 0.13f, 0.08f), kit, k);
        Part(h, HumanoidBuilder.Hips, "Flap", PrimitiveType.Cube, new(0, -0.05f, 0.112f), new(0.16f, 0.12f, 0.02f), vest, k);
        foreach (var (bone, sign) in new[] { (HumanoidBuilder.UpperArmL, -1f), (HumanoidBuilder.UpperArmR, 1f) })
        {
            Part(h, bone, "ArmPlate", PrimitiveType.Cube, new(sign * 0.052f, -0.14f, 0), new(0.016f, 0.11f, 0.085f), vest, k);
            Part(h, bone, "ArmPocket", PrimitiveType.Cube, new(sign * 0.02f, -0.2f, 0.047f), new(0.05f, 0.055f, 0.02f), kit, k);
        }

        var look = h.Root.AddComponent<ThreeMaterialLook>();
        for (int i = 0; i < PieceBones.Length; i++)
        {
            var bone = h.Bones[PieceBones[i]];
            var owner = bone.Find(bone.Name + "_mesh")?.GameObject;
            if (owner is null) continue;
            var slots = new List<(Material, IReadOnlyList<MeshRenderer>)>();
            for (int slot = 0; slot < 3; slot++)
            {
                var m = materials[m_CharacterData.ThreeMaterialSets[i, slot]];
                slots.Add((m, bone.Children.Select(c => c.GameObject.GetComponent<MeshRenderer>()).Where(r => r is not null && r.Material == m).ToList()!));
            }
            look.Pieces.Add(PartMerger.MergeSlots(owner, slots));
        }
        foreach (var set in textures) look.Skins.Add(set);
    }

    private static void Part(Humanoid h, string bone, string name, PrimitiveType type, Vector3 center, Vector3 size, Material m, float k)
    {
        var go = new GameObject(h.Root.World, name) { Layer = h.Root.Layer };
        go.Transform.SetParent(h.Bones[bone], false);
        go.Transform.LocalPosition = center * k;
        go.Transform.LocalScale = size * k;
        MeshRenderer.Create(go, type, m);
    }

    private static Texture2D Blobs(string name, int seed)
    {
        const int n = 64;
        var rng = new Random(seed);
        var centres = Enumerable.Range(0, 16).Select(_ => (X: rng.Next(n), Y: rng.Next(n), R: 6 + rng.Next(8), V: 0.5f + 0.25f * rng.Next(3))).ToArray();
        var t = new Texture2D(n, n, name);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float v = 1f;
                foreach (var c in centres)
                {
                    int dx = Math.Min(Math.Abs(x - c.X), n - Math.Abs(x - c.X)), dy = Math.Min(Math.Abs(y - c.Y), n - Math.Abs(y - c.Y));
                    if (dx * dx + dy * dy < c.R * c.R) v = c.V;
                }
                t.SetPixel(x, y, new Color(v, v, v));
            }
        t.Apply();
        return t;
    }
}
