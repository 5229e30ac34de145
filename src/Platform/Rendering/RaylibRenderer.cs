using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace VexGT.Platform;

/// <summary>
/// Draws a scene into the open raylib window: sky dome, every enabled mesh renderer seen by the main camera
/// (lambert plus a little specular, hemisphere ambient, emission, vertex colours, fog), then the interface.
/// All conversion to the right-handed render frame happens here (see <see cref="RenderSpace"/>).
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly GpuMeshCache cache = new();
    private readonly Shader lit, sky;
    private Raylib_cs.Material litMaterial, skyMaterial;
    private Raylib_cs.Mesh skyMesh;
    private readonly int uBase, uEmission, uUnlit, uVcol, uSpec, uLightDir, uLightColor, uAmbSky, uAmbGround, uViewPos, uFogColor, uFogDensity;
    private readonly int sTop, sHorizon, sGround, sLightDir, sLightColor;
    // Transparent surfaces wait for the far-to-near pass with the GPU copy and matrix already looked up.
    private readonly List<(MeshRenderer r, GpuMeshCache.Entry e, Matrix4x4 m, float dist)> transparent = new();
    private int frame;

    /// <summary>When set, the next frame is saved there as PNG before it is shown, then this is cleared.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Path of the last screenshot written, or null.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Draw calls of the last frame (renderers drawn after culling).</summary>
    public int DrawCalls { get; private set; }
    public int Culled { get; private set; }

    public RaylibRenderer()
    {
        lit = Rl.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        sky = Rl.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        int L(Shader s, string n) => Rl.GetShaderLocation(s, n);
        uBase = L(lit, "baseColor"); uEmission = L(lit, "emission"); uUnlit = L(lit, "unlit"); uVcol = L(lit, "useVertexColor");
        uSpec = L(lit, "specular"); uLightDir = L(lit, "lightDir"); uLightColor = L(lit, "lightColor");
        uAmbSky = L(lit, "ambientSky"); uAmbGround = L(lit, "ambientGround"); uViewPos = L(lit, "viewPos");
        uFogColor = L(lit, "fogColor"); uFogDensity = L(lit, "fogDensity");
        sTop = L(sky, "skyTop"); sHorizon = L(sky, "skyHorizon"); sGround = L(sky, "skyGround");
        sLightDir = L(sky, "lightDir"); sLightColor = L(sky, "lightColor");
        litMaterial = Rl.LoadMaterialDefault();
        litMaterial.Shader = lit;
        skyMaterial = Rl.LoadMaterialDefault();
        skyMaterial.Shader = sky;
        skyMesh = Rl.GenMeshSphere(1f, 16, 24);
    }

    public void Render(Scene scene)
    {
        frame++;
        var rs = scene.renderSettings;
        Rl.BeginDrawing();
        Rl.ClearBackground(ToRl(rs.skyHorizonColor));
        DrawCalls = Culled = 0;

        var cam = Camera.main;
        if (cam != null) Draw3D(cam, rs);

        scene.DrawInterface();

        if (ScreenshotPath is string path)
        {
            ScreenshotPath = null;
            Rlgl.DrawRenderBatchActive();
            var img = Rl.LoadImageFromScreen();
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Rl.ExportImage(img, full)) LastScreenshot = full;
            else Log.Error($"Could not write the screenshot to {full}.");
            Rl.UnloadImage(img);
        }
        Rl.EndDrawing();
        if ((frame & 63) == 0) cache.Purge(frame);
    }

    private void Draw3D(Camera cam, RenderSettings rs)
    {
        int w = Math.Max(1, Rl.GetScreenWidth()), h = Math.Max(1, Rl.GetScreenHeight());
        float aspect = (float)w / h;
        float near = MathF.Max(0.01f, cam.nearClipPlane), far = MathF.Max(near + 1f, cam.farClipPlane);
        var camPos = cam.transform.position;
        var camRot = cam.transform.rotation;

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double top = near * Math.Tan(cam.fieldOfView * 0.5 * Math.PI / 180.0), right = top * aspect;
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var eye = RenderSpace.Position(camPos);
        var fwd = RenderSpace.Direction(Vector3.Transform(Vector3.UnitZ, camRot));
        var up = RenderSpace.Direction(Vector3.Transform(Vector3.UnitY, camRot));
        Rlgl.MultMatrixf(Matrix4x4.Transpose(Matrix4x4.CreateLookAt(eye, eye + fwd, up)));
        Rlgl.EnableDepthTest();

        // Light and atmosphere, in render space.
        Light? sun = null;
        foreach (var l in Engine.Current.Render.Lights) if (l.isActiveAndEnabled) { sun = l; break; }
        var lightDir = RenderSpace.Direction(sun != null ? sun.direction : Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.45f)));
        var lightCol = sun != null ? V3(sun.color) * sun.intensity : new Vector3(1f, 0.96f, 0.9f);

        DrawSky(rs, eye, far, lightDir, lightCol);

        SetV3(lit, uLightDir, lightDir); SetV3(lit, uLightColor, lightCol);
        var amb = V3(rs.ambientLight);
        SetV3(lit, uAmbSky, amb);
        SetV3(lit, uAmbGround, amb * 0.55f + V3(rs.groundColor) * 0.15f);
        SetV3(lit, uViewPos, eye);
        SetV3(lit, uFogColor, V3(rs.fogColor));
        SetF(lit, uFogDensity, rs.fog ? rs.fogDensity : 0f);

        var frustum = new Frustum(camPos, camRot, cam.fieldOfView, aspect, near, far);
        transparent.Clear();
        foreach (var r in Engine.Current.Render.Renderers)
        {
            r.isVisible = false;
            if (r.mesh == null || !r.isActiveAndEnabled) continue;
            var e = cache.Get(r.mesh, frame);
            if (e == null) continue;
            var m = r.transform.localToWorldMatrix;
            var wb = e.LocalBounds.Transformed(m);
            if (!frustum.Sees(wb)) { Culled++; continue; }
            r.isVisible = true;
            if (r.material.transparent) { transparent.Add((r, e, m, Vector3.DistanceSquared(wb.center, camPos))); continue; }
            DrawOne(r, e, m);
        }
        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => b.dist.CompareTo(a.dist));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (r, e, m, _) in transparent) DrawOne(r, e, m);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        DrawParticles(camRot);
        Rl.EndMode3D();
    }

    // Every effect's billboards in one mesh, after the transparent surfaces, without writing depth.
    private void DrawParticles(Quaternion camRot)
    {
        var reg = Engine.Current.Particles;
        var mesh = reg.BuildBillboards(Vector3.Transform(Vector3.UnitX, camRot), Vector3.Transform(Vector3.UnitY, camRot));
        if (mesh == null) return;
        var e = cache.Get(mesh, frame);
        if (e == null) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawMesh(reg.Material, e, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawOne(MeshRenderer r, GpuMeshCache.Entry e, Matrix4x4 localToWorld) => DrawMesh(r.material, e, localToWorld);

    private void DrawMesh(Material mat, GpuMeshCache.Entry e, Matrix4x4 localToWorld)
    {
        var c = mat.color;
        SetV4(lit, uBase, new Vector4(c.r, c.g, c.b, c.a));
        SetV3(lit, uEmission, V3(mat.effectiveEmission));
        SetF(lit, uUnlit, mat.unlit ? 1f : 0f);
        SetF(lit, uVcol, mat.vertexColors ? 1f : 0f);
        SetF(lit, uSpec, mat.specular);
        Rl.DrawMesh(e.Rl, litMaterial, Matrix4x4.Transpose(RenderSpace.ModelMatrix(localToWorld)));
        DrawCalls++;
    }

    private void DrawSky(RenderSettings rs, Vector3 eye, float far, Vector3 lightDir, Vector3 lightCol)
    {
        SetV3(sky, sTop, V3(rs.skyTopColor)); SetV3(sky, sHorizon, V3(rs.skyHorizonColor)); SetV3(sky, sGround, V3(rs.groundColor));
        SetV3(sky, sLightDir, lightDir); SetV3(sky, sLightColor, lightCol);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        float radius = far * 0.5f;
        var model = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye);
        Rl.DrawMesh(skyMesh, skyMaterial, Matrix4x4.Transpose(model));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static Vector3 V3(Color c) => new(c.r, c.g, c.b);
    internal static RlColor ToRl(Color c) { var (r, g, b, a) = c.ToBytes(); return new RlColor(r, g, b, a); }
    private static void SetV3(Shader s, int loc, Vector3 v) { if (loc >= 0) Rl.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3); }
    private static void SetV4(Shader s, int loc, Vector4 v) { if (loc >= 0) Rl.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4); }
    private static void SetF(Shader s, int loc, float v) { if (loc >= 0) Rl.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float); }

    public void Dispose()
    {
        cache.Dispose();
        Rl.UnloadMesh(skyMesh);
        Rl.UnloadShader(lit);
        Rl.UnloadShader(sky);
    }
}

/// <summary>View volume of a camera in world space; tests bounding spheres of boxes against it.</summary>
public readonly struct Frustum
{
    private readonly Vector3 pos;
    private readonly Quaternion inv;
    private readonly float near, far;
    private readonly Vector3 nRight, nLeft, nTop, nBottom; // outward plane normals in camera space, planes through the eye

    public Frustum(Vector3 camPos, Quaternion camRot, float fovDeg, float aspect, float near, float far)
    {
        pos = camPos; inv = Quaternion.Conjugate(camRot); this.near = near; this.far = far;
        float ty = MathF.Tan(fovDeg * 0.5f * MathUtil.Deg2Rad), tx = ty * aspect;
        nRight = Vector3.Normalize(new Vector3(1, 0, -tx));
        nLeft = Vector3.Normalize(new Vector3(-1, 0, -tx));
        nTop = Vector3.Normalize(new Vector3(0, 1, -ty));
        nBottom = Vector3.Normalize(new Vector3(0, -1, -ty));
    }

    /// <summary>False only when the box surely lies outside (conservative: it tests the box's bounding sphere).</summary>
    public bool Sees(Bounds b)
    {
        var c = Vector3.Transform(b.center - pos, inv);
        float r = b.extents.Length();
        if (c.Z + r < near || c.Z - r > far) return false;
        return Vector3.Dot(c, nRight) <= r && Vector3.Dot(c, nLeft) <= r && Vector3.Dot(c, nTop) <= r && Vector3.Dot(c, nBottom) <= r;
    }
}
