using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Cameras;
using VexGT.Game.Cars;
using VexGT.Game.Effects;
using VexGT.Game.Hud;
using VexGT.Game.Menus;
using VexGT.Game.Prefs;
using VexGT.Game.RaceNet;
using VexGT.Game.Racing.Drivers;
using VexGT.Game.Racing;
using VexGT.Game.Racing.Replay;
using VexGT.Game.Racing.Telemetry;
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Scenes;

/// <summary>What a race run is asked for; the scene builder takes it rather than reading program-wide values.</summary>
public sealed record RaceSetup
{
    public int Opponents { get; init; } = RaceKeys.DefaultOpponents;
    public int Laps { get; init; } = RaceKeys.DefaultLaps;
    /// <summary>The player's car, by its catalogue number (a menu choice of 0 drives car 1).</summary>
    public int PlayerCar { get; init; } = 1;
    /// <summary>The built-in driver drives the player's car.</summary>
    public bool Autodrive { get; init; }
    /// <summary>Seconds from the start request to the green light.</summary>
    public int Countdown { get; init; } = 5;
    /// <summary>The player's grid slot.</summary>
    public GridChoice Grid { get; init; } = GridChoice.Pole;
    /// <summary>Pace of the computer drivers, percent of the autopilot's (80 to 105).</summary>
    public int Strength { get; init; } = RaceKeys.DefaultStrength;
    /// <summary>Ask the run to end once every car has finished (headless runs, where nobody presses a button).</summary>
    public bool EndWhenAllFinished { get; init; }
    /// <summary>Key of the circuit to race on.</summary>
    public string Track { get; init; } = TrackCatalog.DefaultKey;
    /// <summary>The career round this race is (championship and round, from 0); null for a race outside the career.</summary>
    public int? CareerChampionship { get; init; }
    public int? CareerRound { get; init; }

    /// <summary>Opponents and laps for the next race: the command line's (--opponents, --laps), else the menu's stored choice.</summary>
    public static int ChosenOpponents => LaunchOptions.Opponents ?? RaceKeys.StoredOpponents;
    public static int ChosenLaps => LaunchOptions.Laps ?? RaceKeys.StoredLaps;

    /// <summary>The race the menu and the command line ask for; the one place the race scene reads program-wide values.</summary>
    public static RaceSetup FromChoice()
    {
        var session = GameSession.Current;
        if (session.CareerChampionship is int c && session.CareerRound is int r) return Career.CareerRace.Setup(c, r);
        return FromMenu();
    }

    private static RaceSetup FromMenu() => new()
    {
        Opponents = ChosenOpponents,
        Laps = ChosenLaps,
        Grid = LaunchOptions.Grid ?? RaceKeys.StoredGrid,
        Strength = LaunchOptions.Strength ?? RaceKeys.StoredStrength,
        PlayerCar = CarCollection.IndexFor(CarSelection.CarModel) + 1,
        Autodrive = LaunchOptions.Autodrive,
        EndWhenAllFinished = LaunchOptions.Headless,
        Track = TrackChoice.Current,
    };
}

/// <summary>
/// Scene 2, the race: the player's car and the computer-driven field on the Vexholm Ring's grid, the race manager
/// with its network, the in-race display and cameras of practice, the race texts and the end-of-race table. The
/// practice lap line is switched off: the race's own checkpoints count the laps, for every car.
/// </summary>
public static class RaceScene
{
    public const int Index = GameScenes.Race;
    public const string Name = "Race";
    /// <summary>The player's name in the race table and the report.</summary>
    public const string PlayerName = "You";

    /// <summary>Game-time limit of a headless race run without --seconds: far beyond any finish, short of forever.</summary>
    public static double HeadlessSeconds(int laps) => 120.0 + 600.0 * laps;

    public static void Register() => SceneManager.Register(Index, Name, s => Build(s, RaceSetup.FromChoice()));

    public static RaceRun Build(Scene scene, RaceSetup setup)
    {
        int opponents = Math.Clamp(setup.Opponents, RaceKeys.MinOpponents, RaceKeys.MaxOpponents);
        int laps = Math.Clamp(setup.Laps, RaceKeys.MinLaps, RaceKeys.MaxLaps);
        var track = TrackBuilder.Build(scene, TrackCatalog.Get(setup.Track));
        track.LapLine.SetActive(false);
        track.HalfLapVolume.SetActive(false);
        TyreEffects.Build(scene);
        var hud = HudBuilder.Build(scene, new HudOptions { UseLapTime = false });
        // Race cars record no replay (one played back would drive the field through the checkpoints again), and the
        // player's race laps are kept for --telemetry-out only: the pause screen offers neither screen. The run
        // recorder keeps the race for a saved replay, offered on the result table.
        HudBuilder.HidePauseButtons(hud, PauseButtonsNotInARace);

        var net = RaceNetwork.Derive(track.Definition, track.Spline, track.RacingLine);
        // The computer drivers race the GT3 class; the player may bring any car of the catalogue.
        var field = CarCatalog.Gt3Field;
        var setups = field.Select(c => CarSetupLoader.LoadCar(c.Number)).ToArray();
        int player = Math.Clamp(setup.PlayerCar, 1, CarCatalog.Cars.Count);
        var playerSetup = CarSetupLoader.LoadCar(player);
        float lift = MathF.Max(setups.Max(CarFactory.RideHeight), CarFactory.RideHeight(playerSetup));
        // A field bigger than the grid would be stacked on the last slot.
        if (net.GridSlots.Length < opponents + 1)
            throw new TrackDefinitionException(track.Definition.SourceFile, "gridSlots", $"{net.GridSlots.Length} grid slots for a field of {opponents + 1} cars.");
        // Every look is read before the first car is made: a damaged file stops the race at once, by name, as in practice.
        foreach (var c in field) CarLookLoader.LoadCar(c.Number);
        CarLookLoader.LoadCar(player);
        var system = RaceNetworkBuilder.Build(track, net, gridSize: opponents + 1, slotLift: lift);

        var table = RaceHud.Build(hud, opponents + 1);
        // Race laps are not judged for track limits, so the practice notice that a lap does not count has no place here.
        hud.Display.InvalidLaptimeText?.SetActive(false);
        hud.Display.InvalidLaptimeText = null;
        var manager = new GameObject("RaceManager", scene).AddComponent<RaceManager>(m =>
        {
            m.RaceSettings.NumberOfLaps = laps;
            m.RaceSettings.RaceCountdown = setup.Countdown;
            m.RaceSettings.StartRaceOnLevelStart = true;
            m.RaceSettings.RandomGridPositions = setup.Grid == GridChoice.Random;
            m.RaceSettings.PlayerAtBack = setup.Grid == GridChoice.Back;
            m.AISettings.NumberOfAI = opponents;
            m.AISettings.Strength = Math.Clamp(setup.Strength, RaceKeys.MinStrength, RaceKeys.MaxStrength) / 100f;
            m.ChosenPlayerVehicle = PlayerCar(playerSetup, player, track.RacingLine, setup.Autodrive);
            for (int i = 0; i < setups.Length; i++) m.AISettings.AIVehicles.Add(ComputerCar(setups[i], field[i].Number));
            m.AISettings.AIPlayerNames.AddRange(RaceLanesScene.DriverNames);
            m.EndRacePanel = table.Panel;
            m.EndPlayerSlotPrefab = table.Row;
        });

        // Every car from the moment the field is on the grid and the countdown runs, for a saved replay.
        if (GameSession.Current.RecordRuns)
            new GameObject("RunRecorder", scene).AddComponent<RunRecorder>(r =>
            {
                r.Kind = SavedReplay.RaceKind;
                r.Track = TrackBuilder.DefaultTrack;
                r.TrackName = track.Definition.Name;
                r.Laps = laps;
                r.Field = () => manager.State >= RaceState.Countdown && manager.RacePlayers.Count > 0
                    ? manager.RacePlayers.Select(c => (IRecordedCar)new RecordedRaceCar(c)).ToArray()
                    : null;
                r.Contacts = () => manager.RacePlayers.Sum(c => c.GetComponent<CarContacts>()?.Count ?? 0) / 2;
            });

        if (setup.CareerChampionship is int championship && setup.CareerRound is int round)
            Career.CareerRace.Attach(manager, table, championship, round);
        // The player's coins for the race, paid at the finish and shown on the result table.
        manager.GameObject.AddComponent<Coins.RaceCoins>(c => { c.Manager = manager; c.Text = table.Coins; });

        var slot = system.StartPositionList[0].Transform;
        PracticeScene.BuildCamera(scene, hud.Display, slot.Position, slot.Rotation);
        return new GameObject("RaceRun", scene).AddComponent<RaceRun>(r =>
        {
            r.Manager = manager;
            r.Hud = hud;
            r.EndWhenAllFinished = setup.EndWhenAllFinished;
            // Headless, nobody but the built-in driver can move the player's car: without it the run waits for the others only.
            r.PlayerIdle = setup.EndWhenAllFinished && !setup.Autodrive;
        });
    }

    /// <summary>Pause-screen buttons a race hides.</summary>
    public static readonly string[] PauseButtonsNotInARace = { "Replay", "Telemetry" };

    /// <summary>The player's car: driven through the player's input (or the built-in driver), held on the grid until the start.</summary>
    public static Template PlayerCar(CarSetup setup, int carNumber, RacingLine line, bool autodrive) => new(setup.Name, () =>
    {
        var car = GameObject.Instantiate(CarFactory.Template(setup));
        CarVisuals.Dress(car, CarLookLoader.LoadCar(carNumber));
        // A plugged-in game controller drives too; without one its axes read 0 and change nothing.
        var controller = car.GetComponent<CarController>();
        if (controller != null) controller.ControllerTest = true;
        if (autodrive) car.AddComponent<AutoDriver>(a => a.Line = line);
        car.AddComponent<ContactShakeSource>();
        car.AddComponent<GridHold>();
        car.AddComponent<CarContacts>();
        RaceCarParts.Add(car, setup, computerDriven: false).DriverName = PlayerName;
        // After the race entrant: each of its line crossings ends one timed lap and starts the next.
        car.AddComponent<LapTelemetry>(t => t.Line = line);
        car.AddComponent<RaceLapTelemetry>();
        return car;
    });

    /// <summary>A computer-driven car of one of the three models, in one of its liveries drawn at random.</summary>
    public static Template ComputerCar(CarSetup setup, int carNumber)
    {
        var inner = RaceLanesScene.ComputerCar(setup, carNumber);
        return new Template(setup.Name, () =>
        {
            var car = GameObject.Instantiate(inner);
            // Left alone, the livery component would paint it in the player's choice for this model; a field of
            // twins reads badly.
            var livery = car.GetComponentInChildren<LiverySelect>();
            if (livery != null && livery.Material.Length > 0) livery.Livery = Rand.Range(0, livery.Material.Length);
            car.AddComponent<CarContacts>();
            return car;
        });
    }
}

/// <summary>
/// Holds the player's car on its grid slot while the race bridge asks for it: full brake and handbrake, no throttle
/// reaching the wheels. Written after every update and after the driver input's step, so it wins over the driver
/// input until the start.
/// </summary>
public sealed class GridHold : Component, IRaceInputReceiver
{
    private Drivetrain? drivetrain;
    private RaceEntrant? entrant;

    public override void Start()
    {
        drivetrain = GetComponent<Drivetrain>();
        entrant = GetComponent<RaceEntrant>();
    }

    public void DriveFromRace(float throttle, float brake, float steer, float handbrake) { }

    // A driver input that drives per step (the built-in driver's) writes between frames: held at each step as well.
    public override void FixedUpdate()
    {
        if (entrant is { RaceState: RaceState.PreRace }) HoldOnGrid();
    }

    public void HoldOnGrid()
    {
        var d = drivetrain;
        if (d == null) return;
        d.Throttle = 0f;
        d.BrakeInput = 1f;
        d.HandbrakeInput = 1f;
    }
}

/// <summary>Counts this car's contacts with other cars (each contact is seen by both cars).</summary>
public sealed class CarContacts : Component
{
    public int Count { get; private set; }

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Rigidbody?.GetComponent<RaceEntrant>();
        if (other != null && other.GameObject != GameObject) Count++;
    }
}

/// <summary>
/// Watches the race: hands the player's car to the display and the cameras once it is placed, counts contacts
/// between cars, adds the race to the run report and, where asked, ends the run once every car has finished.
/// </summary>
public sealed class RaceRun : Component
{
    public RaceManager Manager = null!;
    public HudLayout Hud = null!;
    public bool EndWhenAllFinished;
    /// <summary>The player's car has no driver (a headless run without the built-in driver): the race is over when the others are.</summary>
    public bool PlayerIdle;

    private GameObject? hooked;

    /// <summary>Every car has crossed the line for the last time (every computer car, when the player's car is idle).</summary>
    public bool AllFinished { get; private set; }

    /// <summary>Contacts between two cars since the start.</summary>
    public int Contacts
    {
        get
        {
            int n = 0;
            foreach (var c in Manager.RacePlayers) n += c.GetComponent<CarContacts>()?.Count ?? 0;
            return n / 2;
        }
    }

    public override void OnEnable() => Engine.Current.Report.Collecting += Publish;
    public override void OnDisable() => Engine.Current.Report.Collecting -= Publish;

    public override void Update()
    {
        var player = Manager.LocalRacePlayer;
        if (player != null && hooked != player.GameObject) Hook(player.GameObject);
        if (AllFinished || Manager.State < RaceState.Racing || Manager.RacePlayers.Count == 0) return;
        foreach (var c in Manager.RacePlayers)
            if (c.RaceState != RaceState.Finished && !c.Dnf && !(PlayerIdle && c == player)) return;
        AllFinished = true;
        Log.Debug($"Race: every car has finished ({Manager.RacePlayers.Count} cars, {Contacts} contacts between cars)");
        if (EndWhenAllFinished) Engine.Current.RequestExit(0);
    }

    /// <summary>Seconds before the green light at which the grid view cuts to the player's car.</summary>
    public const float GridViewUntil = 2f;

    /// <summary>The countdown opens on the whole grid from ahead of the line, then hands over to the car cameras.</summary>
    public bool GridView => Manager.State < RaceState.Racing && Manager.StartTime < Manager.RaceSettings.RaceCountdown - GridViewUntil;

    public override void LateUpdate()
    {
        var cam = Camera.Main;
        var cameras = cam?.GetComponent<CarCameras>();
        var slots = Manager.CurrentRace?.StartPositionList;
        if (cam == null || cameras == null || slots == null || slots.Count == 0) return;
        bool grid = GridView;
        if (cameras.Enabled == grid) cameras.Enabled = !grid;
        if (!grid) return;
        var pole = slots[0].Transform;
        var back = slots[Math.Min(slots.Count, Manager.RacePlayers.Count) - 1].Transform.Position;
        var at = pole.Position + Vector3.Transform(new Vector3(-11f, 7f, 10f), pole.Rotation);
        cam.Transform.Position = at;
        cam.Transform.LookAt((pole.Position + back) * 0.5f);
    }

    private void Hook(GameObject car)
    {
        hooked = car;
        Hud.AttachCar(car);
        var controller = Camera.Main?.GetComponent<CarCamerasController>();
        controller?.SetCamera(Hud.Display.CameraIndex <= 8 ? Hud.Display.CameraIndex : 0, FindAnchor(car.Transform) ?? car.Transform, true);
    }

    private static Transform? FindAnchor(Transform t)
    {
        if (t.Name == "MainCam") return t;
        for (int k = 0; k < t.ChildCount; k++)
            if (FindAnchor(t.GetChild(k)) is Transform found) return found;
        return null;
    }

    /// <summary>The classification: per car its position, driver, car, whether it finished, total time, best lap and laps.</summary>
    public System.Text.Json.Nodes.JsonObject Classification()
    {
        var order = new System.Text.Json.Nodes.JsonArray();
        foreach (var c in Manager.RacePlayers)
        {
            bool finished = c.RaceState == RaceState.Finished;
            double? best = c.LapTimes.Count > 0 ? Math.Round(c.LapTimes.Min(), 3) : null;
            order.Add(new System.Text.Json.Nodes.JsonObject
            {
                ["position"] = c.CurrentPosition,
                ["name"] = c.DriverName,
                ["car"] = c.GameObject.Name,
                ["finished"] = finished,
                ["totalTime"] = finished ? Math.Round(c.RaceTime, 3) : null,
                ["bestLap"] = best,
                ["laps"] = c.LapTimes.Count,
                ["dnf"] = c.Dnf,
                ["lapsDown"] = finished && Manager.Winner != null ? Manager.Winner.LapsCompleted - c.LapsCompleted : 0,
                ["lapTimes"] = new System.Text.Json.Nodes.JsonArray(c.LapTimes.Select(t => (System.Text.Json.Nodes.JsonNode?)Math.Round(t, 3)).ToArray()),
                ["worstStop"] = Math.Round(c.WorstStop, 2),
                // The first lap runs from the green light, so it includes the run from the grid to the line.
                ["toLine"] = c.CheckpointTimes.Count > 0 ? Math.Round(c.CheckpointTimes[0], 3) : null,
                ["reversals"] = c.Driver?.Reversals ?? 0,
                ["resets"] = c.Driver?.Resets ?? 0,
            });
        }
        return new System.Text.Json.Nodes.JsonObject
        {
            ["laps"] = Manager.RaceSettings.NumberOfLaps,
            ["playerPosition"] = Manager.LocalRacePlayer?.CurrentPosition,
            ["contacts"] = Contacts,
            ["order"] = order,
        };
    }

    private void Publish(RunReport r) => r.Set("race", Classification());
}
