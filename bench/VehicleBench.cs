using System.Diagnostics;
using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Cars;
using VexGT.Game.Scenes;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Bench;

/// <summary>Performance figures of every car on the proving ground (the older fourth one too), and the simulation cost of one car.</summary>
public sealed class VehicleBench : IBench
{
    public string Name => "vehicle";
    public string Description => "0-100/0-200 km/h, top speed, 100-0 braking, circle grip, physics steps/s and bytes per step";

    private readonly record struct Figures(string Car, float T100, float T200, float Top, float Brake, float LatG, double StepsPerSecond, double BytesPerStep, double CarUs, double WorldUs);

    public void Run(string[] args)
    {
        var rows = new List<Figures>();
        // Warm the code up to its optimised form first, so the first car's cost is not the compiler's.
        Cost(CarSetupLoader.LoadCar(1));
        Thread.Sleep(500);
        Cost(CarSetupLoader.LoadCar(1));
        for (int car = 1; car <= CarSetupLoader.CarFiles.Length; car++)
        {
            var setup = CarSetupLoader.LoadCar(car);
            var (t100, t200) = Acceleration(setup);
            float top = TopSpeed(setup);
            float brake = Braking(setup);
            float lat = CircleGrip(setup);
            var (sps, bytes) = Cost(setup);
            rows.Add(new Figures(setup.Name, t100, t200, top, brake, lat, sps, bytes, carMicros, worldMicros));
        }

        Console.WriteLine();
        Console.WriteLine($"{"car",-16} {"0-100 s",8} {"0-200 s",8} {"top km/h",9} {"100-0 m",8} {"lat g",6} {"steps/s",9} {"B/step",7} {"car us",7} {"world us",8}");
        foreach (var r in rows)
            Console.WriteLine($"{r.Car,-16} {r.T100,8:F2} {r.T200,8:F2} {r.Top,9:F1} {r.Brake,8:F1} {r.LatG,6:F2} {r.StepsPerSecond,9:F0} {r.BytesPerStep,7:F1} {r.CarUs,7:F1} {r.WorldUs,8:F1}");
        Console.WriteLine($"{"target",-16} {"~3.5",8} {"",8} {"270-290",9} {"30-35",8} {"",6} {">=50000",9} {"0",7}");
        Console.WriteLine("steps/s, B/step, car us and world us are steady state: timed after two whole warm-up runs of the cost drive " +
                          "(over 12,000 steps each) and 300 steps of each car; steps/s is the best of three runs of 3,000 steps.");
    }

    /// <summary>Full throttle from rest: times to 100 and 200 km/h (NaN if not reached in 30 s).</summary>
    public static (float, float) Acceleration(CarSetup setup)
    {
        using var d = new ProvingGroundDriver(setup);
        d.Settle();
        d.Pedals(1f, 0f);
        float start = d.Time, t100 = float.NaN;
        d.RunUntil(() =>
        {
            if (float.IsNaN(t100) && d.SpeedKmh >= 100f) t100 = d.Time - start;
            return d.SpeedKmh >= 200f;
        }, 30f);
        float t200 = d.SpeedKmh >= 200f ? d.Time - start : float.NaN;
        return (t100, t200);
    }

    /// <summary>Full throttle along the straight until the speed stops rising (or the ground ends).</summary>
    public static float TopSpeed(CarSetup setup)
    {
        using var d = new ProvingGroundDriver(setup, new Vector3(0f, 0f, ProvingGround.StartZ + 20f));
        d.Settle();
        d.Pedals(1f, 0f);
        float best = 0f, bestAt = d.Time;
        d.RunUntil(() =>
        {
            float v = d.SpeedKmh;
            if (v > best + 0.05f) { best = v; bestAt = d.Time; }
            return d.Time - bestAt > 8f || d.Body.Position.Z > ProvingGround.EndZ - 50f;
        }, 200f, () => d.Pedals(1f, 0f, Heading(d, 0f)));
        return best;
    }

    /// <summary>Distance from the brake at 100 km/h to a stop.</summary>
    public static float Braking(CarSetup setup)
    {
        using var d = new ProvingGroundDriver(setup);
        d.Settle();
        d.Pedals(1f, 0f);
        d.RunUntil(() => d.SpeedKmh >= 103f, 30f);
        d.Pedals(0f, 0f);
        d.RunUntil(() => d.SpeedKmh <= 100f, 10f);
        var from = d.Body.Position;
        d.Pedals(0f, 1f);
        d.RunUntil(() => d.Body.Velocity.Length() < 0.1f, 20f);
        return Vector3.Distance(from, d.Body.Position);
    }

    /// <summary>
    /// Highest lateral acceleration (g), averaged over a second, that the car holds on a 100 m radius circle
    /// (within 4 m of the line) while the throttle rises slowly.
    /// </summary>
    public static float CircleGrip(CarSetup setup)
    {
        var c = ProvingGround.CircleCentre;
        float r = ProvingGround.CircleRadius;
        // Start on the circle's west point heading north: a clockwise circle seen from above.
        using var d = new ProvingGroundDriver(setup, new Vector3(c.X - r, 0f, c.Z), 0f);
        d.Settle();
        float throttle = 0.15f, best = 0f, sum = 0f;
        int n = 0;
        bool trace = Environment.GetEnvironmentVariable("VEX_TRACE") == "1";
        d.RunUntil(() =>
        {
            var p = d.Body.Position;
            float dist = new Vector2(p.X - c.X, p.Z - c.Z).Length();
            var v = d.Body.Velocity;
            float lat = (v.X * v.X + v.Z * v.Z) / dist / 9.81f;
            if (MathF.Abs(dist - r) < 4f) { sum += lat; n++; }
            else { sum = 0; n = 0; }
            if (n == 60) { best = MathF.Max(best, sum / n); sum = 0; n = 0; }
            if (trace && Time.FrameCount % 60 == 0)
                Console.WriteLine($"  circle t={d.Time:F0} r={dist:F1} v={d.SpeedKmh:F0} lat={lat:F2} thr={throttle:F2} steer={d.Controller.Steering:F2} gear={d.Drivetrain.Gear} drift={d.Drivetrain.Angle * MathUtil.Rad2Deg:F1}");
            return MathF.Abs(dist - r) > 15f;
        }, 90f, () =>
        {
            throttle = MathF.Min(1f, throttle + 0.025f / 60f);
            d.Pedals(throttle, 0f, CircleSteer(d, c, r));
        });
        return best;
    }

    // Pure pursuit of a point ahead on the circle, plus a pull back onto the radius.
    private static float CircleSteer(ProvingGroundDriver d, Vector3 c, float r)
    {
        var p = d.Body.Position;
        var rel = new Vector2(p.X - c.X, p.Z - c.Z);
        float ang = MathF.Atan2(rel.X, rel.Y);
        float ahead = ang + 15f / r; // clockwise: the angle from +z towards +x grows
        var target = new Vector3(c.X + r * MathF.Sin(ahead), 0f, c.Z + r * MathF.Cos(ahead));
        float radial = rel.Length() - r; // outside the line: steer further in (right)
        return Math.Clamp(SteerTo(d, target, 2f) + radial * 0.05f, -1f, 1f);
    }

    private static float Heading(ProvingGroundDriver d, float x)
    {
        var p = d.Body.Position;
        return SteerTo(d, new Vector3(x, 0f, p.Z + 60f), 1.5f);
    }

    private static float SteerTo(ProvingGroundDriver d, Vector3 target, float gain)
    {
        var t = d.Car.Transform;
        var to = target - t.Position;
        to.Y = 0;
        var f = t.Forward; f.Y = 0;
        float err = MathUtil.SignedAngle(Vector3.Normalize(f), Vector3.Normalize(to), Vector3.UnitY) * MathUtil.Deg2Rad;
        return Math.Clamp(err * gain, -1f, 1f);
    }

    [ThreadStatic] private static double carMicros, worldMicros;

    /// <summary>Physics steps per second of one driving car and bytes allocated per step in steady state.</summary>
    public static (double, double) Cost(CarSetup setup)
    {
        using var d = new ProvingGroundDriver(setup);
        d.Settle();
        d.Pedals(0.6f, 0f, 0.1f);
        d.Host.FrameSeconds = 0.02f; // one physics step per frame
        d.Frames(300);
        const int Steps = 3000;
        // Best of three runs: other work on the machine only ever slows a run down.
        double best = double.MaxValue;
        long bytes = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            d.Frames(Steps);
            sw.Stop();
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - bytes0);
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        // Where a step's time goes: the car's components (ray casts, tyres, drivetrain) and the world step.
        d.Host.Engine.MeasurePhases = true;
        d.Host.Engine.Phases.Clear();
        d.Frames(Steps);
        carMicros = d.Host.Engine.Phases.Fixed * 1000.0 / Steps;
        worldMicros = d.Host.Engine.Phases.Physics * 1000.0 / Steps;
        return (Steps / best, (double)bytes / Steps);
    }
}
