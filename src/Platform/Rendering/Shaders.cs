namespace VexGT.Platform;

/// <summary>GLSL 330 sources of the window backend: lit surfaces (detail texture, sun shadows, point lights), the shadow depth pass and the sky dome.</summary>
internal static class Shaders
{
    /// <summary>
    /// The lit program for one set of features: shadow taps (0 for none, 1, or 3 for a 3×3 filter), per-pixel point
    /// lights and the ground's detail texture. A software renderer runs every branch of a shader for every pixel,
    /// masked, so a feature a frame does not use is compiled out rather than switched off by a uniform.
    /// </summary>
    public static (string vertex, string fragment) Lit(int shadowTaps, bool pointLights, bool detailTexture)
    {
        string defines = $"#version 330\n#define SHADOW_TAPS {shadowTaps}\n#define POINT_LIGHTS {(pointLights ? 1 : 0)}\n#define DETAIL_TEXTURE {(detailTexture ? 1 : 0)}\n";
        return (defines + LitVertexBody, defines + LitFragmentBody);
    }

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        #if SHADOW_TAPS > 0
        uniform mat4 lightVP;
        uniform float shadowTexel;  // metres per shadow-map texel
        out vec3 shadowCoord;
        #endif
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
        #if SHADOW_TAPS > 0
            // The sun's view is orthographic, so its map coordinates are affine and interpolate exactly.
            // Offset along the normal by a texel or so: no acne on lit faces, no gap under the casters.
            vec4 lp = lightVP * vec4(fragPos + normalize(fragNormal) * shadowTexel * 1.5, 1.0);
            shadowCoord = lp.xyz / lp.w * 0.5 + 0.5;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragmentBody = """
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float unlit;
        uniform float useVertexColor;
        uniform float specular;
        uniform vec3 lightDir;      // the way the light travels
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float drawDistance;
        out vec4 finalColor;
        #if DETAIL_TEXTURE
        // Detail texture, laid on the ground plane.
        uniform sampler2D texture0;
        uniform float texScale;
        #endif
        #if SHADOW_TAPS > 0
        // The sun's shadow map.
        in vec3 shadowCoord;
        uniform sampler2D texture1;
        uniform vec2 shadowMapTexel; // one texel in map coordinates
        uniform float shadowBias;   // in depth units
        uniform float shadowDist;

        float SunVisible(float dist)
        {
            vec3 c = shadowCoord;
            if (dist > shadowDist || c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float lit = 0.0;
            const float r = float(SHADOW_TAPS / 2);
            for (float i = -r; i <= r; i += 1.0)
                for (float j = -r; j <= r; j += 1.0)
                    lit += c.z - shadowBias > texture(texture1, c.xy + vec2(i, j) * shadowMapTexel).r ? 0.0 : 1.0;
            lit /= float(SHADOW_TAPS * SHADOW_TAPS);
            // Fade out toward the shadow distance so the edge does not show as a line.
            return mix(lit, 1.0, smoothstep(shadowDist * 0.8, shadowDist, dist));
        }
        #endif
        #if POINT_LIGHTS
        // Per-pixel point lights, as many as the setting allows.
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        #endif

        void main()
        {
            vec4 albedo = baseColor * mix(vec4(1.0), fragColor, useVertexColor);
        #if DETAIL_TEXTURE
            albedo.rgb *= texture(texture0, fragPos.xz * texScale).rgb * 1.15;
        #endif
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDir;
            vec3 toEye = viewPos - fragPos;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);
            float diff = max(dot(n, l), 0.0);
        #if SHADOW_TAPS > 0
            float sun = diff > 0.0 && unlit < 0.5 ? SunVisible(dist) : 1.0;
        #else
            const float sun = 1.0;
        #endif
            // Hemisphere ambient: sky light from above, a duller bounce from below.
            vec3 amb = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            // The highlight's power of 40 and the rim's cube by multiplication: pow costs a logarithm and an exponential per pixel.
            float nh = max(dot(n, h), 0.0);
            float nh2 = nh * nh, nh4 = nh2 * nh2, nh8 = nh4 * nh4, nh16 = nh8 * nh8, nh32 = nh16 * nh16;
            float spec = diff > 0.0 ? nh32 * nh8 * specular : 0.0;
            // A touch of rim light keeps silhouettes readable against the sky.
            float edge = 1.0 - max(dot(n, v), 0.0);
            float rim = edge * edge * edge * 0.12;
            vec3 points = vec3(0.0);
        #if POINT_LIGHTS
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i] - fragPos;
                float len = length(d);
                float fall = clamp(1.0 - len / pointRange[i], 0.0, 1.0);
                points += pointColor[i] * max(dot(n, d) / max(len, 1e-4), 0.0) * fall * fall;
            }
        #endif
            vec3 lit = albedo.rgb * (amb + lightColor * diff * sun + points) + lightColor * spec * sun + amb * rim;
            vec3 col = mix(lit, albedo.rgb, unlit) + emission;
            float d = dist * fogDensity;
            // Fog, then the fade into the haze before the draw distance (so nothing pops at the far plane), as one mix.
            float clear = exp(-d * d) * (1.0 - smoothstep(drawDistance * 0.7, drawDistance, dist));
            finalColor = vec4(mix(fogColor, col, clamp(clear, 0.0, 1.0)), albedo.a);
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

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            // On the far plane (just inside it), drawn after the scene: only uncovered pixels pass the depth test.
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 dir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(dir);
            vec3 col;
            if (d.y >= 0.0) col = mix(skyHorizon, skyTop, pow(d.y, 0.55));
            else col = mix(skyHorizon, skyGround, clamp(sqrt(-d.y * 6.0), 0.0, 1.0));
            // The sun's disc and glow (powers 1024, 64 and 6) by squaring: a pow is a logarithm and an exponential per pixel.
            float s = max(dot(d, -lightDir), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8, s32 = s16 * s16, s64 = s32 * s32;
            float s256 = s64 * s64; s256 *= s256;
            float s1024 = s256 * s256; s1024 *= s1024;
            col += lightColor * (s1024 * 1.5 + s64 * 0.25 + s4 * s2 * 0.08);
            finalColor = vec4(col, 1.0);
        }
        """;
}
