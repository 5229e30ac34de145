using VexGT.Online.Race;

namespace VexGT.Online.Protocol;

public enum RaceEventKind : byte
{
    Countdown = 1,
    Lap = 2,
    Finish = 3,
    Contact = 4,
    Results = 5,
    PlayerLeft = 6,
    PlayerBack = 7,
}

/// <summary>Something the host's race did, sent on the reliable channel. <see cref="Step"/> is the host's physics step.</summary>
public abstract record RaceEvent(uint Step)
{
    public abstract RaceEventKind Kind { get; }
}

/// <summary>The lights run; they go out at <paramref name="GreenStep"/>.</summary>
public sealed record CountdownStartEvent(uint Step, uint GreenStep) : RaceEvent(Step)
{
    public override RaceEventKind Kind => RaceEventKind.Countdown;
}

/// <summary>The car in <paramref name="Slot"/> completed lap <paramref name="Lap"/> in <paramref name="LapSeconds"/>.</summary>
public sealed record LapEvent(uint Step, int Slot, int Lap, double LapSeconds) : RaceEvent(Step)
{
    public override RaceEventKind Kind => RaceEventKind.Lap;
}

public sealed record FinishEvent(uint Step, int Slot, int Place, double TotalSeconds) : RaceEvent(Step)
{
    public override RaceEventKind Kind => RaceEventKind.Finish;
}

/// <summary>Two cars touched at <paramref name="Speed"/> m/s of closing speed.</summary>
public sealed record ContactEvent(uint Step, int SlotA, int SlotB, float Speed) : RaceEvent(Step)
{
    public override RaceEventKind Kind => RaceEventKind.Contact;
}

/// <summary>The race's final table, first to last: the host's, and the one every client shows.</summary>
public sealed record ResultsEvent(uint Step, IReadOnlyList<ResultRow> Rows) : RaceEvent(Step)
{
    public override RaceEventKind Kind => RaceEventKind.Results;

    // Records compare lists by reference; a table is equal to another when its rows are.
    public bool Equals(ResultsEvent? other) => other is not null && Step == other.Step && Rows.SequenceEqual(other.Rows);
    public override int GetHashCode() => HashCode.Combine(Step, Rows.Count);
}

/// <summary>A player dropped; the computer drives the car until they are back or the grace runs out.</summary>
public sealed record PlayerLeftEvent(uint Step, int Slot, long PlayerId) : RaceEvent(Step)
{
    public override RaceEventKind Kind => RaceEventKind.PlayerLeft;
}

public sealed record PlayerBackEvent(uint Step, int Slot, long PlayerId) : RaceEvent(Step)
{
    public override RaceEventKind Kind => RaceEventKind.PlayerBack;
}
