using System.Globalization;
using System.Numerics;
using VexGT.Game.Cars;
using VexGT.Game.RaceNet;
using VexGT.Game.Racing.Drivers;
using VexGT.Game.Racing;
using VexGT.Game.Tracks;
using VexGT.Game.Vehicle;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Scenes;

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
    /// <param name="strength">Pace of the computer drivers, a share of the autopilot's.</param>
    public static RaceLanesRun Build(Scene scene, int cars = -1, int laps = -1, int car = 0, float strength = 1f)
    {
        cars = cars > 0 ? cars : Cars;
        laps = laps > 0 ? laps : Laps;
        var track = TrackBuilder.BuildChosen(scene);
        var net = RaceNetwork.Derive(track.Definition, track.Spline, track.RacingLine);
        var setups = CarCatalog.Gt3Field.Select(c => CarSetupLoader.LoadCar(c.Number)).ToArray();
        float lift = setups.Max(CarFactory.RideHeight);
        var system = RaceNetworkBuilder.Build(track, net, gridSize: cars, slotLift: lift);

        var manager = new GameObject("RaceManager", scene).AddComponent<RaceManager>(m =>
        {
            m.RaceSettings.NumberOfLaps = laps;
            m.RaceSettings.RaceCountdown = 3;
            m.RaceSettings.StartRaceOnLevelStart = true;
            m.AISettings.NumberOfAI = cars;
            m.AISettings.Strength = strength;
            for (int i = 0; i < setups.Length; i++)
                if (car <= 0 || car == i + 1) m.AISettings.AIVehicles.Add(ComputerCar(setups[i], i + 1));
            m.AISettings.AIPlayerNames.AddRange(DriverNames);
        });
        var monitor = new GameObject("RaceLanesMonitor", scene).AddComponent<RaceLanesRun>(r => { r.Track = track; r.Manager = manager; r.System = system; });

        var cam = new GameObject("Main Camera", scene) { Tag = "MainCamera" };
        cam.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.NearClipPlane = 0.1f; c.FarClipPlane = 3000f; });
        cam.AddComponent<AudioListener>();
        cam.AddComponent<FollowLeader>(f => f.Manager = manager);
        var slot = system.StartPositionList[0].Transform;
        cam.Transform.SetPositionAndRotation(slot.Position + Vector3.Transform(new Vector3(0, 3, -9), slot.Rotation), slot.Rotation);
        return monitor;
    }

    /// <summary>A factory-built car, dressed, with the race parts; its player driver input is switched off and the race inputs drive it.</summary>
    public static Template ComputerCar(CarSetup setup, int carNumber) => new(setup.Name, () =>
    {
        var car = GameObject.Instantiate(CarFactory.Template(setup));
        CarVisuals.Dress(car, CarLookLoader.LoadCar(carNumber));
        var controller = car.GetComponent<CarController>();
        if (controller != null) controller.Enabled = false;
        car.AddComponent<DirectDriveInputs>();
        RaceCarParts.Add(car, setup, computerDriven: true);
        return car;
    });

    private sealed class FollowLeader : Component
    {
        public RaceManager? Manager;

        public override void LateUpdate()
        {
            var cars = Manager?.RacePlayers;
            if (cars == null || cars.Count == 0) return;
            var t = cars[0].Transform;
            var fwd = t.Forward;
            var flat = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z));
            var want = t.Position - flat * 9f + new Vector3(0, 3.2f, 0);
            Transform.Position = Vector3.Lerp(Transform.Position, want, MathF.Min(1f, 6f * Time.DeltaTime));
            Transform.LookAt(t.Position + flat * 4f + new Vector3(0, 1f, 0));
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
    public RaceManager Manager = null!;
    public RaceSystem System = null!;

    public sealed class CarRecord
    {
        public required RaceEntrant Car { get; init; }
        public float LongestStill, Still, OffRoadSeconds;
        public bool LeftMap;
        public int LapsLogged;
        public float Hint;
    }

    public readonly List<CarRecord> Records = new();
    public bool AllFinished { get; private set; }

    public override void FixedUpdate()
    {
        if (Records.Count == 0 && Manager.State == RaceState.Racing)
            foreach (var c in Manager.RacePlayers) Records.Add(new CarRecord { Car = c, Hint = Track.NearestDistance(c.Transform.Position) });
        if (Records.Count == 0) return;
        float dt = Time.DeltaTime;
        bool all = true;
        foreach (var r in Records)
        {
            var p = r.Car.Transform.Position;
            float speed = r.Car.CurrentSpeed();
            r.Still = speed < 3f ? r.Still + dt : 0f;
            r.LongestStill = MathF.Max(r.LongestStill, r.Still);
            // A car covers at most a couple of metres per step: a short window round last step's point is enough.
            r.Hint = Track.NearestDistance(p, r.Hint, 20f);
            float off = MathF.Abs(Vector3.Dot(p - Track.PositionAt(r.Hint), Track.RightAt(r.Hint)));
            float half = Track.Spline.WidthAt(r.Hint) * 0.5f;
            if (off > half + 0.5f) r.OffRoadSeconds += dt;
            if (off > half + Track.Definition.BarrierOffset + 2f || p.Y < -20f) r.LeftMap = true;
            if (r.Car.LapTimes.Count > r.LapsLogged)
            {
                r.LapsLogged = r.Car.LapTimes.Count;
                if (Log.TracesWanted) Log.Debug($"Race lanes: {r.Car.DriverName} ({r.Car.GameObject.Name}) lap {r.LapsLogged} {RaceEntrant.FormatTime(r.Car.LapTimes[^1])}");
            }
            all &= r.Car.RaceState == RaceState.Finished;
        }
        if (all && !AllFinished)
        {
            AllFinished = true;
            foreach (var r in Records.OrderBy(x => x.Car.CurrentPosition))
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "Race lanes: P{0} {1} ({2}) total {3} best {4}, longest standstill {5:F1} s, off the road {6:F1} s{7}",
                    r.Car.CurrentPosition, r.Car.DriverName, r.Car.GameObject.Name, r.Car.FormattedRaceTime, r.Car.FormattedBestTime,
                    r.LongestStill, r.OffRoadSeconds, r.LeftMap ? ", LEFT THE MAP" : ""));
        }
    }
}
