/*
 * Checks how a camera maps world points to pixels and back, which boxes its frustum accepts, and
 * which camera counts as the main one. Most tests call Setup for a world with a fixed display size
 * and one camera, then enter that world again before asking the camera anything. Screen points
 * carry pixels in X and Y, counted from the top left, and depth along the view direction in Z. The
 * theories take their rows from the TheoryData properties beside them.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    /// <summary>
    /// The display size is set before the camera exists, and its 16:9 shape is what the horizontal
    /// results depend on. The world is entered only until this method returns, so callers must
    /// enter it themselves.
    /// </summary>
    private static (World World, Camera Camera) Setup(Vector3 position, Vector3 euler, float fov = 60f, int width = 1280, int height = 720)
    {
        var world = new World(new WorldOptions { LogToConsole = false });
        var display = DisplayState.For(world);
        display.SetResolution(width, height, false);
        using var _ = world.Enter();
        var go = new GameObject(world, "cam");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 100f;
        return (world, cam);
    }

    /// <summary>
    /// Each row holds camera position, Euler angles, vertical field of view and a point in front of
    /// that camera. A positive X angle pitches down: at 80° the camera at height 10 looks almost
    /// straight at a point near the ground.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> RoundTripCases => new()
    {
        { Vector3.Zero, Vector3.Zero, 60f, new Vector3(0, 0, 10) },
        { Vector3.Zero, Vector3.Zero, 60f, new Vector3(3, -2, 7) },
        { new Vector3(5, 2, -3), new Vector3(20, 45, 0), 75f, new Vector3(9, 1, 4) },
        { new Vector3(-1, 10, 0), new Vector3(80, 0, 0), 40f, new Vector3(-0.5f, 0.2f, 1.3f) },
        { new Vector3(0, 1, 0), new Vector3(-10, 200, 15), 90f, new Vector3(2, 3, -12) },
    };

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void WorldToScreenAndBackReturnsThePoint(Vector3 camPos, Vector3 camEuler, float fov, Vector3 point)
    {
        var (world, cam) = Setup(camPos, camEuler, fov);
        using var _ = world.Enter();
        var screen = cam.WorldToScreenPoint(point);
        Assert.True(screen.Z > 0, "the test points are in front of the camera");
        // The depth in screen.Z is what lets a pixel become a single point again; the ray below
        // uses only X and Y and so gives a direction.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(point, back) < 1e-3f, $"{point} -> {screen} -> {back}");
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Measuring from ray.Origin, not from the camera, keeps the check valid wherever along the
        // line the ray starts. A dot product above 0.99999 allows about a quarter of a degree.
        var toPoint = Vector3.Normalize(point - ray.Origin);
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f, "the ray through the pixel passes through the point");
    }

    [Fact]
    public void ScreenAxesFollowTheCamerasRightAndUp()
    {
        var (world, cam) = Setup(Vector3.Zero, new Vector3(0, 30, 0));
        using var _ = world.Enter();
        var ahead = cam.Transform.Forward * 10f;
        var centre = cam.WorldToScreenPoint(ahead);
        // Half of 1280 by 720: a point straight ahead lands in the middle whatever the yaw.
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        // +X of the camera is on the right of the picture, +Y at the top (pixels count down).
        Assert.True(cam.WorldToScreenPoint(ahead + cam.Transform.Right).X > 640f);
        Assert.True(cam.WorldToScreenPoint(ahead + cam.Transform.Up).Y < 360f);
        Assert.True(cam.WorldToScreenPoint(-ahead).Z < 0f, "points behind have negative depth");
    }

    [Fact]
    public void EdgeOfTheFieldOfViewLandsOnTheScreenEdge()
    {
        var (world, cam) = Setup(Vector3.Zero, Vector3.Zero, fov: 90f);
        using var _ = world.Enter();
        // At 90° vertical, a point 10 ahead and 10 up is on the top edge.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, 10, 10)).Y, 2);
        Assert.Equal(720f, cam.WorldToScreenPoint(new Vector3(0, -10, 10)).Y, 2);
        // The half height at distance 10 is 10 · tan 45° = 10, and the aspect ratio widens that to
        // about 17.78 for the right edge.
        float halfWidth = 10f * 1280f / 720f;
        Assert.Equal(1280f, cam.WorldToScreenPoint(new Vector3(halfWidth, 0, 10)).X, 1);
    }

    /// <summary>
    /// With 60° vertical and a 16:9 picture, the view at distance 10 reaches about 10.26 to each
    /// side and 5.77 up and down. The box at x = −11 with size 2 spans −12 to −10, so it still
    /// touches the view. The last row lies at depths 0.01 to 0.03, in front of the near plane at
    /// 0.1.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> FrustumCases => new()
    {
        { "ahead", new Vector3(0, 0, 20), new Vector3(1), true },
        { "straddles the left plane", new Vector3(-11f, 0, 10), new Vector3(2), true },
        { "left of the view", new Vector3(-30, 0, 10), new Vector3(2), false },
        { "right of the view", new Vector3(30, 0, 10), new Vector3(2), false },
        { "above the view", new Vector3(0, 25, 10), new Vector3(2), false },
        { "behind the camera", new Vector3(0, 0, -5), new Vector3(2), false },
        { "surrounds the camera", Vector3.Zero, new Vector3(4), true },
        { "beyond the far plane", new Vector3(0, 0, 120), new Vector3(2), false },
        { "crosses the far plane", new Vector3(0, 0, 100), new Vector3(4), true },
        { "between near plane and eye", new Vector3(0, 0, 0.02f), new Vector3(0.02f), false },
    };

    [Theory]
    [MemberData(nameof(FrustumCases))]
    public void FrustumTestAgainstBounds(string what, Vector3 center, Vector3 size, bool visible)
    {
        var (world, cam) = Setup(Vector3.Zero, Vector3.Zero, fov: 60f);
        using var _ = world.Enter();
        Assert.True(cam.IsVisible(new Bounds(center, size)) == visible, what);
    }

    [Fact]
    public void FrustumFollowsTheCameraTurning()
    {
        var (world, cam) = Setup(Vector3.Zero, Vector3.Zero);
        using var _ = world.Enter();
        var box = new Bounds(new Vector3(20, 0, 0), new Vector3(1));
        Assert.False(cam.IsVisible(box));
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);
        // No world step runs between the turn and this query, so the frustum has to follow the
        // transform at once.
        Assert.True(cam.IsVisible(box), "turned right by 90°, the camera looks along +X");
    }

    [Fact]
    public void QualityDrawDistanceCapsTheFarPlane()
    {
        var (world, cam) = Setup(Vector3.Zero, Vector3.Zero);
        using var _ = world.Enter();
        // The box spans depths 79 to 81, inside the camera's own far plane of 100, so only the
        // quality level's shorter draw distance can hide it.
        var far = new Bounds(new Vector3(0, 0, 80), new Vector3(2));
        var quality = QualitySettings.For(world);
        quality.SetQualityLevel(5);
        Assert.True(cam.IsVisible(far));
        quality.SetQualityLevel(0);
        Assert.Equal(QualitySettings.Levels[0].DrawDistance, cam.EffectiveFarClip);
        Assert.False(cam.IsVisible(far));
    }

    [Fact]
    public void MainCameraIsTheTaggedOneWithTheLowestDepth()
    {
        var world = new World(new WorldOptions { LogToConsole = false });
        using var _ = world.Enter();
        var a = new GameObject("a") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        a.Depth = 2;
        var b = new GameObject("b") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        b.Depth = -1;
        // This camera has the lowest depth of the three but no tag, so it must not become the main
        // one.
        var other = new GameObject("c").AddComponent<Camera>();
        other.Depth = -5;
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
        // The depth-ordered list ignores tags but leaves out the disabled camera, giving −5 and
        // then 2.
        Assert.Equal([other, a], RenderWorld.For(world).CamerasByDepth.ToArray());
    }
}
