/*
 * Checks which renderers a view keeps, given camera distance and field of view. One car carries a
 * LodGroup that switches at 30 m, with two near parts and one far part, plus a dash panel that has
 * only its own cull distance. A ViewSize placed behind the car then judges each part.
 */
using System.Numerics;

namespace VexGT.Platform.Tests;

public class LevelOfDetailTests
{
    [Theory]
    // camera distance, field of view, near parts drawn, far look drawn, dash drawn
    [InlineData(3f, 60f, true, false, true)]
    [InlineData(20f, 60f, true, false, false)]
    [InlineData(60f, 60f, false, true, false)]
    [InlineData(60f, 15f, true, false, false)]   // zoomed in: 60 m look like 15 m
    [InlineData(12f, 120f, false, true, false)]  // a wide view makes things small sooner
    public void A_group_draws_its_near_or_its_far_level_by_how_far_the_camera_sees_it(float distance, float fov, bool near, bool far, bool dash)
    {
        using var host = new HeadlessHost();
        var car = new GameObject("Car", host.Scene);
        car.Transform.Position = new Vector3(100f, 0f, 50f);
        var group = car.AddComponent<LodGroup>(g => g.Distance = 30f);
        MeshRenderer Part(string name, int level, float cull = 0f, LodGroup? g = null)
        {
            var go = new GameObject(name, car.Transform);
            return go.AddComponent<MeshRenderer>(r => { r.LodGroup = g; r.LodLevel = level; r.CullDistance = cull; });
        }
        var body = Part("Body", 0, g: group);
        var wheel = Part("Wheel", 0, g: group);
        var farLook = Part("Far", 1, g: group);
        var dashPanel = Part("Dash", 0, cull: 4f);

        // Apparent distance grows with the tangent of half the view angle, relative to 60 degrees:
        // 12 m at 120 degrees counts as 36 m, past the 30 m switch. Scaling by the angle itself
        // would give 24 m and wrongly keep the near level.
        var view = new ViewSize(car.Transform.Position + new Vector3(0f, 0f, -distance), fov);
        Assert.Equal(near, view.Keeps(body, frame: 1));
        Assert.Equal(near, view.Keeps(wheel, frame: 1));
        Assert.Equal(far, view.Keeps(farLook, frame: 1));
        Assert.Equal(dash, view.Keeps(dashPanel, frame: 1));
    }
}
