using System.Numerics;
using VexGT.Game.Menus;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>
/// Computer cars racing the Vexholm Ring's derived network, headless at the game's frame rate: one car must lap
/// within a tenth of the autopilot's best lap in the same car, and a small field and a full one must race a whole
/// race through with every car classified, none left standing or off the map.
/// </summary>
public sealed class RaceLapTests : IDisposable
{
    public RaceLapTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    private static double AutopilotBestLap(int car)
    {
        CarSelection.CarModel = car;
        LaunchOptions.Autodrive = true;
        using var host = new HeadlessHost(frameSeconds: 1f / 60f);
        GameScenes.RegisterAll();
        host.Load(PracticeScene.Index);
        var report = GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!.GetComponent<DriveReport>()!;
        for (int frame = 0; frame < 60 * 240 && report.Laps.Count < 2; frame++) host.Step();
        Assert.True(report.Laps.Count >= 2, "the autopilot did not lap twice");
        return report.Laps.Min(l => l.time);
    }

    /// <summary>Runs a lanes race to its end (or the time limit); the host stays open for the caller to dispose.</summary>
    private static (HeadlessHost host, RaceLanesRun run, float seconds) Race(int cars, int laps, int car = 0, int seed = 1, float limit = 900f)
    {
        var host = new HeadlessHost(seed, 1f / 60f);
        SceneManager.Register(RaceLanesScene.SceneIndex, RaceLanesScene.SceneName, s => RaceLanesScene.Build(s, cars, laps, car));
        host.Load(RaceLanesScene.SceneIndex);
        var run = host.Scene.FindObjectOfType<RaceLanesRun>()!;
        int frames = 0;
        while (!run.AllFinished && frames < limit * 60) { host.Step(); frames++; }
        return (host, run, frames / 60f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_computer_car_laps_within_a_tenth_of_the_autopilot(int car)
    {
        double autopilot = AutopilotBestLap(car);
        var (host, run, _) = Race(cars: 1, laps: 2, car: car, limit: 400f);
        using var _ = host;
        var ai = run.Records.Single();
        Console.WriteLine($"car {car}: autopilot {autopilot:F1} s, computer driver laps {string.Join(", ", ai.Car.LapTimes.Select(t => t.ToString("F1")))} s");
        Assert.Equal(RaceState.Finished, ai.Car.RaceState);
        Assert.Equal(2, ai.Car.LapTimes.Count);
        Assert.InRange(ai.Car.LapTimes.Min(), autopilot * 0.9, autopilot * 1.1);
        Assert.False(ai.LeftMap);
        Assert.True(ai.LongestStill < 1.5f, $"stood {ai.LongestStill:F1} s");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(20)]
    public void Computer_cars_race_three_laps_and_all_classify_without_long_stalls(int cars)
    {
        var (host, run, seconds) = Race(cars: cars, laps: 3);
        using var _ = host;
        foreach (var r in run.Records)
            Console.WriteLine($"P{r.Car.CurrentPosition} {r.Car.DriverName} ({r.Car.GameObject.Name}): {string.Join(", ", r.Car.LapTimes.Select(t => t.ToString("F1")))} s, longest standstill {r.LongestStill:F1} s{(r.LeftMap ? ", left the map" : "")}");
        Assert.True(run.AllFinished, $"not all finished in {seconds:F0} s");
        Assert.Equal(cars, run.Records.Count);
        Assert.Equal(Enumerable.Range(1, cars), run.Records.Select(r => r.Car.CurrentPosition).Order());
        foreach (var r in run.Records)
        {
            Assert.Equal(RaceState.Finished, r.Car.RaceState);
            Assert.Equal(3, r.Car.LapTimes.Count);
            Assert.True(r.LongestStill < 10f, $"{r.Car.DriverName} stood {r.LongestStill:F1} s");
            Assert.False(r.LeftMap, $"{r.Car.DriverName} left the map");
            // Laps in traffic, but none lost to a car stuck at a barrier. The first lap from the back of a full
            // grid queues through the first corners (up to about 90 s lost); the laps after it run free.
            Assert.True(r.Car.LapTimes[0] < (cars > 3 ? 200f : 120f), $"{r.Car.DriverName}'s first lap {r.Car.LapTimes[0]:F1} s");
            Assert.True(r.Car.LapTimes.Skip(1).Max() < 120f, $"{r.Car.DriverName}'s slowest lap after the first {r.Car.LapTimes.Skip(1).Max():F1} s");
        }
        // There is no player here: each computer car's crossings are its own, and none runs the player's lap clock.
        var line = host.Scene.FindObjectOfType<LapManager>()!;
        Assert.All(run.Records, r => Assert.True(line.ProgressOf(r.Car.GameObject).Crossings >= 4, $"{r.Car.DriverName}'s crossings not counted as its own"));
        Assert.Equal(0, line.Lap);
        Assert.Equal(0, line.PlayerProgress.Crossings);
        Assert.False(LapClock.StartLapTime, "a computer car started the player's lap clock");
    }

    /// <summary>
    /// A car put nose-in at the barrier beside a straight, at a standstill, must back off, turn away and drive on,
    /// not back and forth at the wall (nor back along it while a sensor sees it).
    /// </summary>
    [Theory]
    [InlineData(2000f, 1f)]
    [InlineData(2000f, -1f)]
    [InlineData(400f, 1f)]
    public void A_computer_car_nose_in_at_a_barrier_backs_off_and_drives_on(float at, float side)
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        SceneManager.Register(RaceLanesScene.SceneIndex, RaceLanesScene.SceneName, s => RaceLanesScene.Build(s, 1, 3, 1));
        host.Load(RaceLanesScene.SceneIndex);
        var run = host.Scene.FindObjectOfType<RaceLanesRun>()!;
        var track = run.Track;
        host.RunSeconds(5f);
        var car = run.Records.Single().Car;
        var body = car.GetComponent<Rigidbody>()!;

        // 2 m short of the barrier's line, pointing 60° into it.
        float reach = track.Spline.WidthAt(at) / 2 + track.Definition.BarrierOffset - 2.5f;
        var dir = Vector3.Normalize(Flat(track.TangentAt(at)) * 0.5f + Flat(track.RightAt(at)) * side * 0.866f);
        car.Transform.SetPositionAndRotation(track.PositionAt(at) + track.RightAt(at) * side * reach + new Vector3(0, 0.8f, 0),
            MathUtil.LookRotation(dir, Vector3.UnitY));
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        var nodes = run.System.TrafficLaneList[0].GetComponent<RaceLane>()!.LaneNodes;
        var ahead = track.PositionAt(at + 25f);
        car.CurrentWaypoint = nodes.MinBy(n => Vector3.DistanceSquared(n.Transform.Position, ahead));

        float hint = at, travelled = 0f, still = 0f, longest = 0f;
        for (int frame = 0; frame < 60 * 30 && travelled < 200f; frame++)
        {
            host.Step();
            float d = track.NearestDistance(car.Transform.Position, hint, 60f);
            travelled += track.Spline.Delta(hint, d);
            hint = d;
            still = car.CurrentSpeed() < 3f ? still + 1f / 60f : 0f;
            longest = MathF.Max(longest, still);
        }
        Console.WriteLine($"{at:F0} m, side {side}: {travelled:F0} m on, longest standstill {longest:F1} s");
        Assert.True(travelled >= 200f, $"only {travelled:F0} m on in 30 s");
        Assert.True(longest < 10f, $"stood {longest:F1} s");
        Assert.True(MathF.Abs(track.LateralOffset(car.Transform.Position, out _)) < track.Spline.WidthAt(hint) / 2 + 1f, "not back on the road");
    }

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0, v.Z));
}
