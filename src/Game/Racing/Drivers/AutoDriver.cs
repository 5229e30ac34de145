using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Hud;
using VexGT.Game.RaceNet;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle.Wheels;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Game.Racing.Drivers;

/// <summary>
/// A built-in driver for automation, driving by <see cref="AutopilotLaw"/> at every physics step. On the player's
/// car it moves the game-controller axes that the car controller reads, exactly as a player with a pad would; on
/// any other car (one with <see cref="CarController.Handed"/> inputs) it hands the commands to that car alone.
/// Either way the car controller reads them per step, so the car drives the same at any frame rate.
/// </summary>
public sealed class AutoDriver : Component
{
    /// <summary>The line to follow; required.</summary>
    public RacingLine? Line;
    /// <summary>How hard it drives; cars may share one (made by <see cref="NewTuning"/>).</summary>
    public AutopilotTuning Tuning = NewTuning();

    /// <summary>
    /// The autopilot's tuning. Through the pad and the driver input the wheels answer a step later than a computer
    /// driver's, and the yaw damping that steadies those makes this car ring on the straights: it is halved.
    /// </summary>
    public static AutopilotTuning NewTuning() => new() { YawDamping = 0.06f };
    /// <summary>Seconds nearly stopped away from the start before the car is put back on the line.</summary>
    public float StuckSeconds = 4f;

    // Moved at every physics step and read again before the next, so the car drives the same at any frame rate.
    private readonly ScriptedInput pad = new() { ControllerConnected = true, PerStep = true };
    private HandedInputs? handed;
    private CarController? controller;
    private Drivetrain? drivetrain;
    private Rigidbody? body;
    private DrivingDisplay? canvas;
    private AutopilotMemory memory = AutopilotMemory.Fresh;
    private float stuckFor;
    private float wheelbase = 2.6f;
    private RaceEntrant? race;
    private ComputerDriver? traffic;

    /// <summary>Signed distance right of the racing line at the last update, metres.</summary>
    public float LineError { get; private set; }

    /// <summary>Angle from the car's heading to the line's direction, radians (positive: the line turns right).</summary>
    public float HeadingError { get; private set; }

    /// <summary>The last command given.</summary>
    public AutopilotCommand LastCommand { get; private set; }

    public int Recoveries { get; private set; }

    public override void OnEnable()
    {
        controller = GetComponent<CarController>();
        if (controller != null) controller.PerStep = true;
        handed = controller?.Handed;
        if (handed == null) Engine.Current.Input.AddSource(pad);
    }

    public override void OnDisable()
    {
        // Handed back to the player, the controller reads its inputs per frame again.
        if (controller != null) controller.PerStep = false;
        pad.ReleaseAll();
        handed?.Release();
        Engine.Current.Input.RemoveSource(pad);
    }

    public override void Start()
    {
        controller = GetComponent<CarController>();
        drivetrain = GetComponent<Drivetrain>();
        body = GetComponent<Rigidbody>();
        if (controller != null) controller.ControllerTest = true;
        var wheels = GetComponentsInChildren<RaycastWheel>();
        if (wheels.Length >= 4)
            wheelbase = MathF.Max(1.5f, MathF.Abs(Transform.InverseTransformPoint(wheels[0].Transform.Position).Z
                - Transform.InverseTransformPoint(wheels[2].Transform.Position).Z));
    }

    /// <summary>
    /// Something else asks for the command (<see cref="DecideStep"/>) and drives the controller: an online car sends its
    /// controls before the car's own step, as the host applies them.
    /// </summary>
    public bool DecidedOutside;

    public override void FixedUpdate()
    {
        if (DecidedOutside) return;
        Look();
        // The controller takes its step after the stick has moved, so the wheels answer at the next physics step.
        controller?.DriveStep();
    }

    /// <summary>Called instead of putting a stuck car back on the line itself (an online car: only its host may move it).</summary>
    public Action? PutBackOutside;

    /// <summary>Decides this step's command into the car's handed inputs, without driving the controller.</summary>
    public void DecideStep() => Look();

    private void Look()
    {
        if (Line == null || controller == null || body == null || Time.DeltaTime <= 0f) return;
        // Only the player's car goes through the display's steering limiter.
        if (handed == null) canvas ??= GameObject.FindWithTag("Canvas")?.GetComponent<DrivingDisplay>();

        float maxAngle = 0f;
        var wheels = drivetrain?.Wheels;
        if (wheels != null && wheels.Length > 0 && wheels[0].Wheel != null) maxAngle = wheels[0].Wheel!.MaxSteeringAngle;
        var state = AutopilotCar.Of(Transform, body, wheelbase, maxAngle) with
        {
            UseESP = controller.UseESP,
            Sensitivity = canvas?.GlobalSensitivity,
            DeadZone = handed == null ? Engine.Current.Input.DeadZone : 0f,
            BrakeApplied = drivetrain?.BrakeInput ?? 0f,
            Steering = controller.Steering,
        };
        float centreTime = controller.SteerReleaseTime + controller.VeloSteerReleaseTime * state.Velocity.Length();
        state.CentreStep = centreTime > 0f ? Time.DeltaTime / centreTime : float.PositiveInfinity;
        float speed = state.Velocity.Length();
        // In a race it keeps out of the others' way as the computer drivers do.
        race ??= GetComponent<RaceEntrant>();
        var manager = RaceManager.ManagerInstance;
        if (race != null && manager != null && race.RaceState == RaceState.Racing && float.IsFinite(speed))
        {
            traffic ??= new ComputerDriver(Line, Tuning);
            float cap = traffic.Racecraft(race, manager.RacePlayers, speed, Time.DeltaTime);
            state.LateralOffset = traffic.Offset;
            if (float.IsFinite(cap)) state.SpeedCap = cap;
        }
        var command = AutopilotLaw.Drive(state, Line, Tuning, ref memory);
        LastCommand = command;
        if (!float.IsFinite(speed) || !float.IsFinite(state.Position.X + state.Position.Y + state.Position.Z))
        {
            pad.ReleaseAll();
            Engine.Current.Input.ReadStepAxes();
            handed?.Release();
            return;
        }
        // Brought to a stop on the brake, the automatic gearbox swaps into reverse, where the pad's pedals change
        // places; out of it as a player would: the pedal that now drives backwards arms the swap, the one that now
        // brakes makes it.
        if (drivetrain is { Automatic: true, Gear: 0 } && command.Throttle > 0f && handed == null)
        {
            // The swap needs the engine at idle, so the arming press is one frame and the braking one is held.
            if (reverseEscape <= 0f) { command = command with { Throttle = 0f, Brake = 1f }; reverseEscape = ReverseEscapeSeconds; }
            else { command = command with { Brake = 0f }; reverseEscape -= Time.DeltaTime; }
        }
        else reverseEscape = 0f;
        HeadingError = command.HeadingError;
        LineError = command.LineError;
        if (handed != null)
        {
            handed.Throttle = command.Throttle;
            handed.Brake = command.Brake;
            handed.Steer = command.Steer;
        }
        else
        {
            pad.SetAxis(PadAxis.LeftX, command.Steer);
            pad.SetAxis(PadAxis.RightTrigger, command.Throttle);
            pad.SetAxis(PadAxis.LeftTrigger, command.Brake);
            Engine.Current.Input.ReadStepAxes();
        }
        Recover(speed, command.ArcLength);
        if (race != null && race.IsGhost && (ghostFor -= Time.DeltaTime) <= 0f && ClearOfOthers(manager)) SetGhost(false);
    }

    private float ghostFor, reverseEscape, sinceProgress, furthest = float.NegativeInfinity;
    // Longest the brake is held in reverse waiting for the swap into first before the arming press is made again.
    private const float ReverseEscapeSeconds = 1.5f;

    private bool ClearOfOthers(RaceManager? manager)
    {
        if (manager == null) return true;
        foreach (var c in manager.RacePlayers)
            if (c != race && Vector3.DistanceSquared(c.Transform.Position, Transform.Position) < ComputerDriver.ClearDistance * ComputerDriver.ClearDistance) return false;
        return true;
    }

    private void SetGhost(bool on)
    {
        if (race != null) race.IsGhost = on;
        if (body != null) body.PassThroughBodies = on;
    }

    private void Recover(float speed, float s)
    {
        stuckFor = speed < 1.5f && Time.Elapsed > 5f ? stuckFor + Time.DeltaTime : 0f;
        // In a race, going nowhere counts as well as standing: a car wriggling in a pile-up or pointing back.
        bool racing = race != null && race.RaceState == RaceState.Racing && race.Place.Index >= 0;
        if (racing && race!.Place.Travel > furthest + 1f) { furthest = race.Place.Travel; sinceProgress = 0f; }
        else if (racing) sinceProgress += Time.DeltaTime;
        if (stuckFor < StuckSeconds && sinceProgress < StuckSeconds + 1f) return;
        stuckFor = sinceProgress = 0f;
        Recoveries++;
        // An online car is moved by its host alone: the driver asks, the host puts it back.
        if (PutBackOutside != null) { PutBackOutside(); return; }
        var p = Line!.PositionAtS(s) + new Vector3(0, 0.6f, 0);
        var fwd = Line.TangentAtS(s);
        Transform.SetPositionAndRotation(p, MathUtil.LookRotation(new Vector3(fwd.X, 0, fwd.Z), Vector3.UnitY));
        body!.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        // In a race it passes through the others until clear of them, as a computer car put back does.
        if (race != null) { SetGhost(true); ghostFor = 1f; }
        Log.Debug("Autodrive put the car back on the racing line");
    }
}
