using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// A perspective camera looking along its object's forward (+z) with up along its up (+y).
/// Screen points are pixels from the bottom-left corner; z is the distance in front of the camera in metres.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 2000f;
    /// <summary>Among cameras that could be main, the highest depth wins.</summary>
    public float Depth { get; set; }

    public override void OnEnable() => RenderRegistry.Of(this).Cameras.Add(this);
    public override void OnDisable() => RenderRegistry.Of(this).Cameras.Remove(this);

    /// <summary>
    /// The camera the view is drawn from: of the enabled cameras tagged "MainCamera" (or "MainCam"), the one with the
    /// highest depth; when none is tagged, the enabled camera with the highest depth (earliest enabled on ties).
    /// </summary>
    public static Camera? Main
    {
        get
        {
            var e = Engine.CurrentOrNull;
            if (e == null) return null;
            Camera? best = null, bestTagged = null;
            foreach (var c in e.Render.Cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.Tag is "MainCamera" or "MainCam") { if (bestTagged == null || c.Depth > bestTagged.Depth) bestTagged = c; }
                else if (best == null || c.Depth > best.Depth) best = c;
            }
            return bestTagged ?? best;
        }
    }

    /// <summary>All enabled cameras.</summary>
    public static Camera[] AllCameras => Engine.CurrentOrNull?.Render.Cameras.ToArray() ?? Array.Empty<Camera>();

    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;
    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>World point to screen pixels (bottom-left origin), z = depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>World point to viewport coordinates 0..1 (bottom-left origin), z = depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) =>
        Projection.WorldToViewport(world, Transform.Position, Transform.Rotation, FieldOfView, Aspect);

    /// <summary>The ray from the camera through a screen pixel (bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector3 screen) =>
        Projection.ViewportToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight), Transform.Position, Transform.Rotation, FieldOfView, Aspect);

    public Ray ViewportPointToRay(Vector3 viewport) =>
        Projection.ViewportToRay(new Vector2(viewport.X, viewport.Y), Transform.Position, Transform.Rotation, FieldOfView, Aspect);
}

/// <summary>Pinhole projection in the world convention (pure functions, shared by the camera and the backend).</summary>
public static class Projection
{
    public static Vector3 WorldToViewport(Vector3 world, Vector3 camPos, Quaternion camRot, float fovDeg, float aspect)
    {
        var local = Vector3.Transform(world - camPos, Quaternion.Conjugate(camRot));
        float t = MathF.Tan(fovDeg * 0.5f * MathUtil.Deg2Rad);
        float z = local.Z;
        // Points behind the camera project mirrored; callers check z > 0 before trusting x and y.
        float iz = MathF.Abs(z) < 1e-6f ? 1e6f : 1f / z;
        float x = local.X * iz / (t * aspect);
        float y = local.Y * iz / t;
        return new Vector3((x + 1f) * 0.5f, (y + 1f) * 0.5f, z);
    }

    public static Ray ViewportToRay(Vector2 viewport, Vector3 camPos, Quaternion camRot, float fovDeg, float aspect)
    {
        float t = MathF.Tan(fovDeg * 0.5f * MathUtil.Deg2Rad);
        var local = new Vector3((viewport.X * 2f - 1f) * t * aspect, (viewport.Y * 2f - 1f) * t, 1f);
        return new Ray(camPos, Vector3.Transform(local, camRot));
    }
}
