using System.Numerics;
using VexGT.Game.Cars;
using VexGT.Game.Scenes;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>
/// Whole cars on the proving ground: the same car behaves the same at any frame rate, reverses, and brakes
/// whatever the clutch and gear.
/// </summary>
public class FrameRateDrivingTests
{
    private static ProvingGroundDriver Drive(int car, float fps, Vector3? at = null, float heading = 0f)
    {
        var d = new ProvingGroundDriver(CarSetupLoader.LoadCar(car), at, heading);
        d.Host.FrameSeconds = 1f / fps;
        return d;
    }

    // Holds the car on the centre line of the straight with the stick.
    private static float Straight(ProvingGroundDriver d)
    {
        var local = d.Car.Transform.InverseTransformPoint(new Vector3(0f, d.Body.Position.Y, d.Body.Position.Z + 60f));
        return Math.Clamp(MathF.Atan2(local.X, local.Z) * 1.5f, -1f, 1f);
    }

    /// <summary>Speed after 40 s of full throttle, and the 100–0 km/h distance on the brake key.</summary>
    internal static (float speed, float braking) Measure(int car, float fps)
    {
        float speed;
        using (var d = Drive(car, fps, new Vector3(0f, 0f, ProvingGround.StartZ + 20f)))
        {
            d.Settle();
            float start = d.Time;
            d.RunUntil(() => d.Time - start >= 40f, 41f, () => d.Pedals(1f, 0f, Straight(d)));
            speed = d.SpeedKmh;
        }
        using (var d = Drive(car, fps))
        {
            d.Settle();
            d.RunUntil(() => d.SpeedKmh >= 103f, 30f, () => d.Pedals(1f, 0f, Straight(d)));
            d.Pedals(0f, 0f);
            d.RunUntil(() => d.SpeedKmh <= 100f, 10f);
            var from = d.Body.Position;
            d.Input.Hold(KeyCode.DownArrow);
            d.RunUntil(() => d.Body.Velocity.Length() < 0.1f, 20f);
            return (speed, Vector3.Distance(from, d.Body.Position));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Top_speed_and_braking_agree_at_30_60_and_144_fps(int car)
    {
        var at60 = Measure(car, 60f);
        foreach (float fps in new[] { 30f, 144f })
        {
            var m = Measure(car, fps);
            Assert.True(MathF.Abs(m.speed / at60.speed - 1f) < 0.01f, $"{fps} fps: {m.speed:F1} km/h against {at60.speed:F1} at 60");
            Assert.True(MathF.Abs(m.braking / at60.braking - 1f) < 0.01f, $"{fps} fps: braking {m.braking:F2} m against {at60.braking:F2} at 60");
        }
        Assert.InRange(at60.braking, 25f, 40f);
    }

    // Every car pulls away forwards and backwards from rest, on the flat and climbing a 10 % slope, and
    // reverse is a slow gear.
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void Drives_away_forward_and_backward_from_rest(int car, bool slope)
    {
        foreach (bool backward in new[] { false, true })
        {
            // On the slope the car faces uphill to go forward and downhill to reverse: it climbs either way.
            using var d = Drive(car, 60f, heading: slope && backward ? 180f : 0f);
            if (slope) AddSlope(d);
            d.Input.Hold(KeyCode.Space);
            d.Settle(2f);
            d.Input.Release(KeyCode.Space);
            var from = d.Body.Position;
            d.Input.Hold(backward ? KeyCode.DownArrow : KeyCode.UpArrow);
            d.Frames(60 * 5);
            var moved = d.Car.Transform.InverseTransformDirection(d.Body.Position - from);
            if (backward) Assert.Equal(0, d.Drivetrain.Gear);
            Assert.True(backward ? moved.Z < -5f : moved.Z > 5f, $"car {car} {(backward ? "backward" : "forward")} slope={slope}: moved {moved.Z:F2} m along the car");
            if (slope) Assert.True(d.Body.Position.Y > from.Y + 0.5f, $"did not climb: {d.Body.Position.Y - from.Y:F2} m");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Reverse_has_a_plausible_top_speed(int car)
    {
        using var d = Drive(car, 60f, new Vector3(0f, 0f, 1000f));
        d.Settle();
        d.Input.Hold(KeyCode.DownArrow);
        float best = 0f;
        d.RunUntil(() => false, 25f, () => best = MathF.Max(best, d.SpeedKmh));
        Assert.Equal(0, d.Drivetrain.Gear);
        Assert.InRange(best, 25f, 90f);
    }

    // A tarmac plane rising 10 % along +z, starting under the car.
    private static void AddSlope(ProvingGroundDriver d)
    {
        const float Length = 200f, Width = 40f;
        float rise = 0.1f * Length;
        var verts = new[]
        {
            new Vector3(-Width, 0.02f - 0.1f * 40f, -40f), new Vector3(Width, 0.02f - 0.1f * 40f, -40f),
            new Vector3(-Width, 0.02f - 0.1f * 40f + rise, Length - 40f), new Vector3(Width, 0.02f - 0.1f * 40f + rise, Length - 40f),
        };
        // The slope through the origin: the car's ground point stays on it.
        for (int i = 0; i < verts.Length; i++) verts[i].Y = 0.1f * verts[i].Z;
        var go = new GameObject("Slope") { Tag = "Track" };
        go.AddComponent<MeshCollider>(m => m.SetMesh(verts, new[] { 0, 2, 1, 1, 2, 3 }));
        // Stand the car on the slope, pitched with it.
        var pitch = MathUtil.FromEuler(-MathF.Atan(0.1f) * MathUtil.Rad2Deg, d.Car.Transform.EulerAngles.Y, 0f);
        d.Car.Transform.Rotation = pitch;
        d.Car.Transform.Position += new Vector3(0f, 0.3f, 0f);
    }

    // The brake key reaches the wheels with the clutch held or in neutral.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Brakes_work_with_the_clutch_held_or_in_neutral(bool neutral)
    {
        using var d = Drive(1, 60f);
        d.Settle();
        d.RunUntil(() => d.SpeedKmh >= 103f, 30f, () => d.Pedals(1f, 0f, Straight(d)));
        d.Pedals(0f, 0f);
        d.RunUntil(() => d.SpeedKmh <= 100f, 10f);
        if (neutral) { d.Drivetrain.Automatic = false; d.Drivetrain.Gear = 1; }
        else d.Input.Hold(KeyCode.C);
        var from = d.Body.Position;
        d.Input.Hold(KeyCode.DownArrow);
        d.RunUntil(() => d.Body.Velocity.Length() < 0.1f, 20f);
        float dist = Vector3.Distance(from, d.Body.Position);
        Assert.InRange(dist, 20f, 40f);
        // Brakes that were on when the clutch went down come off with the key.
        d.Input.Release(KeyCode.DownArrow);
        d.Frames(60);
        Assert.All(d.Drivetrain.Wheels, w => Assert.Equal(0f, w.Wheel.Brake));
    }

    // At 25 fps a frame holds two physics steps; holding the brake at rest still selects reverse, once.
    [Theory]
    [InlineData(25f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void Holding_the_brake_at_rest_selects_reverse_at_any_frame_rate(float fps)
    {
        using var d = Drive(1, fps);
        d.Settle();
        Assert.Equal(2, d.Drivetrain.Gear);
        d.Input.Hold(KeyCode.DownArrow);
        var gears = new List<int>();
        d.RunUntil(() => false, 2f, () => gears.Add(d.Drivetrain.Gear));
        Assert.Equal(0, d.Drivetrain.Gear);
        // One swap, never back.
        Assert.Equal(1, gears.Zip(gears.Skip(1)).Count(p => p.First != p.Second));
        Assert.True(d.SpeedKmh > 3f, "the car does not reverse");
    }

    // Both driven wheels together get the engine's whole torque at the wheels: gear × final drive × engine torque.
    [Fact]
    public void Driven_wheels_share_the_whole_engine_torque()
    {
        using var d = Drive(1, 60f);
        d.Settle();
        d.Pedals(1f, 0f, 0f);
        d.Frames(20);
        var dt = d.Drivetrain;
        float sum = dt.Wheels.Where(w => w.IsPowered).Sum(w => w.Wheel.DriveTorque);
        Assert.Equal(2, dt.Wheels.Count(w => w.IsPowered));
        Assert.Equal(dt.Ratio * dt.EngineTorque, sum, 0.01f * MathF.Abs(sum));
        Assert.All(dt.Wheels.Where(w => !w.IsPowered), w => Assert.Equal(0f, w.Wheel.DriveTorque));
    }
}
