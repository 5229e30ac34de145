/*
 * Runs whole laps and a recovery with the computer driver in a headless scene at 60 frames a
 * second. One helper times the autopilot on the practice scene; another builds the lanes scene
 * with a given number of cars, laps, car model and Strength, and hands back the host with its run.
 * The pace test compares best laps from both, and the recovery test turns a car round and follows
 * its signed progress along the track. Loops are capped in game time, so a car that never finishes
 * fails an assertion instead of hanging the test.
 */
using System.Numerics;
using VexGT.Game.Menus;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>
/// The racing-line computer Driver in a real scene, headless: its pace against the autopilot's in the same car, the
/// Strength setting, and a recovery that always ends.
/// </summary>
public sealed class ComputerDriverTests : IDisposable
{
    /// <summary>
    /// The tests choose the car and the autopilot through static settings, so these are cleared
    /// before and after.
    /// </summary>
    public ComputerDriverTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    private static double AutopilotBestLap(int car)
    {
        CarSelection.CarModel = car;
        LaunchOptions.Autodrive = true;
        using var host = new HeadlessHost(frameSeconds: 1f / 60f);
        GameScenes.RegisterAll();
        host.Load(PracticeScene.Index);
        var report = GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!.GetComponent<DriveReport>()!;
        // Stops at two laps or after 240 s of game time, whichever comes first.
        for (int frame = 0; frame < 60 * 240 && report.Laps.Count < 2; frame++) host.Step();
        Assert.True(report.Laps.Count >= 2, "the autopilot did not lap twice");
        return report.Laps.Min(l => l.time);
    }

    /// <summary>
    /// The host passes to the caller, who must dispose it after the last use of the run, as the run
    /// lives in its scene.
    /// </summary>
    private static (HeadlessHost host, RaceLanesRun run) Lanes(int cars, int laps, int car, float Strength = 1f)
    {
        var host = new HeadlessHost(1, 1f / 60f);
        SceneManager.Register(RaceLanesScene.SceneIndex, RaceLanesScene.SceneName, s => RaceLanesScene.Build(s, cars, laps, car, Strength));
        host.Load(RaceLanesScene.SceneIndex);
        return (host, host.Scene.FindObjectOfType<RaceLanesRun>()!);
    }

    private static float BestLap(int car, float Strength)
    {
        var (host, run) = Lanes(1, 2, car, Strength);
        using var _ = host;
        for (int frame = 0; frame < 60 * 400 && !run.AllFinished; frame++) host.Step();
        var c = run.Records.Single().Car;
        // Checked before Min, so a run cut off at 400 s fails here and is not judged on an
        // incomplete set of laps.
        Assert.Equal(2, c.LapTimes.Count);
        return c.LapTimes.Min();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void At_full_strength_a_computer_car_laps_within_one_percent_of_the_autopilot_and_a_weaker_one_is_slower(int car)
    {
        double autopilot = AutopilotBestLap(car);
        float full = BestLap(car, 1f), weak = BestLap(car, 0.9f);
        Console.WriteLine($"car {car}: autopilot {autopilot:F2} s, computer {full:F2} s at 100 %, {weak:F2} s at 90 %");
        // For an autopilot lap of 100 s the full-strength car must land between 99 and 101 s, and
        // the weaker one must take over 4 % longer than the full-strength one.
        Assert.InRange(full, autopilot * 0.99, autopilot * 1.01);
        Assert.True(weak > full * 1.04, $"90 % lapped {weak:F2} s against {full:F2} s");
    }

    /// <summary>
    /// A car turned round on the road, rolling against the race direction, must not drive the wrong way for long:
    /// it is put back on the racing line facing the race within seconds and laps on, having never gone more than a
    /// few tens of metres backwards.
    /// </summary>
    [Theory]
    [InlineData(2000f)]
    [InlineData(900f)]
    public void A_car_turned_round_is_put_back_facing_the_race_and_never_goes_far_the_wrong_way(float at)
    {
        var (host, run) = Lanes(1, 3, 1);
        using var _ = host;
        var track = run.Track;
        host.RunSeconds(8f);
        var car = run.Records.Single().Car;
        var body = car.GetComponent<Rigidbody>()!;
        var back = -Flat(track.TangentAt(at));
        car.Transform.SetPositionAndRotation(track.PositionAt(at) + new Vector3(0, 0.8f, 0), MathUtil.LookRotation(back, Vector3.UnitY));
        // 15 m/s against the race, about 54 km/h, so the car is really moving the wrong way and
        // not just facing it.
        body.Velocity = back * 15f;
        body.AngularVelocity = Vector3.Zero;

        float hint = at, travelled = 0f, lowest = 0f;
        for (int frame = 0; frame < 60 * 30 && travelled < 300f; frame++)
        {
            host.Step();
            float d = track.NearestDistance(car.Transform.Position, hint, 60f);
            // Adds the signed step since the last frame, so going backwards lowers the total and
            // lowest keeps its worst value. The previous distance serves as the hint for the next
            // search.
            travelled += track.Spline.Delta(hint, d);
            hint = d;
            lowest = MathF.Min(lowest, travelled);
        }
        Assert.True(travelled >= 300f, $"only {travelled:F0} m on in 30 s ({car.Driver?.Resets} put back, {car.Driver?.Reversals} backed out, at {hint:F0} m, {car.CurrentSpeed():F0} mph, {car.RaceState})");
        Assert.True(lowest > -40f, $"went {-lowest:F0} m the wrong way");
        // Rules out a pass in which the car got round without the driver's recovery having acted.
        Assert.True(car.Driver!.Resets + car.Driver.Reversals >= 1, "it never recovered, yet drives on?");
        // A dot product above 0.7 means within about 45° of the track's direction.
        Assert.True(Vector3.Dot(car.Transform.Forward, Flat(track.TangentAt(hint))) > 0.7f, "not facing the race");
    }

    /// <summary>
    /// Drops the height so that slopes do not affect the heading; a purely vertical vector would
    /// have no length left and give NaN.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0, v.Z));
}
