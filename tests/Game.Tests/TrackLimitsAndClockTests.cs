using System.Numerics;
using System.Text.Json.Nodes;
using VexGT.Game.Hud;
using VexGT.Game.Menus;
using VexGT.Game.Racing;
using VexGT.Game.Racing.Drivers;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Vehicle;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public class TrackLimitsAndClockTests : IDisposable
{
    public TrackLimitsAndClockTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    // The autopilot's car is put on the grass in the middle of a lap: the wheels read the grass, the clock
    // freezes, the notice shows and the lap is reported invalid.
    [Fact]
    public void Driving_off_the_road_on_the_circuit_invalidates_the_lap()
    {
        CarSelection.CarModel = 2;
        LaunchOptions.Autodrive = true;
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        host.Load(PracticeScene.Index);
        var car = GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!;
        var report = car.GetComponent<DriveReport>()!;
        var pilot = car.GetComponent<AutoDriver>()!;
        var display = GameObject.FindObjectOfType<DrivingDisplay>(includeInactive: true)!;
        var stats = car.GetComponent<VehicleStats>()!;
        var wheels = car.GetComponent<Drivetrain>()!.Wheels;

        for (int f = 0; f < 60 * 20 && !LapClock.StartLapTime; f++) host.Step();
        host.Step(60 * 10);
        Assert.True(stats.AllWheelsOnTrack);
        Assert.False(LapClock.OffTrackPenalty);

        // The driver turns off the road: full lock to the right on the throttle.
        pilot.Enabled = false;
        host.Input.Hold(KeyCode.RightArrow);
        bool off = false;
        for (int f = 0; f < 60 * 8 && !off; f++) { host.Step(); off = LapClock.OffTrackPenalty; }
        host.Input.Release(KeyCode.RightArrow);
        Assert.True(off, "the car never left the track");
        Assert.True(wheels.Count(w => !w.Wheel.OnTrack) >= 3, "the wheels do not read the grass");
        Assert.True(display.InvalidLaptimeText!.ActiveSelf);
        string frozen = $"{display.MinuteBox!.Text}:{display.SecondBox!.Text}.{display.MilliBox!.Text}";
        host.Step(60);
        Assert.Equal(frozen, $"{display.MinuteBox.Text}:{display.SecondBox.Text}.{display.MilliBox.Text}");

        // Back to the autopilot, which finds the road again and completes the lap.
        pilot.Enabled = true;
        for (int f = 0; f < 60 * 180 && report.Laps.Count == 0; f++) host.Step();
        Assert.NotEmpty(report.Laps);
        Assert.False(report.Laps[0].valid);
        Assert.Null(report.BestLap);
    }

    // Back on the track after a visit elsewhere, the lap clock starts from the new visit, not from the old lap.
    [Fact]
    public void The_lap_clock_starts_afresh_at_each_visit()
    {
        CarSelection.CarModel = 2;
        LaunchOptions.Autodrive = true;
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        host.Load(PracticeScene.Index);
        host.Step(60 * 30);
        Assert.True(LapClock.LapSeconds > 20);
        host.Load(0);
        host.Step(60);
        host.Load(PracticeScene.Index);
        for (int f = 0; f < 60 * 3; f++)
        {
            host.Step();
            Assert.True(LapClock.LapMinutes == 0 && LapClock.LapSeconds < 3, $"clock at {LapClock.LapMinutes}:{LapClock.LapSeconds}");
        }
    }

    // A body of known speed crosses a real lap-line volume twice, a known game time apart: at 24, 60 and 144
    // fps the lap reads that time to the millisecond, however the crossing falls between physics steps.
    [Theory]
    [InlineData(24f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void A_lap_of_known_game_length_reads_the_same_at_any_frame_rate(float fps)
    {
        using var host = new HeadlessHost(frameSeconds: 1f / fps);
        SceneManager.Register(0, "Line", _ => { });
        host.Load(0);
        var line = new GameObject("LapCompleteTrigger");
        line.Transform.Position = new Vector3(0f, 0f, 50f);
        line.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(20f, 4f, 3f); c.Center = new Vector3(0f, 2f, 0f); });
        var half = new GameObject("HalfLapTrigger");
        var manager = line.AddComponent<LapManager>(m => { m.LapCompleteTrigger = line; m.HalfLapTrigger = half; });
        var laps = new List<(double time, bool valid)>();
        manager.LapCompleted += (t, v) => laps.Add((t, v));
        var sled = new GameObject("Sled");
        sled.Transform.Position = new Vector3(0f, 1f, 0f);
        var body = sled.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Mass = 1000f; });
        sled.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 1f, 4.4f));
        const float Speed = 37.3f; // m/s
        const float Reach = 50f - 1.5f - 2.2f; // from the sled's front at z = 0 to the near face

        // Released from rest at z0 during a frame, the sled moves from the last physics step before that on,
        // so it touches the volume at that step's time + (reach − z0) / speed.
        double Run(float z0)
        {
            body.Velocity = Vector3.Zero;
            sled.Transform.Position = new Vector3(0f, 1f, z0);
            host.Step(2);
            body.Velocity = new Vector3(0f, 0f, Speed);
            double movesFrom = Math.Floor(Time.TimeAsDouble / 0.02 + 1e-6) * 0.02;
            int n = manager.Lap;
            for (int f = 0; f < (int)(5f * fps) && manager.Lap == n; f++) host.Step();
            Assert.Equal(n + 1, manager.Lap);
            return movesFrom + (Reach - z0) / Speed;
        }

        host.Step(3);
        double touch1 = Run(0f);
        host.Step((int)(7.3f * fps));
        body.Velocity = Vector3.Zero;
        sled.Transform.Position = new Vector3(0f, 1f, -10f);
        host.Step(2);
        LapManager.HalfLapPassed(line, half);
        // A start 0.77 m further back puts the second touch at another point between two steps.
        double touch2 = Run(-0.77f);
        Assert.Single(laps);
        Assert.True(laps[0].valid);
        double expected = Math.Floor((touch2 - touch1) * 1000.0 + 1e-6) / 1000.0;
        Assert.Equal(expected, laps[0].time, 0.0011);
        Assert.Equal(expected, manager.MIBL / 1000.0 + manager.SBL + manager.MBL * 60, 0.0011);
    }
}
