using System.Numerics;

namespace VexGT.Online.Race;

/// <summary>
/// One physics step of a player's controls: all a client may send about its car. The host clamps each value to its
/// legal range before the car sees it.
/// </summary>
public struct CarControls
{
    /// <summary>Pedals 0..1; steering −1 (left) .. 1 (right).</summary>
    public float Throttle, Brake, Steer;
    public bool Handbrake;
    /// <summary>Gear requests, true for the one step the player asked.</summary>
    public bool ShiftUp, ShiftDown;

    /// <summary>The same controls within their legal range; not-a-number counts as released.</summary>
    public readonly CarControls Clamped() => new()
    {
        Throttle = Unit(Throttle),
        Brake = Unit(Brake),
        Steer = float.IsNaN(Steer) ? 0f : Math.Clamp(Steer, -1f, 1f),
        Handbrake = Handbrake,
        ShiftUp = ShiftUp,
        ShiftDown = ShiftDown,
    };

    private static float Unit(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}

/// <summary>What a snapshot says of one car: enough to draw it and its display line, and to correct a prediction.</summary>
public struct CarState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity, AngularVelocity;
    public float EngineRpm;
    /// <summary>−1 reverse, 0 neutral, 1.. forward gears.</summary>
    public sbyte Gear;
    /// <summary>Laps completed, and the car's place in the race (1 = leading).</summary>
    public byte Lap, Place;
    public CarFlags Flags;
}

[Flags]
public enum CarFlags : byte
{
    None = 0,
    Finished = 1,
    Retired = 2,
    /// <summary>The computer drives the car: a computer entrant, or a player's car while its player is away.</summary>
    ComputerDriven = 4,
}

/// <summary>A room as its ticket sets it up.</summary>
public sealed record RoomSetup(string Code, string Track, int Laps, bool Bots, int MaxPlayers = RoomSetup.MaxSeats)
{
    /// <summary>Players a room seats; computer cars may fill the rest of the grid.</summary>
    public const int MaxSeats = 8;
}

/// <summary>One grid slot at the start: a player's car (PlayerId &gt; 0) or a computer car (PlayerId 0).</summary>
public sealed record GridSeat(int Slot, long PlayerId, string Name, int Car, int Livery);

/// <summary>Everything a client needs to build the race the host runs.</summary>
/// <param name="StartStep">The physics step at which the lights go out; steps count from 0 at the race's creation.</param>
public sealed record RaceStart(RoomSetup Room, int Seed, IReadOnlyList<GridSeat> Grid, uint StartStep);

/// <summary>One line of a race's final table.</summary>
public sealed record ResultRow(int Slot, long PlayerId, string Name, int Place, bool Finished, bool Retired,
    int Laps, double TotalSeconds, double BestLapSeconds)
{
    /// <summary>Each completed lap's time, seconds, in the order driven.</summary>
    public IReadOnlyList<double> LapTimes { get; init; } = [];
}
