/*
 * Checks meshes made of several sub-meshes, where one renderer draws each with the material in the
 * slot of the same number. ThreeParts builds such a mesh from three primitives, and Scene places
 * it on two renderers in front of a camera. The tests look at the sub-mesh ranges, at which slots
 * are drawn and cast shadows, and at PartMerger, which can join renderers into slots and later
 * split them by material again.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Rendering;

/// <summary>Meshes split into sub-meshes, drawn by one renderer with a material per slot.</summary>
public class SubMeshTests
{
    private static readonly Material Red = new("red", new Color(1, 0, 0)), Green = new("green", new Color(0, 1, 0)), Blue = new("blue", new Color(0, 0, 1));

    /// <summary>A cube, a sphere and a cylinder side by side, joined into one mesh of three sub-meshes.</summary>
    private static Mesh ThreeParts() => Mesh.Join(
    [
        Mesh.Combine([(Primitives.Get(PrimitiveType.Cube), Matrix4x4.CreateTranslation(-1, 0, 0))]),
        Mesh.Combine([(Primitives.Get(PrimitiveType.Sphere), Matrix4x4.Identity)]),
        Mesh.Combine([(Primitives.Get(PrimitiveType.Cylinder), Matrix4x4.CreateTranslation(1, 0, 0))]),
    ], "three");

    [Fact]
    public void JoinedMeshesKeepEachPartAsASubMeshOfItsOwnVertices()
    {
        var mesh = ThreeParts();
        PrimitiveType[] types = [PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder];
        Assert.Equal(3, mesh.SubMeshCount);
        int start = 0;
        for (int k = 0; k < 3; k++)
        {
            var source = Primitives.Get(types[k]);
            var (s, count) = mesh.SubMeshRange(k);
            // Ranges are counted in indices and follow each other without gaps, so each starts
            // where the previous ones end.
            Assert.Equal((start, source.Indices.Length), (s, count));
            start += count;
            var sub = mesh.SubMesh(k);
            Assert.Equal((source.VertexCount, source.TriangleCount), (sub.VertexCount, sub.TriangleCount));
            // The sub-mesh is made once and handed out again; a new object on each call would fail
            // here.
            Assert.Same(sub, mesh.SubMesh(k));
            Assert.Equal(k - 1f, sub.Bounds.Center.X, 3);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SubMesh(3));
        // New geometry is one sub-mesh again.
        var plain = Primitives.Get(PrimitiveType.Cube);
        mesh.Set(plain.Vertices, plain.Normals, plain.Uvs, plain.Indices);
        Assert.Equal(1, mesh.SubMeshCount);
        // A mesh with a single sub-mesh returns itself instead of a copy.
        Assert.Same(mesh, mesh.SubMesh(0));
    }

    /// <summary>
    /// LoadNow runs the callback before it returns, so r is set by the time it is handed back. The
    /// twin has the same mesh and materials, which gives static merging two renderers it could be
    /// tempted to join. A material may be null, leaving its slot empty.
    /// </summary>
    private static (World World, MeshRenderer Renderer) Scene(IReadOnlyList<Material?> materials, bool isStatic = false)
    {
        var world = new World(new WorldOptions { LogToConsole = false });
        MeshRenderer r = null!;
        world.Scenes.Register("s", _ =>
        {
            var go = new GameObject("three");
            go.Transform.Position = new Vector3(0, 0, 5);
            r = go.AddComponent<MeshRenderer>();
            r.Mesh = ThreeParts();
            r.Materials = materials;
            r.IsStatic = isStatic;
            var twin = new GameObject("twin");
            twin.Transform.Position = new Vector3(0, 2, 5);
            var r2 = twin.AddComponent<MeshRenderer>();
            r2.Mesh = r.Mesh;
            r2.Materials = materials;
            r2.IsStatic = isStatic;
            new GameObject("cam").AddComponent<Camera>();
        });
        world.Scenes.LoadNow("s");
        return (world, r);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachSlotDrawsItsSubMeshAndStaticMergingLeavesSuchRenderersAlone(bool isStatic)
    {
        var (world, r) = Scene([Red, Green, Blue], isStatic);
        using var _ = world.Enter();
        var items = new List<DrawItem>();
        // The scene's camera has no main-camera tag, so the lookup by type steps in when
        // MainCamera is null.
        RenderWorld.For(world).CollectVisible(RenderWorld.For(world).MainCamera ?? world.FindObjectOfType<Camera>()!, items);
        // The twin draws the same meshes and materials, so only the world matrix tells the two
        // apart. The items are sorted by colour next, as their order is not part of the check.
        var mine = items.Where(i => i.World == r.Transform.LocalToWorldMatrix).ToList();
        Assert.Equal([Red, Green, Blue], mine.Select(i => i.Material).OrderBy(m => m.Name == "red" ? 0 : m.Name == "green" ? 1 : 2));
        Assert.All(mine, i => Assert.Same(r.Mesh!.SubMesh(Array.IndexOf(new[] { Red, Green, Blue }, i.Material)), i.Mesh));
        // Two renderers with three slots each. The count is the same with the static flag set,
        // which shows that nothing was merged.
        Assert.Equal(6, items.Count);
        Assert.Empty(RenderWorld.For(world).StaticBatches);

        var shadows = new List<DrawItem>();
        // The box of 100 m around the origin holds both renderers, and ~0 lets every layer
        // through.
        RenderWorld.For(world).CollectShadowCasters(new Bounds(Vector3.Zero, new Vector3(100)), ~0, shadows);
        Assert.Equal(6, shadows.Count);
    }

    [Fact]
    public void SlotsWithoutMaterialAndSubMeshesWithoutSlotAreNotDrawn()
    {
        var (world, r) = Scene([Red, null]);
        using var _ = world.Enter();
        var items = new List<DrawItem>();
        RenderWorld.For(world).CollectVisible(world.FindObjectOfType<Camera>()!, items);
        // Slot 1 has no material and sub-mesh 2 has no slot, so each of the two renderers draws
        // only its red part.
        Assert.Equal(2, items.Count);
        Assert.All(items, i => Assert.Same(Red, i.Material));
        // The part count is the smaller of three sub-meshes and two slots, so the empty slot still
        // counts.
        Assert.Equal(2, r.PartCount);
    }

    [Fact]
    public void MergingPartsIntoSlotsKeepsTheirPlaceAndMergingAgainSplitsThemByMaterial()
    {
        var world = new World(new WorldOptions { LogToConsole = false });
        using var _ = world.Enter();
        var bone = new GameObject("bone");
        bone.Transform.Position = new Vector3(3, 1, 0);
        var owner = new GameObject("owner");
        owner.Transform.SetParent(bone.Transform, false);
        // The uneven scale makes the merge convert the pouch into the owner's space: its centre
        // goes to local z = 1 / 0.5 = 2 and its height to 1 / 2 = 0.5.
        owner.Transform.LocalScale = new Vector3(0.5f, 2f, 0.5f);
        var own = MeshRenderer.Create(owner, PrimitiveType.Cube, Red);
        var pouch = new GameObject("pouch");
        pouch.Transform.SetParent(bone.Transform, false);
        pouch.Transform.LocalPosition = new Vector3(0, 0, 1);
        var pr = MeshRenderer.Create(pouch, PrimitiveType.Sphere, Blue);
        // Taken before the merge, which removes the pouch and its renderer.
        var before = pr.WorldBounds;

        var merged = PartMerger.MergeSlots(owner, [(Red, [own]), (Green, []), (Blue, [pr])]);
        Assert.Same(own, merged);
        // Green has no renderers but still keeps an empty sub-mesh, so Blue stays at slot 2.
        Assert.Equal((3, 3), (merged.Mesh!.SubMeshCount, merged.MaterialCount));
        Assert.Null(bone.Transform.Find("pouch"));
        var pouchNow = BoundsMath.FromPoints(merged.Mesh.SubMesh(2).Vertices.Select(v => Vector3.Transform(v, owner.Transform.LocalToWorldMatrix)).ToArray());
        Assert.True(Vector3.Distance(before.Center, pouchNow.Center) < 1e-4f && Vector3.Distance(before.Size, pouchNow.Size) < 1e-4f, $"{pouchNow} vs {before}");

        var parts = PartMerger.Merge(bone);
        // The empty green slot has no geometry and yields no renderer of its own.
        Assert.Equal(["blue", "red"], parts.Select(p => p.Material!.Name).Order());
    }
}
