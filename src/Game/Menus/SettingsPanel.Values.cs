using System.Globalization;
using VexGT.Game.Prefs;
using VexGT.Platform;

namespace VexGT.Game.Menus;

// The values each option index stands for, and their application to the render settings.
public sealed partial class SettingsPanel
{
    /// <summary>Shadow distance in metres by option index.</summary>
    public static readonly float[] ShadowDistances = { 3f, 15f, 25f, 40f, 70f };
    /// <summary>Multisample count by option index (0 = off).</summary>
    public static readonly int[] MultisampleCounts = { 0, 2, 4, 8 };
    /// <summary>Per-pixel lights by option index.</summary>
    public static readonly int[] PixelLightCounts = { 0, 1, 2, 4 };
    public static readonly AnisotropicFiltering[] AnisoModes = { AnisotropicFiltering.Disable, AnisotropicFiltering.Enable, AnisotropicFiltering.ForceEnable };
    /// <summary>The frame-rate entry that means "as fast as it goes".</summary>
    public const int UnlimitedFpsIndex = 7;
    public const int UnlimitedFps = 500;

    /// <summary>The option lists the graphics screen offers (the display strings; the values are fixed above).</summary>
    public static class Options
    {
        public static string[] Quality => QualitySettings.Names;
        public static readonly string[] Resolution = { "40 %", "60 %", "Full" };
        public static readonly string[] Fps = { "60", "75", "90", "120", "144", "165", "240", "Unlimited" };
        public static readonly string[] Shadows = { "3 m", "15 m", "25 m", "40 m", "70 m" };
        public static readonly string[] AntiAliasing = { "Off", "2x", "4x", "8x" };
        public static readonly string[] PixelLights = { "0", "1", "2", "4" };
        public static readonly string[] Aniso = { "Off", "Per texture", "Forced" };
    }

    /// <summary>Why anti-aliasing entry <paramref name="index"/> is not offered by this machine's renderer; null when it is.</summary>
    public static string? WhyNoAntiAliasing(int index) =>
        index <= 0 || index >= MultisampleCounts.Length ? null : QualitySettings.Device.WhyNoMultisampling(MultisampleCounts[index]);

    /// <summary>Why texture-filtering entry <paramref name="index"/> is not offered by this machine's renderer; null when it is.</summary>
    public static string? WhyNoAniso(int index) => index <= 0 ? null : QualitySettings.Device.WhyNoAnisotropicFiltering;

    /// <summary>The 3/5 and 2/5 sizes of a base size, in truncating integer arithmetic (products first).</summary>
    public static (int x720, int y720, int x480, int y480) ReducedSizes(int baseX, int baseY) =>
        (baseX * 3 / 5, baseY * 3 / 5, baseX * 6 / 15, baseY * 6 / 15);

    /// <summary>Target frame rate of a frame-rate entry; null when the entry is not a whole number.</summary>
    public static int? FrameRateFor(int index, string[] list)
    {
        if (index == UnlimitedFpsIndex) return UnlimitedFps;
        if (index < 0 || index >= list.Length) return null;
        return int.TryParse(list[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out int fps) ? fps : null;
    }

    private static void ApplyFps(int index, string[] list)
    {
        if (FrameRateFor(index, list) is int fps) Application.TargetFrameRate = fps;
        else Log.Warning($"Frame-rate option {index} (\"{list[index]}\") is not a whole number; the frame rate is left as it was.");
    }

    /// <summary>The screen size of a resolution option (index 0 the smallest, 2 the base size); null beyond them.</summary>
    public static (int w, int h)? ResolutionFor(int index, int baseX, int baseY)
    {
        var (x720, y720, x480, y480) = ReducedSizes(baseX, baseY);
        return index switch { 0 => (x480, y480), 1 => (x720, y720), 2 => (baseX, baseY), _ => null };
    }

    private static void ApplyResolution(int index, int baseX, int baseY)
    {
        // Before the base size is known the sizes are zero; asking for a 0×0 screen would be nonsense, so wait.
        if (ResolutionFor(index, baseX, baseY) is (int w, int h) && w > 0 && h > 0) Screen.SetResolution(w, h, Screen.FullScreen);
    }

    private static void ApplyShadows(int index) { if (index < ShadowDistances.Length) QualitySettings.ShadowDistance = ShadowDistances[index]; }
    private static void ApplyAntiAliasing(int index) { if (index < MultisampleCounts.Length) QualitySettings.AntiAliasing = MultisampleCounts[index]; }
    private static void ApplyPixelLights(int index) { if (index < PixelLightCounts.Length) QualitySettings.PixelLightCount = PixelLightCounts[index]; }
    private static void ApplyAniso(int index) { if (index < AnisoModes.Length) QualitySettings.AnisotropicFiltering = AnisoModes[index]; }

    /// <summary>
    /// Puts the stored graphics settings back at start-up, before any screen shows, in the panel's order (quality
    /// level first, so the single settings stored after it win). The resolution is applied only once the panel
    /// has recorded the base size; until then the game draws at the window's own size.
    /// </summary>
    public static void RestoreSaved()
    {
        var o = Options.Quality;
        QualitySettings.SetQualityLevel(StoredIndex(GraphicsKeys.SelectedGraphics, o.Length));
        if (PlayerPrefs.GetInt(GraphicsKeys.StartupRes) != 0)
            ApplyResolution(StoredIndex(GraphicsKeys.SelectedResolution, Options.Resolution.Length),
                PlayerPrefs.GetInt(GraphicsKeys.BaseResolutionX), PlayerPrefs.GetInt(GraphicsKeys.BaseResolutionY));
        ApplyFps(StoredIndex(GraphicsKeys.SelectedFps, Options.Fps.Length), Options.Fps);
        ApplyShadows(StoredIndex(GraphicsKeys.SelectedShadows, Options.Shadows.Length));
        ApplyAntiAliasing(StoredIndex(GraphicsKeys.SelectedAntiAliasing, Options.AntiAliasing.Length));
        ApplyPixelLights(StoredIndex(GraphicsKeys.SelectedPixelLightCount, Options.PixelLights.Length));
        ApplyAniso(StoredIndex(GraphicsKeys.SelectedAnisoLvl, Options.Aniso.Length));
    }

    /// <summary>
    /// Stores the quality level now applied and, for each single setting, the entry that holds its value now, so
    /// the next start restores what a menu preset chose (a value no entry holds leaves its stored entry alone).
    /// </summary>
    public static void StoreApplied()
    {
        PlayerPrefs.SetInt(GraphicsKeys.SelectedGraphics, QualitySettings.GetQualityLevel());
        Store(GraphicsKeys.SelectedShadows, Array.IndexOf(ShadowDistances, QualitySettings.ShadowDistance));
        Store(GraphicsKeys.SelectedAntiAliasing, Array.IndexOf(MultisampleCounts, QualitySettings.AntiAliasing));
        Store(GraphicsKeys.SelectedPixelLightCount, Array.IndexOf(PixelLightCounts, QualitySettings.PixelLightCount));
        Store(GraphicsKeys.SelectedAnisoLvl, Array.IndexOf(AnisoModes, QualitySettings.AnisotropicFiltering));
        static void Store(string key, int index) { if (index >= 0) PlayerPrefs.SetInt(key, index); }
    }

    /// <summary>The multisample count stored in <paramref name="prefs"/>, for opening the window with it.</summary>
    public static int StoredMultisampleCount(PreferenceStore prefs)
    {
        int i = Math.Clamp(prefs.GetInt(GraphicsKeys.SelectedAntiAliasing), 0, MultisampleCounts.Length - 1);
        return MultisampleCounts[i];
    }
}
