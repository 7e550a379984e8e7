/*
 * Draws the world's cameras and full-screen overlays through the window library and its low-level
 * GL layer. DrawCameras prepares one sun shadow map for the frame, then each camera collects its
 * visible items, draws them with a shader variant chosen per item, fills in the sky and adds
 * particles. Shader variants and GPU mesh copies are made on first use and cached. Camera values
 * wait in fields and reach a program when it first draws in a pass. Queued geometry is drawn with
 * the state in force at the flush, so DrawRenderBatchActive comes before state changes.
 */
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;
using RlBlend = Raylib_cs.BlendMode;

namespace Skarnvold.Engine.Raylib;

/// <summary>Draw calls and triangles of the last frame.</summary>
public sealed class RenderStats
{
    public int DrawCalls { get; internal set; }
    public int Triangles { get; internal set; }
    public int ShadowDrawCalls { get; internal set; }
    public int Particles { get; internal set; }
    public int Cameras { get; internal set; }
    /// <summary>Frames whose shadow map was drawn again (not kept from the frame before), since the last reset.</summary>
    public int ShadowRedraws { get; internal set; }

    /// <summary>
    /// DrawCameras zeroes the other counters at its start but leaves this one, which adds up over
    /// frames until this call.
    /// </summary>
    public void ResetShadowRedraws() => ShadowRedraws = 0;
}

/// <summary>
/// Draws the world's cameras by depth with the lighting shader (sun with a shadow map, point
/// lights, ambient, fog), particles and full-screen overlays. Matrices come from the engine's
/// cameras, which keep +X on the right of the picture.
/// </summary>
internal sealed unsafe class RaylibSceneRenderer : IDisposable
{
    private const int LocMapShadow = 16; // the material map slot the shadow map is bound through
    private readonly World _world;
    private readonly RaylibScreen _screen;
    // Keyed by id with weak references: meshes of unloaded scenes free their GPU copies at the next sweep.
    private readonly Dictionary<int, (WeakReference<Engine.Mesh> Source, RlMesh[] Parts, int Version)> _meshes = new();
    /// <summary>
    /// Scratch list shared by the shadow pass and the camera passes. Its contents are good only
    /// until the next collection.
    /// </summary>
    private readonly List<DrawItem> _items = new();
    private readonly List<Light> _points = new();
    private readonly Dictionary<int, LitProgram> _programs = new();
    /// <summary>
    /// Set by the first variant that fails, so the log gets one error instead of one per variant.
    /// </summary>
    private bool _programFailed;
    // Filtered shadow comparison in one tap where the GL entry points for it can be reached.
    private readonly bool _filteredShadows = GlDirect.Available;
    private Shader _depth, _smooth;
    private RlMaterial _litMaterial, _depthMaterial;
    private readonly Texture2D _particleTexture;
    private RenderTexture2D _shadow;
    private int _shadowSize;
    private RenderTexture2D _scene;
    private bool _sceneTarget;
    private Matrix4x4 _lightViewProjection;
    private bool _shadowsThisFrame;
    /// <summary>
    /// True while the map holds what _shadowSignature describes. FreeShadowTarget clears it,
    /// because a new target has nothing drawn in it yet.
    /// </summary>
    private bool _shadowValid;
    private int _shadowSignature;
    private int _locSmoothTexel;
    // What the camera being drawn gives every lit program, set on a program the first time it draws in that pass.
    private int _pass;
    private Vector3 _eye, _ambient, _ambientGround, _fill, _sunDir, _sunColor, _fogColor;
    private Vector4 _fogParams;
    /// <summary>
    /// 0 means no fog; otherwise the fog mode's number plus one.
    /// </summary>
    private int _fog;
    private int _frameLightCount;
    /// <summary>
    /// Position with the range in W, at least 0.01. LightsReaching tests against this form, while
    /// the shader gets the reciprocal one.
    /// </summary>
    private readonly Vector4[] _frameLightPos = new Vector4[Shaders.MaxPointLights];
    // As the lit program takes them: position and one over the range.
    private readonly Vector4[] _frameLightSend = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] _frameLightColor = new Vector3[Shaders.MaxPointLights];

    public RaylibSceneRenderer(World world, RaylibScreen screen)
    {
        _world = world;
        _screen = screen;
        _depth = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        // With a null vertex source the library pairs the fragment shader with its own default
        // vertex shader.
        _smooth = Raylib_cs.Raylib.LoadShaderFromMemory(null, Shaders.SmoothFragment);
        if (!Compiled(_depth)) world.Log.Error("the shadow shader did not compile; shadows stay off");
        _locSmoothTexel = Raylib_cs.Raylib.GetShaderLocation(_smooth, "texel");
        // The common variants now, so the first frames of a map do not stop to compile them.
        foreach (var v in new[] { LitVariant.UnlitOnly, new LitVariant(false, false, 0, 0), new LitVariant(false, true, 0, 0) }) Program(v);

        _litMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        // Only a starting value: DrawItem swaps in the item's program before each draw. The depth
        // material keeps its shader throughout.
        _litMaterial.Shader = Program(new LitVariant(false, false, 0, 0)).Shader;
        _depthMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _particleTexture = MakeParticleTexture();
    }

    public RenderStats Stats { get; } = new();

    /// <summary>
    /// The library hands back its default shader when compilation fails, so a non-zero id alone
    /// does not prove success.
    /// </summary>
    private static bool Compiled(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>The compiled program of a variant, compiled the first time it is asked for.</summary>
    private LitProgram Program(LitVariant v)
    {
        // The key stands for the whole variant, so two variants that need different source must
        // have different keys.
        if (_programs.TryGetValue(v.Key, out var p)) return p;
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.LitVertexFor(v), Shaders.LitFragmentFor(v, _filteredShadows));
        if (!Compiled(shader) && !_programFailed)
        {
            _programFailed = true;
            _world.Log.Error($"the lighting shader did not compile ({v}); drawing with the default shader");
        }
        // A variant that failed is cached too, with the shader the library returned, so it is not
        // compiled again at each draw.
        p = new LitProgram(shader, v);
        // Entry 16 belongs to material map 1, where SetFrameUniforms puts the shadow depth
        // texture. Locs is a pointer, so this write also reaches the copy of the shader held by p.
        // A negative location means the variant has no shadow sampler.
        if (p.ShadowMap >= 0) shader.Locs[LocMapShadow] = p.ShadowMap;
        _programs[v.Key] = p;
        return p;
    }

    private static Texture2D MakeParticleTexture()
    {
        var t = new Texture2D(32, 32, "particle");
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // Maps texel centres to the range -1 to 1: x = 0 gives -0.96875 and x = 31 gives
                // 0.96875, so the disc is centred between texels 15 and 16.
                float dx = (x + 0.5f) / 16f - 1f, dy = (y + 0.5f) / 16f - 1f;
                // Falls from the centre to 0 at distance 1; the corners lie about 1.37 away and
                // clamp to 0. The next line smooths the ramp: 0.25 becomes about 0.16, and 0.5
                // stays 0.5.
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        t.Wrap = TextureWrapMode.Clamp;
        t.Apply();
        return t;
    }

    // --- frame ---

    public void DrawCameras()
    {
        Stats.DrawCalls = Stats.Triangles = Stats.ShadowDrawCalls = Stats.Particles = Stats.Cameras = 0;
        var render = RenderWorld.For(_world);
        var quality = QualitySettings.For(_world).Current;
        int sw = Raylib_cs.Raylib.GetScreenWidth(), sh = Raylib_cs.Raylib.GetScreenHeight();
        var cameras = render.CamerasByDepth;
        // The window is still cleared when there is no camera, or the previous picture would stay.
        if (cameras.Count == 0)
        {
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        // Must run before the scene target is bound: ending the shadow map's texture mode returns
        // drawing to the window, which would unbind _scene.
        PrepareShadows(render, cameras);

        float scale = Math.Clamp(quality.ResolutionScale, 0.25f, 2f);
        // A scale within 0.01 of 1 counts as native size and draws straight to the window.
        // Antialiasing of 2 or more forces the target even at native size, since the smoothing
        // shader needs a texture to read.
        _sceneTarget = MathF.Abs(scale - 1f) > 0.01f || quality.AntiAliasing >= 2;
        // A 1280-pixel width at scale 0.5 gives 640. The lower bound of 1 keeps the target valid
        // when the window reports a size of 0.
        int tw = Math.Max(1, (int)(sw * scale)), th = Math.Max(1, (int)(sh * scale));
        if (_sceneTarget)
        {
            EnsureSceneTarget(tw, th);
            Raylib_cs.Raylib.BeginTextureMode(_scene);
        }
        else
        {
            // The scale may be slightly off 1 here, so the exact window size replaces the scaled
            // one.
            tw = sw;
            th = sh;
        }
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Loops over a copy, so a change to the camera list while drawing cannot break the
        // enumeration.
        foreach (var cam in cameras.ToArray())
        {
            DrawCamera(render, cam, tw, th);
            Stats.Cameras++;
        }
        if (_sceneTarget)
        {
            Raylib_cs.Raylib.EndTextureMode();
            // The negative height flips the picture, because a render texture stores its bottom
            // row first.
            var src = new Rectangle(0, 0, tw, -th);
            var dst = new Rectangle(0, 0, sw, sh);
            bool smooth = quality.AntiAliasing >= 2 && Raylib_cs.Raylib.IsShaderValid(_smooth);
            if (smooth)
            {
                var texel = new Vector2(1f / tw, 1f / th);
                Raylib_cs.Raylib.SetShaderValue(_smooth, _locSmoothTexel, texel, ShaderUniformDataType.Vec2);
                Raylib_cs.Raylib.BeginShaderMode(_smooth);
            }
            Raylib_cs.Raylib.DrawTexturePro(_scene.Texture, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
            if (smooth) Raylib_cs.Raylib.EndShaderMode();
        }
    }

    private void EnsureSceneTarget(int w, int h)
    {
        // The target is kept until its size changes. A different window size or resolution scale
        // frees it and allocates another.
        if (_scene.Id != 0 && _scene.Texture.Width == w && _scene.Texture.Height == h) return;
        if (_scene.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_scene);
        _scene = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        Raylib_cs.Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
        // Clamped, or the scaled blit's filter pulls the bottom rows into the top edge.
        Raylib_cs.Raylib.SetTextureWrap(_scene.Texture, TextureWrap.Clamp);
    }

    private void DrawCamera(RenderWorld render, Camera cam, int targetW, int targetH)
    {
        // The rectangle holds fractions of the target measured from the top-left. With a 720-pixel
        // target, Y = 0 and Height = 0.5 give h = 360 and y = 720 - 0 - 360 = 360, the upper half
        // when rows are counted from the bottom.
        var vp = cam.ViewportRect;
        int x = (int)(vp.X * targetW), w = Math.Max(1, (int)(vp.Width * targetW));
        int h = Math.Max(1, (int)(vp.Height * targetH));
        // GL counts viewport rows from the bottom.
        int y = targetH - (int)(vp.Y * targetH) - h;
        var settings = RenderSettings.For(_world);
        Rlgl.DrawRenderBatchActive();
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                // The sky itself comes after the opaque draws, on the pixels they left.
                ClearDepthOnly();
                break;
            case CameraClearFlags.SolidColor:
                ClearDepthOnly();
                // Drawn in 2D coordinates over the whole target, which count from the top, so it
                // uses vp.Y directly and not the flipped y.
                Raylib_cs.Raylib.DrawRectangle(x, (int)(vp.Y * targetH), w, h, cam.BackgroundColor.ToRl());
                break;
            case CameraClearFlags.Depth:
                ClearDepthOnly();
                break;
        }
        // Sends the background rectangle out before the viewport shrinks; flushed later, it would
        // be squeezed into the camera's area.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);

        var view = cam.ViewMatrix;
        // The aspect ratio comes from the viewport's pixels, not the window's, so split views are
        // not stretched.
        var proj = CameraMath.Perspective(cam.FieldOfView, (float)w / h, cam.NearClipPlane, cam.EffectiveFarClip);
        Begin3D(view, proj);
        SetFrameUniforms(render, settings, cam);
        render.CollectVisible(cam, _items);
        bool blending = false;
        // Relies on opaque items coming before transparent ones. The first transparent item
        // triggers the sky and turns depth writes off, and they stay off for the rest of the list.
        foreach (var item in _items)
        {
            bool transparent = item.Material.IsTransparent;
            if (transparent && !blending)
            {
                if (cam.ClearFlags == CameraClearFlags.Skybox) DrawSky(settings, vp, targetW, targetH, view);
                Rlgl.DisableDepthMask();
                blending = true;
            }
            if (transparent) Raylib_cs.Raylib.BeginBlendMode(item.Material.Blend == Engine.BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);
            DrawItem(item);
            if (transparent) Raylib_cs.Raylib.EndBlendMode();
        }
        // If a transparent item was met, the sky is already drawn and only the depth mask needs
        // restoring. Otherwise, as with an empty list, the sky is still due.
        if (blending) Rlgl.EnableDepthMask();
        else if (cam.ClearFlags == CameraClearFlags.Skybox) DrawSky(settings, vp, targetW, targetH, view);
        // Particles come last because they blend over what is there and write no depth.
        DrawParticles(render, cam);
        End3D();
        // Back to the full target, which the next camera's background rectangle counts on.
        Rlgl.Viewport(0, 0, targetW, targetH);
    }

    /// <summary>
    /// A GL clear ignores the viewport, so this resets depth over the whole target. A later camera
    /// therefore draws over earlier ones whatever their distances.
    /// </summary>
    private static void ClearDepthOnly()
    {
        // Shapes still queued must go out first, or they would be drawn while the colour mask is
        // shut and be lost.
        Rlgl.DrawRenderBatchActive();
        // A clear honours the colour mask, so this clears depth and keeps what earlier cameras drew.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>
    /// The sky's gradient on the far plane, drawn after the opaque surfaces with the depth test,
    /// so only the pixels where the sky shows are filled (a full-screen fill costs a software
    /// rasteriser as much as a wall).
    /// </summary>
    private static void DrawSky(RenderSettings settings, Rect vp, int targetW, int targetH, Matrix4x4 view)
    {
        Rlgl.DrawRenderBatchActive();
        float w = vp.Width * targetW, h = vp.Height * targetH;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Pixels of the viewport from its top-left; z = -1 lands exactly on the far plane (depth 1).
        Rlgl.Ortho(0, w, h, 0, -1, 1);
        // Not pushed: a pushed model-view matrix is applied to the vertices, not to the draw.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthMask();
        var top = settings.SkyTop.ToRl();
        var horizon = settings.SkyHorizon.ToRl();
        // The bottom edge takes the fog colour when fog is on, otherwise the horizon colour at 85
        // percent.
        var ground = (settings.Fog ? settings.FogColor : settings.SkyHorizon * 0.85f).WithAlpha(1f).ToRl();
        Rlgl.Begin((int)DrawMode.Quads);
        // The upper band runs one pixel past the middle so that rounding leaves no gap: for h =
        // 720 the bands cover 0 to 361 and 360 to 720.
        SkyBand(0, h / 2 + 1, w, top, horizon);
        SkyBand(h / 2, h, w, horizon, ground);
        Rlgl.End();
        // Flushes while the flat projection and the closed depth mask still hold, before both are
        // put back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // The model-view matrix was overwritten rather than pushed, so the camera's view is loaded
        // again for the transparent items and particles that follow.
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
    }

    /// <summary>
    /// Corners run top-left, bottom-left, bottom-right, top-right, which is counter-clockwise on
    /// screen, because back-face culling is still on. Left and right share a colour, so the
    /// gradient runs only from y0 to y1, and alpha is fixed at 255.
    /// </summary>
    private static void SkyBand(float y0, float y1, float w, Raylib_cs.Color upper, Raylib_cs.Color lower)
    {
        Rlgl.Color4ub(upper.R, upper.G, upper.B, 255);
        Rlgl.Vertex3f(0, y0, -1);
        Rlgl.Color4ub(lower.R, lower.G, lower.B, 255);
        Rlgl.Vertex3f(0, y1, -1);
        Rlgl.Vertex3f(w, y1, -1);
        Rlgl.Color4ub(upper.R, upper.G, upper.B, 255);
        Rlgl.Vertex3f(w, y0, -1);
    }

    /// <summary>
    /// Must be paired with End3D: the projection is pushed here and popped there, while the
    /// model-view is simply overwritten and later reset to identity.
    /// </summary>
    private static void Begin3D(Matrix4x4 view, Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // The window library takes column-vector matrices: the transpose of System.Numerics' row-vector ones.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private static void End3D()
    {
        // Geometry still queued has to be drawn with the 3D matrices, so the flush comes before
        // they are removed.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Takes the camera's frame values; each program gets them when it first draws in this pass.</summary>
    private void SetFrameUniforms(RenderWorld render, RenderSettings settings, Camera cam)
    {
        // A new number makes the stamps stored in the programs stale, so each resends its values
        // when next used.
        _pass++;
        _eye = cam.Transform.Position;
        _ambient = ToVec3(settings.AmbientLight);
        // Without a separate ground colour, both ambient values are the same.
        _ambientGround = ToVec3(settings.AmbientGroundLight ?? settings.AmbientLight);
        _fill = ToVec3(settings.FillLight);
        var sun = render.Sun;
        // With no sun the direction stays a valid unit vector, and the black colour removes its
        // light.
        _sunDir = sun is null ? Vector3.UnitY : Vector3.Normalize(sun.Direction);
        _sunColor = sun is null ? Vector3.Zero : ToVec3(sun.Color) * sun.Intensity;
        // Adding one keeps mode 0 apart from fog being off: off gives 0, and mode 0 gives 1.
        _fog = settings.Fog ? (int)settings.FogMode + 1 : 0;
        _fogColor = ToVec3(settings.FogColor);
        _fogParams = new Vector4((int)settings.FogMode, settings.FogDensity, settings.FogStartDistance, settings.FogEndDistance);

        // The nearest lights to the eye; each draw then takes those of them that reach it.
        int maxPoints = Math.Min(Shaders.MaxPointLights, QualitySettings.For(_world).PixelLightCount);
        _points.Clear();
        foreach (var l in render.Lights)
            if (l.IsActiveAndEnabled && l.Type == LightType.Point && l.Intensity > 0f) _points.Add(l);
        // Sorted by squared distance to the eye, so the limit drops the farthest lights: with a
        // limit of 4 and ten lights, the nearest four remain.
        _points.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, _eye).CompareTo(Vector3.DistanceSquared(b.Transform.Position, _eye)));
        _frameLightCount = Math.Min(maxPoints, _points.Count);
        for (int i = 0; i < _frameLightCount; i++)
        {
            // The floor of 0.01 keeps the reciprocal below finite: a range of 0 sends 1 / 0.01 =
            // 100.
            _frameLightPos[i] = new Vector4(_points[i].Transform.Position, MathF.Max(0.01f, _points[i].Range));
            _frameLightSend[i] = new Vector4(_points[i].Transform.Position, 1f / _frameLightPos[i].W);
            _frameLightColor[i] = ToVec3(_points[i].Color) * _points[i].Intensity;
        }
        // Slot 1 is the one Program ties to the shadow sampler. Without shadows its texture id is
        // 0, which DrawMesh does not bind.
        if (_shadowsThisFrame) _litMaterial.Maps[1].Texture = _shadow.Depth;
        else _litMaterial.Maps[1].Texture = default;
    }

    /// <summary>The frame's point lights whose range reaches the bounds, as a bit per light.</summary>
    private int LightsReaching(Bounds b)
    {
        // Bit i stands for the frame's light i, so lights 0 and 2 give a mask of 5. An int has 32
        // bits, which caps how far MaxPointLights can grow.
        int mask = 0;
        for (int i = 0; i < _frameLightCount; i++)
        {
            var p = _frameLightPos[i];
            if (b.SqrDistance(new Vector3(p.X, p.Y, p.Z)) < p.W * p.W) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>
    /// The variant depends on how many lights reach the item, not on which. Items reached by lights
    /// 0 and 2 or by 1 and 3 share a two-light program, and SendLights supplies the difference.
    /// Shadows need both a ready map and an item that receives them.
    /// </summary>
    private LitProgram ProgramFor(in DrawItem item, out int lights)
    {
        lights = 0;
        var m = item.Material;
        if (m.Unlit) return Program(LitVariant.UnlitOnly);
        lights = LightsReaching(item.Bounds);
        return Program(new LitVariant(false, _shadowsThisFrame && item.ReceiveShadows, _fog, System.Numerics.BitOperations.PopCount((uint)lights)));
    }

    private void SendFrameUniforms(LitProgram p)
    {
        // Uniforms stay with their program until overwritten, so one send per pass is enough.
        if (p.FrameStamp == _pass) return;
        p.FrameStamp = _pass;
        var s = p.Shader;
        Raylib_cs.Raylib.SetShaderValue(s, p.Time, _world.Time.Time, ShaderUniformDataType.Float);
        // Unlit programs take only the time from here.
        if (p.Variant.Unlit) return;
        SetVec3(s, p.ViewPos, _eye);
        SetVec3(s, p.Ambient, _ambient);
        SetVec3(s, p.AmbientGround, _ambientGround);
        SetVec3(s, p.Fill, _fill);
        SetVec3(s, p.SunDir, _sunDir);
        SetVec3(s, p.SunColor, _sunColor);
        if (p.Variant.Fog > 0)
        {
            SetVec3(s, p.FogColor, _fogColor);
            Raylib_cs.Raylib.SetShaderValue(s, p.FogParams, _fogParams, ShaderUniformDataType.Vec4);
        }
        if (p.Variant.Shadows)
        {
            Raylib_cs.Raylib.SetShaderValueMatrix(s, p.LightVP, Matrix4x4.Transpose(_lightViewProjection));
            // One texel as a fraction of the map, so a size of 2048 sends 1/2048. Programs without
            // this uniform have a negative location and skip it.
            if (p.ShadowTexel >= 0) Raylib_cs.Raylib.SetShaderValue(s, p.ShadowTexel, 1f / _shadowSize, ShaderUniformDataType.Float);
        }
    }

    private void SendLights(LitProgram p, int lights)
    {
        // Both stamp and mask must match. Bits number the lights by distance from the current eye,
        // so the same mask can mean other lights in the next pass.
        if (p.Variant.Points == 0 || (p.LightsStamp == _pass && p.LightsMask == lights)) return;
        p.LightsStamp = _pass;
        p.LightsMask = lights;
        Span<Vector4> pos = stackalloc Vector4[Shaders.MaxPointLights];
        Span<Vector3> col = stackalloc Vector3[Shaders.MaxPointLights];
        // Packs the chosen lights to the front: mask 5 puts light 0 at index 0 and light 2 at
        // index 1. The final n equals the variant's light count, since both come from the same
        // bits.
        int n = 0;
        for (int i = 0; i < _frameLightCount; i++)
        {
            if ((lights & (1 << i)) == 0) continue;
            pos[n] = _frameLightSend[i];
            col[n] = _frameLightColor[i];
            n++;
        }
        Raylib_cs.Raylib.SetShaderValueV(p.Shader, p.PointPos, pos[..n], ShaderUniformDataType.Vec4, n);
        Raylib_cs.Raylib.SetShaderValueV(p.Shader, p.PointColor, col[..n], ShaderUniformDataType.Vec3, n);
    }

    private void DrawItem(in DrawItem item)
    {
        var m = item.Material;
        var prog = ProgramFor(item, out int lights);
        SendFrameUniforms(prog);
        SendLights(prog, lights);
        _litMaterial.Shader = prog.Shader;
        var tex = m.MainTexture is null ? DefaultTexture() : _screen.Upload(m.MainTexture);
        _litMaterial.Maps[0].Texture = tex;
        _litMaterial.Maps[0].Color = m.Color.ToRl();
        var uv = new Vector4(m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y);
        // Texture scale, wind and depth bias are remembered per program, because GL keeps uniform
        // values with the program. Setting one elsewhere without updating its Last field would
        // make this test skip a send that is needed.
        if (uv != prog.LastUv)
        {
            prog.LastUv = uv;
            Raylib_cs.Raylib.SetShaderValue(prog.Shader, prog.Uv, uv, ShaderUniformDataType.Vec4);
        }
        if (m.Wind != prog.LastWind)
        {
            prog.LastWind = m.Wind;
            Raylib_cs.Raylib.SetShaderValue(prog.Shader, prog.Wind, m.Wind, ShaderUniformDataType.Float);
        }
        float bias = item.DepthOffset * 0.0004f;
        if (bias != prog.LastDepthBias)
        {
            prog.LastDepthBias = bias;
            Raylib_cs.Raylib.SetShaderValue(prog.Shader, prog.DepthBias, bias, ShaderUniformDataType.Float);
        }
        var transform = Matrix4x4.Transpose(item.World);
        // A mesh split by Upload has several parts, so one item can count as several draw calls.
        foreach (var part in Gpu(item.Mesh))
        {
            Raylib_cs.Raylib.DrawMesh(part, _litMaterial, transform);
            Stats.DrawCalls++;
            Stats.Triangles += part.TriangleCount;
        }
    }

    /// <summary>
    /// The library's built-in white pixel, which leaves an untextured material showing its plain
    /// colour.
    /// </summary>
    private static RlTexture DefaultTexture() => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    // --- shadows ---

    private void PrepareShadows(RenderWorld render, IReadOnlyList<Camera> cameras)
    {
        // Cleared first, so an early return leaves the frame unshadowed and ProgramFor picks
        // variants without shadows.
        _shadowsThisFrame = false;
        var quality = QualitySettings.For(_world);
        var sun = render.Sun;
        if (!quality.ShadowsActive || sun is null || sun.Shadows == LightShadows.None || !Compiled(_depth)) return;
        // The map is fitted to one camera, the main one or else the first by depth, and the other
        // cameras reuse it.
        var view = render.MainCamera ?? cameras[0];
        int size = quality.Current.ShadowMapSize;
        if (!EnsureShadowTarget(size)) return;

        float distance = quality.ShadowDistance;
        // With a distance of 50 the radius is 30 and the centre lies 22.5 ahead of the camera.
        // When the sun shines across the view, the box reaches from 7.5 behind the camera to 52.5
        // in front.
        float radius = distance * 0.6f;
        var dir = Vector3.Normalize(sun.Direction);
        // The up vector must not be parallel to the view direction, so a nearly vertical sun uses
        // Z instead of Y.
        var rot = EulerMath.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var center = view.Transform.Position + view.Transform.Forward * (distance * 0.45f);
        // Snap the box to whole texels in light space so shadow edges do not crawl as the camera moves.
        float texel = radius * 2f / size;
        var inv = Quaternion.Inverse(rot);
        var ls = Vector3.Transform(center, inv);
        // With a radius of 30 and a 2048 map a texel is 60 / 2048, about 0.0293, so x = 1 snaps to
        // 34 texels, about 0.996. Z is left alone, because it runs along the light and does not
        // shift texels sideways.
        ls = new Vector3(MathF.Floor(ls.X / texel) * texel, MathF.Floor(ls.Y / texel) * texel, ls.Z);
        center = Vector3.Transform(ls, rot);
        // A radius of 30 puts the light's eye 90 behind the centre and the far plane at 180,
        // leaving equal depth on both sides.
        float depthRange = radius + 60f;
        var eye = center - dir * depthRange;
        var lightView = CameraMath.ViewMatrix(eye, rot);
        var lightProj = CameraMath.Orthographic(radius, radius, 0.1f, depthRange * 2f);
        _lightViewProjection = lightView * lightProj;

        var area = new Bounds(center, new Vector3(radius + depthRange) * 2f);
        // The area is a cube wider than the light box at any rotation, and ~0 sets every layer
        // bit. The frustum test below drops the extra casters when drawing.
        render.CollectShadowCasters(area, ~0, _items);
        var frustum = Frustum.FromViewProjection(_lightViewProjection);

        // Nothing that casts moved and the light box is where it was: last frame's map still holds.
        var signature = new HashCode();
        // The matrix covers movement of the sun and box, Version covers edited meshes, and World
        // covers moved casters. Casters outside the frustum are hashed too, so their movement also
        // causes a redraw. Anything new that affects the depth picture must be added here, or the
        // old map will be kept.
        signature.Add(_lightViewProjection);
        signature.Add(size);
        foreach (var item in _items)
        {
            signature.Add(item.Mesh.Id);
            signature.Add(item.Mesh.Version);
            signature.Add(item.World);
        }
        int sig = signature.ToHashCode();
        // Reusing the map still has to switch shadows on, because the flag was cleared at the top.
        if (_shadowValid && sig == _shadowSignature)
        {
            _shadowsThisFrame = true;
            return;
        }
        _shadowSignature = sig;
        _shadowValid = true;

        Stats.ShadowRedraws++;
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginTextureMode(_shadow);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Begin3D(lightView, lightProj);
        foreach (var item in _items)
        {
            if (!frustum.Intersects(item.Bounds)) continue;
            var transform = Matrix4x4.Transpose(item.World);
            // Shares the mesh cache with the camera passes, so a caster may be uploaded here
            // first.
            foreach (var part in Gpu(item.Mesh))
            {
                Raylib_cs.Raylib.DrawMesh(part, _depthMaterial, transform);
                Stats.ShadowDrawCalls++;
            }
        }
        End3D();
        Raylib_cs.Raylib.EndTextureMode();
        _shadowsThisFrame = true;
    }

    private bool EnsureShadowTarget(int size)
    {
        // An existing target of the right size is kept together with its contents, which lets
        // PrepareShadows reuse the last map.
        if (_shadow.Id != 0 && _shadowSize == size) return true;
        FreeShadowTarget();
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        // A depth texture and no colour attachment. The false asks for a texture instead of a
        // renderbuffer, because the lit shaders must sample it.
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (ok && _filteredShadows) GlDirect.UseAsShadowComparison(depth);
        if (!ok)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            _world.Log.Error("shadow map target is not supported here; shadows stay off");
            return false;
        }
        _shadow = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RlTexture { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new RlTexture { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        _shadowSize = size;
        return true;
    }

    private void FreeShadowTarget()
    {
        // Cleared even when there is no target, so whatever is created next is drawn before it is
        // reused. Resetting _shadow to default makes a second call return early.
        _shadowValid = false;
        if (_shadow.Id == 0) return;
        Rlgl.UnloadFramebuffer(_shadow.Id);
        Rlgl.UnloadTexture(_shadow.Depth.Id);
        _shadow = default;
    }

    // --- particles ---

    private void DrawParticles(RenderWorld render, Camera cam)
    {
        if (render.ParticleEffects.Count == 0) return;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var eye = cam.Transform.Position;
        float far2 = cam.EffectiveFarClip * cam.EffectiveFarClip;
        Rlgl.DrawRenderBatchActive();
        // Depth writes are off so that particles do not cut holes in each other, while the depth
        // test stays on and walls still hide them.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var fx in render.ParticleEffects)
        {
            if (fx.ParticleCount == 0 || !cam.DrawsLayer(fx.GameObject.Layer)) continue;
            // Tests the effect's own position, not each particle, so an effect beyond the far
            // distance is skipped whole.
            if (Vector3.DistanceSquared(fx.Transform.Position, eye) > far2) continue;
            var tex = _screen.Upload(fx.Texture ?? _particleTexture);
            Raylib_cs.Raylib.BeginBlendMode(fx.Blend == Engine.BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            foreach (ref readonly var p in fx.Particles)
            {
                var c = fx.ColorAt(p).ToRl();
                // Half the size, since each corner is offset from the centre: size 2 gives a quad
                // 2 units wide.
                float s = p.Size * 0.5f;
                float a = p.Rotation * EulerMath.Deg2Rad;
                // Turns the camera's right and up axes by the particle's angle, so the quad keeps
                // facing the camera. At 0 degrees r is right and u is up; at 90 degrees r is up
                // and u is the reverse of right.
                var r = (right * MathF.Cos(a) + up * MathF.Sin(a)) * s;
                var u = (up * MathF.Cos(a) - right * MathF.Sin(a)) * s;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(p.Position - r - u, 0, 1);
                Vertex(p.Position + r - u, 1, 1);
                Vertex(p.Position + r + u, 1, 0);
                Vertex(p.Position - r + u, 0, 0);
                Stats.Particles++;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib_cs.Raylib.EndBlendMode();
        }
        // The last quads must be drawn before culling and depth writes come back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// The texture coordinate is current state that the next vertex picks up, so it must be set
    /// first.
    /// </summary>
    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // --- overlays ---

    public void DrawScreenOverlays()
    {
        var list = RenderWorld.For(_world).ScreenOverlays;
        if (list.Count == 0) return;
        // Measured in window pixels, so the resolution scale does not affect overlays. They are
        // drawn in list order, later ones over earlier ones.
        var screen = new Rect(0, 0, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        foreach (var o in list.ToArray())
        {
            if (!o.IsActiveAndEnabled || o.Color.A <= 0f) continue;
            if (o.Texture is null) _screen.DrawRect(screen, o.Color);
            else _screen.DrawTexture(o.Texture, screen, o.Color);
        }
    }

    // --- meshes ---

    private RlMesh[] Gpu(Engine.Mesh mesh)
    {
        // A changed version means the mesh was edited, so the cached copy no longer matches.
        if (_meshes.TryGetValue(mesh.Id, out var e) && e.Version == mesh.Version) return e.Parts;
        // After a failed lookup e is the default value with null Parts, so Parts that are not null
        // belong to an outdated copy and are freed before being replaced.
        if (e.Parts is not null)
            foreach (var old in e.Parts) Raylib_cs.Raylib.UnloadMesh(old);
        var parts = Upload(mesh);
        _meshes[mesh.Id] = (new WeakReference<Engine.Mesh>(mesh), parts, mesh.Version);
        return parts;
    }

    public int GpuMeshCount => _meshes.Count;

    /// <summary>Frees the GPU copies of meshes nothing refers to any more.</summary>
    public int Sweep()
    {
        int freed = 0;
        // Loops over a copy because entries are removed on the way.
        foreach (var (id, e) in _meshes.ToArray())
        {
            // The weak reference lets go only after the garbage collector has taken the mesh, so a
            // mesh that has just been dropped may survive this sweep.
            if (e.Source.TryGetTarget(out _)) continue;
            foreach (var p in e.Parts) Raylib_cs.Raylib.UnloadMesh(p);
            _meshes.Remove(id);
            freed++;
        }
        // The result also includes what the screen frees from its own cache.
        return freed + _screen.Sweep();
    }

    /// <summary>Uploads a mesh, split into parts of at most 65,535 vertices (16-bit indices).</summary>
    private static RlMesh[] Upload(Engine.Mesh mesh)
    {
        if (mesh.VertexCount <= ushort.MaxValue) return [UploadPart(mesh.Vertices, mesh.Normals, mesh.Uvs, mesh.Indices)];
        var parts = new List<RlMesh>();
        // Maps a vertex index of the whole mesh to its index in the current part, and is emptied
        // with each new part.
        var remap = new Dictionary<int, int>();
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        var src = mesh.Indices;
        for (int t = 0; t < src.Length; t += 3)
        {
            // A triangle adds at most three vertices, so the check comes before it and no triangle
            // is split between parts. At 65,532 vertices one more still fits and makes 65,535; at
            // 65,533 the part is closed.
            if (v.Count + 3 > ushort.MaxValue)
            {
                parts.Add(UploadPart(v.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray()));
                remap.Clear(); v.Clear(); n.Clear(); uv.Clear(); idx.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int i = src[t + k];
                // A vertex shared by triangles is stored once per part, and again in each further
                // part that uses it.
                if (!remap.TryGetValue(i, out int j))
                {
                    j = v.Count;
                    remap[i] = j;
                    v.Add(mesh.Vertices[i]);
                    n.Add(mesh.Normals[i]);
                    uv.Add(mesh.Uvs[i]);
                }
                idx.Add(j);
            }
        }
        // Sends the last, partly filled part, which the loop leaves open.
        if (idx.Count > 0) parts.Add(UploadPart(v.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray()));
        return parts.ToArray();
    }

    private static RlMesh UploadPart(Vector3[] verts, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        var m = new RlMesh(verts.Length, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        MemoryMarshalCopy(verts, m.VerticesAs<Vector3>());
        MemoryMarshalCopy(normals, m.NormalsAs<Vector3>());
        MemoryMarshalCopy(uvs, m.TexCoordsAs<Vector2>());
        var ix = m.IndicesAs<ushort>();
        // The cast loses nothing, because callers pass at most 65,535 vertices and the highest
        // index is 65,534.
        for (int i = 0; i < indices.Length; i++) ix[i] = (ushort)indices[i];
        // Passed by reference because the upload stores the GPU buffer ids in m, and drawing and
        // unloading need them. The false asks for static buffers, so an edited mesh is uploaded
        // anew.
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static void MemoryMarshalCopy<T>(T[] from, Span<T> to) => from.AsSpan().CopyTo(to);

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 ToVec3(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Needs the window's GL context to be still open, since these calls free GPU objects. Programs
    /// that fell back to the default shader can be passed as well, because UnloadShader leaves that
    /// shader alone.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in _meshes.Values)
            foreach (var p in e.Parts) Raylib_cs.Raylib.UnloadMesh(p);
        _meshes.Clear();
        FreeShadowTarget();
        if (_scene.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_scene);
        foreach (var p in _programs.Values) Raylib_cs.Raylib.UnloadShader(p.Shader);
        _programs.Clear();
        Raylib_cs.Raylib.UnloadShader(_depth);
        Raylib_cs.Raylib.UnloadShader(_smooth);
    }
}
