namespace VexGT.Platform;

/// <summary>GLSL 330 sources of the window backend: lit surfaces and the sky dome.</summary>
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
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = baseColor * mix(vec4(1.0), fragColor, useVertexColor);
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDir;
            vec3 v = normalize(viewPos - fragPos);
            float diff = max(dot(n, l), 0.0);
            // Hemisphere ambient: sky light from above, a duller bounce from below.
            vec3 amb = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float spec = diff > 0.0 ? pow(max(dot(n, h), 0.0), 40.0) * specular : 0.0;
            // A touch of rim light keeps silhouettes readable against the sky.
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            vec3 lit = albedo.rgb * (amb + lightColor * diff) + lightColor * spec + amb * rim;
            vec3 col = mix(lit, albedo.rgb, unlit) + emission;
            float d = length(viewPos - fragPos) * fogDensity;
            col = mix(fogColor, col, clamp(exp(-d * d), 0.0, 1.0));
            finalColor = vec4(col, albedo.a);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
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
