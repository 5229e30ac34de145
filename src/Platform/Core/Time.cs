namespace VexGT.Platform;

internal sealed class TimeState
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float RealFrameTime;
    public float FixedDeltaTime = 0.02f;
    public float TimeScale = 1f;
    public double Time;
    public double FixedTime;
    public double UnscaledTime;
    public double RealStart = System.Diagnostics.Stopwatch.GetTimestamp();
    public int FrameCount;
    public bool InFixedStep;
    public long PhysicsSteps;
}

/// <summary>Game clock. All values are in scaled game time unless named unscaled or real.</summary>
public static class Time
{
    private static TimeState S => Engine.Current.Clock;

    /// <summary>Scaled frame time in seconds; inside a fixed update it is the fixed step.</summary>
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;

    /// <summary>Frame time in seconds, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    /// <summary>
    /// Wall-clock seconds the last frame took, however long: the window caps the game time of a stalled frame
    /// (<see cref="unscaledDeltaTime"/>), not this. Headless it is the fixed frame time.
    /// </summary>
    public static float RealFrameTime => S.RealFrameTime;

    /// <summary>Physics step length in seconds (0.02 s).</summary>
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }

    /// <summary>Scale of game time against real time: 0 pauses, 1 is normal. Never negative.</summary>
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = Math.Max(0f, value); }

    /// <summary>Scaled seconds since start (inside a fixed update, the time of that step).</summary>
    public static float Elapsed => (float)(S.InFixedStep ? S.FixedTime : S.Time);

    public static double TimeAsDouble => S.InFixedStep ? S.FixedTime : S.Time;

    public static float UnscaledTime => (float)S.UnscaledTime;

    /// <summary>Wall-clock seconds since the engine started.</summary>
    public static float RealtimeSinceStartup =>
        (float)((System.Diagnostics.Stopwatch.GetTimestamp() - S.RealStart) / System.Diagnostics.Stopwatch.Frequency);

    /// <summary>Frames begun since start.</summary>
    public static int FrameCount => S.FrameCount;

    public static bool InFixedTimeStep => S.InFixedStep;

    /// <summary>Physics steps taken since start.</summary>
    public static long PhysicsSteps => S.PhysicsSteps;
}
