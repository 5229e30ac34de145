namespace VexGT.Platform;

/// <summary>Debug lines only trace what the game does: they go to the log file, never to the console.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The game's log. Lines go to any capture open on this thread and to its sink (the log file, when the host gives
/// one). Errors also go to the console (stderr); info and warning lines only while no sink keeps them, since standard
/// output is for what the user asked for; debug lines never.
/// </summary>
public static class Log
{
    [ThreadStatic] private static List<List<LogLine>>? captures;
    [ThreadStatic] private static int errorCount;
    [ThreadStatic] private static Action<LogLevel, string>? sink;
    [ThreadStatic] private static bool quiet;

    /// <summary>Receives every line written on this thread (the host's log file); null keeps none.</summary>
    public static Action<LogLevel, string>? Sink { get => sink; set => sink = value; }

    /// <summary>
    /// Whether this thread's lines are dropped (errors counted still): work done only to warm the code up, whose
    /// faults the real work meets again and reports.
    /// </summary>
    public static bool Quiet { get => quiet; set => quiet = value; }

    /// <summary>Whether lines are echoed to the console (hosts turn it off for quiet benches).</summary>
    public static bool Echo { get; set; } = true;

    /// <summary>Whether a trace line written now on this thread reaches anyone: code that would build one in a step asks first.</summary>
    public static bool TracesWanted => !quiet && (captures != null || sink != null);

    /// <summary>Errors written on this thread since the last <see cref="ResetErrorCount"/>.</summary>
    public static int ErrorCount => errorCount;

    public static void ResetErrorCount() => errorCount = 0;

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Error) errorCount++;
        if (quiet) return;
        if (captures != null)
            foreach (var c in captures) c.Add(new LogLine(level, text));
        sink?.Invoke(level, text);
        if (Echo && level != LogLevel.Debug && (level == LogLevel.Error || sink == null))
        {
            var w = level == LogLevel.Error ? Console.Error : Console.Out;
            w.WriteLine(level == LogLevel.Info ? text : $"[{level}] {text}");
        }
    }

    /// <summary>Collects every line written on this thread until disposed.</summary>
    public static LogCapture Capture() => new();

    public sealed class LogCapture : IDisposable
    {
        public List<LogLine> Lines { get; } = new();

        internal LogCapture() => (captures ??= new()).Add(Lines);

        public IEnumerable<string> Texts => Lines.Select(l => l.Text);
        public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

        public void Dispose() => captures?.Remove(Lines);
    }
}
