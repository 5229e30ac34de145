using System.Globalization;
using VexGT.Platform;

namespace Hovan;

/// <summary>
/// The race component on every car of a race, the player's included: keeps the car's checkpoints, laps, times, the
/// distance it is ranked by and its race state; on a computer-driven car it also works out the driving inputs each
/// physics step (Hovan_AIController.Driving.cs). Speeds are in miles per hour.
/// </summary>
public sealed partial class Hovan_AIController : Component, IComparable<Hovan_AIController>
{
    public string? driverName;
    /// <summary>Layers the obstacle sensors see; the car template sets it.</summary>
    public int obstacleSensorLayers = LayerMask.DefaultRaycastLayers;
    public Transform? leftSideRay, leftOuterRay, leftInnerRay, rightInnterRay, rightOuterRay, rightSideRay;
    public float leftSideSensorLength = 2f;
    public float leftOuterSensorLength = 12.5f;
    public float leftInnerSensorLength = 15f;
    public float rightInnerSensorLength = 15f;
    public float rightOuterSensorLength = 12.5f;
    public float rightSideSensorLength = 2f;
    public bool rayHit;
    public float rayInput;
    public float carStuckTime = 1f;
    public float carStuckTimer;
    public bool carStuck;
    public float reverseTime;
    /// <summary>Outputs: throttle 1, 0.1, 0 or −1 (reverse); brake 0 or 1; steering −1 (left) to 1; handbrake never written.</summary>
    public float throttleInput;
    public float brakeInput;
    public float steerInput;
    public float handbrakeInput;
    public RaceState raceState = RaceState.PreRace;
    public bool isAICar;
    public Hovan_RaceCheckpoint? currentCheckpoint;
    public Hovan_RaceWaypointNode? currentWaypoint;
    public string? formattedRaceTime;
    public string? formattedBestTime;
    public List<float> lapTimes = new();
    public int currentPosition;
    public float distanceTravelled;
    public int lapsCompleted;
    public bool hitOpponent;
    public Hovan_AIController? hitOppVehicle;
    public Transform? myTransform;
    public float newSteer;
    public Rigidbody? rigidBody;
    public int checkPointsCompleted;
    public int checkPointLayerName;
    public int brakeZoneLayerName;
    public bool inBrakeZone;
    public float raceTime;
    public bool isSlowingDown;
    public bool hasFinished;
    public int cachedMinimumSpeedForBraking = 50;
    public float lapTimer;

    /// <summary>Miles per hour per metre per second.</summary>
    public const float MphPerMps = 2.2369363f;

    private bool subscribed;

    public override void Start()
    {
        myTransform = transform;
        rigidBody = GetComponent<Rigidbody>() ?? GetComponentInParent<Rigidbody>();
        checkPointLayerName = LayerMask.NameToLayer("CheckPoint");
        brakeZoneLayerName = LayerMask.NameToLayer("BrakeZone");
        Hovan_RaceManager.onRaceStarted += OnRaceStarted;
        Hovan_RaceManager.onRaceEnded += OnRaceEnded;
        subscribed = true;
    }

    public override void OnDisable()
    {
        if (!subscribed) return;
        Hovan_RaceManager.onRaceStarted -= OnRaceStarted;
        Hovan_RaceManager.onRaceEnded -= OnRaceEnded;
        subscribed = false;
    }

    public void OnRaceStarted() => Log.Info("Race Has Started for " + driverName);

    public void OnRaceEnded() => Log.Info("Race Has Ended for " + driverName);

    public override void Update()
    {
        DistanceTravelled();
        CurrentRaceState();
    }

    /// <summary>1000 per checkpoint passed, plus nearness to the next one: checkpoints must be under 1000 m apart.</summary>
    public void DistanceTravelled()
    {
        if (currentCheckpoint == null) return;
        float d = (transform.position - currentCheckpoint.transform.position).Length();
        distanceTravelled = 1000f - d + 1000f * checkPointsCompleted;
    }

    public void CurrentRaceState()
    {
        var manager = Hovan_RaceManager.managerInstance;
        int laps = manager?.raceOptions.numberOfLaps ?? 0;
        if (manager != null && lapsCompleted == laps + 1)
        {
            raceState = RaceState.Finished;
        }
        else if (raceState == RaceState.Racing)
        {
            raceTime += Time.deltaTime;
            lapTimer += Time.deltaTime;
            return;
        }
        else if (raceState != RaceState.Finished)
        {
            return;
        }
        if (hasFinished) return;
        formattedRaceTime = FormatTime(raceTime);
        // A race of no laps has no lap time; its row shows an empty best lap rather than failing.
        formattedBestTime = lapTimes.Count > 0 ? FormatTime(Min(lapTimes)) : "";
        hasFinished = true;
    }

    private static float Min(List<float> values)
    {
        float m = values[0];
        for (int i = 1; i < values.Count; i++) if (values[i] < m) m = values[i];
        return m;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.layer == brakeZoneLayerName && go.GetComponent<Hovan_BrakeZone>() is { } zone)
        {
            inBrakeZone = true;
            cachedMinimumSpeedForBraking = zone.minimumSpeedForBrake;
        }
        if (go.layer != checkPointLayerName || currentCheckpoint == null || go.GetComponent<Hovan_RaceCheckpoint>() != currentCheckpoint) return;
        var passed = currentCheckpoint;
        bool local = Hovan_RaceManager.managerInstance?.localRacePlayer == this;
        if (local) passed.checkpointModel?.SetActive(false);
        checkPointsCompleted += 1;
        currentCheckpoint = passed.nextCheckpoint;
        if (local) currentCheckpoint?.checkpointModel?.SetActive(true);
        if (!passed.isStartFinish) return;
        lapsCompleted += 1;
        // After the finish the lap clock stands still: a further crossing is not a lap of 0 s.
        if (lapsCompleted > 1 && raceState != RaceState.Finished)
        {
            lapTimes.Add(lapTimer);
            lapTimer = 0f;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        var go = other.gameObject;
        if (go.layer == brakeZoneLayerName && go.GetComponent<Hovan_BrakeZone>() != null) inBrakeZone = false;
    }

    /// <summary>Speed in miles per hour.</summary>
    public float CurrentSpeed() => rigidBody != null ? rigidBody.velocity.Length() * MphPerMps : 0f;

    /// <summary>Squared distance to the current waypoint.</summary>
    public float DistanceToWaypoint() =>
        currentWaypoint == null ? float.MaxValue : (currentWaypoint.transform.position - transform.position).LengthSquared();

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
    public int CompareTo(Hovan_AIController? other)
    {
        if (other == null) return -1;
        bool mine = raceState == RaceState.Finished, theirs = other.raceState == RaceState.Finished;
        if (mine && !theirs) return -1;
        if (theirs && !mine) return 1;
        if (mine) return currentPosition < other.currentPosition ? -1 : 1;
        if (distanceTravelled > other.distanceTravelled) return -1;
        if (distanceTravelled < other.distanceTravelled) return 1;
        return 0;
    }
}
