using VexGT.Platform;

namespace VexGT.Game.Racing.Telemetry;

/// <summary>Writes the run's lap telemetry: <c>PATH.csv</c> with every lap and <c>PATH.png</c> with the comparison plot.</summary>
public static class TelemetryFiles
{
    /// <summary>
    /// The lap to show and the lap to compare it with: the last lap against the best valid lap, or, when the last lap
    /// is itself the best, against the best of the others (so a personal best still shows where it was won).
    /// </summary>
    public static (TelemetryLap? lap, TelemetryLap? reference) Pair(IReadOnlyList<TelemetryLap> laps)
    {
        if (laps.Count == 0) return (null, null);
        var last = laps[^1];
        TelemetryLap? best = null;
        foreach (var l in laps)
            if (l.Valid && !ReferenceEquals(l, last) && (best == null || l.Seconds < best.Seconds)) best = l;
        return (last, best);
    }

    /// <summary>The CSV and PNG paths for <paramref name="path"/> (a ".csv" or ".png" ending is replaced).</summary>
    public static (string csv, string png) Paths(string path)
    {
        var ext = Path.GetExtension(path);
        var stem = ext.Equals(".csv", StringComparison.OrdinalIgnoreCase) || ext.Equals(".png", StringComparison.OrdinalIgnoreCase)
            ? path[..^ext.Length]
            : path;
        return (stem + ".csv", stem + ".png");
    }

    /// <summary>Writes the telemetry of the active scene's player car; false (and logged) when there is none or writing failed.</summary>
    public static bool Write(string path)
    {
        var telemetry = GameObject.FindObjectOfType<LapTelemetry>();
        var laps = telemetry?.Laps ?? Array.Empty<TelemetryLap>();
        var (csv, png) = Paths(path);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(csv));
            if (dir != null) Directory.CreateDirectory(dir);
            File.WriteAllText(csv, TelemetryExport.Csv(laps));
            var (lap, reference) = Pair(laps);
            File.WriteAllBytes(png, TelemetryExport.PlotPng(lap, reference));
            Log.Info($"Telemetry of {laps.Count} lap(s) written to {csv} and {png}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Telemetry could not be written to {csv} / {png}: {e.Message}");
            return false;
        }
    }
}
