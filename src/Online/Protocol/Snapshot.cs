using System.Numerics;
using VexGT.Online.Race;

namespace VexGT.Online.Protocol;

/// <summary>Every car of a race at one host step, as a client reads it. Reused: copy what must outlive the next read.</summary>
public sealed class Snapshot
{
    /// <summary>The host's physics step this state is from.</summary>
    public uint Step;
    /// <summary>The newest step of the reader's controls the host had received when it took this snapshot (<see cref="Wire.NoStep"/> for none).</summary>
    public uint InputAck = Wire.NoStep;
    public int CarCount;
    /// <summary>Cars in grid-slot order; the first <see cref="CarCount"/> are in use.</summary>
    public readonly CarState[] Cars = new CarState[Wire.MaxCars];

    public ReadOnlySpan<CarState> InUse => Cars.AsSpan(0, CarCount);

    public void CopyTo(Snapshot other)
    {
        other.Step = Step;
        other.InputAck = InputAck;
        other.CarCount = CarCount;
        InUse.CopyTo(other.Cars);
    }
}

/// <summary>The box the cars' positions are quantised in: the circuit's extent and a margin for cars that leave it.</summary>
public readonly record struct PositionBounds(Vector3 Min, Vector3 Max)
{
    /// <summary>Largest side a box may have (the bounds of a circuit file plus a margin).</summary>
    public const float MaxSide = 16_000f;

    /// <summary>A box that holds any circuit a track file may describe, for when no better one is known.</summary>
    public static readonly PositionBounds Default = new(new Vector3(-7_900f, -2_100f, -7_900f), new Vector3(7_900f, 2_100f, 7_900f));

    public static bool IsValid(Vector3 min, Vector3 max) =>
        float.IsFinite(min.X) && float.IsFinite(min.Y) && float.IsFinite(min.Z) &&
        float.IsFinite(max.X) && float.IsFinite(max.Y) && float.IsFinite(max.Z) &&
        max.X > min.X && max.Y > min.Y && max.Z > min.Z &&
        max.X - min.X <= MaxSide && max.Y - min.Y <= MaxSide && max.Z - min.Z <= MaxSide;

    /// <summary>The box round some points (a circuit's centre line) grown by <paramref name="margin"/> metres each way.</summary>
    public static PositionBounds Around(IEnumerable<Vector3> points, float margin = 250f)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        if (min.X > max.X) return Default;
        var b = new PositionBounds(min - new Vector3(margin), max + new Vector3(margin));
        return IsValid(b.Min, b.Max) ? b : Default;
    }
}

/// <summary>What became of a snapshot a client received.</summary>
public enum SnapshotResult
{
    Ok,
    /// <summary>Short, long, of another kind, or a field out of its range.</summary>
    Malformed,
    /// <summary>A delta against a snapshot this reader does not hold (lost, or too old).</summary>
    UnknownBase,
    /// <summary>A delta against a snapshot of that step that differs from the one this reader holds.</summary>
    BaseMismatch,
}
