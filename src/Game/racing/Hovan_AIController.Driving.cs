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
        float sum = 0f;
        sum += Sense(leftSideRay, leftSideSensorLength, 0.5f, inner: false);
        sum += Sense(leftOuterRay, leftOuterSensorLength, 0.75f, inner: false);
        sum += Sense(leftInnerRay, leftInnerSensorLength, 1f, inner: true);
        sum += Sense(rightInnterRay, rightInnerSensorLength, -1f, inner: true);
        sum += Sense(rightOuterRay, rightOuterSensorLength, -0.75f, inner: false);
        sum += Sense(rightSideRay, rightSideSensorLength, -0.5f, inner: false);
        rayInput = rayHit ? sum : 0f;
    }

    /// <summary>One sensor's value: weight × (1 − distance / full length); the ray is half as long while stuck.</summary>
    private float Sense(Transform? sensor, float length, float weight, bool inner)
    {
        if (sensor == null || !(length > 0f)) return 0f;
        float reach = carStuck ? length * 0.5f : length;
        if (!Physics.Raycast(sensor.position, sensor.forward, out var hit, reach, obstacleSensorLayers)) return 0f;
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
