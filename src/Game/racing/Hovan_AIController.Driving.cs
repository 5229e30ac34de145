using System.Numerics;
using VexGT.Platform;

namespace Hovan;

/// <summary>
/// The computer driver: steer at the waypoint, corrected by six obstacle sensors; full throttle, except for corner
/// slowing, brake zones and an opponent just ahead; reverse out when stuck. Sensor results of one step are used in
/// the next.
/// </summary>
public sealed partial class Hovan_AIController
{
    private static readonly Hovan_RaceManager.AIOptions DefaultOptions = new();

    private Hovan_RaceManager.AIOptions Options => Hovan_RaceManager.managerInstance?.aIOptions ?? DefaultOptions;

    public override void FixedUpdate()
    {
        if (!isAICar || raceState == RaceState.PreRace) return;
        AIController();
        AISensors();
        AICheckWaypoints();
        AICarStuck();
    }

    public void AIController()
    {
        var o = Options;
        float speed = CurrentSpeed();
        float dt = Time.deltaTime;

        if (speed < 1.5f && (rigidBody?.velocity.Length() ?? 0f) < 1.5f)
        {
            carStuckTimer += dt;
            if (carStuckTimer > carStuckTime)
            {
                carStuck = true;
                carStuckTimer = 0f;
            }
        }

        if (currentWaypoint != null)
        {
            var p = (myTransform ?? transform).InverseTransformPoint(currentWaypoint.transform.position);
            float len = p.Length();
            newSteer = len > 1e-6f ? p.X / len : 0f;
            steerInput = Math.Clamp(newSteer + rayInput, -1f, 1f);
        }

        if (hitOppVehicle != null)
        {
            if ((hitOppVehicle.transform.position - transform.position).Length() < o.nearHitOppCarDistance) hitOpponent = true;
        }
        else hitOpponent = false;

        if (speed > cachedMinimumSpeedForBraking && inBrakeZone) { throttleInput = 0f; brakeInput = 1f; }
        else if (speed > o.nearHitOppSpeedThreshold && hitOpponent) { throttleInput = 0f; brakeInput = 1f; }
        else if (isSlowingDown) { throttleInput = 0.1f; brakeInput = 1f; }
        else { throttleInput = 1f; brakeInput = 0f; }

        isSlowingDown = speed > o.throttleReleaseSteerSpeedThreshold && MathF.Abs(steerInput) > o.throttleReleaseSteerThreshold;
    }

    public void AISensors()
    {
        hitOppVehicle = null;
        rayHit = false;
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
            from[cast] = sensor.position;
            along[cast] = sensor.forward;
            // Half as long while stuck.
            reach[cast] = carStuck ? len * 0.5f : len;
            length[cast] = len;
            slot[i] = cast++;
        }
        int hitMask = cast > 0 ? Physics.RaycastGroup(from[..cast], along[..cast], reach[..cast], hits, obstacleSensorLayers) : 0;
        float sum = 0f;
        for (int i = 0; i < SensorCount; i++)
        {
            int k = slot[i];
            // A sensor that sees nothing adds 0 all the same, so the sum is the same to the last bit.
            sum += k >= 0 && (hitMask & (1 << k)) != 0 ? Sense(hits[k], length[k], SensorWeights[i], inner: i is 2 or 3) : 0f;
        }
        rayInput = rayHit ? sum : 0f;
    }

    private const int SensorCount = 6;
    private readonly RaycastHit[] sensorHits = new RaycastHit[SensorCount];
    // Left side, left outer, left inner, right inner, right outer, right side.
    private static readonly float[] SensorWeights = [0.5f, 0.75f, 1f, -1f, -0.75f, -0.5f];

    private (Transform? sensor, float length) Sensor(int i) => i switch
    {
        0 => (leftSideRay, leftSideSensorLength),
        1 => (leftOuterRay, leftOuterSensorLength),
        2 => (leftInnerRay, leftInnerSensorLength),
        3 => (rightInnterRay, rightInnerSensorLength),
        4 => (rightOuterRay, rightOuterSensorLength),
        _ => (rightSideRay, rightSideSensorLength),
    };

    /// <summary>One sensor's value from its hit: weight × (1 − distance / full length).</summary>
    private float Sense(in RaycastHit hit, float length, float weight, bool inner)
    {
        var col = hit.collider;
        if (col.isTrigger || col.transform.root == transform.root) return 0f;
        rayHit = true;
        if (inner && (col.GetComponent<Hovan_AIController>() ?? col.GetComponentInParent<Hovan_AIController>()) is { } opponent)
            hitOppVehicle = opponent;
        return weight * (1f - hit.distance / length);
    }

    public void AICheckWaypoints()
    {
        if (currentWaypoint == null) return;
        float near = Options.nearWayPointDistance;
        if (DistanceToWaypoint() >= near * near) return;
        var next = currentWaypoint.nextWaypoint;
        if (next.Count > 0) currentWaypoint = next[Rand.Range(0, next.Count)];
    }

    public void AICarStuck()
    {
        if (!carStuck) return;
        reverseTime += Time.deltaTime;
        if (reverseTime >= 1f) throttleInput = -1f;
        if (reverseTime > 3f && !rayHit)
        {
            reverseTime = 0f;
            throttleInput = 0f;
            carStuckTimer = 0f;
            carStuck = false;
        }
    }
}
