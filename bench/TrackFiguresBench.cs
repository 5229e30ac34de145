using System.Diagnostics;
using System.Globalization;
using VexGT.Game.Cars;
using VexGT.Game.Menus;
using VexGT.Game.RaceNet;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Platform;

namespace VexGT.Bench;

/// <summary>
/// What the game derives from a circuit's file, for checking a new circuit: length, corners, elevation, longest
/// straight, grid, checkpoints and brake zones, the racing line's ideal lap, and the autopilot's best lap with each
/// GT3 car (two laps headless from the rolling start, the better valid one).
/// </summary>
public sealed class TrackFiguresBench : IBench
{
    public string Name => "track";
    public string Description => "derived figures of a circuit (all without a name): length, corners, elevation, grid, brake zones, autopilot lap per GT3 car; [NAME...] [--no-drive]";

    public void Run(string[] args)
    {
        bool drive = !args.Contains("--no-drive");
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        var keys = names.Count == 0 ? TrackCatalog.Keys.ToList()
            : names.Select(n => TrackCatalog.Resolve(n) ?? throw new ArgumentException($"no circuit \"{n}\" (circuits: {string.Join(", ", TrackCatalog.Keys)})")).ToList();
        var c = CultureInfo.InvariantCulture;
        foreach (var key in keys)
        {
            var def = TrackCatalog.Get(key);
            var spline = TrackCatalog.Spline(key);
            var fig = TrackFigures.Of(spline);
            var line = new RacingLine(spline, def.RacingLine);
            var net = RaceNetwork.Derive(def, spline, line);
            int grid = def.GridSlots.Length > 0 ? def.GridSlots.Length : TrackBuilder.DerivedGridSlots;
            Console.WriteLine(string.Create(c, $"{key}  ({def.Name})"));
            Console.WriteLine(string.Create(c, $"  length {fig.Length:F0} m, {fig.Corners} corners, elevation {MathF.Round(fig.LowestY, 1) + 0f:F1} to {MathF.Round(fig.HighestY, 1) + 0f:F1} m ({fig.ElevationRange:F0} m), longest straight {fig.LongestStraight:F0} m"));
            Console.WriteLine(string.Create(c, $"  grid {grid} slots, {net.Checkpoints.Length} checkpoints, {net.BrakeZones.Length} brake zones, {net.Lanes.Length} lanes; racing line {line.Length:F0} m, ideal lap {line.IdealLapTime:F1} s"));
            if (!drive) continue;
            foreach (var car in CarCatalog.Gt3Field)
            {
                var sw = Stopwatch.StartNew();
                var (best, laps) = AutopilotLap(key, car.Number);
                Console.WriteLine(string.Create(c, $"  autopilot {car.Name,-15} best lap {(best is double b ? b.ToString("F3", c) + " s" : "none")}  (laps {string.Join(", ", laps.Select(l => l.time.ToString("F3", c) + (l.valid ? "" : " invalid")))}; {sw.Elapsed.TotalSeconds:F1} s wall)"));
            }
        }
    }

    /// <summary>Two timed laps of the practice track under the autopilot, headless; the best valid one.</summary>
    public static (double? best, IReadOnlyList<(double time, bool valid)> laps) AutopilotLap(string key, int car)
    {
        GameStatics.ResetAll();
        CarSelection.CarModel = car;
        using var host = new HeadlessHost();
        SceneManager.Register(PracticeScene.Index, PracticeScene.Name, s => PracticeScene.Build(s, new PracticeScene.Setup(car, Autopilot: true, Track: key)));
        host.Load(PracticeScene.Index);
        var report = GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!.GetComponent<DriveReport>()!;
        // A lap is at most a few minutes; ten of game time is far beyond two.
        for (int frame = 0; frame < 60 * 600 && report.Laps.Count < 2; frame++) host.Step();
        return (report.BestLap, report.Laps.ToList());
    }
}
