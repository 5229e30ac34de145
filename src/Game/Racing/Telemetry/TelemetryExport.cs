/*
 * Turns recorded laps into CSV text or a PNG chart and hands the result back in memory;
 * TelemetryFiles writes both to disk and TelemetryScreen shows the chart. Csv flattens laps into
 * one row per sample. PlotPng fills three plots through its local Trace, takes the time difference
 * from TelemetryCompare.Delta, then stacks the plots in one multiplot and renders that to a Skia
 * surface. No state is kept between calls, and a missing lap leaves its curves out instead of
 * failing.
 */
using System.Globalization;
using System.Text;
using ScottPlot;
using SkiaSharp;
using VexGT.Game.Hud;

namespace VexGT.Game.Racing.Telemetry;

/// <summary>Telemetry as files: every lap as CSV, and the comparison of two laps as a plot.</summary>
public static class TelemetryExport
{
    /// <summary>
    /// The order must match the rows Csv builds: the first three columns come from its per-lap
    /// head, the other eight from the sample.
    /// </summary>
    public const string CsvHeader = "lap,valid,lap_time_s,distance_m,time_s,speed_kmh,throttle,brake,steering,gear,rpm";

    /// <summary>A lap time as m:ss.fff.</summary>
    public static string Clock(double seconds)
    {
        // The cast drops the fraction, leaving whole minutes: 83.456 s gives m = 1 and a rest of
        // 23.456, shown as 1:23.456.
        int m = (int)(seconds / 60);
        return string.Create(CultureInfo.InvariantCulture, $"{m}:{seconds - m * 60:00.000}");
    }

    /// <summary>
    /// A lap without samples adds no rows, and an empty list gives the header alone. The invariant
    /// culture matters here: a decimal comma would split one value into two columns.
    /// </summary>
    public static string Csv(IEnumerable<TelemetryLap> laps)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(CsvHeader).Append('\n');
        foreach (var lap in laps)
        {
            string head = string.Create(c, $"{lap.Number},{(lap.Valid ? 1 : 0)},{lap.Seconds:0.000}");
            foreach (var s in lap.Samples)
            {
                sb.Append(head).Append(',');
                // Gear is written as the label the driving display uses, not as the stored number.
                sb.Append(c, $"{s.Distance:0.00},{s.Time:0.000},{s.SpeedKmh:0.00},{s.Throttle:0.000},{s.Brake:0.000},{s.Steering:0.000},{DrivingDisplay.GearLabel(s.Gear)},{s.Rpm:0}");
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// The plot of <paramref name="lap"/> against <paramref name="reference"/> (either may be missing): speed on top,
    /// throttle, brake and steering below, and the time gained or lost along the lap at the bottom, all against
    /// distance. Returns PNG bytes of <paramref name="width"/> × <paramref name="height"/> pixels.
    /// </summary>
    public static byte[] PlotPng(TelemetryLap? lap, TelemetryLap? reference, int width = 1280, int height = 900, bool dark = false)
    {
        var speed = new Plot();
        var inputs = new Plot();
        var delta = new Plot();
        var plots = new[] { speed, inputs, delta };
        var lapColor = dark ? Color.FromHex("#4FC3F7") : Color.FromHex("#1565C0");
        var refColor = dark ? Color.FromHex("#FFB74D") : Color.FromHex("#E65100");

        string Name(TelemetryLap l) => string.Create(CultureInfo.InvariantCulture, $"lap {l.Number} {Clock(l.Seconds)}{(l.Valid ? "" : " (invalid)")}");

        void Trace(Plot p, TelemetryLap l, Func<TelemetrySample, double> value, Color color, string label, LinePattern pattern)
        {
            var xs = new double[l.Samples.Length];
            var ys = new double[l.Samples.Length];
            for (int i = 0; i < xs.Length; i++) { xs[i] = l.Samples[i].Distance; ys[i] = value(l.Samples[i]); }
            var sc = p.Add.ScatterLine(xs, ys, color);
            sc.LineWidth = 2;
            sc.LinePattern = pattern;
            sc.LegendText = label;
        }

        // The reference goes in first so that the lap's solid line is drawn over its dashes.
        if (reference != null) Trace(speed, reference, s => s.SpeedKmh, refColor, "against " + Name(reference), LinePattern.Dashed);
        if (lap != null) Trace(speed, lap, s => s.SpeedKmh, lapColor, "last " + Name(lap), LinePattern.Solid);
        speed.Title(lap == null && reference == null ? "No timed lap yet" : "Speed");
        speed.YLabel("km/h");

        if (lap != null)
        {
            Trace(inputs, lap, s => s.Throttle, Colors.ForestGreen, "throttle", LinePattern.Solid);
            Trace(inputs, lap, s => s.Brake, Colors.Crimson, "brake", LinePattern.Solid);
            Trace(inputs, lap, s => s.Steering, Colors.MediumPurple, "steering", LinePattern.Solid);
        }
        // When the same lap is passed twice, its inputs are not drawn again over themselves. The
        // reference's steering is left out.
        if (reference != null && !ReferenceEquals(reference, lap))
        {
            Trace(inputs, reference, s => s.Throttle, Colors.ForestGreen.WithAlpha(0.45), "throttle (against)", LinePattern.Dotted);
            Trace(inputs, reference, s => s.Brake, Colors.Crimson.WithAlpha(0.45), "brake (against)", LinePattern.Dotted);
        }
        inputs.Title("Inputs");
        inputs.YLabel("0..1, steering -1..1");

        if (lap != null && reference != null)
        {
            // The argument order sets the sign: Delta subtracts the reference's time from the
            // lap's, so 41.2 s against 41.5 s at the same distance plots as -0.3, a gain.
            var (d, dt) = TelemetryCompare.Delta(reference, lap);
            var xs = Array.ConvertAll(d, v => (double)v);
            var line = delta.Add.ScatterLine(xs, dt, Colors.Gray);
            line.LineWidth = 2;
            line.LegendText = $"last lap against lap {reference.Number}";
            delta.Add.HorizontalLine(0, 1, Colors.Black.WithAlpha(0.5));
        }
        delta.Title(reference != null ? $"Time gained (-) or lost (+) against lap {reference.Number}" : "Time gained (-) or lost (+)");
        delta.YLabel("s");
        delta.XLabel("distance from the line (m)");

        foreach (var p in plots)
        {
            if (p.GetPlottables().Any()) p.ShowLegend(Alignment.UpperRight);
            if (dark)
            {
                p.FigureBackground.Color = Color.FromHex("#181c24");
                p.DataBackground.Color = Color.FromHex("#1f2430");
                p.Axes.Color(Color.FromHex("#d0d4dc"));
                p.Grid.MajorLineColor = Color.FromHex("#2e3442");
                p.Legend.BackgroundColor = Color.FromHex("#262b36");
                p.Legend.FontColor = Color.FromHex("#e0e4ec");
                p.Legend.OutlineColor = Color.FromHex("#3a4150");
            }
        }

        // Made round its first plot (a new multiplot would bring an empty plot of its own).
        var multi = new Multiplot(speed);
        multi.Subplots.Add(inputs);
        multi.Subplots.Add(delta);
        // With one x range for the three plots, a dip in speed, its braking and the time it costs
        // line up vertically.
        multi.SharedAxes.ShareX(plots);
        var rows = new ScottPlot.MultiplotLayouts.DraggableRows();
        // Pixel heights of the first two rows: at a height of 900 they are 378 and 270, which
        // leaves 252 for the time difference.
        rows.SetHeights(new[] { height * 0.42f, height * 0.30f });
        multi.Layout = rows;

        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        surface.Canvas.Clear(dark ? new SKColor(0x18, 0x1c, 0x24) : SKColors.White);
        // The rectangle is given as left, right, bottom, top; pixel rows count downward, so the
        // bottom is the height and the top is 0.
        multi.Render(surface.Canvas, new PixelRect(0, width, height, 0));
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 90);
        return png.ToArray();
    }
}
