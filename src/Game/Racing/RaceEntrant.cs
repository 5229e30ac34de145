using System.Globalization;
using VexGT.Game.Account;
using VexGT.Platform;

namespace VexGT.Game.Racing;

/// <summary>
/// The race component on every car of a race, the player's included: keeps the car's checkpoints, laps, times, the
/// distance it is ranked by and its race state; on a computer-driven car it also works out the driving inputs each
/// physics step (RaceEntrant.Driving.cs). Speeds are in miles per hour.
/// </summary>
public sealed partial class RaceEntrant : Component, IComparable<RaceEntrant>
{
    public string? DriverName;
    /// <summary>Layers the obstacle sensors see; the car template sets it.</summary>
    public int ObstacleSensorLayers = LayerMask.DefaultRaycastLayers;
    public Transform? LeftSideRay, LeftOuterRay, LeftInnerRay, RightInnerRay, RightOuterRay, RightSideRay;
    public float LeftSideSensorLength = 2f;
    public float LeftOuterSensorLength = 12.5f;
    public float LeftInnerSensorLength = 15f;
    public float RightInnerSensorLength = 15f;
    public float RightOuterSensorLength = 12.5f;
    public float RightSideSensorLength = 2f;
    public bool RayHit;
    public float RayInput;
    public float CarStuckTime = 1f;
    public float CarStuckTimer;
    public bool CarStuck;
    public float ReverseTime;
    /// <summary>Outputs: throttle 1, 0.1, 0 or −1 (reverse); brake 0 or 1; steering −1 (left) to 1; handbrake never written.</summary>
    public float ThrottleInput;
    public float BrakeInput;
    public float SteerInput;
    public float HandbrakeInput;
    public RaceState RaceState = RaceState.PreRace;
    public bool IsAICar;
    public RaceCheckpoint? CurrentCheckpoint;
    public RaceWaypointNode? CurrentWaypoint;
    public string? FormattedRaceTime;
    public string? FormattedBestTime;
    public List<float> LapTimes = new();
    public int CurrentPosition;
    public float DistanceTravelled;
    public int LapsCompleted;
    public bool HitOpponent;
    public RaceEntrant? HitOppVehicle;
    public Transform? MyTransform;
    public float NewSteer;
    public Rigidbody? RigidBody;
    public int CheckPointsCompleted;
    public int CheckPointLayerName;
    public int BrakeZoneLayerName;
    public bool InBrakeZone;
    public float RaceTime;
    public bool IsSlowingDown;
    public bool HasFinished;
    public int CachedMinimumSpeedForBraking = 50;
    public float LapTimer;
    /// <summary>Still running when the classification closed: not finished (DNF).</summary>
    public bool Dnf;
    /// <summary>The winner has finished: this car's next crossing of the line ends its race.</summary>
    public bool Flagged;
    /// <summary>Race time at each checkpoint passed, in the order passed (the gaps between cars are read from them).</summary>
    public readonly List<float> CheckpointTimes = new(64);

    /// <summary>Miles per hour per metre per second.</summary>
    public const float MphPerMps = 2.2369363f;

    private bool subscribed;
    // Game time (of the physics clock) of the green light and of the start of the lap under way.
    private double raceStartedAt, lapStartedAt;
    private bool clockRunning, crossedFinish;

    /// <summary>
    /// The race clock and the lap clock run on the physics clock from the first step of the race, read in double
    /// precision (a float summed over thousands of steps drifts), so they read the same at any frame rate.
    /// </summary>
    private void RaceClock()
    {
        if (RaceState != RaceState.Racing || crossedFinish) return;
        double now = Time.TimeAsDouble;
        if (!clockRunning)
        {
            raceStartedAt = lapStartedAt = now - Time.DeltaTime;
            clockRunning = true;
        }
        RaceTime = (float)(now - raceStartedAt);
        LapTimer = (float)(now - lapStartedAt);
    }

    public override void Start()
    {
        MyTransform = Transform;
        RigidBody = GetComponent<Rigidbody>() ?? GetComponentInParent<Rigidbody>();
        CheckPointLayerName = LayerMask.NameToLayer("CheckPoint");
        BrakeZoneLayerName = LayerMask.NameToLayer("BrakeZone");
        // Room for the whole race (the run to the line, then every lap): the lists do not grow at a crossing.
        if (RaceManager.ManagerInstance is { CurrentRace: { } race } manager)
        {
            int crossings = Math.Max(0, manager.RaceSettings.NumberOfLaps) + 1;
            LapTimes.EnsureCapacity(crossings);
            CheckpointTimes.EnsureCapacity(race.CheckpointList.Count * crossings);
        }
        RaceManager.OnRaceStarted += OnRaceStarted;
        RaceManager.OnRaceEnded += OnRaceEnded;
        subscribed = true;
    }

    public override void OnDisable()
    {
        if (!subscribed) return;
        RaceManager.OnRaceStarted -= OnRaceStarted;
        RaceManager.OnRaceEnded -= OnRaceEnded;
        subscribed = false;
    }

    public void OnRaceStarted() => Log.Debug("Race Has Started for " + DriverName);

    public void OnRaceEnded() => Log.Debug("Race Has Ended for " + DriverName);


    /// <summary>1000 per checkpoint passed, plus nearness to the next one: checkpoints must be under 1000 m apart.</summary>
    public void UpdateDistanceTravelled()
    {
        if (CurrentCheckpoint == null) return;
        float d = (Transform.Position - CurrentCheckpoint.Transform.Position).Length();
        DistanceTravelled = 1000f - d + 1000f * CheckPointsCompleted;
    }

    public void CurrentRaceState()
    {
        var manager = RaceManager.ManagerInstance;
        int laps = manager?.RaceSettings.NumberOfLaps ?? 0;
        if (manager != null && !Dnf && (LapsCompleted == laps + 1 || Flagged))
        {
            RaceState = RaceState.Finished;
        }
        else if (RaceState == RaceState.Racing)
        {
            return;
        }
        else if (RaceState != RaceState.Finished)
        {
            return;
        }
        if (HasFinished) return;
        FormattedRaceTime = FormatTime(RaceTime);
        // A race of no laps has no lap time; its row shows an empty best lap rather than failing.
        FormattedBestTime = LapTimes.Count > 0 ? FormatTime(Min(LapTimes)) : "";
        HasFinished = true;
    }

    private static float Min(List<float> values)
    {
        float m = values[0];
        for (int i = 1; i < values.Count; i++) if (values[i] < m) m = values[i];
        return m;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.Layer == BrakeZoneLayerName && go.GetComponent<BrakeZone>() is { } zone)
        {
            InBrakeZone = true;
            CachedMinimumSpeedForBraking = zone.MinimumSpeedForBrake;
        }
        if (go.Layer != CheckPointLayerName || CurrentCheckpoint == null || go.GetComponent<RaceCheckpoint>() != CurrentCheckpoint) return;
        var passed = CurrentCheckpoint;
        bool local = RaceManager.ManagerInstance?.LocalRacePlayer == this;
        if (local) passed.CheckpointModel?.SetActive(false);
        CheckPointsCompleted += 1;
        CheckpointTimes.Add(RaceTime);
        CurrentCheckpoint = passed.NextCheckpoint;
        if (local) CurrentCheckpoint?.CheckpointModel?.SetActive(true);
        if (!passed.IsStartFinish) return;
        LapsCompleted += 1;
        if (RaceManager.ManagerInstance?.Winner is { } w && w != this && RaceState == RaceState.Racing && !Dnf) Flagged = true;
        // The crossing is placed between physics steps, as practice laps are: a lap's time does not snap to the step or the frame.
        double crossedAt = Time.TimeAsDouble - LapManager.SecondsSinceCrossing(passed.GetComponent<BoxCollider>(), other);
        if (RaceState == RaceState.Racing && clockRunning) LapTimer = (float)(crossedAt - lapStartedAt);
        if (RaceState == RaceState.Racing && clockRunning && !Dnf && (LapsCompleted == (RaceManager.ManagerInstance?.RaceSettings.NumberOfLaps ?? -2) + 1 || Flagged))
        {
            RaceTime = (float)(crossedAt - raceStartedAt);
            crossedFinish = true;
        }
        // After the finish the lap clock stands still: a further crossing is not a lap of 0 s.
        if (LapsCompleted > 1 && RaceState != RaceState.Finished)
        {
            LapTimes.Add(LapTimer);
            lapStartedAt = crossedAt;
            LapTimer = (float)(Time.TimeAsDouble - crossedAt);
            WorstStop = MathF.Max(WorstStop, StoppedThisLap);
            StoppedThisLap = 0f;
        }
        // Finished at the crossing itself, so the race hears of it at its next step.
        CurrentRaceState();
    }

    public override void OnTriggerExit(Collider other)
    {
        var go = other.GameObject;
        if (go.Layer == BrakeZoneLayerName && go.GetComponent<BrakeZone>() != null) InBrakeZone = false;
    }

    /// <summary>Speed in miles per hour.</summary>
    public float CurrentSpeed() => RigidBody != null ? RigidBody.Velocity.Length() * MphPerMps : 0f;

    /// <summary>Squared distance to the current waypoint.</summary>
    public float DistanceToWaypoint() =>
        CurrentWaypoint == null ? float.MaxValue : (CurrentWaypoint.Transform.Position - Transform.Position).LengthSquared();

    /// <summary>minutes:seconds:milliseconds, each truncated ("01:23:456").</summary>
    public static string FormatTime(float time)
    {
        int minutes = (int)MathF.Floor(time / 60f);
        int seconds = (int)MathF.Floor(time % 60f);
        int millis = (int)MathF.Floor(time * 1000f % 1000f);
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture)
            + ":" + millis.ToString("000", CultureInfo.InvariantCulture);
    }

    /// <summary>Finished cars first, in the order they finished; the others by distance travelled, further first.</summary>
    public int CompareTo(RaceEntrant? other)
    {
        if (other == null) return -1;
        bool mine = RaceState == RaceState.Finished, theirs = other.RaceState == RaceState.Finished;
        if (mine && !theirs) return -1;
        if (theirs && !mine) return 1;
        if (mine) return CurrentPosition < other.CurrentPosition ? -1 : 1;
        if (DistanceTravelled > other.DistanceTravelled) return -1;
        if (DistanceTravelled < other.DistanceTravelled) return 1;
        return 0;
    }
}
