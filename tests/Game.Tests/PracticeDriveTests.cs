/*
 * Tests practice driving in two ways: the autopilot drives a whole lap in the real practice scene,
 * and a DriveReport on a bare car is fed line crossings by hand. Both read the laps the report
 * collects from LapManager. Car choice and launch options are statics, set before the scene loads
 * and reset around each test.
 */
using VexGT.Game.Hud;
using VexGT.Game.Menus;
using VexGT.Game.Racing;
using VexGT.Game.Racing.Drivers;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public class PracticeDriveTests : IDisposable
{
    public PracticeDriveTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    [Fact]
    public void The_autopilot_sets_a_valid_timed_lap_on_the_practice_track()
    {
        // Model 2 is the Kestrel RSR, as the name check below confirms.
        CarSelection.CarModel = 2;
        LaunchOptions.Autodrive = true;
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        host.Load(PracticeScene.Index);
        var collection = GameObject.FindObjectOfType<CarCollection>()!;
        var car = collection.SelectedCar!;
        Assert.Equal("Kestrel RSR", car.Name);
        var report = car.GetComponent<DriveReport>()!;

        // A lap is about 80 s from the rolling start; allow a generous margin before failing.
        for (int frame = 0; frame < 60 * 150 && report.Laps.Count == 0; frame++) host.Step();

        Assert.NotEmpty(report.Laps);
        var lap = report.Laps[0];
        Assert.True(lap.valid, "the autopilot's lap was run off the track");
        Assert.InRange(lap.time, 60.0, 120.0);
        // The loop stops at the first lap, so that lap is also the best.
        Assert.Equal(lap.time, report.BestLap);
        Assert.Equal(0, car.GetComponent<AutoDriver>()!.Recoveries);
        // The display's best-lap boxes show the same lap.
        var manager = GameObject.FindObjectOfType<LapManager>(includeInactive: true)!;
        Assert.True(manager.HasBestLap);
        // The boxes hold whole milliseconds, so the times are compared to two decimals.
        Assert.Equal(lap.time, manager.MinuteB * 60 + manager.SecondB + manager.MilliB / 1000.0, 2);
    }

    [Fact]
    public void The_report_lists_laps_best_lap_top_speed_and_car()
    {
        using var host = new HeadlessHost();
        var lapLine = new GameObject("Lap").AddComponent<LapManager>();
        var car = new GameObject("Kestrel RSR");
        var report = car.AddComponent<DriveReport>(r => r.LapManager = lapLine);
        // One frame lets the report start before the first crossing.
        host.Step();
        // Laps are the game time between crossings.
        lapLine.LapLineCrossed(20.5); // starts timing
        // Four crossings make three laps: 80.25, 90.0 and 78.005 s.
        lapLine.LapLineCrossed(20.5 + 80.25);
        // Set during the second lap, so laps[1] is the invalid one.
        LapClock.OffTrackPenalty = true;
        lapLine.LapLineCrossed(20.5 + 80.25 + 90.0);
        lapLine.LapLineCrossed(20.5 + 80.25 + 90.0 + 78.005);

        var json = host.Engine.Report.ToJson();
        Assert.Equal("Kestrel RSR", (string?)json["car"]);
        var laps = json["laps"]!.AsArray();
        Assert.Equal(3, laps.Count);
        Assert.Equal(80.25, (double)laps[0]!["time"]!, 3);
        Assert.False((bool)laps[1]!["valid"]!);
        Assert.Equal(78.005, (double)json["bestLap"]!, 3);
        // Only its presence is checked, as this car never moves.
        Assert.NotNull(json["topSpeedKmh"]);
    }
}
