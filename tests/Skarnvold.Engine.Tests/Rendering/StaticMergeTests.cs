/*
 * Checks that merging renderers cuts the number of draw items without changing what is drawn.
 * SceneWorld loads a scene with static merging on or off, Grid fills it with boxes in two
 * materials and a camera, and CollectVisible returns the items that camera would draw.
 * WorldTriangles brings two such lists into a comparable form. Further tests cover what must stay
 * unmerged, what culling and layers leave out, and PartMerger, which joins the parts of a movable
 * model.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Rendering;

public class StaticMergeTests
{
    /// <summary>
    /// StaticMerging has to be set before LoadNow, because batches are formed as the scene loads.
    /// The objects must also be made inside the build callback, so that they belong to the scene
    /// being loaded.
    /// </summary>
    private static World SceneWorld(bool merging, Action build)
    {
        var world = new World(new WorldOptions { LogToConsole = false });
        RenderWorld.For(world).StaticMerging = merging;
        world.Scenes.Register("map", _ => build());
        world.Scenes.LoadNow("map");
        return world;
    }

    /// <summary>
    /// Shared by all tests, so worlds built separately use the same material ids and their triangle
    /// lists can be compared.
    /// </summary>
    private static readonly Material Stone = new("stone", new Color(0.5f, 0.5f, 0.5f));
    private static readonly Material Wood = new("wood", new Color(0.6f, 0.4f, 0.2f));

    private static void Grid(int n, bool isStatic)
    {
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject($"box {i}");
            // Ten boxes to a row, 3 m apart: box 23 stands at x = 9 and z = 11, since i / 10 is a
            // whole-number division. Turns and heights vary from box to box, so a wrong transform
            // in the merge would show up.
            go.Transform.Position = new Vector3(i % 10 * 3f, 0.5f, i / 10 * 3f + 5f);
            go.Transform.EulerAngles = new Vector3(0, i * 7f, 0);
            go.Transform.LocalScale = new Vector3(1f, 1f + i % 3, 1f);
            MeshRenderer.Create(go, PrimitiveType.Cube, i % 2 == 0 ? Stone : Wood).IsStatic = isStatic;
        }
        var cam = new GameObject("cam");
        // The camera stands behind and above the middle of the grid, so that the boxes are in view
        // and none is missing from a count through culling.
        cam.Transform.Position = new Vector3(13, 8, -10);
        cam.Transform.LookAt(new Vector3(13, 0, 20));
        cam.AddComponent<Camera>();
    }

    /// <summary>
    /// Lists every triangle in world space with its material, sorted so that the order of items no
    /// longer matters. Corner order is kept, so a triangle wound the other way counts as different.
    /// Rounding to a millimetre hides the small differences between merged and separate transforms.
    /// </summary>
    private static List<(Vector3, Vector3, Vector3, int)> WorldTriangles(List<DrawItem> items)
    {
        var list = new List<(Vector3, Vector3, Vector3, int)>();
        foreach (var it in items)
        {
            var m = it.Mesh;
            for (int i = 0; i < m.Indices.Length; i += 3)
                list.Add((Round(Vector3.Transform(m.Vertices[m.Indices[i]], it.World)), Round(Vector3.Transform(m.Vertices[m.Indices[i + 1]], it.World)),
                    Round(Vector3.Transform(m.Vertices[m.Indices[i + 2]], it.World)), it.Material.Id));
        }
        list.Sort((a, b) => a.ToString().CompareTo(b.ToString()));
        return list;
        // Adding zero turns −0 into 0, so both print and sort alike.
        static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f, MathF.Round(v.Z, 3) + 0f);
    }

    [Fact]
    public void StaticRenderersMergePerMaterialAndDrawTheSameTriangles()
    {
        using var merged = SceneWorld(true, () => Grid(60, true));
        using var plain = SceneWorld(false, () => Grid(60, true));
        var a = new List<DrawItem>();
        var b = new List<DrawItem>();
        // Camera.AllCameras depends on the entered world, so each list is collected inside its
        // own.
        using (merged.Enter()) RenderWorld.For(merged).CollectVisible(Camera.AllCameras[0], a);
        using (plain.Enter()) RenderWorld.For(plain).CollectVisible(Camera.AllCameras[0], b);
        // One batch for Stone and one for Wood, against one item for each of the 60 boxes.
        Assert.Equal(2, a.Count);
        Assert.Equal(60, b.Count);
        Assert.Equal(WorldTriangles(b), WorldTriangles(a));
        Assert.True(merged.Log.Contains("60 renderers merged into 2 batches"));
    }

    [Fact]
    public void MovingAndTransparentRenderersAreNotMerged()
    {
        var glass = new Material("glass", new Color(1, 1, 1, 0.5f));
        using var world = SceneWorld(true, () =>
        {
            Grid(10, false);
            for (int i = 0; i < 3; i++)
            {
                var g = new GameObject("glass");
                g.Transform.Position = new Vector3(i, 1, 10);
                // These are marked static on purpose: only their transparency keeps them out of a
                // batch, since they need sorting by distance.
                MeshRenderer.Create(g, PrimitiveType.Cube, glass).IsStatic = true;
            }
        });
        Assert.Empty(RenderWorld.For(world).StaticBatches);
        var items = new List<DrawItem>();
        using (world.Enter()) RenderWorld.For(world).CollectVisible(Camera.AllCameras[0], items);
        Assert.Equal(13, items.Count);
        // Transparent surfaces come last, far to near.
        Assert.All(items.Take(10), i => Assert.False(i.Material.IsTransparent));
        Assert.All(items.Skip(10), i => Assert.True(i.Material.IsTransparent));
    }

    [Fact]
    public void ADisabledStaticRendererDropsOutOfItsBatch()
    {
        using var world = SceneWorld(true, () => Grid(20, true));
        var render = RenderWorld.For(world);
        var items = new List<DrawItem>();
        using (world.Enter())
        {
            var victim = world.Find("box 4")!;
            // The batches already exist when the box is switched off, so its geometry has to leave
            // a finished batch.
            victim.SetActive(false);
            render.CollectVisible(Camera.AllCameras[0], items);
        }
        // Triangles are counted, not items, so the result holds however the batch is drawn without
        // the missing box.
        int triangles = items.Sum(i => i.Mesh.TriangleCount);
        Assert.Equal(19 * Primitives.Cube.TriangleCount, triangles);
    }

    [Fact]
    public void CullingDropsBatchesAndRenderersOutsideTheView()
    {
        using var world = SceneWorld(true, () =>
        {
            Grid(20, true);
            var behind = new GameObject("behind");
            // The camera looks from z = −10 towards +Z, so this box lies far behind it, and the
            // grid begins at z = 5. A centre below −100 can only be this one.
            behind.Transform.Position = new Vector3(13, 0, -200);
            MeshRenderer.Create(behind, PrimitiveType.Cube, Stone);
        });
        var items = new List<DrawItem>();
        using (world.Enter()) RenderWorld.For(world).CollectVisible(Camera.AllCameras[0], items);
        Assert.DoesNotContain(items, i => i.Bounds.Center.Z < -100);
    }

    [Fact]
    public void CullingMaskKeepsLayersApart()
    {
        var world = new World(new WorldOptions { LogToConsole = false });
        using var _ = world.Enter();
        var gun = new GameObject("gun") { Layer = 8 };
        gun.Transform.Position = new Vector3(0, 0, 2);
        MeshRenderer.Create(gun, PrimitiveType.Cube, Stone);
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        MeshRenderer.Create(wall, PrimitiveType.Cube, Wood);
        var main = new GameObject("main").AddComponent<Camera>();
        // The two masks are complements: bit 8 is off here and is the only one set for the weapon
        // camera, so each object is seen by exactly one camera.
        main.CullingMask = ~(1 << 8);
        var weapon = new GameObject("weapon").AddComponent<Camera>();
        weapon.CullingMask = 1 << 8;
        weapon.Depth = 1;
        weapon.ClearFlags = CameraClearFlags.Depth;
        var items = new List<DrawItem>();
        RenderWorld.For(world).CollectVisible(main, items);
        Assert.Equal([Wood], items.Select(i => i.Material));
        // The same list is passed again and ends up holding only the gun, so CollectVisible clears
        // it before filling it.
        RenderWorld.For(world).CollectVisible(weapon, items);
        Assert.Equal([Stone], items.Select(i => i.Material));
        Assert.Equal([main, weapon], RenderWorld.For(world).CamerasByDepth.ToArray());
    }

    [Fact]
    public void PartsOfAModelMergeIntoOneRendererPerMaterialThatMovesWithIt()
    {
        var world = new World(new WorldOptions { LogToConsole = false });
        using var _ = world.Enter();
        var root = new GameObject("pickup");
        root.Transform.Position = new Vector3(5, 0, 0);
        // The quarter turn lays the row of parts along world X, from 5 to 6, so the merge must
        // respect the root's rotation as well as its position.
        root.Transform.EulerAngles = new Vector3(0, 90, 0);
        for (int i = 0; i < 6; i++)
        {
            var part = new GameObject($"part {i}");
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = new Vector3(0, 0, i * 0.2f);
            // Stone takes parts 0, 2 and 4, Wood takes 1, 3 and 5, and each set holds one cylinder
            // and two cubes, so different shapes must end up in one mesh.
            MeshRenderer.Create(part, i % 3 == 0 ? PrimitiveType.Cylinder : PrimitiveType.Cube, i % 2 == 0 ? Stone : Wood);
        }
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var before = new List<DrawItem>();
        // Collected before the merge, which replaces the separate renderers.
        RenderWorld.For(world).CollectVisible(cam, before);
        var merged = PartMerger.Merge(root);
        Assert.Equal(2, merged.Count);
        var after = new List<DrawItem>();
        RenderWorld.For(world).CollectVisible(cam, after);
        Assert.Equal(2, after.Count);
        Assert.Equal(WorldTriangles(before), WorldTriangles(after));
        // The merged model still follows its object.
        root.Transform.Position += new Vector3(0, 3, 0);
        RenderWorld.For(world).CollectVisible(cam, after);
        Assert.All(after, i => Assert.InRange(i.Bounds.Center.Y, 2.5f, 3.5f));
    }
}
