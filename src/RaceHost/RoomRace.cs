using System.Numerics;
using VexGT.Game.Cars;
using VexGT.Game.Menus;
using VexGT.Game.Online;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Online.Race;
using VexGT.Platform;
using ResultRow = VexGT.Online.Race.ResultRow;

namespace VexGT.RaceHost;

/// <summary>A player as the room seats them: account, name and the car and livery they chose.</summary>
public sealed record RoomPlayer(long PlayerId, string Name, int Car, int Livery);

public enum RoomEventKind : byte
{
    /// <summary>The lights went out.</summary>
    Started,
    /// <summary>A car completed a lap; <see cref="RoomEvent.Seconds"/> is the lap's time.</summary>
    Lap,
    /// <summary>A car took the flag; <see cref="RoomEvent.Seconds"/> is its race time.</summary>
    Finished,
    /// <summary>A car touched another car.</summary>
    Contact,
    /// <summary>A car left the race for good (its player did not come back in time).</summary>
    Retired,
}

/// <summary>Something that happened in a room's race, at the physics step it happened.</summary>
/// <param name="Other">The other car's slot in a contact; −1 otherwise.</param>
/// <param name="Speed">Closing speed of a contact, m/s.</param>
public readonly record struct RoomEvent(uint Step, RoomEventKind Kind, int Slot, float Seconds, int Other = -1, float Speed = 0f);

/// <summary>Hears a car's contacts with other cars for its room's race (each contact is heard by both cars).</summary>
internal sealed class ContactEar : Component
{
    public Queue<(RaceEntrant Other, float Speed)> Heard = null!;
    private RaceEntrant? self;

    public override void Start() => self = GetComponent<RaceEntrant>();

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Rigidbody?.GetComponent<RaceEntrant>();
        if (other != null && other != self) Heard.Enqueue((other, collision.RelativeVelocity.Length()));
    }
}

/// <summary>
/// One room's race on its own headless engine: built from the room and its players, stepped one fixed physics step
/// at a time. Each player's car is driven by the controls the host holds for it (the last ones held when none came
/// for a step), or by the computer driver while its player is away; computer cars race as offline. Same physics and
/// race rules as the offline race: the same controls per step give the same table.
/// </summary>
/// <remarks>
/// The engine is current on the thread that creates it: create, step and dispose a room's race on one thread.
/// </remarks>
public sealed class RoomRace : IDisposable
{
    public const float StepSeconds = 0.02f;

    private readonly HeadlessHost host;
    private readonly RoomRun run;
    private readonly RaceEntrant[] bySlot;
    private readonly SeatDriver?[] seats;
    private readonly long[] playerIds;
    private readonly CarControls[] held;
    private readonly bool[] retired;
    private readonly uint[] putBackAt;
    private readonly Drivetrain?[] drivetrains;
    private readonly Rigidbody?[] bodies;
    private readonly int[] lapsSeen;
    private readonly Queue<(RaceEntrant Other, float Speed)>[] heard;
    private readonly bool[] finishSeen;
    private readonly Queue<RoomEvent> events = new();
    private readonly uint limitStep;
    private bool startedSeen;

    /// <summary>The race as the clients build it: the room, the seed, the whole grid, the step of the start.</summary>
    public RaceStart Start { get; }

    /// <summary>A box round the circuit that every car stays in (the snapshots' quantisation frame).</summary>
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>Physics steps run since the race was created.</summary>
    public uint Step { get; private set; }

    public int Cars => bySlot.Length;

    /// <summary>The lights are out.</summary>
    public bool Racing => run.Manager.State >= RaceState.Racing;

    /// <summary>Every car has finished, is not classified, or retired (or the race ran far past any finish).</summary>
    public bool Over { get; private set; }

    internal Engine Engine => host.Engine;
    internal GameObject CarObject(int slot) => bySlot[slot].GameObject;
    internal Game.RaceNet.RacingLine? Line => run.System.RacingLine;

    /// <summary>Grid slots a room's players take, in the order they joined; the first is pole.</summary>
    /// <param name="bots">Computer cars fill the grid up to <see cref="RoomSetup.MaxSeats"/> cars.</param>
    public static int GridSize(int players, bool bots) => bots ? Math.Max(players, RoomSetup.MaxSeats) : players;

    /// <summary>Builds the room's race on a new engine on this thread and places the field (the race's first step).</summary>
    public RoomRace(RoomSetup room, IReadOnlyList<RoomPlayer> players, int seed, int countdownSeconds = 5)
    {
        if (players.Count == 0 && !room.Bots) throw new ArgumentException("A race needs a car.", nameof(players));
        host = new HeadlessHost(seed, StepSeconds);
        try
        {
            GameSession.Reset();
            host.Engine.Presenting = false;
            int cars = GridSize(players.Count, room.Bots);
            var field = new RoomField(room.Track, room.Laps, cars,
                players.Select((p, i) => new RoomSeat(i, p.Name, p.Car, p.Livery)).ToArray(), countdownSeconds);
            RoomRun? built = null;
            SceneManager.Register(RoomScene.Index, RoomScene.Name, s => built = RoomScene.Build(s, field));
            host.Load(RoomScene.Index);
            run = built!;
            // The manager places the field at its first step.
            StepOnce();
            var slots = run.System.StartPositionList;
            bySlot = new RaceEntrant[cars];
            foreach (var c in run.Manager.RacePlayers) bySlot[NearestSlot(slots, c.Transform.Position)] = c;
            seats = new SeatDriver?[cars];
            playerIds = new long[cars];
            for (int i = 0; i < players.Count; i++)
            {
                seats[i] = run.Seats[i];
                playerIds[i] = players[i].PlayerId;
            }
            held = new CarControls[cars];
            retired = new bool[cars];
            putBackAt = new uint[cars];
            lapsSeen = new int[cars];
            heard = new Queue<(RaceEntrant, float)>[cars];
            for (int s = 0; s < cars; s++)
            {
                var q = heard[s] = new Queue<(RaceEntrant, float)>();
                bySlot[s].GameObject.AddComponent<ContactEar>(e => e.Heard = q);
            }
            finishSeen = new bool[cars];
            drivetrains = bySlot.Select(c => c.GetComponent<Drivetrain>()).ToArray();
            bodies = bySlot.Select(c => c.RigidBody ?? c.GetComponent<Rigidbody>()).ToArray();
            var grid = new GridSeat[cars];
            for (int s = 0; s < cars; s++)
            {
                var c = bySlot[s];
                grid[s] = new GridSeat(s, playerIds[s], c.DriverName ?? "", CarNumber(c.GameObject.Name), Livery(c.GameObject));
            }
            // The manager counts its steps from its first: the lights go out when they add up to the countdown.
            uint startStep = (uint)Math.Round(countdownSeconds / (double)StepSeconds);
            limitStep = startStep + (uint)(RaceScene.HeadlessSeconds(room.Laps) / StepSeconds);
            Start = new RaceStart(room, seed, grid, startStep);
            // The run-off, barriers and a car thrown in the air all stay within this margin of the centre line.
            var line = TrackCatalog.Get(room.Track).CentreLine;
            var margin = new Vector3(150f, 60f, 150f);
            BoundsMin = line.Aggregate(new Vector3(float.MaxValue), Vector3.Min) - margin;
            BoundsMax = line.Aggregate(new Vector3(float.MinValue), Vector3.Max) + margin;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    private static int NearestSlot(List<RaceStartPosition> slots, Vector3 p)
    {
        int best = 0;
        float d = float.MaxValue;
        for (int i = 0; i < slots.Count; i++)
        {
            float e = Vector3.DistanceSquared(slots[i].Transform.Position, p);
            if (e < d) { d = e; best = i; }
        }
        return best;
    }

    private static int CarNumber(string name) => CarCatalog.Cars.FirstOrDefault(c => CarSetupLoader.LoadCar(c.Number).Name == name)?.Number ?? 0;

    private static int Livery(GameObject car) => car.GetComponentInChildren<LiverySelect>()?.Livery ?? 0;

    /// <summary>The controls a player's car drives with from the next step on, bounded to their legal range. A gear
    /// request counts for one step only.</summary>
    public void SetControls(int slot, in CarControls controls)
    {
        if ((uint)slot >= (uint)held.Length || seats[slot] == null) return;
        held[slot] = controls.Clamped();
    }

    /// <summary>The computer drives a player's car while its player is away; false hands it back.</summary>
    public void SetAway(int slot, bool away)
    {
        if ((uint)slot >= (uint)seats.Length || seats[slot] is not { } seat || retired[slot]) return;
        seat.Away = away;
        if (!away) held[slot] = default;
    }

    public bool IsAway(int slot) => seats[slot]?.Away ?? false;

    /// <summary>
    /// Puts a player's car back on the racing line where it stands (its player asked: stuck, or facing the wall), at
    /// most once in 3 s of race, so asking cannot be used to stop and restart a car at will.
    /// </summary>
    public void PutBack(int slot)
    {
        if ((uint)slot >= (uint)seats.Length || seats[slot] == null || retired[slot] || run.System.RacingLine is not { } line) return;
        if (Step < putBackAt[slot]) return;
        putBackAt[slot] = Step + (uint)(3f / StepSeconds);
        CarReset.PutBack(bySlot[slot], line);
    }

    /// <summary>Takes a car out of the race for good: off the track, not classified.</summary>
    public void Retire(int slot)
    {
        if ((uint)slot >= (uint)retired.Length || retired[slot]) return;
        var c = bySlot[slot];
        retired[slot] = true;
        if (c.RaceState != RaceState.Finished) c.Dnf = true;
        // Gone from the track, so nobody runs into a car that nobody drives.
        c.GameObject.SetActive(false);
        events.Enqueue(new RoomEvent(Step, RoomEventKind.Retired, slot, 0f));
    }

    /// <summary>One fixed physics step of the race, with the controls held for each player's car.</summary>
    public void StepOnce()
    {
        if (seats != null)
            for (int s = 0; s < seats.Length; s++)
            {
                if (seats[s] is not { Away: false } seat || retired[s]) continue;
                ref var c = ref held[s];
                var inputs = seat.Inputs;
                inputs.Throttle = c.Throttle;
                inputs.Brake = c.Brake;
                inputs.Steer = c.Steer;
                inputs.Handbrake = c.Handbrake;
                inputs.ShiftUp = c.ShiftUp;
                inputs.ShiftDown = c.ShiftDown;
                c.ShiftUp = c.ShiftDown = false;
            }
        long before = Time.PhysicsSteps;
        host.Step();
        if (Time.PhysicsSteps != before + 1) throw new InvalidOperationException("A room's frame must run exactly one physics step.");
        Step++;
        if (bySlot != null) Watch();
    }

    private void Watch()
    {
        var m = run.Manager;
        if (!startedSeen && m.State >= RaceState.Racing)
        {
            startedSeen = true;
            events.Enqueue(new RoomEvent(Step, RoomEventKind.Started, -1, 0f));
        }
        bool over = true;
        for (int s = 0; s < bySlot.Length; s++)
        {
            var c = bySlot[s];
            if (c.LapTimes.Count > lapsSeen[s])
            {
                lapsSeen[s] = c.LapTimes.Count;
                events.Enqueue(new RoomEvent(Step, RoomEventKind.Lap, s, c.LapTimes[^1]));
            }
            if (!finishSeen[s] && c.RaceState == RaceState.Finished)
            {
                finishSeen[s] = true;
                events.Enqueue(new RoomEvent(Step, RoomEventKind.Finished, s, c.RaceTime));
            }
            // Both cars hear a contact: told once, by the car of the lower slot.
            while (heard[s].TryDequeue(out var h))
            {
                int other = Array.IndexOf(bySlot, h.Other);
                if (other > s) events.Enqueue(new RoomEvent(Step, RoomEventKind.Contact, s, 0f, other, h.Speed));
            }
            if (c.RaceState != RaceState.Finished && !c.Dnf && !retired[s]) over = false;
        }
        Over = Racing && (over || Step >= limitStep);
    }

    public bool TryTakeEvent(out RoomEvent e) => events.TryDequeue(out e);

    /// <summary>Every car's state, by grid slot, into <paramref name="states"/> (at least <see cref="Cars"/> long).</summary>
    public void ReadStates(Span<CarState> states)
    {
        for (int s = 0; s < bySlot.Length; s++)
        {
            var c = bySlot[s];
            var body = bodies[s];
            var d = drivetrains[s];
            var flags = CarFlags.None;
            if (c.RaceState == RaceState.Finished) flags |= CarFlags.Finished;
            if (retired[s]) flags |= CarFlags.Retired;
            if (c.IsAICar) flags |= CarFlags.ComputerDriven;
            states[s] = new CarState
            {
                Position = c.Transform.Position,
                Rotation = c.Transform.Rotation,
                Velocity = body?.Velocity ?? Vector3.Zero,
                AngularVelocity = body?.AngularVelocity ?? Vector3.Zero,
                EngineRpm = d?.Rpm ?? 0f,
                // The gearbox counts reverse 0, neutral 1, first 2.
                Gear = (sbyte)Math.Clamp((d?.Gear ?? 1) - 1, -1, 100),
                Lap = (byte)Math.Min(c.LapTimes.Count, byte.MaxValue),
                Place = (byte)Math.Clamp(c.CurrentPosition, 0, byte.MaxValue),
                Flags = flags,
            };
        }
    }

    /// <summary>The table in race order: finished cars in the order they finished, the others by how far they got.</summary>
    public IReadOnlyList<ResultRow> Results()
    {
        var rows = new List<ResultRow>(bySlot.Length);
        foreach (var c in run.Manager.RacePlayers)
        {
            int s = Array.IndexOf(bySlot, c);
            bool finished = c.RaceState == RaceState.Finished && !c.Dnf;
            rows.Add(new ResultRow(s, playerIds[s], c.DriverName ?? "", rows.Count + 1, finished, retired[s],
                c.LapTimes.Count, finished ? Math.Round(c.RaceTime, 3) : 0.0,
                c.LapTimes.Count > 0 ? Math.Round(c.LapTimes.Min(), 3) : 0.0)
            {
                LapTimes = c.LapTimes.Select(t => Math.Round(t, 3)).ToArray(),
            });
        }
        return rows;
    }

    public void Dispose() => host.Dispose();
}
