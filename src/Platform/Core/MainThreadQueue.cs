using System.Collections.Concurrent;

namespace VexGT.Platform;

/// <summary>
/// Work handed back to the main thread from other threads (the back-end client's answers). The frame loop drains it
/// once per frame, after input; an item posted during a drain waits for the next frame, so a callback always runs
/// in a later frame than the one that posted it.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> items = new();

    public int Count => items.Count;

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action) => items.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>Runs what was queued before the call; a failing item is logged and the rest still run.</summary>
    public int Drain()
    {
        int n = items.Count, ran = 0;
        for (int i = 0; i < n && items.TryDequeue(out var a); i++)
        {
            ran++;
            try { a(); }
            catch (Exception e) { Log.Error($"Exception in a main-thread callback: {e}"); }
        }
        return ran;
    }
}

public sealed partial class Engine
{
    /// <summary>Callbacks from other threads, run on this engine's thread at the start of a frame.</summary>
    public MainThreadQueue MainThread { get; } = new();
}
