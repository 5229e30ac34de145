using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Hud;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Vehicle;

public sealed partial class CarController
{
    private bool SliderThrottleMode => Display != null && Display.ThrottleMode != 0;

    public override void Start()
    {
        // Only the player's car answers to the display's touch controls.
        var canvases = Handed == null ? GameObject.FindGameObjectsWithTag("Canvas") : Array.Empty<GameObject>();
        Display = canvases.Length > 0 ? canvases[0].GetComponent<DrivingDisplay>() : null;
        Drivetrain = GetComponent<Drivetrain>() ?? throw new InvalidOperationException($"'{Name}' has a car controller but no drivetrain.");
        Rd = GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"'{Name}' has a car controller but no Rigidbody.");
    }

    public override void Update()
    {
        if (!PerStep) Drive();
    }

    /// <summary>One physics step of driver input, for a car that is driven per step (<see cref="PerStep"/>).</summary>
    public void DriveStep()
    {
        if (PerStep && IsActiveAndEnabled && Time.InFixedTimeStep) Drive();
    }

    private void Drive()
    {
        float dt = Time.DeltaTime;
        // Per step, a frame's key presses count once, at its first step.
        bool firstOfFrame = Time.FrameCount != lastFrame;
        lastFrame = Time.FrameCount;
        // The pedals ramp by the game time the physics has covered since the last frame: the wheels only see
        // a pedal at a physics step, so a press then ramps by the same amount per step at any frame rate.
        long steps = Time.PhysicsSteps;
        float pedalDt = lastPhysicsSteps < 0 ? dt : (steps - lastPhysicsSteps) * Time.FixedDeltaTime;
        lastPhysicsSteps = steps;
        float slip = Drivetrain.SlipRatio;

        UpdateOptimalSteering();
        Gear = Drivetrain.Gear;

        // Button mode, and a car without a display (keys are then the only steering), ask for centre
        // unless a key says otherwise; else a released arrow would leave the request at full lock.
        // Read per step, the pad is the steering: the display's tilt and slider are read per frame.
        if (Display == null || Display.SteeringMode == 0 || PerStep) SteerInput = 0f;

        // Eased towards its target at a rate per second, so the same time passes at any frame rate.
        Rd.Drag = Brake > 0f
            ? MathUtil.Lerp(Rd.Drag, BrakingPower * Brake, Ease(10f, pedalDt))
            : MathUtil.Lerp(Rd.Drag, 0f, Ease(20f, pedalDt));

        SteeringRequest();
        SmoothSteering(dt);

        bool reverseSwap = Drivetrain.Automatic && Drivetrain.Gear == 0;
        var throttleKey = reverseSwap ? KeyCode.DownArrow : KeyCode.UpArrow;
        var brakeKey = reverseSwap ? KeyCode.UpArrow : KeyCode.DownArrow;
        bool throttleHeld = Key(throttleKey), brakeHeld = Key(brakeKey);

        UpdateThrottle(pedalDt, slip, throttleHeld, brakeHeld);

        // Traction control acts only in reverse, from the frame after the gear is read.
        TractionControl = Drivetrain.Gear == 0;

        if (ControllerTest || Handed != null) GameController();

        if (brakeHeld)
        {
            Brake += pedalDt / ThrottleTime;
            ThrottleInput -= pedalDt / ThrottleTime;
        }
        else if (!SliderThrottleMode)
        {
            Brake -= pedalDt / (slip < 0.2f ? ThrottleReleaseTime : ThrottleReleaseTimeTraction);
        }

        Brake = MathUtil.Clamp01(Brake);
        ThrottleInput = Math.Clamp(ThrottleInput, -1f, 1f);
        Handbrake = MathUtil.Clamp01(Handbrake + (Key(KeyCode.Space) ? pedalDt : -pedalDt));

        float now = Time.Elapsed;
        ShiftThrottleFactor = Drivetrain.ShiftSpeed > 0f
            ? MathUtil.Clamp01((now - Drivetrain.LastShiftTime) / Drivetrain.ShiftSpeed)
            : 1f;
        Drivetrain.Throttle = ShiftThrottleFactor * Throttle;
        Drivetrain.ShiftThrottleFactor = ShiftThrottleFactor;
        Drivetrain.ThrottleInput = ThrottleInput;

        // The shift time is stamped even when the gearbox refuses, so the throttle cut happens anyway.
        if (Handed != null ? Handed.ShiftUp : firstOfFrame && Input.GetKeyDown(KeyCode.A)) { Drivetrain.LastShiftTime = now; Drivetrain.ShiftUp(); }
        if (Handed != null ? Handed.ShiftDown : firstOfFrame && Input.GetKeyDown(KeyCode.Z)) { Drivetrain.LastShiftTime = now; Drivetrain.ShiftDown(); }

        if (UseABS && Brake >= 1f) Brake -= 1f;

        Drivetrain.BrakeInput = Brake;
        Drivetrain.HandbrakeInput = Handbrake;
        Drivetrain.SteerInput = UseESP ? Steering * FVelo : Steering;
        Drivetrain.ClutchInput = Key(KeyCode.C) ? 1f : 0f;
        if (Handed != null) Handed.ShiftUp = Handed.ShiftDown = false;
    }

    private long lastPhysicsSteps = -1;
    private int lastFrame = -1;

    // A car with handed inputs reads no key: its handbrake is the only one it has.
    private bool Key(KeyCode k) => Handed == null ? Input.GetKey(k) : k == KeyCode.Space && Handed.Handbrake;

    /// <summary>Fraction of the way to a target covered in <paramref name="dt"/> when easing at <paramref name="rate"/> per second.</summary>
    internal static float Ease(float rate, float dt) => 1f - MathF.Exp(-rate * dt);

    private void UpdateOptimalSteering()
    {
        var v = Rd.Velocity;
        FVelo = v.Length();
        OptimalSteering = 0f;
        if (FVelo < 1f || Drivetrain.Wheels.Length == 0) return;
        float lockRad = Drivetrain.Wheels[0].Wheel.MaxSteeringAngle * MathUtil.Deg2Rad;
        // A car whose first wheel does not steer has no counter-steer target.
        if (lockRad == 0f) return;
        var dir = v / FVelo;
        float s = Math.Clamp(Vector3.Cross(dir, Transform.Forward).Y, -1f, 1f);
        OptimalSteering = -MathF.Asin(s) / lockRad;
    }

    private void SteeringRequest()
    {
        if (LeftKey == 1f) SteerInput = -1f;
        if (RightKey == 1f) SteerInput = 1f;
        if (Key(KeyCode.RightArrow)) SteerInput = 1f;
        if (Key(KeyCode.LeftArrow)) SteerInput = -1f;
        else SteerInput = Math.Clamp(SteerInput, -1f, 1f);
    }

    private void SmoothSteering(float dt)
    {
        if (SteerInput < Steering)
        {
            float r = Steering > 0f
                ? 1f / (SteerReleaseTime + VeloSteerReleaseTime * FVelo)
                : 1f / (SteerTime + VeloSteerTime * FVelo);
            if (Steering > OptimalSteering) r *= 1f + (Steering - OptimalSteering) * SteerCorrectionFactor;
            Steering -= r * dt;
            if (Steering < SteerInput) Steering = SteerInput;
        }
        else if (SteerInput > Steering)
        {
            float r = Steering < 0f
                ? 1f / (SteerReleaseTime + VeloSteerReleaseTime * FVelo)
                : 1f / (SteerTime + VeloSteerTime * FVelo);
            if (Steering < OptimalSteering) r *= 1f + (OptimalSteering - Steering) * SteerCorrectionFactor;
            Steering += r * dt;
            if (Steering > SteerInput) Steering = SteerInput;
        }
    }

    private void UpdateThrottle(float dt, float slip, bool throttleHeld, bool brakeHeld)
    {
        if (SliderThrottleMode)
        {
            ThrottleInput = Throttle > 0.5f ? 1f : -0.5f;
            return;
        }
        if (throttleHeld && brakeHeld)
        {
            Drivetrain.StartLaunchControl = true;
            if (Drivetrain.Gear == 2 && Drivetrain.CurrentSpeed <= 2)
            {
                // Held on the brake at high revs, ready to launch.
                Throttle = 0.99f;
                Brake = 0.85f;
            }
            return;
        }
        if (!(Drivetrain.Gear == 2 && Throttle >= 0.5f)) Drivetrain.StartLaunchControl = false;
        if (Key(KeyCode.LeftShift))
        {
            Throttle += dt / ThrottleTime;
            ThrottleInput += dt / ThrottleTime;
        }
        else if (throttleHeld)
        {
            if (slip < 0.1f) Throttle += dt / ThrottleTime;
            else if (TractionControl) Throttle -= dt / ThrottleReleaseTime;
            else Throttle += dt / ThrottleTimeTraction;
            if (ThrottleInput < 0f) ThrottleInput = 0f;
            ThrottleInput += dt / ThrottleTime;
        }
        else
        {
            Throttle -= dt / (slip < 0.2f ? ThrottleReleaseTime : ThrottleReleaseTimeTraction);
        }
        Throttle = MathUtil.Clamp01(Throttle);
    }

    private void GameController()
    {
        bool reverse = Drivetrain.Gear == 0;
        float ct = Handed != null ? Math.Clamp(Handed.Throttle, 0f, 1f) : Input.GetAxis("CT");
        float cb = Handed != null ? Math.Clamp(Handed.Brake, 0f, 1f) : Input.GetAxis("CB");
        float throttleAxis = reverse ? cb : ct;
        float brakeAxis = reverse ? ct : cb;
        ControllerThrottleInput = throttleAxis;
        ControllerBrakeInput = brakeAxis;
        if (throttleAxis > 0f) { Throttle = throttleAxis; ThrottleInput = 1f; }
        if (brakeAxis > 0f) { Brake = brakeAxis; ThrottleInput = -1f; }
        if (Handed != null)
        {
            // No display, so no steering limiter: the stick is the steering.
            float stick = Math.Clamp(Handed.Steer, -1f, 1f);
            if (MathF.Abs(stick) > 0.1f) Steering = stick;
            return;
        }
        if (Display == null) return;
        float h = Input.GetAxis("Horizontal");
        MaxSteerLimiter = 0.5f * FVelo / MathF.Sqrt(25f * MathF.Sqrt(Display.GlobalSensitivity));
        if (MathF.Abs(h) > 0.1f) Steering = MaxSteerLimiter >= 1f ? h / MaxSteerLimiter : h;
    }
}
