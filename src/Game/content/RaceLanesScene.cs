using System.Globalization;
using System.Numerics;
using Hovan;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// Development scene: computer-driven cars (the three set-ups in turn) race the Vexholm Ring's derived network from
/// the grid, with no player, so the lanes, branches and brake zones can be checked by driving them. Each car's laps
/// and troubles are logged; a camera follows the leader.
/// </summary>
public static class RaceLanesScene
{
    public const int SceneIndex = 13;
    public const string SceneName = "Race lanes";

    /// <summary>Cars on the grid and laps to drive when the scene is opened from the command line.</summary>
    public const int Cars = 6, Laps = 2;

    public static readonly string[] DriverNames =
    [
        "Ana Brill", "Tomas Vey", "Juno Karst", "Ilse Marrow", "Petr Oakes", "Mara Lindqvist", "Olek Sand", "Rhea Doran",
        "Caius Fell", "Noor Halden", "Emil Strand", "Sia Varga", "Bram Toller", "Edda Quill", "Lio Marsh", "Vera Coss",
        "Hugo Penn", "Yara Holt", "Finn Arlo", "Tess Morrow",
    ];

    public static void Register() => SceneManager.Register(SceneIndex, SceneName, s => Build(s));

    /// <param name="car">Set-up number (1 to 3) every car gets; 0 draws each car's set-up at random.</param>
    public static RaceLanesRun Build(Scene scene, int cars = -1, int laps = -1, int car = 0)
    {
        cars = cars > 0 ? cars : Cars;
        laps = laps > 0 ? laps : Laps;
        var track = TrackBuilder.BuildDefault(scene);
        var net = RaceNetwork.Derive(track.Definition, track.Spline, track.RacingLine);
        var setups = CarCatalog.Gt3Field.Select(c => CarSetupLoader.LoadCar(c.Number)).ToArray();
        float lift = setups.Max(CarFactory.RideHeight);
        var system = RaceNetworkBuilder.Build(track, net, gridSize: cars, slotLift: lift);

        var manager = new GameObject("RaceManager", scene).AddComponent<Hovan_RaceManager>(m =>
        {
            m.raceOptions.numberOfLaps = laps;
            m.raceOptions.raceCountdown = 3;
            m.raceOptions.startRaceOnLevelStart = true;
            m.aIOptions.numberOfAI = cars;
            for (int i = 0; i < setups.Length; i++)
                if (car <= 0 || car == i + 1) m.aIOptions.aIVehicles.Add(ComputerCar(setups[i], i + 1));
            m.aIOptions.aIPlayerNames.AddRange(DriverNames);
        });
        var monitor = new GameObject("RaceLanesMonitor", scene).AddComponent<RaceLanesRun>(r => { r.Track = track; r.Manager = manager; r.System = system; });

        var cam = new GameObject("Main Camera", scene) { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.nearClipPlane = 0.1f; c.farClipPlane = 3000f; });
        cam.AddComponent<AudioListener>();
        cam.AddComponent<FollowLeader>(f => f.Manager = manager);
        var slot = system.startPositionList[0].transform;
        cam.transform.SetPositionAndRotation(slot.position + Vector3.Transform(new Vector3(0, 3, -9), slot.rotation), slot.rotation);
        return monitor;
    }

    /// <summary>A factory-built car, dressed, with the race parts; its player driver input is switched off and the race inputs drive it.</summary>
    public static Template ComputerCar(CarSetup setup, int carNumber) => new(setup.name, () =>
    {
        var car = GameObject.Instantiate(CarFactory.Template(setup));
        CarVisuals.Dress(car, CarLookLoader.LoadCar(carNumber));
        var controller = car.GetComponent<Vex_CarController>();
        if (controller != null) controller.enabled = false;
        car.AddComponent<DirectDriveInputs>();
        RaceCarParts.Add(car, setup, computerDriven: true);
        return car;
    });

    private sealed class FollowLeader : Component
    {
        public Hovan_RaceManager? Manager;

        public override void LateUpdate()
        {
            var cars = Manager?.racePlayers;
            if (cars == null || cars.Count == 0) return;
            var t = cars[0].transform;
            var fwd = t.forward;
            var flat = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z));
            var want = t.position - flat * 9f + new Vector3(0, 3.2f, 0);
            transform.position = Vector3.Lerp(transform.position, want, MathF.Min(1f, 6f * Time.deltaTime));
            transform.LookAt(t.position + flat * 4f + new Vector3(0, 1f, 0));
        }
    }
}

/// <summary>
/// Watches a lanes run: per car its laps, longest standstill, time off the road and whether it left the map; logs
/// each lap and a summary line per car when all have finished.
/// </summary>
public sealed class RaceLanesRun : Component
{
    public TrackInstance Track = null!;
    public Hovan_RaceManager Manager = null!;
    public Hovan_RaceSystem System = null!;

    public sealed class CarRecord
    {
        public required Hovan_AIController Car { get; init; }
        public float LongestStill, Still, OffRoadSeconds;
        public bool LeftMap;
        public int LapsLogged;
        public float Hint;
    }

    public readonly List<CarRecord> Records = new();
    public bool AllFinished { get; private set; }

    public override void FixedUpdate()
    {
        if (Records.Count == 0 && Manager.state == RaceState.Racing)
            foreach (var c in Manager.racePlayers) Records.Add(new CarRecord { Car = c, Hint = Track.NearestDistance(c.transform.position) });
        if (Records.Count == 0) return;
        float dt = Time.deltaTime;
        bool all = true;
        foreach (var r in Records)
        {
            var p = r.Car.transform.position;
            float speed = r.Car.CurrentSpeed();
            r.Still = speed < 3f ? r.Still + dt : 0f;
            r.LongestStill = MathF.Max(r.LongestStill, r.Still);
            // A car covers at most a couple of metres per step: a short window round last step's point is enough.
            r.Hint = Track.NearestDistance(p, r.Hint, 20f);
            float off = MathF.Abs(Vector3.Dot(p - Track.PositionAt(r.Hint), Track.RightAt(r.Hint)));
            float half = Track.Spline.WidthAt(r.Hint) * 0.5f;
            if (off > half + 0.5f) r.OffRoadSeconds += dt;
            if (off > half + Track.Definition.BarrierOffset + 2f || p.Y < -20f) r.LeftMap = true;
            if (r.Car.lapTimes.Count > r.LapsLogged)
            {
                r.LapsLogged = r.Car.lapTimes.Count;
                Log.Info($"Race lanes: {r.Car.driverName} ({r.Car.gameObject.name}) lap {r.LapsLogged} {Hovan_AIController.FormatTime(r.Car.lapTimes[^1])}");
            }
            all &= r.Car.raceState == RaceState.Finished;
        }
        if (all && !AllFinished)
        {
            AllFinished = true;
            foreach (var r in Records.OrderBy(x => x.Car.currentPosition))
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Race lanes: P{0} {1} ({2}) total {3} best {4}, longest standstill {5:F1} s, off the road {6:F1} s{7}",
                    r.Car.currentPosition, r.Car.driverName, r.Car.gameObject.name, r.Car.formattedRaceTime, r.Car.formattedBestTime,
                    r.LongestStill, r.OffRoadSeconds, r.LeftMap ? ", LEFT THE MAP" : ""));
        }
    }
}
