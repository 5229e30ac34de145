using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// One ray-cast wheel of the car: finds the ground with a ray along its own −up axis, pushes the car body with a
/// spring/damper and a tyre force, and integrates its own spin. Set-up fields come first, then the inputs the
/// drivetrain writes every physics step, then the state the wheel keeps between steps.
/// Units: metres, newtons, newton-metres, kg·m², rad/s; steering angles in degrees.
/// </summary>
public sealed partial class Vex_RaycastWheel : Component
{
    // ---------------- set-up (one value per wheel; the car's set-up overrides these) ----------------

    /// <summary>Steering lock in degrees; 0 marks a rear wheel.</summary>
    public float maxSteeringAngle = 43f;
    /// <summary>Wheel radius, m.</summary>
    public float radius = 0.34f;
    /// <summary>Suspension travel, m; the ground ray is <c>suspensionTravel + radius</c> long.</summary>
    public float suspensionTravel = 0.2f;
    /// <summary>Spring scale: 1000 applies the computed full-compression spring force unchanged.</summary>
    public float Spring;
    /// <summary>Damper rate, N per m/s.</summary>
    public float damping = 5000f;
    /// <summary>The wheel's own rotational inertia, kg·m².</summary>
    public float inertia = 2.2f;
    /// <summary>Rolling friction torque, N·m, always present.</summary>
    public float frictionTorque = 10f;
    /// <summary>Share of the car mass this wheel carries.</summary>
    public float massFraction = 0.25f;
    /// <summary>Current grip factor; the surface rules overwrite it each step on a tagged surface.</summary>
    public float grip = 1f;
    /// <summary>Grip on "Track" while not braking; also part of a braking rear wheel's grip.</summary>
    public float MinimumGrip;
    /// <summary>Added to <see cref="MinimumGrip"/> for a rear wheel braking on "Track".</summary>
    public float BrakeMultiplier;
    /// <summary>Additive term of the longitudinal peak factor, per kN (stands where a textbook curve reads b[2]).</summary>
    public float GGrip;
    /// <summary>Multiplier on the longitudinal peak slip in the combined force.</summary>
    public float maxSlipM = 1f;
    /// <summary>Layer mask of the ground ray.</summary>
    public int wheelContactLayers = LayerMask.DefaultRaycastLayers;
    /// <summary>Lateral curve coefficients (at least 14 entries; 0–4, 6, 7, 9, 10, 12, 13 are read).</summary>
    public float[] a = { 1f, -60f, 1688f, 4140f, 6.026f, 0f, -0.3589f, 1f, 0f, -0.006111f, -0.03244f, 0f, 0f, 0f, 0f };
    /// <summary>Longitudinal curve coefficients (11 entries; entry 2 is never read, <see cref="GGrip"/> stands in).</summary>
    public float[] b = { 1f, 200f, 1588f, 0f, 229f, 0f, 0f, 0f, -10f, 0f, 0f };
    /// <summary>Full brake torque, N·m; the drivetrain hands it over at creation.</summary>
    public float brakeFrictionTorque;
    /// <summary>Full handbrake torque, N·m; only the rear pair gets one.</summary>
    public float handbrakeFrictionTorque;

    // ---------------- inputs, written by the drivetrain every physics step ----------------

    /// <summary>Drive torque at the wheel, N·m.</summary>
    public float driveTorque;
    /// <summary>Engine braking seen at this wheel, N·m.</summary>
    public float driveFrictionTorque;
    /// <summary>Engine inertia seen at this wheel, kg·m².</summary>
    public float drivetrainInertia;
    /// <summary>Brake command 0..1.</summary>
    public float brake;
    /// <summary>Handbrake command 0..1.</summary>
    public float handbrake;
    /// <summary>Steering command; the steer angle is <c>maxSteeringAngle × steering</c>.</summary>
    public float steering;
    /// <summary>Anti-roll bar force along the wheel's up axis, N.</summary>
    public float suspensionForceInput;

    // ---------------- state ----------------

    /// <summary>The ground ray found a usable (solid) hit this step.</summary>
    public bool onGround;
    /// <summary>0 at full extension, 1 with the hit at <see cref="radius"/>, above 1 when the ground is closer; 0 in the air.</summary>
    public float compression;
    /// <summary>2 × car mass × <see cref="massFraction"/> × g, computed at start.</summary>
    public float fullCompressionSpringForce;
    /// <summary>Vertical tyre load Fz in N, the spring force alone.</summary>
    public float normalForce;
    /// <summary>Wheel spin, rad/s, positive rolling forward.</summary>
    public float angularVelocity;
    /// <summary>Visual spin angle, rad.</summary>
    public float rotation;
    /// <summary>Slip ratio of the last sub-step.</summary>
    public float slipRatio;
    /// <summary>Slip angle of the last sub-step, rad.</summary>
    public float slipAngle;
    /// <summary>Sliding speed of the contact patch, m/s.</summary>
    public float slipVelo;
    /// <summary>World velocity of the car body at the wheel, advanced by the tyre force during the sub-steps.</summary>
    public Vector3 wheelVelo;
    /// <summary><see cref="wheelVelo"/> in the wheel frame.</summary>
    public Vector3 localVelo;
    /// <summary>Ground normal in the wheel frame.</summary>
    public Vector3 groundNormal;
    /// <summary>World up axis of the wheel object.</summary>
    public Vector3 up;
    /// <summary>World right axis of the steered wheel.</summary>
    public Vector3 right;
    /// <summary>World forward axis of the steered wheel.</summary>
    public Vector3 forward;
    /// <summary>Current steering yaw about the wheel's up axis.</summary>
    public Quaternion localRotation = Quaternion.Identity;
    /// <summary>Inverse of <see cref="localRotation"/>.</summary>
    public Quaternion inverseLocalRotation = Quaternion.Identity;
    /// <summary>Steer angle in degrees reached at the end of the previous step.</summary>
    public float oldAngle;
    /// <summary>Suspension force applied this step (world).</summary>
    public Vector3 suspensionForce;
    /// <summary>Tyre force applied this step (world).</summary>
    public Vector3 roadForce;
    /// <summary>Slip ratio at the peak of the longitudinal curve, found at start.</summary>
    public float maxSlip;
    /// <summary>Slip angle (rad) at the peak of the lateral curve, found at start.</summary>
    public float maxAngle;
    /// <summary>True for a steered wheel; fixed at creation.</summary>
    public bool FrontWheels;
    /// <summary>Code of the last recognised surface: 0 track, 1 grass, 2 kerbs.</summary>
    public float DifferentWheelSkids;
    /// <summary>The wheel stands on track or kerbs; kept from the ground surface each step, unchanged in the air.</summary>
    public bool OnTrack = true;

    // ---------------- links ----------------

    /// <summary>The drivetrain on the wheel's parents, linked at start.</summary>
    public Vex_Drivetrain? drivetrain;
    /// <summary>The visible wheel, the first child object; optional.</summary>
    public GameObject? model;

    /// <summary>The car body the wheel pushes: the drivetrain's, else the first rigid body on the parents.</summary>
    internal Rigidbody? body;

    // ---------------- lifecycle ----------------

    public override void Awake()
    {
        FrontWheels = maxSteeringAngle != 0f;
    }

    public override void Start()
    {
        drivetrain = GetComponentInParent<Vex_Drivetrain>();
        LinkAudioController();
        model = transform.childCount > 0 ? transform.GetChild(0).gameObject : null;
        InitSlipMaxima();
        body = drivetrain?.mainRigidbody ?? GetComponentInParent<Rigidbody>();
        if (body != null)
        {
            carMass = body.mass;
            fullCompressionSpringForce = -2f * carMass * massFraction * Physics.gravity.Y;
        }
        AudioSetup();
    }

    public override void Update()
    {
        compression = MathUtil.Clamp01(compression);
        rotation += angularVelocity * Time.deltaTime;
        if (model == null) return;
        // At full extension the model hangs a whole travel below its rest point.
        model.transform.localPosition = new Vector3(0f, 1f, 0f) * ((compression - 1f) * suspensionTravel);
        model.transform.localRotation = MathUtil.FromEuler(rotation * 57.29578f, maxSteeringAngle * steering, 0f);
    }

    public override void FixedUpdate()
    {
        if (body == null) return;
        SurfaceAudioStep();

        var origin = transform.position;
        up = transform.up;
        float length = suspensionTravel + radius;
        onGround = FindGround(origin, -up, length);

        if (onGround)
        {
            groundNormal = transform.InverseTransformDirection(Vector3.Transform(groundHit.normal, inverseLocalRotation));
            compression = 1f - (groundHit.distance - radius) / suspensionTravel;
            wheelVelo = body.GetPointVelocity(origin);
            localVelo = transform.InverseTransformDirection(Vector3.Transform(wheelVelo, inverseLocalRotation));
            suspensionForce = SuspensionForce();
            roadForce = RoadForce();
            body.AddForceAtPosition(roadForce + suspensionForce, origin);

            // The ground ray above already found what the tyre stands on: one ray per wheel and step.
            var d = drivetrain;
            ChooseGrip(groundHit.collider.tag, d?.angle ?? 0f, d?.angularVelo ?? 0f, d?.compensationFactor ?? 0f, Engine.Current.Random);
        }
        else
        {
            AirStep(Time.fixedDeltaTime);
        }

        SkidEffectsStep();
    }

    /// <summary>In the air the wheel spins freely under drive and friction; no sub-steps.</summary>
    internal void AirStep(float dt)
    {
        compression = 0f;
        suspensionForce = Vector3.Zero;
        roadForce = Vector3.Zero;
        float I = inertia + drivetrainInertia;
        angularVelocity += driveTorque * dt / I;
        angularVelocity = ApplyFriction(angularVelocity, ResistingTorque() * dt / I);
        slipRatio = 0f;
        slipVelo = 0f;
    }

    // Seams for the wheel's surface sounds and skid effects; without them the steps below are skipped.
    partial void LinkAudioController();
    partial void AudioSetup();
    partial void SurfaceAudioStep();
    partial void SkidEffectsStep();
}
