namespace VexGT.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>The debug log. Lines go to the console and to any capture open on this thread.</summary>
public static class Log
{
    [ThreadStatic] private static List<List<LogLine>>? captures;
    [ThreadStatic] private static int errorCount;

    /// <summary>Whether lines are echoed to the console (hosts turn it off for quiet benches).</summary>
    public static bool Echo { get; set; } = true;

    /// <summary>Errors written on this thread since the last <see cref="ResetErrorCount"/>.</summary>
    public static int ErrorCount => errorCount;

    public static void ResetErrorCount() => errorCount = 0;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Error) errorCount++;
        if (captures != null)
            foreach (var c in captures) c.Add(new LogLine(level, text));
        if (Echo)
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
