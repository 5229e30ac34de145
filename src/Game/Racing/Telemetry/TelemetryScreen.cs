using System.Globalization;
using VexGT.Game.Hud;
using VexGT.Platform;

namespace VexGT.Game.Racing.Telemetry;

/// <summary>
/// The telemetry screen, opened from the pause screen: the last lap against the best lap (speed on top, inputs below,
/// time gained or lost along the lap), drawn as a chart when opened. The game stays paused behind it.
/// </summary>
public sealed class TelemetryScreen : Component
{
    public DrivingDisplay? Display;
    public Picture? Chart;
    public Label? Summary;
    /// <summary>Pixel size the chart is rendered at (its box on the 1280×720 layout).</summary>
    public int ChartWidth = 1180, ChartHeight = 560;

    public void Open()
    {
        Display?.PlayClickSound();
        Display?.PauseScreen?.SetActive(false);
        GameObject.SetActive(true);
        if (Display != null) Display.GlobalGameTime = 0f;
        Refresh();
    }

    public void Close()
    {
        Display?.PlayClickSound();
        GameObject.SetActive(false);
        Display?.PauseScreen?.SetActive(true);
    }

    /// <summary>Draws the chart of the player's laps so far.</summary>
    public void Refresh()
    {
        var telemetry = Display?.SelectedCar?.GetComponent<LapTelemetry>();
        var laps = telemetry?.Laps ?? Array.Empty<TelemetryLap>();
        var (lap, reference) = TelemetryFiles.Pair(laps);
        if (Chart != null) Chart.Png = TelemetryExport.PlotPng(lap, reference, ChartWidth, ChartHeight, dark: true);
        if (Summary == null) return;
        var c = CultureInfo.InvariantCulture;
        if (lap == null) Summary.Text = "Drive a timed lap: the chart fills in at the line.";
        else if (reference == null) Summary.Text = string.Create(c, $"Lap {lap.Number}  {TelemetryExport.Clock(lap.Seconds)}  -  no other valid lap to compare with yet");
        else
        {
            double d = lap.Seconds - reference.Seconds;
            Summary.Text = string.Create(c, $"Last lap {lap.Number}  {TelemetryExport.Clock(lap.Seconds)}    against lap {reference.Number}  {TelemetryExport.Clock(reference.Seconds)}    {(d >= 0 ? "+" : "-")}{Math.Abs(d):0.000} s");
        }
    }
}
