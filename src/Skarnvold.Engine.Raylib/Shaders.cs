namespace Skarnvold.Engine.Raylib;

/// <summary>GLSL sources of the renderer's own shaders.</summary>
internal static class Shaders
{
    public const int MaxPointLights = 4;

    /// <summary>
    /// The lit shader is compiled per variant (see <see cref="LitVariant"/>): a software rasteriser
    /// runs both sides of every branch for every pixel, so what a draw does not need is left out
    /// of its program rather than switched off by a uniform. Terms that only depend on the normal
    /// (sky, fill, the sun's angle) are worked out per vertex: the models are flat shaded, so a
    /// face's vertices share its normal and the result is the same as per pixel.
    /// </summary>
    public static string LitVertexFor(LitVariant v) => v.Defines + LitVertexBody;

    /// <summary><paramref name="filteredShadows"/>: the shadow map compares and filters in one tap.</summary>
    public static string LitFragmentFor(LitVariant v, bool filteredShadows) => v.Defines + $"#define PCF {(filteredShadows ? 1 : 0)}\n" + LitFragmentBody;

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform float depthBias;
        uniform float wind;
        uniform float time;
        out vec2 fragTexCoord;
        #if !UNLIT
        uniform vec3 ambient;
        uniform vec3 ambientGround;
        uniform vec3 fillColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec3 fragLight;
        #if SHADOWS
        uniform mat4 lightVP;
        out vec3 fragSun;
        out vec3 fragShadow;
        #endif
        #if FOG > 0 || POINTS > 0
        out vec3 fragPosition;
        #endif
        #if POINTS > 0
        out vec3 fragNormal;
        #endif
        #endif
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 local = vertexPosition;
            if (wind > 0.0)
            {
                // Foliage sways more the higher it is; the phase runs across the map like a gust.
                float h = clamp((world.y - 1.0) / 4.0, 0.0, 1.5);
                float ph = time * 1.6 + world.x * 0.31 + world.z * 0.23;
                vec3 push = vec3(sin(ph), 0.0, cos(ph * 0.8 + 1.3)) * wind * h;
                world += push;
                // Back into the model's frame; foliage is merged in world space or only turned, so the transpose will do.
                local += transpose(mat3(matModel)) * push;
            }
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
        #if !UNLIT
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float facing = max(dot(n, -sunDir), 0.0);
            // Sky light from above fading to ground bounce below, and a cool fill from the side away from the sun.
            vec3 sky = mix(ambientGround, ambient, n.y * 0.5 + 0.5);
            vec3 fillDir = normalize(vec3(sunDir.x, 0.0, sunDir.z) + vec3(0.0001, 0.0, 0.0));
            fragLight = sky + fillColor * max(dot(n, fillDir), 0.0);
        #if SHADOWS
            fragSun = sunColor * facing;
            // The sun's projection is orthographic, so its coordinates interpolate exactly.
            vec4 ls = lightVP * vec4(world, 1.0);
            fragShadow = ls.xyz / ls.w * 0.5 + 0.5;
            fragShadow.z -= max(0.004 * (1.0 - facing), 0.0012);
        #else
            fragLight += sunColor * facing;
        #endif
        #if FOG > 0 || POINTS > 0
            fragPosition = world;
        #endif
        #if POINTS > 0
            fragNormal = n;
        #endif
        #endif
            gl_Position = mvp * vec4(local, 1.0);
            gl_Position.z -= depthBias * gl_Position.w;
        }
        """;

    private const string LitFragmentBody = """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        #if !UNLIT
        in vec3 fragLight;
        #if SHADOWS
        in vec3 fragSun;
        in vec3 fragShadow;
        #if PCF
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        #endif
        #endif
        #if FOG > 0 || POINTS > 0
        in vec3 fragPosition;
        uniform vec3 viewPos;
        #endif
        #if POINTS > 0
        in vec3 fragNormal;
        uniform vec4 pointPosRange[POINTS];
        uniform vec3 pointColor[POINTS];
        #endif
        #if FOG > 0
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        #endif
        #if SHADOWS
        float sunVisibility()
        {
            vec3 c = fragShadow;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
        #if PCF
            // The four nearest texels' tests weighted by where the point falls between them.
            return texture(shadowMap, c);
        #else
            // Four taps on a rotated grid: soft enough edges for a quarter of a 3x3 filter's cost.
            float lit = 0.0;
            lit += (c.z > texture(shadowMap, c.xy + vec2(-0.4, -1.2) * shadowTexel).r) ? 0.0 : 1.0;
            lit += (c.z > texture(shadowMap, c.xy + vec2(1.2, -0.4) * shadowTexel).r) ? 0.0 : 1.0;
            lit += (c.z > texture(shadowMap, c.xy + vec2(0.4, 1.2) * shadowTexel).r) ? 0.0 : 1.0;
            lit += (c.z > texture(shadowMap, c.xy + vec2(-1.2, 0.4) * shadowTexel).r) ? 0.0 : 1.0;
            return lit * 0.25;
        #endif
        }
        #endif
        #endif
        void main()
        {
            // No discard anywhere: a shader that may discard loses the early depth test, and
            // transparent surfaces blend their clear texels away anyway.
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
        #if UNLIT
            finalColor = base;
        #else
            vec3 light = fragLight;
        #if SHADOWS
            light += fragSun * sunVisibility();
        #endif
        #if POINTS > 0
            vec3 n = normalize(fragNormal);
            for (int i = 0; i < POINTS; i++)
            {
                // w holds one over the range: a multiply where a divide would be.
                vec3 d = pointPosRange[i].xyz - fragPosition;
                float d2 = max(dot(d, d), 1e-8);
                float inv = inversesqrt(d2);
                float att = clamp(1.0 - d2 * inv * pointPosRange[i].w, 0.0, 1.0);
                light += pointColor[i] * (max(dot(n, d), 0.0) * inv * att * att);
            }
        #endif
            vec3 color = base.rgb * light;
        #if FOG > 0
            vec3 toEye = viewPos - fragPosition;
        #if FOG == 1
            float visible = clamp((fogParams.w - length(toEye)) / max(fogParams.w - fogParams.z, 0.0001), 0.0, 1.0);
        #elif FOG == 2
            float visible = exp(-fogParams.y * length(toEye));
        #else
            // The squared curve needs the squared distance only: no square root.
            float visible = exp(-fogParams.y * fogParams.y * dot(toEye, toEye));
        #endif
            color = mix(fogColor, color, visible);
        #endif
            finalColor = vec4(color, base.a);
        #endif
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Edge smoothing on the final picture (a light FXAA).</summary>
    public const string SmoothFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec3 m = texture(texture0, fragTexCoord).rgb;
            vec3 nw = texture(texture0, fragTexCoord + vec2(-1.0, -1.0) * texel).rgb;
            vec3 ne = texture(texture0, fragTexCoord + vec2(1.0, -1.0) * texel).rgb;
            vec3 sw = texture(texture0, fragTexCoord + vec2(-1.0, 1.0) * texel).rgb;
            vec3 se = texture(texture0, fragTexCoord + vec2(1.0, 1.0) * texel).rgb;
            float lm = luma(m), lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 0.0078125);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, fragTexCoord + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, fragTexCoord + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0) * fragColor;
        }
        """;
}
