using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Content.Guns;

/// <summary>
/// The interchangeable parts and camouflage of the first-person guns: sights and muzzle parts
/// under "Attachments", a camouflage sleeve under "CamoParts", and camouflage textures made in code
/// for the furniture. Guns without a receiver (knife, grenade) have none.
/// </summary>
public static class GunAttachments
{
    public const string AttachmentsName = "Attachments", CamoPartsName = "CamoParts";
    public static readonly string[] AttachmentNames = ["Iron Sight", "Red Dot", "Holo Sight", "Suppressor"];
    public static readonly string[] CamoNames = ["Factory", "Woodland", "Desert", "Urban"];

    private static readonly Lazy<Texture2D[]> Camos = new(() =>
    [
        Blotches("camo woodland", 5, new Color(0.35f, 0.45f, 0.25f), new Color(0.2f, 0.25f, 0.15f), new Color(0.55f, 0.5f, 0.35f)),
        Blotches("camo desert", 9, new Color(0.85f, 0.75f, 0.55f), new Color(0.7f, 0.55f, 0.38f), new Color(0.95f, 0.9f, 0.75f)),
        Blotches("camo urban", 14, new Color(0.6f, 0.62f, 0.65f), new Color(0.3f, 0.32f, 0.35f), new Color(0.9f, 0.9f, 0.92f)),
    ]);

    /// <summary>True for the guns that take attachments.</summary>
    public static bool Takes(GunDefinition g) => g.Type != gunType.KNIFE && !GunModels.IsThrown(g);

    /// <summary>Adds the parts and both managers to a first-person gun; the keys follow <paramref name="gun"/>'s name.</summary>
    public static void Add(GameObject gun, GunModel model, GunDefinition g)
    {
        if (!Takes(g)) return;
        var pivot = model.Pivot;
        var parts = AttachmentParts(pivot, 0.2f + g.Shape.BarrelLength, gun.Layer);
        var attachments = gun.AddComponent<r_AttachmentManager>();
        attachments.m_WeaponParent = gun.Transform;
        attachments.m_AttachmentsParent = parts;
        attachments.m_DefaultAttachment = 0;

        var furniture = pivot.GameObject.GetComponentsInChildren<MeshRenderer>(true).FirstOrDefault(r => r.Material?.Name == "gun furniture");
        if (furniture?.Material is { } fm) BakeFinish(fm);
        var sleeve = Sleeve(pivot, furniture?.Material, gun.Layer);
        var camo = gun.AddComponent<r_CamoGunManager>();
        camo.m_WeaponParent = gun.Transform;
        camo.gunMesh = furniture;
        camo._textures = [furniture?.Material?.MainTexture, .. Camos.Value];
        camo.m_AttachmentsCamo = [new r_CamoGun { m_CamoGunChild = sleeve }];
        camo.m_DefaultAttachment = 0;
    }

    /// <summary>
    /// Gives a third-person gun (its object named like the gun) the same parts and the camouflage
    /// manager over both furniture meshes; its objects are the attachments and the sleeve, so the
    /// shared choice shows whichever of them it names.
    /// </summary>
    public static void AddThirdPerson(GameObject gun, GunDefinition g)
    {
        if (!Takes(g)) return;
        var t = gun.Transform;
        var parts = AttachmentParts(t, 0.2f + g.Shape.BarrelLength, gun.Layer);
        var furniture = gun.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.Material?.Name == "gun furniture").ToList();
        foreach (var m in furniture.Select(r => r.Material!).Distinct()) BakeFinish(m);
        var sleeve = Sleeve(t, furniture.FirstOrDefault()?.Material, gun.Layer);
        var camo = gun.AddComponent<r_CamoGunThirds>();
        camo.m_WeaponParent = t;
        camo.gunMesh = furniture.ElementAtOrDefault(0);
        camo.gunMesh2 = furniture.ElementAtOrDefault(1);
        camo._textures = [camo.gunMesh?.Material?.MainTexture, .. Camos.Value];
        camo.m_AttachmentsCamo = [.. parts.Children.Select(c => new r_CamoGunThird { m_CamoGunChild = c }), new r_CamoGunThird { m_CamoGunChild = sleeve }];
        camo.m_DefaultAttachment = 0;
    }

    private static readonly Dictionary<(Texture2D?, Color), Texture2D> Finishes = new();

    /// <summary>
    /// Moves the furniture's tint into its texture (the factory finish) and leaves the material
    /// white, so a camouflage texture shows its own colours instead of being tinted by the factory's.
    /// </summary>
    private static void BakeFinish(Material m)
    {
        if (m.Color == Color.White) return;
        var key = (m.MainTexture, m.Color);
        Texture2D? baked;
        lock (Finishes)
        {
            if (!Finishes.TryGetValue(key, out baked))
            {
                var source = m.MainTexture ?? Texture2D.Solid(Color.White);
                baked = Finishes[key] = source.Tinted(m.Color, $"finish {m.MainTexture?.Name ?? "plain"} {m.Color}");
            }
        }
        m.MainTexture = baked;
        m.Color = Color.White with { A = m.Color.A };
    }

    /// <summary>The sights and the suppressor under "Attachments", in <see cref="AttachmentNames"/> order; shown by the managers.</summary>
    private static Transform AttachmentParts(Transform under, float barrelEnd, int layer)
    {
        var world = under.GameObject.World;
        var parts = Node(world, under, AttachmentsName, Vector3.Zero, layer);
        var black = new Material("attachment", new Color(0.08f, 0.08f, 0.09f));
        var lens = new Material("sight lens", new Color(0.9f, 0.15f, 0.1f, 1f)) { Unlit = true };
        var holo = new Material("holo glass", new Color(0.3f, 0.9f, 0.6f, 0.5f)) { Blend = BlendMode.Transparent, Unlit = true };

        var iron = Node(world, parts.Transform, AttachmentNames[0], Vector3.Zero, layer);
        Part(iron.Transform, "Post", new Vector3(0, 0.06f, 0.16f), new Vector3(0.006f, 0.02f, 0.006f), black);
        var dot = Node(world, parts.Transform, AttachmentNames[1], Vector3.Zero, layer);
        Part(dot.Transform, "Housing", new Vector3(0, 0.07f, 0.02f), new Vector3(0.035f, 0.035f, 0.07f), black);
        Part(dot.Transform, "Lens", new Vector3(0, 0.075f, 0.056f), new Vector3(0.02f, 0.02f, 0.003f), lens);
        var h = Node(world, parts.Transform, AttachmentNames[2], Vector3.Zero, layer);
        Part(h.Transform, "Base", new Vector3(0, 0.06f, 0.02f), new Vector3(0.04f, 0.012f, 0.08f), black);
        Part(h.Transform, "Window", new Vector3(0, 0.085f, 0.04f), new Vector3(0.04f, 0.035f, 0.004f), holo);
        var sup = Node(world, parts.Transform, AttachmentNames[3], Vector3.Zero, layer);
        Part(sup.Transform, "Can", new Vector3(0, 0.015f, barrelEnd + 0.08f), new Vector3(0.04f, 0.16f, 0.04f), black, PrimitiveType.Cylinder, new Vector3(90, 0, 0));
        return parts.Transform;
    }

    /// <summary>The camouflage sleeve round the barrel under "CamoParts", in the furniture's material.</summary>
    private static Transform Sleeve(Transform under, Material? furniture, int layer)
    {
        var world = under.GameObject.World;
        var camoParts = Node(world, under, CamoPartsName, Vector3.Zero, layer);
        var sleeve = Node(world, camoParts.Transform, "Camo Sleeve", Vector3.Zero, layer);
        Part(sleeve.Transform, "Wrap", new Vector3(0, 0.015f, 0.3f), new Vector3(0.05f, 0.06f, 0.05f), furniture ?? new Material("attachment", new Color(0.08f, 0.08f, 0.09f)), PrimitiveType.Cylinder, new Vector3(90, 0, 0));
        return sleeve.Transform;
    }

    /// <summary>The name of a stored camouflage index (for the loadout cards).</summary>
    public static string CamoName(int index) => index >= 0 && index < CamoNames.Length ? CamoNames[index] : CamoNames[0];

    private static GameObject Node(World world, Transform parent, string name, Vector3 pos, int layer)
    {
        var go = new GameObject(world, name) { Layer = layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        return go;
    }

    private static void Part(Transform parent, string name, Vector3 pos, Vector3 size, Material m, PrimitiveType type = PrimitiveType.Cube, Vector3? euler = null)
    {
        var go = Node(parent.GameObject.World, parent, name, pos, parent.GameObject.Layer);
        go.Transform.LocalScale = size;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        MeshRenderer.Create(go, type, m).CastShadows = false;
    }

    private static Texture2D Blotches(string name, int seed, Color a, Color b, Color c)
    {
        const int n = 64;
        var rng = new Random(seed);
        var blobs = Enumerable.Range(0, 16).Select(_ => (X: rng.Next(n), Y: rng.Next(n), R: 4 + rng.Next(9), T: rng.Next(3))).ToArray();
        Color[] tones = [a, b, c];
        var t = new Texture2D(n, n, name);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int tone = 0;
                foreach (var bl in blobs)
                {
                    int dx = Math.Min(Math.Abs(x - bl.X), n - Math.Abs(x - bl.X)), dy = Math.Min(Math.Abs(y - bl.Y), n - Math.Abs(y - bl.Y));
                    if (dx * dx + dy * dy < bl.R * bl.R) tone = bl.T;
                }
                t.SetPixel(x, y, tones[tone]);
            }
        t.Apply();
        return t;
    }
}
