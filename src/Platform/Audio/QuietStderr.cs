using System.Runtime.InteropServices;

namespace VexGT.Platform;

/// <summary>
/// Silences the process's standard error (the file descriptor, not just the .NET writer) while native code runs:
/// the sound system's device probing writes dozens of lines straight to it on a machine without a sound card,
/// and the game says the one thing that matters itself. Only on Linux and other Unix systems; elsewhere a no-op.
/// </summary>
internal static partial class QuietStderr
{
    private const int StderrFd = 2;
    private const int OpenWriteOnly = 1;

    public static T Run<T>(Func<T> native)
    {
        if (OperatingSystem.IsWindows()) return native();
        Console.Error.Flush();
        int saved = -1, sink = -1;
        try
        {
            saved = Dup(StderrFd);
            sink = Open("/dev/null", OpenWriteOnly);
            if (saved < 0 || sink < 0 || Dup2(sink, StderrFd) < 0) return native();
            try { return native(); }
            finally { Dup2(saved, StderrFd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return native();
        }
        finally
        {
            if (sink >= 0) Close(sink);
            if (saved >= 0) Close(saved);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")] private static partial int Dup(int fd);
    [LibraryImport("libc", EntryPoint = "dup2")] private static partial int Dup2(int from, int to);
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)] private static partial int Open(string path, int flags);
    [LibraryImport("libc", EntryPoint = "close")] private static partial int Close(int fd);
}
