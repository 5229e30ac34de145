/*
 * Holds the shaders that DrawMesh uses for surfaces, and the values they share across a frame.
 * Draw3D fills the frame fields, the shadow matrix and pointLights first; then each DrawMesh call
 * asks Lit for a program and sets only that surface's own uniforms. Lit finds or builds the
 * program and, on its first use in a frame, has SetFrameValues upload the shared ones. A frame
 * field changed after that would not reach the program until the next frame.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace VexGT.Platform;

// The lit programs: one per set of features (shadow taps, point lights, detail texture), compiled when a frame first
// needs it. The frame's light, fog and shadow values are kept here and handed to each program the first time the
// frame draws with it, so a program that is not used costs nothing.
public sealed unsafe partial class RaylibRenderer
{
    private sealed class LitProgram
    {
        public readonly Shader Shader;
        /// <summary>
        /// Uniform locations, looked up once. raylib gives -1 for a name the program does not have,
        /// and the setters skip negative locations.
        /// </summary>
        public readonly int Base, Emission, Unlit, VertexColor, Specular, LightDir, LightColor, AmbientSky, AmbientGround, ViewPos,
            FogColor, FogDensity, DrawDistance, TexScale, LightViewProj, ShadowTexel, ShadowMapTexel, ShadowBias, ShadowDist, PointCount;
        public readonly int[] PointPos = new int[PixelLights.Max], PointColor = new int[PixelLights.Max], PointRange = new int[PixelLights.Max];
        /// <summary>The frame whose values the program holds.</summary>
        public int Frame = -1;

        public LitProgram(int shadowTaps, bool pointLights, bool detailTexture)
        {
            var (vs, fs) = Shaders.Lit(shadowTaps, pointLights, detailTexture);
            Shader = Rl.LoadShaderFromMemory(vs, fs);
            // raylib hands back its default shader when compiling fails, so comparing ids detects
            // it. The failed program is still cached, so this is logged once per feature set, not
            // once per draw.
            if (Shader.Id == Rlgl.GetShaderIdDefault())
                Log.Error($"The lit shader (shadow taps {shadowTaps}, point lights {pointLights}, detail texture {detailTexture}) did not compile; surfaces are drawn flat.");
            int L(string n) => Rl.GetShaderLocation(Shader, n);
            Base = L("baseColor"); Emission = L("emission"); Unlit = L("unlit"); VertexColor = L("useVertexColor");
            Specular = L("specular"); LightDir = L("lightDir"); LightColor = L("lightColor");
            AmbientSky = L("ambientSky"); AmbientGround = L("ambientGround"); ViewPos = L("viewPos");
            FogColor = L("fogColor"); FogDensity = L("fogDensity"); DrawDistance = L("drawDistance"); TexScale = L("texScale");
            LightViewProj = L("lightVP"); ShadowTexel = L("shadowTexel"); ShadowMapTexel = L("shadowMapTexel");
            ShadowBias = L("shadowBias"); ShadowDist = L("shadowDist"); PointCount = L("pointCount");
            for (int i = 0; i < PixelLights.Max; i++)
            {
                PointPos[i] = L($"pointPos[{i}]"); PointColor[i] = L($"pointColor[{i}]"); PointRange[i] = L($"pointRange[{i}]");
            }
        }
    }

    private readonly Dictionary<int, LitProgram> litPrograms = new();

    // This frame's features and values.
    private int frameShadowTaps;
    private bool framePointLights;
    private Vector3 frameLightDir, frameLightColor, frameAmbientSky, frameAmbientGround, frameEye, frameFogColor;
    /// <summary>
    /// Fog density is 0 when fog is off, so fog needs no program of its own.
    /// </summary>
    private float frameFogDensity, frameDrawDistance, frameShadowDistance;

    /// <summary>The frame's program for a surface with or without the detail texture, its frame values set.</summary>
    private LitProgram Lit(bool detailTexture)
    {
        // The two flags fill the low two bits and the tap count sits above them, so no two sets
        // collide: 3 taps with point lights and no detail texture give 12 + 2 + 0 = 14.
        int key = frameShadowTaps * 4 + (framePointLights ? 2 : 0) + (detailTexture ? 1 : 0);
        if (!litPrograms.TryGetValue(key, out var p)) litPrograms[key] = p = new LitProgram(frameShadowTaps, framePointLights, detailTexture);
        if (p.Frame != frame) { p.Frame = frame; SetFrameValues(p); }
        return p;
    }

    private void SetFrameValues(LitProgram p)
    {
        var s = p.Shader;
        SetV3(s, p.LightDir, frameLightDir); SetV3(s, p.LightColor, frameLightColor);
        SetV3(s, p.AmbientSky, frameAmbientSky); SetV3(s, p.AmbientGround, frameAmbientGround);
        SetV3(s, p.ViewPos, frameEye); SetV3(s, p.FogColor, frameFogColor);
        SetF(s, p.FogDensity, frameFogDensity); SetF(s, p.DrawDistance, frameDrawDistance);
        if (frameShadowTaps > 0)
        {
            // The matrix is built for row vectors, so it is transposed for raylib, as the model
            // matrices are.
            if (p.LightViewProj >= 0) Rl.SetShaderValueMatrix(s, p.LightViewProj, Matrix4x4.Transpose(lightViewProj));
            SetF(s, p.ShadowTexel, shadowTexelMetres);
            SetF(s, p.ShadowBias, shadowBiasDepth);
            SetF(s, p.ShadowDist, frameShadowDistance);
            // One texel in texture coordinates, 1/1024 for a 1024 map, whereas shadowTexelMetres
            // is its size in the world.
            var texel = new Vector2(1f / Math.Max(1, shadowDepth.Width), 1f / Math.Max(1, shadowDepth.Height));
            if (p.ShadowMapTexel >= 0) Rl.SetShaderValue(s, p.ShadowMapTexel, &texel, ShaderUniformDataType.Vec2);
        }
        if (!framePointLights) return;
        // Must not exceed PixelLights.Max, the length of the location arrays. Zero is uploaded
        // too, or the program would keep an earlier frame's lights.
        int n = pointLights.Count;
        if (p.PointCount >= 0) Rl.SetShaderValue(s, p.PointCount, &n, ShaderUniformDataType.Int);
        for (int i = 0; i < n; i++)
        {
            var l = pointLights[i];
            SetV3(s, p.PointPos[i], RenderSpace.Position(l.Transform.Position));
            SetV3(s, p.PointColor[i], V3(l.Color) * l.Intensity);
            SetF(s, p.PointRange[i], MathF.Max(0.01f, l.Range));
        }
    }

    private void ReleaseLitPrograms()
    {
        // Needs the window's GL context still open.
        foreach (var p in litPrograms.Values) Rl.UnloadShader(p.Shader);
        litPrograms.Clear();
    }
}
