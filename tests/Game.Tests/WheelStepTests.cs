/*
 * Calls one wheel's road-force step directly and checks the force it returns together with the
 * state it leaves behind. GroundedWheel supplies a wheel that already carries load, and each test
 * adds the velocities, spin, steering or brake it needs before calling RoadForce. That call also
 * changes spin, slip, wheel velocity and steering direction, so repeated calls continue from the
 * previous result.
 */
using System.Numerics;
using VexGT.Game;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>The sub-stepped tyre force on a wheel object, without a physics world.</summary>
public class WheelStepTests
{
    /// <summary>
    /// No ray runs here, so load, ground normal and grip are filled in by hand. The curves must be
    /// set before InitSlipMaxima, which works out the slip limits from them.
    /// </summary>
    private static Vex_RaycastWheel GroundedWheel(float yawDeg = 0f)
    {
        var go = new GameObject("wheel");
        go.transform.rotation = MathUtil.FromEuler(0f, yawDeg, 0f);
        var w = go.AddComponent<Vex_RaycastWheel>(c =>
        {
            c.a = TyreCurve.LateralSet(7f, 1.5f, 0.8f);
            c.b = TyreCurve.LongitudinalSet(0.1f, 1.6f, 0.75f);
            c.MinimumGrip = 1f;
        });
        w.InitSlipMaxima();
        w.carMass = 1300f;
        w.normalForce = 3200f;
        w.groundNormal = Vector3.UnitY;
        w.grip = 1f;
        return w;
    }

    [Fact]
    public void A_wheel_spinning_faster_than_the_ground_drives_the_car_and_is_slowed_by_the_road()
    {
        using var host = new HeadlessHost();
        var w = GroundedWheel(yawDeg: 90f); // heading along world +x
        w.wheelVelo = new Vector3(10f, 0f, 0f);
        // The same motion seen from the wheel: the 90° yaw turns its local +z into world +x, so
        // the two velocities have to agree.
        w.localVelo = new Vector3(0f, 0f, 10f);
        // (11 − 10) / 10 = 0.1, which is also the peak slip asked of the longitudinal curve.
        w.angularVelocity = 11f / w.radius; // 10 % slip

        var f = w.RoadForce();

        Assert.True(f.X > 500f, $"drive force {f}");
        Assert.True(MathF.Abs(f.Z) < 1f && MathF.Abs(f.Y) < 1f, $"drive force {f}");
        Assert.True(w.angularVelocity < 11f / w.radius);
        Assert.True(w.wheelVelo.X > 10f);
        // Without drive torque the road pulls the spin back towards rolling within the step.
        Assert.True(MathF.Abs(w.slipRatio) < 0.1f);
        Assert.True(w.slipVelo < 1f);
    }

    [Fact]
    public void Steering_moves_through_the_sub_steps_and_reaches_its_target_in_the_next_step()
    {
        using var host = new HeadlessHost();
        var w = GroundedWheel();
        w.maxSteeringAngle = 40f;
        w.steering = 1f;
        // The 36° expected below rests on this count: a wheel at rest takes ten sub-steps.
        Assert.Equal(10, Vex_RaycastWheel.SubSteps(w.angularVelocity));

        w.RoadForce();
        // Last of ten sub-steps: 9/10 of the way.
        var expected = new Vector3(MathF.Sin(36f * MathUtil.Deg2Rad), 0f, MathF.Cos(36f * MathUtil.Deg2Rad));
        Assert.True(Vector3.Distance(expected, w.forward) < 1e-4f, $"forward {w.forward}");
        // The full target is stored although the last sub-step used only 36°, so the next call
        // starts from 40° and stays there.
        Assert.Equal(40f, w.oldAngle);

        w.RoadForce();
        expected = new Vector3(MathF.Sin(40f * MathUtil.Deg2Rad), 0f, MathF.Cos(40f * MathUtil.Deg2Rad));
        Assert.True(Vector3.Distance(expected, w.forward) < 1e-4f, $"forward {w.forward}");
        Assert.True(Vector3.Distance(Vector3.Cross(Vector3.UnitY, w.forward), w.right) < 1e-4f);
    }

    [Fact]
    public void A_locked_braking_wheel_stays_locked_and_slides()
    {
        using var host = new HeadlessHost();
        var w = GroundedWheel();
        w.brakeFrictionTorque = 3500f;
        w.brake = 1f;
        w.wheelVelo = new Vector3(0f, 0f, 25f);
        w.localVelo = w.wheelVelo;
        for (int i = 0; i < 5; i++) w.RoadForce();
        Assert.Equal(0f, w.angularVelocity);
        // (0 − 25) / 25 = −1: the rim stands still while the ground passes at full speed.
        Assert.Equal(-1f, w.slipRatio, 3);
        Assert.True(w.roadForce == Vector3.Zero); // the step returns its force; the field is the physics step's
        Assert.True(w.slipVelo > 24f);
    }

    [Fact]
    public void The_tyre_and_grip_steps_allocate_nothing()
    {
        using var host = new HeadlessHost();
        var w = GroundedWheel();
        w.wheelVelo = new Vector3(1f, 0f, 20f);
        w.localVelo = w.wheelVelo;
        w.angularVelocity = 5f;
        w.steering = 0.3f;
        w.Spring = 1000f;
        w.up = Vector3.UnitY;
        var rng = new Rng(1);
        // One call of each before the counter is read keeps their first-call costs out of the
        // measurement.
        w.RoadForce();
        w.ChooseGrip("Grass", 0.1f, 1f, 0.1f, rng);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++)
        {
            w.angularVelocity = i % 120; // every sub-step count
            w.SuspensionForce();
            w.RoadForce();
            w.ChooseGrip((i & 1) == 0 ? "Grass" : "Track", 0.1f, 1f, 0.1f, rng);
            w.AirStep(0.02f);
        }
        // The counter covers this thread only, so work on other threads does not disturb the
        // result.
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
