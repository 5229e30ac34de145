using System.Diagnostics;
using VexGT.Game.Menus;
using VexGT.Game.Prefs;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Bench;

/// <summary>
/// Frame rate in the real window while the autopilot drives the practice track: median frames per second and
/// the 99th-percentile frame time. Run it under a display (or xvfb-run) at 1280×720.
/// </summary>
public sealed class FpsBench : IBench
{
    public string Name => "fps";
    public string Description => "window frame rate while driving the practice track (needs a display or xvfb-run); --car N --seconds S --quality low|high|level-low|level-medium|level-high|PREFS.json --race CARS (a race of CARS cars, 2 to 20, instead of practice) --track NAME --profile sync (each render stage waits for the driver: slower, but it says what each stage costs) --screenshot PATH.png (the last frame) --from-menu (start on the menu and go to the race or practice through its buttons, as a player does)";

    public void Run(string[] args)
    {
        int car = 1;
        double seconds = 20, warmup = 3;
        string quality = "game";
        int raceCars = 0;
        string? track = null;
        bool syncProfile = false;
        string? screenshot = null;
        // The one option without a value; the rest come in pairs.
        bool fromMenu = args.Contains("--from-menu");
        args = args.Where(a => a != "--from-menu").ToArray();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--car") car = int.Parse(args[i + 1]);
            else if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--quality") quality = args[i + 1];
            else if (args[i] == "--race") raceCars = Math.Clamp(int.Parse(args[i + 1]), 2, 20);
            else if (args[i] == "--track") track = VexGT.Game.Tracks.TrackCatalog.Resolve(args[i + 1]) ?? throw new ArgumentException($"--track: no circuit \"{args[i + 1]}\"");
            else if (args[i] == "--profile") syncProfile = args[i + 1] == "sync";
            else if (args[i] == "--screenshot") screenshot = Path.GetFullPath(args[i + 1]);
        }
        var prefs = GraphicsPresetsForBench(quality);

        GameStatics.ResetAll();
        CarSelection.CarModel = car;
        LaunchOptions.Autodrive = true;
        LaunchOptions.Track = track;
        if (raceCars > 0 && !fromMenu) LaunchOptions.Opponents = raceCars - 1;
        if (fromMenu) MenuWalk.Returning(prefs, raceCars);
        int firstScene = fromMenu ? GameScenes.Menu : raceCars > 0 ? RaceScene.Index : PracticeScene.Index;
        // As the game starts: the first scene's data made on workers while the window opens.
        StartupWarmup.Begin(firstScene, prefs);
        using var host = new WindowHost(seed: 1, msaa: SettingsPanel.StoredMultisampleCount(prefs) > 0);
        host.Engine.Prefs = prefs;
        SettingsPanel.RestoreSaved();
        // Measure what the machine can draw, not the frame cap.
        host.TargetFps = 0;
        GameScenes.RegisterAll();
        SceneManager.LoadScene(firstScene);
        var walk = fromMenu ? new MenuWalk(raceCars > 0) : null;

        var frameMs = new List<double>(8192);
        var clock = Stopwatch.StartNew();
        double last = 0;
        // From the menu, the warm-up counts from the moment the driven scene has loaded.
        double measureFrom = fromMenu ? double.MaxValue : warmup * 1000;
        double menuSeconds = 0;
        if (walk != null) SceneManager.SceneLoaded += s =>
        {
            if (s.BuildIndex != GameScenes.Menu && measureFrom == double.MaxValue)
            {
                menuSeconds = clock.Elapsed.TotalSeconds;
                measureFrom = clock.Elapsed.TotalMilliseconds + warmup * 1000;
            }
        };
        var proc = System.Diagnostics.Process.GetCurrentProcess();
        TimeSpan cpuStart = default;
        bool started = false;
        host.Engine.FrameEnded += () =>
        {
            double now = clock.Elapsed.TotalMilliseconds;
            walk?.Step(clock.Elapsed.TotalSeconds);
            if (now > measureFrom)
            {
                if (!started) { started = true; proc.Refresh(); cpuStart = proc.TotalProcessorTime; }
                frameMs.Add(now - last);
            }
            last = now;
        };
        host.Engine.MeasurePhases = true;
        host.Renderer.Profile.Enabled = true;
        host.Renderer.Profile.Synchronous = syncProfile;
        if (walk == null) host.Run(maxSeconds: warmup + seconds, screenshotPath: screenshot);
        else
        {
            // The menu's part is not known ahead: run until the measured seconds are in, or give up after a minute.
            bool shotAsked = false;
            host.Engine.FrameEnded += () =>
            {
                double left = measureFrom + seconds * 1000 - clock.Elapsed.TotalMilliseconds;
                // A frame near the end drawn into the screenshot.
                if (screenshot != null && !shotAsked && left < 300) { shotAsked = true; host.Renderer.ScreenshotPath = screenshot; }
                if (left < 0) host.Engine.RequestExit(0);
            };
            host.Run(maxSeconds: 60 + warmup + seconds);
        }
        proc.Refresh();
        double cpuMsPerFrame = (proc.TotalProcessorTime - cpuStart).TotalMilliseconds / Math.Max(1, frameMs.Count);
        var ph = host.Engine.Phases;
        int frames = Math.Max(1, host.FramesRun);

        if (frameMs.Count == 0) { Console.WriteLine("no frames measured"); return; }
        frameMs.Sort();
        double median = frameMs[frameMs.Count / 2];
        double p99 = frameMs[Math.Min(frameMs.Count - 1, (int)(frameMs.Count * 0.99))];
        var g = host.Engine.Graphics;
        if (raceCars > 0) Console.WriteLine($"race of {raceCars} cars (the player's under the built-in driver), from the grid");
        if (walk != null) Console.WriteLine($"started on the menu; {(raceCars > 0 ? "the race" : "practice")} chosen through its buttons and loaded at {menuSeconds:0.0} s");
        Console.WriteLine($"window {Screen.Width}x{Screen.Height}, car {car}, {frameMs.Count} frames measured over {seconds:0} s after {warmup:0} s warm-up");
        Console.WriteLine($"settings \"{quality}\": level {QualitySettings.Names[g.QualityLevel]}, 3D drawn at {Screen.RenderSize}, " +
                          $"shadows {(g.ShadowsEnabled ? $"{g.ShadowDistance:0} m, {g.ShadowResolution} map" : "off")}, draw distance {g.DrawDistance:0} m, " +
                          $"scenery {g.SceneryDensity:0.00}, multisampling {g.ActiveAntiAliasing}x, filtering {g.AnisotropicFiltering}");
        Console.WriteLine($"median fps            {1000.0 / median,8:0.0}   (target >= 60)");
        Console.WriteLine($"99th pct frame time   {p99,8:0.00} ms (target <= 25)");
        Console.WriteLine($"slowest frame         {frameMs[^1],8:0.00} ms");
        Console.WriteLine($"load average          {LoadAverage()}");
        Console.WriteLine($"cpu per frame         {cpuMsPerFrame,8:0.00} ms (all threads: the game's and the software renderer's)");
        Console.WriteLine($"mean fps              {frameMs.Count / (frameMs.Sum() / 1000.0),8:0.0}");
        Console.WriteLine($"draw calls last frame  {host.Renderer.DrawCalls} ({host.Renderer.ShadowCasters} into the shadow map)");
        Console.WriteLine($"per frame (ms): input {ph.Input / frames:0.00}  fixed {ph.Fixed / frames:0.00}  physics {ph.Physics / frames:0.00}  " +
                          $"update {ph.Update / frames:0.00}  late {ph.Late / frames:0.00}  render {ph.Render / frames:0.00}");
        var pr = host.Renderer.Profile;
        int pf = Math.Max(1, pr.Frames);
        Console.WriteLine($"render stages ({(syncProfile ? "each waited for" : "calls only; --profile sync waits for each")}; ms per frame, draws, triangles per frame):");
        foreach (var st in Enum.GetValues<RenderStage>())
            Console.WriteLine($"  {st,-12} {pr.Milliseconds(st) / pf,7:0.00}  {pr.DrawCalls(st) / (double)pf,6:0.0}  {pr.Triangles(st) / pf,8}");
    }

    /// <summary>
    /// Stored settings for a run: "low" is every setting at its first entry (what a first start gets), "high" every
    /// setting at its top (full resolution, 70 m shadows, multisampling, forced filtering); a file name loads that file.
    /// The frame cap is lifted in any case.
    /// </summary>
    private static PreferenceStore GraphicsPresetsForBench(string quality)
    {
        if (quality is "level-low" or "level-medium" or "level-high") return LevelOnly(quality);
        if (quality is not ("low" or "high" or "game")) return PreferenceStore.Open(quality);
        var p = PreferenceStore.InMemory();
        if (quality == "game") return p;
        bool high = quality == "high";
        p.SetInt(GraphicsKeys.StartupRes, 1);
        p.SetInt(GraphicsKeys.BaseResolutionX, 1280);
        p.SetInt(GraphicsKeys.BaseResolutionY, 720);
        p.SetInt(GraphicsKeys.SelectedGraphics, high ? 2 : 0);
        p.SetInt(GraphicsKeys.SelectedResolution, high ? 2 : 0);
        p.SetInt(GraphicsKeys.SelectedShadows, high ? 4 : 0);
        p.SetInt(GraphicsKeys.SelectedAntiAliasing, high ? 3 : 0);
        p.SetInt(GraphicsKeys.SelectedPixelLightCount, high ? 3 : 0);
        p.SetInt(GraphicsKeys.SelectedAnisoLvl, high ? 2 : 0);
        return p;
    }

    /// <summary>
    /// What the menu's quality preset stores: the level and, for each single setting, the entry holding the level's
    /// own value; at the native size, frame rate left to the bench.
    /// </summary>
    internal static PreferenceStore LevelOnly(string quality) => ApplyLevel(PreferenceStore.InMemory(), quality);

    /// <summary>The preset's entries (see <see cref="LevelOnly"/>) into <paramref name="p"/>.</summary>
    internal static PreferenceStore ApplyLevel(PreferenceStore p, string quality)
    {
        int level = quality switch { "level-low" => 0, "level-medium" => 1, _ => 2 };
        var l = GraphicsState.Levels[level];
        p.SetFloat(MenuKeys.QualityLevelSave, level);
        p.SetInt(GraphicsKeys.SelectedGraphics, level);
        p.SetInt(GraphicsKeys.SelectedResolution, 2);
        p.SetInt(GraphicsKeys.SelectedShadows, Math.Max(0, Array.IndexOf(SettingsPanel.ShadowDistances, l.ShadowDistance)));
        p.SetInt(GraphicsKeys.SelectedAntiAliasing, Math.Max(0, Array.IndexOf(SettingsPanel.MultisampleCounts, l.AntiAliasing)));
        p.SetInt(GraphicsKeys.SelectedPixelLightCount, Math.Max(0, Array.IndexOf(SettingsPanel.PixelLightCounts, l.PixelLightCount)));
        p.SetInt(GraphicsKeys.SelectedAnisoLvl, Math.Max(0, Array.IndexOf(SettingsPanel.AnisoModes, l.AnisotropicFiltering)));
        return p;
    }

    /// <summary>The machine's load (one-minute average first): software rendering shares the processors with it.</summary>
    internal static string LoadAverage()
    {
        try { return File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown"; }
        catch (IOException) { return "unknown"; }
    }
}
