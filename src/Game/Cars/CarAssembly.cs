using System.Numerics;
using VexGT.Game.Menus;
using VexGT.Game.RaceNet;
using VexGT.Game.Racing.Drivers;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle.Wheels;
using VexGT.Game.Vehicle;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Cars;

/// <summary>Who drives a car.</summary>
public enum DriverKind
{
    /// <summary>The player, through keyboard, game controller and touch controls: the only car that reads the global input.</summary>
    Player,
    /// <summary>The built-in driver, handing its commands to this car alone.</summary>
    Autopilot,
    /// <summary>A computer driver attached through <see cref="CarDescription.AttachDriver"/>.</summary>
    Computer,
    /// <summary>Moved from a record: kinematic, no driving and no forces.</summary>
    Replay,
}

/// <summary>Everything a car on the track is built from.</summary>
public sealed class CarDescription
{
    public required CarSetup Setup { get; init; }
    /// <summary>Its look; a car without one drives undressed (benches, physics tests).</summary>
    public CarLook? Look { get; init; }
    /// <summary>Livery 0..4 it wears; null: the one last picked for this car in the menu.</summary>
    public int? Livery { get; init; }
    public DriverKind Driver { get; init; } = DriverKind.Player;
    /// <summary>Line the autopilot follows (required for <see cref="DriverKind.Autopilot"/>).</summary>
    public RacingLine? Line { get; init; }
    public AutopilotTuning? Tuning { get; init; }
    /// <summary>
    /// For <see cref="DriverKind.Computer"/>: adds the driver's components to the car and keeps the inputs it
    /// hands the car's controller each frame.
    /// </summary>
    public Action<GameObject, HandedInputs>? AttachDriver { get; init; }

    /// <summary>Car <paramref name="carNumber"/> of the catalogue, dressed.</summary>
    public static CarDescription Of(int carNumber, DriverKind driver = DriverKind.Player, int? livery = null, RacingLine? line = null) => new()
    {
        Setup = CarSetupLoader.LoadCar(carNumber),
        Look = CarLookLoader.LoadCar(carNumber),
        Livery = livery,
        Driver = driver,
        Line = line,
    };
}

/// <summary>Builds cars from their descriptions.</summary>
public static class CarAssembly
{
    /// <summary>
    /// Builds the car at <paramref name="groundPosition"/> (the point on the ground under it) in the active scene.
    /// Only a <see cref="DriverKind.Player"/> car's controller reads the global input; every other driver's
    /// commands reach its own car through the car's <see cref="CarController.Handed"/> inputs.
    /// </summary>
    public static GameObject Build(CarDescription d, Vector3 groundPosition, Quaternion rotation)
    {
        Loading.Progress();
        if (d.Driver == DriverKind.Autopilot && d.Line == null)
            throw new ArgumentException("An autopiloted car needs a racing line.", nameof(d));
        var car = CarFactory.Build(d.Setup, groundPosition, rotation);
        if (d.Look != null)
        {
            CarVisuals.Dress(car, d.Look);
            if (d.Livery is int livery)
                foreach (var l in car.GetComponentsInChildren<LiverySelect>()) l.Livery = livery;
        }
        var controller = car.GetComponent<CarController>()!;
        switch (d.Driver)
        {
            case DriverKind.Player:
                // A plugged-in game controller drives too; without one its axes read 0 and change nothing.
                controller.ControllerTest = true;
                break;
            case DriverKind.Autopilot:
                controller.Handed = new HandedInputs();
                car.AddComponent<AutoDriver>(a => { a.Line = d.Line; if (d.Tuning != null) a.Tuning = d.Tuning; });
                break;
            case DriverKind.Computer:
                controller.Handed = new HandedInputs();
                d.AttachDriver?.Invoke(car, controller.Handed);
                break;
            case DriverKind.Replay:
                MakeReplay(car);
                break;
        }
        return car;
    }

    // A replayed car is placed from its record each frame: nothing of its own may push it or drive it.
    private static void MakeReplay(GameObject car)
    {
        car.GetComponent<Rigidbody>()!.IsKinematic = true;
        foreach (var c in car.GetComponentsInChildren<RaycastWheel>()) c.Enabled = false;
        foreach (var c in car.GetComponentsInChildren<VehicleDownforce>()) c.Enabled = false;
        var controller = car.GetComponent<CarController>()!;
        controller.Handed = new HandedInputs();
        controller.Enabled = false;
        var drivetrain = car.GetComponent<Drivetrain>();
        if (drivetrain != null) drivetrain.Enabled = false;
        var guard = car.GetComponent<CarStateGuard>();
        if (guard != null) guard.Enabled = false;
    }
}
