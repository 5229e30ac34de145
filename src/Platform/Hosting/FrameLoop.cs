using System.Diagnostics;

namespace VexGT.Platform;

/// <summary>Per-phase wall time of the last frames, for benches and reports.</summary>
public sealed class PhaseTimes
{
    public double Input, Fixed, Physics, Update, Coroutines, Late, Render;
    public void Clear() => Input = Fixed = Physics = Update = Coroutines = Late = Render = 0;
}

public sealed partial class Engine
{
    /// <summary>Most physics steps one frame may take; a slow frame drops time rather than spiral.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    public PhaseTimes Phases { get; } = new();

    /// <summary>Measure phase times (costs a few timestamps per frame).</summary>
    public bool MeasurePhases { get; set; }

    internal bool InFrame;
    private double accumulator;

    /// <summary>Drawn after the 3D view each frame by the window host; null when headless.</summary>
    public IRenderBackend? Renderer { get; set; }

    public Scene ActiveScene => Scenes.Active;

    /// <summary>
    /// Runs one frame: input, callbacks handed back from other threads, fixed steps, starts, updates, timed sequences, late updates, render.
    /// <paramref name="frameSeconds"/> is real (unscaled) time since the previous frame, as the game is to see it;
    /// <paramref name="realSeconds"/> what it really was when the host capped it (a stall).
    /// </summary>
    public void RunFrame(float frameSeconds, float? realSeconds = null)
    {
        var clock = Clock;
        var prev = current;
        current = this;
        InFrame = true;
        try
        {
            clock.FrameCount++;
            clock.UnscaledDeltaTime = frameSeconds;
            clock.RealFrameTime = realSeconds ?? frameSeconds;
            clock.UnscaledTime += frameSeconds;
            clock.DeltaTime = frameSeconds * clock.TimeScale;

            long t0 = Stamp();
            Input.BeginFrame(frameSeconds);
            MainThread.Drain();

            var scene = Scenes.Active;
            scene.RunPendingStarts();
            scene.InterfaceInput();
            // The input phase counts the interface's pointer handling too.
            long t1 = Stamp(); Phases.Input += Ms(t0, t1);

            accumulator += clock.DeltaTime;
            int steps = 0;
            double fixedMs = 0, physicsMs = 0;
            while (accumulator >= clock.FixedDeltaTime - 1e-9 && clock.FixedDeltaTime > 0)
            {
                if (steps == MaxStepsPerFrame) { accumulator = 0; break; }
                accumulator -= clock.FixedDeltaTime;
                steps++;
                long a = Stamp();
                clock.InFixedStep = true;
                clock.FixedTime += clock.FixedDeltaTime;
                scene.RunPendingStarts();
                Input.ReadStepAxes();
                scene.RunFixedUpdates();
                long b = Stamp();
                scene.StepPhysics(clock.FixedDeltaTime);
                clock.PhysicsSteps++;
                clock.InFixedStep = false;
                long c = Stamp();
                fixedMs += Ms(a, b); physicsMs += Ms(b, c);
            }
            Phases.Fixed += fixedMs; Phases.Physics += physicsMs;

            clock.Time += clock.DeltaTime;

            long u0 = Stamp();
            scene.RunPendingStarts();
            scene.RunUpdates();
            long u1 = Stamp(); Phases.Update += Ms(u0, u1);
            scene.Coroutines.Tick();
            long u2 = Stamp(); Phases.Coroutines += Ms(u1, u2);
            scene.RunLateUpdates();
            scene.AudioUpdate();
            long u3 = Stamp(); Phases.Late += Ms(u2, u3);

            scene.FlushDestroyed();
            if (SceneManager.TakePendingLoad() is int next) SceneManager.LoadNow(next);

            if (Renderer != null)
            {
                long r0 = Stamp();
                Renderer.Render(Scenes.Active);
                Phases.Render += Ms(r0, Stamp());
            }
            FrameEnded?.Invoke();
        }
        finally
        {
            InFrame = false;
            current = prev ?? this;
        }
    }

    /// <summary>Loads scene <paramref name="index"/> now, outside any frame, with this engine current on the thread.</summary>
    public void LoadScene(int index)
    {
        var prev = current;
        current = this;
        try { Scenes.Load(index); }
        finally { current = prev ?? this; }
    }

    /// <summary>Raised at the end of every frame (the preference store flushes here).</summary>
    public event Action? FrameEnded;

    private long Stamp() => MeasurePhases ? Stopwatch.GetTimestamp() : 0;
    private static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;
}

/// <summary>Draws a scene: the 3D view from its main camera, then the interface.</summary>
public interface IRenderBackend
{
    void Render(Scene scene);
}
