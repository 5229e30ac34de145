using System.Numerics;
using VexGT.Game.Menus;
using VexGT.Game.Racing.Drivers;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public class AutopilotTests : IDisposable
{
    public AutopilotTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    private static (HeadlessHost host, GameObject car) Practice(int car, float fps)
    {
        CarSelection.CarModel = car;
        LaunchOptions.Autodrive = true;
        var host = new HeadlessHost(frameSeconds: 1f / fps);
        GameScenes.RegisterAll();
        host.Load(PracticeScene.Index);
        return (host, GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!);
    }

    /// <summary>A slow machine gives the driver fewer looks at the road; it must still lap, valid and unaided.</summary>
    [Theory]
    [InlineData(1, 10f)]
    [InlineData(3, 12f)]
    [InlineData(2, 20f)]
    [InlineData(2, 30f)]
    public void The_autopilot_laps_at_low_frame_rates(int carNumber, float fps)
    {
        var (host, car) = Practice(carNumber, fps);
        using (host)
        {
            var report = car.GetComponent<DriveReport>()!;
            for (int frame = 0; frame < fps * 200 && report.Laps.Count == 0; frame++) host.Step();

            Assert.NotEmpty(report.Laps);
            Assert.True(report.Laps[0].valid, "the lap was run off the track");
            Assert.InRange(report.Laps[0].time, 60.0, 120.0);
            Assert.Equal(0, car.GetComponent<AutoDriver>()!.Recoveries);
        }
    }

    /// <summary>The driver's look-ahead is driven by the car's speed: an absurd one must not make it endless.</summary>
    [Theory]
    [InlineData(1e19f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public async Task The_autopilot_finishes_its_update_at_any_speed(float speed)
    {
        // On a thread of its own (engine and all), so an endless loop fails the test instead of hanging the run, and
        // no other test's engine is current on it (as one may be on a pool thread).
        var run = Task.Factory.StartNew(() =>
        {
            var (host, car) = Practice(2, 60f);
            using (host)
            {
                host.Step(30);
                // Without the guard the absurd state reaches the driver, which must cope on its own.
                car.GetComponent<CarStateGuard>()!.Enabled = false;
                car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, speed);
                car.GetComponent<AutoDriver>()!.Update();
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // The limit only tells a hang from a slow machine; a loaded one takes many seconds to build the scene.
        var first = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(120)));
        Assert.True(first == run, $"the driver's update did not finish at {speed} m/s");
        await run;
    }
}
