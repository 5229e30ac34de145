using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace VexGT.Platform;

/// <summary>
/// Draws a scene into the open raylib window: the sun's shadow map, sky dome, every enabled mesh renderer seen by
/// the main camera (lambert plus a little specular, hemisphere ambient, emission, vertex colours, ground detail
/// textures, sun shadows, fog), then the interface. The 3D view is drawn at the render resolution and scaled to the
/// window when that is smaller. The render settings come from the host through <see cref="Apply"/>.
/// All conversion to the right-handed render frame happens here (see <see cref="RenderSpace"/>).
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly GpuMeshCache cache = new();
    private readonly Shader sky, depth;
    private Raylib_cs.Material litMaterial, skyMaterial, depthMaterial;
    private Raylib_cs.Mesh skyMesh;
    private readonly int sTop, sHorizon, sGround, sLightDir, sLightColor;
    private readonly List<Light> pointLights = new();
    private readonly Texture2D whiteTexture;
    // Transparent surfaces wait for the far-to-near pass with the GPU copy and matrix already looked up.
    private readonly List<(MeshRenderer r, GpuMeshCache.Entry e, Matrix4x4 m, float dist)> transparent = new();
    // Opaque surfaces are drawn grouped by the state they need: a software renderer pays dearly for every switch
    // of program or texture between draws, far more than for the triangles themselves.
    private readonly List<OpaqueDraw> opaque = new();
    private readonly record struct OpaqueDraw(MeshRenderer Renderer, GpuMeshCache.Entry Entry, Matrix4x4 Model, bool Car, long Key, float Distance);
    private static readonly Comparison<OpaqueDraw> byState = static (a, b) =>
        a.Car != b.Car ? a.Car.CompareTo(b.Car) : a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Distance.CompareTo(b.Distance);
    private int frame;
    private RenderTexture2D sceneTarget;

    /// <summary>
    /// Runs the opaque draw list's code once on a worker, while the window opens: a list of this library's own struct
    /// has no precompiled code, so the first frame would compile it on the main thread.
    /// </summary>
    internal static void CompileDrawList() => Task.Run(() =>
    {
        var draws = new List<OpaqueDraw>();
        draws.Add(default);
        draws.Add(default);
        draws.Sort(byState);
        foreach (var d in draws) _ = d.Car;
        draws.Clear();
    });

    /// <summary>When set, the next frame is saved there as PNG before it is shown, then this is cleared.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Path of the last screenshot written, or null.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Draw calls of the last frame (renderers drawn after culling), shadow pass included.</summary>
    public int DrawCalls { get; private set; }
    public int Culled { get; private set; }
    /// <summary>Renderers drawn into the shadow map last frame.</summary>
    public int ShadowCasters { get; private set; }

    /// <summary>The render settings in force (the host hands them over at the start of each frame).</summary>
    public RenderQuality Quality { get; private set; }

    /// <summary>Time per stage of the drawn frames (off until enabled).</summary>
    public FrameProfile Profile { get; } = new();

    /// <summary>
    /// Whether a drawn frame is handed to the driver and shown only when the next one starts to draw. A software
    /// renderer collects a whole frame before its threads draw any pixel, and showing it waits for them: deferred,
    /// they draw while the game runs the next frame's steps and updates. The host sets it for software renderers.
    /// </summary>
    public bool OverlapPresent { get; set; }
    private bool presentPending;

    public RaylibRenderer()
    {
        sky = Rl.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        depth = Rl.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        int L(Shader s, string n) => Rl.GetShaderLocation(s, n);
        sTop = L(sky, "skyTop"); sHorizon = L(sky, "skyHorizon"); sGround = L(sky, "skyGround");
        sLightDir = L(sky, "lightDir"); sLightColor = L(sky, "lightColor");
        litMaterial = Rl.LoadMaterialDefault();
        whiteTexture = litMaterial.Maps[0].Texture;
        skyMaterial = Rl.LoadMaterialDefault();
        skyMaterial.Shader = sky;
        depthMaterial = Rl.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        skyMesh = Rl.GenMeshSphere(1f, 16, 24);
        Quality = Engine.CurrentOrNull?.Graphics.Snapshot(Rl.GetScreenWidth(), Rl.GetScreenHeight())
            ?? new RenderQuality(0, 2000f, 1f, false, 0f, 1024, 0, 0, AnisotropicFiltering.Disable, 60, Rl.GetScreenWidth(), Rl.GetScreenHeight());
    }

    /// <summary>Takes the render settings for the frames that follow (the host calls this at the start of a frame).</summary>
    public void Apply(RenderQuality quality)
    {
        if (quality.AnisotropicFiltering != Quality.AnisotropicFiltering) RefilterTextures(quality.AnisotropicFiltering);
        Quality = quality;
    }

    public void Render(Scene scene)
    {
        frame++;
        Profile.BeginFrame();
        PresentPending();
        Profile.End(RenderStage.Present);
        var rs = scene.RenderSettings;
        var q = Quality;
        Rl.BeginDrawing();
        Rl.ClearBackground(ToRl(rs.SkyHorizonColor));
        DrawCalls = Culled = ShadowCasters = 0;

        var cam = Camera.Main;
        if (cam != null)
        {
            int w = Math.Max(1, Rl.GetScreenWidth()), h = Math.Max(1, Rl.GetScreenHeight());
            bool scaled = q.RenderWidth < w || q.RenderHeight < h;
            if (scaled)
            {
                EnsureSceneTarget(Math.Max(1, q.RenderWidth), Math.Max(1, q.RenderHeight));
                Rl.BeginTextureMode(sceneTarget);
                Rl.ClearBackground(ToRl(rs.SkyHorizonColor));
                Draw3D(cam, rs, q, sceneTarget.Id, sceneTarget.Texture.Width, sceneTarget.Texture.Height, (float)w / h);
                Rl.EndTextureMode();
                var src = new Rectangle(0, 0, sceneTarget.Texture.Width, -sceneTarget.Texture.Height);
                Rl.DrawTexturePro(sceneTarget.Texture, src, new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RlColor.White);
            }
            else Draw3D(cam, rs, q, 0, w, h, (float)w / h);
        }

        Profile.End(RenderStage.Scenery);
        scene.DrawInterface();
        Profile.End(RenderStage.Interface);

        var path = ScreenshotPath ?? Engine.CurrentOrNull?.PendingScreenshot;
        if (path != null)
        {
            ScreenshotPath = null;
            if (Engine.CurrentOrNull is Engine en) en.PendingScreenshot = null;
            Rlgl.DrawRenderBatchActive();
            var img = Rl.LoadImageFromScreen();
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            try
            {
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (Rl.ExportImage(img, full)) LastScreenshot = full;
                else Log.Error($"Could not write the screenshot to {full}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not write the screenshot to {full}: {e.Message}");
            }
            Rl.UnloadImage(img);
        }
        if (OverlapPresent && GlFunctions.Load() is GlFunctions gl)
        {
            Rlgl.DrawRenderBatchActive();
            gl.Flush();
            presentPending = true;
        }
        else Rl.EndDrawing();
        Profile.End(RenderStage.Present);
        if ((frame & 63) == 0) cache.Purge(frame);
    }

    /// <summary>Shows the frame drawn last if it still waits (see <see cref="OverlapPresent"/>); anything else that draws to the window calls this first.</summary>
    public void PresentPending()
    {
        if (!presentPending) return;
        presentPending = false;
        Rl.EndDrawing();
    }

    private void EnsureSceneTarget(int w, int h)
    {
        if (sceneTarget.Id != 0 && sceneTarget.Texture.Width == w && sceneTarget.Texture.Height == h) return;
        if (sceneTarget.Id != 0) Rl.UnloadRenderTexture(sceneTarget);
        sceneTarget = Rl.LoadRenderTexture(w, h);
        Rl.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
    }

    private void Draw3D(Camera cam, RenderSettings rs, RenderQuality q, uint targetFbo, int w, int h, float aspect)
    {
        float near = MathF.Max(0.01f, cam.NearClipPlane);
        float far = MathF.Max(near + 1f, MathF.Min(cam.FarClipPlane, q.DrawDistance > 0f ? q.DrawDistance : cam.FarClipPlane));
        var camPos = cam.Transform.Position;
        var camRot = cam.Transform.Rotation;

        // Light and atmosphere, in render space.
        Light? sun = null;
        foreach (var l in Engine.Current.Render.Lights) if (l.Type == LightType.Directional && l.IsActiveAndEnabled) { sun = l; break; }
        var lightDir = RenderSpace.Direction(sun != null ? sun.Direction : Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.45f)));
        var lightCol = sun != null ? V3(sun.Color) * sun.Intensity : new Vector3(1f, 0.96f, 0.9f);
        var eye = RenderSpace.Position(camPos);
        var fwd = RenderSpace.Direction(Vector3.Transform(Vector3.UnitZ, camRot));
        var up = RenderSpace.Direction(Vector3.Transform(Vector3.UnitY, camRot));

        bool shadows = q.Shadows && sun != null && sun.Shadows;
        Profile.End(RenderStage.Scenery);
        var view = new ViewSize(camPos, cam.FieldOfView);
        if (shadows) shadows = DrawShadowMap(q, view, eye, fwd, cam.FieldOfView, aspect, lightDir, targetFbo, w, h);
        Profile.End(RenderStage.Shadows);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double top = near * Math.Tan(cam.FieldOfView * 0.5 * Math.PI / 180.0), right = top * aspect;
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(Matrix4x4.CreateLookAt(eye, eye + fwd, up)));
        Rlgl.EnableDepthTest();

        frameLightDir = lightDir; frameLightColor = lightCol;
        var amb = V3(rs.AmbientLight);
        frameAmbientSky = amb;
        frameAmbientGround = amb * 0.55f + V3(rs.GroundColor) * 0.15f;
        frameEye = eye;
        frameFogColor = V3(rs.FogColor);
        frameFogDensity = rs.Fog ? rs.FogDensity : 0f;
        frameDrawDistance = far;
        frameShadowDistance = q.ShadowDistance;
        // A filtered edge at the finer map; one tap where the map is coarse and the cost would buy little.
        frameShadowTaps = shadows ? (q.SoftShadows ? 3 : 1) : 0;
        litMaterial.Maps[1].Texture = shadows ? shadowDepth : default;
        // Compiled in by the setting, not by the lights lit now: a brake lamp coming on must not build a program mid-race.
        framePointLights = q.PixelLightCount > 0;
        PixelLights.Choose(Engine.Current.Render.Lights, camPos, q.PixelLightCount, pointLights);

        var frustum = new Frustum(camPos, camRot, cam.FieldOfView, aspect, near, far);
        transparent.Clear();
        opaque.Clear();
        foreach (var r in Engine.Current.Render.Renderers)
        {
            r.IsVisible = false;
            if (r.Mesh == null || !r.IsActiveAndEnabled || !r.KeptAtDensity(q.SceneryDensity)) continue;
            if (!view.Keeps(r, frame)) { Culled++; continue; }
            var e = cache.Get(r.Mesh.StandIn ?? r.Mesh, frame);
            if (e == null) continue;
            var m = r.Transform.LocalToWorldMatrix;
            var wb = e.LocalBounds.Transformed(m);
            if (!frustum.Sees(wb)) { Culled++; continue; }
            r.IsVisible = true;
            float dist = Vector3.DistanceSquared(wb.Center, camPos);
            if (r.Material.Transparent) { transparent.Add((r, e, m, dist)); continue; }
            // The scenery first, then the cars (the profile's two stages); within each, textured surfaces together,
            // then one material's draws together, near to far so the depth test spares hidden pixels their shading.
            bool textured = Quality.DetailTextures && r.Material.MainTexture != null;
            long key = ((long)(textured ? 1 : 0) << 40) | ((long)(r.Material.MainTexture?.GetHashCode() ?? 0) & 0xFFFFFF) << 16;
            opaque.Add(new OpaqueDraw(r, e, m, r.Transform.Root.GameObject.Tag == "Car", key, dist));
        }
        opaque.Sort(byState);
        bool lastCar = false;
        foreach (var d in opaque)
        {
            if (d.Car != lastCar) { Profile.End(lastCar ? RenderStage.Cars : RenderStage.Scenery); lastCar = d.Car; }
            foreach (var piece in d.Entry.Pieces)
            {
                if (d.Entry.Pieces.Length > 1 && !frustum.Sees(piece.LocalBounds.Transformed(d.Model))) { Culled++; continue; }
                Profile.Count(lastCar ? RenderStage.Cars : RenderStage.Scenery, piece.Triangles);
                DrawMesh(d.Renderer.Material, piece.Rl, d.Model);
            }
        }
        Profile.End(lastCar ? RenderStage.Cars : RenderStage.Scenery);
        // The sky last, behind everything: only the pixels nothing else covers are shaded for it.
        DrawSky(rs, eye, far, lightDir, lightCol);
        Profile.End(RenderStage.Sky);
        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => b.dist.CompareTo(a.dist));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (r, e, m, _) in transparent)
                foreach (var piece in e.Pieces) { Profile.Count(RenderStage.Transparent, piece.Triangles); DrawMesh(r.Material, piece.Rl, m); }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Profile.End(RenderStage.Transparent);
        DrawParticles(camRot);
        Rl.EndMode3D();
        Profile.End(RenderStage.Particles);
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
        foreach (var piece in e.Pieces) DrawMesh(reg.Material, piece.Rl, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawMesh(Material mat, Raylib_cs.Mesh mesh, Matrix4x4 localToWorld)
    {
        var c = mat.Color;
        var detail = Quality.DetailTextures ? mat.MainTexture : null;
        // Without its grain a surface takes the texture's mean, as the grain's sample would average out (× 1.15 as there).
        if (mat.MainTexture is Texture plain && detail == null) c *= new Color(plain.Mean.R * 1.15f, plain.Mean.G * 1.15f, plain.Mean.B * 1.15f, 1f);
        var p = Lit(detail != null);
        var s = p.Shader;
        SetV4(s, p.Base, new Vector4(c.R, c.G, c.B, c.A));
        SetV3(s, p.Emission, V3(mat.EffectiveEmission));
        SetF(s, p.Unlit, mat.Unlit ? 1f : 0f);
        SetF(s, p.VertexColor, mat.VertexColors ? 1f : 0f);
        SetF(s, p.Specular, mat.Specular);
        if (detail is Texture t)
        {
            litMaterial.Maps[0].Texture = GpuTexture(t);
            SetF(s, p.TexScale, 1f / MathF.Max(0.01f, mat.TextureScale));
        }
        else litMaterial.Maps[0].Texture = whiteTexture;
        litMaterial.Shader = s;
        Rl.DrawMesh(mesh, litMaterial, Matrix4x4.Transpose(RenderSpace.ModelMatrix(localToWorld)));
        DrawCalls++;
    }

    private void DrawSky(RenderSettings rs, Vector3 eye, float far, Vector3 lightDir, Vector3 lightCol)
    {
        SetV3(sky, sTop, V3(rs.SkyTopColor)); SetV3(sky, sHorizon, V3(rs.SkyHorizonColor)); SetV3(sky, sGround, V3(rs.GroundColor));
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

    private static Vector3 V3(Color c) => new(c.R, c.G, c.B);
    internal static RlColor ToRl(Color c) { var (r, g, b, a) = c.ToBytes(); return new RlColor(r, g, b, a); }
    private static void SetV3(Shader s, int loc, Vector3 v) { if (loc >= 0) Rl.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3); }
    private static void SetV4(Shader s, int loc, Vector4 v) { if (loc >= 0) Rl.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4); }
    private static void SetF(Shader s, int loc, float v) { if (loc >= 0) Rl.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float); }

    public void Dispose()
    {
        PresentPending();
        cache.Dispose();
        ReleaseShadowMap();
        ReleaseTextures();
        if (sceneTarget.Id != 0) Rl.UnloadRenderTexture(sceneTarget);
        Rl.UnloadMesh(skyMesh);
        ReleaseLitPrograms();
        Rl.UnloadShader(sky);
        Rl.UnloadShader(depth);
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
        var c = Vector3.Transform(b.Center - pos, inv);
        float r = b.Extents.Length();
        if (c.Z + r < near || c.Z - r > far) return false;
        return Vector3.Dot(c, nRight) <= r && Vector3.Dot(c, nLeft) <= r && Vector3.Dot(c, nTop) <= r && Vector3.Dot(c, nBottom) <= r;
    }
}
