using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Vehicle.Wheels;
using VexGT.Platform;

namespace VexGT.Game.Vehicle.Powertrain;

/// <summary>Which wheel pair the engine drives.</summary>
public enum DriveLayout { FWD = 0, RWD = 1, AWD = 2 }

/// <summary>How the engine sits in the car; decides the axis of the engine's reaction torque.</summary>
public enum EngineOrientation { Horizontal = 0, Vertical = 1 }

/// <summary>Unit of the published speed.</summary>
public enum Speedo { KMH = 0, MPH = 1 }

/// <summary>One entry of the car's wheel list: the wheel and whether the engine drives it.</summary>
public sealed class Wheels : WheelSlot<RaycastWheel>;

/// <summary>
/// Engine, clutch, gearbox and differential of a car. Reads the driver's commands (written each frame by
/// <see cref="CarController"/>) and writes each wheel's drive, friction, inertia, brake and steering
/// inputs every physics step. Gear index: 0 reverse, 1 neutral, k ≥ 2 forward gear k − 1.
/// </summary>
public sealed partial class Drivetrain : Component
{
    /// <summary>The car's wheels, front pair first (0 left, 1 right), then the rear pair (2, 3).</summary>
    public Wheels[] Wheels = Array.Empty<Wheels>();

    /// <summary>Optional marker; its local position becomes the body's centre of mass.</summary>
    public Transform? CenterOfMass;

    public DriveLayout DriveType = DriveLayout.FWD;
    public EngineOrientation EngineOrientation = EngineOrientation.Horizontal;
    /// <summary>Unit of <see cref="CurrentSpeed"/>; the in-race display sets it from the unit choice.</summary>
    public Speedo Speedo = Speedo.KMH;
    /// <summary>Read by the car lights.</summary>
    public bool EngineOn = true;

    // ---- inputs, written by the driver-input component every frame ----

    /// <summary>Throttle 0..1, already multiplied by the shift throttle factor.</summary>
    public float Throttle;
    public float ShiftThrottleFactor;
    /// <summary>Signed pedal demand −1..1; negative asks to slow down or reverse.</summary>
    public float ThrottleInput;
    public float BrakeInput;
    public float HandbrakeInput;
    public float SteerInput;
    /// <summary>1 while the clutch is held, else 0.</summary>
    public float ClutchInput;
    public bool StartLaunchControl;

    // ---- state ----

    /// <summary>Rounded body speed in the <see cref="Speedo"/> unit.</summary>
    public int CurrentSpeed;
    /// <summary>Body velocity in the car's local axes, m/s.</summary>
    public Vector3 LocalCurrentSpeed;
    public float Rpm;
    /// <summary>Overall ratio of the current gear (gear × final drive × 1.11).</summary>
    public float Ratio;
    /// <summary>Drive-slip sum of the powered wheels (signed with the ratio).</summary>
    public float SlipRatio;
    /// <summary>Drift angle between heading and direction of travel, rad.</summary>
    public float Angle;
    /// <summary>Yaw rate (world y of the body's angular velocity), rad/s.</summary>
    public float AngularVelo;
    public bool ReadyToShiftUp;
    /// <summary>Game time of the last shift (s); the driver input cuts the throttle after it.</summary>
    public float LastShiftTime = -1f;

    // ---- links ----

    public Rigidbody MainRigidbody = null!;

    /// <summary>The wheels' ground rays, cast together once per physics step.</summary>
    internal readonly WheelGroundRays GroundRays = new();
    public CarController? CarController;

    /// <summary>Mean sliding speed of the wheels divided by 1.5 (drives the tyre sounds).</summary>
    public float SlipVelo => ChassisLaws.MeanSlide(Wheels, static w => w.SlipVelo);

    public override void Awake()
    {
        MainRigidbody = GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"'{Name}' has a drivetrain but no Rigidbody.");
        LinkSound();
        CarController = GetComponent<CarController>();
        LastShiftTime = Time.Elapsed;
        NclutchRPM = ClutchRPM;
        SetCenterOfMass();
        SetDriveType(DriveType);
        SetEngineOrientation(EngineOrientation);
        SetFrontBrakeForce(FrontBrakeForce);
        SetRearBrakeForce(RearBrakeForce);
        SetHandBrakeForce(HandbrakeForce);
    }

    public override void Start()
    {
        Throttle = 0.1f;
        CarStepLane.Join(this);
    }

    /// <summary>The car's step lane; while it runs apart the gear-change sounds wait for <see cref="FinishApart"/>.</summary>
    internal CarStepLane? StepLane;


    private void SetCenterOfMass() => ChassisLaws.SetUpBody(MainRigidbody, CenterOfMass, InertiaFactor);

    public void SetDriveType(DriveLayout type)
    {
        DriveType = type;
        ChassisLaws.SetPoweredPairs(Wheels, type);
    }

    public void SetEngineOrientation(EngineOrientation orientation)
    {
        EngineOrientation = orientation;
        engineAxis = ChassisLaws.ReactionAxis(orientation);
    }

    private void SetFrontBrakeForce(float f)
    {
        if (Wheels.Length < 2) return;
        Wheels[0].Wheel.BrakeFrictionTorque = f;
        Wheels[1].Wheel.BrakeFrictionTorque = f;
    }

    private void SetRearBrakeForce(float f)
    {
        if (Wheels.Length < 4) return;
        Wheels[2].Wheel.BrakeFrictionTorque = f;
        Wheels[3].Wheel.BrakeFrictionTorque = f;
    }

    private void SetHandBrakeForce(float f)
    {
        if (Wheels.Length < 4) return;
        Wheels[2].Wheel.HandbrakeFrictionTorque = f;
        Wheels[3].Wheel.HandbrakeFrictionTorque = f;
    }

    /// <summary>Quadratic drag per local axis, every physics step (a force once per frame would scale with the frame rate).</summary>
    internal void Aerodynamics()
    {
        if (!UseAerodynamics) return;
        ChassisLaws.ApplyDrag(MainRigidbody, Transform, Coefficients);
    }

    /// <summary>Drift angle and yaw rate; braking front wheels read them for their grip.</summary>
    private void TractionHelper()
    {
        Angle = ChassisLaws.DriftAngle(Transform, MainRigidbody.Velocity);
        AngularVelo = MainRigidbody.AngularVelocity.Y;
    }
}
