using SkiaSharp;
using VexGT.Game.Racing.Telemetry;

namespace VexGT.Game.Tests;

public class TelemetryCompareTests
{
    /// <summary>A lap of <paramref name="length"/> m sampled every metre, at the known time of each distance.</summary>
    private static TelemetryLap Lap(int number, float length, Func<float, double> timeAt, bool valid = true)
    {
        var samples = new List<TelemetrySample>();
        for (int d = 0; d <= length; d++)
        {
            double t = timeAt(d), dt = timeAt(d + 0.01f) - t;
            samples.Add(new TelemetrySample(d, (float)t, (float)(0.01 / dt * 3.6), 0.8f, 0f, 0.1f, 4, 6000));
        }
        return new TelemetryLap { Number = number, Seconds = samples[^1].Time, Valid = valid, Samples = samples.ToArray() };
    }

    private static double Steady(float d) => d / 50.0;
    private static double SlowThenFast(float d) => d <= 500 ? d / 40.0 : 12.5 + (d - 500) / 62.5;

    [Fact]
    public void Delta_time_follows_two_known_laps_along_the_track()
    {
        // Reference: 1000 m at 50 m/s (20 s). Other lap: 40 m/s for the first half, 62.5 m/s for the second (20.5 s).
        var reference = Lap(1, 1000, Steady);
        var lap = Lap(2, 1000, SlowThenFast);
        Assert.Equal(20.0, reference.Seconds, 3);
        Assert.Equal(20.5, lap.Seconds, 3);

        var (distance, delta) = TelemetryCompare.Delta(reference, lap, spacing: 5f);
        Assert.Equal(201, distance.Length);
        Assert.Equal(0f, distance[0]);
        Assert.Equal(1000f, distance[^1]);
        for (int i = 0; i < distance.Length; i++)
        {
            float d = distance[i];
            double expected = SlowThenFast(d) - Steady(d);
            Assert.True(Math.Abs(expected - delta[i]) < 0.002, $"at {d} m: {delta[i]:0.0000} s, expected {expected:0.0000} s");
        }
        // Lost most at half distance (2.5 s), then gained back to 0.5 s behind at the line.
        Assert.Equal(2.5, delta.Max(), 2);
        Assert.Equal(0.5, delta[^1], 2);
        // Against itself a lap neither gains nor loses.
        Assert.All(TelemetryCompare.Delta(lap, lap).delta, v => Assert.Equal(0.0, v, 9));
    }

    [Fact]
    public void The_files_hold_every_sample_and_a_plot_of_the_pair()
    {
        var laps = new[] { Lap(1, 1000, Steady), Lap(2, 1000, d => d / 55.0, valid: false), Lap(3, 1000, SlowThenFast) };
        var lines = TelemetryExport.Csv(laps).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(TelemetryExport.CsvHeader, lines[0]);
        Assert.Equal(laps.Sum(l => l.Samples.Length) + 1, lines.Length);
        Assert.Equal("1,1,20.000,0.00,0.000,180.00,0.800,0.000,0.100,3,6000", lines[1]);
        Assert.StartsWith("2,0,", lines[laps[0].Samples.Length + 1]);

        // The last lap against the best valid lap among the others; the invalid one is never the reference.
        var (lap, reference) = TelemetryFiles.Pair(laps);
        Assert.Same(laps[2], lap);
        Assert.Same(laps[0], reference);
        Assert.Equal(("out/t.csv", "out/t.png"), TelemetryFiles.Paths("out/t.png"));
        Assert.Equal(("tel.csv", "tel.png"), TelemetryFiles.Paths("tel"));

        using var bitmap = SKBitmap.Decode(TelemetryExport.PlotPng(lap, reference, 1000, 700));
        Assert.Equal(1000, bitmap.Width);
        Assert.Equal(700, bitmap.Height);
        // Not a blank picture: the traces put many colours on it.
        var colours = new HashSet<uint>();
        for (int y = 0; y < bitmap.Height; y += 7)
            for (int x = 0; x < bitmap.Width; x += 7) colours.Add((uint)bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 20, $"{colours.Count} colours");
    }
}
