/*
 * Assembles a gun and hands from primitive shapes under one pivot node, and generates in code the
 * keyframe clips that move it. Build creates the nodes first and then passes the clips of GunClips
 * to an Animation on the root. That order matters, because AddClip looks bones up by name and
 * records their rest pose at that moment; a bone not found then stays unbound. The clips key only
 * the pivot and the magazine, and the other pieces follow as their children.
 */
namespace Skarnvold.Engine;

/// <summary>How a first-person gun model looks.</summary>
public sealed record GunLook
{
    public Color Metal { get; init; } = new(0.16f, 0.17f, 0.19f);
    public Color Furniture { get; init; } = new(0.35f, 0.26f, 0.18f);
    public Color Skin { get; init; } = new(0.87f, 0.69f, 0.55f);
    public Color Sleeve { get; init; } = new(0.25f, 0.3f, 0.22f);
    /// <summary>Camouflage or finish on the furniture; tinted by its colour.</summary>
    public Texture2D? Camouflage { get; init; }
    /// <summary>
    /// Moves only the barrel and the muzzle; the handguard and hands keep fixed places. With 0.45
    /// the barrel is centred at z 0.425 and the muzzle sits at 0.65.
    /// </summary>
    public float BarrelLength { get; init; } = 0.45f;
    public bool Scope { get; init; }
}

/// <summary>A built first-person gun: the animated root, the pivot and magazine the clips move, the muzzle.</summary>
public sealed class GunModel
{
    public required GameObject Root { get; init; }
    public required Animation Animation { get; init; }
    /// <summary>
    /// Playing clips overwrite this transform's local pose, so an offset of the caller's own
    /// belongs on Root.
    /// </summary>
    public required Transform Pivot { get; init; }
    public required Transform Magazine { get; init; }
    public required Transform Muzzle { get; init; }
}

/// <summary>
/// Builds a first-person gun with hands from primitives, pointing along +Z, and adds the gun clip set.
/// </summary>
public static class GunBuilder
{
    public const string PivotBone = "GunPivot";
    public const string MagazineBone = "Magazine";
    public const string MuzzleName = "Muzzle";

    public static GunModel Build(GameObject root, GunLook? look = null, bool sniperReload = false)
    {
        look ??= new GunLook();
        var metal = new Material("gun metal", look.Metal);
        var furniture = new Material("gun furniture", look.Furniture, look.Camouflage);
        var skin = new Material("hands", look.Skin);
        var sleeve = new Material("sleeve", look.Sleeve);
        int layer = root.Layer;

        // Creates an unscaled node. The layer is read from the root once, so changing the root's
        // layer later does not reach these nodes.
        GameObject Node(string name, Transform parent, Vector3 pos)
        {
            var go = new GameObject(root.World, name) { Layer = layer };
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = pos;
            return go;
        }

        // The size goes on the part itself, which stays a leaf; scaling a parent such as the
        // magazine node would also stretch its children and their offsets.
        void Part(Transform parent, string name, PrimitiveType type, Vector3 pos, Vector3 size, Material m, Vector3? euler = null)
        {
            var go = Node(name, parent, pos);
            go.Transform.LocalScale = size;
            if (euler is { } e) go.Transform.LocalEulerAngles = e;
            var r = MeshRenderer.Create(go, type, m);
            r.CastShadows = false;
        }

        var pivot = Node(PivotBone, root.Transform, Vector3.Zero).Transform;
        Part(pivot, "Receiver", PrimitiveType.Cube, new Vector3(0, 0, 0.05f), new Vector3(0.06f, 0.08f, 0.32f), metal);
        Part(pivot, "Barrel", PrimitiveType.Cylinder, new Vector3(0, 0.015f, 0.2f + look.BarrelLength / 2f), new Vector3(0.025f, look.BarrelLength / 2f, 0.025f), metal, new Vector3(90, 0, 0));
        Part(pivot, "Handguard", PrimitiveType.Cube, new Vector3(0, 0.0f, 0.3f), new Vector3(0.07f, 0.07f, 0.2f), furniture);
        Part(pivot, "Stock", PrimitiveType.Cube, new Vector3(0, -0.02f, -0.2f), new Vector3(0.05f, 0.1f, 0.22f), furniture);
        Part(pivot, "Grip", PrimitiveType.Cube, new Vector3(0, -0.08f, -0.04f), new Vector3(0.045f, 0.1f, 0.05f), furniture, new Vector3(-15, 0, 0));
        if (look.Scope)
            Part(pivot, "Scope", PrimitiveType.Cylinder, new Vector3(0, 0.075f, 0.05f), new Vector3(0.04f, 0.12f, 0.04f), metal, new Vector3(90, 0, 0));
        // This position must equal GunClips.MagRest, or the magazine would jump when a reload
        // starts.
        var mag = Node(MagazineBone, pivot, new Vector3(0, -0.05f, 0.1f)).Transform;
        Part(mag, "MagazineBody", PrimitiveType.Cube, new Vector3(0, -0.05f, 0), new Vector3(0.04f, 0.12f, 0.07f), metal, new Vector3(10, 0, 0));
        var muzzle = Node(MuzzleName, pivot, new Vector3(0, 0.015f, 0.2f + look.BarrelLength)).Transform;

        // Hands and forearms: right on the grip, left under the handguard.
        Part(pivot, "HandR", PrimitiveType.Cube, new Vector3(0.0f, -0.08f, -0.05f), new Vector3(0.06f, 0.07f, 0.09f), skin);
        Part(pivot, "ForearmR", PrimitiveType.Capsule, new Vector3(0.05f, -0.13f, -0.22f), new Vector3(0.07f, 0.14f, 0.07f), sleeve, new Vector3(60, 0, -10));
        Part(pivot, "HandL", PrimitiveType.Cube, new Vector3(0.0f, -0.05f, 0.3f), new Vector3(0.07f, 0.05f, 0.09f), skin);
        Part(pivot, "ForearmL", PrimitiveType.Capsule, new Vector3(-0.08f, -0.12f, 0.15f), new Vector3(0.07f, 0.14f, 0.07f), sleeve, new Vector3(70, 20, 20));

        // Clip is left unset, so nothing plays at start and Play() without a name returns false;
        // the caller starts a state by name, for example Idle.
        var anim = root.AddComponent<Animation>();
        foreach (var clip in GunClips.All(sniperReload)) anim.AddClip(clip);
        return new GunModel { Root = root, Animation = anim, Pivot = pivot, Magazine = mag, Muzzle = muzzle };
    }
}

/// <summary>The gun clip set: Idle, Fire, Reload, TakeIn, TakeOut, Run, and the sniper's three-part reload.</summary>
public static class GunClips
{
    /// <summary>
    /// These names are the keys of the player's states, so callers pass them to Play and CrossFade.
    /// </summary>
    public const string Idle = "Idle", Fire = "Fire", Reload = "Reload", TakeIn = "TakeIn", TakeOut = "TakeOut", Run = "Run";
    public const string ReloadBegin = "Reload_1_3", ReloadMiddle = "Reload_2_3", ReloadEnd = "Reload_3_3";

    private const string P = GunBuilder.PivotBone;
    private const string M = GunBuilder.MagazineBone;
    private static readonly Vector3 MagRest = new(0, -0.05f, 0.1f);

    /// <summary>
    /// Runs lazily and creates new clips on each enumeration, so guns do not share them. The sniper
    /// flag adds three clips and still keeps the ordinary Reload.
    /// </summary>
    public static IEnumerable<AnimationClip> All(bool sniper = false)
    {
        var idle = new AnimationClip(Idle, WrapMode.Loop);
        for (int i = 0; i <= 8; i++)
        {
            // The last key takes phase 0 again, so it matches the first exactly and the loop has
            // no seam. At i = 2, t is 0.5 and the phase a quarter turn: y is 0.003 and pitch 0.4
            // degrees.
            float t = 2f * i / 8, ph = i == 8 ? 0 : MathF.PI * 2f * i / 8;
            idle.Move(P, t, new Vector3(0, 0.003f * MathF.Sin(ph), 0));
            idle.Rotate(P, t, new Vector3(0.4f * MathF.Sin(ph), 0.3f * MathF.Cos(ph), 0));
        }
        idle.Length = 2f;
        yield return idle;

        // Length comes from the last key, 0.18 s. Play keeps the time of a state that is still
        // running, so a shot within that time needs Rewind to restart the kick.
        var fire = new AnimationClip(Fire, WrapMode.Once);
        fire.Move(P, 0f, Vector3.Zero).Move(P, 0.04f, new Vector3(0, 0.01f, -0.06f)).Move(P, 0.18f, Vector3.Zero);
        fire.Rotate(P, 0f, Vector3.Zero).Rotate(P, 0.04f, new Vector3(-7f, 0, 0)).Rotate(P, 0.18f, Vector3.Zero);
        yield return fire;

        yield return MagazineSwap(Reload, 0f, 1.2f);

        var takeIn = new AnimationClip(TakeIn, WrapMode.Once);
        takeIn.Move(P, 0f, new Vector3(0, -0.25f, -0.05f)).Move(P, 0.4f, Vector3.Zero);
        takeIn.Rotate(P, 0f, new Vector3(40f, 0, 10f)).Rotate(P, 0.4f, Vector3.Zero);
        yield return takeIn;

        // When this ends the player stops writing the pivot, so the gun stays lowered until
        // another clip poses it.
        var takeOut = new AnimationClip(TakeOut, WrapMode.Once);
        takeOut.Move(P, 0f, Vector3.Zero).Move(P, 0.3f, new Vector3(0, -0.25f, -0.05f));
        takeOut.Rotate(P, 0f, Vector3.Zero).Rotate(P, 0.3f, new Vector3(40f, 0, 10f));
        yield return takeOut;

        var run = new AnimationClip(Run, WrapMode.Loop);
        for (int i = 0; i <= 8; i++)
        {
            float t = 0.6f * i / 8, ph = i == 8 ? 0 : MathF.PI * 2f * i / 8;
            // Abs makes the height peak twice per loop while the sideways sway runs once.
            run.Move(P, t, new Vector3(0.03f * MathF.Sin(ph), -0.04f + 0.015f * MathF.Abs(MathF.Cos(ph)), -0.03f));
            run.Rotate(P, t, new Vector3(15f, -35f + 4f * MathF.Sin(ph), 10f));
        }
        run.Length = 0.6f;
        yield return run;

        if (!sniper) yield break;
        // The three parts meet at the same tilt, (-10, 0, 25), so the middle one can be repeated
        // between the others without a jump.
        var begin = new AnimationClip(ReloadBegin, WrapMode.Once);
        begin.Rotate(P, 0f, Vector3.Zero).Rotate(P, 0.5f, new Vector3(-10f, 0, 25f));
        yield return begin;
        var middle = new AnimationClip(ReloadMiddle, WrapMode.Once);
        middle.Rotate(P, 0f, new Vector3(-10f, 0, 25f)).Rotate(P, 0.2f, new Vector3(-14f, 0, 28f)).Rotate(P, 0.4f, new Vector3(-10f, 0, 25f));
        yield return middle;
        var end = new AnimationClip(ReloadEnd, WrapMode.Once);
        end.Rotate(P, 0f, new Vector3(-10f, 0, 25f)).Rotate(P, 0.5f, Vector3.Zero);
        yield return end;
    }

    /// <summary>
    /// Keys no pivot position, so played alone it leaves the pivot where the previous clip put it.
    /// </summary>
    private static AnimationClip MagazineSwap(string name, float start, float length)
    {
        var c = new AnimationClip(name, WrapMode.Once);
        // For start 0 and length 1.2 the keys fall at 0, 0.36, 0.84 and 1.2. The tilt holds
        // between the middle two while the magazine rises from 0.25 to 0.05 below its rest, which
        // it reaches at the end.
        float a = start, b = start + length * 0.3f, d = start + length * 0.7f, e = start + length;
        c.Rotate(P, a, Vector3.Zero).Rotate(P, b, new Vector3(-8f, 0, 30f)).Rotate(P, d, new Vector3(-8f, 0, 30f)).Rotate(P, e, Vector3.Zero);
        c.Move(M, a, MagRest).Move(M, b, MagRest + new Vector3(0, -0.25f, 0)).Move(M, d, MagRest + new Vector3(0, -0.05f, 0)).Move(M, e, MagRest);
        return c;
    }
}
