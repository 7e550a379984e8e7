/*
 * Lints map dressing at two levels. The theories load each shipped map into a fresh MapWorld and
 * inspect the objects under the PropPlacer root, first for their own make-up, then for overlap
 * with the areas play needs. The facts need no world: they call PropLibrary directly, comparing
 * the boxes it returns with the vertices it draws, and the vertices of one seed with those of
 * another.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Content.Props;

namespace Skarnvold.Game.Tests.Content;

/// <summary>The dressing of every shipped map: solid where it shows, and never in the way of what play needs.</summary>
public sealed class PropLintTests
{
    private static readonly HashSet<string> SurfaceTags = ["Concrete", "Brick", "Wood", "Grass", "Metal"];

    /// <summary>
    /// A map without a props root gives an empty list, so the keep-clear test passes there; the
    /// dressing test is the one that fails on it.
    /// </summary>
    private static List<BoxCollider> PropSolids(MapInfo info)
        => info.Transform.Find(PropPlacer.PropsRoot)?.GameObject.GetComponentsInChildren<BoxCollider>().ToList() ?? [];

    [Theory]
    [MemberData(nameof(MapWorld.ShippedMaps), MemberType = typeof(MapWorld))]
    public void EveryMapIsDressedAndItsPropsAreStaticTaggedSolids(string map)
    {
        using var w = new MapWorld();
        var info = w.Load(map);
        var root = info.Transform.Find(PropPlacer.PropsRoot)!.GameObject;
        Assert.True(info.Data.Props.Count >= 20, $"{map} has only {info.Data.Props.Count} props");
        // One child per data entry, so a prop that was skipped or placed twice shows up as a
        // difference in count.
        Assert.Equal(info.Data.Props.Count, root.Transform.ChildCount);
        var solids = PropSolids(info);
        Assert.All(solids, c => Assert.True(SurfaceTags.Contains(c.GameObject.Tag) && !c.IsTrigger, $"{c.GameObject.Name} of {c.Transform.Parent!.Name} is tagged '{c.GameObject.Tag}'"));
        // Every prop a player can touch has a solid box; none is only paint.
        foreach (var prop in root.Transform.Children)
            Assert.True(prop.GameObject.GetComponentsInChildren<BoxCollider>().Length > 0, $"{prop.Name} has nothing solid");
        Assert.All(root.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.IsStatic, $"{r.GameObject.Name} is not static"));
        Assert.Empty(w.Errors);
    }

    [Theory]
    [MemberData(nameof(MapWorld.ShippedMaps), MemberType = typeof(MapWorld))]
    public void PropsKeepClearOfSpawnsLaddersLiftsAndBarriers(string map)
    {
        using var w = new MapWorld();
        var info = w.Load(map);
        // Bounds take a centre and a full size: a spawn's box is raised by 1 and is 2 high, so it
        // runs from the spawn's own height to 2 above it, and 1 to each side.
        var keepOut = new List<(string What, Bounds Area)>();
        // A spawning player needs room to stand and to step off in any direction.
        foreach (var s in info.Team1Spawns.Concat(info.Team2Spawns).Concat(info.Team3Spawns).Concat(info.WaveSpawns).Concat(info.BotSpawns))
            keepOut.Add(($"spawn {s.Name}", new Bounds(s.Position + Vector3.UnitY, new Vector3(2f, 2f, 2f))));
        foreach (var l in info.Ladders)
        {
            // Starts from the ladder's collider and grows to take in a standing place at each end,
            // so the result is one box that also covers everything between them.
            var area = l.GetComponent<BoxCollider>()!.Bounds;
            area.Encapsulate(new Bounds(l.Bottom!.Position + Vector3.UnitY, new Vector3(1.6f, 2f, 1.6f)));
            area.Encapsulate(new Bounds(l.Top!.Position + Vector3.UnitY, new Vector3(1.6f, 2f, 1.6f)));
            keepOut.Add(($"ladder {l.GameObject.Name}", area));
        }
        foreach (var p in info.Platforms)
        {
            // The platform's whole run, with a rider's height above it.
            var size = p.GetComponent<BoxCollider>()!.Size;
            var area = new Bounds(p.Points[0], size);
            // Raising the centre by 1.1 while adding 2.2 to the height keeps the underside in
            // place and puts all the extra room on top: a platform 0.2 high covers -0.1 to 2.3
            // around each point. Sideways it gains 0.5 per side.
            foreach (var point in p.Points) area.Encapsulate(new Bounds(point + Vector3.UnitY * 1.1f, size + new Vector3(1f, 2.2f, 1f)));
            keepOut.Add(($"lift {p.GameObject.Name}", area));
        }
        foreach (var b in info.Barriers)
        {
            var area = b.GetComponent<BoxCollider>()!.Bounds;
            // Grows in X and Z only; the height stays the collider's own.
            area.Extents += new Vector3(1f, 0f, 1f);
            keepOut.Add(($"barrier {b.GameObject.Name}", area));
        }
        foreach (var pk in info.Pickups)
            keepOut.Add(($"pickup at {pk.Transform.Position}", new Bounds(pk.Transform.Position + Vector3.UnitY, new Vector3(1.6f, 2f, 1.6f))));

        // Collected rather than asserted one by one, so a single failure lists every clash on the
        // map; a prop with two boxes in one area appears twice.
        var problems = new List<string>();
        foreach (var solid in PropSolids(info))
            foreach (var (what, area) in keepOut)
                if (solid.Bounds.Intersects(area)) problems.Add($"{solid.Transform.Parent!.Name} is in the way of {what}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void EveryKindBuildsFacesAndSolidsThatAgreeAtAnyScale()
    {
        foreach (var kind in PropLibrary.Names)
            foreach (float scale in new[] { 0.5f, 1f, 2f })
            {
                var shape = PropLibrary.Build(kind, scale, seed: 3, variant: 0);
                var faces = shape.Body.Build(kind);
                Assert.True(faces.VertexCount > 0, $"{kind} has no faces");
                // The union further down starts from the first box, so an empty list has to fail
                // here.
                Assert.NotEmpty(shape.Boxes);
                // The solids sit inside what is drawn (within a hand's breadth), so nothing stops a player short of a surface or lets one into it.
                var drawn = BoundsOf(faces.Vertices.Concat(shape.Sway.IsEmpty ? [] : shape.Sway.Build(kind).Vertices));
                foreach (var box in shape.Boxes)
                {
                    // The tolerance grows with the prop: 0.05 at scale 0.5, 0.2 at scale 2.
                    var half = box.Size / 2f;
                    Assert.True(box.Centre.X - half.X >= drawn.Min.X - 0.1f * scale && box.Centre.X + half.X <= drawn.Max.X + 0.1f * scale
                        && box.Centre.Y - half.Y >= drawn.Min.Y - 0.1f * scale && box.Centre.Y + half.Y <= drawn.Max.Y + 0.1f * scale
                        && box.Centre.Z - half.Z >= drawn.Min.Z - 0.1f * scale && box.Centre.Z + half.Z <= drawn.Max.Z + 0.1f * scale,
                        $"{kind} at scale {scale}: a solid {box.Centre} {box.Size} reaches outside its faces {drawn.Min}..{drawn.Max}");
                }
                // And the solids cover most of what is drawn below head height, where players walk into it.
                var low = faces.Vertices.Where(v => v.Y <= 1.8f * scale).ToList();
                // A shape drawn wholly above that height has nothing to compare, and BoundsOf
                // needs at least one point.
                if (low.Count == 0) continue;
                var near = BoundsOf(low);
                // Seeded with the first box so that the origin is not drawn in. This is the box
                // around all solids, so gaps between them count as covered.
                var covered = shape.Boxes.Aggregate(new Bounds(shape.Boxes[0].Centre, shape.Boxes[0].Size), (b, x) => { b.Encapsulate(new Bounds(x.Centre, x.Size)); return b; });
                Assert.True(covered.Size.X >= near.Size.X * 0.6f && covered.Size.Z >= near.Size.Z * 0.6f, $"{kind}: solids {covered.Size} cover too little of {near.Size}");
            }
    }

    [Fact]
    public void TheSameSeedGrowsTheSameTreeAndAnotherSeedAnother()
    {
        // Scale and variant stay fixed and the names given to Build differ, so a and b match only
        // if the name leaves the vertices alone, and c differs through its seed.
        var a = PropLibrary.Build("oak", 1f, 11, 0).Sway.Build("a").Vertices;
        var b = PropLibrary.Build("oak", 1f, 11, 0).Sway.Build("b").Vertices;
        var c = PropLibrary.Build("oak", 1f, 12, 0).Sway.Build("c").Vertices;
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    /// <summary>
    /// Starts as a zero-size box on the first point, since starting at the origin would stretch the
    /// result; an empty sequence throws.
    /// </summary>
    private static Bounds BoundsOf(IEnumerable<Vector3> points)
    {
        var list = points.ToList();
        var b = new Bounds(list[0], Vector3.Zero);
        foreach (var p in list) b.Encapsulate(p);
        return b;
    }
}
