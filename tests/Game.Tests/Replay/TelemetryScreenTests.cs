/*
 * Drives the practice scene headless to check that the pause screen's telemetry chart opens, is
 * redrawn and closes. The constructor clears the static state, picks a car and autodrive, then
 * registers and loads the scene, so both choices stand before it is built. The test moves time on
 * only by stepping the host and works the screens by pointer clicks. Dispose clears the statics
 * again, so nothing leaks into the next test.
 */
using VexGT.Game.Hud;
using VexGT.Game.Menus;
using VexGT.Game.Racing.Telemetry;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public class TelemetryScreenTests : IDisposable
{
    private readonly HeadlessHost host;

    public TelemetryScreenTests()
    {
        GameStatics.ResetAll();
        CarSelection.CarModel = 2;
        LaunchOptions.Autodrive = true;
        host = new HeadlessHost();
        GameScenes.RegisterAll();
        host.Load(PracticeScene.Index);
    }

    public void Dispose()
    {
        host.Dispose();
        GameStatics.ResetAll();
    }

    /// <summary>
    /// First throws when no object has the name, so a renamed button fails here and not in a later
    /// assert.
    /// </summary>
    private GameObject Find(string name) => host.Scene.AllObjects.First(g => g.Name == name);

    /// <summary>
    /// Press and release get a step each; with both set before a single step, only the released
    /// state would be seen.
    /// </summary>
    private void Click(GameObject button)
    {
        host.Input.Pointer = button.GetComponent<Widget>()!.ScreenRect.Center;
        host.Input.PointerDown = true;
        host.Step();
        host.Input.PointerDown = false;
        host.Step();
    }

    [Fact]
    public void The_pause_screen_opens_the_chart_of_the_last_and_best_laps_and_goes_back()
    {
        var car = GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!;
        var telemetry = car.GetComponent<LapTelemetry>()!;
        var display = GameObject.FindObjectOfType<DrivingDisplay>()!;
        var screen = GameObject.FindObjectOfType<TelemetryScreen>(includeInactive: true)!;
        host.Step(60);

        // Before any timed lap: the screen says so.
        display.PauseGame();
        host.Step(2);
        Click(Find("Telemetry"));
        Assert.True(screen.GameObject.ActiveInHierarchy);
        Assert.False(display.PauseScreen!.ActiveInHierarchy);
        Assert.StartsWith("Drive a timed lap", screen.Summary!.Text);
        Assert.NotNull(screen.Chart!.Png);
        Click(Find("TelemetryBack"));
        Assert.False(screen.GameObject.ActiveInHierarchy);
        Assert.True(display.PauseScreen!.ActiveInHierarchy);

        display.PlayGame();
        while (telemetry.Laps.Count < 2) host.Step();
        display.PauseGame();
        host.Step(2);
        // Kept so that the reference check below can tell a newly drawn picture from the one shown
        // before any lap.
        var before = screen.Chart.Png;
        Click(Find("Telemetry"));
        // The loop stops at the second lap, so index 1 is the last lap and index 0 the only other
        // one to compare it with.
        var last = telemetry.Laps[1];
        var best = telemetry.Laps[0];
        Assert.Contains($"Last lap 2  {TelemetryExport.Clock(last.Seconds)}", screen.Summary.Text);
        Assert.Contains($"against lap 1  {TelemetryExport.Clock(best.Seconds)}", screen.Summary.Text);
        Assert.NotSame(before, screen.Chart.Png);
        // Paused behind it.
        long steps = Time.PhysicsSteps;
        host.Step(30);
        Assert.Equal(steps, Time.PhysicsSteps);
    }
}
