namespace VexGT.Platform;

/// <summary>GLSL 330 sources of the window backend: lit surfaces (detail texture, sun shadows), the shadow depth pass and the sky dome.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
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
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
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
        // Detail texture, laid on the ground plane.
        uniform sampler2D texture0;
        uniform float useTexture;
        uniform float texScale;
        // The sun's shadow map.
        uniform sampler2D texture1;
        uniform float shadowOn;
        uniform mat4 lightVP;
        uniform float shadowTexel;  // metres per shadow-map texel
        uniform float shadowBias;   // in depth units
        uniform float shadowDist;
        uniform float shadowTaps;   // 1: one tap, 3: 3x3 filtered
        // Per-pixel point lights, as many as the setting allows.
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        out vec4 finalColor;

        float SunVisible(vec3 n, float dist)
        {
            if (shadowOn < 0.5 || dist > shadowDist) return 1.0;
            // Offset along the normal by a texel or so: no acne on lit faces, no gap under the casters.
            vec4 lp = lightVP * vec4(fragPos + n * shadowTexel * 1.5, 1.0);
            vec3 c = lp.xyz / lp.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            vec2 texel = 1.0 / vec2(textureSize(texture1, 0));
            float lit = 0.0;
            float r = floor(shadowTaps * 0.5);
            for (float i = -r; i <= r; i += 1.0)
                for (float j = -r; j <= r; j += 1.0)
                    lit += c.z - shadowBias > texture(texture1, c.xy + vec2(i, j) * texel).r ? 0.0 : 1.0;
            lit /= shadowTaps * shadowTaps;
            // Fade out toward the shadow distance so the edge does not show as a line.
            return mix(lit, 1.0, smoothstep(shadowDist * 0.8, shadowDist, dist));
        }

        void main()
        {
            vec4 albedo = baseColor * mix(vec4(1.0), fragColor, useVertexColor);
            if (useTexture > 0.5) albedo.rgb *= texture(texture0, fragPos.xz * texScale).rgb * 1.15;
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDir;
            vec3 v = normalize(viewPos - fragPos);
            float dist = length(viewPos - fragPos);
            float diff = max(dot(n, l), 0.0);
            float sun = diff > 0.0 && unlit < 0.5 ? SunVisible(n, dist) : 1.0;
            // Hemisphere ambient: sky light from above, a duller bounce from below.
            vec3 amb = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float spec = diff > 0.0 ? pow(max(dot(n, h), 0.0), 40.0) * specular : 0.0;
            // A touch of rim light keeps silhouettes readable against the sky.
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            vec3 points = vec3(0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i] - fragPos;
                float fall = clamp(1.0 - length(d) / pointRange[i], 0.0, 1.0);
                points += pointColor[i] * max(dot(n, normalize(d)), 0.0) * fall * fall;
            }
            vec3 lit = albedo.rgb * (amb + lightColor * diff * sun + points) + lightColor * spec * sun + amb * rim;
            vec3 col = mix(lit, albedo.rgb, unlit) + emission;
            float d = dist * fogDensity;
            col = mix(fogColor, col, clamp(exp(-d * d), 0.0, 1.0));
            // Fade into the haze before the draw distance, so nothing pops at the far plane.
            col = mix(col, fogColor, smoothstep(drawDistance * 0.7, drawDistance, dist));
            finalColor = vec4(col, albedo.a);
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
            float s = max(dot(d, -lightDir), 0.0);
            col += lightColor * (pow(s, 1200.0) * 1.5 + pow(s, 60.0) * 0.25 + pow(s, 6.0) * 0.08);
            finalColor = vec4(col, 1.0);
        }
        """;
}
