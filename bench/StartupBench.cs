using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Bench;

/// <summary>
/// Time to the first frame from a cold process: the bench starts itself again for each run, and each child
/// process reports when it reached Main, had its host, had built the scene and had run the first frame. Medians
/// of the runs, for the practice track and a 20-car race headless, and for the menu and the practice track in a window
/// when a display is there.
/// </summary>
public sealed class StartupBench : IBench
{
    public string Name => "startup";
    public string Description => "cold start to the first frame (child processes, medians): practice and 20-car race headless, menu and practice in a window if a display is there [--runs N]";

    private sealed record Marks(double BeforeMain, double Host, double Scene, double FirstFrame, double PeakMB);

    public void Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--child") { Child(args[1], args.Length > 2 && args[2] == "window"); return; }
        int runs = 5;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else throw new ArgumentException($"unknown option {args[i]}");
        }
        Console.WriteLine($"startup: {runs} cold runs each (load average {LoadAverage()}); ms from process start, medians");
        Report("headless practice (scene 1)", runs, "1", window: false);
        Report("headless race, 20 cars (scene 2)", runs, "2", window: false);
        if (DisplayCheck.Problem() is string none) Console.WriteLine($"  window: not measured, {none} (run under xvfb-run)");
        else
        {
            Report("window menu (scene 0)", runs, "0", window: true);
            Report("window practice (scene 1)", runs, "1", window: true);
        }
    }

    private static void Report(string what, int runs, string scene, bool window)
    {
        var marks = new List<Marks>();
        var walls = new List<double>();
        // One run first, not counted: the disk cache and the file system's cache are then as a player's second start finds them.
        for (int i = 0; i <= runs; i++)
        {
            var (m, wall) = Launch(scene, window);
            if (i == 0 || m == null) continue;
            marks.Add(m);
            walls.Add(wall);
        }
        if (marks.Count == 0) { Console.WriteLine($"  {what}: no run finished"); return; }
        static double Med(IEnumerable<double> v) { var s = v.OrderBy(x => x).ToArray(); return s[s.Length / 2]; }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what}: first frame at {Med(marks.Select(m => m.FirstFrame)):F0} ms (runtime to Main {Med(marks.Select(m => m.BeforeMain)):F0}, host {Med(marks.Select(m => m.Host)):F0}, scene built {Med(marks.Select(m => m.Scene)):F0}); whole process {Med(walls):F0} ms, peak {Med(marks.Select(m => m.PeakMB)):F0} MB"));
    }

    private static (Marks?, double) Launch(string scene, bool window)
    {
        var self = Environment.GetCommandLineArgs()[0];
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Through the host (dotnet VexGT.Bench.dll) the program is its first argument; the bench's own launcher needs none.
        if (self.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) && Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            psi.ArgumentList.Add(self);
        foreach (var a in new[] { "startup", "--child", scene }) psi.ArgumentList.Add(a);
        if (window) psi.ArgumentList.Add("window");
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        double wall = sw.Elapsed.TotalMilliseconds;
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith('{'));
        return (line == null ? null : JsonSerializer.Deserialize<Marks>(line), wall);
    }

    private static void Child(string scene, bool window)
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var clock = Stopwatch.StartNew();
        double beforeMain = (DateTime.UtcNow - started).TotalMilliseconds;
        double At() => beforeMain + clock.Elapsed.TotalMilliseconds;
        int index = int.Parse(scene, CultureInfo.InvariantCulture);
        LaunchOptions.Autodrive = true;
        if (index == RaceScene.Index) LaunchOptions.Opponents = 19;
        double host, built, first;
        if (window)
        {
            // As the game's window starts: the scene's data is made, and the scene rehearsed, while the window opens.
            StartupWarmup.Begin(index, PreferenceStore.InMemory());
            using var w = new WindowHost();
            host = At();
            GameScenes.RegisterAll();
            StartupWarmup.AwaitRehearsal();
            SceneManager.LoadScene(index);
            built = At();
            w.Run(maxFrames: 1);
            first = At();
        }
        else
        {
            using var h = new HeadlessHost();
            // As the game's headless runs: nothing is presented.
            h.Engine.Presenting = false;
            LaunchOptions.Headless = true;
            host = At();
            GameScenes.RegisterAll();
            h.Load(index);
            built = At();
            h.Step();
            first = At();
        }
        double peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        Console.WriteLine(JsonSerializer.Serialize(new Marks(beforeMain, host, built, first, peak)));
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
