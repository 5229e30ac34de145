using System.Numerics;
using VexGT.Game.Cars;
using VexGT.Game.RaceNet;
using VexGT.Game.Racing.Drivers;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Game.Tracks;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>Several cars on one track: each is driven by its own driver and keeps its own lap state.</summary>
public sealed class ManyCarsTests
{
    private static readonly Lazy<RacingLine> line = new(() =>
    {
        var def = TrackLoader.LoadByName(TrackBuilder.DefaultTrack);
        return new RacingLine(new TrackSpline(def.CentreLine, def.Widths), def.RacingLine);
    });

    private static (HeadlessHost host, GameObject[] cars) Field(int cars)
    {
        var host = new HeadlessHost();
        AutopilotField.Register(cars, dressed: false);
        host.Load(AutopilotField.SceneIndex);
        return (host, host.Scene.FindObjectsOfType<CarController>().Select(c => c.GameObject).OrderBy(c => c.Name).ToArray());
    }

    private static Vector3[] Track(GameObject car, HeadlessHost host, float seconds, List<Vector3> into)
    {
        for (int f = 0; f < seconds * 60; f++) { host.Step(); if (f % 30 == 0) into.Add(car.Transform.Position); }
        return into.ToArray();
    }

    /// <summary>
    /// A car driven half a lap away from another follows the same path as when it is alone: the other's commands
    /// never reach it (as they would through one shared input), and neither reads the player's input.
    /// </summary>
    [Fact]
    public void Two_autopiloted_cars_each_follow_their_own_law()
    {
        var alone = new List<Vector3>();
        var (h1, solo) = Field(1);
        using (h1)
        {
            h1.Input.Hold(KeyCode.LeftArrow); // the player's keys must not steer an autopiloted car
            Track(solo[0], h1, 25f, alone);
        }

        var paired = new List<Vector3>();
        var (h2, pair) = Field(2);
        using (h2)
        {
            var first = pair.Single(c => c.Name.EndsWith("#1"));
            var second = pair.Single(c => c.Name.EndsWith("#2"));
            Assert.DoesNotContain(h2.Engine.Input.Sources, s => s is ScriptedInput p && p != h2.Input);
            Track(first, h2, 25f, paired);

            foreach (var car in pair)
            {
                var handed = car.GetComponent<CarController>()!.Handed!;
                var command = car.GetComponent<AutoDriver>()!.LastCommand;
                Assert.Equal((command.Throttle, command.Brake, command.Steer), (handed.Throttle, handed.Brake, handed.Steer));
                Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Length() > 15f, $"{car.Name} is not driving");
                Assert.Equal(0, car.GetComponent<AutoDriver>()!.Recoveries);
            }
            Assert.True(Vector3.Distance(first.Transform.Position, second.Transform.Position) > 500f);
        }

        Assert.Equal(alone.Count, paired.Count);
        for (int i = 0; i < alone.Count; i++)
            Assert.True(Vector3.Distance(alone[i], paired[i]) < 0.5f, $"sample {i}: {alone[i]} alone, {paired[i]} beside another car");
    }

    /// <summary>
    /// Any number of cars cross the lap volumes without disturbing each other: each counts its own crossings,
    /// armed by its own half-lap, and none of them touches the player's lap or clock.
    /// </summary>
    [Fact]
    public void A_cars_lap_state_is_untouched_by_another_crossing()
    {
        var (host, cars) = Field(2);
        using (host)
        {
            var manager = host.Scene.FindObjectsOfType<LapManager>().Single(m => !m.HalfLapTriggerObject);
            var a = manager.ProgressOf(cars[0]);
            var b = manager.ProgressOf(cars[1]);
            int aSeen = 0, bSeen = 0;
            for (int f = 0; f < 100 * 60; f++)
            {
                int a0 = a.Crossings, b0 = b.Crossings;
                bool bArmed = b.HalfLapPassed;
                host.Step();
                if (a.Crossings != a0)
                {
                    aSeen++;
                    Assert.Equal(b0, b.Crossings);
                    Assert.Equal(bArmed, b.HalfLapPassed);
                }
                if (b.Crossings != b0) { bSeen++; Assert.Equal(a0, a.Crossings); }
            }
            // Each has been round at least once in 100 s (a lap takes about 76 s), and counted each crossing once.
            Assert.InRange(aSeen, 1, 2);
            Assert.InRange(bSeen, 1, 2);
            Assert.Equal((aSeen, bSeen), (a.Crossings, b.Crossings));
            Assert.Equal(0, manager.Lap);
            Assert.Equal(0, manager.PlayerProgress.Crossings);
        }
    }

    /// <summary>A body entering the line twice without the half-lap counts once; the half-lap re-arms only that body.</summary>
    [Fact]
    public void Crossings_count_only_after_the_cars_own_half_lap()
    {
        var (host, cars) = Field(2);
        using (host)
        {
            var manager = host.Scene.FindObjectsOfType<LapManager>().Single(m => !m.HalfLapTriggerObject);
            var half = host.Scene.FindObjectsOfType<HalfLapTrigger>().Single();
            Collider Of(GameObject c) => c.GetComponent<BoxCollider>()!;
            var a = manager.ProgressOf(cars[0]);
            var b = manager.ProgressOf(cars[1]);
            manager.OnTriggerEnter(Of(cars[0]));
            manager.OnTriggerEnter(Of(cars[0]));
            Assert.Equal((1, 0), (a.Crossings, b.Crossings));
            half.OnTriggerEnter(Of(cars[1]));
            manager.OnTriggerEnter(Of(cars[0]));
            Assert.Equal((1, false, true), (a.Crossings, a.HalfLapPassed, b.HalfLapPassed));
            half.OnTriggerEnter(Of(cars[0]));
            manager.OnTriggerEnter(Of(cars[0]));
            Assert.Equal((2, true), (a.Crossings, b.HalfLapPassed));
            Assert.Equal(0, manager.Lap);
        }
    }

    public static TheoryData<string, Vector3, Vector3, float, Func<AutopilotCommand, bool>> LawCases => new()
    {
        // name, offset right of the line (m), velocity along the line (m/s), heading off the line (rad, positive right), expectation
        { "slow on the line: throttle, no brake", Vector3.Zero, new Vector3(0f, 0f, 10f), 0f, c => c.Throttle > 0.5f && c.Brake == 0f },
        { "far too fast: brake, no throttle", Vector3.Zero, new Vector3(0f, 0f, 120f), 0f, c => c.Brake > 0.5f && c.Throttle == 0f },
        { "right of the line: steer left", new Vector3(3f, 0f, 0f), new Vector3(0f, 0f, 20f), 0f, c => c.Steer < -0.1f },
        { "left of the line: steer right", new Vector3(-3f, 0f, 0f), new Vector3(0f, 0f, 20f), 0f, c => c.Steer > 0.1f },
        { "pointing left of the line: steer right, power cut", Vector3.Zero, new Vector3(0f, 0f, 20f), -0.8f, c => c.Steer > 0.1f && c.Throttle == 0f },
        { "pointing right of the line: steer left", Vector3.Zero, new Vector3(0f, 0f, 20f), 0.6f, c => c.Steer < -0.1f },
    };

    /// <summary>The law reads the car's state and the line only: the same state gives the same command, whatever came before.</summary>
    [Theory]
    [MemberData(nameof(LawCases))]
    public void The_autopilot_law_answers_the_cars_state(string name, Vector3 offset, Vector3 localVelocity, float yaw, Func<AutopilotCommand, bool> expected)
    {
        var line = ManyCarsTests.line.Value;
        // A straight stretch: the sample with the least curvature over the next 150 m.
        int at = Enumerable.Range(0, line.Count).MinBy(i => Enumerable.Range(i, 40).Max(k => MathF.Abs(line.Curvature[k % line.Count])));
        float s = line.S[at];
        var tangent = line.TangentAtS(s);
        var along = Vector3.Normalize(new Vector3(tangent.X, 0f, tangent.Z));
        var right = Vector3.Cross(Vector3.UnitY, along);
        var heading = Vector3.Transform(along, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw)); // positive: turned to the right
        var car = new AutopilotCar
        {
            Position = line.PositionAtS(s) + right * offset.X,
            Velocity = along * localVelocity.Z,
            Forward = heading,
            FrameSeconds = 1f / 60f,
            Wheelbase = 2.7f,
            MaxSteeringAngle = 30f,
            DeadZone = 0.12f,
        };
        var memory = AutopilotMemory.Fresh;
        var command = AutopilotLaw.Drive(car, line, new AutopilotTuning(), ref memory);
        Assert.True(expected(command), $"{name}: throttle {command.Throttle}, brake {command.Brake}, steer {command.Steer}");
        Assert.InRange(command.Steer, -1f, 1f);
        // No hidden state: a second look from a fresh memory answers the same.
        var again = AutopilotMemory.Fresh;
        Assert.Equal(command, AutopilotLaw.Drive(car, line, new AutopilotTuning(), ref again));
    }

    [Fact]
    public void The_autopilot_law_releases_everything_for_a_runaway_state()
    {
        var memory = AutopilotMemory.Fresh;
        var car = new AutopilotCar { Position = new Vector3(float.NaN, 0f, 0f), Forward = Vector3.UnitZ, FrameSeconds = 1f / 60f };
        Assert.Equal(default, AutopilotLaw.Drive(car, ManyCarsTests.line.Value, new AutopilotTuning(), ref memory));
    }

    /// <summary>The forward-walking lookup of the braking preview answers what the searching one does.</summary>
    [Fact]
    public void Target_speeds_along_a_run_match_single_lookups()
    {
        var line = ManyCarsTests.line.Value;
        foreach (float start in new[] { 0f, 1.3f, line.Length * 0.5f, line.Length - 30f })
        {
            int segment = -1;
            for (int k = 0; k < 60; k++)
            {
                float arc = start + k * RacingLine.Spacing * 0.9f;
                Assert.Equal(line.TargetSpeedAtS(arc), line.TargetSpeedAtS(arc, ref segment));
            }
        }
    }

    /// <summary>A stand-in computer driver: full throttle, straight ahead, through the inputs it was handed.</summary>
    private sealed class FlatOut : Component
    {
        public HandedInputs? Inputs;
        public override void Update() { if (Inputs != null) Inputs.Throttle = 1f; }
    }

    /// <summary>
    /// A computer driver attaches through the description's hook and drives its car alone by the inputs it is
    /// handed; a replayed car is kinematic, nothing of its own pushes it; the player's car ignores both.
    /// </summary>
    [Fact]
    public void Computer_and_replay_cars_take_only_what_they_are_handed()
    {
        using var host = new HeadlessHost();
        SceneManager.Register(91, "Pad", _ => { });
        host.Load(91);
        var ground = new GameObject("Ground") { Tag = "Track" };
        ground.AddComponent<BoxCollider>(b => { b.Size = new Vector3(400f, 1f, 400f); b.Center = new Vector3(0f, -0.5f, 0f); });
        HandedInputs? given = null;
        var computer = CarAssembly.Build(new CarDescription
        {
            Setup = CarSetupLoader.LoadCar(1),
            Driver = DriverKind.Computer,
            AttachDriver = (car, inputs) => { given = inputs; car.AddComponent<FlatOut>(f => f.Inputs = inputs); },
        }, new Vector3(-20f, 0f, 0f), Quaternion.Identity);
        var replay = CarAssembly.Build(new CarDescription { Setup = CarSetupLoader.LoadCar(2), Driver = DriverKind.Replay }, new Vector3(20f, 0f, 0f), Quaternion.Identity);
        var player = CarAssembly.Build(new CarDescription { Setup = CarSetupLoader.LoadCar(3) }, new Vector3(60f, 0f, 0f), Quaternion.Identity);
        var replayStart = replay.Transform.Position;

        host.Step(240);

        Assert.Same(computer.GetComponent<CarController>()!.Handed, given);
        Assert.True(computer.GetComponent<Rigidbody>()!.Velocity.Z > 8f, "the computer driver's throttle did not reach its car");
        Assert.True(replay.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(replayStart, replay.Transform.Position);
        Assert.True(player.GetComponent<Rigidbody>()!.Velocity.Length() < 0.5f, "the player's car moved with no input");
        Assert.Null(player.GetComponent<CarController>()!.Handed);
    }
}
