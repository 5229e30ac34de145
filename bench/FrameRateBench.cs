/*
 * Drives each car on the proving ground at each frame rate and prints one row per pair, so a
 * physics step that depends on frame time shows up as rows that differ. Run picks the rates and
 * calls Measure, which builds two fresh drivers through Drive, one for speed and one for braking,
 * and steers with Straight while the throttle is down.
 */
using System.Numerics;
using VexGT.Game.Cars;
using VexGT.Game.Scenes;
using VexGT.Platform;

namespace VexGT.Bench;

/// <summary>Top speed and keyboard braking of every car at several frame rates: the figures must agree.</summary>
public sealed class FrameRateBench : IBench
{
    public string Name => "framerate";
    public string Description => "speed after 40 s of full throttle and 100-0 km/h on the brake key, at 30/60/144 fps";

    public void Run(string[] args)
    {
        var rates = args.Length > 0 ? args.Select(float.Parse).ToArray() : new[] { 30f, 60f, 144f };
        Console.WriteLine($"{"car",-16} {"fps",5} {"v@40s km/h",11} {"top km/h",9} {"100-0 m",8}");
        for (int car = 1; car <= CarSetupLoader.CarFiles.Length; car++)
            foreach (float fps in rates)
            {
                var m = Measure(car, fps);
                Console.WriteLine($"{CarSetupLoader.LoadCar(car).Name,-16} {fps,5:F0} {m.speed40,11:F2} {m.top,9:F2} {m.braking,8:F2}");
            }
    }

    private static ProvingGroundDriver Drive(int car, float fps, Vector3? at = null)
    {
        var d = new ProvingGroundDriver(CarSetupLoader.LoadCar(car), at);
        d.Host.FrameSeconds = 1f / fps;
        return d;
    }

    /// <summary>
    /// Aims at a point on the line x = 0, 60 m further along Z. A car 3 m to the right and parallel
    /// to the line sees it at local X -3, so it steers atan2(-3, 60) * 1.5, about -0.075.
    /// </summary>
    private static float Straight(ProvingGroundDriver d)
    {
        var local = d.Car.Transform.InverseTransformPoint(new Vector3(0f, d.Body.Position.Y, d.Body.Position.Z + 60f));
        return Math.Clamp(MathF.Atan2(local.X, local.Z) * 1.5f, -1f, 1f);
    }

    public static (float speed40, float top, float braking) Measure(int car, float fps)
    {
        float speed40 = 0f, top = 0f;
        using (var d = Drive(car, fps, new Vector3(0f, 0f, ProvingGround.StartZ + 20f)))
        {
            d.Settle();
            float start = d.Time;
            d.RunUntil(() => d.Body.Position.Z > ProvingGround.EndZ - 50f || d.Time - start > 90f, 91f, () =>
            {
                d.Pedals(1f, 0f, Straight(d));
                top = MathF.Max(top, d.SpeedKmh);
                // Zero means not yet taken, so the first frame at or after 40 s sets it; a run
                // that ends sooner reports 0.
                if (speed40 == 0f && d.Time - start >= 40f) speed40 = d.SpeedKmh;
            });
        }
        using (var d = Drive(car, fps))
        {
            d.Settle();
            // Overshoots to 103 and coasts back, so the distance starts from the first frame at or
            // below 100.
            d.RunUntil(() => d.SpeedKmh >= 103f, 30f, () => d.Pedals(1f, 0f, Straight(d)));
            d.Pedals(0f, 0f);
            d.RunUntil(() => d.SpeedKmh <= 100f, 10f);
            var from = d.Body.Position;
            d.Input.Hold(KeyCode.DownArrow);
            d.RunUntil(() => d.Body.Velocity.Length() < 0.1f, 20f);
            return (speed40, top, Vector3.Distance(from, d.Body.Position));
        }
    }
}
