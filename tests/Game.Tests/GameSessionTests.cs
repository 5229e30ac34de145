using VexGT.Game.Cars;
using VexGT.Game.Hud;
using VexGT.Game.Menus;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>The values that live across scene loads belong to one engine: two games in one process never share them.</summary>
public sealed class GameSessionTests
{
    [Fact]
    public void A_second_engine_has_its_own_session()
    {
        GameStatics.ResetAll();
        using var first = new HeadlessHost();
        CarSelection.CarModel = 3;
        MenuManager.UseMPH = true;
        LaunchOptions.Autodrive = true;
        LapClock.LapStartTime = 12.5;
        LapTimeManager.SessionMinutes = 4;
        ProvingGround.Car = 2;
        var firstSession = GameSession.Current;

        using (var second = new HeadlessHost())
        {
            Assert.NotSame(firstSession, GameSession.Current);
            Assert.Equal((0, false, false, 0.0, 0, 1),
                (CarSelection.CarModel, MenuManager.UseMPH, LaunchOptions.Autodrive, LapClock.LapStartTime, LapTimeManager.SessionMinutes, ProvingGround.Car));
            CarSelection.CarModel = 1;
            LapClock.OffTrackPenalty = true;
        }

        // Back on the first engine, its values are as it left them.
        Assert.Same(firstSession, GameSession.Current);
        Assert.Equal((3, true, true, 12.5, 4, 2, false),
            (CarSelection.CarModel, MenuManager.UseMPH, LaunchOptions.Autodrive, LapClock.LapStartTime, LapTimeManager.SessionMinutes, ProvingGround.Car, LapClock.OffTrackPenalty));
    }

    /// <summary>Engines on two threads at once, each choosing a car and driving the practice track: neither sees the other's choice.</summary>
    [Fact]
    public async Task Engines_on_two_threads_keep_their_choices_apart()
    {
        async Task<string> Run(int car)
        {
            await Task.Yield();
            // A thread of its own: a pool thread may still have another test's engine current on it.
            return await Task.Factory.StartNew(() =>
            {
                GameStatics.ResetAll();
                CarSelection.CarModel = car; // set before the engine starts: it begins with it
                using var host = new HeadlessHost();
                GameScenes.RegisterAll();
                host.Load(PracticeScene.Index);
                host.Step(30);
                Assert.Equal(car, CarSelection.CarModel);
                return GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!.Name;
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        var names = await Task.WhenAll(Run(2), Run(3));
        Assert.Equal(new[] { CarCatalog.Cars[1].Name, CarCatalog.Cars[2].Name }, names);
    }
}
