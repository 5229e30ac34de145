/*
 * Checks how a graphics device is classed as software or hardware from its renderer name, and what
 * follows for the options offered and the frame drawn. RendererInfo supplies the sample limit and
 * the reasons an option is withheld; the graphics state applies that limit when it takes a
 * snapshot, leaving the requested settings untouched.
 */
namespace VexGT.Platform.Tests;

public class RendererInfoTests
{
    /// <summary>
    /// The Radeon row also contains "LLVM", as llvmpipe does, yet is hardware, so that word alone
    /// must not decide the result.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", false)]
    public void A_renderer_is_software_by_its_name_and_then_offers_no_multisampling(string name, bool software)
    {
        var info = RendererInfo.From(name, "vendor", maxSamples: 8);
        Assert.Equal(software, info.Software);
        Assert.Equal(software ? 0 : 8, info.FastSamples);
        // A null reason means the option is available; software renderers must give a reason for
        // both multisampling and anisotropic filtering.
        Assert.Equal(software, info.WhyNoMultisampling(2) != null);
        Assert.Equal(software, info.WhyNoAnisotropicFiltering != null);
        // Zero samples asks for nothing, so there is no reason to give even on a software
        // renderer.
        Assert.Null(info.WhyNoMultisampling(0));
    }

    [Fact]
    public void A_card_that_takes_four_samples_explains_why_eight_are_not_offered()
    {
        var info = RendererInfo.From("Some Card", "", maxSamples: 4);
        Assert.Null(info.WhyNoMultisampling(4));
        Assert.Contains("4x", info.WhyNoMultisampling(8));
    }

    [Fact]
    public void On_a_software_renderer_the_frame_gets_neither_multisampling_nor_anisotropic_filtering_but_the_choice_is_kept()
    {
        using var host = new HeadlessHost();
        var g = host.Engine.Graphics;
        QualitySettings.SetQualityLevel(2); // High asks for both
        // Taken before the device is set, these checks prove that the level really asks for the
        // effects, so their absence later comes from the device.
        Assert.True(g.Snapshot(1, 1).AntiAliasing > 0);
        Assert.True(g.Snapshot(1, 1).SoftShadows);
        Assert.Equal(4, g.Snapshot(1, 1).PixelLightCount);
        // The 8 samples reported here must not matter, since the name marks the renderer as
        // software.
        g.Device = RendererInfo.From("llvmpipe (LLVM 15.0.6, 256 bits)", "Mesa", 8);
        var snap = g.Snapshot(1280, 720);
        Assert.Equal(0, snap.AntiAliasing);
        Assert.Equal(AnisotropicFiltering.Disable, snap.AnisotropicFiltering);
        // Per-pixel work is trimmed too: two point lights at most, and shadow edges from one tap of the map.
        Assert.Equal(GraphicsState.SoftwarePixelLights, snap.PixelLightCount);
        Assert.False(snap.SoftShadows);
        // What was asked stays, for a machine that can run it.
        Assert.Equal(GraphicsState.Levels[2].AntiAliasing, g.AntiAliasing);
        Assert.Equal(GraphicsState.Levels[2].AnisotropicFiltering, g.AnisotropicFiltering);
        // The rest of the level is drawn as it is.
        Assert.Equal((true, GraphicsState.Levels[2].ShadowDistance), (snap.Shadows, snap.ShadowDistance));
    }
}
