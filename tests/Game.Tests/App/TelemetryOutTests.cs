/*
 * Runs the program headless with --telemetry-out and checks the CSV and the PNG plot it leaves
 * behind, once for practice laps and once for a race. The CSV has one row per physics step with
 * the lap's number and time repeated on it, so both tests group rows by the first column and
 * compare the row count with the lap time at 50 steps a second. Each test writes to its own temp
 * folder and resets the game's static state at the end.
 */
using SkiaSharp;
using VexGT.App;
using VexGT.Game.Session;

namespace VexGT.Game.Tests.App;

public class TelemetryOutTests
{
    [Fact]
    public void A_headless_autopilot_run_writes_its_laps_as_csv_and_the_comparison_plot()
    {
        // The parent folder does not exist yet and the test does not create it; the run has to.
        var stem = Path.Combine(Path.GetTempPath(), $"vexgt-tel-{Guid.NewGuid():N}", "laps");
        try
        {
            Assert.Equal("laps.png", CommandLine.Parse(new[] { "--telemetry-out", "laps.png" }, new[] { 0 }).options!.TelemetryOut);
            // The path ends in .csv here and has no extension in the race test; both expect
            // stem.csv and stem.png.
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
                // A lap of 75 s should have 3750 rows, so 3748 to 3752 pass.
                Assert.InRange(lap.Count(), seconds * 50 - 2, seconds * 50 + 2);
                Assert.Equal("1", lap.First()[1]);
            }

            // Decode returns null for a file that is no readable image, so a broken plot fails at
            // the next line.
            using var plot = SKBitmap.Decode(stem + ".png");
            Assert.Equal(1280, plot.Width);
            Assert.Equal(900, plot.Height);
        }
        finally
        {
            var dir = Path.GetDirectoryName(stem)!;
            // The folder may be missing if the run failed before writing, and a throw here would
            // hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            GameStatics.ResetAll();
        }
    }

    /// <summary>A race's laps are timed laps too: the player's are written, with the times the race classified them by.</summary>
    [Fact]
    public void A_headless_race_writes_the_players_race_laps()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"vexgt-tel-{Guid.NewGuid():N}");
        var stem = Path.Combine(dir, "race");
        try
        {
            int code = Program.Run(new[] { "--headless", "--scene", "2", "--opponents", "1", "--laps", "2", "--autodrive", "--telemetry-out", stem, "--report", Path.Combine(dir, "r.json") },
                new StringWriter(), new StringWriter());
            Assert.Equal(0, code);
            var report = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "r.json")))!;
            var player = report["race"]!["order"]!.AsArray().Single(c => (string)c!["name"]! == VexGT.Game.Scenes.RaceScene.PlayerName)!;
            Assert.True((bool)player["finished"]!);

            var laps = File.ReadAllLines(stem + ".csv").Skip(1).Select(r => r.Split(',')).GroupBy(c => c[0]).ToList();
            Assert.Equal(new[] { "1", "2" }, laps.Select(g => g.Key));
            var times = laps.Select(l => double.Parse(l.First()[2], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // The last argument is the number of decimals compared: the best lap must agree to the
            // millisecond, the total only once both are rounded to whole seconds, so 150.6 matches
            // 151.4 but not 150.4.
            Assert.Equal((double)player["bestLap"]!, times.Min(), 3);
            Assert.Equal((double)player["totalTime"]!, times.Sum(), 0);
            foreach (var (lap, seconds) in laps.Zip(times))
            {
                // A row per physics step of the lap, and the distance covers the whole lap (3.5 km).
                Assert.InRange(lap.Count(), seconds * 50 - 3, seconds * 50 + 3);
                // Column 3 is distance_m, and the lap's last row holds the distance reached at its
                // end.
                Assert.InRange(double.Parse(lap.Last()[3], System.Globalization.CultureInfo.InvariantCulture), 3300, 3700);
            }
            using var plot = SKBitmap.Decode(stem + ".png");
            Assert.Equal(1280, plot.Width);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            GameStatics.ResetAll();
        }
    }
}
