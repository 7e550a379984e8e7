/*
 * Fills the current world with a repeatable rendering load, all in one pass of Build, so a world
 * must be current when it runs. Fog and sun come first, then the floor, the grid of boxes and a
 * camera at one corner. Columns, Rows and Spacing set the floor size, the box positions and the
 * point the camera looks at, so these follow a change of the grid together.
 */
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Showroom;

/// <summary>
/// A test map of 2,000 static boxes on a floor, lit with sun shadows and fog: the load case for
/// the merged static geometry (a few dozen draw calls instead of thousands).
/// </summary>
public static class BoxFieldScene
{
    public const string Name = "BoxField";
    public const int Columns = 50, Rows = 40;
    public const float Spacing = 3f;

    public static void Build(Scene scene)
    {
        var world = World.RequireCurrent();
        var settings = RenderSettings.For(world);
        settings.Fog = true;
        settings.FogDensity = 0.012f;
        settings.FogColor = new Color(0.7f, 0.75f, 0.8f);

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -40f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Shadows = LightShadows.Soft;

        float width = Columns * Spacing, depth = Rows * Spacing;
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(width / 2f, 0, depth / 2f);
        floor.Transform.LocalScale = new Vector3(width / 10f + 2f, 1f, depth / 10f + 2f);
        var floorRenderer = MeshRenderer.Create(floor, PrimitiveType.Plane, new Material("floor", Color.White, ShowroomTextures.FloorTiles()) { TextureScale = new Vector2(40, 40) });
        floorRenderer.IsStatic = true;
        // Nothing lies under the floor: drawing it into the shadow map would only cost fill.
        floorRenderer.CastShadows = false;

        var crate = ShowroomTextures.Crate();
        // Made once and shared by all the boxes; a new material per box would leave the renderer
        // far less to merge.
        Material[] materials =
        [
            new("field red", new Color(0.75f, 0.3f, 0.25f), crate),
            new("field blue", new Color(0.3f, 0.45f, 0.75f), crate),
            new("field sand", new Color(0.85f, 0.75f, 0.55f), crate),
            new("field grey", new Color(0.6f, 0.62f, 0.65f)),
            new("field green", new Color(0.35f, 0.6f, 0.35f)),
            new("field white", new Color(0.9f, 0.9f, 0.88f)),
        ];
        // The fixed seed gives the same field on each build. Every box draws height, yaw and
        // material in that order, so an added or moved draw changes the boxes after it too.
        var rng = new Random(2024);
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                float h = 0.5f + (float)rng.NextDouble() * 2.5f;
                var go = new GameObject("Box");
                // Half the height lifts the centre so the base rests at y = 0. The 1.5 is half of
                // Spacing and centres a box in its cell: columns run from 1.5 to 148.5. Turned by
                // 45 degrees a box is about 1.7 wide, still clear of its neighbours 3 away.
                go.Transform.Position = new Vector3(c * Spacing + 1.5f, h / 2f, r * Spacing + 1.5f);
                go.Transform.LocalScale = new Vector3(1.2f, h, 1.2f);
                go.Transform.EulerAngles = new Vector3(0, (float)rng.NextDouble() * 90f, 0);
                MeshRenderer.Create(go, PrimitiveType.Cube, materials[rng.Next(materials.Length)]).IsStatic = true;
            }

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(-4f, 9f, -6f);
        cam.Transform.LookAt(new Vector3(width / 2f, 0f, depth / 2f));
        // The far corner of the grid is about 199 from the camera, well inside 400; a larger grid
        // needs this checked again.
        cam.AddComponent<Camera>().FarClipPlane = 400f;
    }
}
