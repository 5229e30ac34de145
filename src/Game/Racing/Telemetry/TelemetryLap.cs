namespace VexGT.Game.Racing.Telemetry;

/// <summary>What the car did at one physics step of a lap.</summary>
public readonly record struct TelemetrySample(
    float Distance, float Time, float SpeedKmh, float Throttle, float Brake, float Steering, int Gear, float Rpm);

/// <summary>One timed lap's telemetry, samples in order of distance round the track from the lap line.</summary>
public sealed class TelemetryLap
{
    public required int Number { get; init; }
    public required double Seconds { get; init; }
    public required bool Valid { get; init; }
    public required TelemetrySample[] Samples { get; init; }

    /// <summary>Lap time at <paramref name="distance"/> metres from the line, interpolated between samples.</summary>
    public double TimeAt(float distance)
    {
        var s = Samples;
        if (s.Length == 0) return 0;
        if (distance <= s[0].Distance) return s[0].Time;
        if (distance >= s[^1].Distance) return s[^1].Time;
        int lo = 0, hi = s.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (s[mid].Distance <= distance) lo = mid; else hi = mid;
        }
        float span = s[hi].Distance - s[lo].Distance;
        double f = span > 0f ? (distance - s[lo].Distance) / span : 0.0;
        return s[lo].Time + (s[hi].Time - s[lo].Time) * f;
    }
}

/// <summary>Comparison of two laps along the track.</summary>
public static class TelemetryCompare
{
    /// <summary>
    /// Time gained or lost by <paramref name="lap"/> against <paramref name="reference"/> every <paramref name="spacing"/>
    /// metres: positive where <paramref name="lap"/> is behind. Runs over the distance both laps cover.
    /// </summary>
    public static (float[] distance, double[] delta) Delta(TelemetryLap reference, TelemetryLap lap, float spacing = 5f)
    {
        if (reference.Samples.Length == 0 || lap.Samples.Length == 0) return (Array.Empty<float>(), Array.Empty<double>());
        float end = Math.Min(reference.Samples[^1].Distance, lap.Samples[^1].Distance);
        int n = Math.Max(1, (int)(end / spacing) + 1);
        var d = new float[n];
        var delta = new double[n];
        for (int i = 0; i < n; i++)
        {
            d[i] = Math.Min(end, i * spacing);
            delta[i] = lap.TimeAt(d[i]) - reference.TimeAt(d[i]);
        }
        return (d, delta);
    }
}
