/*
 * Turns a kind name into a finished prop. Build looks the name up in Kinds, hands that maker an
 * empty PropShape and a Random made from the seed, and scales the result last. The makers work at
 * scale 1 with y = 0 as ground or waterline, and fill the Body, Sway and Glow meshes. Solid boxes,
 * lights, vents and spark points are placed by hand beside the faces, so moving a face means
 * moving its box too. The order of random draws is part of the result: an added or moved draw
 * changes what existing seeds give from there on.
 */
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Props;

/// <summary>
/// The props the maps are dressed with, made in code: each kind builds its faces at a given scale,
/// the solid boxes that match what a player sees, and any light, vents or sparks it has. A seed
/// (from the placement) varies trees, rocks and bushes so no two look alike.
/// </summary>
public static class PropLibrary
{
    /// <summary>
    /// Surface labels handed to Solid with a box. Stone carries the text "Concrete", so compare
    /// against the constant and not its name.
    /// </summary>
    public const string Wood = "Wood", Metal = "Metal", Stone = "Concrete", Grass = "Grass", Brick = "Brick";

    private delegate void Maker(PropShape s, Random rng, int variant);

    /// <summary>
    /// Ordinal comparison makes the keys case-sensitive: "pine" is found, "Pine" is not. A new kind
    /// needs its entry here to be reachable through Build, Has and Names.
    /// </summary>
    private static readonly Dictionary<string, Maker> Kinds = new(StringComparer.Ordinal)
    {
        ["pine"] = Pine,
        ["oak"] = Oak,
        ["bush"] = Bush,
        ["rock"] = Rock,
        ["barrel"] = Barrel,
        ["crate"] = Crate,
        ["pallet"] = Pallet,
        ["fence"] = Fence,
        ["lamp"] = Lamp,
        ["pipes"] = Pipes,
        ["machine"] = Machine,
        ["furnace"] = Furnace,
        ["container"] = Container,
        ["car"] = Car,
        ["boat"] = Boat,
        ["bench"] = Bench,
        ["debris"] = Debris,
        ["stall"] = Stall,
        ["planter"] = Planter,
        ["quay"] = Quay,
    };

    public static IReadOnlyCollection<string> Names => Kinds.Keys;

    /// <summary>
    /// Ask this before Build when the name comes from data, because Build indexes the table and
    /// throws on an unknown kind.
    /// </summary>
    public static bool Has(string kind) => Kinds.ContainsKey(kind);

    /// <summary>Builds a prop of that kind; the scale applies to every part and box.</summary>
    public static PropShape Build(string kind, float scale, int seed, int variant)
    {
        var s = new PropShape();
        // A new Random per call keeps props independent of each other: the same kind, seed and
        // variant repeat the same draws, whatever was built before.
        Kinds[kind](s, new Random(seed), variant);
        // A scale within 0.0001 of 1 skips the pass over the lists and vertices.
        if (MathF.Abs(scale - 1f) > 1e-4f) Scale(s, scale);
        return s;
    }

    /// <summary>
    /// Multiplies positions and sizes about the origin, so whatever stands on y = 0 stays there. A
    /// barrel box with centre 0.46 and height 0.92 becomes 0.92 and 1.84 at k = 2, its underside
    /// still at 0. For a light, position and range grow and its other values stay. Anything new
    /// with a place or size in PropShape must be scaled here as well.
    /// </summary>
    private static void Scale(PropShape s, float k)
    {
        // Meshes are built at scale 1 and scaled here, so a kind never has to think about it.
        for (int i = 0; i < s.Boxes.Count; i++) s.Boxes[i] = s.Boxes[i] with { Centre = s.Boxes[i].Centre * k, Size = s.Boxes[i].Size * k };
        for (int i = 0; i < s.Lights.Count; i++) s.Lights[i] = s.Lights[i] with { Position = s.Lights[i].Position * k, Range = s.Lights[i].Range * k };
        for (int i = 0; i < s.SteamVents.Count; i++) s.SteamVents[i] *= k;
        for (int i = 0; i < s.SparkPoints.Count; i++) s.SparkPoints[i] *= k;
        s.Body.ScaleBy(k);
        s.Glow.ScaleBy(k);
        s.Sway.ScaleBy(k);
    }

    /// <summary>
    /// Takes one draw from the generator and maps it from 0..1 onto lo..hi; a draw of 0.5 with 0.9
    /// and 1.15 gives 1.025.
    /// </summary>
    private static float R(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
    private static Quaternion Yaw(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180f);
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    // --- nature ---

    private static void Pine(PropShape s, Random r, int variant)
    {
        // h stretches the heights and leaves the radii alone, so a seed gives a taller or squatter
        // tree of the same width.
        float h = R(r, 0.9f, 1.15f);
        s.Body.Prism(Vector3.Zero, 0.2f, 0.14f, 1.4f * h, 6, "bark");
        string[] greens = variant == 1 ? ["snow", "pine", "snow"] : ["pine", "pine light", "pine"];
        // The first cone starts at 1.0h, below the trunk's top at 1.4h, so no gap shows between
        // them. The cones are 1.9h tall but step up by 1.1h, which tucks each into the one below;
        // the last starts at 3.2h and ends at 5.1h.
        float y = 1.0f * h;
        float[] radii = [1.7f, 1.35f, 0.95f];
        for (int i = 0; i < 3; i++)
        {
            // A top radius of 0 makes a cone. The random twist, in radians, keeps the seven-sided
            // cones from lining up their edges.
            s.Sway.Prism(V(0, y, 0), radii[i], 0f, 1.9f * h, 7, greens[i], twist: R(r, 0, 1));
            y += 1.1f * h;
        }
        // The trunk box ends at 1.0h, just where the bough box begins (centre 2.6h, height 3.2h,
        // so 1.0h to 4.2h).
        s.Solid(V(0, 0.5f * h, 0), V(0.4f, 1.0f * h, 0.4f), Wood);
        // The lowest boughs start near head height: a box as wide as they are stops a player walking into them.
        s.Solid(V(0, 2.6f * h, 0), V(2.2f, 3.2f * h, 2.2f), Grass);
    }

    private static void Oak(PropShape s, Random r, int variant)
    {
        float h = R(r, 0.9f, 1.2f);
        s.Body.Prism(Vector3.Zero, 0.28f, 0.2f, 2.6f * h, 6, "bark dark");
        // The branch starts inside the trunk, which hides its open joint, and ends within the
        // crown.
        s.Body.Rod(V(0, 1.8f * h, 0), V(0.8f, 2.8f * h, 0.3f), 0.1f, 5, "bark dark");
        string leaf = variant == 1 ? "leaf autumn" : "leaf";
        s.Sway.Lump(V(0, 3.4f * h, 0), V(1.7f, 1.3f, 1.7f) * h, leaf, r.Next(), 0.2f, "leaf light");
        // Arguments are evaluated left to right, so x, z and the lump's seed are drawn in that
        // order. The x ranges of this lump and the next lie on opposite sides of the trunk, which
        // keeps the crown spread whatever the seed.
        s.Sway.Lump(V(R(r, 0.6f, 1.0f), 3.0f * h, R(r, -0.6f, 0.6f)), V(1.1f, 0.9f, 1.1f) * h, "leaf dark", r.Next(), 0.2f);
        s.Sway.Lump(V(R(r, -1.0f, -0.6f), 3.1f * h, R(r, -0.6f, 0.6f)), V(1.0f, 0.9f, 1.0f) * h, leaf, r.Next(), 0.2f);
        // Reaches 2.6h while the crown box starts at 2.3h, so the two overlap and leave no slit.
        s.Solid(V(0, 1.3f * h, 0), V(0.56f, 2.6f * h, 0.56f), Wood);
        // The crown hangs above head height; bullets still stop in it.
        s.Solid(V(0, 3.4f * h, 0), V(3.2f, 2.2f * h, 3.2f) * new Vector3(1, 1, 1), Grass);
    }

    private static void Bush(PropShape s, Random r, int variant)
    {
        string a = variant == 1 ? "leaf dark" : "leaf", b = variant == 1 ? "moss" : "leaf light";
        s.Body.Lump(V(0, 0.45f, 0), V(0.75f, 0.5f, 0.7f), a, r.Next(), 0.2f, b);
        s.Body.Lump(V(0.45f, 0.35f, 0.25f), V(0.5f, 0.4f, 0.5f), "leaf dark", r.Next(), 0.2f);
        s.Body.Lump(V(-0.4f, 0.32f, -0.2f), V(0.48f, 0.36f, 0.45f), b, r.Next(), 0.2f);
        // The flowers draw after the three lumps have taken their seeds, so variants 0 and 2 share
        // the same bush for one seed.
        if (variant == 2) for (int i = 0; i < 5; i++) s.Body.Box(V(R(r, -0.5f, 0.5f), R(r, 0.6f, 0.9f), R(r, -0.5f, 0.5f)), V(0.12f, 0.12f, 0.12f), "flower");
        s.Solid(V(0, 0.45f, 0), V(1.6f, 0.9f, 1.3f), Grass);
    }

    private static void Rock(PropShape s, Random r, int variant)
    {
        // Half-extents of the stone, from which the second lump and the solid box are derived, so
        // they follow its random size.
        var radii = V(R(r, 0.9f, 1.2f), R(r, 0.55f, 0.8f), R(r, 0.8f, 1.1f));
        string top = variant == 1 ? "snow" : variant == 2 ? "moss" : "rock";
        // Centred at 0.6 of its half-height, the lump is partly buried: with radii.Y = 0.7 the
        // centre is at 0.42 and the underside near -0.28 before roughening. That hides its rounded
        // base.
        s.Body.Lump(V(0, radii.Y * 0.6f, 0), radii, "rock", r.Next(), 0.22f, top);
        s.Body.Lump(V(radii.X * 0.8f, 0.2f, radii.Z * 0.5f), radii * 0.35f, "rock dark", r.Next(), 0.25f);
        // Slightly inside the faceted outline, so nothing seems to stop short of the stone.
        s.Solid(V(0, radii.Y * 0.6f, 0), V(radii.X * 1.7f, radii.Y * 1.9f, radii.Z * 1.7f), Stone);
    }

    // --- yard and street ---

    private static void Barrel(PropShape s, Random r, int variant)
    {
        string[] colours = ["red", "blue", "rust", "green", "hazard"];
        // Clamping accepts any variant: -1 gives red and 9 gives hazard.
        string c = colours[Math.Clamp(variant, 0, colours.Length - 1)];
        s.Body.Prism(Vector3.Zero, 0.3f, 0.3f, 0.92f, 10, c, capColour: "steel dark");
        // The hoops are 0.015 wider in radius than the drum; at equal radius their sides would
        // coincide with it.
        s.Body.Prism(V(0, 0.2f, 0), 0.315f, 0.315f, 0.06f, 10, "steel dark");
        s.Body.Prism(V(0, 0.66f, 0), 0.315f, 0.315f, 0.06f, 10, "steel dark");
        s.Solid(V(0, 0.46f, 0), V(0.56f, 0.92f, 0.56f), Metal);
    }

    private static void Crate(PropShape s, Random r, int variant)
    {
        float k = variant == 1 ? 1.3f : 1f;
        // Half the edge length: 0.5 for a 1 m crate, 0.65 for variant 1. The other crate measures
        // derive from it.
        float e = 0.5f * k;
        // Sits 0.02 inside the nominal cube, while the battens reach 0.01 outside it, so they
        // stand 0.03 proud.
        s.Body.Box(V(0, e, 0), V(2 * e - 0.04f, 2 * e - 0.04f, 2 * e - 0.04f), "wood");
        // Edge battens, proud of the faces.
        foreach (float a in new[] { -1f, 1f })
            foreach (float b in new[] { -1f, 1f })
            {
                // One pass lays one batten along each of Y, X and Z; the four sign pairs of a and
                // b together cover the twelve edges.
                s.Body.Box(V(a * (e - 0.04f), e, b * (e - 0.04f)), V(0.1f, 2 * e, 0.1f), "wood dark");
                s.Body.Box(V(0, e + a * (e - 0.04f), b * (e - 0.04f)), V(2 * e, 0.1f, 0.1f), "wood dark");
                s.Body.Box(V(a * (e - 0.04f), e + b * (e - 0.04f), 0), V(0.1f, 0.1f, 2 * e), "wood dark");
            }
        // A diagonal brace on the -Z face. It is turned by 0.78 radians, about 45 degrees, and at
        // 2.6e is shorter than the face's diagonal of about 2.83e, so it stays inside the battens.
        s.Body.Box(V(0, e, -e), V(2 * e * 1.3f, 0.1f, 0.03f), "wood dark", Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.78f));
        s.Solid(V(0, e, 0), V(2 * e, 2 * e, 2 * e), Wood);
    }

    private static void Pallet(PropShape s, Random r, int variant)
    {
        for (int i = 0; i < 5; i++) s.Body.Box(V(0, 0.13f, -0.5f + 0.25f * i), V(1.2f, 0.03f, 0.16f), "wood pale");
        foreach (float x in new[] { -0.55f, 0f, 0.55f }) s.Body.Box(V(x, 0.06f, 0), V(0.12f, 0.1f, 1.1f), "wood");
        s.Solid(V(0, 0.075f, 0), V(1.2f, 0.15f, 1.15f), Wood);
        if (variant == 1)
        {
            // Sacks stacked on the pallet.
            for (int i = 0; i < 4; i++) s.Body.Lump(V(-0.3f + 0.6f * (i % 2), 0.3f + 0.25f * (i / 2), 0), V(0.3f, 0.13f, 0.45f), "cream", r.Next(), 0.1f);
            // Spans 0.15 to 0.75, starting where the pallet's own box ends.
            s.Solid(V(0, 0.45f, 0), V(1.2f, 0.6f, 1.0f), Wood);
        }
    }

    private static void Fence(PropShape s, Random r, int variant)
    {
        string c = variant == 1 ? "white" : "wood";
        foreach (float x in new[] { -1.5f, 0f, 1.5f }) s.Body.Box(V(x, 0.55f, 0), V(0.12f, 1.1f, 0.12f), "wood dark");
        s.Body.Box(V(0, 0.85f, 0), V(3.1f, 0.1f, 0.05f), c);
        s.Body.Box(V(0, 0.45f, 0), V(3.1f, 0.1f, 0.05f), c);
        // One box covers the gaps between rails and posts as well, slightly deeper than the posts.
        s.Solid(V(0, 0.55f, 0), V(3.1f, 1.1f, 0.14f), Wood);
    }

    private static void Lamp(PropShape s, Random r, int variant)
    {
        s.Body.Prism(Vector3.Zero, 0.16f, 0.12f, 0.3f, 6, "iron");
        s.Body.Prism(Vector3.Zero, 0.07f, 0.06f, 3.3f, 6, "iron");
        s.Body.Box(V(0.3f, 3.25f, 0), V(0.7f, 0.06f, 0.06f), "iron");
        s.Body.Prism(V(0.62f, 2.95f, 0), 0.16f, 0.22f, 0.3f, 6, "iron");
        s.Glow.Prism(V(0.62f, 2.86f, 0), 0.12f, 0.12f, 0.1f, 6, "lamp glow");
        // The light sits at 2.6, below the glowing prism at 2.86, so it is clear of the lantern's
        // faces. The variant alters just the last argument; the geometry is the same.
        s.Lights.Add(new PropLight(V(0.62f, 2.6f, 0), new Color(1f, 0.78f, 0.5f), 1.1f, 8f, variant == 1));
        // Covers the post alone. The arm and lantern hang overhead without a box.
        s.Solid(V(0, 1.65f, 0), V(0.24f, 3.3f, 0.24f), Metal);
    }

    private static void Bench(PropShape s, Random r, int variant)
    {
        s.Body.Box(V(0, 0.45f, 0), V(1.8f, 0.06f, 0.45f), "wood");
        s.Body.Box(V(0, 0.8f, 0.22f), V(1.8f, 0.3f, 0.05f), "wood", Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f));
        foreach (float x in new[] { -0.8f, 0.8f })
        {
            s.Body.Box(V(x, 0.22f, 0), V(0.07f, 0.44f, 0.42f), "iron");
            s.Body.Box(V(x, 0.7f, 0.2f), V(0.07f, 0.5f, 0.06f), "iron");
        }
        s.Solid(V(0, 0.48f, 0.03f), V(1.8f, 0.96f, 0.5f), Wood);
    }

    private static void Stall(PropShape s, Random r, int variant)
    {
        string awning = variant == 1 ? "blue" : "canvas red";
        s.Body.Box(V(0, 0.8f, 0), V(2.4f, 0.1f, 1.1f), "wood");
        s.Body.Box(V(0, 0.4f, 0.5f), V(2.4f, 0.8f, 0.05f), "wood dark");
        foreach (float x in new[] { -1.15f, 1.15f })
            foreach (float z in new[] { -0.5f, 0.5f }) s.Body.Box(V(x, 1.2f, z), V(0.08f, 2.4f, 0.08f), "wood dark");
        // Six strips 0.42 wide, centred from -1.05 to 1.05, form an awning 2.52 wide in
        // alternating colours. The tilt of -0.25 radians lowers its -Z edge.
        for (int i = 0; i < 6; i++)
            s.Body.Box(V(-1.05f + 0.42f * i, 2.45f, -0.1f), V(0.42f, 0.05f, 1.5f), i % 2 == 0 ? awning : "canvas white", Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f));
        // Goods on the counter.
        string[] goods = ["orange", "red", "yellow", "green"];
        // Each item draws its z, its colour and its lump seed, in that order.
        for (int i = 0; i < 5; i++) s.Body.Lump(V(-0.9f + 0.45f * i, 0.92f, R(r, -0.2f, 0.2f)), V(0.18f, 0.1f, 0.18f), goods[r.Next(goods.Length)], r.Next(), 0.15f);
        s.Solid(V(0, 0.45f, 0), V(2.4f, 0.9f, 1.15f), Wood);
        foreach (float x in new[] { -1.15f, 1.15f }) s.Solid(V(x, 1.2f, -0.5f), V(0.1f, 2.4f, 0.1f), Wood);
        // An upright box around the tilted awning: the tilt moves its edges about 0.19 up or down,
        // which the 0.4 height roughly takes in.
        s.Solid(V(0, 2.45f, -0.1f), V(2.5f, 0.4f, 1.5f), Wood);
    }

    private static void Planter(PropShape s, Random r, int variant)
    {
        s.Body.Box(V(0, 0.3f, 0), V(1.8f, 0.6f, 0.7f), "concrete");
        s.Body.Box(V(0, 0.61f, 0), V(1.6f, 0.04f, 0.5f), "soil");
        for (int i = 0; i < 4; i++) s.Body.Lump(V(-0.6f + 0.4f * i, 0.78f, 0), V(0.25f, 0.22f, 0.22f), i % 2 == 0 ? "leaf" : "leaf dark", r.Next(), 0.2f);
        // The variant changes the colour and not the draws, so the flowers stand in the same
        // places for a given seed.
        for (int i = 0; i < 6; i++) s.Body.Box(V(R(r, -0.7f, 0.7f), R(r, 0.9f, 1.0f), R(r, -0.15f, 0.15f)), V(0.1f, 0.1f, 0.1f), variant == 1 ? "yellow" : "flower");
        s.Solid(V(0, 0.45f, 0), V(1.8f, 0.9f, 0.7f), Stone);
    }

    private static void Debris(PropShape s, Random r, int variant)
    {
        // Both lists have three entries, so the index draws match and a seed scatters the pieces
        // alike in either variant.
        string[] stuff = variant == 1 ? ["brick", "concrete", "rock"] : ["wood dark", "steel dark", "rust"];
        // Starting from 0 keeps the origin inside the footprint, even if the pieces all fall to
        // one side.
        float minX = 0, maxX = 0, minZ = 0, maxZ = 0, top = 0;
        for (int i = 0; i < 7; i++)
        {
            var size = V(R(r, 0.2f, 0.55f), R(r, 0.06f, 0.16f), R(r, 0.15f, 0.4f));
            // Half its own height puts a piece flat on the ground.
            var at = V(R(r, -0.7f, 0.7f), size.Y / 2f, R(r, -0.5f, 0.5f));
            s.Body.Box(at, size, stuff[r.Next(stuff.Length)], Yaw(R(r, 0, 180)));
            // The scattered pieces' footprint, ignoring their turn: the solid stays within the pile.
            minX = MathF.Min(minX, at.X - 0.1f); maxX = MathF.Max(maxX, at.X + 0.1f);
            // Pieces at x = -0.5 and 0.3 give a footprint from -0.6 to 0.4, hence a box centred on
            // -0.1 and 1.0 wide.
            minZ = MathF.Min(minZ, at.Z - 0.1f); maxZ = MathF.Max(maxZ, at.Z + 0.1f);
            top = MathF.Max(top, size.Y);
        }
        // Low enough to step over, as it looks.
        s.Solid(V((minX + maxX) / 2f, top / 2f, (minZ + maxZ) / 2f), V(maxX - minX, top, maxZ - minZ), variant == 1 ? Stone : Metal);
    }

    // --- industry ---

    private static void Pipes(PropShape s, Random r, int variant)
    {
        // A rack of three pipes overhead, 6 m along X, on two trestles.
        const float y = 2.7f, len = 6f;
        string[] colours = ["steel", "rust", "hazard"];
        for (int i = 0; i < 3; i++)
        {
            float z = -0.35f + 0.35f * i;
            // The variant rotates the colours along the rack: 1 gives rust, hazard, steel. It must
            // not be negative, since % keeps the sign and the index would fall below 0.
            s.Body.Rod(V(-len / 2, y, z), V(len / 2, y, z), 0.13f, 8, colours[(i + variant) % 3]);
            foreach (float x in new[] { -1.5f, 1.5f }) s.Body.Rod(V(x - 0.05f, y, z), V(x + 0.05f, y, z), 0.17f, 8, "steel dark");
        }
        foreach (float x in new[] { -2.4f, 2.4f })
        {
            foreach (float z in new[] { -0.5f, 0.5f }) s.Body.Box(V(x, (y - 0.15f) / 2f, z), V(0.14f, y - 0.15f, 0.14f), "steel dark");
            // The beam's top is at 2.59 and the pipes' undersides at 2.57, so the pipes rest in it
            // without a gap.
            s.Body.Box(V(x, y - 0.16f, 0), V(0.16f, 0.1f, 1.2f), "steel dark");
            s.Solid(V(x, (y - 0.1f) / 2f, 0), V(0.2f, y - 0.1f, 1.14f), Metal);
        }
        // Its underside is at 2.53, which leaves room to walk under the pipes between the
        // trestles.
        s.Solid(V(0, y, 0), V(len, 0.34f, 1.05f), Metal);
        if (variant == 1) s.SteamVents.Add(V(len / 2 - 0.2f, y + 0.15f, 0.35f));
    }

    private static void Machine(PropShape s, Random r, int variant)
    {
        s.Body.Box(V(0, 0.1f, 0), V(2.4f, 0.2f, 1.4f), "steel dark");
        s.Body.Box(V(-0.3f, 0.8f, 0), V(1.6f, 1.2f, 1.2f), variant == 1 ? "blue" : "green");
        // The foot is an end of the drum, not its middle: the -90 degree turn about Z sends up to
        // +X, so it lies from x = 0.5 to 1.5.
        s.Body.Prism(V(0.5f, 0.75f, 0), 0.45f, 0.45f, 1.0f, 10, "steel", Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2), "steel dark");
        for (int i = 0; i < 4; i++) s.Body.Box(V(-0.3f, 0.6f + 0.18f * i, -0.61f), V(1.2f, 0.06f, 0.02f), "steel dark");
        s.Body.Box(V(-0.9f, 1.2f, -0.61f), V(0.25f, 0.25f, 0.03f), "hazard");
        // Its front face is at z = -0.63, just ahead of the panel's at -0.625, so the panel does
        // not hide it.
        s.Glow.Box(V(-0.55f, 1.25f, -0.62f), V(0.08f, 0.08f, 0.02f), "fire");
        s.Body.Rod(V(-0.6f, 1.4f, 0.2f), V(-0.6f, 2.2f, 0.2f), 0.1f, 6, "iron");
        // Just above the stack's end at 2.2; move both together.
        s.SteamVents.Add(V(-0.6f, 2.25f, 0.2f));
        s.Solid(V(0, 0.7f, 0), V(2.4f, 1.4f, 1.4f), Metal);
    }

    private static void Furnace(PropShape s, Random r, int variant)
    {
        s.Body.Box(V(0, 1.4f, 0), V(2.6f, 2.8f, 2.6f), "firebrick");
        s.Body.Box(V(0, 2.9f, 0), V(2.8f, 0.2f, 2.8f), "iron");
        s.Body.Prism(V(0, 3.0f, 0), 0.5f, 0.4f, 3.0f, 8, "steel dark");
        s.Body.Box(V(0, 0.15f, 0), V(2.8f, 0.3f, 2.8f), "iron");
        // The glowing mouth and a bead of molten metal under it.
        s.Body.Box(V(0, 1.0f, -1.31f), V(1.3f, 1.1f, 0.04f), "iron");
        // The mouth is layered outward: wall at -1.3, iron frame to -1.33, glow to -1.35, so
        // neither layer is buried in the one behind.
        s.Glow.Box(V(0, 1.0f, -1.34f), V(1.0f, 0.8f, 0.02f), "fire");
        s.Glow.Box(V(0, 0.32f, -1.7f), V(0.8f, 0.04f, 0.6f), "fire");
        s.Body.Box(V(0, 0.15f, -1.7f), V(1.0f, 0.3f, 0.8f), "steel dark");
        s.Lights.Add(new PropLight(V(0, 1.1f, -2.3f), new Color(1f, 0.5f, 0.2f), 1.6f, 9f, true));
        s.SparkPoints.Add(V(0, 1.0f, -1.5f));
        // The chimney stands on 3.0 and is 3.0 tall, so steam starts 0.1 above its top.
        s.SteamVents.Add(V(0, 6.1f, 0));
        s.Solid(V(0, 1.5f, 0), V(2.8f, 3.0f, 2.8f), Brick);
        s.Solid(V(0, 0.15f, -1.7f), V(1.0f, 0.3f, 0.8f), Metal);
        s.Solid(V(0, 4.5f, 0), V(0.9f, 3.0f, 0.9f), Metal);
    }

    private static void Container(PropShape s, Random r, int variant)
    {
        string[] colours = ["red", "blue", "green", "teal", "orange", "white"];
        string c = colours[Math.Clamp(variant, 0, colours.Length - 1)];
        s.Body.Box(V(0, 1.3f, 0), V(2.4f, 2.6f, 6f), c);
        // Corrugation ribs along both sides and a door frame at the end.
        for (int i = 0; i < 14; i++)
        {
            // Dividing by 13, one less than the rib count, puts the first rib at -2.8 and the last
            // at exactly 2.8.
            float z = -2.8f + 5.6f * i / 13f;
            foreach (float x in new[] { -1.22f, 1.22f }) s.Body.Box(V(x, 1.3f, z), V(0.05f, 2.4f, 0.16f), c);
        }
        s.Body.Box(V(0, 1.3f, -3.02f), V(2.3f, 2.5f, 0.05f), "steel dark");
        foreach (float x in new[] { -0.4f, 0.4f }) s.Body.Box(V(x, 1.3f, -3.06f), V(0.05f, 2.3f, 0.05f), "steel");
        foreach (float x in new[] { -1.18f, 1.18f })
            foreach (float z in new[] { -2.98f, 2.98f }) s.Body.Box(V(x, 1.3f, z), V(0.1f, 2.62f, 0.1f), "steel dark");
        s.Solid(V(0, 1.3f, 0), V(2.5f, 2.6f, 6.1f), Metal);
    }

    private static void Car(PropShape s, Random r, int variant)
    {
        string[] colours = ["red", "blue", "cream", "green", "white"];
        string c = colours[Math.Clamp(variant, 0, colours.Length - 1)];
        s.Body.Box(V(0, 0.65f, 0), V(1.8f, 0.65f, 4.2f), c);
        s.Body.Box(V(0, 1.22f, 0.2f), V(1.6f, 0.5f, 2.1f), c);
        // Wider than the cabin by 0.01 a side but lower and shorter, so it shows as side windows
        // and its ends stay buried in the bodywork.
        s.Body.Box(V(0, 1.22f, 0.2f), V(1.62f, 0.38f, 1.9f), "glass");
        s.Body.Box(V(0, 1.22f, -0.87f), V(1.5f, 0.4f, 0.06f), "glass", Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f));
        s.Body.Box(V(0, 0.5f, -2.12f), V(1.7f, 0.2f, 0.1f), "steel");
        s.Body.Box(V(0, 0.5f, 2.12f), V(1.7f, 0.2f, 0.1f), "steel");
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            s.Glow.Box(V(x, 0.75f, -2.11f), V(0.3f, 0.14f, 0.04f), "lamp glow");
            s.Body.Box(V(x, 0.75f, 2.11f), V(0.3f, 0.14f, 0.04f), "red");
        }
        foreach (float x in new[] { -0.85f, 0.85f })
            foreach (float z in new[] { -1.35f, 1.35f })
                s.Body.Prism(V(x - 0.12f, 0.34f, z), 0.34f, 0.34f, 0.24f, 10, "tyre", Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2), "steel");
        // Body and cabin get separate boxes, 0.15 to 1.05 and 1.0 to 1.5, so the space above
        // bonnet and boot stays open.
        s.Solid(V(0, 0.6f, 0), V(1.9f, 0.9f, 4.3f), Metal);
        s.Solid(V(0, 1.25f, 0.2f), V(1.6f, 0.5f, 2.1f), Metal);
    }

    private static void Boat(PropShape s, Random r, int variant)
    {
        string c = variant == 1 ? "blue" : variant == 2 ? "white" : "red";
        // A hull that narrows to a bow at +Z, sitting at the waterline y = 0.
        var hull = new PropMesh();
        // Deck and keel list matching corners in the same order round the hull, with index 3 as
        // the bow; the loop joins them by index.
        Vector3[] deck = [V(-1.1f, 0.6f, -2.8f), V(1.1f, 0.6f, -2.8f), V(1.1f, 0.6f, 1.4f), V(0, 0.7f, 3.2f), V(-1.1f, 0.6f, 1.4f)];
        Vector3[] keel = [V(-0.6f, -0.5f, -2.6f), V(0.6f, -0.5f, -2.6f), V(0.6f, -0.5f, 1.2f), V(0, -0.4f, 2.6f), V(-0.6f, -0.5f, 1.2f)];
        var mid = V(0, 0.05f, 0);
        for (int i = 0; i < 5; i++)
        {
            // Wraps from corner 4 to corner 0 to close the outline.
            int j = (i + 1) % 5;
            s.Body.Outward(deck[i], deck[j], keel[j], mid, c);
            s.Body.Outward(deck[i], keel[j], keel[i], mid, c);
            // The deck and the bottom are fans round a middle point. Their inside points lie below
            // and above, which turns the deck's faces up and the bottom's down.
            s.Body.Outward(deck[i], deck[j], V(0, 0.62f, 0), V(0, -1, 0), "wood");
            s.Body.Outward(keel[i], keel[j], V(0, -0.5f, 0), V(0, 1, 0), "black");
        }
        s.Body.Box(V(0, 0.62f, 0), V(2.3f, 0.1f, 0.2f), "white");
        s.Body.Box(V(0, 1.2f, -1.2f), V(1.6f, 1.1f, 1.8f), "white");
        s.Body.Box(V(0, 1.35f, -0.29f), V(1.4f, 0.4f, 0.04f), "glass");
        s.Body.Box(V(0, 1.8f, -1.2f), V(1.8f, 0.1f, 2.0f), c);
        s.Body.Rod(V(0, 1.8f, -1.6f), V(0, 3.8f, -1.6f), 0.05f, 5, "steel");
        s.Glow.Box(V(0, 3.8f, -1.6f), V(0.12f, 0.12f, 0.12f), "lamp glow");
        s.Solid(V(0, 0.1f, -0.1f), V(2.2f, 1.2f, 5.4f), Wood);
        s.Solid(V(0, 1.2f, -1.2f), V(1.7f, 1.2f, 1.9f), Wood);
    }

    private static void Quay(PropShape s, Random r, int variant)
    {
        // A 6 m stretch of harbour edge: a stone kerb, a chain railing on posts and bollards.
        s.Body.Box(V(0, 0.12f, 0), V(6f, 0.24f, 0.6f), "concrete");
        // The facing wall hangs from y = 0 to -1.2 near the +Z side, so that side belongs to the
        // water and the kerb's foot to the ground level.
        s.Body.Box(V(0, -0.6f, 0.25f), V(6f, 1.2f, 0.1f), "rock dark");
        foreach (float x in new[] { -2.8f, -1.4f, 0f, 1.4f, 2.8f })
        {
            s.Body.Box(V(x, 0.65f, 0), V(0.1f, 0.9f, 0.1f), "iron");
        }
        s.Body.Box(V(0, 1.0f, 0), V(5.8f, 0.05f, 0.05f), "hazard");
        s.Body.Box(V(0, 0.6f, 0), V(5.8f, 0.05f, 0.05f), "hazard");
        s.Body.Prism(V(-2.1f, 0.24f, -0.05f), 0.16f, 0.2f, 0.45f, 8, "black");
        // Fills the railing's gaps and the full kerb depth up to 1.1; the wall below has no box.
        s.Solid(V(0, 0.55f, 0), V(6f, 1.1f, 0.6f), Stone);
    }
}
