/*
 * Tests the wheel model from the bottom up: tyre curves alone, then slip, force and grip rules on
 * bare wheel objects, then the sub-stepped road force, and last wheels that find the road with
 * rays in a physics world. Up to the road-force tests each method is called directly on fields set
 * by hand; in the world tests the host's steps mostly drive the wheel. Wherever curves are
 * replaced, InitSlipMaxima has to run before forces are asked for. The two classes that measure
 * allocations share one test collection, so they do not run in parallel with each other.
 */
using System.Numerics;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle.Wheels;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>
/// The curves are plain functions of a coefficient array, a load and a slip. Longitudinal slip is a
/// ratio, while lateral slip is an angle in radians.
/// </summary>
public class TyreCurveTests
{
    /// <summary>
    /// Both default arrays are shared by the tests of this class, so a test that needs other
    /// coefficients must clone them first.
    /// </summary>
    private static readonly float[] defaultA = new RaycastWheel().A;
    private static readonly float[] defaultB = new RaycastWheel().B;

    [Theory]
    [InlineData(true, 4000f, 0.1f, 3195.6f)]
    [InlineData(false, 4000f, 0.05f, 5267.4f)]
    [InlineData(true, 4000f, 0f, 0f)]
    public void Default_curves_hit_their_reference_points(bool longitudinal, float fz, float slip, float expected)
    {
        float f = longitudinal ? TyreCurve.Longitudinal(defaultB, 0f, fz, slip) : TyreCurve.Lateral(defaultA, fz, slip);
        // A float as third argument is an absolute tolerance, here half a unit of force; where
        // other tests pass an integer, it is a number of decimal places.
        Assert.Equal(expected, f, 0.5f);
    }

    [Fact]
    public void Peak_search_stops_on_curves_that_never_turn_down()
    {
        // The default sets rise all the way in exact arithmetic; the search must still end inside its bounds.
        float slip = TyreCurve.PeakSlip(defaultB, 0f);
        float angle = TyreCurve.PeakAngle(defaultA);
        // Both ends of the range are included, so a search that runs out at its limit still
        // passes.
        Assert.InRange(slip, 0.002f, TyreCurve.MaxSearchSlip);
        Assert.InRange(angle, 0.002f, TyreCurve.MaxSearchAngle);

        // A very soft tyre is still rising strictly at the bound: the bound is its peak.
        var soft = (float[])defaultB.Clone();
        // Index 4 scales the stiffness. So small a value makes the force climb so slowly that it
        // has no peak before the bound.
        soft[4] = 0.01f;
        // Guards the case itself: if this curve had already flattened, the next assertion would no
        // longer show that the search stops at its bound.
        Assert.True(TyreCurve.Longitudinal(soft, 0f, 4000f, 1f) > TyreCurve.Longitudinal(soft, 0f, 4000f, 0.999f));
        Assert.Equal(TyreCurve.MaxSearchSlip, TyreCurve.PeakSlip(soft, 0f), 4);
    }

    [Theory]
    [InlineData(0f, 229f)]    // peak factor 0: 0 × ∞ gives NaN
    [InlineData(200f, -229f)] // negative stiffness: force against the slip
    public void A_curve_without_positive_force_has_no_peak_and_gives_no_force(float b1, float b4)
    {
        var w = new RaycastWheel();
        w.B[1] = b1;
        w.B[4] = b4;
        w.InitSlipMaxima();
        // A zero limit marks a curve without a usable peak, and CombinedForce has to cope with it.
        Assert.Equal(0f, w.MaxSlip);

        w.GroundNormal = Vector3.UnitY;
        w.LocalVelo = new Vector3(1f, 0f, 10f);
        // Both slips are non-zero and the lateral curve is untouched, so the zero can only come
        // from the missing longitudinal peak. A NaN would fail the comparison as well.
        var f = w.CombinedForce(4000f, 0.1f, 0.05f);
        Assert.Equal(Vector3.Zero, f);
    }

    [Theory]
    [InlineData(0.10f, 1.6f, 0.75f, 0f)]
    [InlineData(0.10f, 1.6f, 0.75f, 1600f)]
    [InlineData(0.08f, 1.3f, 0.6f, 0f)]
    [InlineData(0.12f, 1.8f, 0.9f, 900f)]
    public void Generated_longitudinal_set_peaks_where_asked(float peakSlip, float mu, float falloff, float gGrip)
    {
        // The same gGrip goes to the generator and to every evaluation below, because the set is
        // made to peak at that value.
        var b = TyreCurve.LongitudinalSet(peakSlip, mu, falloff, gGrip);
        Assert.Equal(11, b.Length);
        Assert.Equal(peakSlip, TyreCurve.PeakSlip(b, gGrip), 0.0015f);
        float peak = TyreCurve.Longitudinal(b, gGrip, TyreCurve.ReferenceLoad, peakSlip);
        // The peak force is mu times the load, within 0.5 %: with mu = 1.6 it must lie between
        // 1.592 and 1.608 times the reference load.
        Assert.Equal(mu * TyreCurve.ReferenceLoad, peak, mu * TyreCurve.ReferenceLoad * 0.005f);
        // It turns down beyond the peak and keeps roughly the asked share when sliding hard.
        float sliding = TyreCurve.Longitudinal(b, gGrip, TyreCurve.ReferenceLoad, 1f);
        // For a falloff of 0.75 the share left at slip 1 may lie between 0.73 and 0.87. The band
        // is wider upwards because the curve only approaches the asked share.
        Assert.InRange(sliding / peak, falloff - 0.02f, falloff + 0.12f);
        // The peak slip does not move with the load.
        Assert.Equal(peakSlip, PeakAtLoad(b, gGrip, 6500f), 0.0015f);
    }

    [Theory]
    [InlineData(6f, 1.5f, 0.8f)]
    [InlineData(7f, 1.5f, 0.8f)]
    [InlineData(8f, 1.7f, 0.7f)]
    public void Generated_lateral_set_peaks_where_asked(float peakDeg, float mu, float falloff)
    {
        var a = TyreCurve.LateralSet(peakDeg, mu, falloff);
        Assert.True(a.Length >= 14);
        // PeakAngle answers in radians, so it is converted before being compared in degrees.
        Assert.Equal(peakDeg, TyreCurve.PeakAngle(a) * MathUtil.Rad2Deg, 0.1f);
        float peak = TyreCurve.Lateral(a, TyreCurve.ReferenceLoad, peakDeg * MathUtil.Deg2Rad);
        Assert.Equal(mu * TyreCurve.ReferenceLoad, peak, mu * TyreCurve.ReferenceLoad * 0.005f);
        // 30° lies far beyond the 6° to 8° peaks. Only a drop of more than 3 % is required; the
        // exact falloff share is not checked for the lateral set.
        Assert.True(TyreCurve.Lateral(a, TyreCurve.ReferenceLoad, 30f * MathUtil.Deg2Rad) < 0.97f * peak);
    }

    /// <summary>
    /// PeakSlip takes no load, so this scans slips from 0.001 to 1 at the given load. The strict
    /// comparison keeps the first of equal maxima, and a curve without positive force gives 0. The
    /// grid of 0.001 is why callers need a tolerance slightly above that.
    /// </summary>
    private static float PeakAtLoad(float[] b, float gGrip, float fz)
    {
        float best = 0f, at = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            float f = TyreCurve.Longitudinal(b, gGrip, fz, i * 0.001f);
            if (f > best) { best = f; at = i * 0.001f; }
        }
        return at;
    }
}

public class WheelSlipTests
{
    /// <summary>
    /// Only the size of the spin counts: 5 and −5 rad/s both give 9. The faster the wheel turns,
    /// the fewer sub-steps it takes, down to a single one from 85 rad/s on.
    /// </summary>
    [Theory]
    [InlineData(0f, 10)]
    [InlineData(5f, 9)]
    [InlineData(-5f, 9)]
    [InlineData(10f, 9)]
    [InlineData(80f, 2)]
    [InlineData(85f, 1)]
    [InlineData(100f, 1)]
    [InlineData(250f, 1)]
    public void Sub_step_count_falls_with_wheel_speed(float omega, int expected) =>
        Assert.Equal(expected, RaycastWheel.SubSteps(omega));

    [Theory]
    [InlineData(0f, 50f, 0f)]        // no ground speed: no slip ratio, even with a spinning wheel
    [InlineData(2f, 3f / 0.34f, 0.25f)] // at 2 m/s half of (ωr − v)/|v| = 0.5
    [InlineData(8f, 12f / 0.34f, 0.5f)] // from 4 m/s the full ratio
    [InlineData(-8f, 0f, 1f)]        // reversing with a locked wheel: (0 − (−8)) / 8
    [InlineData(20f, 0f, -1f)]       // locked wheel at speed
    public void Slip_ratio_fades_below_4_metres_per_second(float v, float omega, float expected)
    {
        // Dividing by |v| keeps the sign tied to the direction of travel: a locked wheel gives −1
        // rolling forward and +1 in reverse. Below 4 m/s the ratio is scaled by |v| / 4, so 2 m/s
        // turns 0.5 into 0.25, and standing still gives 0 instead of a division by zero.
        Assert.Equal(expected, RaycastWheel.ComputeSlipRatio(v, omega, 0.34f), 4);
    }

    [Theory]
    [InlineData(1f, 0.25f)]
    [InlineData(2f, 1f)]
    [InlineData(10f, 1f)]
    public void Slip_angle_fades_with_the_square_of_speed_below_2_metres_per_second(float speed, float share)
    {
        // Sliding 30° to the right of the wheel's heading.
        var v = new Vector3(MathF.Sin(MathF.PI / 6f), 0f, MathF.Cos(MathF.PI / 6f)) * speed;
        // Sliding right gives a negative angle. At 1 m/s the share is (1 / 2)² = 0.25, so the 30°
        // slide counts as −7.5°.
        Assert.Equal(-share * MathF.PI / 6f, RaycastWheel.ComputeSlipAngle(v), 4);
    }

    [Fact]
    public void No_horizontal_motion_means_no_slip_angle()
    {
        Assert.Equal(0f, RaycastWheel.ComputeSlipAngle(Vector3.Zero));
        // Falling straight down has speed but no horizontal direction, so the vertical part must
        // not produce an angle.
        Assert.Equal(0f, RaycastWheel.ComputeSlipAngle(new Vector3(0f, -3f, 0f)));
    }
}

public class WheelForceTests
{
    /// <summary>
    /// Gives each caller a fresh wheel that peaks at 7° and at a slip ratio of 0.1. InitSlipMaxima
    /// comes last because it reads the curves.
    /// </summary>
    private static RaycastWheel TunedWheel()
    {
        var w = new RaycastWheel
        {
            A = TyreCurve.LateralSet(7f, 1.5f, 0.8f),
            B = TyreCurve.LongitudinalSet(0.1f, 1.6f, 0.75f),
            GroundNormal = Vector3.UnitY,
        };
        w.InitSlipMaxima();
        return w;
    }

    [Fact]
    public void Zero_slip_gives_no_tyre_force() =>
        Assert.Equal(Vector3.Zero, TunedWheel().CombinedForce(4000f, 0f, 0f));

    [Fact]
    public void A_locked_wheel_pushes_straight_against_its_sliding_direction()
    {
        var w = TunedWheel();
        // The vertical 2 m/s is deliberate input: the locked force must line up with the whole
        // velocity, while the ordinary split must stay in the ground plane.
        w.LocalVelo = new Vector3(2f, 2f, 10f);
        float angle = RaycastWheel.ComputeSlipAngle(w.LocalVelo);

        var locked = w.CombinedForce(4000f, -0.81f, angle);
        Assert.True(locked.Length() > 1000f);
        // The length of a cross product is the product of both lengths and the sine of the angle
        // between them, so this allows a sine of at most 0.001.
        Assert.True(Vector3.Cross(locked, w.LocalVelo).Length() < 1e-3f * locked.Length() * w.LocalVelo.Length());
        // Being parallel is not enough, since a force along the motion would pass the line above;
        // the negative dot product rules that out.
        Assert.True(Vector3.Dot(locked, w.LocalVelo) < 0f);

        // At −0.8 exactly: the ordinary split, in the ground plane, braking and opposing the side slide.
        var split = w.CombinedForce(4000f, -0.8f, angle);
        Assert.Equal(0f, split.Y);
        Assert.True(split.Z < 0f && split.X < 0f);
    }

    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0f, -0.05f)]
    [InlineData(-0.1f, 0.1f)]
    public void Tyre_force_opposes_the_slip(float slip, float angle)
    {
        var f = TunedWheel().CombinedForce(4000f, slip, angle);
        // Positive slip ratio (spinning) drives forward; positive slip angle is a slide to the left, pushed right.
        Assert.Equal(MathF.Sign(slip), MathF.Sign(f.Z));
        // Sign(0) is 0, so the rows with one zero slip also demand exactly no force on that axis.
        Assert.Equal(MathF.Sign(angle), MathF.Sign(f.X));
    }

    [Theory]
    [InlineData(0.5f, 6000f, 3000f)]
    [InlineData(1f, 6000f, 6000f)]
    [InlineData(1.5f, 6000f, 9000f)] // ground closer than the radius: beyond the full-compression force
    public void Spring_load_follows_compression(float compression, float full, float expected)
    {
        var w = new RaycastWheel
        {
            Spring = 1000f, Compression = compression, FullCompressionSpringForce = full,
            Up = Vector3.UnitY, GroundNormal = Vector3.UnitY, LocalVelo = new Vector3(0f, -0.1f, 5f),
        };
        // The load is compression times the full-compression force: 0.5 × 6000 = 3000. Moving down
        // at 0.1 m/s adds 500 of damping, so the returned push is 3500.
        var f = w.ComputeSuspensionForce();
        Assert.Equal(expected, w.NormalForce, 1f);
        // The damper adds to the push but not to the tyre load.
        Assert.Equal(expected + 500f, f.Y, 1f);
    }

    /// <summary>
    /// In the second row friction could take away 10 × 0.02 / 2 = 0.1 rad/s, more than the 0.05
    /// that is left, so the spin has to stop at 0 and not swing to −0.05.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 0f, 0f, 0.9f)]   // driven: (100 − 10) × 0.02 / 2
    [InlineData(0f, 0.05f, 0f, 0f, 0f)]    // friction stops the spin without reversing it
    [InlineData(0f, -20f, 1000f, 0.5f, -14.9f)] // braking a wheel spinning backwards: −20 + (10 + 500) × 0.02 / 2
    public void In_the_air_the_wheel_spins_under_drive_and_friction(float drive, float omega, float brakeTorque, float brake, float expected)
    {
        var w = new RaycastWheel
        {
            Inertia = 2f, FrictionTorque = 10f, DriveTorque = drive, AngularVelocity = omega,
            BrakeFrictionTorque = brakeTorque, Brake = brake, SlipRatio = 0.4f, SlipVelo = 3f, Compression = 0.7f,
        };
        w.AirStep(0.02f);
        Assert.Equal(expected, w.AngularVelocity, 4);
        // Slip ratio, slip speed and compression all start non-zero, so these zeros show that
        // AirStep clears what the last ground contact left.
        Assert.Equal(0f, w.SlipRatio);
        Assert.Equal(0f, w.SlipVelo);
        Assert.Equal(0f, w.Compression);
    }
}

public class WheelGripTests
{
    /// <summary>
    /// The starting grip of 0.77 equals no other expected result, so a surface that leaves grip
    /// alone can be told from one that sets it.
    /// </summary>
    private static RaycastWheel Wheel(bool front, float brake) =>
        new() { FrontWheels = front, Brake = brake, MinimumGrip = 1.1f, BrakeMultiplier = 0.3f, Grip = 0.77f, DifferentWheelSkids = 1f };

    /// <summary>
    /// A fully braked front wheel on track starts at grip 1 and loses |yaw| × 0.1 when drift and
    /// steering have opposite signs: 1 − 5 × 0.1 = 0.5, while a yaw of −20 would take 2 and ends at
    /// 0. Without brake the front wheel keeps its minimum grip of 1.1 even while yawing. The braked
    /// rear wheel gets 1.1 + 0.3 = 1.4.
    /// </summary>
    [Theory]
    // tag, front, brake, steering, drift, yaw, expected grip, expected surface code
    [InlineData("Track", true, 0f, 0.5f, -0.1f, 5f, 1.1f, 0f)]
    [InlineData("Track", false, 0.8f, 0f, 0f, 0f, 1.4f, 0f)]
    [InlineData("Track", true, 1f, 0.5f, -0.1f, 5f, 0.5f, 0f)]   // drift opposite to steering while yawing
    [InlineData("Track", true, 1f, 0.5f, 0.1f, 5f, 1f, 0f)]      // drift with the steering: full grip
    [InlineData("Track", true, 1f, -0.5f, 0.1f, -20f, 0f, 0f)]   // the reduction is clamped at all grip
    [InlineData("Kerbs", true, 1f, 0f, 0f, 0f, 0.9f, 2f)]
    [InlineData("Untagged", true, 1f, 0f, 0f, 0f, 0.77f, 1f)]   // unknown surface: the last grip stays
    public void Surface_tag_sets_grip(string tag, bool front, float brake, float steering, float drift, float yaw, float grip, float code)
    {
        var w = Wheel(front, brake);
        w.Steering = steering;
        w.ChooseGrip(tag, drift, yaw, 0.1f, new Rng(3));
        Assert.Equal(grip, w.Grip, 4);
        Assert.Equal(code, w.DifferentWheelSkids);
    }

    [Theory]
    [InlineData(true, 0f, 10f, 0.6f)]
    [InlineData(false, 0f, 10f, 0.54f)]
    [InlineData(true, 1f, 10f, 0.6f)]
    [InlineData(false, 1f, 15f, 0.8f)]
    public void Grass_grip_varies_each_step_within_its_band(bool front, float brake, float slipVelo, float baseGrip)
    {
        var w = Wheel(front, brake);
        w.SlipVelo = slipVelo;
        // A fixed seed makes the 400 draws the same on every run, so the spread check below cannot
        // fail by chance.
        var rng = new Rng(11);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 400; i++)
        {
            w.ChooseGrip("Grass", 0f, 0f, 0.1f, rng);
            Assert.Equal(1f, w.DifferentWheelSkids);
            // The band is 30 % either side of the base: for 0.6 it runs from 0.42 to 0.78. The
            // small margin covers rounding at the ends.
            Assert.InRange(w.Grip, 0.7f * baseGrip - 1e-5f, 1.3f * baseGrip + 1e-5f);
            min = MathF.Min(min, w.Grip);
            max = MathF.Max(max, w.Grip);
        }
        // Drawn afresh every step, across nearly the whole band.
        Assert.True(max - min > 0.5f * baseGrip, $"grass grip stayed within [{min}, {max}]");
    }
}

/// <summary>The sub-stepped tyre force on a wheel object, without a physics world.</summary>
[Collection("Allocation")]
public class WheelStepTests
{
    /// <summary>
    /// Leaves the wheel as if a ground contact had just been found, with load, normal and grip set
    /// by hand. The yaw turns only the wheel object, so a caller that uses it must give matching
    /// world and local velocities.
    /// </summary>
    private static RaycastWheel GroundedWheel(float yawDeg = 0f)
    {
        var go = new GameObject("wheel");
        go.Transform.Rotation = MathUtil.FromEuler(0f, yawDeg, 0f);
        var w = go.AddComponent<RaycastWheel>(c =>
        {
            c.A = TyreCurve.LateralSet(7f, 1.5f, 0.8f);
            c.B = TyreCurve.LongitudinalSet(0.1f, 1.6f, 0.75f);
            c.MinimumGrip = 1f;
        });
        w.InitSlipMaxima();
        w.CarMass = 1300f;
        w.NormalForce = 3200f;
        w.GroundNormal = Vector3.UnitY;
        w.Grip = 1f;
        return w;
    }

    [Fact]
    public void A_wheel_spinning_faster_than_the_ground_drives_the_car_and_is_slowed_by_the_road()
    {
        using var host = new HeadlessHost();
        var w = GroundedWheel(yawDeg: 90f); // heading along world +x
        w.WheelVelo = new Vector3(10f, 0f, 0f);
        w.LocalVelo = new Vector3(0f, 0f, 10f);
        // (11 − 10) / 10 = 0.1, right at the peak slip of the longitudinal curve, where the drive
        // force is strongest.
        w.AngularVelocity = 11f / w.Radius; // 10 % slip

        var f = w.ComputeRoadForce();

        Assert.True(f.X > 500f, $"drive force {f}");
        Assert.True(MathF.Abs(f.Z) < 1f && MathF.Abs(f.Y) < 1f, $"drive force {f}");
        Assert.True(w.AngularVelocity < 11f / w.Radius);
        // The step also applies its force to the wheel's own copy of the ground speed, so later
        // sub-steps see a car that is already moving faster.
        Assert.True(w.WheelVelo.X > 10f);
        // Without drive torque the road pulls the spin back towards rolling within the step.
        Assert.True(MathF.Abs(w.SlipRatio) < 0.1f);
        Assert.True(w.SlipVelo < 1f);
    }

    [Fact]
    public void Steering_moves_through_the_sub_steps_and_reaches_its_target_in_the_next_step()
    {
        using var host = new HeadlessHost();
        var w = GroundedWheel();
        w.MaxSteeringAngle = 40f;
        w.Steering = 1f;
        Assert.Equal(10, RaycastWheel.SubSteps(w.AngularVelocity));

        w.ComputeRoadForce();
        // Last of ten sub-steps: 9/10 of the way.
        var expected = new Vector3(MathF.Sin(36f * MathUtil.Deg2Rad), 0f, MathF.Cos(36f * MathUtil.Deg2Rad));
        Assert.True(Vector3.Distance(expected, w.Forward) < 1e-4f, $"forward {w.Forward}");
        // The step ends by storing the whole 40°, not the 36° it last used. The second call
        // therefore moves from 40° to 40° and points fully at the target.
        Assert.Equal(40f, w.OldAngle);

        w.ComputeRoadForce();
        expected = new Vector3(MathF.Sin(40f * MathUtil.Deg2Rad), 0f, MathF.Cos(40f * MathUtil.Deg2Rad));
        Assert.True(Vector3.Distance(expected, w.Forward) < 1e-4f, $"forward {w.Forward}");
        Assert.True(Vector3.Distance(Vector3.Cross(Vector3.UnitY, w.Forward), w.Right) < 1e-4f);
    }

    /// <summary>
    /// The shares start the wheel both above and below rolling speed. These spins are high enough
    /// for only one or two sub-steps, which is where a long step could overshoot and swing back and
    /// forth.
    /// </summary>
    [Theory]
    [InlineData(60f, 1.2f, 1.05f)]
    [InlineData(35f, 1.2f, 0.9f)]
    [InlineData(25f, 0.8f, 1.1f)]
    public void A_free_wheel_settles_at_rolling_speed_instead_of_chattering(float speed, float inertia, float spinShare)
    {
        using var host = new HeadlessHost();
        var w = GroundedWheel();
        w.Inertia = inertia;
        w.NormalForce = 3800f;
        // Without bearing friction or drive torque, rolling speed is the only spin at rest;
        // friction would hold the wheel slightly below it.
        w.FrictionTorque = 0f;
        // Speed over radius: 60 m/s on a 0.34 m wheel is about 176.5 rad/s, so a share of 1.05
        // starts it near 185.3.
        float rolling = speed / w.Radius;
        w.AngularVelocity = rolling * spinShare;
        float gap = MathF.Abs(w.AngularVelocity - rolling);
        for (int i = 0; i < 20; i++)
        {
            // The body does not change speed here: each step starts from the same ground speed.
            w.WheelVelo = w.LocalVelo = new Vector3(0f, 0f, speed);
            w.ComputeRoadForce();
            float now = MathF.Abs(w.AngularVelocity - rolling);
            // The spin may cross to the other side of rolling speed, but it may never end a step
            // further away than before. The 0.001 rad/s allows for rounding.
            Assert.True(now <= gap + 1e-3f, $"step {i}: spin {w.AngularVelocity} moved away from rolling {rolling}");
            gap = now;
        }
        Assert.True(gap < 0.01f * rolling, $"spin {w.AngularVelocity}, rolling {rolling}");
    }

    [Fact]
    public void A_locked_braking_wheel_stays_locked_and_slides()
    {
        using var host = new HeadlessHost();
        var w = GroundedWheel();
        w.BrakeFrictionTorque = 3500f;
        w.Brake = 1f;
        w.WheelVelo = new Vector3(0f, 0f, 25f);
        w.LocalVelo = w.WheelVelo;
        for (int i = 0; i < 5; i++) w.ComputeRoadForce();
        Assert.Equal(0f, w.AngularVelocity);
        // (0 − v) / v is −1 at any forward speed above the fade, so the ratio holds even if the
        // five steps slow the ground speed.
        Assert.Equal(-1f, w.SlipRatio, 3);
        Assert.True(w.RoadForce == Vector3.Zero); // the step returns its force; the field is the physics step's
        Assert.True(w.SlipVelo > 24f);
    }

    [Fact]
    public void The_tyre_and_grip_steps_allocate_nothing()
    {
        using var host = new HeadlessHost();
        var w = GroundedWheel();
        w.WheelVelo = new Vector3(1f, 0f, 20f);
        w.LocalVelo = w.WheelVelo;
        w.AngularVelocity = 5f;
        w.Steering = 0.3f;
        w.Spring = 1000f;
        w.Up = Vector3.UnitY;
        var rng = new Rng(1);
        // Warm-up and measured run share one body, so the measured pass takes the same branches
        // with the same spins.
        void Steps()
        {
            for (int i = 0; i < 2000; i++)
            {
                // 0 to 119 rad/s runs from ten sub-steps at rest to a single one from 85 on.
                // Setting it on each turn also undoes what the previous steps did to the spin.
                w.AngularVelocity = i % 120; // every sub-step count
                w.ComputeSuspensionForce();
                w.ComputeRoadForce();
                // Alternating the tag covers both the random grass grip and the fixed rule for
                // track.
                w.ChooseGrip((i & 1) == 0 ? "Grass" : "Track", 0.1f, 1f, 0.1f, rng);
                w.AirStep(0.02f);
            }
        }
        // Once through every path first: what the runtime sets up on a first call (whichever test runs first) is not the step's.
        Steps();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps();
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>Wheels in a physics world: a flat road, a car body, ground rays.</summary>
[Collection("Allocation")]
public class WheelWorldTests
{
    /// <summary>
    /// The car and its wheels sit on this layer, and the wheels' contact mask leaves it out, so a
    /// ground ray cannot report the car itself.
    /// </summary>
    private const int CarLayer = 8;

    /// <summary>
    /// Size is the full extent, so a road centred at y = −0.5 with height 1 has its surface at y =
    /// 0. The tag decides which grip rule a wheel applies on it.
    /// </summary>
    private static GameObject Box(string name, Vector3 centre, Vector3 size, string tag, bool trigger = false)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        return go;
    }

    /// <summary>
    /// The body gets no collider, so only its wheels can hold it up, and its inertia is given by
    /// hand. A kinematic body keeps its height whatever the springs push, which fixes the
    /// compression a test wants to check.
    /// </summary>
    private static Rigidbody Car(Vector3 position, float mass, bool kinematic)
    {
        var car = new GameObject("car") { Layer = CarLayer, Tag = "Car" };
        car.Transform.Position = position;
        return car.AddComponent<Rigidbody>(r =>
        {
            r.Mass = mass;
            r.InertiaTensor = new Vector3(500f, 600f, 300f);
            r.IsKinematic = kinematic;
        });
    }

    private static RaycastWheel Wheel(Rigidbody car, Vector3 local, bool front = true)
    {
        var go = new GameObject(front ? "front" : "rear", car.Transform) { Layer = CarLayer };
        go.Transform.LocalPosition = local;
        return go.AddComponent<RaycastWheel>(w =>
        {
            w.Spring = 1000f;
            w.MinimumGrip = 1f;
            w.MaxSteeringAngle = front ? 35f : 0f;
            w.A = TyreCurve.LateralSet(7f, 1.5f, 0.8f);
            w.B = TyreCurve.LongitudinalSet(0.1f, 1.6f, 0.75f);
            // Clears the car's bit from the default ray layers and keeps the others.
            w.WheelContactLayers = LayerMask.DefaultRaycastLayers & ~(1 << CarLayer);
        });
    }

    [Fact]
    public void Ground_closer_than_the_radius_loads_the_spring_beyond_full_compression()
    {
        using var host = new HeadlessHost();
        Box("road", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), "Track");
        var car = Car(new Vector3(0f, 0.2f, 0f), 1200f, kinematic: true);
        var w = Wheel(car, Vector3.Zero);
        host.Step(4);

        Assert.True(w.OnGround);
        // Hit at 0.2 m with a 0.34 m radius and 0.2 m travel: 1 − (0.2 − 0.34) / 0.2 = 1.7.
        Assert.Equal(1.7f * w.FullCompressionSpringForce, w.NormalForce, 1f);
        // Full compression carries twice a quarter of the weight: 2 × 1200 × 0.25 × 9.81 = 5886 N.
        // The load above is therefore about 10006 N.
        Assert.Equal(2f * 1200f * 0.25f * 9.81f, w.FullCompressionSpringForce, 0.5f);
        Assert.Equal(0f, w.DifferentWheelSkids);
        Assert.Equal(1f, w.Grip);
    }

    [Theory]
    [InlineData(true, true)]   // a trigger volume over the road: the road behind it carries the wheel
    [InlineData(true, false)]  // only the trigger within reach: in the air
    [InlineData(false, true)]
    public void A_trigger_in_front_of_the_road_is_looked_past(bool trigger, bool roadInReach)
    {
        using var host = new HeadlessHost();
        // This setting is global to the physics world, so the old value is kept and put back in
        // the finally block, even when an assertion throws.
        bool hitTriggers = Physics.QueriesHitTriggers;
        Physics.QueriesHitTriggers = true;
        try
        {
            // At −2 the road lies 2.4 m below the wheel, beyond its ray, so only the trigger could
            // be mistaken for ground.
            float roadTop = roadInReach ? 0f : -2f;
            Box("road", new Vector3(0f, roadTop - 0.5f, 0f), new Vector3(40f, 1f, 40f), "Track");
            // The volume spans y = 0.15 to 0.25, between the wheel at 0.4 and the road at 0. Its
            // Grass tag would show up in grip and surface code if it were taken for the road.
            if (trigger) Box("volume", new Vector3(0f, 0.2f, 0f), new Vector3(6f, 0.1f, 6f), "Grass", trigger: true);
            var car = Car(new Vector3(0f, 0.4f, 0f), 1200f, kinematic: true);
            var w = Wheel(car, Vector3.Zero);
            // Track grip in this set-up is 1, so 0.42 reveals whether the step wrote to it.
            w.Grip = 0.42f;
            host.Step(4);

            Assert.Equal(roadInReach, w.OnGround);
            if (roadInReach)
            {
                // The road is 0.4 m below the wheel: 1 − (0.4 − 0.34) / 0.2 = 0.7.
                Assert.Equal(0.7f * w.FullCompressionSpringForce, w.NormalForce, 1f);
                Assert.Equal(0f, w.DifferentWheelSkids); // the road's tag, not the volume's
                Assert.Equal(1f, w.Grip);
            }
            else
            {
                Assert.Equal(0.42f, w.Grip); // grip survives time in the air
                Assert.Equal(Vector3.Zero, w.SuspensionForce);
            }
        }
        finally { Physics.QueriesHitTriggers = hitTriggers; }
    }

    [Fact]
    public void A_car_on_four_wheels_settles_at_half_compression_and_stays_put()
    {
        using var host = new HeadlessHost();
        Box("road", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f), "Track");
        // Radius plus travel reach 0.54 m, so the car starts 1 cm clear of contact and drops onto
        // its springs. Half compression puts it at 0.44 m.
        var car = Car(new Vector3(0f, 0.55f, 0f), 1250f, kinematic: false);
        var wheels = new[]
        {
            Wheel(car, new Vector3(-0.8f, 0f, 1.3f)), Wheel(car, new Vector3(0.8f, 0f, 1.3f)),
            Wheel(car, new Vector3(-0.8f, 0f, -1.3f), false), Wheel(car, new Vector3(0.8f, 0f, -1.3f), false),
        };
        host.RunSeconds(4f);

        foreach (var w in wheels)
        {
            Assert.True(w.OnGround);
            // Each wheel carries a quarter of the weight, which is half its full-compression force.
            Assert.Equal(0.5f, w.Compression, 0.05f);
            Assert.True(MathF.Abs(w.AngularVelocity) < 0.5f);
        }
        Assert.True(car.Velocity.Length() < 0.05f, $"still moving at {car.Velocity}");
        // No brake is applied, so this also shows that the tyres do not creep the car away while
        // it stands.
        Assert.True(MathF.Abs(car.Position.X) < 0.05f && MathF.Abs(car.Position.Z) < 0.05f, $"drifted to {car.Position}");
    }

    [Fact]
    public void The_wheel_physics_step_allocates_nothing()
    {
        using var host = new HeadlessHost();
        Box("road", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f), "Grass");
        var car = Car(new Vector3(0f, 0.4f, 0f), 1200f, kinematic: true);
        var w = Wheel(car, Vector3.Zero);
        // Lets the wheel find the ground before the direct calls, so they measure the contact
        // path.
        host.Step(10);
        // The spin over a standing car gives the tyre step real slip to work on, instead of a
        // wheel at rest.
        w.AngularVelocity = 30f;
        for (int i = 0; i < 500; i++) w.FixedUpdate(); // warm: tiered compilation may allocate once
        long before = GC.GetAllocatedBytesForCurrentThread();
        // FixedUpdate is called directly, so only the wheel's own work, including its ground ray,
        // is counted and not the host's.
        for (int i = 0; i < 500; i++) w.FixedUpdate();
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
