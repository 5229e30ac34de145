/*
 * Proves that a room's race repeats the offline race exactly. The fixture runs four races in
 * order: the offline one, a room with an idle player for the same number of steps, a room driven
 * by `Pilot`, and a replay of the controls that run recorded. Each is reduced to two strings, the
 * table and the bits of every car's motion, and the tests compare those strings. Later races use
 * results of earlier ones, so the order in the constructor matters.
 */
using System.Numerics;
using System.Text;
using VexGT.Game.RaceNet;
using VexGT.Game.Racing;
using VexGT.Game.Racing.Drivers;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Game.Vehicle;
using VexGT.Game.Vehicle.Wheels;
using VexGT.Online.Race;
using VexGT.Platform;

namespace VexGT.RaceHost.Tests;

/// <summary>
/// A room's race is the offline race: the same field, seed and controls per step give the same table and the same
/// cars to the last bit. Each race runs on a thread of its own, as the host runs rooms.
/// </summary>
public sealed class RoomRaceFixture
{
    /// <summary>
    /// All four races share this seed; a difference between two of them can then come only from the
    /// controls or from the way the race is run.
    /// </summary>
    public const int Seed = 3;
    public static readonly RoomSetup Room = new("TEST01", TrackCatalog.DefaultKey, 1, Bots: true);

    public readonly (string Table, string Cars, long Steps) Offline;
    public readonly (string Table, string Cars, uint Steps) IdleSeat;
    public readonly (string Table, string Cars, CarControls[] Controls, RaceStart Start, IReadOnlyList<VexGT.Online.Race.ResultRow> Rows) Piloted;
    public readonly (string Table, string Cars) Replayed;

    public RoomRaceFixture()
    {
        Offline = OnThread(OfflineRace);
        // The idle room needs the offline step count, since the cars can be compared only at the
        // same step.
        IdleSeat = OnThread(() => IdleRoom(Offline.Steps));
        Piloted = OnThread(PilotedRoom);
        Replayed = OnThread(() => ReplayedRoom(Piloted.Controls));
    }

    public static T OnThread<T>(Func<T> f)
    {
        T result = default!;
        Exception? fault = null;
        // An exception that escapes a plain thread ends the whole process, so it is caught here
        // and thrown again on the caller's thread with the first one inside. The second argument
        // is the stack size: 64 << 20 is 67,108,864 bytes, or 64 MiB.
        var t = new Thread(() => { try { result = f(); } catch (Exception e) { fault = e; } }, 64 << 20);
        t.Start();
        t.Join();
        if (fault != null) throw new InvalidOperationException("the race failed", fault);
        return result;
    }

    /// <summary>The game's own headless race: the player's car idle on pole, seven computer cars, one lap.</summary>
    private static (string, string, long) OfflineRace()
    {
        // The offline game keeps its scenes and step count in statics, so they are reset before
        // the host is built.
        GameStatics.ResetAll();
        using var host = new HeadlessHost(Seed);
        host.Engine.Presenting = false;
        SceneManager.Register(RaceScene.Index, RaceScene.Name,
            s => RaceScene.Build(s, new RaceSetup { Opponents = 7, Laps = 1, PlayerCar = 1, EndWhenAllFinished = true }));
        host.Load(RaceScene.Index);
        var run = host.Scene.FindObjectOfType<RaceRun>()!;
        // The limit of 24,000 steps keeps a race that never ends from hanging the tests: the exit
        // code would still be null, and the next check fails on that as well.
        for (int i = 0; i < 60 * 400 && host.Engine.ExitCode == null; i++) host.Step();
        Assert.Equal(0, host.Engine.ExitCode);
        var m = run.Manager;
        return (Table(m.RacePlayers), Cars(m.RacePlayers), Time.PhysicsSteps);
    }

    private static (string, string, uint) IdleRoom(long steps)
    {
        // The name and car match the offline player's, because the table prints driver names and a
        // different car would change the race.
        using var room = new RoomRace(Room, [new RoomPlayer(11, RaceScene.PlayerName, 1, 0)], Seed);
        while (room.Step < steps) room.StepOnce();
        var cars = Entrants(room);
        return (Table(cars), Cars(cars), room.Step);
    }

    private static List<RaceEntrant> Entrants(RoomRace room) =>
        room.Engine.ActiveScene.FindObjectOfType<RaceManager>()!.RacePlayers.ToList();

    /// <summary>The player's car driven by the autopilot's law from outside, as a client would, one control per step.</summary>
    private static (string, string, CarControls[], RaceStart, IReadOnlyList<VexGT.Online.Race.ResultRow>) PilotedRoom()
    {
        using var room = new RoomRace(Room, [new RoomPlayer(11, "Pilot", 2, 3)], Seed);
        var pilot = new Pilot(room);
        var sent = new List<CarControls>();
        while (!room.Over)
        {
            // The pilot looks at the car before the step its controls are for, and `SetControls`
            // precedes `StepOnce`, so entry n of the list is what drove step n. A replay depends
            // on that pairing.
            var c = pilot.Controls();
            sent.Add(c);
            room.SetControls(0, c);
            room.StepOnce();
        }
        var cars = Entrants(room);
        return (Table(cars), Cars(cars), sent.ToArray(), room.Start, room.Results());
    }

    private static (string, string) ReplayedRoom(CarControls[] controls)
    {
        // Player, car and seed have to equal those of `PilotedRoom`. No pilot runs here: the
        // recorded controls are the only input, and their number decides how many steps are run.
        using var room = new RoomRace(Room, [new RoomPlayer(11, "Pilot", 2, 3)], Seed);
        foreach (var c in controls)
        {
            room.SetControls(0, c);
            room.StepOnce();
        }
        var cars = Entrants(room);
        return (Table(cars), Cars(cars));
    }

    /// <summary>The offline report's view of the table: order, names, finish, times, laps.</summary>
    public static string Table(IEnumerable<RaceEntrant> cars) => string.Join("\n", cars.Select(c =>
        $"{c.CurrentPosition} {c.DriverName} {c.GameObject.Name} {c.RaceState} dnf={c.Dnf} t={c.RaceTime:R} laps=[{string.Join(",", c.LapTimes.Select(t => t.ToString("R")))}]"));

    /// <summary>Every car's pose and motion as exact bits.</summary>
    public static string Cars(IEnumerable<RaceEntrant> cars)
    {
        var sb = new StringBuilder();
        // Bits are compared and not printed decimals, so even a difference in the last place or
        // between 0 and -0 shows up.
        void F(float f) => sb.Append(BitConverter.SingleToInt32Bits(f)).Append(' ');
        void V(Vector3 v) { F(v.X); F(v.Y); F(v.Z); }
        foreach (var c in cars)
        {
            var b = c.RigidBody!;
            sb.Append(c.DriverName).Append(": ");
            V(b.Position); var q = b.Rotation; F(q.X); F(q.Y); F(q.Z); F(q.W); V(b.Velocity); V(b.AngularVelocity);
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>The autopilot's law working the controls of car 0 from what it sees of the car.</summary>
    private sealed class Pilot(RoomRace room)
    {
        private readonly RacingLine line = room.Line!;
        private readonly AutopilotTuning tuning = new();
        /// <summary>
        /// The law updates this by reference at every call, so a pilot serves one race and must be
        /// asked exactly once per step.
        /// </summary>
        private AutopilotMemory memory = AutopilotMemory.Fresh;

        public CarControls Controls()
        {
            var car = room.CarObject(0);
            var body = car.GetComponent<Rigidbody>()!;
            var controller = car.GetComponent<CarController>()!;
            var wheels = car.GetComponentsInChildren<RaycastWheel>();
            // Measured in the car's own space, so its heading does not matter. The result is a
            // wheelbase only as long as wheels 0 and 2 sit on different axles.
            float wheelbase = MathF.Abs(car.Transform.InverseTransformPoint(wheels[0].Transform.Position).Z
                - car.Transform.InverseTransformPoint(wheels[2].Transform.Position).Z);
            // `Of` fills in the rest from the car; these values are set to the room's fixed step.
            // `CentreStep` is the share of the steering release done in one step: with steps of
            // 0.02 s, a release time of 0.2 s would give 0.1.
            var state = AutopilotCar.Of(car.Transform, body, wheelbase, wheels[0].MaxSteeringAngle) with
            {
                FrameSeconds = RoomRace.StepSeconds,
                UseESP = controller.UseESP,
                Steering = controller.Steering,
                CentreStep = RoomRace.StepSeconds / controller.SteerReleaseTime,
            };
            var cmd = AutopilotLaw.Drive(state, line, tuning, ref memory);
            return new CarControls { Throttle = cmd.Throttle, Brake = cmd.Brake, Steer = cmd.Steer };
        }
    }
}

/// <summary>
/// xUnit builds one fixture for the class, so the four races run once and the tests only read their
/// results.
/// </summary>
public class RoomRaceTests(RoomRaceFixture f) : IClassFixture<RoomRaceFixture>
{
    [Fact]
    public void A_room_with_an_idle_seat_on_pole_races_exactly_as_the_offline_race_of_the_same_seed()
    {
        Assert.Equal(f.Offline.Steps, f.IdleSeat.Steps);
        // The table prints times in round-trip format, so equal strings mean equal values and not
        // merely equal rounding.
        Assert.Equal(f.Offline.Table, f.IdleSeat.Table);
        Assert.Equal(f.Offline.Cars, f.IdleSeat.Cars);
        // The computer cars really raced: all seven took the flag.
        Assert.Equal(7, f.IdleSeat.Table.Split('\n').Count(l => l.Contains(" Finished ")));
    }

    [Fact]
    public void A_recorded_control_stream_replayed_gives_the_same_race_to_the_last_bit()
    {
        Assert.Equal(f.Piloted.Table, f.Replayed.Table);
        Assert.Equal(f.Piloted.Cars, f.Replayed.Cars);
    }

    [Fact]
    public void The_players_controls_drive_the_car_round_and_the_table_names_the_field_of_the_grid()
    {
        var rows = f.Piloted.Rows;
        var start = f.Piloted.Start;
        Assert.Equal(8, start.Grid.Count);
        Assert.Equal(new GridSeat(0, 11, "Pilot", 2, 3), start.Grid[0]);
        // A player id of 0 marks a computer car; those drive cars 1 to 3 and need a name for the
        // table.
        Assert.All(start.Grid.Skip(1), g => Assert.True(g.PlayerId == 0 && g.Car is >= 1 and <= 3 && g.Name.Length > 0, g.ToString()));
        // Eight different slots in the rows mean that no car is missing from the table or listed
        // twice.
        Assert.Equal(8, rows.Select(r => r.Slot).Distinct().Count());
        var pilot = rows.Single(r => r.PlayerId == 11);
        Assert.True(pilot.Finished, pilot.ToString());
        Assert.Equal(1, pilot.Laps);
        // A range and not an exact time: the lap has to be a plausible one for the autopilot,
        // while exactness is the replay test's business.
        Assert.InRange(pilot.TotalSeconds, 70, 110);
        Assert.Equal(Enumerable.Range(1, 8), rows.Select(r => r.Place));
        Assert.All(rows.Where(r => r.Finished), r => Assert.Equal(r.LapTimes.Count, r.Laps));
        // At 50 steps a second, 250 steps are five seconds before the start.
        Assert.Equal((uint)250, start.StartStep);
    }
}
