using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>Which wheel pair the engine drives.</summary>
public enum DriveType { FWD = 0, RWD = 1, AWD = 2 }

/// <summary>How the engine sits in the car; decides the axis of the engine's reaction torque.</summary>
public enum EngineOrientation { Horizontal = 0, Vertical = 1 }

/// <summary>Unit of the published speed.</summary>
public enum Speedo { KMH = 0, MPH = 1 }

/// <summary>One entry of the car's wheel list: the wheel and whether the engine drives it.</summary>
public sealed class Wheels
{
    public Vex_RaycastWheel wheel = null!;
    public bool isPowered;
}

/// <summary>
/// Engine, clutch, gearbox and differential of a car. Reads the driver's commands (written each frame by
/// <see cref="Vex_CarController"/>) and writes each wheel's drive, friction, inertia, brake and steering
/// inputs every physics step. Gear index: 0 reverse, 1 neutral, k ≥ 2 forward gear k − 1.
/// </summary>
public sealed partial class Vex_Drivetrain : Component
{
    /// <summary>The car's wheels, front pair first (0 left, 1 right), then the rear pair (2, 3).</summary>
    public Wheels[] wheels = Array.Empty<Wheels>();

    /// <summary>Optional marker; its local position becomes the body's centre of mass.</summary>
    public Transform? centerOfMass;

    public DriveType driveType = DriveType.FWD;
    public EngineOrientation engineOrientation = EngineOrientation.Horizontal;
    /// <summary>Unit of <see cref="currentSpeed"/>; the in-race display sets it from the unit choice.</summary>
    public Speedo speedo = Speedo.KMH;
    /// <summary>Read by the car lights.</summary>
    public bool EngineOn = true;

    // ---- inputs, written by the driver-input component every frame ----

    /// <summary>Throttle 0..1, already multiplied by the shift throttle factor.</summary>
    public float throttle;
    public float ShiftThrottleFactor;
    /// <summary>Signed pedal demand −1..1; negative asks to slow down or reverse.</summary>
    public float throttleInput;
    public float brakeInput;
    public float handbrakeInput;
    public float steerInput;
    /// <summary>1 while the clutch is held, else 0.</summary>
    public float clutchInput;
    public bool StartLaunchControl;

    // ---- state ----

    /// <summary>Rounded body speed in the <see cref="speedo"/> unit.</summary>
    public int currentSpeed;
    /// <summary>Body velocity in the car's local axes, m/s.</summary>
    public Vector3 localCurrentSpeed;
    public float rpm;
    /// <summary>Overall ratio of the current gear (gear × final drive × 1.11).</summary>
    public float ratio;
    /// <summary>Drive-slip sum of the powered wheels (signed with the ratio).</summary>
    public float slipRatio;
    /// <summary>Drift angle between heading and direction of travel, rad.</summary>
    public float angle;
    /// <summary>Yaw rate (world y of the body's angular velocity), rad/s.</summary>
    public float angularVelo;
    public bool ReadyToShiftUp;
    /// <summary>Game time of the last shift (s); the driver input cuts the throttle after it.</summary>
    public float lastShiftTime = -1f;

    // ---- links ----

    public Rigidbody mainRigidbody = null!;
    public Vex_CarController? carcontroller;

    /// <summary>Mean sliding speed of the wheels divided by 1.5 (drives the tyre sounds).</summary>
    public float SlipVelo
    {
        get
        {
            float sum = 0f;
            for (int i = 0; i < wheels.Length; i++) sum += wheels[i].wheel.slipVelo / wheels.Length / 1.5f;
            return sum;
        }
    }

    public override void Awake()
    {
        mainRigidbody = GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"'{name}' has a drivetrain but no Rigidbody.");
        LinkSound();
        carcontroller = GetComponent<Vex_CarController>();
        lastShiftTime = Time.time;
        NclutchRPM = clutchRPM;
        SetCenterOfMass();
        SetDriveType(driveType);
        SetEngineOrientation(engineOrientation);
        SetFrontBrakeForce(frontBrakeForce);
        SetRearBrakeForce(rearBrakeForce);
        SetHandBrakeForce(handbrakeForce);
    }

    public override void Start() => throttle = 0.1f;

    public override void Update() => TractionHelper();

    private void SetCenterOfMass()
    {
        if (centerOfMass != null) mainRigidbody.centerOfMass = centerOfMass.localPosition;
        mainRigidbody.inertiaTensor *= inertiaFactor;
    }

    public void SetDriveType(DriveType type)
    {
        driveType = type;
        if (wheels.Length < 4) return;
        bool front = type != DriveType.RWD, rear = type != DriveType.FWD;
        wheels[0].isPowered = wheels[1].isPowered = front;
        wheels[2].isPowered = wheels[3].isPowered = rear;
    }

    public void SetEngineOrientation(EngineOrientation orientation)
    {
        engineOrientation = orientation;
        // A fixed world direction: the reaction torque is not turned with the car.
        engineAxis = orientation == EngineOrientation.Vertical ? Vector3.UnitZ : Vector3.UnitX;
    }

    private void SetFrontBrakeForce(float f)
    {
        if (wheels.Length < 2) return;
        wheels[0].wheel.brakeFrictionTorque = f;
        wheels[1].wheel.brakeFrictionTorque = f;
    }

    private void SetRearBrakeForce(float f)
    {
        if (wheels.Length < 4) return;
        wheels[2].wheel.brakeFrictionTorque = f;
        wheels[3].wheel.brakeFrictionTorque = f;
    }

    private void SetHandBrakeForce(float f)
    {
        if (wheels.Length < 4) return;
        wheels[2].wheel.handbrakeFrictionTorque = f;
        wheels[3].wheel.handbrakeFrictionTorque = f;
    }

    /// <summary>Quadratic drag per local axis, every physics step (a force once per frame would scale with the frame rate).</summary>
    internal void Aerodynamics()
    {
        if (!useAerodynamics) return;
        var v = transform.InverseTransformDirection(mainRigidbody.velocity);
        var f = new Vector3(-2f * coefficients.X * v.X * MathF.Abs(v.X),
                            -2f * coefficients.Y * v.Y * MathF.Abs(v.Y),
                            -2f * coefficients.Z * v.Z * MathF.Abs(v.Z));
        mainRigidbody.AddForce(transform.TransformDirection(f));
    }

    /// <summary>Drift angle and yaw rate; braking front wheels read them for their grip.</summary>
    private void TractionHelper()
    {
        var f = transform.forward;
        var u = transform.up;
        var v = mainRigidbody.velocity;
        v = MathUtil.SafeNormalize(v - u * Vector3.Dot(v, u));
        angle = -MathF.Asin(Math.Clamp(Vector3.Dot(Vector3.Cross(f, v), u), -1f, 1f));
        angularVelo = mainRigidbody.angularVelocity.Y;
    }
}
