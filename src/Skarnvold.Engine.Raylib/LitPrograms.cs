using Raylib_cs;

namespace Skarnvold.Engine.Raylib;

/// <summary>What one compiled lit program contains: unlit (texture and colour only), or lit with
/// or without the sun's shadow test, one of the fog curves (0 none, 1 linear, 2 exponential,
/// 3 squared exponential) and a fixed number of point lights.</summary>
internal readonly record struct LitVariant(bool Unlit, bool Shadows, int Fog, int Points)
{
    public static LitVariant UnlitOnly => new(true, false, 0, 0);

    public int Key => Unlit ? -1 : (Shadows ? 1 : 0) | (Fog << 1) | (Points << 3);

    public string Defines =>
        $"#version 330\n#define UNLIT {(Unlit ? 1 : 0)}\n#define SHADOWS {(Shadows ? 1 : 0)}\n#define FOG {Fog}\n#define POINTS {Points}\n";
}

/// <summary>One compiled variant with its uniform locations and what was last set on it.</summary>
internal sealed class LitProgram
{
    public LitProgram(Shader shader, LitVariant variant)
    {
        Shader = shader;
        Variant = variant;
        Uv = Loc("uvTransform");
        DepthBias = Loc("depthBias");
        Wind = Loc("wind");
        Time = Loc("time");
        ViewPos = Loc("viewPos");
        Ambient = Loc("ambient");
        AmbientGround = Loc("ambientGround");
        Fill = Loc("fillColor");
        SunDir = Loc("sunDir");
        SunColor = Loc("sunColor");
        PointPos = Loc("pointPosRange");
        PointColor = Loc("pointColor");
        FogColor = Loc("fogColor");
        FogParams = Loc("fogParams");
        LightVP = Loc("lightVP");
        ShadowTexel = Loc("shadowTexel");
        ShadowMap = Loc("shadowMap");
    }

    public Shader Shader;
    public readonly LitVariant Variant;
    public readonly int Uv, DepthBias, Wind, Time, ViewPos, Ambient, AmbientGround, Fill, SunDir, SunColor;
    public readonly int PointPos, PointColor, FogColor, FogParams, LightVP, ShadowTexel, ShadowMap;
    /// <summary>The camera pass whose frame uniforms this program holds.</summary>
    public int FrameStamp = -1;
    /// <summary>The camera pass and light set whose point lights it holds.</summary>
    public int LightsStamp = -1, LightsMask = -1;
    /// <summary>The per-draw values last set, so unchanged ones are not sent again.</summary>
    public Vector4 LastUv = new(float.NaN);
    public float LastWind = float.NaN, LastDepthBias = float.NaN;

    private int Loc(string name) => Raylib_cs.Raylib.GetShaderLocation(Shader, name);
}
