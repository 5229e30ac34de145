using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// The older drivetrain: engine, clutch, gearbox and differential as <see cref="Vex_Drivetrain"/> with a simpler
/// torque curve, friction in every gear, an automatic that shifts by percentages of the limiter, and no clutch-rpm
/// or launch control; plus a nitrous boost on a key, exhaust backfires from engine-braking changes and brake-light
/// switching. It has no input of its own: whatever drives the car writes the command fields.
/// </summary>
public sealed class Drivetrain : Component
{
    /// <summary>One entry of the wheel list: the wheel and whether the engine drives it.</summary>
    public sealed class Wheels
    {
        public Wheel wheel = null!;
        public bool isPowered;
    }

    public Wheels[] wheels = Array.Empty<Wheels>();
    public DriveType driveType = DriveType.RWD;
    public Speedo speedo = Speedo.KMH;
    public int currentSpeed;
    public EngineOrientation engineOrientation = EngineOrientation.Vertical;
    /// <summary>World axis of the engine's reaction torque.</summary>
    public Vector3 engineOrientationPosition = Vector3.UnitZ;
    public Transform? centerOfMass;
    public float inertiaFactor = 1.5f;
    public float differentialLockCoefficient;
    public float clutchRPM = 3000f, minRPM = 800f, maxRPM = 6400f, rpmLimiter = 6200f;
    public float maxTorque = 664f, torqueRPM = 4000f, maxPower = 317000f, powerRPM = 5000f;
    public float engineInertia = 0.3f, engineBaseFriction = 25f, engineRPMFriction = 0.02f;
    public float[] gearRatios = { -3.2f, 0f, 3.2f, 2.2f, 1.7f, 1.35f, 1.1f, 0.92f };
    public float finalDriveRatio = 3.23f;
    public bool automatic = true;
    public int gear = 2;
    public float shiftUpRPMPercent = 0.9f, shiftDownRPMPercent = 0.3f;
    public float frontBrakeForce = 3500f, rearBrakeForce = 3500f, handbrakeForce = 5000f;
    public float compensationFactor = 0.1f;
    /// <summary>Grip of wheel 0 at creation; the traction helper scales the front pair from it.</summary>
    public float oldGrip;
    public float angle, angularVelo;
    public bool useAntiroll;
    public float frontCoefficient = 10000f, rearCoefficient = 10000f;
    public bool useAerodynamics;
    public Vector3 coefficients = new(3f, 4f, 0.5f);

    // ---- nitrous ----
    /// <summary>The nitrous key.</summary>
    public KeyCode key = KeyCode.N;
    /// <summary>Push along the car's forward axis, m/s² (independent of mass).</summary>
    public float value = 10f;
    /// <summary>No push at or above this body speed, m/s.</summary>
    public float maxVelocity = 50f;

    // ---- backfires and brake lights ----
    public bool backFireEnabled;
    public float backfireTracker;
    public float lastEngFricTorq;
    public ParticleSystem? backfirePS;
    public GameObject? brakeLights;
    public MeshRenderer? brakeLightMat;
    public int materialID;

    // ---- commands, written by whatever drives the car ----
    public Vector3 localCurrentSpeed;
    public float throttle, throttleInput, brakeInput, steerInput, handbrakeInput, clutchInput;

    // ---- state ----
    public float rpm, slipRatio, engineAngularVelo;
    /// <summary>Engine friction torque of the last step, N·m.</summary>
    public float engineFriction;
    public Rigidbody mainRigidbody = null!;

    /// <summary>Held-key test for the nitrous; the engine's keyboard unless a test hands one in.</summary>
    internal Func<KeyCode, bool> keyHeld = Input.GetKey;
    /// <summary>Backfires fired so far.</summary>
    public int BackfireCount { get; private set; }
    /// <summary>The brake light glows this frame.</summary>
    public bool BrakeLightOn { get; private set; }

    private SoundController? sound;
    private const float RpmPerRadPerSecond = 9.549296f;

    /// <summary>Mean sliding speed of the wheels divided by 1.5 (the skid sound).</summary>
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
        if (centerOfMass != null) mainRigidbody.centerOfMass = centerOfMass.localPosition;
        mainRigidbody.inertiaTensor *= inertiaFactor;
        SetDriveType(driveType);
        SetEngineOrientation(engineOrientation);
        SetBrakes();
        if (wheels.Length > 0) oldGrip = wheels[0].wheel.grip;
    }

    public override void Start() => sound = GetComponent<SoundController>();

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
        engineOrientationPosition = orientation == EngineOrientation.Vertical ? Vector3.UnitZ : Vector3.UnitX;
    }

    private void SetBrakes()
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            wheels[i].wheel.brakeFrictionTorque = i < 2 ? frontBrakeForce : rearBrakeForce;
            if (i >= 2) wheels[i].wheel.handbrakeFrictionTorque = handbrakeForce;
        }
    }

    /// <summary>One gear up if below the last ratio (no sound, no readiness check).</summary>
    public void ShiftUp() { if (gear < gearRatios.Length - 1) gear++; }

    /// <summary>One gear down if above reverse.</summary>
    public void ShiftDown() { if (gear > 0) gear--; }

    public override void Update()
    {
        CarVisuals();
        TractionHelper();
    }

    /// <summary>Brake lights: dark while the brake is off or the car backs away on the throttle-reverse, white-lit otherwise.</summary>
    internal void CarVisuals()
    {
        var m = brakeLightMat?.material;
        if (brakeInput <= 0.1f)
        {
            Show(false);
            m?.SetColor(Material.EmissionColorProperty, Color.black);
            BrakeLightOn = false;
            return;
        }
        m?.EnableKeyword(Material.EmissionKeyword);
        if (localCurrentSpeed.Z < -0.1f && rpm < 10f && throttleInput == -1f)
        {
            Show(false);
            m?.SetColor(Material.EmissionColorProperty, Color.black * 3f);
            BrakeLightOn = false;
        }
        else
        {
            Show(true);
            m?.SetColor(Material.EmissionColorProperty, Color.white * 2f);
            BrakeLightOn = true;
        }
    }

    private void Show(bool on) { if (brakeLights != null && brakeLights.activeSelf != on) brakeLights.SetActive(on); }

    private void TractionHelper()
    {
        var f = transform.forward;
        var u = transform.up;
        var v = mainRigidbody.velocity;
        v = MathUtil.SafeNormalize(v - u * Vector3.Dot(v, u));
        angle = -MathF.Asin(Math.Clamp(Vector3.Dot(Vector3.Cross(f, v), u), -1f, 1f));
        angularVelo = mainRigidbody.angularVelocity.Y;
        for (int i = 0; i < wheels.Length && i < 2; i++)
        {
            var w = wheels[i].wheel;
            w.grip = w.steering * angle < 0f ? oldGrip * (1f - MathUtil.Clamp01(compensationFactor * MathF.Abs(angularVelo))) : oldGrip;
        }
    }

    /// <summary>Torque curve (N·m): the rising branch below the torque peak, the limiter above <see cref="rpmLimiter"/>.</summary>
    internal float CalcEngineTorque()
    {
        float r = rpm;
        if (r < 0f) return 0f;
        float t;
        if (r < torqueRPM)
        {
            float x = r / torqueRPM - 1f;
            t = maxTorque * (1f - x * x);
        }
        else
        {
            float powerTorque = maxPower / (2f * MathF.PI * powerRPM / 60f);
            float d = r - torqueRPM, span = powerRPM - torqueRPM;
            t = maxTorque - d * d * (maxTorque - powerTorque) / (span * span);
        }
        if (r > rpmLimiter) t *= 1f - (r - rpmLimiter) * 0.006f;
        return t < 0f ? 0f : t;
    }

    public override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        int n = wheels.Length;
        float ratio = gearRatios[gear] * finalDriveRatio;
        float curve = CalcEngineTorque();
        slipRatio = 0f;
        Aerodynamics();
        Nitrous();
        AntiRollBar();
        CalculateSpeed();
        float friction = engineBaseFriction + rpm * engineRPMFriction;
        engineFriction = friction;
        Backfire(friction);
        float torque = throttle * (curve + MathF.Abs(friction));

        // Brakes and steering reach the wheels whatever the clutch does: a driver holding the clutch must still
        // steer and stop. The drive values are left alone while it is open.
        for (int i = 0; i < n; i++)
        {
            var w = wheels[i].wheel;
            w.brake = brakeInput; w.handbrake = handbrakeInput; w.steering = steerInput;
        }
        if (ratio == 0f || clutchInput == 1f)
        {
            // The clutch is open: the engine runs free, and the wheels keep the drive they had.
            engineAngularVelo += (torque - friction) / engineInertia * dt;
            mainRigidbody.AddTorque(-torque * engineOrientationPosition);
        }
        else
        {
            float c = n > 0 ? 1f / n : 0f;
            float t = ratio * torque * c, s = 0f;
            for (int i = 0; i < n; i++)
            {
                var entry = wheels[i];
                if (!entry.isPowered) continue;
                var w = entry.wheel;
                w.drivetrainInertia = engineInertia * ratio * ratio * c;
                w.driveFrictionTorque = MathF.Abs(ratio) * friction * c;
                // The running part-sum is the older differential's lock.
                s += c * w.angularVelocity;
                w.driveTorque = t + differentialLockCoefficient * (s - w.angularVelocity);
                slipRatio += c * w.slipRatio;
            }
            engineAngularVelo = ratio * s;
        }

        slipRatio *= MathF.Sign(ratio);
        rpm = engineAngularVelo * RpmPerRadPerSecond;
        float upper = MathUtil.LerpUnclamped(rpm, rpmLimiter - minRPM, 0.1f);
        if (rpm > upper) rpm = upper;
        if (rpm < 0f) rpm = 0f;
        float floor = minRPM + (gear == 2 ? throttle * clutchRPM : 0f);
        if (rpm < floor) rpm = floor;

        float limitSpeed = speedo == Speedo.KMH ? 20f : 12.427f;
        if (gear >= 2 && SpeedInUnit() <= limitSpeed) mainRigidbody.AddTorque(-2.5f * torque * engineOrientationPosition);

        AutomaticGearbox();
    }

    internal void AutomaticGearbox()
    {
        if (!automatic || clutchInput != 0f) return;
        if (throttleInput > 0.5f && rpm >= rpmLimiter * throttleInput * (0.5f * shiftUpRPMPercent + 0.5f))
        {
            if (gear < gearRatios.Length - 1) gear++;
        }
        else if (rpm <= maxRPM * (throttleInput * shiftDownRPMPercent + 0.25f) && gear >= 3) gear--;
        // The reverse/first swap happens once per press of the brake at a standstill: held, it would swap back
        // and forth every step.
        if (throttleInput >= 0f) standstillSwapDone = false;
        else if (!standstillSwapDone && rpm <= minRPM && currentSpeed <= 1)
        {
            gear = gear == 0 ? 2 : 0;
            standstillSwapDone = true;
        }
    }

    private bool standstillSwapDone;

    /// <summary>Sums falls of the friction torque, drained by its rises; past 32 N·m the exhaust bangs.</summary>
    internal void Backfire(float friction)
    {
        if (!backFireEnabled) return;
        float delta = MathF.Abs(friction - lastEngFricTorq);
        if (friction > lastEngFricTorq) backfireTracker = MathF.Max(0f, backfireTracker - delta);
        else if (friction < lastEngFricTorq) backfireTracker += delta;
        if (backfireTracker > 32f)
        {
            backfirePS?.Emit(5);
            sound?.playBackFire();
            BackfireCount++;
            backfireTracker = 0f;
        }
        lastEngFricTorq = friction;
    }

    private void Nitrous()
    {
        if (keyHeld(key) && mainRigidbody.velocity.Length() < maxVelocity)
            mainRigidbody.AddForce(transform.forward * value, ForceMode.Acceleration);
    }

    private void Aerodynamics()
    {
        if (!useAerodynamics) return;
        var v = transform.InverseTransformDirection(mainRigidbody.velocity);
        var f = new Vector3(-2f * coefficients.X * v.X * MathF.Abs(v.X), -2f * coefficients.Y * v.Y * MathF.Abs(v.Y), -2f * coefficients.Z * v.Z * MathF.Abs(v.Z));
        mainRigidbody.AddForce(transform.TransformDirection(f));
    }

    private void AntiRollBar()
    {
        if (!useAntiroll || wheels.Length < 4) return;
        float f = (wheels[0].wheel.compression - wheels[1].wheel.compression) * frontCoefficient;
        wheels[0].wheel.suspensionForceInput = f;
        wheels[1].wheel.suspensionForceInput = -f;
        float r = (wheels[2].wheel.compression - wheels[3].wheel.compression) * rearCoefficient;
        wheels[2].wheel.suspensionForceInput = r;
        wheels[3].wheel.suspensionForceInput = -r;
    }

    private void CalculateSpeed()
    {
        var v = mainRigidbody.velocity;
        currentSpeed = (int)MathF.Round(SpeedInUnit());
        localCurrentSpeed = transform.InverseTransformDirection(v);
    }

    private float SpeedInUnit() => mainRigidbody.velocity.Length() * (speedo == Speedo.MPH ? 2.236936f : 3.6f);
}
