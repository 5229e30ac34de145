/*
 * Checks that values written through the static QualitySettings, Application and Screen classes
 * reach the engine's graphics state, and that a frame snapshot carries the adjusted result. It
 * also covers the rules for render size, texture filtering, optional scenery and the choice of
 * point lights. Tests that use engine state create a HeadlessHost first, because the static
 * classes act on the engine it holds, and dispose it when they end.
 */
using VexGT.Platform;

namespace VexGT.Platform.Tests;

public class QualitySettingsTests
{
    [Fact]
    public void A_quality_level_sets_all_its_values_and_single_settings_after_it_win()
    {
        using var host = new HeadlessHost();
        var g = host.Engine.Graphics;
        QualitySettings.SetQualityLevel(2);
        var high = GraphicsState.Levels[2];
        // The level must copy all five values into the live state; tuples let one assertion
        // compare them together.
        Assert.Equal((high.DrawDistance, high.SceneryDensity, high.ShadowDistance, high.AntiAliasing, high.PixelLightCount),
            (g.DrawDistance, g.SceneryDensity, g.ShadowDistance, g.AntiAliasing, g.PixelLightCount));
        QualitySettings.ShadowDistance = 15f;
        QualitySettings.AntiAliasing = 3; // not a sample count: rounded down to 2
        var snap = g.Snapshot(640, 360);
        // The later single settings replace the level's 15 and 2, while the size passed to
        // Snapshot comes back as the render size.
        Assert.Equal((true, 15f, 2, 640, 360), (snap.Shadows, snap.ShadowDistance, snap.AntiAliasing, snap.RenderWidth, snap.RenderHeight));
        // The lowest level has no shadows, whatever distance is set afterwards.
        QualitySettings.SetQualityLevel(0);
        QualitySettings.ShadowDistance = 70f;
        Assert.False(g.Snapshot(1, 1).Shadows);
        // An index past the end is clamped to the last level, so 99 reads back as Levels.Count -
        // 1.
        QualitySettings.SetQualityLevel(99);
        Assert.Equal(GraphicsState.Levels.Count - 1, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void Every_change_moves_the_version_the_host_watches()
    {
        using var host = new HeadlessHost();
        var g = host.Engine.Graphics;
        // Read after the host is built, so that only the three assignments below count; each must
        // move the version by exactly one.
        int v = g.Version;
        Application.TargetFrameRate = 30;
        QualitySettings.PixelLightCount = 2;
        QualitySettings.AnisotropicFiltering = AnisotropicFiltering.ForceEnable;
        Assert.Equal(v + 3, g.Version);
        Assert.Equal(30, g.TargetFrameRate);
    }

    [Theory]
    [InlineData(512, 288, 1280, 720, 512, 288)]
    [InlineData(2560, 1440, 1280, 720, 1280, 720)]   // never above the window
    [InlineData(768, 768, 1280, 720, 768, 432)]      // keeps the window's shape
    [InlineData(1152, 648, 1920, 1080, 1152, 648)]
    public void A_requested_resolution_is_the_render_size_fitted_to_the_window(int w, int h, int winW, int winH, int rw, int rh)
    {
        using var host = new HeadlessHost();
        host.Engine.Screen.SetActualSize(winW, winH);
        Screen.SetResolution(w, h, false);
        // The expected size is the window scaled by the smallest of w/winW, h/winH and 1. For
        // 768×768 in 1280×720 that is min(0.6, 1.07, 1) = 0.6, which gives 768×432.
        Assert.Equal(new Resolution(rw, rh), Screen.RenderSize);
        // The interface keeps laying out on the whole window.
        Assert.Equal((winW, winH), (Screen.Width, Screen.Height));
    }

    [Theory]
    [InlineData(AnisotropicFiltering.Disable, 8, false, 1)]
    [InlineData(AnisotropicFiltering.Enable, 8, true, 8)]
    [InlineData(AnisotropicFiltering.Enable, 1, false, 1)]
    [InlineData(AnisotropicFiltering.ForceEnable, 1, true, 8)]
    [InlineData(AnisotropicFiltering.ForceEnable, 16, true, 16)]
    public void Texture_filtering_follows_the_setting_and_what_the_texture_asks(AnisotropicFiltering mode, int asks, bool trilinear, int aniso)
    {
        var t = new Texture("t", 4, 4) { AnisoLevel = asks };
        // Enable passes on the texture's own level, and a level of 1 means no trilinear filtering.
        // ForceEnable lifts low requests to 8 but leaves a higher one alone: 1 becomes 8, 16 stays
        // 16.
        Assert.Equal(new TextureFiltering(trilinear, aniso), t.FilteringUnder(mode));
    }

    [Theory]
    [InlineData(-1f, 0.1f, true)]
    [InlineData(0f, 0.3f, true)]
    [InlineData(0.5f, 0.3f, false)]
    [InlineData(0.75f, 1f, true)]
    public void Optional_scenery_is_kept_only_below_the_density(float rank, float density, bool kept)
    {
        using var host = new HeadlessHost();
        var r = new GameObject("Tree").AddComponent<MeshRenderer>(m => m.DensityRank = rank);
        // Rank is compared with density: 0.5 is dropped at 0.3, while 0.75 is kept at 1.
        Assert.Equal(kept, r.KeptAtDensity(density));
    }
}

public class PixelLightTests
{
    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(1, new[] { "near" })]
    [InlineData(2, new[] { "near", "wide" })]
    [InlineData(4, new[] { "near", "wide", "far" })]
    public void The_pixel_light_count_picks_that_many_point_lights_nearest_the_camera(int count, string[] expected)
    {
        using var host = new HeadlessHost();
        Light Point(string name, float z, float range, bool enabled = true)
        {
            var go = new GameObject(name);
            go.Transform.Position = new System.Numerics.Vector3(0, 0, z);
            var l = go.AddComponent<Light>(x => { x.Type = LightType.Point; x.Range = range; });
            l.Enabled = enabled;
            return l;
        }
        // Left at its default type; it is expected in no result, so it must not use up a place in
        // the count.
        new GameObject("Sun").AddComponent<Light>();
        Point("far", 40f, 5f);
        Point("near", 3f, 5f);
        Point("wide", 30f, 28f);   // farther away but reaches nearer than "far"
        // At distance 1 this would come first if disabled lights were considered.
        Point("off", 1f, 5f, enabled: false);
        var chosen = new List<Light>();
        PixelLights.Choose(Light.FindAll(), System.Numerics.Vector3.Zero, count, chosen);
        // Order matters here as well as membership. A count of 4 exceeds the three eligible lights
        // and yields just those three.
        Assert.Equal(expected, chosen.Select(l => l.Name));
    }
}
