using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.RaceNet;
using VexGT.Game.Racing.Ghost;
using VexGT.Game.Racing.Replay;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Game.Racing.Telemetry;

/// <summary>
/// Lap telemetry of the player's car: every physics step of a timed lap it keeps speed, throttle, brake, steering,
/// gear and engine speed against the distance driven along the racing line since the lap line. Laps end and start
/// with <see cref="LapSession"/> on the practice track and with <see cref="RaceLapTelemetry"/> in a race; steps shown
/// in a replay are not the car's own and are skipped.
/// </summary>
public sealed class LapTelemetry : Component
{
    public RacingLine? Line;
    public LapSession? Session;

    private readonly List<TelemetrySample> current = new(6000);
    private readonly List<TelemetryLap> laps = new();
    private CarController? controller;
    private Drivetrain? drivetrain;
    private Rigidbody? body;
    private ActionReplay? replay;
    private bool timing;
    private float lineS, distance, furthest, lapTime;
    private int hint = -1;
    private int lapsEnded;

    /// <summary>Laps kept (about 150 KiB each); beyond it the oldest go, the best lap excepted.</summary>
    public int MaxLaps = 100;

    /// <summary>The laps that ended at the line, in order (the latest <see cref="MaxLaps"/>, and the best).</summary>
    public IReadOnlyList<TelemetryLap> Laps => laps;

    /// <summary>Samples of the lap being driven.</summary>
    public IReadOnlyList<TelemetrySample> Current => current;

    /// <summary>The fastest valid lap so far.</summary>
    public TelemetryLap? Best { get; private set; }

    public TelemetryLap? Last => laps.Count > 0 ? laps[^1] : null;

    public override void OnEnable()
    {
        if (Session == null) return;
        Session.LapStarted += OnLapStarted;
        Session.LapEnded += OnLapEnded;
    }

    public override void OnDisable()
    {
        if (Session == null) return;
        Session.LapStarted -= OnLapStarted;
        Session.LapEnded -= OnLapEnded;
    }

    public override void Start()
    {
        controller = GetComponent<CarController>();
        drivetrain = GetComponent<Drivetrain>();
        body = GetComponent<Rigidbody>();
        replay = GetComponent<ActionReplay>();
    }

    private void OnLapStarted() => BeginLap();

    private void OnLapEnded(double seconds, bool valid, GhostLap? _) => EndLap(seconds, valid);

    /// <summary>The car is on the line: a timed lap starts (a lap that was being sampled and not ended is dropped).</summary>
    public void BeginLap()
    {
        current.Clear();
        timing = true;
        distance = furthest = 0f;
        lapTime = 0f;
        hint = -1;
        lineS = Line?.NearestS(Transform.Position, hint) ?? 0f;
    }

    /// <summary>The lap being sampled ended at the line after <paramref name="seconds"/>.</summary>
    public void EndLap(double seconds, bool valid)
    {
        if (!timing) return;
        var lap = new TelemetryLap { Number = ++lapsEnded, Seconds = seconds, Valid = valid, Samples = current.ToArray() };
        laps.Add(lap);
        if (valid && (Best == null || seconds < Best.Seconds)) Best = lap;
        if (laps.Count > Math.Max(2, MaxLaps)) laps.RemoveAt(ReferenceEquals(laps[0], Best) ? 1 : 0);
    }

    public override void FixedUpdate()
    {
        if (!timing || (replay != null && replay.IsPlaying)) return;
        var p = Transform.Position;
        if (Line != null)
        {
            hint = Line.NearestIndex(p, hint);
            float s = Line.NearestS(p, hint);
            float ds = s - lineS;
            float half = Line.Length * 0.5f;
            if (ds > half) ds -= Line.Length;
            else if (ds < -half) ds += Line.Length;
            distance += ds;
            lineS = s;
            // Kept monotonic (a car rolling back does not undo its lap), so time by distance is well defined.
            if (distance > furthest) furthest = distance;
        }
        float speed = body != null ? body.Velocity.Length() * 3.6f : 0f;
        current.Add(new TelemetrySample(
            furthest, lapTime, speed,
            controller?.Throttle ?? 0f, controller?.Brake ?? 0f, controller?.Steering ?? 0f,
            drivetrain?.Gear ?? 1, drivetrain?.Rpm ?? 0f));
        lapTime += Time.FixedDeltaTime;
    }
}
