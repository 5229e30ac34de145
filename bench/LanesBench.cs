/*
 * Races a field of computer cars in one headless scene and prints a line per car and a summary.
 * Run registers the scene with the parsed options, loads it, then steps the host frame by frame
 * until the scene's RaceLanesRun says all have finished or the frame limit is reached. The figures
 * come from that object's records, read after the last step.
 */
using System.Diagnostics;
using System.Globalization;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Platform;

namespace VexGT.Bench;

/// <summary>
/// A whole race of computer cars on the race lanes scene, headless at 60 fps: per car its laps, best lap, longest
/// standstill, time off the road and whether it left the map; then the spread of best laps and the run's wall time.
/// </summary>
public sealed class LanesBench : IBench
{
    public string Name => "lanes";
    public string Description => "race lanes: [cars] [laps] [seed] [set-up 1-3, 0 random]; per car laps, best, standstill, off-road";

    public void Run(string[] args)
    {
        // A missing argument takes its fallback, but one that is not a whole number throws.
        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        int cars = Arg(0, 20), laps = Arg(1, 3), seed = Arg(2, 1), car = Arg(3, 0);
        using var host = new HeadlessHost(seed, 1f / 60f);
        // Must come before Load: the builder captures the car count, laps and set-up, which reach
        // the scene no other way here.
        SceneManager.Register(RaceLanesScene.SceneIndex, RaceLanesScene.SceneName, s => RaceLanesScene.Build(s, cars, laps, car));
        host.Load(RaceLanesScene.SceneIndex);
        var run = host.Scene.FindObjectOfType<RaceLanesRun>()!;
        var sw = Stopwatch.StartNew();
        int frames = 0;
        // 72,000 frames at 60 fps, or 20 simulated minutes, so a car that never finishes cannot
        // hold the loop forever.
        const int Limit = 60 * 1200;
        while (!run.AllFinished && frames < Limit) { host.Step(); frames++; }
        double wall = sw.Elapsed.TotalSeconds, sim = frames / 60.0;
        // Finishers sort by place; the rest get 1000 less their laps, so 2 laps (998) comes before
        // none (1000) and both follow the finishers.
        var order = run.Records.OrderBy(r => r.Car.RaceState == RaceState.Finished ? r.Car.CurrentPosition : 1000 - r.Car.LapsCompleted).ToList();
        foreach (var r in order)
        {
            var c = r.Car;
            string best = c.LapTimes.Count > 0 ? c.LapTimes.Min().ToString("F1", CultureInfo.InvariantCulture) : "-";
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "P{0,-2} {1,-15} {2,-14} {3,-8} laps {4,-22} best {5,5}  standstill {6,4:F1} s  off road {7,5:F1} s{8}",
                c.CurrentPosition, c.DriverName, c.GameObject.Name, c.RaceState, string.Join(" ", c.LapTimes.Select(t => t.ToString("F1", CultureInfo.InvariantCulture))),
                best, r.LongestStill, r.OffRoadSeconds, r.LeftMap ? "  LEFT THE MAP" : ""));
        }
        // Cars without a completed lap are left out, since Min throws on an empty list.
        var bests = run.Records.Where(r => r.Car.LapTimes.Count > 0).Select(r => r.Car.LapTimes.Min()).ToList();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} cars, {1} laps, seed {2}: {3} of {0} finished in {4:F0} s; best laps {5:F1}..{6:F1} s (spread {7:F1} s); longest standstill {8:F1} s; cars off the map {9}; wall {10:F1} s ({11:F0}x real time)",
            cars, laps, seed, run.Records.Count(r => r.Car.RaceState == RaceState.Finished), sim,
            bests.Count > 0 ? bests.Min() : 0, bests.Count > 0 ? bests.Max() : 0, bests.Count > 0 ? bests.Max() - bests.Min() : 0,
            run.Records.Count > 0 ? run.Records.Max(r => r.LongestStill) : 0, run.Records.Count(r => r.LeftMap), wall, sim / wall));
    }
}
