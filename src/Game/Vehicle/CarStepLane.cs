using VexGT.Game.Audio;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle.Wheels;
using VexGT.Platform;

namespace VexGT.Game.Vehicle;

/// <summary>
/// A car's own share of the fixed step, which may run on a worker thread: the state guard's check, the wheels (ground
/// rays against the static world, spring, tyre force, spin), the engine sounds' mix, the drivetrain, the engine
/// damage and the downforce. They are the car's first fixed updates, one after another, and read nothing another
/// car's fixed update changes (other cars' bodies move only in the world step; the wheel rays skip the car layer).
/// What touches shared state waits for <see cref="Finish"/> on the main thread, at the place of the lane's last
/// member: the grass grip's random draw, skid marks and smoke, the gear-change sounds. The driver, the damage model
/// and the race bookkeeping stay on the main thread at their places.
/// </summary>
public sealed class CarStepLane : StepLane
{
    private readonly CarStateGuard? guard;
    private readonly RaycastWheel[] wheels;
    private readonly Drivetrain drivetrain;

    private CarStepLane(GameObject car, Drivetrain drivetrain)
    {
        this.drivetrain = drivetrain;
        guard = car.GetComponent<CarStateGuard>();
        wheels = car.GetComponentsInChildren<RaycastWheel>();
        if (guard != null) Add(guard);
        foreach (var w in wheels) { w.StepLane = this; Add(w); }
        if (car.GetComponent<AudioController>() is { } audio) Add(audio);
        drivetrain.StepLane = this;
        Add(drivetrain);
        if (car.GetComponent<VehicleStats>() is { } stats) Add(stats);
        foreach (var d in car.GetComponentsInChildren<VehicleDownforce>()) Add(d);
    }

    /// <summary>Puts the car of <paramref name="drivetrain"/> into a lane of its own.</summary>
    public static CarStepLane Join(Drivetrain drivetrain) => new(drivetrain.GameObject, drivetrain);

    // A guard that would put the car back (log, move it, maybe stop the run) does so at its place in the list.
    public override bool CanRunApart() => guard == null || guard.IsSound();

    public override void Finish()
    {
        var random = Engine.Current.Random;
        foreach (var w in wheels) w.FinishApart(random);
        drivetrain.FinishApart();
    }
}
