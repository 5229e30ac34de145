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
/// switching. It has no input of its own: whatever drives the car writes the command fields.
/// </summary>
public sealed class LegacyDrivetrain : Component
{
    /// <summary>One entry of the wheel list: the wheel and whether the engine drives it.</summary>
    public sealed class WheelEntry
    {
        public LegacyWheel Wheel = null!;
        public bool IsPowered;
    }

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
    public float SlipVelo
    {
        get
        {
            float sum = 0f;
            for (int i = 0; i < Wheels.Length; i++) sum += Wheels[i].Wheel.SlipVelo / Wheels.Length / 1.5f;
            return sum;
        }
    }

    public override void Awake()
    {
        MainRigidbody = GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"'{Name}' has a drivetrain but no Rigidbody.");
        if (CenterOfMass != null) MainRigidbody.CenterOfMass = CenterOfMass.LocalPosition;
        MainRigidbody.InertiaTensor *= InertiaFactor;
        SetDriveType(DriveType);
        SetEngineOrientation(EngineOrientation);
        SetBrakes();
        if (Wheels.Length > 0) OldGrip = Wheels[0].Wheel.Grip;
    }

    public override void Start() => sound = GetComponent<LegacySoundController>();

    public void SetDriveType(DriveLayout type)
    {
        DriveType = type;
        if (Wheels.Length < 4) return;
        bool front = type != DriveLayout.RWD, rear = type != DriveLayout.FWD;
        Wheels[0].IsPowered = Wheels[1].IsPowered = front;
        Wheels[2].IsPowered = Wheels[3].IsPowered = rear;
    }

    public void SetEngineOrientation(EngineOrientation orientation)
    {
        EngineOrientation = orientation;
        EngineOrientationPosition = orientation == EngineOrientation.Vertical ? Vector3.UnitZ : Vector3.UnitX;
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
        var f = Transform.Forward;
        var u = Transform.Up;
        var v = MainRigidbody.Velocity;
        v = MathUtil.SafeNormalize(v - u * Vector3.Dot(v, u));
        Angle = -MathF.Asin(Math.Clamp(Vector3.Dot(Vector3.Cross(f, v), u), -1f, 1f));
        AngularVelo = MainRigidbody.AngularVelocity.Y;
        for (int i = 0; i < Wheels.Length && i < 2; i++)
        {
            var w = Wheels[i].Wheel;
            w.Grip = w.Steering * Angle < 0f ? OldGrip * (1f - MathUtil.Clamp01(CompensationFactor * MathF.Abs(AngularVelo))) : OldGrip;
        }
    }

    /// <summary>Torque curve (N·m): the rising branch below the torque peak, the limiter above <see cref="RpmLimiter"/>.</summary>
    internal float CalcEngineTorque()
    {
        float r = Rpm;
        if (r < 0f) return 0f;
        float t;
        if (r < TorqueRPM)
        {
            float x = r / TorqueRPM - 1f;
            t = MaxTorque * (1f - x * x);
        }
        else
        {
            float powerTorque = MaxPower / (2f * MathF.PI * PowerRPM / 60f);
            float d = r - TorqueRPM, span = PowerRPM - TorqueRPM;
            t = MaxTorque - d * d * (MaxTorque - powerTorque) / (span * span);
        }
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
        float upper = MathUtil.LerpUnclamped(Rpm, RpmLimiter - MinRPM, 0.1f);
        if (Rpm > upper) Rpm = upper;
        if (Rpm < 0f) Rpm = 0f;
        float floor = MinRPM + (Gear == 2 ? Throttle * ClutchRPM : 0f);
        if (Rpm < floor) Rpm = floor;

        float limitSpeed = Speedo == Speedo.KMH ? 20f : 12.427f;
        if (Gear >= 2 && SpeedInUnit() <= limitSpeed) MainRigidbody.AddTorque(-2.5f * torque * EngineOrientationPosition);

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
        var v = Transform.InverseTransformDirection(MainRigidbody.Velocity);
        var f = new Vector3(-2f * Coefficients.X * v.X * MathF.Abs(v.X), -2f * Coefficients.Y * v.Y * MathF.Abs(v.Y), -2f * Coefficients.Z * v.Z * MathF.Abs(v.Z));
        MainRigidbody.AddForce(Transform.TransformDirection(f));
    }

    private void AntiRollBar()
    {
        if (!UseAntiroll || Wheels.Length < 4) return;
        float f = (Wheels[0].Wheel.Compression - Wheels[1].Wheel.Compression) * FrontCoefficient;
        Wheels[0].Wheel.SuspensionForceInput = f;
        Wheels[1].Wheel.SuspensionForceInput = -f;
        float r = (Wheels[2].Wheel.Compression - Wheels[3].Wheel.Compression) * RearCoefficient;
        Wheels[2].Wheel.SuspensionForceInput = r;
        Wheels[3].Wheel.SuspensionForceInput = -r;
    }

    private void CalculateSpeed()
    {
        var v = MainRigidbody.Velocity;
        CurrentSpeed = (int)MathF.Round(SpeedInUnit());
        LocalCurrentSpeed = Transform.InverseTransformDirection(v);
    }

    private float SpeedInUnit() => MainRigidbody.Velocity.Length() * (Speedo == Speedo.MPH ? 2.236936f : 3.6f);
}
