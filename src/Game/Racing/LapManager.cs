using VexGT.Game.Account;
using VexGT.Game.Hud;
using VexGT.Game.Racing.Replay;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Game.Racing;

/// <summary>Where one car is in its lap: a crossing of the line counts only once it has passed the half-lap point since.</summary>
public sealed class LapProgress
{
    public int Crossings { get; private set; }
    public bool HalfLapPassed { get; internal set; }
    /// <summary>Game time of the last counted crossing.</summary>
    public double LastCrossing { get; private set; }
    /// <summary>Whether the next crossing of the line counts (the first always does).</summary>
    public bool Armed => Crossings == 0 || HalfLapPassed;

    internal void Crossed(double at)
    {
        Crossings++;
        LastCrossing = at;
        HalfLapPassed = false;
    }
}

/// <summary>
/// The lap line (or, with <see cref="HalfLapTriggerObject"/>, the half-lap volume): ends one lap and starts the next,
/// shows the last lap, keeps the best lap and restarts the program-wide lap clock of <see cref="DrivingDisplay"/>.
/// Every car keeps its own <see cref="LapProgress"/>, so any number of them cross the volumes without disturbing
/// each other; only the player's car (any body not driven through handed inputs) runs the lap clock and the display.
/// </summary>
public sealed class LapManager : Component
{
    /// <summary>The object carrying the lap-line volume.</summary>
    public GameObject? LapCompleteTrigger;
    /// <summary>The object carrying the half-lap volume.</summary>
    public GameObject? HalfLapTrigger;
    /// <summary>This instance sits on the half-lap volume and only re-arms the lap line.</summary>
    public bool HalfLapTriggerObject;
    public GameObject? MinuteDisplayLast;
    public GameObject? SecondDisplayLast;
    public GameObject? MilliDisplayLast;
    public Label? MinuteDisplayBest;
    public Label? SecondDisplayBest;
    public Label? MilliDisplayBest;
    /// <summary>Best lap; all three 0 means none yet.</summary>
    public int MinuteB;
    public int SecondB;
    public float MilliB;
    /// <summary>The lap just ended.</summary>
    public int MBL;
    public int SBL;
    public float MIBL;
    /// <summary>Lap-line crossings counted by this instance.</summary>
    public int Lap;
    /// <summary>Kept for the scene's layout; nothing reads it.</summary>
    public GameObject? LapTimeBox;

    /// <summary>
    /// Raised when a lap ends at the line (not at the first crossing, which only starts the timing): the lap's
    /// time in seconds and whether it was valid. A lap run partly off the track has no clock time, so it reports
    /// the game time between its crossings.
    /// </summary>
    public event Action<double, bool>? LapCompleted;

    private double lapStartedAt;
    private readonly Dictionary<GameObject, LapProgress> others = new();

    /// <summary>The player's car's progress round the lap.</summary>
    public LapProgress PlayerProgress { get; } = new();

    /// <summary>The progress of <paramref name="car"/> (the object carrying its body).</summary>
    public LapProgress ProgressOf(GameObject car)
    {
        if (IsPlayers(car)) return PlayerProgress;
        if (!others.TryGetValue(car, out var p)) others[car] = p = new LapProgress();
        return p;
    }

    /// <summary>
    /// A car driven through handed inputs (autopilot, replay) is not the player's, nor is a race's computer car,
    /// which its race inputs drive with the controller switched off.
    /// </summary>
    public static bool IsPlayers(GameObject car) =>
        car.GetComponent<CarController>()?.Handed == null && car.GetComponent<RaceEntrant>() is not { IsAICar: true };

    private static GameObject CarOf(Collider other) => other.AttachedRigidbody?.GameObject ?? other.GameObject;

    /// <summary>Whether a best lap has been recorded.</summary>
    public bool HasBestLap => MinuteB != 0 || SecondB != 0 || MilliB != 0;

    public override void Start()
    {
        Lap = 0;
        // A clock left running by an earlier visit restarts with the scene, until the line starts the first lap.
        if (!HalfLapTriggerObject) LapClock.LapStartTime = Time.TimeAsDouble;
    }

    public override void OnTriggerEnter(Collider other)
    {
        // A car shown in the action replay only passes the line in the past.
        if (other.AttachedRigidbody?.GetComponent<ActionReplay>() is { IsPlaying: true }) return;
        if (HalfLapTriggerObject) { HalfLapPassedBy(LapCompleteTrigger, CarOf(other)); return; }
        var car = CarOf(other);
        var progress = ProgressOf(car);
        if (!progress.Armed) return;
        double at = CrossingTime(other);
        if (progress == PlayerProgress) LapLineCrossed(at);
        else progress.Crossed(at);
    }

    /// <summary>
    /// Game time at which <paramref name="other"/> first touched this volume. The overlap is found at a physics
    /// step; going back by how deep the collider already is, at its speed across the volume, places the crossing
    /// between steps.
    /// </summary>
    internal double CrossingTime(Collider other) => Time.TimeAsDouble - SecondsSinceCrossing(GetComponent<BoxCollider>(), other);

    /// <summary>How long before this physics step <paramref name="other"/> first touched <paramref name="volume"/>, seconds (0 when it cannot tell).</summary>
    public static double SecondsSinceCrossing(BoxCollider? volume, Collider other)
    {
        var body = other.AttachedRigidbody;
        if (volume == null || body == null) return 0;
        var f = volume.Transform.Forward;
        float vf = System.Numerics.Vector3.Dot(body.Velocity, f);
        if (MathF.Abs(vf) < 0.01f) return 0;
        float centre = System.Numerics.Vector3.Dot(volume.Transform.TransformPoint(volume.Center), f);
        float half = volume.Size.Z * 0.5f;
        var (lo, hi) = Extent(other, f);
        // Entered through the near face when moving along the axis, through the far face when moving against it.
        float depth = vf > 0f ? hi - (centre - half) : (centre + half) - lo;
        // The physics reports an overlap one step after it began, so the touch lies up to two steps back.
        return Math.Clamp(depth / MathF.Abs(vf), 0f, 2f * Time.FixedDeltaTime);
    }

    /// <summary>Lowest and highest point of the collider along <paramref name="axis"/>.</summary>
    private static (float lo, float hi) Extent(Collider c, System.Numerics.Vector3 axis)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        if (c is BoxCollider box)
        {
            var h = box.Size * 0.5f;
            for (int i = 0; i < 8; i++)
            {
                var corner = box.Center + new System.Numerics.Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
                float p = System.Numerics.Vector3.Dot(box.Transform.TransformPoint(corner), axis);
                lo = MathF.Min(lo, p);
                hi = MathF.Max(hi, p);
            }
            return (lo, hi);
        }
        var (min, max) = c.Bounds;
        for (int i = 0; i < 8; i++)
        {
            var corner = new System.Numerics.Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            float p = System.Numerics.Vector3.Dot(corner, axis);
            lo = MathF.Min(lo, p);
            hi = MathF.Max(hi, p);
        }
        return (lo, hi);
    }

    /// <summary>Re-arms the lap line for the player's car: it has passed the half-lap volume.</summary>
    internal static void HalfLapPassed(GameObject? lapComplete, GameObject? halfLap)
    {
        _ = halfLap;
        var manager = lapComplete?.GetComponent<LapManager>();
        if (manager != null) manager.PlayerProgress.HalfLapPassed = true;
    }

    /// <summary>Re-arms the lap line of <paramref name="lapComplete"/> for <paramref name="car"/> alone.</summary>
    internal static void HalfLapPassedBy(GameObject? lapComplete, GameObject car)
    {
        var manager = lapComplete?.GetComponent<LapManager>();
        if (manager != null) manager.ProgressOf(car).HalfLapPassed = true;
    }

    /// <summary>
    /// The player's lap-line step: close the lap in progress, time it if valid, and restart the clock. <paramref name="at"/>
    /// is the game time of the crossing (now when not given).
    /// </summary>
    public void LapLineCrossed(double? at = null)
    {
        if (!LapClock.StartLapTime) LapClock.StartLapTime = true;
        double now = at ?? Time.TimeAsDouble;
        // A valid lap is the game time between its crossings, in the clock's whole milliseconds.
        if (!LapClock.OffTrackPenalty) LapClock.SetLapClock(now - lapStartedAt);
        if (Lap >= 1 && LapCompleted != null)
        {
            bool valid = !LapClock.OffTrackPenalty;
            double seconds = valid ? LapClock.LapClockSeconds : now - lapStartedAt;
            LapCompleted(seconds, valid);
        }
        lapStartedAt = now;
        LapClock.LapStartTime = now;
        PlayerProgress.Crossed(now);

        if (!LapClock.OffTrackPenalty)
        {
            // The first crossing in a scene only starts the timing: what the clock holds then is not a lap
            // (zero on a fresh start, or left over from an earlier visit), so it shows as 00:00 and never
            // enters the best-lap record. A timed lap ends at every later crossing.
            bool timedLap = Lap >= 1;
            LapFormat.Show(SecondDisplayLast, LapFormat.TwoDigits(timedLap ? LapClock.LapSeconds : 0));
            LapFormat.Show(MinuteDisplayLast, LapFormat.TwoDigits(timedLap ? LapClock.LapMinutes : 0));
            if (timedLap)
            {
                // Every timed lap shows its milliseconds, the first one included.
                LapFormat.Show(MilliDisplayLast, LapFormat.Millis(LapClock.LapMillis));
                MBL = LapClock.LapMinutes;
                SBL = LapClock.LapSeconds;
                MIBL = LapClock.LapMillis;
                UpdateBest();
            }
        }

        LapClock.LapMillis = 0;
        LapClock.LapSeconds = 0;
        LapClock.LapMinutes = 0;
        // With no car chosen yet there is no telemetry to clear; the penalty flag alone restarts the lap.
        if (DrivingDisplay.VehicleStats != null) DrivingDisplay.VehicleStats.AllWheelsOnTrack = true;
        LapClock.OffTrackPenalty = false;
        Lap += 1;
    }

    /// <summary>
    /// The record holds the fastest valid lap: the lap just ended replaces it when there is none yet or when it is
    /// strictly faster (a tie keeps the earlier lap). Invalid laps never get here.
    /// </summary>
    private void UpdateBest()
    {
        if (HasBestLap && LapMillis(MBL, SBL, MIBL) >= LapMillis(MinuteB, SecondB, MilliB)) return;
        MinuteB = MBL;
        SecondB = SBL;
        MilliB = MIBL;
        // Two digits like the other boxes ("0" + minutes would read "012" for a 12-minute lap).
        if (MinuteDisplayBest != null) MinuteDisplayBest.Text = LapFormat.TwoDigits(MinuteB);
        if (SecondDisplayBest != null) SecondDisplayBest.Text = LapFormat.TwoDigits(SecondB);
        if (MilliDisplayBest != null) MilliDisplayBest.Text = LapFormat.Millis(MilliB);
    }

    private static double LapMillis(int m, int s, float ms) => m * 60000.0 + s * 1000.0 + ms;
}
