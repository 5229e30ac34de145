using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Hud;
using VexGT.Game.Racing;
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public sealed class LapTimingTests : IDisposable
{
    public LapTimingTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    private static Label Box(string name, string initial = "--")
    {
        var t = new GameObject(name).AddComponent<Label>();
        t.Text = initial;
        return t;
    }

    /// <summary>A lap line and half-lap volume pair wired like the track builds them, with every display box.</summary>
    private sealed class LapRig
    {
        public readonly GameObject LapObject = new("LapCompleteTrigger");
        public readonly GameObject HalfObject = new("HalfLapTrigger");
        public readonly LapManager Manager;
        public readonly Label MinLast = Box("MinLast"), SecLast = Box("SecLast"), MilliLast = Box("MilliLast");
        public readonly Label MinBest = Box("MinBest"), SecBest = Box("SecBest"), MilliBest = Box("MilliBest");

        public LapRig()
        {
            Manager = LapObject.AddComponent<LapManager>(m =>
            {
                m.LapCompleteTrigger = LapObject; m.HalfLapTrigger = HalfObject;
                m.MinuteDisplayLast = MinLast.GameObject; m.SecondDisplayLast = SecLast.GameObject; m.MilliDisplayLast = MilliLast.GameObject;
                m.MinuteDisplayBest = MinBest; m.SecondDisplayBest = SecBest; m.MilliDisplayBest = MilliBest;
            });
        }

        public string Last => $"{MinLast.Text}:{SecLast.Text}.{MilliLast.Text}";
        public string Best => $"{MinBest.Text}:{SecBest.Text}.{MilliBest.Text}";

        private double at = 10.0;

        /// <summary>Crosses the line the given lap time of game time after the previous crossing.</summary>
        public void Cross(int m, int s, float ms)
        {
            at += m * 60.0 + s + ms / 1000.0;
            Manager.LapLineCrossed(at);
        }
    }

    // The clock is the game time since the line, to the millisecond, whatever the frame length; it freezes off track.
    [Theory]
    [InlineData(0.0165f)]
    [InlineData(1f / 24f)]
    [InlineData(1f / 144f)]
    public void Lap_clock_reads_game_time_since_the_line_and_freezes_off_track(float frameSeconds)
    {
        using var host = new HeadlessHost(frameSeconds: frameSeconds);
        var (min, sec, milli) = (Box("Min"), Box("Sec"), Box("Milli"));
        new GameObject("Canvas").AddComponent<DrivingDisplay>(c => { c.UseLapTime = true; c.MinuteBox = min; c.SecondBox = sec; c.MilliBox = milli; });

        // Stopped until the lap line starts it.
        host.Step(3);
        Assert.Equal(0f, LapClock.LapMillis);

        LapClock.StartLapTime = true;
        LapClock.LapStartTime = Time.TimeAsDouble;
        int frames = (int)MathF.Ceiling(61.5f / frameSeconds);
        host.Step(frames);
        double elapsed = Time.TimeAsDouble - LapClock.LapStartTime;
        long ms = (long)Math.Floor(elapsed * 1000.0 + 1e-6);
        Assert.Equal((1, (int)(ms / 1000 % 60), (float)(ms % 1000)), (LapClock.LapMinutes, LapClock.LapSeconds, LapClock.LapMillis));
        Assert.Equal(("01", LapFormat.TwoDigits((int)(ms / 1000 % 60)), LapFormat.Millis(ms % 1000)), (min.Text, sec.Text, milli.Text));

        LapClock.OffTrackPenalty = true;
        var frozen = (min.Text, sec.Text, milli.Text);
        host.Step(30);
        Assert.Equal(frozen, (min.Text, sec.Text, milli.Text));
    }

    [Fact]
    public void Lap_line_starts_the_clock_shows_last_lap_keeps_the_fastest_and_discards_an_off_track_lap()
    {
        using var host = new HeadlessHost();
        var rig = new LapRig();
        var carObject = new GameObject("Car");
        carObject.SetActive(false); // telemetry only: no car around it
        var stats = carObject.AddComponent<VehicleStats>();
        DrivingDisplay.VehicleStats = stats;
        host.Step(1);
        // Armed for the line, not yet round the half-lap.
        Assert.True(rig.Manager.PlayerProgress.Armed);
        Assert.False(rig.Manager.PlayerProgress.HalfLapPassed);

        // First crossing: starts the clock; not a lap, so the milliseconds and the best stay untouched.
        rig.Cross(0, 0, 0);
        Assert.True(LapClock.StartLapTime);
        Assert.Equal("00:00.--", rig.Last);
        Assert.Equal("--:--.--", rig.Best);
        Assert.False(rig.Manager.HasBestLap);
        Assert.Equal(1, rig.Manager.Lap);
        Assert.False(rig.Manager.PlayerProgress.Armed); // the line waits for the half-lap

        // The first timed lap shows in full and becomes the best.
        rig.Cross(1, 23, 456.7f);
        Assert.Equal("01:23.456", rig.Last);
        Assert.Equal("01:23.456", rig.Best);
        Assert.Equal((1, 23, 456f), (rig.Manager.MinuteB, rig.Manager.SecondB, rig.Manager.MilliB));
        Assert.Equal((0, 0, 0f), (LapClock.LapMinutes, LapClock.LapSeconds, LapClock.LapMillis));

        // Slower: last changes, best does not. Faster by a second and a bit: both change.
        rig.Cross(1, 25, 3f);
        Assert.Equal(("01:25.003", "01:23.456"), (rig.Last, rig.Best));
        rig.Cross(1, 22, 999f - 1f);
        Assert.Equal(("01:22.998", "01:22.998"), (rig.Last, rig.Best));
        rig.Cross(0, 59, 10f); // faster in minutes though more seconds would sort it wrong digit by digit
        Assert.Equal("00:59.010", rig.Best);

        // Off the track during the lap: that lap is neither shown nor compared, and the next starts clean.
        stats.AllWheelsOnTrack = false;
        LapClock.OffTrackPenalty = true;
        rig.Cross(0, 40, 0f);
        Assert.Equal(("00:59.010", "00:59.010"), (rig.Last, rig.Best));
        Assert.False(LapClock.OffTrackPenalty);
        Assert.True(stats.AllWheelsOnTrack);
        Assert.Equal((0, 0, 0f), (LapClock.LapMinutes, LapClock.LapSeconds, LapClock.LapMillis));
        Assert.Equal(6, rig.Manager.Lap);

        // Without a registered car the line still works.
        DrivingDisplay.VehicleStats = null;
        rig.Cross(1, 0, 0f);
        Assert.Equal("01:00.000", rig.Last);
    }

    [Fact]
    public void Best_boxes_keep_two_digit_minutes_and_three_digit_milliseconds()
    {
        using var host = new HeadlessHost();
        var rig = new LapRig();
        host.Step(1);
        rig.Cross(0, 0, 0);
        rig.Cross(12, 3, 7.9f);
        Assert.Equal(("12:03.007", "12:03.007"), (rig.Last, rig.Best));
        Assert.Equal("07", LapFormat.TwoDigits(7));
        Assert.Equal("60", LapFormat.TwoDigits(60));
        Assert.Equal("1000", LapFormat.Millis(1000.4f));
    }

    // The session clock is the scene's game time in tenths, and starts afresh at each visit.
    [Fact]
    public void Session_clock_counts_game_time_in_tenths_from_each_visit()
    {
        using var host = new HeadlessHost(frameSeconds: 0.05f);
        Label min = null!, sec = null!, tenths = null!;
        void Visit()
        {
            (min, sec, tenths) = (Box("Min"), Box("Sec"), Box("Tenths"));
            new GameObject("Clock").AddComponent<LapTimeManager>(c => { c.MinuteBox = min.GameObject; c.SecondBox = sec.GameObject; c.MillliBox = tenths.GameObject; });
        }
        Visit();
        host.Step(1);
        host.Step(30); // 1.5 s
        Assert.Equal(("00:", "01", "5"), (min.Text, sec.Text, tenths.Text));
        host.Step(20 * 60); // one more minute
        Assert.Equal(("01:", "01", "5"), (min.Text, sec.Text, tenths.Text));
        // A later visit starts at zero, not where the last one stopped.
        SceneManager.Register(0, "Again", _ => Visit());
        host.Load(0);
        host.Step(1);
        host.Step(10);
        Assert.Equal(("00:", "00", "5"), (min.Text, sec.Text, tenths.Text));
    }

    [Fact]
    public void Pit_marker_is_green_while_anything_is_inside()
    {
        using var host = new HeadlessHost();
        var renderer = new GameObject("Pad").AddComponent<MeshRenderer>();
        var pit = new GameObject("Pit").AddComponent<PitStopCheckpoint>(p => p.PitCheckpointMat = renderer);
        var red = new Color(1, 0, 0, 1); var green = new Color(0, 1, 0, 1);
        Assert.Equal(red, renderer.Material.Color);
        pit.OnTriggerEnter(null!);
        pit.OnTriggerEnter(null!);
        Assert.Equal(green, renderer.Material.Color);
        pit.OnTriggerExit(null!);
        Assert.Equal(green, renderer.Material.Color); // one of the car's colliders is still in the box
        pit.OnTriggerExit(null!);
        Assert.Equal(red, renderer.Material.Color);
    }

    /// <summary>Follows the centre line at a set speed, high enough to clear a lap in about half a minute.</summary>
    private sealed class LineFollower : Component
    {
        public TrackInstance Track = null!;
        public float Speed = 160f;
        private Rigidbody body = null!;
        private float hint;

        public override void Start() { body = GetComponent<Rigidbody>()!; hint = Track.NearestDistance(Transform.Position); }

        public override void FixedUpdate()
        {
            hint = Track.NearestDistance(body.Position, hint, 60f);
            var target = Track.PositionAt(hint + 12f) + Vector3.UnitY * 1.2f;
            body.Velocity = Vector3.Normalize(target - body.Position) * Speed;
        }
    }

    /// <summary>
    /// A body driven round the built circuit: the lap line and half-lap volumes that the track builder places are met
    /// in turn, a second pass over the line without the half-lap does not count, and an off-track lap is discarded.
    /// </summary>
    [Fact]
    public void Driving_laps_of_the_built_circuit_times_them_through_its_volumes()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var track = TrackBuilder.BuildChosen(host.Scene);
        var rig = new LapRig(); // only for its boxes
        var m = track.LapManager;
        m.MinuteDisplayLast = rig.MinLast.GameObject; m.SecondDisplayLast = rig.SecLast.GameObject; m.MilliDisplayLast = rig.MilliLast.GameObject;
        m.MinuteDisplayBest = rig.MinBest; m.SecondDisplayBest = rig.SecBest; m.MilliDisplayBest = rig.MilliBest;
        rig.LapObject.SetActive(false); rig.HalfObject.SetActive(false);
        new GameObject("Canvas").AddComponent<DrivingDisplay>(c => c.UseLapTime = true);
        var telemetry = new GameObject("Telemetry");
        telemetry.SetActive(false);
        DrivingDisplay.VehicleStats = telemetry.AddComponent<VehicleStats>();

        var car = new GameObject("Car");
        car.Transform.SetPositionAndRotation(track.StartPosition + Vector3.UnitY * 1.2f, track.StartRotation);
        car.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.9f, 1.0f, 4.5f));
        car.AddComponent<Rigidbody>(r => { r.Mass = 1300; r.UseGravity = false; });
        car.AddComponent<LineFollower>(f => f.Track = track);

        int StepsUntil(Func<bool> done, int limit)
        {
            for (int i = 0; i < limit; i++) { if (done()) return i; host.Step(1); }
            throw new Xunit.Sdk.XunitException("timed out");
        }

        StepsUntil(() => m.Lap == 1, 100);
        Assert.True(LapClock.StartLapTime);
        Assert.False(m.PlayerProgress.Armed); // until the half-lap volume is passed

        int lapSteps = StepsUntil(() => m.Lap == 2, 3000);
        float lapSeconds = lapSteps * 0.02f;
        Assert.True(m.HasBestLap);
        float shown = m.MinuteB * 60 + m.SecondB + m.MilliB / 1000f;
        Assert.Equal(lapSeconds, shown, 0.1f);
        Assert.InRange(lapSeconds, track.Length / 160f * 0.95f, track.Length / 160f * 1.1f);
        Assert.Equal(rig.Last, rig.Best);
        string best = rig.Best;

        // Off the track for a moment on the next lap: the clock freezes, and the lap is thrown away at the line.
        StepsUntil(() => LapClock.LapSeconds >= 8, 1000);
        DrivingDisplay.VehicleStats!.AllWheelsOnTrack = false;
        host.Step(2);
        DrivingDisplay.VehicleStats.AllWheelsOnTrack = true;
        var frozen = (LapClock.LapSeconds, LapClock.LapMillis);
        host.Step(100);
        Assert.Equal(frozen, (LapClock.LapSeconds, LapClock.LapMillis));
        StepsUntil(() => m.Lap == 3, 3000);
        Assert.Equal(best, rig.Best);
        Assert.False(LapClock.OffTrackPenalty);
        Assert.Equal(rig.Best, rig.Last); // the discarded lap did not show either

        // Turn round and cross the line again without passing the half-lap volume: nothing counts.
        car.GetComponent<LineFollower>()!.Enabled = false;
        var body = car.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 100; i++) { body.Velocity = -track.TangentAt(track.Definition.StartFinish) * 20f; host.Step(1); }
        Assert.True(track.NearestDistance(body.Position) < track.Definition.StartFinish);
        Assert.Equal(3, m.Lap);
    }
}
