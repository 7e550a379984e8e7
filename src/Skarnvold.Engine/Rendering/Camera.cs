namespace Skarnvold.Engine;

public enum CameraClearFlags
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Skybox,
    SolidColor,
    /// <summary>Keeps the colour of cameras drawn before and clears only depth, so this camera draws on top (first-person guns).</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A perspective camera looking along its object's +Z, with +X to the right of the picture and +Y up.
/// Screen points are in pixels from the top-left corner with z the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Cameras draw in ascending depth; higher ones draw over lower ones.</summary>
    public float Depth { get; set; }
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = ~0;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>The part of the screen drawn to, in 0..1 units from the top-left.</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Screen size in pixels; null follows the display.</summary>
    public Vector2? ScreenSizeOverride { get; set; }

    public Vector2 ScreenSize => ScreenSizeOverride ?? new Vector2(DisplayState.For(World).Width, DisplayState.For(World).Height);
    public float PixelWidth => ScreenSize.X * ViewportRect.Width;
    public float PixelHeight => ScreenSize.Y * ViewportRect.Height;
    public float Aspect => PixelHeight <= 0 ? 1f : PixelWidth / PixelHeight;

    /// <summary>The far plane in effect: the camera's, capped by the quality level's draw distance.</summary>
    public float EffectiveFarClip => MathF.Max(NearClipPlane + 0.01f, MathF.Min(FarClipPlane, QualitySettings.For(World).Current.DrawDistance));

    /// <summary>The enabled camera tagged "MainCamera" (first by depth), or null.</summary>
    public static Camera? Main
    {
        get
        {
            var world = World.Current;
            return world is null ? null : RenderWorld.For(world).MainCamera;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => World.Current is { } w ? RenderWorld.For(w).CamerasByDepth : [];

    protected internal override void OnEnable() => RenderWorld.For(World).Cameras.Add(this);

    protected internal override void OnDisable() => RenderWorld.For(World).Cameras.Remove(this);

    // --- matrices (row vectors, System.Numerics order: world * view * projection) ---

    /// <summary>World to camera space; the camera looks along +Z of its space.</summary>
    public Matrix4x4 ViewMatrix => CameraMath.ViewMatrix(Transform.Position, Transform.Rotation);

    /// <summary>Camera space to clip space; x, y, z in −1..1 after the divide, +x right, +y up, z −1 at the near plane.</summary>
    public Matrix4x4 ProjectionMatrix => CameraMath.Perspective(FieldOfView, Aspect, NearClipPlane, EffectiveFarClip);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        var cam = Vector3.Transform(world, ViewMatrix);
        if (MathF.Abs(c.W) < 1e-12f) return new Vector3(0.5f, 0.5f, cam.Z);
        // Viewport y runs down the screen like pixels, so 0 is the top edge.
        return new Vector3(c.X / c.W * 0.5f + 0.5f, 0.5f - c.Y / c.W * 0.5f, cam.Z);
    }

    /// <summary>Pixels from the top-left of the screen; z is the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var s = ScreenSize;
        return new Vector3((ViewportRect.X + v.X * ViewportRect.Width) * s.X, (ViewportRect.Y + v.Y * ViewportRect.Height) * s.Y, v.Z);
    }

    /// <summary>The world point at a screen pixel and a distance <c>z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = ScreenSize;
        float vx = (screen.X / s.X - ViewportRect.X) / ViewportRect.Width;
        float vy = (screen.Y / s.Y - ViewportRect.Y) / ViewportRect.Height;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = CameraMath.ViewportToCameraSpace(viewport, FieldOfView, Aspect);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>A ray from the near plane through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen, 1f));
        var origin = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        return new Ray(origin, Vector3.Normalize(far - Transform.Position));
    }

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var far = ViewportToWorldPoint(new Vector3(viewport, 1f));
        var origin = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane));
        return new Ray(origin, Vector3.Normalize(far - Transform.Position));
    }

    /// <summary>The view volume: the camera's own, brought up to date in place when it moves (copy the planes to keep them).</summary>
    public Frustum Frustum
    {
        get
        {
            var vp = ViewProjectionMatrix;
            if (_frustum is null) _frustum = Frustum.FromViewProjection(vp);
            else if (vp != _frustumOf) _frustum.Set(vp);
            _frustumOf = vp;
            return _frustum;
        }
    }

    private Frustum? _frustum;
    private Matrix4x4 _frustumOf;

    /// <summary>Whether a box is at least partly inside the view.</summary>
    public bool IsVisible(Bounds bounds) => Frustum.Intersects(bounds);

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;
}

/// <summary>A ray: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>Matrix helpers shared by cameras, lights and the backend.</summary>
public static class CameraMath
{
    /// <summary>World to a space where the eye looks along +Z with +X right and +Y up.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>
    /// Perspective for a camera looking along +Z: clip x right, y up, depth −1 at near and +1 at far
    /// (OpenGL's range). Nothing is mirrored in the world: the picture keeps +X on the right.
    /// </summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * EulerMath.Deg2Rad / 2f);
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (far - near);
        m.M34 = 1f;
        m.M43 = -2f * far * near / (far - near);
        return m;
    }

    /// <summary>Orthographic box looking along +Z: x in ±halfWidth, y in ±halfHeight, depth near..far to −1..1.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / halfWidth;
        m.M22 = 1f / halfHeight;
        m.M33 = 2f / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>Camera-space point of a viewport position (0..1 from the top-left) at a distance in front.</summary>
    public static Vector3 ViewportToCameraSpace(Vector3 viewport, float fovDegrees, float aspect)
    {
        float halfH = MathF.Tan(fovDegrees * EulerMath.Deg2Rad / 2f) * viewport.Z;
        float halfW = halfH * aspect;
        return new Vector3((viewport.X * 2f - 1f) * halfW, (1f - viewport.Y * 2f) * halfH, viewport.Z);
    }
}
