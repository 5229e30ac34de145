namespace VexGT.Platform;

/// <summary>
/// Runs the frame loop without a window: fixed frame time, scripted input, no rendering or sound.
/// Deterministic for a given seed; tests, benchmarks and CI use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public Engine Engine { get; }
    public ScriptedInput Input { get; } = new();
    /// <summary>Frame time fed to every frame, in seconds.</summary>
    public float FrameSeconds { get; set; }

    public HeadlessHost(int seed = 1, float frameSeconds = 1f / 60f)
    {
        Engine = new Engine(seed);
        FrameSeconds = frameSeconds;
        Engine.Input.AddSource(Input);
        // Nothing is drawn: the interface is laid out only when the pointer gives it something to route.
        Engine.Ui.SkipIdleLayout = true;
    }

    public Scene Scene => Engine.ActiveScene;

    /// <summary>Loads scene <paramref name="index"/> now, outside any frame.</summary>
    public void Load(int index) => Engine.LoadScene(index);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real frame time have passed.</summary>
    public void RunSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameSeconds));

    public void Dispose() => Engine.Dispose();
}
