using VexGT.Platform;

namespace VexGT.App;

/// <summary>
/// Where the details of a failure go: the player reads one line on the console, the stack trace is appended to
/// vexgt.log beside the preferences (or written to the console with --verbose).
/// </summary>
public sealed class ErrorLog(string? path, bool verbose, TextWriter stderr)
{
    /// <summary>vexgt.log in the game's user data folder.</summary>
    public static string DefaultPath() => System.IO.Path.Combine(System.IO.Path.GetDirectoryName(PreferenceStore.DefaultPath())!, "vexgt.log");

    /// <summary>vexgt.log beside the preference file the run uses: the one --prefs names, else the default one.</summary>
    public static string PathFor(AppOptions o) => o.Prefs == null
        ? DefaultPath()
        : System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(o.Prefs))!, "vexgt.log");

    public string? Path { get; } = path;

    // A component that fails every frame must not grow the log by a trace per frame for an hour.
    private const int MaxTraces = 20;
    private int traces;

    // Trace lines are for a developer reading after the fact; a run that traces every frame must not fill the disc.
    private const int MaxLines = 10_000;
    private int lines;
    // Workers write through the same log (the account's start, for one), so lines are appended one at a time.
    private readonly Lock writing = new();

    /// <summary>Appends one log line (the game's traces, warnings and errors) to the file; nothing without a file.</summary>
    public void Trace(LogLevel level, string text)
    {
        lock (writing)
        {
            if (Path == null || lines >= MaxLines) return;
            lines++;
            Append($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}Z {level.ToString().ToLowerInvariant()}: {text}{Environment.NewLine}");
        }
    }

    /// <summary>Records <paramref name="e"/>'s details; returns where they went, for the one-line message.</summary>
    public string Record(Exception e)
    {
        if (verbose)
        {
            stderr.WriteLine(e.ToString());
            return "above";
        }
        if (Path == null) return "nowhere (no log file)";
        lock (writing)
        {
            if (traces >= MaxTraces) return $"{Path} (first {MaxTraces} only)";
            traces++;
            return Append($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}Z {e}{Environment.NewLine}") is string problem ? $"nowhere ({problem})" : Path;
        }
    }

    // Null when written, else why not.
    private string? Append(string text)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.AppendAllText(Path!, text);
            return null;
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            return io.Message;
        }
    }
}
