/*
 * Drives whole cars over the proving ground and checks how they rest, accelerate, shift, brake,
 * steer and recover from a flick of the stick. Each run gets its own driver from Drive and lets
 * the car settle before any input, then holds keys or sets pedals and reads the body and
 * drivetrain. The car sets off along +Z, so X shows sideways movement. ScriptedDriveHash reduces
 * one fixed drive to a short hash that pins the behaviour as a whole.
 */
using System.Numerics;
using VexGT.Game.Cars;
using VexGT.Game.Scenes;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>What a driver feels, on the proving ground with the real physics.</summary>
public class DrivingTests
{
    private static ProvingGroundDriver Drive(int car = 1, Vector3? at = null) => new(CarSetupLoader.LoadCar(car), at);

    /// <summary>
    /// Wrapped so that small tilts either way sit around zero: 359.5° reads as -0.5° and passes a
    /// check of -1 to 1.
    /// </summary>
    private static float Pitch(ProvingGroundDriver d) => MathUtil.WrapAngle(d.Car.Transform.EulerAngles.X);
    private static float Roll(ProvingGroundDriver d) => MathUtil.WrapAngle(d.Car.Transform.EulerAngles.Z);
    private static float Yaw(ProvingGroundDriver d) => MathUtil.WrapAngle(d.Car.Transform.EulerAngles.Y);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Rests_level_on_its_springs(int car)
    {
        using var d = Drive(car);
        d.Settle(3f);
        float y = d.Body.Position.Y;
        d.Settle(1f);
        // Comparing heights a second apart catches slow sinking: the 0.02 m/s allowed below would
        // be 20 mm in that time, ten times this limit.
        Assert.Equal(y, d.Body.Position.Y, 0.002f);
        Assert.True(d.Body.Velocity.Length() < 0.02f, $"still moving at {d.Body.Velocity}");
        Assert.InRange(Pitch(d), -1f, 1f);
        Assert.InRange(Roll(d), -0.2f, 0.2f);
        foreach (var w in d.Drivetrain.Wheels)
        {
            Assert.True(w.Wheel.OnGround);
            Assert.InRange(w.Wheel.Compression, 0.35f, 0.65f);
        }
        // The body does not touch the ground: the springs carry it all.
        Assert.InRange(d.Body.Position.Y, CarFactory.RideHeight(d.Setup) - 0.05f, CarFactory.RideHeight(d.Setup) + 0.05f);
    }

    [Fact]
    public void Accelerates_in_a_straight_line_on_the_throttle_key()
    {
        using var d = Drive();
        d.Settle();
        d.Input.Hold(KeyCode.UpArrow);
        d.Frames(60 * 6);
        Assert.True(d.SpeedKmh > 120f, $"{d.SpeedKmh} km/h after 6 s");
        // No steering is given, so any left-right imbalance adds up over the run and shows here or
        // in the heading.
        Assert.InRange(d.Body.Position.X, -0.5f, 0.5f);
        Assert.InRange(Yaw(d), -1f, 1f);
    }

    [Fact]
    public void Shifts_up_through_the_gears()
    {
        using var d = Drive();
        d.Settle();
        d.Pedals(1f, 0f);
        // Gear 2 is first gear (0 is reverse, 1 neutral), so a car with eight ratios must list 2
        // to 7.
        var gears = new List<int> { d.Drivetrain.Gear };
        float maxRpm = 0f;
        // The condition never comes true, so the run lasts its full 25 s and the callback only
        // samples. A down-shift or a skipped gear would show up in the list.
        d.RunUntil(() =>
        {
            if (d.Drivetrain.Gear != gears[^1]) gears.Add(d.Drivetrain.Gear);
            maxRpm = MathF.Max(maxRpm, d.Drivetrain.Rpm);
            return false;
        }, 25f);
        // One gear at a time, never back down, up to the top gear.
        Assert.Equal(Enumerable.Range(2, d.Drivetrain.GearRatios.Length - 2), gears);
        Assert.True(maxRpm < d.Drivetrain.MaxRPM, $"rpm reached {maxRpm}");
    }

    [Fact]
    public void Brakes_to_a_stop_in_a_straight_line()
    {
        using var d = Drive();
        d.Settle();
        d.Pedals(1f, 0f);
        d.RunUntil(() => d.SpeedKmh >= 100f, 10f);
        d.Pedals(0f, 0f);
        var from = d.Body.Position;
        d.Input.Hold(KeyCode.DownArrow);
        bool stopped = d.RunUntil(() => d.Body.Velocity.Length() < 0.2f, 10f);
        Assert.True(stopped, $"still at {d.SpeedKmh} km/h");
        float distance = Vector3.Distance(from, d.Body.Position);
        // From 100 km/h (27.8 m/s) these limits mean an average deceleration of about 19 down to 8
        // m/s², by v² / 2d.
        Assert.InRange(distance, 20f, 50f);
        Assert.InRange(d.Body.Position.X, -1f, 1f);
    }

    [Theory]
    [InlineData(KeyCode.RightArrow, 1f)]
    [InlineData(KeyCode.LeftArrow, -1f)]
    public void Turns_the_way_it_is_steered(KeyCode key, float side)
    {
        using var d = Drive();
        d.Settle();
        d.Pedals(0.6f, 0f);
        d.RunUntil(() => d.SpeedKmh >= 60f, 10f);
        d.Pedals(0.35f, 0f);
        d.Input.Hold(key);
        d.Frames(90);
        // Right is positive for yaw rate, X and heading. Multiplying by side lets one check serve
        // both keys: -0.3 rad/s on the left key counts as 0.3.
        Assert.True(side * d.Body.AngularVelocity.Y > 0.2f, $"yaw rate {d.Body.AngularVelocity.Y}");
        Assert.True(side * d.Body.Position.X > 3f, $"x {d.Body.Position.X}");
        Assert.True(side * Yaw(d) > 10f, $"heading {Yaw(d)}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Does_not_spin_on_its_own_at_speed(int car)
    {
        using var d = Drive(car, new Vector3(0f, 0f, ProvingGround.StartZ + 20f));
        d.Settle();
        d.Pedals(1f, 0f);
        d.RunUntil(() => d.SpeedKmh >= 200f, 20f);
        // A flick of the stick, then hands off on part throttle: the car settles back to straight.
        d.Pedals(0.5f, 0f, 0.4f);
        d.Frames(15);
        d.Pedals(0.5f, 0f, 0f);
        // Tracked from the moment the stick is centred, so it includes the drift the flick left
        // behind. The yaw rate is judged only at the end, four seconds later.
        float worstDrift = 0f;
        for (int i = 0; i < 240; i++)
        {
            d.Frames(1);
            worstDrift = MathF.Max(worstDrift, MathF.Abs(d.Drivetrain.Angle));
        }
        Assert.True(worstDrift < 5f * MathUtil.Deg2Rad, $"drift reached {worstDrift * MathUtil.Rad2Deg}°");
        Assert.True(MathF.Abs(d.Body.AngularVelocity.Y) < 0.05f, $"still yawing at {d.Body.AngularVelocity.Y} rad/s");
        Assert.True(d.SpeedKmh > 150f);
    }

    // A short scripted drive; any change of the car's behaviour changes the hash.
    [Fact]
    public void Scripted_drive_is_pinned()
    {
        Assert.Equal(PinnedHash, ScriptedDriveHash());
        // Two further runs in the same process must match, so nothing left over from one drive may
        // alter the next.
        Assert.Equal(ScriptedDriveHash(), ScriptedDriveHash());
    }

    // Recompute with ScriptedDriveHash() after an intended change of the car, the wheel or the physics.
    // Last changed when the drift angle and yaw rate the braking front wheels read were taken per step, not per frame.
    private const string PinnedHash = "A884FAA9523EFF87";

    internal static string ScriptedDriveHash()
    {
        using var d = Drive(2);
        d.Settle(1f);
        d.Input.Hold(KeyCode.UpArrow);
        d.Frames(150);
        // The throttle key is still held, so the car turns right under power until ReleaseAll,
        // then brakes while steering left.
        d.Input.Hold(KeyCode.RightArrow);
        d.Frames(45);
        d.Input.ReleaseAll();
        d.Input.Hold(KeyCode.DownArrow);
        d.Input.Hold(KeyCode.LeftArrow);
        d.Frames(60);
        var bytes = new List<byte>();
        // The raw bits go in unrounded, so a change in the last bit of one value gives another
        // hash. Adding or reordering values does too, and then PinnedHash must be recomputed.
        void Add(float f) => bytes.AddRange(BitConverter.GetBytes(f));
        void AddV(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        AddV(d.Body.Position);
        var q = d.Body.Rotation;
        Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
        AddV(d.Body.Velocity);
        AddV(d.Body.AngularVelocity);
        Add(d.Drivetrain.Rpm);
        Add(d.Drivetrain.Gear);
        foreach (var w in d.Drivetrain.Wheels) { Add(w.Wheel.AngularVelocity); Add(w.Wheel.Compression); }
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes.ToArray()))[..16];
    }
}
