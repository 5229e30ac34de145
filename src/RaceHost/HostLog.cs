using System.Globalization;
using VexGT.Platform;

namespace VexGT.RaceHost;

/// <summary>
/// The host's log file: one timestamped line per entry, from every room's thread and the network's. Trace lines go
/// here, never to standard output. Until a file is opened nothing is written.
/// </summary>
public static class HostLog
{
    private static readonly object gate = new();
    private static StreamWriter? file;
    /// <summary>Lines a run writes at most, so a fault repeated every step cannot fill the disk.</summary>
    public const int MaxLines = 100_000;
    private static int lines;

    /// <summary>What each host thread sets as its log sink (<see cref="Log.Sink"/> is per thread).</summary>
    public static Action<LogLevel, string> Sink { get; } = Write;

    public static void Open(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            lines = 0;
        }
    }

    public static void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            if (file == null || lines >= MaxLines) return;
            lines++;
            file.WriteLine($"{DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)} {level} {text}");
        }
    }

    public static void Close()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
