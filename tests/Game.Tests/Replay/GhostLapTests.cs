using System.Numerics;
using VexGT.Game.Hud;
using VexGT.Game.Menus;
using VexGT.Game.Racing.Ghost;
using VexGT.Game.Racing.Telemetry;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>Timed laps of the autopilot on the practice track: the ghost of the best lap, its file, and the lap telemetry.</summary>
public class GhostLapTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vexgt-ghost-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? host;

    public GhostLapTests() => GameStatics.ResetAll();

    public void Dispose()
    {
        host?.Dispose();
        GameStatics.ResetAll();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private GameObject Load()
    {
        host?.Dispose();
        CarSelection.CarModel = 2;
        LaunchOptions.Autodrive = true;
        LaunchOptions.BestLapFolder = folder;
        host = new HeadlessHost();
        GameScenes.RegisterAll();
        host.Load(PracticeScene.Index);
        host.Step(1);
        return GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!;
    }

    private void StepUntil(Func<bool> done, double maxSeconds)
    {
        for (int i = 0; i < maxSeconds * 60 && !done(); i++) host!.Step();
        Assert.True(done(), $"not done after {maxSeconds} s of game time");
    }

    [Fact]
    public void The_best_lap_comes_back_as_a_ghost_that_drives_it_in_its_time_and_is_saved()
    {
        var car = Load();
        var session = car.GetComponent<LapSession>()!;
        var telemetry = car.GetComponent<LapTelemetry>()!;
        var report = car.GetComponent<DriveReport>()!;
        StepUntil(() => session.SessionBest != null, 150);

        var best = session.SessionBest!;
        double lapTime = report.Laps[0].time;
        Assert.True(report.Laps[0].valid);
        Assert.Equal(lapTime, best.Seconds, 3);
        // One record per step of the lap: its length is the lap time to within one step.
        Assert.InRange(best.PlaybackSeconds - lapTime, -0.02 - 1e-9, 0.02 + 1e-9);

        // The ghost starts with the new lap, beside the car, and is only a picture.
        var ghost = session.SessionGhost!;
        Assert.True(ghost.GameObject.ActiveInHierarchy);
        Assert.Null(ghost.GetComponent<Rigidbody>());
        Assert.Empty(ghost.GetComponentsInChildren<Collider>(true));
        Assert.All(ghost.GetComponentsInChildren<MeshRenderer>(true), r => Assert.True(r.Material.Transparent && r.Material.Color.A < 0.5f));
        Assert.True(Vector3.Distance(ghost.Transform.Position, car.Transform.Position) < 6f,
            $"ghost {ghost.Transform.Position}, car {car.Transform.Position}");
        Assert.False(session.BestGhost!.GameObject.ActiveInHierarchy);

        // It drives the lap record by record and is gone after as many steps as the lap has records. (The session is
        // stopped, or the car's faster next lap would send the ghost off again from the line before it got there.)
        session.Enabled = false;
        int checkedAt = 0;
        StepUntil(() =>
        {
            if (!ghost.Finished && ghost.Index == 1500) { checkedAt = ghost.Index; Assert.Equal(best.Records[1500].Position, ghost.Transform.Position); }
            return ghost.Finished;
        }, 100);
        Assert.Equal(1500, checkedAt);
        Assert.Equal(best.Records.Length, ghost.StepsDriven);
        Assert.InRange(ghost.StepsDriven * 0.02 - lapTime, -0.02 - 1e-9, 0.02 + 1e-9);
        Assert.False(ghost.GameObject.ActiveInHierarchy);

        // The lap was saved; the next session starts with it as the best ever.
        var file = new BestLapStore(folder).Load("Kestrel RSR", "Vexholm Ring");
        Assert.NotNull(file);
        Assert.Equal(best.Records, file!.Records);

        // Telemetry of the same lap: a sample per step against distance from 0 to round the track.
        var lap = telemetry.Laps[0];
        Assert.Equal(best.Records.Length, lap.Samples.Length);
        Assert.Equal(0f, lap.Samples[0].Distance);
        var line = GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!.GetComponent<LapTelemetry>()!.Line!;
        Assert.InRange(lap.Samples[^1].Distance, line.Length * 0.97f, line.Length * 1.01f);
        for (int i = 1; i < lap.Samples.Length; i++) Assert.True(lap.Samples[i].Distance >= lap.Samples[i - 1].Distance);
        Assert.InRange(lap.Samples[^1].Time, lapTime - 0.04, lapTime + 0.02);
        Assert.InRange(lap.Samples.Max(s => s.SpeedKmh), 200f, 300f);
        Assert.Contains(lap.Samples, s => s.Brake > 0.2f);
        Assert.True(lap.Samples.Select(s => s.Gear).Distinct().Count() >= 3);
    }

    [Fact]
    public void A_long_session_keeps_the_latest_laps_and_the_best()
    {
        var car = Load();
        var telemetry = car.GetComponent<LapTelemetry>()!;
        telemetry.MaxLaps = 2;
        StepUntil(() => telemetry.Laps.Count > 0 && telemetry.Laps[^1].Number == 4, 400);
        // Never more than two: the best stays, wherever it was, with the latest lap.
        Assert.Equal(2, telemetry.Laps.Count);
        Assert.Contains(telemetry.Best!, telemetry.Laps);
        Assert.Equal(4, telemetry.Laps[^1].Number);
        if (telemetry.Best!.Number != 4) Assert.Equal(telemetry.Best.Number, telemetry.Laps[0].Number);
        else Assert.Equal(3, telemetry.Laps[0].Number);
    }

    [Fact]
    public void A_saved_best_lap_drives_as_the_best_ever_ghost_and_a_damaged_one_is_set_aside()
    {
        var car = Load();
        var session = car.GetComponent<LapSession>()!;
        Assert.Null(session.SavedBest);
        StepUntil(() => session.SessionBest != null, 150);
        var first = session.SessionBest!;

        // Next session: the saved lap is there from the start and goes round with the first timed lap.
        car = Load();
        session = car.GetComponent<LapSession>()!;
        Assert.NotNull(session.SavedBest);
        Assert.Equal(first.Seconds, session.SavedBest!.Seconds);
        StepUntil(() => session.BestGhost!.GameObject.ActiveInHierarchy, 30);
        Assert.Equal(first.Records[0].Position, session.BestGhost!.Transform.Position);
        // A replay sends it away; it comes back from the line with the next lap.
        GameObject.FindObjectOfType<DrivingDisplay>()!.GoReplay();
        host!.Step(3);
        Assert.False(session.BestGhost.GameObject.ActiveInHierarchy);

        // A damaged file: the session starts without it, and says so.
        var path = new BestLapStore(folder).PathFor("Kestrel RSR", "Vexholm Ring");
        File.WriteAllText(path, "garbage");
        using var log = Log.Capture();
        car = Load();
        session = car.GetComponent<LapSession>()!;
        host!.Step(5);
        Assert.Null(session.SavedBest);
        Assert.Contains(log.Errors, e => e.Contains("damaged"));
        Assert.Single(Directory.GetFiles(folder, "*.corrupt-*"));
    }
}
