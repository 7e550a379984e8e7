/*
 * Builds the look of each character from a table of specs. A row is found by its path,
 * "folder/name", either through the Body step, which logs an error for an unknown path, or through
 * BuildLook, which returns false. Both then run Build, which makes the humanoid first because
 * every added part hangs on one of its bones. Team colours, the row's extras and, where asked for,
 * the three-material outfit follow in that order. A TeamCharacter on the root records the result.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Maps;

namespace Skarnvold.Game.Content.Characters;

/// <summary>
/// The character templates per team folder. Each is a humanoid with its clips and a look of its own:
/// clothes, headgear and a band in the team's colour on both upper arms. Only look and animation
/// live here, as the first step of <see cref="CharacterSteps.Player"/>.
/// </summary>
public static class CharacterTemplates
{
    /// <summary>
    /// Each folder is the first half of the path that lookups compare exactly, so changing one
    /// changes the path callers must pass.
    /// </summary>
    public const string Team1Folder = "Characters/Team1", Team2Folder = "Characters/Team2", Team3Folder = "Characters/Team3";

    /// <summary>Default characters of teams 1 and 2 offline.</summary>
    public const string Team1Default = "Swat__SpecialForce_03", Team2Default = "_Terrorist_Brawn";

    /// <summary>
    /// Extras is called once the humanoid and its team colours exist, with the body, the size
    /// factor and the team name. Team sets the colours and the marker; Folder only forms the path.
    /// </summary>
    private sealed record Spec(string Folder, string Name, string Team, HumanoidLook Look, Action<Humanoid, float, string> Extras)
    {
        /// <summary>Dressed in <see cref="ThreeMaterialOutfit"/>: its skins paint three materials.</summary>
        public bool ThreeMaterials { get; init; }
    }

    /// <summary>
    /// Lookups take the first row whose path matches, so a second row with the same folder and name
    /// would not be built. Part sizes in the extras are written for a height of 1.8 and scaled in
    /// Build.
    /// </summary>
    private static readonly Spec[] All =
    [
        new(Team1Folder, Team1Default, MapNames.Team1Name,
            new HumanoidLook { Shirt = new(0.16f, 0.2f, 0.3f), Pants = new(0.14f, 0.16f, 0.22f), Hat = null, ClothTexture = CharacterPatterns.Weave },
            (h, k, team) => { Helmet(h, k, new(0.12f, 0.14f, 0.18f)); Vest(h, k, new(0.1f, 0.1f, 0.12f)); Visor(h, k); }) { ThreeMaterials = true },
        new(Team1Folder, "Swat__Ranger_01", MapNames.Team1Name,
            new HumanoidLook { Shirt = new(0.72f, 0.63f, 0.45f), Pants = new(0.6f, 0.52f, 0.38f), Hat = new(0.55f, 0.47f, 0.33f), ClothTexture = CharacterPatterns.Camouflage, Skin = new(0.76f, 0.57f, 0.43f) },
            (h, k, team) => { Vest(h, k, new(0.42f, 0.38f, 0.28f)); Backpack(h, k, new(0.4f, 0.36f, 0.26f)); }),
        new(Team2Folder, Team2Default, MapNames.Team2Name,
            new HumanoidLook { Shirt = new(0.33f, 0.36f, 0.22f), Pants = new(0.25f, 0.25f, 0.2f), Hat = null, ClothTexture = CharacterPatterns.Camouflage, Height = 1.9f },
            (h, k, team) => { Balaclava(h, k, new(0.1f, 0.1f, 0.1f)); Vest(h, k, new(0.2f, 0.22f, 0.14f)); }),
        new(Team2Folder, "_Terrorist_Raider", MapNames.Team2Name,
            new HumanoidLook { Shirt = new(0.45f, 0.3f, 0.2f), Pants = new(0.3f, 0.28f, 0.3f), Hat = new(0.12f, 0.12f, 0.12f), ClothTexture = CharacterPatterns.Weave, Skin = new(0.7f, 0.52f, 0.4f), Height = 1.75f },
            (h, k, team) => { Scarf(h, k, new(0.65f, 0.12f, 0.1f)); }),
        new(Team3Folder, "Zombie_Walker", MapNames.Team3Name,
            new HumanoidLook { Skin = new(0.55f, 0.66f, 0.5f), Shirt = new(0.5f, 0.5f, 0.48f), Pants = new(0.3f, 0.3f, 0.36f), Hat = null, ClothTexture = CharacterPatterns.Rags },
            (h, k, team) => { Wound(h, k); }),
        new(Team3Folder, "Zombie_Brute", MapNames.Team3Name,
            new HumanoidLook { Skin = new(0.42f, 0.52f, 0.4f), Shirt = new(0.35f, 0.28f, 0.25f), Pants = new(0.22f, 0.2f, 0.2f), Hat = null, ClothTexture = CharacterPatterns.Rags, Height = 2.05f },
            (h, k, team) => { Wound(h, k); Hump(h, k, new(0.35f, 0.28f, 0.25f)); }),
    ];

    /// <summary>Resource paths of every character template.</summary>
    public static IEnumerable<string> Paths => All.Select(s => $"{s.Folder}/{s.Name}");

    /// <summary>The humanoid in its look, the team character marker and the idle clip.</summary>
    public static readonly CharacterStep Body = new("body", [], BuildBody) { Look = true };

    private static void BuildBody(CharacterBuild build)
    {
        var spec = All.FirstOrDefault(s => $"{s.Folder}/{s.Name}" == build.Path);
        // The root stays without a humanoid or TeamCharacter, so a later step that asks Need for
        // one of them gets false and logs its own error.
        if (spec is null)
        {
            build.World.Log.Error($"character \"{build.Path}\" has no look of its own; it stays a bare root");
            return;
        }
        Build(build.Root, spec);
    }

    /// <summary>Dresses a bare root as the character at that path (for line-ups); false when there is none.</summary>
    public static bool BuildLook(GameObject root, string path)
    {
        var spec = All.FirstOrDefault(s => $"{s.Folder}/{s.Name}" == path);
        // Nothing has been added to the root yet, so a caller can still use it for something else.
        if (spec is null) return false;
        Build(root, spec);
        return true;
    }

    private static void Build(GameObject root, Spec spec)
    {
        var body = HumanoidBuilder.Build(root, spec.Look);
        // Parts are measured on a 1.8 tall body. A height of 1.9 gives about 1.056, so a part
        // 0.135 in front of the chest bone moves to about 0.1425.
        float k = spec.Look.Height / 1.8f;
        Armbands(body, k, MapSceneBuilder.TeamColour(spec.Team));
        // Zombies get the armbands but not the larger marks.
        if (spec.Team != MapNames.Team3Name) TeamMarks(body, k, MapSceneBuilder.TeamColour(spec.Team));
        spec.Extras(body, k, spec.Team);
        // Must follow the extras: it swaps materials by name ("shirt", "pants", "vest") and merges
        // parts on the chest, hips and upper arms that use the outfit's materials. A vest added
        // afterwards would keep its own colour and ignore skins.
        if (spec.ThreeMaterials) ThreeMaterialOutfit.Dress(body, k);
        // Without an idle clip the animation keeps whatever clip it already has.
        if (body.Animation.GetClip(HumanoidClips.Idle) is { } idle) body.Animation.Clip = idle;
        var tc = root.AddComponent<TeamCharacter>();
        tc.Team = spec.Team;
        tc.CharacterName = spec.Name;
        tc.Body = body;
    }

    /// <summary>
    /// Hangs one primitive on a bone, so it follows the bone when a clip moves it. Centre and size
    /// are in the bone's space, before scaling by k.
    /// </summary>
    private static void Part(Humanoid h, string bone, string name, PrimitiveType type, Vector3 center, Vector3 size, Material m, float k)
    {
        var b = h.Bones[bone];
        // The layer is read from the root at this moment, so set the root's layer before building.
        var go = new GameObject(h.Root.World, name) { Layer = h.Root.Layer };
        go.Transform.SetParent(b, false);
        go.Transform.LocalPosition = center * k;
        go.Transform.LocalScale = size * k;
        MeshRenderer.Create(go, type, m);
    }

    private static void Armbands(Humanoid h, float k, Color team)
    {
        // Both bands get this one material, whose name the three-material outfit does not look
        // for, so skins leave the team colour alone.
        var m = new Material("team band", team);
        Part(h, HumanoidBuilder.UpperArmL, "TeamBand.L", PrimitiveType.Cylinder, new(0, -0.06f, 0), new(0.115f, 0.025f, 0.115f), m, k);
        Part(h, HumanoidBuilder.UpperArmR, "TeamBand.R", PrimitiveType.Cylinder, new(0, -0.06f, 0), new(0.115f, 0.025f, 0.115f), m, k);
    }

    /// <summary>
    /// Team colour where it reads from far off and from every side: shoulder pads that widen the
    /// silhouette, a patch on chest and back, and a band round the head.
    /// </summary>
    private static void TeamMarks(Humanoid h, float k, Color team)
    {
        var m = new Material("team mark", team);
        Part(h, HumanoidBuilder.UpperArmL, "TeamMark.ShoulderL", PrimitiveType.Sphere, new(0, 0.02f, 0), new(0.17f, 0.1f, 0.17f), m, k);
        Part(h, HumanoidBuilder.UpperArmR, "TeamMark.ShoulderR", PrimitiveType.Sphere, new(0, 0.02f, 0), new(0.17f, 0.1f, 0.17f), m, k);
        // Its outer face is at 0.135 + 0.006 = 0.141, past the vest's front at 0.13, so the patch
        // shows on top of a vest.
        Part(h, HumanoidBuilder.Chest, "TeamMark.Chest", PrimitiveType.Cube, new(0, 0.1f, 0.135f), new(0.2f, 0.07f, 0.012f), m, k);
        Part(h, HumanoidBuilder.Chest, "TeamMark.Back", PrimitiveType.Cube, new(0, 0.1f, -0.135f), new(0.26f, 0.2f, 0.012f), m, k);
        // Wider and deeper than the helmet (0.26 by 0.27) and the balaclava (0.235 by 0.245), so
        // it stays outside both; larger headgear needs a larger band.
        Part(h, HumanoidBuilder.Head, "TeamMark.HeadBand", PrimitiveType.Cylinder, new(0, 0.2f, 0), new(0.27f, 0.02f, 0.28f), m, k);
    }

    private static void Helmet(Humanoid h, float k, Color c)
        => Part(h, HumanoidBuilder.Head, "Helmet", PrimitiveType.Sphere, new(0, 0.17f, -0.005f), new(0.26f, 0.19f, 0.27f), new Material("helmet", c), k);

    private static void Visor(Humanoid h, float k)
        => Part(h, HumanoidBuilder.Head, "Visor", PrimitiveType.Cube, new(0, 0.13f, 0.115f), new(0.17f, 0.05f, 0.02f), new Material("visor", new Color(0.05f, 0.06f, 0.08f)), k);

    /// <summary>
    /// The material name must equal ThreeMaterialOutfit.VestMaterial, since the outfit finds the
    /// vest by it and replaces this colour with its texture.
    /// </summary>
    private static void Vest(Humanoid h, float k, Color c)
        => Part(h, HumanoidBuilder.Chest, "Vest", PrimitiveType.Cube, new(0, 0.08f, 0), new(0.43f, 0.26f, 0.26f), new Material("vest", c), k);

    /// <summary>
    /// Reaches from -0.11 to -0.25, so its front sinks into the vest's back at -0.13 and leaves no
    /// gap.
    /// </summary>
    private static void Backpack(Humanoid h, float k, Color c)
        => Part(h, HumanoidBuilder.Chest, "Backpack", PrimitiveType.Cube, new(0, 0.05f, -0.18f), new(0.3f, 0.34f, 0.14f), new Material("backpack", c), k);

    // Covers the whole head but an eye slit.
    private static void Balaclava(Humanoid h, float k, Color c)
    {
        Part(h, HumanoidBuilder.Head, "Balaclava", PrimitiveType.Sphere, new(0, 0.115f, 0.01f), new(0.235f, 0.27f, 0.245f), new Material("balaclava", c), k);
        // Takes the colour of the head's own mesh, so the slit looks like bare skin. If the mesh,
        // renderer or material is missing it falls back to the balaclava's colour and blends in.
        // The material is new, so a later change of the head's material does not reach it.
        Part(h, HumanoidBuilder.Head, "Eye Slit", PrimitiveType.Cube, new(0, 0.14f, 0.125f), new(0.13f, 0.035f, 0.012f), new Material("eye slit", h.Head.FindDeep(HumanoidBuilder.Head + "_mesh")?.GameObject.GetComponent<MeshRenderer>()?.Material?.Color ?? c), k);
    }

    private static void Scarf(Humanoid h, float k, Color c)
        => Part(h, HumanoidBuilder.Neck, "Scarf", PrimitiveType.Cylinder, new(0, 0.03f, 0.01f), new(0.17f, 0.05f, 0.17f), new Material("scarf", c), k);

    /// <summary>
    /// Its front is at 0.117, behind a vest's 0.13, so a character with both would hide the wound.
    /// </summary>
    private static void Wound(Humanoid h, float k)
        => Part(h, HumanoidBuilder.Chest, "Wound", PrimitiveType.Cube, new(0.07f, 0.12f, 0.112f), new(0.12f, 0.09f, 0.01f), new Material("wound", new Color(0.45f, 0.05f, 0.04f)), k);

    /// <summary>
    /// The caller passes its shirt's tint so the hump matches the clothes; change the two together.
    /// </summary>
    private static void Hump(Humanoid h, float k, Color c)
        => Part(h, HumanoidBuilder.Chest, "Hump", PrimitiveType.Sphere, new(0, 0.16f, -0.1f), new(0.36f, 0.2f, 0.22f), new Material("hump", c), k);
}
