using System.Numerics;
using VexGT.Game.RaceNet;
using VexGT.Game.Racing.Drivers;
using VexGT.Game.Vehicle.Wheels;
using VexGT.Platform;

namespace VexGT.Game.Racing;

/// <summary>
/// The computer driver: steer at the waypoint, corrected by six obstacle sensors; full throttle, except for corner
/// slowing, brake zones and an opponent just ahead; reverse out when stuck. Sensor results of one step are used in
/// the next.
/// </summary>
public sealed partial class RaceEntrant
{
    private static readonly RaceManager.AIOptions defaultOptions = new();

    private RaceManager.AIOptions Options => RaceManager.ManagerInstance?.AISettings ?? defaultOptions;

    public override void FixedUpdate()
    {
        // Ranked and finished by the physics clock, as the race is run.
        UpdateDistanceTravelled();
        CurrentRaceState();
        RaceClock();
        var manager = RaceManager.ManagerInstance;
        var line = manager?.CurrentRace?.RacingLine;
        if (line != null && RigidBody != null)
        {
            Place.Update(line, Transform.Position, RigidBody.Velocity);
            if (RaceState == RaceState.Racing && Place.Speed < StopSpeed) StoppedThisLap += Time.DeltaTime;
        }
        if (!IsAICar || RaceState == RaceState.PreRace) return;
        if (line != null && manager != null && RigidBody != null)
        {
            Drive(manager, line);
            return;
        }
        ComputeDrivingInputs();
        AISensors();
        AICheckWaypoints();
        AICarStuck();
    }

    /// <summary>Where this car is on the racing line (every car of a race with one, the player's too).</summary>
    public LinePlace Place = LinePlace.None;
    /// <summary>The car passes through the others (it was just put back on the line).</summary>
    public bool IsGhost;
    /// <summary>The computer driver of a race with a racing line; made at the first step.</summary>
    public ComputerDriver? Driver;
    /// <summary>Speed along the line below which a racing car counts as stopped (standing, reversing or pointing back), m/s.</summary>
    public const float StopSpeed = 3f;
    /// <summary>Seconds stopped in the lap under way, and the most of any lap so far.</summary>
    public float StoppedThisLap, WorstStop;
    private float wheelbase, maxSteeringAngle;
    private ThirdPartyPhysicsInputs? bridge;

    private void Drive(RaceManager manager, RacingLine line)
    {
        var body = RigidBody!;
        if (Driver == null)
        {
            Driver = new ComputerDriver(line, ComputerDriver.TuningFor(manager.AISettings.Strength));
            if (GetComponent<DirectDriveInputs>() is { } direct) direct.WheelCommand = true;
            var wheels = GetComponentsInChildren<RaycastWheel>();
            wheelbase = wheels.Length >= 4
                ? MathF.Max(1.5f, MathF.Abs(Transform.InverseTransformPoint(wheels[0].Transform.Position).Z - Transform.InverseTransformPoint(wheels[2].Transform.Position).Z))
                : 2.6f;
            maxSteeringAngle = wheels.Length > 0 ? wheels[0].MaxSteeringAngle : 30f;
        }
        var car = AutopilotCar.Of(Transform, body, wheelbase, maxSteeringAngle) with { Direct = true };
        (ThrottleInput, BrakeInput, SteerInput) = Driver.Step(this, car, manager.RacePlayers, RaceState is RaceState.Racing or RaceState.Finished, Time.DeltaTime);
        HandbrakeInput = 0f;
        bridge ??= GetComponent<ThirdPartyPhysicsInputs>();
        bridge?.Forward();
    }

    public void ComputeDrivingInputs()
    {
        var o = Options;
        float speed = CurrentSpeed();
        float dt = Time.DeltaTime;

        if (speed < 1.5f && (RigidBody?.Velocity.Length() ?? 0f) < 1.5f)
        {
            CarStuckTimer += dt;
            if (CarStuckTimer > CarStuckTime)
            {
                CarStuck = true;
                CarStuckTimer = 0f;
            }
        }

        if (CurrentWaypoint != null)
        {
            var p = (MyTransform ?? Transform).InverseTransformPoint(CurrentWaypoint.Transform.Position);
            float len = p.Length();
            NewSteer = len > 1e-6f ? p.X / len : 0f;
            SteerInput = Math.Clamp(NewSteer + RayInput, -1f, 1f);
        }

        if (HitOppVehicle != null)
        {
            if ((HitOppVehicle.Transform.Position - Transform.Position).Length() < o.NearHitOppCarDistance) HitOpponent = true;
        }
        else HitOpponent = false;

        if (speed > CachedMinimumSpeedForBraking && InBrakeZone) { ThrottleInput = 0f; BrakeInput = 1f; }
        else if (speed > o.NearHitOppSpeedThreshold && HitOpponent) { ThrottleInput = 0f; BrakeInput = 1f; }
        else if (IsSlowingDown) { ThrottleInput = 0.1f; BrakeInput = 1f; }
        else { ThrottleInput = 1f; BrakeInput = 0f; }

        IsSlowingDown = speed > o.ThrottleReleaseSteerSpeedThreshold && MathF.Abs(SteerInput) > o.ThrottleReleaseSteerThreshold;
    }

    public void AISensors()
    {
        HitOppVehicle = null;
        RayHit = false;
        // The six rays start within a car's length of each other, so they are cast as one group: the track's
        // triangles near the car are found once, not six times.
        Span<Vector3> from = stackalloc Vector3[SensorCount], along = stackalloc Vector3[SensorCount];
        Span<float> reach = stackalloc float[SensorCount], length = stackalloc float[SensorCount];
        var hits = sensorHits;
        int cast = 0;
        Span<int> slot = stackalloc int[SensorCount];
        for (int i = 0; i < SensorCount; i++)
        {
            var (sensor, len) = Sensor(i);
            slot[i] = -1;
            if (sensor == null || !(len > 0f)) continue;
            from[cast] = sensor.Position;
            along[cast] = sensor.Forward;
            // Half as long while stuck.
            reach[cast] = CarStuck ? len * 0.5f : len;
            length[cast] = len;
            slot[i] = cast++;
        }
        int hitMask = cast > 0 ? Physics.RaycastGroup(from[..cast], along[..cast], reach[..cast], hits, ObstacleSensorLayers) : 0;
        float sum = 0f;
        for (int i = 0; i < SensorCount; i++)
        {
            int k = slot[i];
            // A sensor that sees nothing adds 0 all the same, so the sum is the same to the last bit.
            sum += k >= 0 && (hitMask & (1 << k)) != 0 ? Sense(hits[k], length[k], sensorWeights[i], inner: i is 2 or 3) : 0f;
        }
        RayInput = RayHit ? sum : 0f;
    }

    private const int SensorCount = 6;
    private readonly RaycastHit[] sensorHits = new RaycastHit[SensorCount];
    // Left side, left outer, left inner, right inner, right outer, right side.
    private static readonly float[] sensorWeights = [0.5f, 0.75f, 1f, -1f, -0.75f, -0.5f];

    private (Transform? sensor, float length) Sensor(int i) => i switch
    {
        0 => (LeftSideRay, LeftSideSensorLength),
        1 => (LeftOuterRay, LeftOuterSensorLength),
        2 => (LeftInnerRay, LeftInnerSensorLength),
        3 => (RightInnerRay, RightInnerSensorLength),
        4 => (RightOuterRay, RightOuterSensorLength),
        _ => (RightSideRay, RightSideSensorLength),
    };

    /// <summary>One sensor's value from its hit: weight × (1 − distance / full length).</summary>
    private float Sense(in RaycastHit hit, float length, float weight, bool inner)
    {
        var col = hit.Collider;
        if (col.IsTrigger || col.Transform.Root == Transform.Root) return 0f;
        RayHit = true;
        if (inner && (col.GetComponent<RaceEntrant>() ?? col.GetComponentInParent<RaceEntrant>()) is { } opponent)
            HitOppVehicle = opponent;
        return weight * (1f - hit.Distance / length);
    }

    public void AICheckWaypoints()
    {
        if (CurrentWaypoint == null) return;
        float near = Options.NearWayPointDistance;
        if (DistanceToWaypoint() >= near * near) return;
        var next = CurrentWaypoint.NextWaypoint;
        if (next.Count > 0) CurrentWaypoint = next[Rand.Range(0, next.Count)];
    }

    public void AICarStuck()
    {
        if (!CarStuck) return;
        ReverseTime += Time.DeltaTime;
        if (ReverseTime >= 1f) ThrottleInput = -1f;
        if (ReverseTime > 3f && !RayHit)
        {
            ReverseTime = 0f;
            ThrottleInput = 0f;
            CarStuckTimer = 0f;
            CarStuck = false;
        }
    }
}
