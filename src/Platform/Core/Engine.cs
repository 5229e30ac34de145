namespace VexGT.Platform;

/// <summary>
/// One running game instance: clock, scenes, log sinks, random source, input and backends.
/// The static facades (<see cref="Time"/>, <see cref="SceneManager"/>, <see cref="Physics"/>, <see cref="Input"/>)
/// forward to the engine current on this thread, so independent headless games can run side by side in tests.
/// </summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] private static Engine? current;

    /// <summary>The engine running on this thread; throws when none was created.</summary>
    public static Engine Current => CurrentOrNull ?? throw new InvalidOperationException("No engine is running on this thread.");

    /// <summary>
    /// The engine running on this thread, or null. An engine disposed on another thread (an awaited test, a task
    /// that moved on) is never current here again: the one it replaced, if still running, comes back.
    /// </summary>
    public static Engine? CurrentOrNull
    {
        get
        {
            while (current is { disposed: true }) current = current.previous;
            return current;
        }
    }

    private bool disposed;

    internal readonly TimeState Clock = new();
    internal readonly SceneManagerState Scenes;
    public Rng Random { get; }
    /// <summary>
    /// A second seeded stream for looks and sounds (backfire chances, clip choice, dent timing): drawing from it never
    /// shifts the sequence that driving rules draw from, so a car's lights cannot change how it drives.
    /// </summary>
    public Rng EffectsRandom { get; }
    public InputSystem Input { get; }

    private readonly Engine? previous;

    /// <summary>
    /// The running game's own state that outlives scene loads (chosen car, lap clock, settings of the run): one
    /// object per engine, of the game's type, so two engines in one process never share it. The game fills it.
    /// </summary>
    public object? Session { get; set; }

    public Engine(int seed = 1)
    {
        previous = CurrentOrNull;
        current = this;
        Random = new Rng(seed);
        EffectsRandom = new Rng(unchecked(seed * 7919 + 104729));
        Input = new InputSystem();
        Scenes = new SceneManagerState(this);
    }

    /// <summary>Raised when the engine shuts down, after the scene is unloaded (final saves happen here).</summary>
    public event Action? Disposing;

    public void Dispose()
    {
        Scenes.UnloadAll();
        DisposeWorkers();
        Disposing?.Invoke();
        disposed = true;
        if (current == this) current = previous;
    }
}
