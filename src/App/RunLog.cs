using VexGT.Platform;

namespace VexGT.App;

/// <summary>
/// The game's log file (vexgt.log beside the preference file): a run's trace lines, warnings and errors, one line
/// each with the time. The file is opened for each line, so it holds whatever a crash cut short, and it is bounded:
/// a file grown past <see cref="MaxBytes"/> is renamed to <c>vexgt.log.1</c> when a run starts, and one run writes
/// at most <see cref="MaxLines"/> lines.
/// </summary>
public sealed class RunLog(string path)
{
    public const long MaxBytes = 4 << 20;
    public const int MaxLines = 10_000;

    private readonly Lock gate = new();
    private int lines;
    private bool failed;

    public string Path { get; } = path;

    /// <summary>Starts the run's part of the file: an old, large file goes aside first.</summary>
    public void Begin()
    {
        try
        {
            var info = new FileInfo(Path);
            if (info.Exists && info.Length > MaxBytes) File.Move(Path, Path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            if (failed || lines > MaxLines) return;
            string line = ++lines > MaxLines
                ? $"{Stamp()} Warning: further lines of this run are not kept."
                : $"{Stamp()} {level}: {text}";
            try
            {
                var dir = System.IO.Path.GetDirectoryName(Path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.AppendAllText(Path, line + Environment.NewLine);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The log is for the developer; a run must not fail, nor flood the console, for want of it.
                failed = true;
            }
        }
    }

    private static string Stamp() => DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
}
