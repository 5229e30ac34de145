using Hovan;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// Hands a computer driver's commands straight to the car's drivetrain, for a car whose player driver input is
/// switched off. It does what the driver input would do with the same pedals: eases the steering, cuts the
/// throttle after a shift, adds the brake drag, and works the automatic gearbox's standstill swap to go into and out
/// of reverse.
/// </summary>
public sealed class DirectDriveInputs : Component, IRaceInputReceiver
{
    /// <summary>Steering travel per second (1 = centre to full lock in one second).</summary>
    public float steerRate = 2.5f;
    /// <summary>Body linear drag at full brake (the set-up's driver figure).</summary>
    public float brakingPower = 0.2f;
    /// <summary>Throttle build-up and release times, seconds (the set-up's driver figures).</summary>
    public float throttleTime = 1f, throttleReleaseTime = 0.5f;
    /// <summary>Steering is divided by this times the speed (m/s) once that exceeds 1: the driver input's limiter for a pad at default sensitivity.</summary>
    public const float SteerLimiterPerMps = 0.1f;
    /// <summary>Drive slip above which the throttle is taken back: computer drivers do not spin their wheels.</summary>
    public float tractionSlip = 0.1f;

    private Vex_Drivetrain? drivetrain;
    private Rigidbody? body;
    private bool useESP;
    private float throttle, brake, steer, handbrake;
    private bool hold = true;

    /// <summary>Steering handed to the wheels, after easing.</summary>
    public float steering { get; private set; }

    /// <summary>Throttle handed to the engine, after the build-up and traction control.</summary>
    public float pedal { get; private set; }

    public override void Start()
    {
        drivetrain = GetComponent<Vex_Drivetrain>();
        body = GetComponent<Rigidbody>();
        var controller = GetComponent<Vex_CarController>();
        if (controller != null)
        {
            brakingPower = controller.BrakingPower;
            useESP = controller.useESP;
            throttleTime = controller.throttleTime;
            throttleReleaseTime = controller.throttleReleaseTime;
        }
    }

    public void DriveFromRace(float throttle, float brake, float steer, float handbrake)
    {
        (this.throttle, this.brake, this.steer, this.handbrake) = (throttle, brake, steer, handbrake);
        hold = false;
    }

    public void HoldOnGrid() => hold = true;

    public override void FixedUpdate()
    {
        var d = drivetrain;
        if (d == null || body == null) return;
        float dt = Time.deltaTime;
        float t = hold ? 0f : throttle, b = hold ? 1f : brake, h = hold ? 1f : handbrake, s = hold ? 0f : steer;

        // Speed-sensitive, as a pad's stick reaches the wheels through the driver input: the same command turns the
        // wheels less the faster the car goes, so a sensor's swerve at speed is a lane change, not a spin.
        float speed = body.velocity.Length();
        float target = s / MathF.Max(1f, SteerLimiterPerMps * speed);
        float ds = steerRate * dt;
        steering = Math.Clamp(target, steering - ds, steering + ds);

        // Reverse and forward swap at a standstill with the pedal held back, as the gearbox expects from a driver.
        bool wantReverse = t < 0f;
        float want, demand;
        if (wantReverse != (d.gear == 0)) { want = 0f; b = 1f; demand = -1f; }
        else { want = MathF.Abs(t); demand = want; }
        // The pedal builds up while the driven wheels grip and backs off while they spin.
        if (want < pedal) pedal = MathF.Max(want, pedal - dt / throttleReleaseTime);
        else if (d.slipRatio < tractionSlip) pedal = MathF.Min(want, pedal + dt / throttleTime);
        else pedal = MathF.Max(0f, pedal - dt / throttleReleaseTime);

        float factor = d.shiftSpeed > 0f ? Math.Clamp((Time.time - d.lastShiftTime) / d.shiftSpeed, 0f, 1f) : 1f;
        d.throttle = factor * pedal;
        d.ShiftThrottleFactor = factor;
        d.throttleInput = demand;
        d.brakeInput = b;
        d.handbrakeInput = h;
        d.clutchInput = 0f;
        d.steerInput = useESP ? steering * body.velocity.Length() : steering;
        body.drag = b > 0f ? MathUtil.Lerp(body.drag, brakingPower * b, 10f * dt) : MathUtil.Lerp(body.drag, 0f, 20f * dt);
    }
}
