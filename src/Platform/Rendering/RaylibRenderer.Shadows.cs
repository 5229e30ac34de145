using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace VexGT.Platform;

// The sun's shadow map: one orthographic depth pass over a sphere that holds the camera's view out to the
// shadow distance, snapped to whole texels so the edges do not crawl as the camera moves.
public sealed unsafe partial class RaylibRenderer
{
    private uint shadowFbo;
    private Texture2D shadowDepth;
    private Matrix4x4 lightViewProj;
    private float shadowTexelMetres, shadowBiasDepth;

    private bool shadowMapBroken;

    /// <summary>Makes the depth target; false when the driver cannot take one (then no shadows are drawn).</summary>
    private bool EnsureShadowMap(int res)
    {
        if (shadowMapBroken) return false;
        if (shadowFbo != 0 && shadowDepth.Width == res) return true;
        ReleaseShadowMap();
        shadowFbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(shadowFbo);
        uint id = Rlgl.LoadTextureDepth(res, res, false);
        shadowDepth = new Texture2D { Id = id, Width = res, Height = res, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(shadowFbo, id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(shadowFbo);
        Rlgl.DisableFramebuffer();
        if (complete) return true;
        Log.Warning("The driver cannot draw into a depth texture: the sun casts no shadows.");
        ReleaseShadowMap();
        shadowMapBroken = true;
        return false;
    }

    private void ReleaseShadowMap()
    {
        if (shadowFbo == 0) return;
        Rlgl.UnloadFramebuffer(shadowFbo); // frees the attached depth texture too
        shadowFbo = 0;
        shadowDepth = default;
    }

    /// <summary>Bounding sphere of the view slice from the eye out to <paramref name="distance"/> (render space).</summary>
    internal static (Vector3 centre, float radius) ShadowSphere(Vector3 eye, Vector3 forward, float fovDeg, float aspect, float distance)
    {
        float ty = MathF.Tan(fovDeg * 0.5f * MathUtil.Deg2Rad), tx = ty * aspect;
        // The far corners are the farthest points from a centre half way out.
        float radius = distance * MathF.Sqrt(0.25f + tx * tx + ty * ty);
        return (eye + forward * (distance * 0.5f), radius);
    }

    /// <summary>Orthographic projection in OpenGL's clip convention, for row vectors (as System.Numerics multiplies).</summary>
    internal static Matrix4x4 GlOrtho(float l, float r, float b, float t, float n, float f) => new(
        2f / (r - l), 0, 0, 0,
        0, 2f / (t - b), 0, 0,
        0, 0, -2f / (f - n), 0,
        -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);

    /// <summary>Draws the casters into the shadow map; false when there is none to draw into.</summary>
    private bool DrawShadowMap(RenderQuality q, in ViewSize seen, Vector3 eye, Vector3 forward, float fov, float aspect, Vector3 lightDir, uint targetFbo, int w, int h)
    {
        int res = Math.Clamp(q.ShadowResolution, 256, 4096);
        if (!EnsureShadowMap(res)) return false;
        var (centre, radius) = ShadowSphere(eye, forward, fov, aspect, q.ShadowDistance);
        var up = MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY;

        // Snap the centre to the texel grid of the light's view.
        float texel = 2f * radius / res;
        var rot = Matrix4x4.CreateLookAt(Vector3.Zero, lightDir, up);
        Matrix4x4.Invert(rot, out var rotInv);
        var ls = Vector3.Transform(centre, rot);
        ls.X = MathF.Round(ls.X / texel) * texel;
        ls.Y = MathF.Round(ls.Y / texel) * texel;
        centre = Vector3.Transform(ls, rotInv);

        // Reach well up-sun, so tall casters outside the sphere still throw their shadow into it.
        const float UpSun = 120f;
        float depthRange = 2f * radius + UpSun;
        var view = Matrix4x4.CreateLookAt(centre - lightDir * (radius + UpSun), centre, up);
        var proj = GlOrtho(-radius, radius, -radius, radius, 0.5f, depthRange + 0.5f);
        lightViewProj = view * proj;
        shadowTexelMetres = texel;
        shadowBiasDepth = (0.04f + texel) * 2f / depthRange * 0.5f;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, res, res);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();

        var worldCentre = RenderSpace.Position(centre); // the z mirror is its own inverse
        foreach (var r in Engine.Current.Render.Renderers)
        {
            if (r.Mesh == null || !r.CastShadows || !r.IsActiveAndEnabled || r.Material.Transparent || r.Material.Unlit) continue;
            // A thing with a far look casts with it at any distance: its outline is the same, at a fraction of the triangles.
            if (!r.KeptAtDensity(q.SceneryDensity) || (r.LodGroup != null ? r.LodLevel != 1 : !seen.Keeps(r, frame))) continue;
            var e = cache.Get(r.ShadowMesh ?? r.Mesh.StandIn ?? r.Mesh, frame);
            if (e == null) continue;
            var m = r.Transform.LocalToWorldMatrix;
            var wb = e.LocalBounds.Transformed(m);
            // Casters up-sun of the sphere matter too: test against the sphere stretched toward the sun.
            var lightWorld = RenderSpace.Direction(lightDir);
            if (!NearShadowVolume(wb, worldCentre, radius, lightWorld, UpSun)) continue;
            var model = Matrix4x4.Transpose(RenderSpace.ModelMatrix(m));
            foreach (var piece in e.Pieces)
            {
                if (e.Pieces.Length > 1 && !NearShadowVolume(piece.LocalBounds.Transformed(m), worldCentre, radius, lightWorld, UpSun)) continue;
                Rl.DrawMesh(piece.Rl, depthMaterial, model);
                ShadowCasters++;
                Profile.Count(RenderStage.Shadows, piece.Triangles);
                DrawCalls++;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (targetFbo != 0) Rlgl.EnableFramebuffer(targetFbo);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
        return true;
    }

    /// <summary>Whether a box can throw a shadow into the sphere: its bounding sphere meets the capsule from the sphere up-sun.</summary>
    internal static bool NearShadowVolume(Bounds b, Vector3 centre, float radius, Vector3 lightDirWorld, float upSun)
    {
        float r = b.Extents.Length();
        // Closest point on the segment centre → centre − lightDir × upSun.
        var d = b.Center - centre;
        float t = Math.Clamp(-Vector3.Dot(d, lightDirWorld), 0f, upSun);
        var closest = centre - lightDirWorld * t;
        return Vector3.DistanceSquared(b.Center, closest) <= (radius + r) * (radius + r);
    }
}
