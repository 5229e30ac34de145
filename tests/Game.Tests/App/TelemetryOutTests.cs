using SkiaSharp;
using VexGT.App;
using VexGT.Game.Session;

namespace VexGT.Game.Tests.App;

public class TelemetryOutTests
{
    [Fact]
    public void A_headless_autopilot_run_writes_its_laps_as_csv_and_the_comparison_plot()
    {
        var stem = Path.Combine(Path.GetTempPath(), $"vexgt-tel-{Guid.NewGuid():N}", "laps");
        try
        {
            Assert.Equal("laps.png", CommandLine.Parse(new[] { "--telemetry-out", "laps.png" }, new[] { 0 }).options!.TelemetryOut);
            int code = Program.Run(new[] { "--headless", "--scene", "1", "--car", "2", "--autodrive", "--seconds", "170", "--telemetry-out", stem + ".csv" },
                new StringWriter(), new StringWriter());
            Assert.Equal(0, code);

            var rows = File.ReadAllLines(stem + ".csv");
            Assert.Equal("lap,valid,lap_time_s,distance_m,time_s,speed_kmh,throttle,brake,steering,gear,rpm", rows[0]);
            var laps = rows.Skip(1).Select(r => r.Split(',')).GroupBy(c => c[0]).ToList();
            // Two timed laps in 170 s from the rolling start, each a row per physics step of about 75-80 s.
            Assert.Equal(new[] { "1", "2" }, laps.Select(g => g.Key));
            foreach (var lap in laps)
            {
                double seconds = double.Parse(lap.First()[2], System.Globalization.CultureInfo.InvariantCulture);
                Assert.InRange(lap.Count(), seconds * 50 - 2, seconds * 50 + 2);
                Assert.Equal("1", lap.First()[1]);
            }

            using var plot = SKBitmap.Decode(stem + ".png");
            Assert.Equal(1280, plot.Width);
            Assert.Equal(900, plot.Height);
        }
        finally
        {
            var dir = Path.GetDirectoryName(stem)!;
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            GameStatics.ResetAll();
        }
    }
}
