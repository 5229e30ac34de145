/*
 * Tests the recorder that samples the cars of a run at each physics step, first on its own and
 * then through the game. The first test feeds it twenty stub cars moved at a constant speed, so
 * distance covered can be turned back into a step count, and measures allocation while it records.
 * The second drives the practice scene on autopilot, presses the save button on the replay screen
 * and reads the written file back.
 */
using System.Numerics;
using VexGT.Game.Hud;
using VexGT.Game.Racing.Replay;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Tests.Replay;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps them from
/// disturbing each other's measurements.
/// </summary>
[Collection("Allocation")]
public class RunRecorderTests
{
    /// <summary>
    /// Moves exactly 0.9 m along X per physics step, so an X distance divided by 0.9 gives the
    /// number of steps.
    /// </summary>
    private sealed class Mover : Component
    {
        public override void FixedUpdate() => Transform.Position += new Vector3(0.9f, 0f, 0.1f);
    }

    /// <summary>
    /// A car whose state is fixed except for LapsCompleted, which the test raises by hand. Result
    /// hands the recorder's lap steps straight back, which makes them visible in the snapshot.
    /// </summary>
    private sealed class StubCar(Transform t) : IRecordedCar
    {
        public Transform Transform => t;
        public int LapsCompleted { get; set; }
        public int Place => 1;
        public bool Finished => false;
        public bool Driving => true;
        public bool Dnf => false;
        public ReplayEntrant Result(IReadOnlyList<int> lapSteps, int finishStep, int dnfStep) =>
            new() { Name = t.Name, Car = "Sabre 650 GT3", CarNumber = 1, LapTimes = lapSteps.Select(_ => 90.0).ToArray(), LapSteps = lapSteps };
    }

    [Fact]
    public void Recording_twenty_cars_allocates_nothing_per_step_and_notes_the_step_each_lap_ended()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        var cars = Enumerable.Range(0, 20).Select(i =>
        {
            var go = new GameObject("Car" + i, scene);
            go.AddComponent<Mover>();
            return new StubCar(go.Transform);
        }).ToArray();
        var recorder = new GameObject("RunRecorder", scene).AddComponent<RunRecorder>(r => { r.Field = () => cars; r.Laps = 3; });
        // Warms up first, so that one-time allocations fall before the measurement starts.
        for (int i = 0; i < 100; i++) host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int steps = recorder.Steps;
        // Well short of the first doubling of the pose arrays (3000 steps).
        for (int i = 0; i < 1500; i++)
        {
            if (i == 700) cars[3].LapsCompleted = 1;
            host.Step();
        }
        // Has to be checked before Snapshot, which builds new objects and would be counted too.
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(recorder.Steps > steps + 1000);
        var run = recorder.Snapshot(7)!;
        Assert.Equal(20, run.Entrants.Count);
        Assert.Equal(7, run.Seed);
        int lapStep = Assert.Single(run.Entrants[3].LapSteps);
        // The lap was set between frames, so the first step recorded after it carries it.
        Assert.InRange(run.Poses[3][lapStep].Position.X - run.Poses[3][0].Position.X, 0.9f * (lapStep - 1), 0.9f * (lapStep + 1));
        Assert.Empty(run.Entrants[4].LapSteps);
        Assert.Equal(recorder.Steps, run.Steps);
    }

    [Fact]
    public void Save_replay_on_the_practice_replay_screen_writes_the_drive_so_far_for_the_replays_tab()
    {
        // The folder is only named here, not created; saving the replay has to create it.
        var folder = Path.Combine(Path.GetTempPath(), "vexgt-save-" + Guid.NewGuid().ToString("N"));
        GameStatics.ResetAll();
        try
        {
            using var host = new HeadlessHost();
            GameScenes.RegisterAll();
            LaunchOptions.Autodrive = true;
            GameSession.Current.ReplayFolder = folder;
            host.Load(PracticeScene.Index);
            host.RunSeconds(6f);
            var display = GameObject.FindObjectOfType<DrivingDisplay>()!;
            display.GoReplay();
            host.Step();
            var button = host.Scene.AllObjects.First(g => g.Name == "SaveReplay").GetComponent<Button>()!;
            Assert.True(button.IsActiveAndEnabled);
            // Press and release go into separate frames, so the button sees a complete click.
            host.Input.Pointer = button.ScreenRect.Center;
            host.Input.PointerDown = true;
            host.Step();
            host.Input.PointerDown = false;
            host.Step();
            var file = Assert.Single(Directory.GetFiles(folder));
            Assert.Equal("REPLAY SAVED", button.Label!.Text);
            var run = ReplayFile.Read(file);
            Assert.Equal(SavedReplay.PracticeKind, run.Kind);
            Assert.InRange(run.Steps, 280, 300); // six seconds at 50 steps a second
            var moved = Vector3.Distance(run.Poses[0][0].Position, run.Poses[0][^1].Position);
            Assert.True(moved > 30f, $"the car moved {moved} m");
            var listed = Assert.Single(ReplayLibrary.List(folder));
            // Six seconds are too short for a lap, hence "no lap" as the result.
            Assert.Equal(("Vexholm Ring", "Sabre 650 GT3", "no lap"), (listed.TrackName, listed.Car, listed.Result));
        }
        finally
        {
            // Runs after the host is disposed, and also when an assertion fails, so neither the
            // session's replay folder nor the files carry over into other tests.
            GameStatics.ResetAll();
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
