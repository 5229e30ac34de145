using Hovan;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>
/// Computer cars racing the Vexholm Ring's derived network, headless at the game's frame rate: one car must lap
/// within a tenth of the autopilot's best lap in the same car, and a small field and a full one must race a whole
/// race through with every car classified, none left standing or off the map.
/// </summary>
[Collection("GameStatics")]
public sealed class RaceLapTests : IDisposable
{
    public RaceLapTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    private static double AutopilotBestLap(int car)
    {
        Vex_MenuCarSelection.CarModel = car;
        LaunchOptions.Autodrive = true;
        using var host = new HeadlessHost(frameSeconds: 1f / 60f);
        GameScenes.RegisterAll();
        host.Load(PracticeScene.Index);
        var report = GameObject.FindObjectOfType<Vex_CarCollection>()!.selectedCar!.GetComponent<DriveReport>()!;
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
        Console.WriteLine($"car {car}: autopilot {autopilot:F1} s, computer driver laps {string.Join(", ", ai.Car.lapTimes.Select(t => t.ToString("F1")))} s");
        Assert.Equal(RaceState.Finished, ai.Car.raceState);
        Assert.Equal(2, ai.Car.lapTimes.Count);
        Assert.InRange(ai.Car.lapTimes.Min(), autopilot * 0.9, autopilot * 1.1);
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
            Console.WriteLine($"P{r.Car.currentPosition} {r.Car.driverName} ({r.Car.gameObject.name}): {string.Join(", ", r.Car.lapTimes.Select(t => t.ToString("F1")))} s, longest standstill {r.LongestStill:F1} s{(r.LeftMap ? ", left the map" : "")}");
        Assert.True(run.AllFinished, $"not all finished in {seconds:F0} s");
        Assert.Equal(cars, run.Records.Count);
        Assert.Equal(Enumerable.Range(1, cars), run.Records.Select(r => r.Car.currentPosition).Order());
        foreach (var r in run.Records)
        {
            Assert.Equal(RaceState.Finished, r.Car.raceState);
            Assert.Equal(3, r.Car.lapTimes.Count);
            Assert.True(r.LongestStill < 10f, $"{r.Car.driverName} stood {r.LongestStill:F1} s");
            Assert.False(r.LeftMap, $"{r.Car.driverName} left the map");
            // Laps in traffic (the back of a full grid loses half a minute in the first corners), but none lost
            // to a car stuck at a barrier.
            Assert.True(r.Car.lapTimes.Max() < (cars > 3 ? 150f : 120f), $"{r.Car.driverName}'s slowest lap {r.Car.lapTimes.Max():F1} s");
        }
    }
}
