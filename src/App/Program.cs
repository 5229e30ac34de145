using System.Diagnostics;
using VexGT.Game;
using VexGT.Platform;

namespace VexGT.App;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the game; returns the process exit code (0 done, 1 failed, 2 bad arguments).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var (options, error) = CommandLine.Parse(args, GameScenes.Indices);
        if (options == null)
        {
            stderr.WriteLine($"VexGT: {error}");
            stderr.WriteLine("Run with --help to see the options.");
            return 2;
        }
        if (options.Help) { stdout.WriteLine(CommandLine.Usage); return 0; }

        GameStatics.ResetAll();
        LaunchOptions.Car = options.Car;
        if (options.Car is int car) Vex_MenuCarSelection.CarModel = car;
        LaunchOptions.Autodrive = options.Autodrive;
        LaunchOptions.Scene = options.Scene;
        LaunchOptions.Headless = options.Headless;
        LaunchOptions.PrefsPath = options.Prefs;
        Log.ResetErrorCount();

        try
        {
            return options.Headless ? RunHeadless(options) : RunWindow(options, stderr);
        }
        catch (Exception e)
        {
            stderr.WriteLine($"VexGT: {e.Message}");
            Log.Error(e.ToString());
            return 1;
        }
    }

    private static int RunHeadless(AppOptions o)
    {
        using var host = new HeadlessHost(o.Seed);
        // Automation must not touch the player's saved settings unless a file is named.
        if (o.Prefs != null) host.Engine.Prefs = PreferenceStore.Open(o.Prefs);
        Vex_Menu_SettingsPanel.RestoreSaved();
        var wall = Stopwatch.StartNew();
        GameScenes.RegisterAll();
        host.Load(o.Scene);
        int frames = o.Frames ?? (int)Math.Ceiling((o.Seconds ?? 10.0) * 60.0 - 1e-9);
        for (int i = 0; i < frames; i++)
        {
            try { host.Step(); }
            catch (Exception e) { FrameFault(e); }
        }
        Finish(host.Engine, o, wall.Elapsed.TotalSeconds);
        return 0;
    }

    private static int RunWindow(AppOptions o, TextWriter stderr)
    {
        // Multisampling is fixed when the window opens, so the stored choice is read first.
        var prefs = PreferenceStore.Open(o.Prefs ?? PreferenceStore.DefaultPath());
        using var host = new WindowHost(o.Seed, msaa: Vex_Menu_SettingsPanel.StoredMultisampleCount(prefs) > 0);
        host.Engine.Prefs = prefs;
        Vex_Menu_SettingsPanel.RestoreSaved();
        var wall = Stopwatch.StartNew();
        GameScenes.RegisterAll();
        SceneManager.LoadScene(o.Scene);
        host.OnFrameError = FrameFault;
        host.Run(o.Frames, o.Seconds, o.Screenshot);
        Finish(host.Engine, o, wall.Elapsed.TotalSeconds);
        if (o.Screenshot != null && host.Renderer.LastScreenshot == null)
        {
            stderr.WriteLine($"VexGT: no screenshot was written to {o.Screenshot}.");
            return 1;
        }
        return 0;
    }

    // A fault in one component must not end the run: it is logged (and counted) like any error.
    private static void FrameFault(Exception e) => Log.Error($"Exception in frame: {e}");

    private static void Finish(Engine engine, AppOptions o, double wallSeconds)
    {
        var r = engine.Report;
        r.frames = Time.frameCount;
        r.physicsSteps = Time.physicsSteps;
        r.simSeconds = Time.timeAsDouble;
        r.wallSeconds = wallSeconds;
        r.errors = Log.ErrorCount;
        r.scene = SceneManager.GetActiveScene().buildIndex;
        r.seed = o.Seed;
        r.headless = o.Headless;
        if (o.Report != null) r.WriteTo(o.Report);
    }
}
