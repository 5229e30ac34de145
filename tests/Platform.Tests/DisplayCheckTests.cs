namespace VexGT.Platform.Tests;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, false, "no display found (DISPLAY is not set)")]
    [InlineData("", "", false, "no display found (DISPLAY is not set)")]
    [InlineData(":77", null, false, "nothing is serving DISPLAY=:77")]
    [InlineData(":0.0", null, true, null)]
    [InlineData(":0", null, true, null)]
    [InlineData("remote:10.0", null, false, null)] // a remote display cannot be probed cheaply; the window library is trusted
    [InlineData(null, "wayland-0", false, null)]
    public void A_window_is_opened_only_where_a_display_answers(string? display, string? wayland, bool socket, string? problem)
    {
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null };
        var found = DisplayCheck.Problem(Env, path => socket && path.StartsWith("/tmp/.X11-unix/X", StringComparison.Ordinal));
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    /// <summary>A window bigger than its screen is shrunk to fit, keeping its shape; one that fits keeps its size.</summary>
    [Theory]
    [InlineData(1280, 720, 960, 540, 960, 540)]
    [InlineData(1280, 720, 1024, 768, 1024, 576)]
    [InlineData(1280, 720, 800, 1280, 800, 450)]
    [InlineData(1280, 720, 1920, 1080, 0, 0)]
    [InlineData(1280, 720, 1280, 720, 0, 0)]
    [InlineData(1280, 720, 0, 0, 0, 0)]
    public void A_window_larger_than_the_screen_is_fitted_to_it(int w, int h, int sw, int sh, int fw, int fh)
    {
        var fit = WindowHost.Fit(w, h, sw, sh);
        if (fw == 0) Assert.Null(fit);
        else Assert.Equal((fw, fh), fit);
    }
}
