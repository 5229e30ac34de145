using VexGT.Game.Account;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Game.Racing.Drivers;

/// <summary>
/// Hands a computer driver's commands straight to the car's drivetrain, for a car whose player driver input is
/// switched off. It turns the driver's steering (the sine of the angle to its waypoint) into the wheel angle of the
/// arc through that point, within the tyres' grip, and does what the driver input would do with the pedals: cuts the
/// throttle after a shift, adds the brake drag, and works the automatic gearbox's standstill swap to go into and out
/// of reverse. Computer drivers get traction and stability control: the driving law asks for full throttle out of
/// every corner and full brake into it, which would spin a rear-driven car in a low gear or lock its wheels.
/// </summary>
public sealed class DirectDriveInputs : Component, IRaceInputReceiver
{
    /// <summary>Steering travel per second (1 = centre to full lock in one second).</summary>
    public float SteerRate = 2.5f;
    /// <summary>Body linear drag at full brake (the set-up's driver figure).</summary>
    public float BrakingPower = 0.2f;
    /// <summary>Throttle build-up and release times, seconds (the set-up's driver figures).</summary>
    public float ThrottleTime = 1f, ThrottleReleaseTime = 0.5f;
    /// <summary>
    /// Distance (m) to the point the computer driver steers at: it aims at its waypoint and moves on 20 m before it,
    /// with nodes 10 m apart, so the point is 20 to 30 m ahead.
    /// </summary>
    public float LookAhead = 25f;
    /// <summary>Seconds of travel the steering reaches at least; and wheel angle (rad) per rad/s of yaw beyond the steered arc's.</summary>
    public float ReachSeconds = 0.8f, YawDamping = 0.1f;
    /// <summary>Reach of the steering at a standstill (m), growing to the full reach at <see cref="CrawlSpeed"/> (m/s).</summary>
    public const float MinReach = 8f, CrawlSpeed = 10f;
    /// <summary>Seconds from no brake to full brake; and the wheel slip (locking) at which the brake lets off.</summary>
    public const float BrakeBuildUp = 0.25f, AbsSlip = 0.12f;
    /// <summary>Drift angle (rad) beyond which the stability control takes the power back.</summary>
    public const float DriftLimit = 0.05f;
    /// <summary>Yaw rate (rad/s) beyond what the steering asks for at which the power is cut.</summary>
    public const float YawExcess = 0.12f;
    /// <summary>Cornering acceleration (m/s²) the power limiter counts as all the tyres' grip.</summary>
    public const float CorneringGrip = 12f;
    /// <summary>Speed (m/s) at which downforce has doubled the cornering grip, as the power limiter reckons it.</summary>
    public const float DownforceSpeed = 60f;
    /// <summary>The steered arc asks at most this factor of the cornering grip.</summary>
    public const float ArcMargin = 1.3f;
    /// <summary>Drive slip above which the throttle is taken back: computer drivers do not spin their wheels.</summary>
    public float TractionSlip = 0.1f;

    /// <summary>
    /// The steering handed over is the wheels' share of full lock and the pedals are meant as they come (a driver
    /// that works out its own wheel angle and pedals, as the racing-line driver does), not an aim to be turned into an arc.
    /// </summary>
    public bool WheelCommand;

    private Drivetrain? drivetrain;
    private Rigidbody? body;
    private bool useESP;
    private float throttle, brake, steer, handbrake;
    private bool hold = true;
    private float brakeOut;
    private float maxSteerRadians = 0.5f, wheelbase = 2.6f;

    /// <summary>Steering handed to the wheels, after easing.</summary>
    public float Steering { get; private set; }

    /// <summary>Throttle handed to the engine, after the build-up and traction control.</summary>
    public float Pedal { get; private set; }

    public override void Start()
    {
        drivetrain = GetComponent<Drivetrain>();
        body = GetComponent<Rigidbody>();
        if (drivetrain != null && drivetrain.Wheels.Length >= 4)
        {
            maxSteerRadians = MathF.Max(0.05f, drivetrain.Wheels[0].Wheel.MaxSteeringAngle * MathUtil.Deg2Rad);
            wheelbase = MathF.Max(1.5f, MathF.Abs(drivetrain.Wheels[0].Wheel.Transform.LocalPosition.Z - drivetrain.Wheels[2].Wheel.Transform.LocalPosition.Z));
        }
        var controller = GetComponent<CarController>();
        if (controller != null)
        {
            BrakingPower = controller.BrakingPower;
            useESP = controller.UseESP;
            ThrottleTime = controller.ThrottleTime;
            ThrottleReleaseTime = controller.ThrottleReleaseTime;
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
        float dt = Time.DeltaTime;
        float t = hold ? 0f : throttle, b = hold ? 1f : brake, h = hold ? 1f : handbrake, s = hold ? 0f : steer;

        // The command is the sine of the angle to the point aimed at; the wheel angle that puts the car on an arc
        // through that point is atan(2 × wheelbase × command / distance) (pure pursuit). A fixed angle per unit of
        // command turns too much at low speed and far too little at high speed (a pad's speed limiter would make the
        // car run wide into every fast corner), so the command is turned into that arc's angle. The sensors' swerve
        // rides on the same gain: a wall close ahead is a sharp turn, one at the end of the ray a gentle one.
        float speed = body.Velocity.Length();
        // At speed the arc is reckoned over a longer reach (the wheels and tyres answer a fraction of a second late,
        // and a late answer to a short reach is a weave), and a yaw rate beyond the arc's is damped out.
        // Crawling, as when pulling away from a barrier after reversing, the arc is reckoned short: the car must turn
        // away within a car length or two, not over the 25 m it would take at speed.
        float reach = MathF.Max(ReachSeconds * speed, MinReach + (LookAhead - MinReach) * MathF.Min(1f, speed / CrawlSpeed));
        // Never a tighter arc than the tyres can hold at this speed (with some to spare for the sensors' swerves):
        // a swerve at full speed round a car ahead is a lane change, not a spin.
        float grip = CorneringGrip * (1f + speed * speed / (DownforceSpeed * DownforceSpeed));
        float tightest = ArcMargin * grip / MathF.Max(1f, speed * speed);
        float curvature = Math.Clamp(2f * s / reach, -tightest, tightest);
        float angle = MathF.Atan(wheelbase * curvature) - YawDamping * (body.AngularVelocity.Y - speed * curvature);
        float target = Math.Clamp(angle / maxSteerRadians, -1f, 1f);
        if (WheelCommand) target = Math.Clamp(s, -1f, 1f);
        // Backing out, the wheels turn the other way. The driver's steering says where the nose should point (towards
        // its waypoint, away from what its sensors see); with the wheels turned that way while reversing, the nose
        // would swing back towards what the car is stuck on and the next pull forward undo it, for ever (a car nose-in
        // at a barrier), or the car would back along a wall its sensor keeps seeing. Turned the other way, backing out
        // and pulling away both turn the nose where the driver wants it.
        if (t < 0f && !WheelCommand) target = -Math.Clamp(MathF.Atan(wheelbase * 2f * s / MinReach) / maxSteerRadians, -1f, 1f);
        float ds = SteerRate * dt;
        Steering = WheelCommand ? target : Math.Clamp(target, Steering - ds, Steering + ds);

        // Reverse and forward swap at a standstill with the pedal held back, as the gearbox expects from a driver.
        bool wantReverse = t < 0f;
        float want, demand;
        if (wantReverse != (d.Gear == 0)) { want = 0f; b = 1f; demand = -1f; }
        else { want = MathF.Abs(t); demand = want; }
        if (WheelCommand)
        {
            // The driver works its pedals itself, as a player's pad would: they reach the car as they are.
            Pedal = want;
            brakeOut = b;
            // As a pad's pedals tell the gearbox: pressing on (it shifts up at the limiter) or braking.
            if (demand >= 0f) demand = b > 0f ? -1f : want > 0f ? 1f : 0f;
        }
        else
        {
        // Stability control: a car sliding sideways gets little power until it points where it goes again.
        var local = Transform.InverseTransformDirection(body.Velocity);
        if (speed > 3f && MathF.Abs(MathF.Atan2(local.X, MathF.Abs(local.Z))) > DriftLimit) want = MathF.Min(want, 0.2f);
        // Turning faster than the front wheels ask for is the tail stepping out: no power until it is caught.
        float asked = speed * MathF.Tan(Steering * maxSteerRadians) / wheelbase;
        // So is turning against the steering (the driver already counter-steers).
        float yaw = body.AngularVelocity.Y;
        if (speed > 5f && (yaw * asked >= 0f ? MathF.Abs(yaw) > MathF.Abs(asked) + YawExcess : MathF.Abs(yaw) > YawExcess)) want = 0f;
        // Tyres turning the car hard have little left to put the power down with (the grip circle): the nearer the
        // cornering force is to the grip, the less throttle, so a car does not power out of a slow corner sideways.
        // Downforce adds grip with the square of the speed.
        float lateral = MathF.Abs(speed * yaw) / grip;
        if (lateral > 0.5f) want = MathF.Min(want, MathF.Max(0.25f, 1f - (lateral - 0.5f) * 1.5f));
        // On the limiter with the wheels too loose for the gearbox to shift up: lift until they grip and it does.
        if (d.Automatic && d.Gear >= 2 && d.Gear < d.GearRatios.Length - 1 && d.Rpm >= d.ShiftUpRPM) want = MathF.Min(want, 0.4f);
        // The pedal builds up while the driven wheels grip and backs off while they spin.
        if (want < Pedal) Pedal = MathF.Max(want, Pedal - dt / ThrottleReleaseTime);
        else if (d.SlipRatio < TractionSlip) Pedal = MathF.Min(want, Pedal + dt / ThrottleTime);
        else Pedal = MathF.Max(0f, Pedal - dt / ThrottleReleaseTime);

        // Anti-lock: the brake builds up over a quarter second and lets off while a wheel locks, so a car braking in a
        // bend keeps steering.
        if (b < brakeOut) brakeOut = b;
        else brakeOut = MathF.Min(b, brakeOut + dt / BrakeBuildUp);
        float lockSlip = 0f;
        foreach (var w in d.Wheels) if (w.Wheel != null && w.Wheel.OnGround) lockSlip = MathF.Min(lockSlip, w.Wheel.SlipRatio);
        if (lockSlip < -AbsSlip) brakeOut *= 0.7f;
        }
        b = brakeOut;


        float factor = d.ShiftSpeed > 0f ? Math.Clamp((Time.Elapsed - d.LastShiftTime) / d.ShiftSpeed, 0f, 1f) : 1f;
        d.Throttle = factor * Pedal;
        d.ShiftThrottleFactor = factor;
        d.ThrottleInput = demand;
        d.BrakeInput = b;
        d.HandbrakeInput = h;
        d.ClutchInput = 0f;
        d.SteerInput = useESP ? Steering * body.Velocity.Length() : Steering;
        body.Drag = b > 0f ? MathUtil.Lerp(body.Drag, BrakingPower * b, 10f * dt) : MathUtil.Lerp(body.Drag, 0f, 20f * dt);
    }
}
