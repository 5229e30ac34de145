namespace VexGT.Platform;

public sealed partial class Engine
{
    /// <summary>Set when game code has asked to end the run; the host stops after the current frame.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>Asks the host to stop after this frame with <paramref name="code"/>; the first request wins.</summary>
    public void RequestExit(int code) => ExitCode ??= code;
}
