using System.Runtime.InteropServices;

namespace VexGT.Platform;

/// <summary>How textures are filtered at grazing angles.</summary>
public enum AnisotropicFiltering
{
    /// <summary>No anisotropic filtering: bilinear with mipmaps.</summary>
    Disable,
    /// <summary>Trilinear and anisotropic for textures whose <see cref="Texture.AnisoLevel"/> asks for it.</summary>
    Enable,
    /// <summary>Trilinear and at least 8× anisotropic for every texture.</summary>
    ForceEnable,
}

/// <summary>One quality level of the platform set-up; choosing the level applies all of these at once.</summary>
/// <param name="DrawDistance">Metres beyond which nothing is drawn (the far plane is clipped to it, with a fade before it).</param>
/// <param name="SceneryDensity">Share of the optional scenery drawn, 0..1 (see <see cref="MeshRenderer.DensityRank"/>).</param>
/// <param name="Shadows">Whether the sun casts shadows at all at this level.</param>
/// <param name="ShadowResolution">Side of the square shadow map in texels.</param>
public sealed record QualityLevel(
    string Name,
    float DrawDistance,
    float SceneryDensity,
    bool Shadows,
    float ShadowDistance,
    int ShadowResolution,
    int AntiAliasing,
    int PixelLightCount,
    AnisotropicFiltering AnisotropicFiltering,
    bool DetailTextures = true);

/// <summary>
/// The render settings the game asks for, per engine. Game code writes them through <see cref="QualitySettings"/>,
/// <see cref="Application.TargetFrameRate"/> and <see cref="Screen.SetResolution"/>; the host applies them at one
/// point of the frame (its start) and hands the renderer a <see cref="RenderQuality"/> snapshot.
/// </summary>
public sealed class GraphicsState
{
    /// <summary>
    /// The platform's quality levels, lowest first. Low keeps the picture light enough for software rendering:
    /// no shadows, a short view and a sparse wood.
    /// </summary>
    public static readonly IReadOnlyList<QualityLevel> Levels = new[]
    {
        new QualityLevel("Low", DrawDistance: 450f, SceneryDensity: 0.3f, Shadows: false, ShadowDistance: 15f, ShadowResolution: 1024,
            AntiAliasing: 0, PixelLightCount: 0, AnisotropicFiltering: AnisotropicFiltering.Disable, DetailTextures: false),
        new QualityLevel("Medium", DrawDistance: 1000f, SceneryDensity: 0.65f, Shadows: true, ShadowDistance: 40f, ShadowResolution: 1024,
            AntiAliasing: 0, PixelLightCount: 1, AnisotropicFiltering: AnisotropicFiltering.Disable),
        new QualityLevel("High", DrawDistance: 2500f, SceneryDensity: 1f, Shadows: true, ShadowDistance: 70f, ShadowResolution: 2048,
            AntiAliasing: 4, PixelLightCount: 4, AnisotropicFiltering: AnisotropicFiltering.Enable),
    };

    public int QualityLevel { get; private set; }
    public float DrawDistance { get; private set; }
    public float SceneryDensity { get; private set; }
    public bool ShadowsEnabled { get; private set; }
    /// <summary>Whether the ground shows its fine grain (a texture sample per pixel); without it, its mean colour.</summary>
    public bool DetailTextures { get; private set; }
    public int ShadowResolution { get; private set; }
    private float shadowDist;
    private int aa, pixelLights, frameRate = 60;
    private AnisotropicFiltering aniso;

    /// <summary>Bumped on every change; the host re-applies when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Multisample count the window was opened with (0 when none); changing it takes a restart.</summary>
    public int ActiveAntiAliasing { get; set; }

    /// <summary>The graphics driver drawing the window (<see cref="RendererInfo.None"/> until a window opens, and headless).</summary>
    public RendererInfo Device { get => dev; set { dev = value; Version++; } }
    private RendererInfo dev = RendererInfo.None;

    /// <summary>The multisample count asked for, within what the driver takes fast.</summary>
    public int EffectiveAntiAliasing => aa <= dev.FastSamples ? aa : dev.FastSamples >= 4 ? 4 : dev.FastSamples >= 2 ? 2 : 0;

    /// <summary>
    /// Most point lights drawn per pixel here: a software renderer shades each pixel on the processor, so it takes
    /// two at most (the nearest: the lamps of the cars round the camera).
    /// </summary>
    public int EffectivePixelLightCount => dev.Software ? Math.Min(pixelLights, SoftwarePixelLights) : pixelLights;

    /// <summary>Point lights per pixel a software renderer draws at most.</summary>
    public const int SoftwarePixelLights = 2;

    /// <summary>The filtering asked for, off where the driver would spend frames on it.</summary>
    public AnisotropicFiltering EffectiveAnisotropicFiltering => dev.WhyNoAnisotropicFiltering == null ? aniso : AnisotropicFiltering.Disable;

    internal GraphicsState() => SetQualityLevel(0);

    public void SetQualityLevel(int index)
    {
        index = Math.Clamp(index, 0, Levels.Count - 1);
        var l = Levels[index];
        QualityLevel = index;
        DrawDistance = l.DrawDistance;
        SceneryDensity = l.SceneryDensity;
        ShadowsEnabled = l.Shadows;
        DetailTextures = l.DetailTextures;
        ShadowResolution = l.ShadowResolution;
        shadowDist = l.ShadowDistance;
        aa = l.AntiAliasing;
        pixelLights = l.PixelLightCount;
        aniso = l.AnisotropicFiltering;
        Version++;
    }

    public float ShadowDistance { get => shadowDist; set { shadowDist = MathF.Max(0f, value); Version++; } }

    /// <summary>Multisample count asked for: 0, 2, 4 or 8 (others are rounded down to one of them).</summary>
    public int AntiAliasing
    {
        get => aa;
        set { aa = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0; Version++; }
    }

    public int PixelLightCount { get => pixelLights; set { pixelLights = Math.Max(0, value); Version++; } }

    public AnisotropicFiltering AnisotropicFiltering { get => aniso; set { aniso = value; Version++; } }

    /// <summary>Frames per second the host aims at; 0 or less runs uncapped.</summary>
    public int TargetFrameRate { get => frameRate; set { frameRate = value; Version++; } }

    /// <summary>What the renderer needs of the settings now in force.</summary>
    public RenderQuality Snapshot(int renderWidth, int renderHeight) => new(
        QualityLevel, DrawDistance, SceneryDensity,
        ShadowsEnabled && shadowDist > 0f, shadowDist, ShadowResolution,
        EffectiveAntiAliasing, EffectivePixelLightCount, EffectiveAnisotropicFiltering, frameRate, renderWidth, renderHeight)
    {
        // Nine taps of the map per shaded pixel are too many for a processor; one tap keeps a crisp edge.
        SoftShadows = !dev.Software && ShadowResolution >= 2048,
        DetailTextures = DetailTextures,
    };
}

/// <summary>The render settings in force for one frame, as the host hands them to the renderer.</summary>
/// <param name="RenderWidth">Pixels the 3D view is drawn at before it is scaled to the window.</param>
[StructLayout(LayoutKind.Auto)]
public readonly record struct RenderQuality(
    int QualityLevel,
    float DrawDistance,
    float SceneryDensity,
    bool Shadows,
    float ShadowDistance,
    int ShadowResolution,
    int AntiAliasing,
    int PixelLightCount,
    AnisotropicFiltering AnisotropicFiltering,
    int TargetFrameRate,
    int RenderWidth,
    int RenderHeight)
{
    /// <summary>Whether shadow edges are filtered over several taps of the map (the finer maps, on a graphics card).</summary>
    public bool SoftShadows { get; init; }

    /// <summary>Whether textured surfaces sample their texture; otherwise they take its mean colour.</summary>
    public bool DetailTextures { get; init; } = true;
}

public sealed partial class Engine
{
    /// <summary>Render settings asked for by the game (quality level, shadows, filtering, frame cap…).</summary>
    public GraphicsState Graphics => graphics ??= new GraphicsState();
    private GraphicsState? graphics;
}

/// <summary>The current engine's render quality settings (see <see cref="GraphicsState"/>).</summary>
public static class QualitySettings
{
    private static GraphicsState S => Engine.Current.Graphics;

    /// <summary>Names of the quality levels, lowest first.</summary>
    public static string[] Names => GraphicsState.Levels.Select(l => l.Name).ToArray();

    public static int GetQualityLevel() => S.QualityLevel;

    /// <summary>Applies every value of level <paramref name="index"/> (clamped to the levels there are).</summary>
    public static void SetQualityLevel(int index) => S.SetQualityLevel(index);

    public static float ShadowDistance { get => S.ShadowDistance; set => S.ShadowDistance = value; }
    public static int AntiAliasing { get => S.AntiAliasing; set => S.AntiAliasing = value; }
    public static int PixelLightCount { get => S.PixelLightCount; set => S.PixelLightCount = value; }
    public static AnisotropicFiltering AnisotropicFiltering { get => S.AnisotropicFiltering; set => S.AnisotropicFiltering = value; }
    public static float DrawDistance => S.DrawDistance;
    public static float SceneryDensity => S.SceneryDensity;
    public static bool Shadows => S.ShadowsEnabled;

    /// <summary>Multisampling in the open window; differs from <see cref="AntiAliasing"/> until the next start.</summary>
    public static int ActiveAntiAliasing => S.ActiveAntiAliasing;

    /// <summary>The graphics driver drawing the window, and what it can do.</summary>
    public static RendererInfo Device => S.Device;
}

/// <summary>Application-wide settings of the current engine.</summary>
public static partial class Application
{
    /// <summary>Frames per second the window aims at (60 until set); 0 or less runs uncapped.</summary>
    public static int TargetFrameRate
    {
        get => Engine.Current.Graphics.TargetFrameRate;
        set => Engine.Current.Graphics.TargetFrameRate = value;
    }
}
