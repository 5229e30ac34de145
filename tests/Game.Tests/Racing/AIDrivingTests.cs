/*
 * Checks how a computer-driven car turns its surroundings into steering, throttle and brake, on a
 * body with no drivetrain to move it. The nested rig supplies an empty scene, a race manager, one
 * waypoint and one car at the origin facing +Z. Some tests set the car's inputs and call a single
 * stage directly (sensors, waypoint check or driving inputs), so the numbers can be worked out by
 * hand. Others step the host at 0.02 s a frame to check timing. The stages share state on the car:
 * the sensors leave RayInput and HitOppVehicle for the driving inputs to use.
 */
using System.Numerics;
using VexGT.Game.Racing;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>The computer driver's law on a bare floating body: steering, sensors, pedals and the stuck manoeuvre.</summary>
[Collection("Allocation")]
public sealed class AIDrivingTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// At 0.02 s a frame, 50 steps make one second; the step counts and timers in the tests
        /// rest on this.
        /// </summary>
        public readonly HeadlessHost Host = new(frameSeconds: 0.02f);
        public readonly RaceEntrant Car;
        public readonly Rigidbody Body;
        public readonly RaceWaypointNode Waypoint;
        public readonly RaceManager Manager;

        public Rig(Action<GameObject>? sensors = null)
        {
            SceneManager.Register(0, "AI rig", _ => { });
            Host.Load(0);
            Manager = new GameObject("RaceManager").AddComponent<RaceManager>();
            var wp = new GameObject("Waypoint");
            wp.Transform.Position = new Vector3(0, 0, 100);
            Waypoint = wp.AddComponent<RaceWaypointNode>();
            var go = GameObject.Instantiate(RaceRig.Car("AI", sensors), Vector3.Zero, Quaternion.Identity);
            Car = go.GetComponent<RaceEntrant>()!;
            // RaceState is left as it was created, so nothing is driven until a test sets Racing
            // or calls a stage itself.
            Car.IsAICar = true;
            Car.CurrentWaypoint = Waypoint;
            Body = go.GetComponent<Rigidbody>()!;
            Host.Step(1);
        }

        /// <summary>
        /// Takes mph because the pedal rules are in mph, and converts to metres per second along
        /// +Z, the way the unrotated car faces.
        /// </summary>
        public void Speed(float mph) => Body.Velocity = new Vector3(0, 0, mph / RaceEntrant.MphPerMps);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// NewSteer is the sideways part of the unit direction to the waypoint in the car's frame:
    /// (-30, 40) is 50 m away, so -30 / 50 = -0.6. SteerInput adds RayInput and clamps: 0.7071 +
    /// 0.5 = 1.2071 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 0f, 0f, 0f)]          // straight ahead
    [InlineData(10f, 10f, 0f, 0.7071f, 0.7071f)] // 45° right
    [InlineData(-30f, 40f, 0f, -0.6f, -0.6f)]   // left
    [InlineData(-10f, -10f, 0f, -0.7071f, -0.7071f)] // behind to the left still steers left
    [InlineData(10f, 10f, 0.5f, 0.7071f, 1f)]   // the sensors' correction adds on, clamped
    [InlineData(0f, 50f, -0.3f, 0f, -0.3f)]
    public void Steering_points_at_the_waypoint_plus_the_sensor_correction(float x, float z, float ray, float expectedNew, float expectedSteer)
    {
        using var rig = new Rig();
        rig.Waypoint.Transform.Position = new Vector3(x, 0, z);
        rig.Car.RayInput = ray;
        rig.Car.ComputeDrivingInputs();
        Assert.Equal(expectedNew, rig.Car.NewSteer, 3);
        Assert.Equal(expectedSteer, rig.Car.SteerInput, 3);

        // The same waypoint seen from a car turned 90° right: it is now to the car's left by as much as it was ahead.
        rig.Car.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        rig.Car.RayInput = 0;
        rig.Car.ComputeDrivingInputs();
        float len = MathF.Sqrt(x * x + z * z);
        // Facing +X, the car's right is -Z, so the sideways part is now -z / len. For (10, 10)
        // that is -0.7071, and for a waypoint straight ahead before the turn it is -1.
        Assert.Equal(-z / len, rig.Car.NewSteer, 3);
    }

    [Fact]
    public void Waypoint_within_the_near_distance_hands_over_to_one_of_its_successors()
    {
        using var rig = new Rig();
        var a = new GameObject("A").AddComponent<RaceWaypointNode>();
        var b = new GameObject("B").AddComponent<RaceWaypointNode>();
        rig.Waypoint.NextWaypoint.AddRange([a, b]);
        // At 20.5 m the waypoint is kept and at 19.5 m it is handed over, which brackets the near
        // distance between the two.
        rig.Waypoint.Transform.Position = new Vector3(0, 0, 20.5f);
        rig.Car.AICheckWaypoints();
        Assert.Same(rig.Waypoint, rig.Car.CurrentWaypoint);
        int toA = 0;
        for (int i = 0; i < 200; i++)
        {
            // The previous pass moved the car on to a successor, so the starting waypoint is put
            // back before each draw.
            rig.Car.CurrentWaypoint = rig.Waypoint;
            rig.Waypoint.Transform.Position = new Vector3(0, 0, 19.5f);
            rig.Car.AICheckWaypoints();
            Assert.True(rig.Car.CurrentWaypoint == a || rig.Car.CurrentWaypoint == b);
            if (rig.Car.CurrentWaypoint == a) toA++;
        }
        // An even choice over 200 draws gives 100 with a standard deviation of about 7, so a band
        // of 30 either way fails by chance very rarely.
        Assert.InRange(toA, 70, 130); // both branches taken, about evenly
    }

    private static readonly string[] sensorNames = ["leftSide", "leftOuter", "leftInner", "rightInner", "rightOuter", "rightSide"];

    private static void OneSensor(GameObject car, string which)
    {
        // Placed 2.5 m ahead of the car's origin with no rotation of its own, so whichever sensor
        // is chosen, its ray starts at the same spot and points straight ahead.
        var t = new GameObject(which, car.Transform).Transform;
        t.LocalPosition = new Vector3(0, 0, 2.5f);
        var c = car.GetComponent<RaceEntrant>()!;
        switch (which)
        {
            case "leftSide": c.LeftSideRay = t; break;
            case "leftOuter": c.LeftOuterRay = t; break;
            case "leftInner": c.LeftInnerRay = t; break;
            case "rightInner": c.RightInnerRay = t; break;
            case "rightOuter": c.RightOuterRay = t; break;
            default: c.RightSideRay = t; break;
        }
    }

    private static GameObject Wall(float z, bool trigger = false)
    {
        var w = new GameObject("Wall");
        w.Transform.Position = new Vector3(0, 0, z);
        // The box is 0.5 m deep and its centre is shifted by half of that, so the face towards the
        // car lies exactly at z and distances need no correction.
        w.AddComponent<BoxCollider>(b => { b.Size = new Vector3(10, 4, 0.5f); b.IsTrigger = trigger; b.Center = new Vector3(0, 0, 0.25f); });
        return w;
    }

    /// <summary>Each sensor alone, with an obstacle at 40 % of its length: weight × 0.6.</summary>
    [Theory]
    [InlineData("leftSide", 2f, 0.5f)]
    [InlineData("leftOuter", 12.5f, 0.75f)]
    [InlineData("leftInner", 15f, 1f)]
    [InlineData("rightInner", 15f, -1f)]
    [InlineData("rightOuter", 12.5f, -0.75f)]
    [InlineData("rightSide", 2f, -0.5f)]
    public void Each_sensor_weighs_its_hit_by_nearness(string sensor, float length, float weight)
    {
        using var rig = new Rig(car => OneSensor(car, sensor));
        // OneSensor gives an unknown name to the right side sensor, so a misspelt row could test
        // the wrong one; this catches it.
        Assert.Contains(sensor, sensorNames);
        // For leftOuter the wall is 0.4 × 12.5 = 5 m from the sensor. Nearness is 1 - 5 / 12.5 =
        // 0.6, and times 0.75 gives 0.45. Left sensors push the steering to the right (positive),
        // right ones to the left.
        Wall(2.5f + 0.4f * length);
        // Gives the physics a step with the new collider in place before any ray is cast.
        rig.Host.Step(1);
        rig.Car.AISensors();
        Assert.True(rig.Car.RayHit);
        Assert.Equal(weight * 0.6f, rig.Car.RayInput, 3);

        // Stuck: the ray reaches half as far, but a hit still counts against the full length.
        rig.Car.CarStuck = true;
        rig.Car.AISensors();
        Assert.Equal(weight * 0.6f, rig.Car.RayInput, 3);
    }

    [Fact]
    public void Halved_ray_while_stuck_misses_what_the_full_ray_sees_and_triggers_and_the_car_itself_are_not_obstacles()
    {
        using var rig = new Rig(car => OneSensor(car, "leftInner"));
        // The ray is 15 m long, so a wall at 9 m gives 1 - 9 / 15 = 0.4. Halved to 7.5 m while
        // stuck, the ray no longer reaches it, and RayInput must return to 0 instead of keeping
        // the old value.
        var wall = Wall(2.5f + 9f);
        rig.Host.Step(1);
        rig.Car.AISensors();
        Assert.Equal(0.4f, rig.Car.RayInput, 3);
        rig.Car.CarStuck = true;
        rig.Car.AISensors();
        Assert.False(rig.Car.RayHit);
        Assert.Equal(0f, rig.Car.RayInput);

        rig.Car.CarStuck = false;
        GameObject.Destroy(wall);
        Wall(2.5f + 3f, trigger: true);
        Wall(2.5f + 6f); // behind the trigger: the nearest hit is the trigger, so nothing is reported
        rig.Host.Step(1);
        rig.Car.AISensors();
        Assert.False(rig.Car.RayHit);
    }

    [Fact]
    public void Six_sensors_add_up_and_an_opponent_seen_by_an_inner_sensor_is_remembered()
    {
        using var rig = new Rig(car => { foreach (var s in sensorNames) OneSensor(car, s); });
        // Everything points ahead from one spot: the left and right weights cancel, except that the opponent counts.
        var opp = GameObject.Instantiate(RaceRig.Car("Opponent"), new Vector3(0, 0, 2.5f + 6f + 2.25f), Quaternion.Identity);
        rig.Host.Step(1);
        rig.Car.AISensors();
        // The hit flag is separate from the sum: it is set even though the left and right
        // corrections cancel to 0.
        Assert.True(rig.Car.RayHit);
        Assert.Equal(0f, rig.Car.RayInput, 3);
        Assert.Same(opp.GetComponent<RaceEntrant>(), rig.Car.HitOppVehicle);
    }

    [Theory]
    // speed, in zone (min 50), opponent distance (0: none), slowing down, expected throttle, brake
    [InlineData(60f, true, 0f, false, 0f, 1f)]
    [InlineData(45f, true, 0f, false, 1f, 0f)]   // under the zone's minimum: the other rules decide
    [InlineData(45f, true, 2f, false, 0f, 1f)]   // ...and an opponent 2 m ahead brakes it
    [InlineData(8f, false, 2f, false, 1f, 0f)]   // too slow to brake for the opponent
    [InlineData(30f, false, 4f, false, 1f, 0f)]  // opponent beyond 2.5 m
    [InlineData(30f, false, 0f, true, 0.1f, 1f)] // corner slowing decided last step
    public void Pedals_follow_the_first_matching_rule(float mph, bool inZone, float opponentAt, bool slowing, float throttle, float brake)
    {
        using var rig = new Rig();
        rig.Car.InBrakeZone = inZone;
        // Set in all rows, including those outside a zone, so InBrakeZone alone decides whether
        // the minimum speed matters.
        rig.Car.CachedMinimumSpeedForBraking = 50;
        rig.Car.IsSlowingDown = slowing;
        if (opponentAt > 0)
        {
            var opp = GameObject.Instantiate(RaceRig.Car("Opponent"), new Vector3(0, 0, opponentAt), Quaternion.Identity);
            // Stored directly in place of a sensor hit, so the rule for the opponent's distance is
            // tested without any ray.
            rig.Car.HitOppVehicle = opp.GetComponent<RaceEntrant>();
        }
        rig.Speed(mph);
        // Called without a Step after the speed is set, so the rules see exactly the mph of the
        // row.
        rig.Car.ComputeDrivingInputs();
        Assert.Equal((throttle, brake), (rig.Car.ThrottleInput, rig.Car.BrakeInput));
    }

    [Theory]
    [InlineData(55f, 0.6f, true)]
    [InlineData(45f, 0.6f, false)]
    [InlineData(55f, 0.4f, false)]
    public void Hard_steering_at_speed_slows_the_car_in_the_next_step(float mph, float steerAt, bool slows)
    {
        using var rig = new Rig();
        // A waypoint whose direction gives the wanted steering.
        rig.Waypoint.Transform.Position = new Vector3(steerAt * 50f, 0, MathF.Sqrt(1 - steerAt * steerAt) * 50f);
        // The waypoint lies 50 m away: for 0.6 that is x = 30 and z = 40. The rows show that
        // slowing needs both conditions, since neither 45 mph at 0.6 nor 55 mph at 0.4 triggers
        // it.
        rig.Speed(mph);
        rig.Car.ComputeDrivingInputs();
        // Full throttle still, because the pedals are chosen before the slowing flag is updated.
        // The flag therefore acts one step late, in the second call.
        Assert.Equal(1f, rig.Car.ThrottleInput);
        Assert.Equal(slows, rig.Car.IsSlowingDown);
        rig.Car.ComputeDrivingInputs();
        Assert.Equal(slows ? (0.1f, 1f) : (1f, 0f), (rig.Car.ThrottleInput, rig.Car.BrakeInput));
    }

    [Fact]
    public void A_car_standing_still_counts_as_stuck_after_a_second_reverses_from_one_second_and_drives_on_after_three()
    {
        using var rig = new Rig();
        rig.Car.RaceState = RaceState.Racing;
        float t = 0;
        while (!rig.Car.CarStuck && t < 5f) { rig.Host.Step(1); t += 0.02f; }
        Assert.InRange(t, 1.0f, 1.08f);
        // The standstill timer is back at zero once the car is declared stuck; the manoeuvre is
        // timed separately by ReverseTime.
        Assert.Equal(0f, rig.Car.CarStuckTimer);

        // Below a second of the manoeuvre the normal pedals apply.
        rig.Host.Step(1);
        Assert.Equal(1f, rig.Car.ThrottleInput);
        // m counts from the moment the car became stuck and starts at 0.02 for the step already
        // taken above; -1 marks an event not seen yet.
        float reversingFrom = -1, clearAt = -1, m = 0.02f;
        for (int i = 0; i < 200 && clearAt < 0; i++)
        {
            rig.Host.Step(1);
            m += 0.02f;
            if (reversingFrom < 0 && rig.Car.ThrottleInput == -1f) reversingFrom = m;
            if (!rig.Car.CarStuck) clearAt = m;
            // Nothing moves the body, so it keeps being held still.
            rig.Body.Velocity = Vector3.Zero;
        }
        Assert.InRange(reversingFrom, 0.98f, 1.04f);
        Assert.InRange(clearAt, 2.98f, 3.06f);
        // The step that ends the manoeuvre leaves the throttle at zero; it neither reverses on nor
        // drives forward at once.
        Assert.Equal(0f, rig.Car.ThrottleInput);
        Assert.Equal(0f, rig.Car.ReverseTime);
    }

    [Fact]
    public void Reversing_goes_on_past_three_seconds_while_a_sensor_sees_something()
    {
        using var rig = new Rig(car => OneSensor(car, "leftInner"));
        var wall = Wall(2.5f + 3f);
        rig.Car.RaceState = RaceState.Racing;
        // Set by hand to skip the second of standing still. The wall at 3 m is within even the
        // halved 7.5 m ray, so the sensor keeps reporting it.
        rig.Car.CarStuck = true;
        rig.Host.Step(200); // 4 s
        Assert.True(rig.Car.CarStuck);
        Assert.Equal(-1f, rig.Car.ThrottleInput);
        Assert.True(rig.Car.ReverseTime > 3.9f);
        GameObject.Destroy(wall);
        // ReverseTime is already past three seconds, so the blocked sensor was the last thing
        // holding the car, and a few steps are enough to release it.
        rig.Host.Step(3);
        Assert.False(rig.Car.CarStuck);
    }

    [Fact]
    public void Nothing_is_driven_before_the_start_or_for_the_players_car()
    {
        using var rig = new Rig();
        // Two seconds of standing still, longer than the one that counts as stuck in a race, yet
        // before the start it must not count.
        rig.Host.Step(100);
        Assert.Equal((0f, 0f, 0f), (rig.Car.ThrottleInput, rig.Car.BrakeInput, rig.Car.SteerInput));
        Assert.False(rig.Car.CarStuck);
        rig.Car.RaceState = RaceState.Racing;
        rig.Car.IsAICar = false;
        rig.Host.Step(100);
        Assert.Equal((0f, 0f), (rig.Car.ThrottleInput, rig.Car.SteerInput));
        rig.Car.IsAICar = true;
        rig.Host.Step(1);
        Assert.Equal(1f, rig.Car.ThrottleInput);
    }

    [Fact]
    public void The_driving_step_allocates_nothing()
    {
        using var rig = new Rig(car => { foreach (var s in sensorNames) OneSensor(car, s); });
        Wall(2.5f + 5f);
        var next = new GameObject("Next").AddComponent<RaceWaypointNode>();
        // The two waypoints lead to each other, so a handover during the measured loop finds a
        // successor.
        rig.Waypoint.NextWaypoint.Add(next);
        next.NextWaypoint.Add(rig.Waypoint);
        rig.Car.RaceState = RaceState.Racing;
        rig.Host.Step(2);
        // Runs both methods beforehand so that one-time work, such as compiling them or filling
        // caches, is not counted.
        for (int i = 0; i < 300; i++) { rig.Car.FixedUpdate(); rig.Car.Update(); } // warm
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            // Called directly instead of through Host.Step, so allocations made by the host's own
            // frame do not enter the figure.
            rig.Car.FixedUpdate();
            rig.Car.Update();
        }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
