using VexGT.Game.Cars;
using VexGT.Game.Menus;
using VexGT.Game.Prefs;
using VexGT.Game.RaceNet;
using VexGT.Game.Racing;
using VexGT.Game.Racing.Drivers;
using VexGT.Game.Scenes;
using VexGT.Game.Tracks;
using VexGT.Game.Vehicle;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Online;

/// <summary>A player's car in a room's race: its grid slot, the name the others see, its car (catalogue number) and livery.</summary>
public sealed record RoomSeat(int Slot, string Name, int Car, int Livery);

/// <summary>What a room's race is built from.</summary>
/// <param name="Cars">Cars on the grid; computer cars take the slots no player has.</param>
public sealed record RoomField(string Track, int Laps, int Cars, IReadOnlyList<RoomSeat> Players, int Countdown = 5)
{
    public int ComputerCars => Cars - Players.Count;
}

/// <summary>
/// A room's race as a scene: the race scene's circuit, network, manager and field, without what only a person
/// watching needs (display, cameras, coins, replay recorder). The players' cars are driven per physics step by the
/// inputs handed to them (<see cref="SeatDriver"/>); the computer cars are drawn and driven as in an offline race, so
/// a room with one idle seat on pole races exactly as the offline race of the same seed.
/// </summary>
public static class RoomScene
{
    public const int Index = 40;
    public const string Name = "Room race";

    public static RoomRun Build(Scene scene, RoomField field)
    {
        int laps = Math.Clamp(field.Laps, RaceKeys.MinLaps, RaceKeys.MaxLaps);
        var track = TrackBuilder.Build(scene, TrackCatalog.Get(field.Track));
        track.LapLine.SetActive(false);
        track.HalfLapVolume.SetActive(false);
        var net = RaceNetwork.Derive(track.Definition, track.Spline, track.RacingLine);
        var gt3 = CarCatalog.Gt3Field;
        var setups = gt3.Select(c => CarSetupLoader.LoadCar(c.Number)).ToArray();
        var seatSetups = field.Players.Select(p => CarSetupLoader.LoadCar(Math.Clamp(p.Car, 1, CarCatalog.Cars.Count))).ToArray();
        float lift = setups.Concat(seatSetups).Max(CarFactory.RideHeight);
        if (net.GridSlots.Length < field.Cars)
            throw new TrackDefinitionException(track.Definition.SourceFile, "gridSlots", $"{net.GridSlots.Length} grid slots for a field of {field.Cars} cars.");
        var system = RaceNetworkBuilder.Build(track, net, gridSize: field.Cars, slotLift: lift);
        var run = new GameObject("RoomRun", scene).AddComponent<RoomRun>();
        var manager = new GameObject("RaceManager", scene).AddComponent<RaceManager>(m =>
        {
            m.RaceSettings.NumberOfLaps = laps;
            m.RaceSettings.RaceCountdown = field.Countdown;
            m.RaceSettings.StartRaceOnLevelStart = true;
            m.AISettings.NumberOfAI = Math.Max(0, field.ComputerCars);
            for (int i = 0; i < field.Players.Count; i++)
            {
                var seat = field.Players[i];
                int car = Math.Clamp(seat.Car, 1, CarCatalog.Cars.Count);
                m.SeatedVehicles.Add(new SeatedVehicle(SeatCar(seatSetups[i], car, seat.Livery), seat.Slot, seat.Name,
                    c => run.Seats[seat.Slot] = c.GetComponent<SeatDriver>()!));
            }
            for (int i = 0; i < setups.Length; i++) m.AISettings.AIVehicles.Add(RaceScene.ComputerCar(setups[i], gt3[i].Number));
            m.AISettings.AIPlayerNames.AddRange(RaceLanesScene.DriverNames);
        });
        run.Manager = manager;
        run.System = system;
        return run;
    }

    /// <summary>
    /// A player's car: built as the offline race builds the player's, but its controller reads only the inputs
    /// handed to it, and it carries the computer driver's input bridge (switched off) for while its player is away.
    /// </summary>
    public static Template SeatCar(CarSetup setup, int carNumber, int livery) => new(setup.Name, () =>
    {
        var car = GameObject.Instantiate(CarFactory.Template(setup));
        CarVisuals.Dress(car, CarLookLoader.LoadCar(carNumber));
        foreach (var l in car.GetComponentsInChildren<LiverySelect>()) l.Livery = Math.Clamp(livery, 0, LiverySelect.MaxLiveries - 1);
        var controller = car.GetComponent<CarController>()!;
        controller.Handed = new HandedInputs();
        car.AddComponent<SeatDriver>();
        car.AddComponent<GridHold>();
        car.AddComponent<CarContacts>();
        RaceCarParts.Add(car, setup, computerDriven: false);
        car.AddComponent<DirectDriveInputs>().Enabled = false;
        return car;
    });
}

/// <summary>The room's race as a whole: its manager, and each player's car by grid slot once placed.</summary>
public sealed class RoomRun : Component
{
    public RaceManager Manager = null!;
    public RaceSystem System = null!;
    /// <summary>Players' cars by grid slot (filled at the race's first step, when the field is placed).</summary>
    public readonly Dictionary<int, SeatDriver> Seats = new();
}

/// <summary>
/// Drives a player's car in a room from the inputs handed to it, once per physics step (as the built-in driver
/// does), or hands it to the computer driver while its player is away.
/// </summary>
public sealed class SeatDriver : Component
{
    private CarController controller = null!;
    private DirectDriveInputs direct = null!;
    private GridHold hold = null!;
    private ThirdPartyPhysicsInputs? bridge;
    private RaceEntrant entrant = null!;
    private bool away;

    /// <summary>The pedals and stick the controller reads at the next step.</summary>
    public HandedInputs Inputs => controller.Handed!;

    public RaceEntrant Entrant => entrant;

    public override void Awake()
    {
        controller = GetComponent<CarController>()!;
        controller.PerStep = true;
    }

    public override void Start()
    {
        direct = GetComponent<DirectDriveInputs>()!;
        hold = GetComponent<GridHold>()!;
        entrant = GetComponent<RaceEntrant>()!;
        bridge = GetComponent<ThirdPartyPhysicsInputs>();
        if (away) Apply();
    }

    /// <summary>The computer drives the car (its player has dropped); false hands it back to the player's inputs.</summary>
    public bool Away
    {
        get => away;
        set
        {
            if (away == value) return;
            away = value;
            if (entrant != null) Apply();
        }
    }

    private void Apply()
    {
        entrant.IsAICar = away;
        controller.Enabled = !away;
        direct.Enabled = away;
        if (bridge != null) bridge.Receiver = away ? direct : hold;
        if (!away) Inputs.Release();
    }

    public override void FixedUpdate()
    {
        if (!away) controller.DriveStep();
    }
}
