/*
 * Checks the circuits in TrackCatalog by measuring them and by driving them in a headless host.
 * The first tests hold the catalogue's data and the splines' lengths and heights against fixed
 * bands; the theories take their keys from Circuits to derive the network and grid, run the
 * autopilot and race six cars. A driven test registers a scene builder for its circuit, loads the
 * scene, finds the car or the race, and steps frames until the goal or a frame limit is reached.
 * BarrierContacts is added to a car after loading.
 */
using System.Numerics;
using VexGT.Game.Menus;
using VexGT.Game.RaceNet;
using VexGT.Game.Racing;
using VexGT.Game.Racing.Drivers;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>Counts the car's hits on the circuit's barriers.</summary>
public sealed class BarrierContacts : Component
{
    public int Count { get; private set; }

    public override void OnCollisionEnter(Collision collision)
    {
        // One is added for each OnCollisionEnter call with an object tagged Barrier; objects with
        // another tag leave the count alone.
        if (collision.GameObject.Tag == "Barrier") Count++;
    }
}

/// <summary>Every circuit the game ships, driven: the autopilot laps it and a field of computer cars races it.</summary>
public class CircuitTests : IDisposable
{
    /// <summary>
    /// CarSelection and LaunchOptions are static, and xUnit makes a new instance for each test
    /// case, so the reset here and the one in Dispose keep one case's car and autodrive settings
    /// out of the next.
    /// </summary>
    public CircuitTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    /// <summary>
    /// Reads the keys from the catalogue, so a circuit added there joins the theories by itself,
    /// while the expected list in the next test must be extended by hand.
    /// </summary>
    public static TheoryData<string> Circuits()
    {
        var data = new TheoryData<string>();
        foreach (var k in TrackCatalog.Keys) data.Add(k);
        return data;
    }

    [Fact]
    public void The_game_ships_four_circuits_of_their_own_kinds()
    {
        // Fast, technical and hill circuits besides the Vexholm Ring, each in the length band of its kind.
        var expected = new (string key, float minKm, float maxKm)[]
        {
            ("vexholm_ring", 3, 4), ("skarvik_raceway", 4.5f, 6), ("tessel_park", 2.5f, 3.5f), ("hollowfell_circuit", 6, 8),
        };
        // Both sides are sorted, so this compares the sets of keys: a missing or an extra circuit
        // fails, and order does not matter until the next check.
        Assert.Equal(expected.Select(e => e.key).OrderBy(k => k), TrackCatalog.Keys.OrderBy(k => k));
        Assert.Equal(TrackCatalog.DefaultKey, TrackCatalog.Keys[0]);
        foreach (var (key, min, max) in expected)
            Assert.InRange(TrackCatalog.Spline(key).Length / 1000f, min, max);
        var names = TrackCatalog.Keys.Select(k => TrackCatalog.Get(k).Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // Each has a sky of its own.
        Assert.Equal(4, TrackCatalog.Keys.Select(k => TrackCatalog.Get(k).Lighting.SkyHorizon).Distinct().Count());
    }

    [Fact]
    public void The_hill_circuit_climbs_and_the_technical_one_changes_height()
    {
        // Samples the height every 5 m and returns highest minus lowest. A crest between two
        // samples is missed, so the result can fall a little short of the true range but not
        // exceed it.
        static float Range(string key)
        {
            var s = TrackCatalog.Spline(key);
            float lo = float.MaxValue, hi = float.MinValue;
            for (float d = 0; d < s.Length; d += 5) { float y = s.PositionAt(d).Y; lo = MathF.Min(lo, y); hi = MathF.Max(hi, y); }
            return hi - lo;
        }
        Assert.True(Range("hollowfell_circuit") > 40, "the hill circuit should rise over 40 m");
        Assert.True(Range("tessel_park") > 15, "the technical circuit should change height by more than 15 m");
    }

    [Theory]
    [MemberData(nameof(Circuits))]
    public void Each_circuit_derives_a_race_network_and_a_grid_on_the_road(string key)
    {
        var def = TrackCatalog.Get(key);
        var spline = TrackCatalog.Spline(key);
        var line = new RacingLine(spline, def.RacingLine);
        var net = RaceNetwork.Derive(def, spline, line);

        Assert.True(net.Lanes.Length >= 2, "a racing lane and an overtaking lane");
        Assert.NotEmpty(net.BrakeZones);
        Assert.Equal(def.StartFinish, net.Checkpoints[0]);
        // Every point of the racing line lies on the road.
        for (int i = 0; i < line.Count; i++)
            Assert.True(MathF.Abs(line.Offsets[i]) < spline.WidthAt(line.CentreDistance[i]) * 0.5f, $"{key}: racing line off the road at {line.CentreDistance[i]:F0} m");

        using var host = new HeadlessHost();
        var track = TrackBuilder.Build(host.Scene, def);
        Assert.True(track.GridSlots.Length >= TrackLoader.MaxField);
        for (int i = 0; i < track.GridSlots.Length; i++)
        {
            var (p, _) = track.GridSlots[i];
            Assert.True(track.IsOnRoad(p), $"{key}: grid slot {i} is off the road");
            for (int j = 0; j < i; j++)
                Assert.True(Vector3.Distance(p, track.GridSlots[j].position) > 5f, $"{key}: grid slots {j} and {i} overlap");
        }
    }

    [Theory]
    [MemberData(nameof(Circuits))]
    public void The_autopilot_drives_valid_laps_round_each_circuit_without_touching_a_barrier(string key)
    {
        CarSelection.CarModel = 1;
        LaunchOptions.Autodrive = true;
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        // Registered after RegisterAll, so that Load runs this builder, which fixes the circuit
        // and turns the autopilot on.
        SceneManager.Register(PracticeScene.Index, PracticeScene.Name, s => PracticeScene.Build(s, new PracticeScene.Setup(1, Autopilot: true, Track: key)));
        host.Load(PracticeScene.Index);
        var car = GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!;
        var walls = car.AddComponent<BarrierContacts>();
        var report = car.GetComponent<DriveReport>()!;
        Assert.Equal(key, (string?)host.Engine.Report.ToJson()["track"]);

        // Two timed laps: the first from the rolling start, the second flying. A lap is at most 150 s.
        for (int frame = 0; frame < 60 * 360 && report.Laps.Count < 2; frame++) host.Step();

        Assert.Equal(2, report.Laps.Count);
        Assert.All(report.Laps, l => Assert.True(l.valid, $"{key}: a lap was run off the track"));
        Assert.InRange(report.Laps[1].time, 60.0, 150.0);
        Assert.Equal(0, walls.Count);
        Assert.Equal(0, car.GetComponent<AutoDriver>()!.Recoveries);
    }

    /// <summary>
    /// The control for the autopilot test: its count of zero means something only if a real hit
    /// raises the count.
    /// </summary>
    [Fact]
    public void The_barrier_counter_sees_a_car_driven_into_the_wall()
    {
        CarSelection.CarModel = 1;
        using var host = new HeadlessHost();
        SceneManager.Register(PracticeScene.Index, PracticeScene.Name, s => PracticeScene.Build(s, new PracticeScene.Setup(1, Track: "tessel_park")));
        host.Load(PracticeScene.Index);
        var car = GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!;
        var walls = car.AddComponent<BarrierContacts>();
        var body = car.GetComponent<Rigidbody>()!;
        host.Step(30);
        // Sideways at 15 m/s towards the right-hand barrier.
        var track = GameObject.FindObjectOfType<TrackReport>()!;
        Assert.Equal("tessel_park", track.Key);
        // The car's own right is UnitX turned by its rotation. At 15 m/s the 120 frames allow up
        // to 30 m of travel, and the loop stops at the first hit.
        body.Velocity = Vector3.Transform(Vector3.UnitX, car.Transform.Rotation) * 15f;
        for (int frame = 0; frame < 120 && walls.Count == 0; frame++) host.Step();
        Assert.True(walls.Count > 0);
    }

    [Theory]
    [MemberData(nameof(Circuits))]
    public void A_short_race_with_computer_cars_ends_with_every_car_finished(string key)
    {
        using var host = new HeadlessHost(seed: 1);
        // The player's car drives itself, since nobody works the pedals here, and the race has to
        // run until the last car is home for the states below to hold.
        SceneManager.Register(RaceScene.Index, RaceScene.Name, s => RaceScene.Build(s,
            new RaceSetup { Opponents = 5, Laps = 1, PlayerCar = 1, Autodrive = true, EndWhenAllFinished = true, Track = key }));
        host.Load(RaceScene.Index);
        var run = host.Scene.FindObjectOfType<RaceRun>()!;
        // One lap of the longest circuit is about two and a half minutes; four minutes of game time is plenty.
        for (int frame = 0; frame < 60 * 240 && !run.AllFinished; frame++) host.Step();

        var cars = run.Manager.RacePlayers;
        Assert.Equal(6, cars.Count);
        Assert.All(cars, c => Assert.Equal(RaceState.Finished, c.RaceState));
        Assert.True(run.AllFinished);
    }
}
