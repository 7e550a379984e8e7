/*
 * Turns a gun definition into a tree of primitive meshes, along two separate paths.
 * BuildFirstPerson sends knives and thrown grenades to their own builders, which make the bones,
 * add parts and finish with the animation; other guns come from GunBuilder and are then altered by
 * Dress and Details. It returns a GunModel, whose muzzle GunTemplates uses as the fire point.
 * BuildThirdPerson places a few parts straight under the given object and returns nothing.
 * Positions are local, with z running along the barrel and y up, and builder parts are looked up
 * by name.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Content.Guns;

/// <summary>
/// First-person and third-person gun models from the gun table's shape: the engine's gun builder
/// for the bullet guns, with parts added or hidden per kind (pistol, shotgun pump, drum, launcher
/// tube), and own builds of the knife and the hand grenade on the same bones, so every gun plays
/// the same clip set.
/// </summary>
public static class GunModels
{
    /// <summary>
    /// Multiplied with the table's Scale on the model's root, so part positions can stay in
    /// real-size units: a Scale of 0.9 draws at 0.72. The third-person build uses Scale alone.
    /// </summary>
    public const float FirstPersonScale = 0.8f;

    /// <summary>Builds the animated first-person model on <paramref name="model"/>.</summary>
    public static GunModel BuildFirstPerson(GameObject model, GunDefinition g)
    {
        // The thrown test has to come before the general branch: a hand grenade shares its type
        // with the launchers and would otherwise be built with a receiver and a barrel.
        GunModel built;
        if (g.Type == gunType.KNIFE) built = Knife(model, g);
        else if (IsThrown(g)) built = HandGrenade(model, g);
        else
        {
            var look = new GunLook
            {
                Metal = Readable(g.Shape.MetalColor),
                Furniture = g.Shape.FurnitureColor,
                Camouflage = IsPistol(g) ? null : Characters.CharacterPatterns.Camouflage,
                BarrelLength = g.Shape.BarrelLength,
                Scope = g.Scope,
            };
            // The scope flag picks the reload clips here and the SniperAnimation driver in
            // GunTemplates. Both must follow the same flag, or the driver and the clips would not
            // match.
            built = GunBuilder.Build(model, look, sniperReload: g.Scope);
            Dress(built, g);
        }
        // Built at real size; drawn a little smaller in first person so the front of the gun shows.
        model.Transform.LocalScale = new Vector3(g.Shape.Scale * FirstPersonScale);
        return built;
    }

    /// <summary>A thrown grenade has no barrel: it leaves from the hand.</summary>
    public static bool IsThrown(GunDefinition g) => g.Type == gunType.GRENADE_LAUNCHER && g.Shape.BarrelLength < 0.05f;

    /// <summary>
    /// The type is required, so a small shotgun is no pistol. GunIcons has its own test: a machine
    /// gun with Scale 0.85, barrel 0.1 and another sound is drawn as a pistol there but built as a
    /// long gun here. Change both when the two should agree.
    /// </summary>
    public static bool IsPistol(GunDefinition g) => g.Type == gunType.MACHINE_GUN && (g.Sound == GunSoundKind.Pistol || g.Shape.Scale < 0.8f);

    /// <summary>Gun metal lifted to a gunmetal grey at least: near-black parts drawn small and close read as one dark block.</summary>
    public static Color Readable(Color metal)
    {
        static float Luma(Color c) => c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        var grey = new Color(0.34f, 0.35f, 0.38f);
        // Brightness is linear in the channels, so the share that reaches 0.26 can be solved
        // directly. The grey's own is about 0.35; a metal at 0.1 needs 0.16 / 0.25, a blend of
        // about 0.64. The divisor stays positive because this branch runs only below 0.26.
        float luma = Luma(metal);
        // Just far enough towards the grey to reach its floor, so a gun keeps its own tint.
        return luma >= 0.26f ? metal : Color.Lerp(metal, grey, (0.26f - luma) / (Luma(grey) - luma)) with { A = metal.A };
    }

    /// <summary>
    /// Works on the finished output of GunBuilder: adds parts and hides or moves existing ones by
    /// name. Hide and Move skip a name they don't find, so renaming a part in the builder raises no
    /// error here; the change just stops taking effect.
    /// </summary>
    private static void Dress(GunModel m, GunDefinition g)
    {
        // Lifted the same way as the colour given to GunBuilder, so added parts match the built
        // ones.
        var metal = new Material("gun metal", Readable(g.Shape.MetalColor));
        var furniture = new Material("gun furniture", g.Shape.FurnitureColor);
        Details(m, g, metal);
        if (IsPistol(g))
        {
            // A pistol is a receiver and a grip: no stock, no handguard, the left hand cups the right.
            Hide(m.Pivot, "Stock");
            Hide(m.Pivot, "Handguard");
            Move(m.Pivot, "HandL", new Vector3(-0.02f, -0.1f, -0.02f));
            Move(m.Pivot, "ForearmL", new Vector3(-0.09f, -0.16f, -0.15f));
            Part(m.Pivot, "Slide", PrimitiveType.Cube, new Vector3(0, 0.035f, 0.08f), new Vector3(0.055f, 0.035f, 0.3f), metal);
        }
        // A pistol has the type MACHINE_GUN, so only the last case can also apply to one.
        switch (g.Type)
        {
            case gunType.SHOTGUN:
                Part(m.Pivot, "Pump", PrimitiveType.Cylinder, new Vector3(0, -0.015f, 0.38f), new Vector3(0.045f, 0.09f, 0.045f), furniture, new Vector3(90, 0, 0));
                // Turned 90 degrees about x, a cylinder's y size runs along the barrel, and the
                // sizes here count it as half the length. For a barrel of 0.5 the centre is 0.425
                // and the half length 0.225, so the tube runs from 0.2 to 0.65, just short of the
                // barrel's end at 0.7.
                Part(m.Pivot, "Tube", PrimitiveType.Cylinder, new Vector3(0, -0.012f, 0.2f + g.Shape.BarrelLength * 0.45f), new Vector3(0.02f, g.Shape.BarrelLength * 0.45f, 0.02f), metal, new Vector3(90, 0, 0));
                Hide(m.Magazine, "MagazineBody");
                break;
            case gunType.GRENADE_LAUNCHER:
                Part(m.Pivot, "LauncherTube", PrimitiveType.Cylinder, new Vector3(0, 0.015f, 0.3f), new Vector3(0.085f, 0.17f, 0.085f), metal, new Vector3(90, 0, 0));
                Part(m.Pivot, "Drum", PrimitiveType.Cylinder, new Vector3(0, -0.03f, 0.1f), new Vector3(0.13f, 0.05f, 0.13f), furniture, new Vector3(90, 0, 0));
                Hide(m.Magazine, "MagazineBody");
                break;
            case gunType.MACHINE_GUN when g.machineGun.bulletsPerClip >= 100:
                // Hung on the magazine bone, not the pivot, so the box moves with that bone; the
                // bipod and handle stay with the gun.
                Part(m.Magazine, "BoxMagazine", PrimitiveType.Cube, new Vector3(0.02f, -0.04f, 0), new Vector3(0.09f, 0.1f, 0.12f), furniture);
                Part(m.Pivot, "Bipod", PrimitiveType.Cube, new Vector3(0, -0.06f, 0.5f), new Vector3(0.08f, 0.1f, 0.015f), metal, new Vector3(20, 0, 0));
                Part(m.Pivot, "CarryHandle", PrimitiveType.Cube, new Vector3(0, 0.07f, 0.05f), new Vector3(0.02f, 0.03f, 0.16f), metal);
                break;
        }
        // Tested apart from the switch, so a gun with 100 rounds or more can get the foregrip
        // besides its box magazine.
        if (g.Type == gunType.MACHINE_GUN && g.machineGun.bulletsPerClip >= 30 && g.machineGun.fireRate <= 0.07f && !IsPistol(g))
            Part(m.Pivot, "Foregrip", PrimitiveType.Cube, new Vector3(0, -0.07f, 0.28f), new Vector3(0.035f, 0.08f, 0.035f), furniture);
    }

    /// <summary>
    /// The small parts that make a gun read as one: sights front and back, a rail, the trigger in its
    /// guard, the ejection port, a muzzle device and the magazine's base plate, in a lighter metal.
    /// </summary>
    private static void Details(GunModel m, GunDefinition g, Material metal)
    {
        var accent = new Material("gun accent", Color.Lerp(metal.Color, new Color(0.62f, 0.63f, 0.65f), 0.4f));
        // The barrel begins at z 0.2, as in the third-person build. With a length of 0.5 it ends
        // at 0.7, the front sight sits at 0.67 and the muzzle device at 0.71.
        float barrelEnd = 0.2f + g.Shape.BarrelLength;
        bool pistol = IsPistol(g);
        bool pistolSlide = pistol;
        // The pistol's slide is centred at 0.035 and 0.035 high, so its top is at 0.0525; 0.055
        // keeps the rear sights clear of it.
        float top = pistolSlide ? 0.055f : 0.042f;
        if (g.Shape.BarrelLength > 0.05f)
        {
            Part(m.Pivot, "FrontSight", PrimitiveType.Cube, new Vector3(0, 0.04f, barrelEnd - 0.03f), new Vector3(0.006f, 0.028f, 0.01f), accent);
            Part(m.Pivot, "MuzzleDevice", PrimitiveType.Cylinder, new Vector3(0, 0.015f, barrelEnd + 0.01f), new Vector3(0.036f, 0.025f, 0.036f), accent, new Vector3(90, 0, 0));
        }
        if (!g.Scope)
        {
            // The two posts leave a gap of 0.015 between them, wide enough for the front sight of
            // 0.006 to show through.
            foreach (float x in new[] { -0.011f, 0.011f })
                Part(m.Pivot, x < 0 ? "RearSightL" : "RearSightR", PrimitiveType.Cube, new Vector3(x, top + 0.01f, -0.08f), new Vector3(0.007f, 0.02f, 0.012f), accent);
        }
        if (!pistol && g.Type == gunType.MACHINE_GUN)
            Part(m.Pivot, "TopRail", PrimitiveType.Cube, new Vector3(0, top + 0.004f, 0.06f), new Vector3(0.022f, 0.008f, 0.2f), accent);
        Part(m.Pivot, "TriggerGuard", PrimitiveType.Cube, new Vector3(0, -0.072f, 0.03f), new Vector3(0.012f, 0.007f, 0.07f), metal);
        Part(m.Pivot, "TriggerGuardFront", PrimitiveType.Cube, new Vector3(0, -0.056f, 0.064f), new Vector3(0.012f, 0.035f, 0.007f), metal);
        Part(m.Pivot, "Trigger", PrimitiveType.Cube, new Vector3(0, -0.055f, 0.03f), new Vector3(0.006f, 0.026f, 0.008f), accent, new Vector3(-15, 0, 0));
        Part(m.Pivot, "EjectionPort", PrimitiveType.Cube, new Vector3(0.031f, 0.012f, 0.1f), new Vector3(0.003f, 0.026f, 0.07f), accent);
        // The plate needs a magazine body to close off, and goes on the same bone to travel with
        // it.
        if (g.Type == gunType.MACHINE_GUN && m.Magazine.Find("MagazineBody") is not null)
            Part(m.Magazine, "MagazinePlate", PrimitiveType.Cube, new Vector3(0, -0.112f, 0.011f), new Vector3(0.048f, 0.012f, 0.078f), accent, new Vector3(10, 0, 0));
    }

    /// <summary>
    /// The magazine bone gets no parts here, yet it is still made, because Finish fills
    /// GunModel.Magazine with it.
    /// </summary>
    private static GunModel Knife(GameObject root, GunDefinition g)
    {
        var blade = new Material("blade", g.Shape.MetalColor);
        var handle = new Material("handle", g.Shape.FurnitureColor);
        var (pivot, mag, skin, sleeve) = Bones(root);
        Part(pivot, "Handle", PrimitiveType.Cube, new Vector3(0, -0.02f, 0), new Vector3(0.03f, 0.035f, 0.12f), handle);
        Part(pivot, "Guard", PrimitiveType.Cube, new Vector3(0, -0.01f, 0.065f), new Vector3(0.06f, 0.055f, 0.012f), handle);
        Part(pivot, "Blade", PrimitiveType.Cube, new Vector3(0, 0f, 0.16f), new Vector3(0.006f, 0.045f, 0.18f), blade);
        Part(pivot, "Edge", PrimitiveType.Cube, new Vector3(0, 0.012f, 0.255f), new Vector3(0.006f, 0.025f, 0.04f), blade, new Vector3(-25, 0, 0));
        Part(pivot, "HandR", PrimitiveType.Cube, new Vector3(0, -0.025f, -0.01f), new Vector3(0.06f, 0.07f, 0.09f), skin);
        Part(pivot, "ForearmR", PrimitiveType.Capsule, new Vector3(0.04f, -0.08f, -0.17f), new Vector3(0.07f, 0.14f, 0.07f), sleeve, new Vector3(60, 0, -10));
        // The blade reaches z 0.25 and the tilted edge piece about 0.275, so the muzzle sits just
        // ahead of the tip.
        var tip = Node(root, "Muzzle", pivot, new Vector3(0, 0, 0.28f)).Transform;
        return Finish(root, pivot, mag, tip, sniper: false);
    }

    private static GunModel HandGrenade(GameObject root, GunDefinition g)
    {
        var body = new Material("grenade", g.Shape.MetalColor);
        var cap = new Material("fuse", new Color(0.55f, 0.55f, 0.5f));
        var (pivot, mag, skin, sleeve) = Bones(root);
        Part(pivot, "Body", PrimitiveType.Sphere, new Vector3(0, 0.02f, 0.02f), new Vector3(0.075f, 0.09f, 0.075f), body);
        Part(pivot, "Fuse", PrimitiveType.Cylinder, new Vector3(0, 0.075f, 0.02f), new Vector3(0.025f, 0.015f, 0.025f), cap);
        Part(pivot, "Lever", PrimitiveType.Cube, new Vector3(0.025f, 0.05f, 0.02f), new Vector3(0.008f, 0.06f, 0.02f), cap, new Vector3(0, 0, -15));
        // The pin hangs on the magazine bone, so it moves with that bone and apart from the body.
        // The bone's offset of (0, -0.05, 0.1) puts it at (-0.03, 0.08, 0.02) from the pivot,
        // right beside the fuse.
        Part(mag, "Pin", PrimitiveType.Cylinder, new Vector3(-0.03f, 0.13f, -0.08f), new Vector3(0.02f, 0.003f, 0.02f), cap, new Vector3(0, 0, 90));
        Part(pivot, "HandR", PrimitiveType.Cube, new Vector3(0, -0.02f, 0.0f), new Vector3(0.07f, 0.07f, 0.08f), skin);
        Part(pivot, "ForearmR", PrimitiveType.Capsule, new Vector3(0.04f, -0.08f, -0.16f), new Vector3(0.07f, 0.14f, 0.07f), sleeve, new Vector3(60, 0, -10));
        var hand = Node(root, "Muzzle", pivot, new Vector3(0, 0.03f, 0.08f)).Transform;
        return Finish(root, pivot, mag, hand, sniper: false);
    }

    /// <summary>
    /// Takes the bone names from GunBuilder, so these models match the built guns; the magazine is
    /// a child of the pivot and follows it. The GunLook is made only to read its default skin and
    /// sleeve colours.
    /// </summary>
    private static (Transform Pivot, Transform Magazine, Material Skin, Material Sleeve) Bones(GameObject root)
    {
        var pivot = Node(root, GunBuilder.PivotBone, root.Transform, Vector3.Zero).Transform;
        var mag = Node(root, GunBuilder.MagazineBone, pivot, new Vector3(0, -0.05f, 0.1f)).Transform;
        var look = new GunLook();
        return (pivot, mag, new Material("hands", look.Skin), new Material("sleeve", look.Sleeve));
    }

    /// <summary>
    /// Both callers pass false for sniper, matching the plain WeaponAnimation that guns without a
    /// scope get.
    /// </summary>
    private static GunModel Finish(GameObject root, Transform pivot, Transform mag, Transform muzzle, bool sniper)
    {
        var anim = root.AddComponent<Animation>();
        foreach (var clip in GunClips.All(sniper)) anim.AddClip(clip);
        return new GunModel { Root = root, Animation = anim, Pivot = pivot, Magazine = mag, Muzzle = muzzle };
    }

    /// <summary>
    /// The gun as other players see it in a character's hand: the same silhouette without hands,
    /// clips or muzzle, drawn on the world layers. Its object carries the gun's name.
    /// </summary>
    public static void BuildThirdPerson(GameObject root, GunDefinition g)
    {
        // Uses the table's colour as it is, while first-person bullet guns go through Readable.
        var metal = new Material("gun metal", g.Shape.MetalColor);
        var furniture = new Material("gun furniture", g.Shape.FurnitureColor);
        var t = root.Transform;
        float barrel = g.Shape.BarrelLength;
        if (g.Type == gunType.KNIFE)
        {
            Part(t, "Handle", PrimitiveType.Cube, Vector3.Zero, new Vector3(0.03f, 0.035f, 0.12f), furniture);
            Part(t, "Blade", PrimitiveType.Cube, new Vector3(0, 0, 0.15f), new Vector3(0.006f, 0.045f, 0.18f), metal);
        }
        else if (IsThrown(g))
            Part(t, "Body", PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.075f, 0.09f, 0.075f), metal);
        else
        {
            bool pistol = IsPistol(g);
            // The long receiver spans z -0.11 to 0.21, so it overlaps both the barrel's start at
            // 0.2 and the stock's front at -0.09.
            Part(t, "Receiver", PrimitiveType.Cube, new Vector3(0, 0, 0.05f), new Vector3(0.06f, 0.08f, pistol ? 0.2f : 0.32f), metal);
            Part(t, "Grip", PrimitiveType.Cube, new Vector3(0, -0.08f, -0.02f), new Vector3(0.045f, 0.1f, 0.05f), furniture, new Vector3(-15, 0, 0));
            // Centre and half length both use half the barrel, which fixes its rear end at z 0.2
            // for any length. Below the limit there would be only a flat disc, so none is made.
            if (barrel > 0.01f)
                Part(t, "Barrel", PrimitiveType.Cylinder, new Vector3(0, 0.015f, 0.2f + barrel / 2f), new Vector3(g.Type == gunType.GRENADE_LAUNCHER ? 0.08f : 0.025f, barrel / 2f, g.Type == gunType.GRENADE_LAUNCHER ? 0.08f : 0.025f), metal, new Vector3(90, 0, 0));
            if (!pistol) Part(t, "Stock", PrimitiveType.Cube, new Vector3(0, -0.02f, -0.2f), new Vector3(0.05f, 0.1f, 0.22f), furniture);
            if (g.Scope) Part(t, "Scope", PrimitiveType.Cylinder, new Vector3(0, 0.075f, 0.05f), new Vector3(0.04f, 0.12f, 0.04f), metal, new Vector3(90, 0, 0));
            // The limit of 100 rounds is the one Dress uses for the box magazine; keep the two
            // equal so both views agree.
            if (g.Type == gunType.MACHINE_GUN && !pistol) Part(t, "Magazine", PrimitiveType.Cube, new Vector3(0, -0.1f, 0.1f), new Vector3(0.04f, 0.12f, g.machineGun.bulletsPerClip >= 100 ? 0.12f : 0.07f), metal);
        }
        t.LocalScale = new Vector3(g.Shape.Scale);
    }

    /// <summary>
    /// Makes an unscaled node, fit to carry parts. The layer is copied from root at this moment, so
    /// root needs its final layer before building starts.
    /// </summary>
    private static GameObject Node(GameObject root, string name, Transform parent, Vector3 pos)
    {
        var go = new GameObject(root.World, name) { Layer = root.Layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        return go;
    }

    /// <summary>
    /// Size is set as the part's own scale, so parts hang side by side under a bone; a child of a
    /// part would be stretched with it. The layer comes from the parent, and without euler the
    /// rotation is left alone.
    /// </summary>
    private static void Part(Transform parent, string name, PrimitiveType type, Vector3 pos, Vector3 size, Material m, Vector3? euler = null)
    {
        var go = new GameObject(parent.GameObject.World, name) { Layer = parent.GameObject.Layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = size;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        MeshRenderer.Create(go, type, m).CastShadows = false;
    }

    /// <summary>
    /// Switches the part off and keeps it in the tree; a missing name is ignored.
    /// </summary>
    private static void Hide(Transform parent, string name)
    {
        var t = parent.Find(name);
        if (t is not null) t.GameObject.SetActive(false);
    }

    /// <summary>
    /// Changes the position only, so the part keeps its size and rotation.
    /// </summary>
    private static void Move(Transform parent, string name, Vector3 pos)
    {
        var t = parent.Find(name);
        if (t is not null) t.LocalPosition = pos;
    }
}
