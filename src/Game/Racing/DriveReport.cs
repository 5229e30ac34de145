/*
 * Gathers a drive's figures as it runs and hands them over when the run report is collected. Lap
 * events add to a list and physics steps raise a peak speed; the collecting event then writes both
 * out, working out the best lap at that moment. Both events are subscribed only between enable and
 * disable.
 */
using System.Text.Json.Nodes;
using VexGT.Game.Account;
using VexGT.Platform;

namespace VexGT.Game.Racing;

/// <summary>Adds the drive's laps, best lap, top speed and car to the run report (--report).</summary>
public sealed class DriveReport : Component
{
    /// <summary>
    /// Set it before the component is enabled and keep it until disabled: the handler is added to
    /// and removed from whatever this holds then.
    /// </summary>
    public LapManager? LapManager;

    private readonly List<(double time, bool valid)> laps = new();
    private Rigidbody? body;
    /// <summary>
    /// Peak in m/s, never lowered; 50 here reads as 180 km/h.
    /// </summary>
    private float topSpeed;

    public IReadOnlyList<(double time, bool valid)> Laps => laps;
    public float TopSpeedKmh => topSpeed * 3.6f;

    public override void OnEnable()
    {
        if (LapManager != null) LapManager.LapCompleted += OnLap;
        Engine.Current.Report.Collecting += Publish;
    }

    public override void OnDisable()
    {
        if (LapManager != null) LapManager.LapCompleted -= OnLap;
        Engine.Current.Report.Collecting -= Publish;
    }

    public override void Start() => body = GetComponent<Rigidbody>();

    public override void FixedUpdate()
    {
        if (body == null) return;
        float v = body.Velocity.Length();
        if (v > topSpeed) topSpeed = v;
    }

    private void OnLap(double seconds, bool valid) => laps.Add((Math.Round(seconds, 3), valid));

    /// <summary>Fastest valid lap in seconds, or null before one is set.</summary>
    public double? BestLap
    {
        get
        {
            double? best = null;
            // Invalid laps are passed over: 62.1 (invalid), 63.4 and 62.9 give 62.9.
            foreach (var l in laps) if (l.valid && (best == null || l.time < best)) best = l.time;
            return best;
        }
    }

    private void Publish(RunReport r)
    {
        r.Set("car", GameObject.Name);
        var list = new JsonArray();
        foreach (var l in laps) list.Add(new JsonObject { ["time"] = l.time, ["valid"] = l.valid });
        r.Set("laps", list);
        r.Set("bestLap", BestLap is double b ? JsonValue.Create(b) : null);
        r.Set("topSpeedKmh", Math.Round(TopSpeedKmh, 1));
    }
}
