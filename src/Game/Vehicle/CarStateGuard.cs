using System.Numerics;
using System.Text.Json.Nodes;
using VexGT.Game.Account;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle.Wheels;
using VexGT.Platform;

namespace VexGT.Game.Vehicle;

/// <summary>
/// Catches a car whose physics state has run away (NaN, infinite, or faster than any car can go) the step it
/// happens: logs an error naming the car, puts it back at its last good pose at rest, and counts it in the run
/// report ("carFaults"). A car that keeps running away is not patched up for ever: the run is stopped with code 1.
/// </summary>
public sealed class CarStateGuard : Component
{
    /// <summary>Name used in messages (the set-up's display name).</summary>
    public string CarName = "car";
    /// <summary>Speeds above these are a blown-up step, not driving: m/s and rad/s.</summary>
    public float MaxSpeed = 200f, MaxSpin = 100f;
    /// <summary>More resets than this within <see cref="FaultWindowSeconds"/> of game time stop the run.</summary>
    public int MaxFaults = 3;
    public float FaultWindowSeconds = 10f;

    public const string ReportKey = "carFaults";

    private Rigidbody? body;
    private RaycastWheel[] wheels = [];
    private Drivetrain? drivetrain;
    private Vector3 goodPosition;
    private Quaternion goodRotation = Quaternion.Identity;
    private bool haveGood;
    private readonly Queue<float> recent = new();

    /// <summary>Faults caught on this car.</summary>
    public int Faults { get; private set; }

    public override void Awake()
    {
        var report = Engine.Current.Report;
        if (!report.Extra.ContainsKey(ReportKey)) report.Set(ReportKey, JsonValue.Create(0));
    }

    public override void Start()
    {
        body = GetComponent<Rigidbody>();
        drivetrain = GetComponent<Drivetrain>();
        wheels = GetComponentsInChildren<RaycastWheel>();
    }

    // Before the car's parts in each step, and again after the frame's last step, so neither the parts, the
    // display nor the camera ever read a runaway state.
    public override void FixedUpdate() => Check();
    public override void Update() => Check();

    /// <summary>Checks the state now; true when it was sound.</summary>
    public bool Check()
    {
        if (body == null) return true;
        if (IsSound())
        {
            goodPosition = Transform.Position;
            goodRotation = Transform.Rotation;
            haveGood = true;
            return true;
        }
        Fault(body.Velocity);
        return false;
    }

    /// <summary>Whether <see cref="Check"/> would find the state sound now; changes nothing.</summary>
    public bool IsSound()
    {
        if (body == null) return true;
        var p = Transform.Position;
        var q = Transform.Rotation;
        var v = body.Velocity;
        var w = body.AngularVelocity;
        return Finite(p) && Finite(v) && Finite(w) && float.IsFinite(q.X + q.Y + q.Z + q.W)
               && v.Length() <= MaxSpeed && w.Length() <= MaxSpin && WheelsFinite();
    }

    private bool WheelsFinite()
    {
        foreach (var wh in wheels)
            if (!float.IsFinite(wh.AngularVelocity) || !float.IsFinite(wh.Compression)) return false;
        return drivetrain == null || float.IsFinite(drivetrain.EngineAngularVelo);
    }

    private void Fault(Vector3 velocity)
    {
        Faults++;
        var report = Engine.Current.Report;
        int total = report.Extra.TryGetValue(ReportKey, out var n) && n != null ? (int)n + 1 : 1;
        report.Set(ReportKey, JsonValue.Create(total));
        float now = Time.Elapsed;
        recent.Enqueue(now);
        while (recent.Count > 0 && now - recent.Peek() > FaultWindowSeconds) recent.Dequeue();
        string what = Finite(velocity) ? $"ran away at {velocity.Length() * 3.6f:G3} km/h" : "became NaN or infinite";
        if (recent.Count > MaxFaults)
        {
            Log.Error($"Car '{CarName}': physics state {what} again ({recent.Count} times in {FaultWindowSeconds:0} s); stopping the run.");
            Engine.Current.RequestExit(1);
        }
        else Log.Error($"Car '{CarName}': physics state {what} at {Time.Elapsed:F2} s; put back at its last good pose.");
        Restore();
    }

    private void Restore()
    {
        // With no good pose yet the start of the run is the best guess: where the car was placed.
        if (haveGood) Transform.SetPositionAndRotation(goodPosition, goodRotation);
        else if (!Finite(Transform.Position)) Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        body!.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        foreach (var wh in wheels)
        {
            wh.AngularVelocity = 0f;
            wh.Compression = 0f;
            wh.SlipRatio = 0f;
            wh.SlipAngle = 0f;
        }
        if (drivetrain != null && !float.IsFinite(drivetrain.EngineAngularVelo)) drivetrain.EngineAngularVelo = 0f;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
