namespace VexGT.RaceHost;

/// <summary>
/// Which steps of a race carry a snapshot, at a rate that need not divide the step rate: at 30 a second on the
/// 50 Hz step it is every one or two steps, spread evenly, and over any whole second exactly 30.
/// </summary>
public readonly struct SnapshotClock
{
    /// <summary>Physics steps per second (<see cref="RoomRace.StepSeconds"/>).</summary>
    public const int StepsPerSecond = 50;

    public int PerSecond { get; }

    /// <param name="perSecond">Snapshots per second, 1 to <see cref="StepsPerSecond"/>.</param>
    public SnapshotClock(int perSecond)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(perSecond, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(perSecond, StepsPerSecond);
        PerSecond = perSecond;
    }

    /// <summary>Whether the race's state after <paramref name="step"/> steps goes out as a snapshot.</summary>
    // A snapshot falls due each time the count of snapshots owed (step × rate / step rate, rounded down) goes up.
    public bool Due(uint step) => step > 0 && Owed(step) != Owed(step - 1);

    private ulong Owed(uint step) => (ulong)step * (ulong)PerSecond / StepsPerSecond;
}
