/*
 * Checks the geometry behind the shadow map: the sphere that encloses the visible range, the test
 * for which casters can shadow it, and the light's orthographic projection. All three are static
 * RaylibRenderer functions called with plain numbers, so no host or window is needed.
 */
using System.Numerics;
using VexGT.Platform;

namespace VexGT.Platform.Tests;

public class ShadowVolumeTests
{
    [Theory]
    [InlineData(60f, 16f / 9f, 70f)]
    [InlineData(34f, 4f / 3f, 15f)]
    [InlineData(90f, 21f / 9f, 3f)]
    public void The_shadow_sphere_holds_the_whole_view_out_to_the_shadow_distance(float fov, float aspect, float distance)
    {
        var eye = new Vector3(3, 2, -1);
        var fwd = Vector3.Normalize(new Vector3(0.3f, -0.2f, 1f));
        // UnitY × forward gives right in this frame where +z is forward; swapping the operands
        // would flip it.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
        var up = Vector3.Cross(fwd, right);
        var (c, r) = RaylibRenderer.ShadowSphere(eye, fwd, fov, aspect, distance);
        // Half extents of the view at unit distance, with fov as the full vertical angle in
        // degrees. For 60° and 16:9, ty is about 0.577 and tx about 1.026.
        float ty = MathF.Tan(fov * 0.5f * MathF.PI / 180f), tx = ty * aspect;
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sy in new[] { -1f, 1f })
            {
                var corner = eye + (fwd + right * sx * tx + up * sy * ty) * distance;
                // The small factor allows for rounding when a corner lies on the sphere's surface.
                Assert.True(Vector3.Distance(corner, c) <= r * 1.0001f, $"far corner {corner} outside the sphere");
            }
        Assert.True(Vector3.Distance(eye, c) <= r);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]      // inside
    [InlineData(0f, 60f, 0f, true)]     // up-sun of the sphere: its shadow falls in
    [InlineData(0f, -60f, 0f, false)]   // down-sun: its shadow falls away from the view
    [InlineData(80f, 0f, 0f, false)]    // beside it
    public void Casters_count_when_their_shadow_can_reach_the_sphere(float x, float y, float z, bool counts)
    {
        var sunTravels = -Vector3.UnitY; // straight down
        var box = new Bounds(new Vector3(x, y, z), new Vector3(2, 2, 2));
        // The sphere has radius 20 about the origin, so the box at height 60 is outside it and
        // counts only because light travels down through it.
        Assert.Equal(counts, RaylibRenderer.NearShadowVolume(box, Vector3.Zero, 20f, sunTravels, 120f));
    }

    [Fact]
    public void The_light_projection_maps_the_box_to_clip_space_the_way_OpenGL_does()
    {
        var m = RaylibRenderer.GlOrtho(-10, 10, -5, 5, 1, 101);
        // Transforms as a row vector and divides by w to reach normalised coordinates.
        Vector3 P(Vector3 v) { var h = Vector4.Transform(new Vector4(v, 1), m); return new Vector3(h.X, h.Y, h.Z) / h.W; }
        Assert.Equal(new Vector3(-1, -1, -1), P(new Vector3(-10, -5, -1)));
        // The view looks down −z, so the near plane 1 is z = −1 and maps to −1, and the far plane
        // 101 is z = −101 and maps to 1.
        Assert.Equal(new Vector3(1, 1, 1), P(new Vector3(10, 5, -101)));
    }
}
