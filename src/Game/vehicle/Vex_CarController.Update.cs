using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

public sealed partial class Vex_CarController
{
    private bool SliderThrottleMode => canvasscript != null && canvasscript.Throttlecontroller != 0;

    public override void Start()
    {
        // Only the player's car answers to the display's touch controls.
        var canvases = Handed == null ? GameObject.FindGameObjectsWithTag("Canvas") : Array.Empty<GameObject>();
        canvasscript = canvases.Length > 0 ? canvases[0].GetComponent<Vex_Canvas>() : null;
        drivetrain = GetComponent<Vex_Drivetrain>() ?? throw new InvalidOperationException($"'{name}' has a car controller but no drivetrain.");
        rd = GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"'{name}' has a car controller but no Rigidbody.");
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        // The pedals ramp by the game time the physics has covered since the last frame: the wheels only see
        // a pedal at a physics step, so a press then ramps by the same amount per step at any frame rate.
        long steps = Time.physicsSteps;
        float pedalDt = lastPhysicsSteps < 0 ? dt : (steps - lastPhysicsSteps) * Time.fixedDeltaTime;
        lastPhysicsSteps = steps;
        float slip = drivetrain.slipRatio;

        UpdateOptimalSteering();
        gear = drivetrain.gear;

        // Button mode, and a car without a display (keys are then the only steering), ask for centre
        // unless a key says otherwise; else a released arrow would leave the request at full lock.
        if (canvasscript == null || canvasscript.Maincontroller == 0) steerInput = 0f;

        // Eased towards its target at a rate per second, so the same time passes at any frame rate.
        rd.drag = brake > 0f
            ? MathUtil.Lerp(rd.drag, BrakingPower * brake, Ease(10f, pedalDt))
            : MathUtil.Lerp(rd.drag, 0f, Ease(20f, pedalDt));

        SteeringRequest();
        SmoothSteering(dt);

        bool reverseSwap = drivetrain.automatic && drivetrain.gear == 0;
        var throttleKey = reverseSwap ? KeyCode.DownArrow : KeyCode.UpArrow;
        var brakeKey = reverseSwap ? KeyCode.UpArrow : KeyCode.DownArrow;
        bool throttleHeld = Key(throttleKey), brakeHeld = Key(brakeKey);

        Throttle(pedalDt, slip, throttleHeld, brakeHeld);

        // Traction control acts only in reverse, from the frame after the gear is read.
        tractionControl = drivetrain.gear == 0;

        if (ControllerTest || Handed != null) GameController();

        if (brakeHeld)
        {
            brake += pedalDt / throttleTime;
            throttleInput -= pedalDt / throttleTime;
        }
        else if (!SliderThrottleMode)
        {
            brake -= pedalDt / (slip < 0.2f ? throttleReleaseTime : throttleReleaseTimeTraction);
        }

        brake = MathUtil.Clamp01(brake);
        throttleInput = Math.Clamp(throttleInput, -1f, 1f);
        handbrake = MathUtil.Clamp01(handbrake + (Key(KeyCode.Space) ? pedalDt : -pedalDt));

        float now = Time.time;
        shiftThrottleFactor = drivetrain.shiftSpeed > 0f
            ? MathUtil.Clamp01((now - drivetrain.lastShiftTime) / drivetrain.shiftSpeed)
            : 1f;
        drivetrain.throttle = shiftThrottleFactor * throttle;
        drivetrain.ShiftThrottleFactor = shiftThrottleFactor;
        drivetrain.throttleInput = throttleInput;

        // The shift time is stamped even when the gearbox refuses, so the throttle cut happens anyway.
        if (Handed != null ? Handed.ShiftUp : Input.GetKeyDown(KeyCode.A)) { drivetrain.lastShiftTime = now; drivetrain.ShiftUp(); }
        if (Handed != null ? Handed.ShiftDown : Input.GetKeyDown(KeyCode.Z)) { drivetrain.lastShiftTime = now; drivetrain.ShiftDown(); }

        if (useABS && brake >= 1f) brake -= 1f;

        drivetrain.brakeInput = brake;
        drivetrain.handbrakeInput = handbrake;
        drivetrain.steerInput = useESP ? steering * fVelo : steering;
        drivetrain.clutchInput = Key(KeyCode.C) ? 1f : 0f;
        if (Handed != null) Handed.ShiftUp = Handed.ShiftDown = false;
    }

    private long lastPhysicsSteps = -1;

    // A car with handed inputs reads no key: its handbrake is the only one it has.
    private bool Key(KeyCode k) => Handed == null ? Input.GetKey(k) : k == KeyCode.Space && Handed.Handbrake;

    /// <summary>Fraction of the way to a target covered in <paramref name="dt"/> when easing at <paramref name="rate"/> per second.</summary>
    internal static float Ease(float rate, float dt) => 1f - MathF.Exp(-rate * dt);

    private void UpdateOptimalSteering()
    {
        var v = rd.velocity;
        fVelo = v.Length();
        optimalSteering = 0f;
        if (fVelo < 1f || drivetrain.wheels.Length == 0) return;
        float lockRad = drivetrain.wheels[0].wheel.maxSteeringAngle * MathUtil.Deg2Rad;
        // A car whose first wheel does not steer has no counter-steer target.
        if (lockRad == 0f) return;
        var dir = v / fVelo;
        float s = Math.Clamp(Vector3.Cross(dir, transform.forward).Y, -1f, 1f);
        optimalSteering = -MathF.Asin(s) / lockRad;
    }

    private void SteeringRequest()
    {
        if (Leftkey == 1f) steerInput = -1f;
        if (Rightkey == 1f) steerInput = 1f;
        if (Key(KeyCode.RightArrow)) steerInput = 1f;
        if (Key(KeyCode.LeftArrow)) steerInput = -1f;
        else steerInput = Math.Clamp(steerInput, -1f, 1f);
    }

    private void SmoothSteering(float dt)
    {
        if (steerInput < steering)
        {
            float r = steering > 0f
                ? 1f / (steerReleaseTime + veloSteerReleaseTime * fVelo)
                : 1f / (steerTime + veloSteerTime * fVelo);
            if (steering > optimalSteering) r *= 1f + (steering - optimalSteering) * steerCorrectionFactor;
            steering -= r * dt;
            if (steering < steerInput) steering = steerInput;
        }
        else if (steerInput > steering)
        {
            float r = steering < 0f
                ? 1f / (steerReleaseTime + veloSteerReleaseTime * fVelo)
                : 1f / (steerTime + veloSteerTime * fVelo);
            if (steering < optimalSteering) r *= 1f + (optimalSteering - steering) * steerCorrectionFactor;
            steering += r * dt;
            if (steering > steerInput) steering = steerInput;
        }
    }

    private void Throttle(float dt, float slip, bool throttleHeld, bool brakeHeld)
    {
        if (SliderThrottleMode)
        {
            throttleInput = throttle > 0.5f ? 1f : -0.5f;
            return;
        }
        if (throttleHeld && brakeHeld)
        {
            drivetrain.StartLaunchControl = true;
            if (drivetrain.gear == 2 && drivetrain.currentSpeed <= 2)
            {
                // Held on the brake at high revs, ready to launch.
                throttle = 0.99f;
                brake = 0.85f;
            }
            return;
        }
        if (!(drivetrain.gear == 2 && throttle >= 0.5f)) drivetrain.StartLaunchControl = false;
        if (Key(KeyCode.LeftShift))
        {
            throttle += dt / throttleTime;
            throttleInput += dt / throttleTime;
        }
        else if (throttleHeld)
        {
            if (slip < 0.1f) throttle += dt / throttleTime;
            else if (tractionControl) throttle -= dt / throttleReleaseTime;
            else throttle += dt / throttleTimeTraction;
            if (throttleInput < 0f) throttleInput = 0f;
            throttleInput += dt / throttleTime;
        }
        else
        {
            throttle -= dt / (slip < 0.2f ? throttleReleaseTime : throttleReleaseTimeTraction);
        }
        throttle = MathUtil.Clamp01(throttle);
    }

    private void GameController()
    {
        bool reverse = drivetrain.gear == 0;
        float ct = Handed != null ? Math.Clamp(Handed.Throttle, 0f, 1f) : Input.GetAxis("CT");
        float cb = Handed != null ? Math.Clamp(Handed.Brake, 0f, 1f) : Input.GetAxis("CB");
        float throttleAxis = reverse ? cb : ct;
        float brakeAxis = reverse ? ct : cb;
        ControllerThrottleInput = throttleAxis;
        ControllerBrakeInput = brakeAxis;
        if (throttleAxis > 0f) { throttle = throttleAxis; throttleInput = 1f; }
        if (brakeAxis > 0f) { brake = brakeAxis; throttleInput = -1f; }
        if (Handed != null)
        {
            // No display, so no steering limiter: the stick is the steering.
            float stick = Math.Clamp(Handed.Steer, -1f, 1f);
            if (MathF.Abs(stick) > 0.1f) steering = stick;
            return;
        }
        if (canvasscript == null) return;
        float h = Input.GetAxis("Horizontal");
        maxSteerLimiter = 0.5f * fVelo / MathF.Sqrt(25f * MathF.Sqrt(canvasscript.GlobalSensivity));
        if (MathF.Abs(h) > 0.1f) steering = maxSteerLimiter >= 1f ? h / maxSteerLimiter : h;
    }
}
