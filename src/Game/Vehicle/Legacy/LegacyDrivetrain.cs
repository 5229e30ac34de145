using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Vehicle.Legacy;

/// <summary>
/// The older drivetrain: engine, clutch, gearbox and differential as <see cref="Drivetrain"/> with a simpler
/// torque curve, friction in every gear, an automatic that shifts by percentages of the limiter, and no clutch-rpm
/// or launch control; plus a nitrous boost on a key, exhaust backfires from engine-braking changes and brake-light
/// switching. What it does to the body and axles (drag, anti-roll bars, speed, launch squat) is the shared
/// <see cref="ChassisLaws"/>. It has no input of its own: whatever drives the car writes the command fields.
/// </summary>
public sealed class LegacyDrivetrain : Component
{
    /// <summary>One entry of the wheel list: the wheel and whether the engine drives it.</summary>
    public sealed class WheelEntry : WheelSlot<LegacyWheel>;

    public WheelEntry[] Wheels = Array.Empty<WheelEntry>();
    public DriveLayout DriveType = DriveLayout.RWD;
    public Speedo Speedo = Speedo.KMH;
    public int CurrentSpeed;
    public EngineOrientation EngineOrientation = EngineOrientation.Vertical;
    /// <summary>World axis of the engine's reaction torque.</summary>
    public Vector3 EngineOrientationPosition = Vector3.UnitZ;
    public Transform? CenterOfMass;
    public float InertiaFactor = 1.5f;
    public float DifferentialLockCoefficient;
    public float ClutchRPM = 3000f, MinRPM = 800f, MaxRPM = 6400f, RpmLimiter = 6200f;
    public float MaxTorque = 664f, TorqueRPM = 4000f, MaxPower = 317000f, PowerRPM = 5000f;
    public float EngineInertia = 0.3f, EngineBaseFriction = 25f, EngineRPMFriction = 0.02f;
    public float[] GearRatios = { -3.2f, 0f, 3.2f, 2.2f, 1.7f, 1.35f, 1.1f, 0.92f };
    public float FinalDriveRatio = 3.23f;
    public bool Automatic = true;
    public int Gear = 2;
    public float ShiftUpRPMPercent = 0.9f, ShiftDownRPMPercent = 0.3f;
    public float FrontBrakeForce = 3500f, RearBrakeForce = 3500f, HandbrakeForce = 5000f;
    public float CompensationFactor = 0.1f;
    /// <summary>Grip of wheel 0 at creation; the traction helper scales the front pair from it.</summary>
    public float OldGrip;
    public float Angle, AngularVelo;
    public bool UseAntiroll;
    public float FrontCoefficient = 10000f, RearCoefficient = 10000f;
    public bool UseAerodynamics;
    public Vector3 Coefficients = new(3f, 4f, 0.5f);

    // ---- nitrous ----
    /// <summary>The nitrous key.</summary>
    public KeyCode Key = KeyCode.N;
    /// <summary>Push along the car's forward axis, m/s² (independent of mass).</summary>
    public float Value = 10f;
    /// <summary>No push at or above this body speed, m/s.</summary>
    public float MaxVelocity = 50f;

    // ---- backfires and brake lights ----
    public bool BackFireEnabled;
    public float BackfireTracker;
    public float LastEngFricTorq;
    public ParticleSystem? BackfirePS;
    public GameObject? BrakeLights;
    public MeshRenderer? BrakeLightMat;
    public int MaterialID;

    // ---- commands, written by whatever drives the car ----
    public Vector3 LocalCurrentSpeed;
    public float Throttle, ThrottleInput, BrakeInput, SteerInput, HandbrakeInput, ClutchInput;

    // ---- state ----
    public float Rpm, SlipRatio, EngineAngularVelo;
    /// <summary>Engine friction torque of the last step, N·m.</summary>
    public float EngineFriction;
    public Rigidbody MainRigidbody = null!;

    /// <summary>Held-key test for the nitrous; the engine's keyboard unless a test hands one in.</summary>
    internal Func<KeyCode, bool> KeyHeld = Input.GetKey;
    /// <summary>Backfires fired so far.</summary>
    public int BackfireCount { get; private set; }
    /// <summary>The brake light glows this frame.</summary>
    public bool BrakeLightOn { get; private set; }

    private LegacySoundController? sound;
    private const float RpmPerRadPerSecond = 9.549296f;

    /// <summary>Mean sliding speed of the wheels divided by 1.5 (the skid sound).</summary>
    public float SlipVelo => ChassisLaws.MeanSlide(Wheels, static w => w.SlipVelo);

    public override void Awake()
    {
        MainRigidbody = GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"'{Name}' has a drivetrain but no Rigidbody.");
        ChassisLaws.SetUpBody(MainRigidbody, CenterOfMass, InertiaFactor);
        SetDriveType(DriveType);
        SetEngineOrientation(EngineOrientation);
        SetBrakes();
        if (Wheels.Length > 0) OldGrip = Wheels[0].Wheel.Grip;
    }

    public override void Start() => sound = GetComponent<LegacySoundController>();

    public void SetDriveType(DriveLayout type)
    {
        DriveType = type;
        ChassisLaws.SetPoweredPairs(Wheels, type);
    }

    public void SetEngineOrientation(EngineOrientation orientation)
    {
        EngineOrientation = orientation;
        EngineOrientationPosition = ChassisLaws.ReactionAxis(orientation);
    }

    private void SetBrakes()
    {
        for (int i = 0; i < Wheels.Length; i++)
        {
            Wheels[i].Wheel.BrakeFrictionTorque = i < 2 ? FrontBrakeForce : RearBrakeForce;
            if (i >= 2) Wheels[i].Wheel.HandbrakeFrictionTorque = HandbrakeForce;
        }
    }

    /// <summary>One gear up if below the last ratio (no sound, no readiness check).</summary>
    public void ShiftUp() { if (Gear < GearRatios.Length - 1) Gear++; }

    /// <summary>One gear down if above reverse.</summary>
    public void ShiftDown() { if (Gear > 0) Gear--; }

    public override void Update()
    {
        CarVisuals();
        TractionHelper();
    }

    /// <summary>Brake lights: dark while the brake is off or the car backs away on the throttle-reverse, white-lit otherwise.</summary>
    internal void CarVisuals()
    {
        var m = BrakeLightMat?.Material;
        if (BrakeInput <= 0.1f)
        {
            Show(false);
            m?.SetColor(Material.EmissionColorProperty, Color.Black);
            BrakeLightOn = false;
            return;
        }
        m?.EnableKeyword(Material.EmissionKeyword);
        if (LocalCurrentSpeed.Z < -0.1f && Rpm < 10f && ThrottleInput == -1f)
        {
            Show(false);
            m?.SetColor(Material.EmissionColorProperty, Color.Black * 3f);
            BrakeLightOn = false;
        }
        else
        {
            Show(true);
            m?.SetColor(Material.EmissionColorProperty, Color.White * 2f);
            BrakeLightOn = true;
        }
    }

    private void Show(bool on) { if (BrakeLights != null && BrakeLights.ActiveSelf != on) BrakeLights.SetActive(on); }

    private void TractionHelper()
    {
        Angle = ChassisLaws.DriftAngle(Transform, MainRigidbody.Velocity);
        AngularVelo = MainRigidbody.AngularVelocity.Y;
        for (int i = 0; i < Wheels.Length && i < 2; i++)
        {
            var w = Wheels[i].Wheel;
            w.Grip = w.Steering * Angle < 0f ? OldGrip * (1f - MathUtil.Clamp01(CompensationFactor * MathF.Abs(AngularVelo))) : OldGrip;
        }
    }

    /// <summary>Torque curve (N·m): the rising branch from 0 rpm up to the torque peak, its own limiter above <see cref="RpmLimiter"/>.</summary>
    internal float CalcEngineTorque()
    {
        float r = Rpm;
        if (r < 0f) return 0f;
        float t = r < TorqueRPM
            ? TorqueCurve.Rising(r, MaxTorque, TorqueRPM)
            : TorqueCurve.Falling(r, MaxTorque, TorqueRPM, MaxPower, PowerRPM);
        if (r > RpmLimiter) t *= 1f - (r - RpmLimiter) * 0.006f;
        return t < 0f ? 0f : t;
    }

    public override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        int n = Wheels.Length;
        float ratio = GearRatios[Gear] * FinalDriveRatio;
        float curve = CalcEngineTorque();
        SlipRatio = 0f;
        Aerodynamics();
        Nitrous();
        AntiRollBar();
        CalculateSpeed();
        float friction = EngineBaseFriction + Rpm * EngineRPMFriction;
        EngineFriction = friction;
        Backfire(friction);
        float torque = Throttle * (curve + MathF.Abs(friction));

        // Brakes and steering reach the wheels whatever the clutch does: a driver holding the clutch must still
        // steer and stop. The drive values are left alone while it is open.
        for (int i = 0; i < n; i++)
        {
            var w = Wheels[i].Wheel;
            w.Brake = BrakeInput; w.Handbrake = HandbrakeInput; w.Steering = SteerInput;
        }
        if (ratio == 0f || ClutchInput == 1f)
        {
            // The clutch is open: the engine runs free, and the wheels keep the drive they had.
            EngineAngularVelo += (torque - friction) / EngineInertia * dt;
            MainRigidbody.AddTorque(-torque * EngineOrientationPosition);
        }
        else
        {
            float c = n > 0 ? 1f / n : 0f;
            float t = ratio * torque * c, s = 0f;
            for (int i = 0; i < n; i++)
            {
                var entry = Wheels[i];
                if (!entry.IsPowered) continue;
                var w = entry.Wheel;
                w.DrivetrainInertia = EngineInertia * ratio * ratio * c;
                w.DriveFrictionTorque = MathF.Abs(ratio) * friction * c;
                // The running part-sum is the older differential's lock.
                s += c * w.AngularVelocity;
                w.DriveTorque = t + DifferentialLockCoefficient * (s - w.AngularVelocity);
                SlipRatio += c * w.SlipRatio;
            }
            EngineAngularVelo = ratio * s;
        }

        SlipRatio *= MathF.Sign(ratio);
        Rpm = EngineAngularVelo * RpmPerRadPerSecond;
        Rpm = ChassisLaws.PullDownRpm(Rpm, RpmLimiter - MinRPM);
        float floor = MinRPM + (Gear == 2 ? Throttle * ClutchRPM : 0f);
        if (Rpm < floor) Rpm = floor;

        ChassisLaws.LaunchSquat(MainRigidbody, Speedo, Gear, torque, EngineOrientationPosition);

        AutomaticGearbox();
    }

    internal void AutomaticGearbox()
    {
        if (!Automatic || ClutchInput != 0f) return;
        if (ThrottleInput > 0.5f && Rpm >= RpmLimiter * ThrottleInput * (0.5f * ShiftUpRPMPercent + 0.5f))
        {
            if (Gear < GearRatios.Length - 1) Gear++;
        }
        else if (Rpm <= MaxRPM * (ThrottleInput * ShiftDownRPMPercent + 0.25f) && Gear >= 3) Gear--;
        // The reverse/first swap happens once per press of the brake at a standstill: held, it would swap back
        // and forth every step.
        if (ThrottleInput >= 0f) standstillSwapDone = false;
        else if (!standstillSwapDone && Rpm <= MinRPM && CurrentSpeed <= 1)
        {
            Gear = Gear == 0 ? 2 : 0;
            standstillSwapDone = true;
        }
    }

    private bool standstillSwapDone;

    /// <summary>Sums falls of the friction torque, drained by its rises; past 32 N·m the exhaust bangs.</summary>
    internal void Backfire(float friction)
    {
        if (!BackFireEnabled) return;
        float delta = MathF.Abs(friction - LastEngFricTorq);
        if (friction > LastEngFricTorq) BackfireTracker = MathF.Max(0f, BackfireTracker - delta);
        else if (friction < LastEngFricTorq) BackfireTracker += delta;
        if (BackfireTracker > 32f)
        {
            BackfirePS?.Emit(5);
            sound?.PlayBackFire();
            BackfireCount++;
            BackfireTracker = 0f;
        }
        LastEngFricTorq = friction;
    }

    private void Nitrous()
    {
        if (KeyHeld(Key) && MainRigidbody.Velocity.Length() < MaxVelocity)
            MainRigidbody.AddForce(Transform.Forward * Value, ForceMode.Acceleration);
    }

    private void Aerodynamics()
    {
        if (!UseAerodynamics) return;
        ChassisLaws.ApplyDrag(MainRigidbody, Transform, Coefficients);
    }

    private void AntiRollBar()
    {
        if (!UseAntiroll || Wheels.Length < 4) return;
        var (fl, fr, rl, rr) = (Wheels[0].Wheel, Wheels[1].Wheel, Wheels[2].Wheel, Wheels[3].Wheel);
        ChassisLaws.AntiRollBar(fl.Compression, fr.Compression, FrontCoefficient, out fl.SuspensionForceInput, out fr.SuspensionForceInput);
        ChassisLaws.AntiRollBar(rl.Compression, rr.Compression, RearCoefficient, out rl.SuspensionForceInput, out rr.SuspensionForceInput);
    }

    private void CalculateSpeed() => ChassisLaws.ReadSpeed(MainRigidbody, Transform, Speedo, out CurrentSpeed, out LocalCurrentSpeed);
}
