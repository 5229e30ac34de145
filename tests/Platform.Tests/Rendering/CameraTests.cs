/*
 * Checks the camera's mapping between world and screen, and which camera counts as the main one.
 * Each test builds its cameras in its own HeadlessHost; the expected values imply a 1280 by 720
 * view. Projection is tested first against known points, then by sending a screen point out along
 * a ray and back.
 */
using System.Numerics;
using VexGT.Platform;

namespace VexGT.Platform.Tests.Rendering;

public class CameraTests
{
    [Fact]
    public void Screen_points_are_pixels_from_the_bottom_left_and_rays_go_back_through_them()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Cam");
        go.Transform.SetPositionAndRotation(new Vector3(2, 3, -10), MathUtil.FromEuler(0, 20, 0));
        var cam = go.AddComponent<Camera>(c => c.FieldOfView = 60f);

        var ahead = go.Transform.Position + go.Transform.Forward * 10f;
        var s = cam.WorldToScreenPoint(ahead);
        Assert.Equal(640f, s.X, 2); Assert.Equal(360f, s.Y, 2); Assert.Equal(10f, s.Z, 3);

        var rightUp = cam.WorldToScreenPoint(ahead + go.Transform.Right + go.Transform.Up);
        Assert.True(rightUp.X > 640f && rightUp.Y > 360f);

        // Top edge of the view is half the vertical field of view above the axis.
        var top = cam.WorldToScreenPoint(go.Transform.Position + go.Transform.TransformDirection(new Vector3(0, MathF.Tan(30f * MathUtil.Deg2Rad), 1f)));
        Assert.Equal(720f, top.Y, 1);

        // The pixel is off both axes, and 37 m is an arbitrary depth: every point on the ray must
        // project back to (200, 500).
        var ray = cam.ScreenPointToRay(new Vector3(200, 500, 0));
        var back = cam.WorldToScreenPoint(ray.GetPoint(37f));
        Assert.Equal(200f, back.X, 2); Assert.Equal(500f, back.Y, 2);
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_one_and_skips_disabled_cameras()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A").AddComponent<Camera>(c => c.Depth = 5);
        var tagged = new GameObject("B") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(a, Camera.Main);
        // The tagged camera is still disabled, so deactivating this object leaves no candidate.
        a.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}
