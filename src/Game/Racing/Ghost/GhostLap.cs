using VexGT.Game.Racing.Replay;

namespace VexGT.Game.Racing.Ghost;

/// <summary>One timed lap as the replay recorded it: a record per physics step from the line to the line.</summary>
public sealed class GhostLap
{
    public required string Car { get; init; }
    public required string Track { get; init; }
    /// <summary>The lap time as the lap clock took it, seconds.</summary>
    public required double Seconds { get; init; }
    /// <summary>Length of one physics step when it was recorded, seconds.</summary>
    public float StepSeconds { get; init; } = 0.02f;
    public required ReplayFrame[] Records { get; init; }

    /// <summary>How long the ghost takes to drive it: one record per step.</summary>
    public double PlaybackSeconds => Records.Length * (double)StepSeconds;
}
