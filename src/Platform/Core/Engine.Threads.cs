namespace VexGT.Platform;

public sealed partial class Engine
{
    private StepWorkers? stepWorkers;
    private int stepThreads = 1;

    /// <summary>
    /// Threads a fixed step spreads its lanes over, the main thread included (1: everything on the main thread).
    /// The result is the same for any number.
    /// </summary>
    public int StepThreads
    {
        get => stepThreads;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "At least one step thread.");
            if (value == stepThreads) return;
            stepWorkers?.Dispose();
            stepWorkers = value > 1 ? new StepWorkers(this, value - 1) : null;
            stepThreads = value;
        }
    }

    internal StepWorkers? Workers => stepWorkers;

    /// <summary>Fixed steps whose lanes ran spread over the step threads (the others ran wholly on the main thread).</summary>
    public long StepsRunApart { get; internal set; }

    /// <summary>A step worker reads this engine's clock and scene; it never runs a frame.</summary>
    internal static void SetCurrentOnWorker(Engine engine) => current = engine;

    private void DisposeWorkers()
    {
        stepWorkers?.Dispose();
        stepWorkers = null;
        stepThreads = 1;
    }
}
