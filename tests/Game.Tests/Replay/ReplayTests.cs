using System.Numerics;
using VexGT.Game.Hud;
using VexGT.Game.Menus;
using VexGT.Game.Racing;
using VexGT.Game.Racing.Replay;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Vehicle;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>The action replay on the player's car in the practice scene, driven by the autopilot.</summary>
public class ReplayTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly GameObject car;
    private readonly ActionReplay replay;
    private readonly DrivingDisplay display;
    private readonly CarController controller;

    public ReplayTests()
    {
        GameStatics.ResetAll();
        CarSelection.CarModel = 2;
        LaunchOptions.Autodrive = true;
        host = new HeadlessHost();
        GameScenes.RegisterAll();
        host.Load(PracticeScene.Index);
        car = GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!;
        replay = car.GetComponent<ActionReplay>()!;
        controller = car.GetComponent<CarController>()!;
        display = GameObject.FindObjectOfType<DrivingDisplay>()!;
    }

    public void Dispose()
    {
        host.Dispose();
        GameStatics.ResetAll();
    }

    private ReplayRecording Records => replay.ActionReplayRecords;

    private void Steps(int n)
    {
        long target = Time.PhysicsSteps + n;
        while (Time.PhysicsSteps < target) host.Step(1);
    }

    /// <summary>Drives until the recording holds exactly <paramref name="n"/> records.</summary>
    private void RecordUntil(int n)
    {
        while (Records.Count < n) host.Step(1);
        Assert.Equal(n, Records.Count);
    }

    private void EnterReplay()
    {
        display.GoReplay();
        host.Step(1);
        Assert.True(replay.IsPlaying);
    }

    private void AssertShows(int index)
    {
        Assert.Equal(index, replay.CurrentReplayIndex);
        var r = Records[index];
        Assert.Equal(r.Position, car.Transform.Position);
        Assert.Equal(r.Rotation, car.Transform.Rotation);
    }

    public static TheoryData<int, int, Action<DrivingDisplay>, int[]> Rates => new()
    {
        // records, start, rate button, index after each step; the last entries show playback holding at an end.
        { 500, 0, d => d.PlayReplay(), new[] { 1, 2, 3 } },
        { 8, 0, d => d.ThreeTimesSpeedReplay(), new[] { 3, 6, 7, 7 } },
        { 40, 10, d => d.ThreeTimesSpeedRewind(), new[] { 4, 0, 0 } },
        { 40, 2, d => d.RewindReplay(), new[] { 1, 0, 0 } },
        { 40, 20, d => d.SlowMotionReplay(), new[] { 21, 22 } },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Playback_moves_by_the_rate_and_stops_on_the_first_or_last_record(int records, int start, Action<DrivingDisplay> button, int[] expected)
    {
        RecordUntil(records);
        EnterReplay();
        AssertShows(0);
        replay.SetTransform(start);
        button(display);
        host.Step(1); // the rate reaches the replay in the frame step
        replay.SetTransform(start);
        foreach (int index in expected)
        {
            Steps(1);
            AssertShows(index);
        }
        // Nothing was recorded while playing.
        Assert.Equal(records, Records.Count);
    }

    [Fact]
    public void At_normal_rate_the_last_record_is_reached_after_as_many_steps_and_held()
    {
        RecordUntil(500);
        EnterReplay();
        AssertShows(0);
        Steps(499);
        AssertShows(499);
        Steps(10);
        AssertShows(499);
        // Held there: no motion toward a next record (what one step of gravity and springs adds aside).
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Length() < 0.5f);
    }

    [Fact]
    public void Paused_replay_stops_the_index_and_the_physics()
    {
        RecordUntil(200);
        EnterReplay();
        Steps(30);
        display.PauseReplay();
        host.Step(2);
        long steps = Time.PhysicsSteps;
        float index = replay.CurrentReplayIndex;
        host.Step(60);
        Assert.Equal(steps, Time.PhysicsSteps);
        Assert.Equal(index, replay.CurrentReplayIndex);
        AssertShows((int)index);
        display.PlayReplay();
        host.Step(2);
        Assert.True(replay.CurrentReplayIndex > index);
    }

    [Fact]
    public void Recorded_inputs_and_pose_are_restored_exactly()
    {
        RecordUntil(250);
        // Held there by hand: the controller's own frame update would ramp it.
        controller.Enabled = false;
        controller.Throttle = 0.75f;
        RecordUntil(251);
        controller.Enabled = true;
        Assert.Equal(75f, Records[250].Gas);

        EnterReplay();
        replay.SetTransform(250);
        Assert.Equal(0.75f, controller.Throttle);
        var r = Records[250];
        Assert.Equal(r.Brake / 100f, controller.Brake);
        Assert.Equal(r.SteeringInput / 100f, controller.Steering);
        Assert.Equal(r.ThrottleInput / 100f, controller.ThrottleInput);
        Assert.Equal(r.Gear / 100f, controller.Gear);
        Assert.Equal((int)MathF.Round(r.Gear / 100f), car.GetComponent<Drivetrain>()!.Gear);
        host.Step(3);

        // Replay from the start: each step shows its record, with the inputs that were recorded there.
        replay.SetTransform(0);
        for (int i = 1; i <= 200; i++)
        {
            Steps(1);
            AssertShows(i);
            Assert.Equal(Records[i].SteeringInput / 100f, controller.Steering);
            Assert.Equal(Records[i].Gas / 100f, controller.Throttle);
        }
        // The car was driving: the recording is a real drive, not a car standing still.
        Assert.True(Vector3.Distance(Records[0].Position, Records[200].Position) > 20f);
    }

    [Fact]
    public void Leaving_the_replay_resumes_recording_from_where_the_car_was_shown()
    {
        RecordUntil(500);
        EnterReplay();
        replay.SetTransform(120);
        Steps(1);
        AssertShows(121);
        var shown = Records[121];
        display.PauseGame();
        host.Step(3);
        Assert.False(replay.IsPlaying);
        display.PlayGame();
        Steps(1);
        // New records continue after the old ones, the first one where the replay left the car.
        Assert.True(Records.Count > 500);
        Assert.Equal(shown.Position, Records[500].Position);
        Assert.Equal(shown.Rotation, Records[500].Rotation);
        // It drives on with the speed it had there, under its own physics again, on the road.
        var body = car.GetComponent<Rigidbody>()!;
        float speed = (Records[122].Position - Records[121].Position).Length() / 0.02f;
        Assert.InRange(body.Velocity.Length(), speed - 1.5f, speed + 1.5f);
        int count = Records.Count;
        Steps(100);
        Assert.Equal(count + 100, Records.Count);
        Assert.True(body.Velocity.Length() > 5f, $"speed {body.Velocity.Length()} m/s after leaving the replay");
        Assert.True(MathF.Abs(body.Velocity.Y) < 2f && MathF.Abs(car.Transform.Position.Y - shown.Position.Y) < 2f,
            $"velocity {body.Velocity}, height {car.Transform.Position.Y} against {shown.Position.Y} when left");
        // The next replay starts again at the first record.
        EnterReplay();
        AssertShows(0);
    }

    [Fact]
    public void A_replay_through_the_lap_line_counts_no_lap_and_the_lap_in_progress_is_dropped()
    {
        var lapLine = GameObject.FindObjectOfType<LapManager>()!;
        var report = car.GetComponent<DriveReport>()!;
        // The rolling start crosses the line early: timing has started, the first timed lap is under way.
        for (int i = 0; i < 60 * 30 && lapLine.Lap < 1; i++) host.Step(1);
        Steps(300);
        Assert.False(LapClock.OffTrackPenalty);
        EnterReplay();
        // Play back over the first crossing and on: the line sees nothing.
        Steps(600);
        Assert.Equal(1, lapLine.Lap);
        Assert.True(LapClock.OffTrackPenalty);
        display.PauseGame();
        display.PlayGame();
        // Driving on from there, the car comes round to the line: that lap is not timed, the next one is.
        for (int i = 0; i < 60 * 250 && report.Laps.Count < 2; i++) host.Step(1);
        Assert.Equal(2, report.Laps.Count);
        Assert.False(report.Laps[0].valid);
        Assert.True(report.Laps[1].valid);
        Assert.InRange(report.Laps[1].time, 60, 90);
    }

    [Theory]
    [InlineData(-6f)]
    [InlineData(3f)]
    public void Leaving_a_fast_replay_drives_on_at_the_recorded_speed(float rate)
    {
        RecordUntil(1500);
        EnterReplay();
        replay.SetTransform(900);
        if (rate < 0) display.ThreeTimesSpeedRewind(); else display.ThreeTimesSpeedReplay();
        Steps(50);
        int shown = (int)replay.CurrentReplayIndex;
        Assert.True(rate < 0 ? shown < 700 : shown > 1000, $"at record {shown}");
        display.PauseGame();
        display.PlayGame();
        Steps(1);
        float speed = (Records[shown + 1].Position - Records[shown].Position).Length() / 0.02f;
        var body = car.GetComponent<Rigidbody>()!;
        Steps(50);
        // Wheels spun at the replay's pace settle on the road without throwing the car about.
        Assert.InRange(body.Velocity.Length(), speed * 0.7f, speed * 1.3f);
        Assert.True(MathF.Abs(car.Transform.Position.Y - Records[shown].Position.Y) < 1.5f, $"height {car.Transform.Position.Y}");
    }

    [Fact]
    public void A_replay_of_an_empty_recording_leaves_the_car_where_it_stands()
    {
        Records.Clear();
        var at = car.Transform.Position;
        // Entered within the frame, before the next step records anything.
        display.GoReplay();
        replay.SetTransform(0);
        Assert.Equal(0f, replay.CurrentReplayIndex);
        host.Step(1);
        Assert.True(replay.IsPlaying);
        Assert.Equal(0, Records.Count);
        Steps(20);
        Assert.Equal(0f, replay.CurrentReplayIndex);
        Assert.True(Vector3.Distance(at, car.Transform.Position) < 0.5f);
    }
}

[Collection("Allocation")]
public class ReplayRecordingTests
{
    private static ReplayFrame At(int i) => new() { Position = new Vector3(i, 0, 0), Gas = i % 100 };

    [Fact]
    public void A_full_recording_keeps_the_latest_records_and_stops_growing()
    {
        var r = new ReplayRecording(capacity: 5000);
        for (int i = 0; i < 5000; i++) r.Add(At(i));
        long held = r.BytesHeld;
        Assert.Equal(5000L * 48, held);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 5000; i < 12345; i++) r.Add(At(i));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(held, r.BytesHeld);
        Assert.Equal(5000, r.Count);
        Assert.Equal(12345, r.Total);
        Assert.Equal(7345, r.FirstKept);
        for (int i = 0; i < r.Count; i++) Assert.Equal(7345 + i, r[i].Position.X);
        Assert.Throws<ArgumentOutOfRangeException>(() => r[5000]);
        // A lap cut out by absolute numbers, partly dropped already.
        var lap = r.CopyFrom(7000);
        Assert.Equal(5000, lap.Length);
        Assert.Equal(7345, lap[0].Position.X);
        Assert.Equal(100, r.CopyFrom(12245).Length);
    }

    [Fact]
    public void The_default_recording_holds_thirty_minutes_at_fifty_hertz()
    {
        var r = new ReplayRecording();
        Assert.True(r.Capacity >= 30 * 60 * 50);
        // It starts small: a short session does not pay for the whole window.
        Assert.True(r.BytesHeld < 200_000);
    }
}
