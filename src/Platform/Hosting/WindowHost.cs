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

    /// <summary>Frame times of the run once loaded (scene loads left out).</summary>
    public FrameStats Frames { get; } = new();

    /// <summary>Seconds from the process's start to the first picture shown (the loading screen).</summary>
    public double? FirstFrameSeconds { get; private set; }

    /// <summary>Seconds from the process's start to the first frame of the first scene; null before it.</summary>
    public double? FirstSceneFrameSeconds { get; private set; }

    /// <summary>The graphics driver drawing the window.</summary>
    public RendererInfo Device { get; }

    // Set from the signal handler's thread; read by the frame loop.
    private volatile bool stopAsked;
    private readonly List<IDisposable> signals = new();

    /// <summary>How long the frame loop gets to stop by itself after a stop signal before the process is ended.</summary>
    public static readonly TimeSpan StopGrace = TimeSpan.FromMilliseconds(800);

    /// <summary>
    /// Opens the window. Multisampling can only be chosen here (the driver fixes it with the window), so a change of
    /// the anti-aliasing setting shows at the next start; raylib asks the driver for 4 samples whatever the count.
    /// </summary>
    public WindowHost(int seed = 1, int width = 1280, int height = 720, bool vsync = false, string title = "VexGT", bool msaa = false)
    {
        // Multisampling is off by default: on software renderers it costs several times the frame. A machine with
        // no graphics device at all can only draw in software, so it is not asked for there.
        if (msaa && RendererInfo.NoGraphicsDevice()) msaa = false;
        // Asking fontconfig for the faces, rasterising the loading screen's text, finding the mouse hook and
        // compiling the draw list run beside the window's opening; started from a worker too, whose first use of
        // those tasks' code costs it, not the main thread.
        var sizes = LoadingScreen.TextSizes(width, height);
        Task.Run(() =>
        {
            UiFonts.BeginSearch();
            UiFonts.PrepareAhead(sizes);
            MouseButtonEvents.BeginFinding();
            RaylibRenderer.CompileDrawList();
        });
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Open(width, height, title, msaa ? flags | ConfigFlags.Msaa4xHint : flags);
        Device = RendererInfo.ReadCurrent();
        if (msaa && Device.FastSamples < 2)
        {
            // Known only once a context exists: a renderer that multisamples slowly gets the window again without it.
            Log.Debug($"{Device.Name} multisamples slowly: the window is opened again without multisampling.");
            Rl.CloseWindow();
            msaa = false;
            Open(width, height, title, flags);
        }
        // The sound device opens beside the rest of the window's starting and its first picture.
        AudioBackends.BeginOpening();
        FitToScreen(width, height);
        // raylib keeps only each button's state after a frame's events: counting them catches a click within one frame.
        MouseButtonEvents.Install();
        Rl.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause), not to the window
        Engine = new Engine(seed);
        Renderer = new RaylibRenderer { OverlapPresent = Device.Software };
        Engine.Renderer = Renderer;
        loading.BeforeDrawing = Renderer.PresentPending;
        Engine.UrlOpener = SystemBrowser.Open;
        Engine.Input.AddSource(InputSource);
        Engine.Screen.SetActualSize(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        Engine.Graphics.ActiveAntiAliasing = msaa ? 4 : 0;
        Engine.Graphics.Device = Device;
        ListenForStop();
        Engine.LoadingProgress = () => loading.Show();
        // Something to look at at once: the first scene is still to be built.
        loading.Show(now: true);
        FirstFrameSeconds = SinceProcessStart();
        MeasureDisplay();
        var dpi = Rl.GetWindowScaleDPI();
        Engine.Screen.Dpi = 96f * MathF.Max(1f, dpi.X);
        // No sound card is not an error: the game runs silent.
        AudioBackends.TryInitRaylib(Engine);
    }

    private static void Open(int width, int height, string title, ConfigFlags flags)
    {
        // An X server whose last client has just gone resets itself and refuses connections for a moment (a
        // virtual screen with nothing else on it does so when the window is opened again): try a few times.
        for (int attempt = 0; ; attempt++)
        {
            Rl.SetConfigFlags(flags);
            Rl.InitWindow(width, height, title);
            if (Rl.IsWindowReady()) return;
            if (attempt == 5) throw new InvalidOperationException("The window could not be opened (is a display available?).");
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Runs until the window closes, <paramref name="maxFrames"/> frames have run, or <paramref name="maxSeconds"/>
    /// of wall time have passed. <paramref name="screenshotPath"/> receives the last frame.
    /// </summary>
    public void Run(int? maxFrames = null, double? maxSeconds = null, string? screenshotPath = null)
    {
        var clock = Stopwatch.StartNew();
        bool first = true, shotBeforeExit = false;
        int appliedFps = -1;
        var scene = Engine.Scenes.Active;
        while (!Rl.WindowShouldClose() && !stopAsked)
        {
            ApplyScreenRequests();
            // The one point of the frame where the game's render settings reach the window and the renderer.
            int fps = TargetFps ?? Engine.Graphics.TargetFrameRate;
            if (fps != appliedFps) { Rl.SetTargetFPS(Math.Max(0, fps)); appliedFps = fps; }
            var size = Engine.Screen.RenderSize;
            Renderer.Apply(Engine.Graphics.Snapshot(size.Width, size.Height));
            float real = first ? 1f / 60f : MathF.Max(0f, Rl.GetFrameTime());
            float dt = Math.Min(real, MaxFrameSeconds);
            // The frame just shown: a load's frames are left out of the figures.
            if (!first) Frames.Add(real);
            bool last = shotBeforeExit || (maxFrames is int mf && FramesRun + 1 >= mf) ||
                        (maxSeconds is double ms && clock.Elapsed.TotalSeconds + dt >= ms);
            if (last && screenshotPath != null) Renderer.ScreenshotPath = screenshotPath;
            if (OnFrameError == null) Engine.RunFrame(dt, real);
            else
            {
                try { Engine.RunFrame(dt, real); }
                catch (Exception e) { OnFrameError(e); }
            }
            if (first) { FirstSceneFrameSeconds = SinceProcessStart(); Frames.SkipNext(); }
            first = false;
            if (!ReferenceEquals(scene, Engine.Scenes.Active)) { scene = Engine.Scenes.Active; Frames.SkipNext(); }
            FramesRun++;
            if (last || (Engine.ExitCode != null && screenshotPath == null)) break;
            // The game asked to end: one more frame, drawn into the screenshot the run asked for.
            if (Engine.ExitCode != null) shotBeforeExit = true;
        }
        WallSeconds = clock.Elapsed.TotalSeconds;
        loopEnded = true;
        if (stopAsked) Log.Debug("Stopped by a signal.");
    }

    /// <summary>The run's frame figures, quality level and renderer, for <c>--report</c>.</summary>
    public void WriteFigures(RunReport report)
    {
        Frames.WriteTo(report);
        var g = Engine.Graphics;
        report.Set("qualityLevel", GraphicsState.Levels[g.QualityLevel].Name);
        report.Set("renderer", Device.Name);
        report.Set("softwareRenderer", Device.Software);
        if (FirstFrameSeconds is double s) report.Set("firstFrameSeconds", Math.Round(s, 3));
        if (FirstSceneFrameSeconds is double f) report.Set("firstSceneFrameSeconds", Math.Round(f, 3));
    }

    private static double SinceProcessStart()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return double.NaN; }
    }

    /// <summary>
    /// SIGTERM and SIGINT end the run at the next frame's start (the report is written as at any end). A frame
    /// that does not come soon (a stalled driver) does not hold the process: it ends after <see cref="StopGrace"/>.
    /// </summary>
    private void ListenForStop()
    {
        if (OperatingSystem.IsBrowser()) return;
        foreach (var sig in new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGINT })
        {
            try
            {
                signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(sig, ctx =>
                {
                    ctx.Cancel = true;
                    if (stopAsked) return;
                    stopAsked = true;
                    var watchdog = new Thread(() =>
                    {
                        Thread.Sleep(StopGrace);
                        if (!loopEnded) Environment.Exit(128 + 15);
                    }) { IsBackground = true, Name = "stop watchdog" };
                    watchdog.Start();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    private volatile bool loopEnded;
    private readonly LoadingScreen loading = new();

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
        foreach (var s in signals) s.Dispose();
        signals.Clear();
        Engine.Renderer = null;
        Renderer.Dispose();
        Engine.Dispose();
        Engine.Audio.Dispose();
        if (Rl.IsWindowReady()) Rl.CloseWindow();
    }
}
