using System.Numerics;

namespace VexGT.Platform;

/// <summary>Per-engine screen state. The window host reads requested changes and reports the real size back.</summary>
public sealed class ScreenState
{
    private readonly Engine engine;
    internal ScreenState(Engine engine) => this.engine = engine;

    public bool FullScreen { get; set; }
    public float Dpi { get; set; } = 96f;

    /// <summary>A resolution asked for by the game and not yet applied by the window (null when none).</summary>
    public (int width, int height, bool fullScreen)? PendingResolution { get; internal set; }

    /// <summary>Takes the pending request (the window host applies it).</summary>
    public (int width, int height, bool fullScreen)? TakePendingResolution()
    {
        var p = PendingResolution;
        PendingResolution = null;
        return p;
    }

    internal Vector2 Size
    {
        get => engine.Input.ScreenSize;
        set => engine.Input.ScreenSize = value;
    }

    /// <summary>The host reports the drawable size in pixels.</summary>
    public void SetActualSize(int width, int height) => Size = new Vector2(width, height);
}

/// <summary>The window's size in pixels and full-screen state (1280×720 headless).</summary>
public static class Screen
{
    private static ScreenState S => Engine.Current.Screen;

    public static int width => (int)S.Size.X;
    public static int height => (int)S.Size.Y;

    public static bool fullScreen
    {
        get => S.FullScreen;
        set { if (value != S.FullScreen) SetResolution(width, height, value); }
    }

    /// <summary>Pixels per inch of the display (96 when unknown).</summary>
    public static float dpi => S.Dpi;

    /// <summary>
    /// Asks for a window size and mode. Takes effect at once for the size the game reads; the window follows
    /// at the start of the next frame. Sizes below 320×200 are raised to it.
    /// </summary>
    public static void SetResolution(int w, int h, bool full)
    {
        w = Math.Max(320, w); h = Math.Max(200, h);
        S.FullScreen = full;
        S.Size = new Vector2(w, h);
        S.PendingResolution = (w, h, full);
    }
}
