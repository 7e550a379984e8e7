namespace Skarnvold.Engine.Raylib;

/// <summary>GLSL sources of the renderer's own shaders.</summary>
internal static class Shaders
{
    public const int MaxPointLights = 4;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform float depthBias;
        uniform mat4 lightVP;
        uniform float wind;
        uniform float time;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragShadow;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 local = vertexPosition;
            if (wind > 0.0)
            {
                // Foliage sways more the higher it is; the phase runs across the map like a gust.
                float h = clamp((fragPosition.y - 1.0) / 4.0, 0.0, 1.5);
                float ph = time * 1.6 + fragPosition.x * 0.31 + fragPosition.z * 0.23;
                vec3 push = vec3(sin(ph), 0.0, cos(ph * 0.8 + 1.3)) * wind * h;
                fragPosition += push;
                // Back into the model's frame; foliage is merged in world space or only turned, so the transpose will do.
                local += transpose(mat3(matModel)) * push;
            }
            // The sun's projection is orthographic, so its coordinates interpolate exactly.
            vec4 ls = lightVP * vec4(fragPosition, 1.0);
            fragShadow = ls.xyz / ls.w * 0.5 + 0.5;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(local, 1.0);
            gl_Position.z -= depthBias * gl_Position.w;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragShadow;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 ambientGround;
        uniform vec3 fillColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int pointCount;
        uniform vec4 pointPosRange[4];
        uniform vec3 pointColor[4];
        uniform int unlit;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        uniform int shadowOn;
        uniform int receiveShadows;
        uniform float shadowTexel;
        out vec4 finalColor;

        float sunVisibility(vec3 n, float facing)
        {
            vec3 c = fragShadow;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float bias = max(0.004 * (1.0 - facing), 0.0012);
            // Four taps on a rotated grid: soft enough edges for a quarter of a 3x3 filter's cost.
            float lit = 0.0;
            lit += (c.z - bias > texture(shadowMap, c.xy + vec2(-0.4, -1.2) * shadowTexel).r) ? 0.0 : 1.0;
            lit += (c.z - bias > texture(shadowMap, c.xy + vec2(1.2, -0.4) * shadowTexel).r) ? 0.0 : 1.0;
            lit += (c.z - bias > texture(shadowMap, c.xy + vec2(0.4, 1.2) * shadowTexel).r) ? 0.0 : 1.0;
            lit += (c.z - bias > texture(shadowMap, c.xy + vec2(-1.2, 0.4) * shadowTexel).r) ? 0.0 : 1.0;
            return lit * 0.25;
        }

        void main()
        {
            // No discard anywhere: a shader that may discard loses the early depth test, and
            // transparent surfaces blend their clear texels away anyway.
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 color = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                float facing = max(dot(n, -sunDir), 0.0);
                float vis = (shadowOn == 1 && receiveShadows == 1 && facing > 0.0) ? sunVisibility(n, facing) : 1.0;
                // Sky light from above fading to ground bounce below, and a cool fill from the side away from the sun.
                vec3 sky = mix(ambientGround, ambient, n.y * 0.5 + 0.5);
                vec3 fillDir = normalize(vec3(sunDir.x, 0.0, sunDir.z) + vec3(0.0001, 0.0, 0.0));
                vec3 light = sky + fillColor * max(dot(n, fillDir), 0.0) + sunColor * facing * vis;
                for (int i = 0; i < 4; i++)
                {
                    if (i >= pointCount) break;
                    vec3 d = pointPosRange[i].xyz - fragPosition;
                    float dist = length(d);
                    float att = clamp(1.0 - dist / pointPosRange[i].w, 0.0, 1.0);
                    light += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * att * att;
                }
                color *= light;
                if (fogOn == 1)
                {
                    float dist = length(viewPos - fragPosition);
                    float visible;
                    if (fogParams.x < 0.5) visible = clamp((fogParams.w - dist) / max(fogParams.w - fogParams.z, 0.0001), 0.0, 1.0);
                    else if (fogParams.x < 1.5) visible = exp(-fogParams.y * dist);
                    else { float k = fogParams.y * dist; visible = exp(-k * k); }
                    color = mix(fogColor, color, visible);
                }
            }
            finalColor = vec4(color, base.a);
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
