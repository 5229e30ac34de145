using System.Numerics;

namespace VexGT.Platform;

/// <summary>A size in pixels.</summary>
public readonly record struct Resolution(int Width, int Height)
{
    public override string ToString() => $"{Width}*{Height}";
}

/// <summary>Per-engine screen state. The window host reads requested changes and reports the real sizes back.</summary>
public sealed class ScreenState
{
    private readonly Engine engine;
    internal ScreenState(Engine engine) => this.engine = engine;

    public bool FullScreen { get; set; }
    public float Dpi { get; set; } = 96f;

    /// <summary>The display's (monitor's) size; the window's size until a host reports it.</summary>
    public Resolution? Display { get; set; }

    /// <summary>The resolution the game asked for with <see cref="Screen.SetResolution"/>; null: the window's own size.</summary>
    public Resolution? Requested { get; private set; }

    /// <summary>A full-screen change asked for by the game and not yet applied by the window (null when none).</summary>
    public bool? PendingFullScreen { get; private set; }

    /// <summary>Takes the pending full-screen request (the window host applies it).</summary>
    public bool? TakePendingFullScreen()
    {
        var p = PendingFullScreen;
        PendingFullScreen = null;
        return p;
    }

    internal void Request(int w, int h, bool full)
    {
        Requested = new Resolution(w, h);
        if (full != FullScreen) PendingFullScreen = full;
        FullScreen = full;
    }

    internal Vector2 Size
    {
        get => engine.Input.ScreenSize;
        set => engine.Input.ScreenSize = value;
    }

    /// <summary>The host reports the drawable size in pixels.</summary>
    public void SetActualSize(int width, int height) => Size = new Vector2(width, height);

    /// <summary>
    /// The size the 3D view is drawn at: the requested resolution fitted inside the window with the window's shape,
    /// never larger than the window. The picture is then scaled up to fill it; the interface is drawn at full size.
    /// </summary>
    public Resolution RenderSize
    {
        get
        {
            int ww = Math.Max(1, (int)Size.X), wh = Math.Max(1, (int)Size.Y);
            if (Requested is not Resolution r) return new Resolution(ww, wh);
            float s = MathF.Min(1f, MathF.Min((float)r.Width / ww, (float)r.Height / wh));
            return new Resolution(Math.Max(1, (int)MathF.Round(ww * s)), Math.Max(1, (int)MathF.Round(wh * s)));
        }
    }
}

/// <summary>The window's size in pixels and full-screen state (1280×720 headless).</summary>
public static class Screen
{
    private static ScreenState S => Engine.Current.Screen;

    /// <summary>Width of the window in pixels (the interface lays out on it).</summary>
    public static int Width => (int)S.Size.X;
    public static int Height => (int)S.Size.Y;

    public static bool FullScreen
    {
        get => S.FullScreen;
        set { if (value != S.FullScreen) S.Request(S.Requested?.Width ?? Width, S.Requested?.Height ?? Height, value); }
    }

    /// <summary>Pixels per inch of the display (96 when unknown).</summary>
    public static float Dpi => S.Dpi;

    /// <summary>The display's current resolution (the window's size where the host cannot tell).</summary>
    public static Resolution CurrentResolution => S.Display ?? new Resolution(Width, Height);

    /// <summary>The resolution last asked for with <see cref="SetResolution"/>, or the window's size.</summary>
    public static Resolution Resolution => S.Requested ?? new Resolution(Width, Height);

    /// <summary>The size the 3D view is drawn at this frame.</summary>
    public static Resolution RenderSize => S.RenderSize;

    /// <summary>
    /// Asks for a rendering resolution and mode. The window keeps its size: the 3D view is drawn at this resolution
    /// (fitted to the window's shape, never above it) and scaled up, so a smaller resolution costs less; the
    /// interface stays sharp. Sizes below 320×200 are raised to it. A full-screen change follows at the next frame.
    /// </summary>
    public static void SetResolution(int w, int h, bool full)
    {
        w = Math.Max(320, w); h = Math.Max(200, h);
        S.Request(w, h, full);
    }
}
