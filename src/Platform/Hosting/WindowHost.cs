using System.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace VexGT.Platform;

/// <summary>
/// Runs the frame loop in a raylib window with real frame times. Stops when the window closes or a limit
/// (frames or wall-clock seconds) is reached; can save the last frame as a PNG.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public Engine Engine { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibInputSource InputSource { get; } = new();

    /// <summary>Longest frame time fed to the loop; a stall (window drag, breakpoint) must not fling the cars.</summary>
    public float MaxFrameSeconds { get; set; } = 0.1f;

    /// <summary>Frame-rate cap that overrides the game's <see cref="Application.TargetFrameRate"/>; 0 runs uncapped, null follows the game.</summary>
    public int? TargetFps { get; set; }

    /// <summary>When set, an exception escaping a frame is handed here and the loop goes on; otherwise it propagates.</summary>
    public Action<Exception>? OnFrameError { get; set; }

    public int FramesRun { get; private set; }
    public double WallSeconds { get; private set; }

    /// <summary>
    /// Opens the window. Multisampling can only be chosen here (the driver fixes it with the window), so a change of
    /// the anti-aliasing setting shows at the next start; raylib asks the driver for 4 samples whatever the count.
    /// </summary>
    public WindowHost(int seed = 1, int width = 1280, int height = 720, bool vsync = false, string title = "VexGT", bool msaa = false)
    {
        // Multisampling is off by default: on software renderers it costs about a quarter of the frame rate.
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(width, height, title);
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        FitToScreen(width, height);
        // raylib keeps only each button's state after a frame's events: counting them catches a click within one frame.
        MouseButtonEvents.Install();
        Rl.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause), not to the window
        Engine = new Engine(seed);
        Renderer = new RaylibRenderer();
        Engine.Renderer = Renderer;
        Engine.UrlOpener = SystemBrowser.Open;
        Engine.Input.AddSource(InputSource);
        Engine.Screen.SetActualSize(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        Engine.Graphics.ActiveAntiAliasing = msaa ? 4 : 0;
        MeasureDisplay();
        var dpi = Rl.GetWindowScaleDPI();
        Engine.Screen.Dpi = 96f * MathF.Max(1f, dpi.X);
        // No sound card is not an error: the game runs silent.
        AudioBackends.TryInitRaylib(Engine);
    }

    /// <summary>
    /// Runs until the window closes, <paramref name="maxFrames"/> frames have run, or <paramref name="maxSeconds"/>
    /// of wall time have passed. <paramref name="screenshotPath"/> receives the last frame.
    /// </summary>
    public void Run(int? maxFrames = null, double? maxSeconds = null, string? screenshotPath = null)
    {
        var clock = Stopwatch.StartNew();
        bool first = true;
        int appliedFps = -1;
        while (!Rl.WindowShouldClose())
        {
            ApplyScreenRequests();
            // The one point of the frame where the game's render settings reach the window and the renderer.
            int fps = TargetFps ?? Engine.Graphics.TargetFrameRate;
            if (fps != appliedFps) { Rl.SetTargetFPS(Math.Max(0, fps)); appliedFps = fps; }
            var size = Engine.Screen.RenderSize;
            Renderer.Apply(Engine.Graphics.Snapshot(size.Width, size.Height));
            float dt = first ? 1f / 60f : Math.Clamp(Rl.GetFrameTime(), 0f, MaxFrameSeconds);
            first = false;
            bool last = (maxFrames is int mf && FramesRun + 1 >= mf) ||
                        (maxSeconds is double ms && clock.Elapsed.TotalSeconds + dt >= ms);
            if (last && screenshotPath != null) Renderer.ScreenshotPath = screenshotPath;
            if (OnFrameError == null) Engine.RunFrame(dt);
            else
            {
                try { Engine.RunFrame(dt); }
                catch (Exception e) { OnFrameError(e); }
            }
            FramesRun++;
            if (last || Engine.ExitCode != null) break;
        }
        WallSeconds = clock.Elapsed.TotalSeconds;
    }

    private void ApplyScreenRequests()
    {
        // A resolution is a render size (the renderer scales the 3D view); only the full-screen switch moves the window.
        if (Engine.Screen.TakePendingFullScreen() is bool full && full != Rl.IsWindowFullscreen())
        {
            Rl.ToggleFullscreen();
            MeasureDisplay();
        }
        Engine.Screen.FullScreen = Rl.IsWindowFullscreen();
        Engine.Screen.SetActualSize(Rl.GetScreenWidth(), Rl.GetScreenHeight());
    }

    /// <summary>
    /// A window larger than its screen shows only part of the game (the throttle at the right edge, the readouts at the
    /// bottom cut away): it is made the largest size of the same shape that fits, and centred.
    /// </summary>
    private static void FitToScreen(int width, int height)
    {
        int m = Rl.GetCurrentMonitor();
        if (Fit(width, height, Rl.GetMonitorWidth(m), Rl.GetMonitorHeight(m)) is not (int w, int h)) return;
        Rl.SetWindowSize(w, h);
        Rl.SetWindowPosition((Rl.GetMonitorWidth(m) - w) / 2, (Rl.GetMonitorHeight(m) - h) / 2);
    }

    /// <summary>The size a <paramref name="width"/>×<paramref name="height"/> window takes on a screen of the given size; null when it fits (or the screen is unknown).</summary>
    public static (int width, int height)? Fit(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight)) return null;
        double scale = Math.Min((double)screenWidth / width, (double)screenHeight / height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    private void MeasureDisplay()
    {
        int m = Rl.GetCurrentMonitor();
        int w = Rl.GetMonitorWidth(m), h = Rl.GetMonitorHeight(m);
        Engine.Screen.Display = w > 0 && h > 0 ? new Resolution(w, h) : null;
    }

    public void Dispose()
    {
        Engine.Renderer = null;
        Renderer.Dispose();
        Engine.Dispose();
        Engine.Audio.Dispose();
        if (Rl.IsWindowReady()) Rl.CloseWindow();
    }
}
