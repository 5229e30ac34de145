using System.Globalization;

namespace VexGT.Platform;

/// <summary>
/// Wall-clock frame times of a window run, without the frames that load a scene (and the two after, which bring
/// its meshes to the graphics driver): what the player saw once the game was under way.
/// </summary>
public sealed class FrameStats
{
    private readonly List<float> frames = new(1 << 14);
    private int skip;

    /// <summary>Frames that loading took (left out of the figures).</summary>
    public int LoadingFrames { get; private set; }

    /// <summary>Frames measured.</summary>
    public int Count => frames.Count;

    /// <summary>The next frames are loading ones: <paramref name="frames"/> of them are not counted.</summary>
    public void SkipNext(int frames = 3) => skip = Math.Max(skip, frames);

    /// <summary>Records one frame of <paramref name="seconds"/> wall-clock time.</summary>
    public void Add(float seconds)
    {
        if (skip > 0) { skip--; LoadingFrames++; return; }
        frames.Add(seconds);
    }

    public void Clear() { frames.Clear(); skip = 0; LoadingFrames = 0; }

    /// <summary>Median frames per second, 99th-percentile and slowest frame in milliseconds (NaN without frames).</summary>
    public (double medianFps, double p99Ms, double slowestMs) Summary()
    {
        if (frames.Count == 0) return (double.NaN, double.NaN, double.NaN);
        var sorted = frames.ToArray();
        Array.Sort(sorted);
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) * 0.5;
        // Nearest rank: the frame time that 99 % of frames do not exceed.
        int rank = Math.Clamp((int)Math.Ceiling(sorted.Length * 0.99) - 1, 0, sorted.Length - 1);
        return (median > 0 ? 1.0 / median : double.NaN, sorted[rank] * 1000.0, sorted[^1] * 1000.0);
    }

    /// <summary>Writes the figures into <paramref name="report"/>.</summary>
    public void WriteTo(RunReport report)
    {
        var (fps, p99, slowest) = Summary();
        report.Set("medianFps", Math.Round(fps, 2));
        report.Set("p99FrameMs", Math.Round(p99, 2));
        report.Set("slowestFrameMs", Math.Round(slowest, 2));
        report.Set("measuredFrames", Count);
        report.Set("loadingFrames", LoadingFrames);
    }

    public override string ToString()
    {
        var (fps, p99, slowest) = Summary();
        return string.Create(CultureInfo.InvariantCulture, $"{fps:0.0} fps median, {p99:0.0} ms 99th percentile, {slowest:0.0} ms slowest ({Count} frames)");
    }
}
