using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Vehicle.Wheels;

/// <summary>
/// One ray-cast wheel of the car: finds the ground with a ray along its own −up axis, pushes the car body with a
/// spring/damper and a tyre force, and integrates its own spin. Set-up fields come first, then the inputs the
/// drivetrain writes every physics step, then the state the wheel keeps between steps.
/// Units: metres, newtons, newton-metres, kg·m², rad/s; steering angles in degrees.
/// </summary>
public sealed partial class RaycastWheel : Component
{
    // ---------------- set-up (one value per wheel; the car's set-up overrides these) ----------------

    /// <summary>Steering lock in degrees; 0 marks a rear wheel.</summary>
    public float MaxSteeringAngle = 43f;
    /// <summary>Wheel radius, m.</summary>
    public float Radius = 0.34f;
    /// <summary>Suspension travel, m; the ground ray is <c>suspensionTravel + radius</c> long.</summary>
    public float SuspensionTravel = 0.2f;
    /// <summary>Spring scale: 1000 applies the computed full-compression spring force unchanged.</summary>
    public float Spring;
    /// <summary>Damper rate, N per m/s.</summary>
    public float Damping = 5000f;
    /// <summary>The wheel's own rotational inertia, kg·m².</summary>
    public float Inertia = 2.2f;
    /// <summary>Rolling friction torque, N·m, always present.</summary>
    public float FrictionTorque = 10f;
    /// <summary>Share of the car mass this wheel carries.</summary>
    public float MassFraction = 0.25f;
    /// <summary>Current grip factor; the surface rules overwrite it each step on a tagged surface.</summary>
    public float Grip = 1f;
    /// <summary>Grip on "Track" while not braking; also part of a braking rear wheel's grip.</summary>
    public float MinimumGrip;
    /// <summary>Added to <see cref="MinimumGrip"/> for a rear wheel braking on "Track".</summary>
    public float BrakeMultiplier;
    /// <summary>Additive term of the longitudinal peak factor, per kN (stands where a textbook curve reads b[2]).</summary>
    public float GGrip;
    /// <summary>Multiplier on the longitudinal peak slip in the combined force.</summary>
    public float MaxSlipM = 1f;
    /// <summary>Layer mask of the ground ray.</summary>
    public int WheelContactLayers = LayerMask.DefaultRaycastLayers;
    /// <summary>Lateral curve coefficients (at least 14 entries; 0–4, 6, 7, 9, 10, 12, 13 are read).</summary>
    public float[] A = { 1f, -60f, 1688f, 4140f, 6.026f, 0f, -0.3589f, 1f, 0f, -0.006111f, -0.03244f, 0f, 0f, 0f, 0f };
    /// <summary>Longitudinal curve coefficients (11 entries; entry 2 is never read, <see cref="GGrip"/> stands in).</summary>
    public float[] B = { 1f, 200f, 1588f, 0f, 229f, 0f, 0f, 0f, -10f, 0f, 0f };
    /// <summary>Full brake torque, N·m; the drivetrain hands it over at creation.</summary>
    public float BrakeFrictionTorque;
    /// <summary>Full handbrake torque, N·m; only the rear pair gets one.</summary>
    public float HandbrakeFrictionTorque;

    // ---------------- inputs, written by the drivetrain every physics step ----------------

    /// <summary>Drive torque at the wheel, N·m.</summary>
    public float DriveTorque;
    /// <summary>Engine braking seen at this wheel, N·m.</summary>
    public float DriveFrictionTorque;
    /// <summary>Engine inertia seen at this wheel, kg·m².</summary>
    public float DrivetrainInertia;
    /// <summary>Brake command 0..1.</summary>
    public float Brake;
    /// <summary>Handbrake command 0..1.</summary>
    public float Handbrake;
    /// <summary>Steering command; the steer angle is <c>maxSteeringAngle × steering</c>.</summary>
    public float Steering;
    /// <summary>Anti-roll bar force along the wheel's up axis, N.</summary>
    public float SuspensionForceInput;

    // ---------------- state ----------------

    /// <summary>The ground ray found a usable (solid) hit this step.</summary>
    public bool OnGround;
    /// <summary>0 at full extension, 1 with the hit at <see cref="Radius"/>, above 1 when the ground is closer; 0 in the air.</summary>
    public float Compression;
    /// <summary>2 × car mass × <see cref="MassFraction"/> × g, computed at start.</summary>
    public float FullCompressionSpringForce;
    /// <summary>Vertical tyre load Fz in N, the spring force alone.</summary>
    public float NormalForce;
    /// <summary>Wheel spin, rad/s, positive rolling forward.</summary>
    public float AngularVelocity;
    /// <summary>Visual spin angle, rad.</summary>
    public float Rotation;
    /// <summary>Slip ratio of the last sub-step.</summary>
    public float SlipRatio;
    /// <summary>Slip angle of the last sub-step, rad.</summary>
    public float SlipAngle;
    /// <summary>Sliding speed of the contact patch, m/s.</summary>
    public float SlipVelo;
    /// <summary>World velocity of the car body at the wheel, advanced by the tyre force during the sub-steps.</summary>
    public Vector3 WheelVelo;
    /// <summary><see cref="WheelVelo"/> in the wheel frame.</summary>
    public Vector3 LocalVelo;
    /// <summary>Ground normal in the wheel frame.</summary>
    public Vector3 GroundNormal;
    /// <summary>World up axis of the wheel object.</summary>
    public Vector3 Up;
    /// <summary>World right axis of the steered wheel.</summary>
    public Vector3 Right;
    /// <summary>World forward axis of the steered wheel.</summary>
    public Vector3 Forward;
    /// <summary>Current steering yaw about the wheel's up axis.</summary>
    public Quaternion LocalRotation = Quaternion.Identity;
    /// <summary>Inverse of <see cref="LocalRotation"/>.</summary>
    public Quaternion InverseLocalRotation = Quaternion.Identity;
    /// <summary>Steer angle in degrees reached at the end of the previous step.</summary>
    public float OldAngle;
    /// <summary>Suspension force applied this step (world).</summary>
    public Vector3 SuspensionForce;
    /// <summary>Tyre force applied this step (world).</summary>
    public Vector3 RoadForce;
    /// <summary>Slip ratio at the peak of the longitudinal curve, found at start.</summary>
    public float MaxSlip;
    /// <summary>Slip angle (rad) at the peak of the lateral curve, found at start.</summary>
    public float MaxAngle;
    /// <summary>True for a steered wheel; fixed at creation.</summary>
    public bool FrontWheels;
    /// <summary>Code of the last recognised surface: 0 track, 1 grass, 2 kerbs.</summary>
    public float DifferentWheelSkids;
    /// <summary>The wheel stands on track or kerbs; kept from the ground surface each step, unchanged in the air.</summary>
    public bool OnTrack = true;

    // ---------------- links ----------------

    /// <summary>The drivetrain on the wheel's parents, linked at start.</summary>
    public Drivetrain? Drivetrain;
    /// <summary>The visible wheel, the first child object; optional.</summary>
    public GameObject? Model;

    /// <summary>The car body the wheel pushes: the drivetrain's, else the first rigid body on the parents.</summary>
    internal Rigidbody? Body;

    /// <summary>The car's step lane, when the wheel belongs to one (<see cref="CarStepLane"/>).</summary>
    internal CarStepLane? StepLane;

    // ---------------- lifecycle ----------------

    public override void Awake()
    {
        FrontWheels = MaxSteeringAngle != 0f;
    }

    public override void Start()
    {
        Drivetrain = GetComponentInParent<Drivetrain>();
        Drivetrain?.GroundRays.Join(this);
        LinkAudioController();
        Model = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
        InitSlipMaxima();
        Body = Drivetrain?.MainRigidbody ?? GetComponentInParent<Rigidbody>();
        if (Body != null)
        {
            CarMass = Body.Mass;
            FullCompressionSpringForce = WheelForces.FullCompressionSpringForce(CarMass, MassFraction);
        }
        AudioSetup();
    }

    public override void Update()
    {
        Compression = MathUtil.Clamp01(Compression);
        Rotation += AngularVelocity * Time.DeltaTime;
        if (Model == null || !Engine.Current.Presenting) return;
        // At full extension the model hangs a whole travel below its rest point.
        Model.Transform.LocalPosition = new Vector3(0f, 1f, 0f) * ((Compression - 1f) * SuspensionTravel);
        Model.Transform.LocalRotation = MathUtil.FromEuler(Rotation * 57.29578f, MaxSteeringAngle * Steering, 0f);
    }

    public override void FixedUpdate()
    {
        if (Body == null) return;
        SurfaceAudioStep();

        var origin = Transform.Position;
        Up = Transform.Up;
        float length = SuspensionTravel + Radius;
        OnGround = FindGround(origin, -Up, length);

        if (OnGround)
        {
            GroundNormal = Transform.InverseTransformDirection(Vector3.Transform(GroundHit.Normal, InverseLocalRotation));
            Compression = 1f - (GroundHit.Distance - Radius) / SuspensionTravel;
            WheelVelo = Body.GetPointVelocity(origin);
            LocalVelo = Transform.InverseTransformDirection(Vector3.Transform(WheelVelo, InverseLocalRotation));
            SuspensionForce = ComputeSuspensionForce();
            RoadForce = ComputeRoadForce();
            Body.AddForceAtPosition(RoadForce + SuspensionForce, origin);

            // The grip rule's default-layer ray would find the kept hit itself when that collider is on a default
            // layer, so it is cast only when it is not: one ground ray per step instead of two. Like the ground ray it
            // skips the cars (another car moved earlier in the step must not change this one's).
            if ((LayerMask.DefaultRaycastLayers & (1 << GroundHit.Collider.GameObject.Layer)) != 0 || Physics.Raycast(origin, -Up, length, GripRuleLayers))
            {
                var d = Drivetrain;
                // Run apart from the main thread, the grass grip's draw waits for the lane's end (same draws, same order).
                var random = StepLane is { Apart: true } ? null : Engine.Current.Random;
                ChooseGrip(GroundHit.Collider.Tag, d?.Angle ?? 0f, d?.AngularVelo ?? 0f, d?.CompensationFactor ?? 0f, random);
            }
        }
        else
        {
            AirStep(Time.FixedDeltaTime);
        }

        SkidEffectsStep();
    }

    /// <summary>In the air the wheel spins freely under drive and friction; no sub-steps.</summary>
    internal void AirStep(float dt)
    {
        Compression = 0f;
        SuspensionForce = Vector3.Zero;
        RoadForce = Vector3.Zero;
        AngularVelocity = WheelForces.AirSpin(AngularVelocity, DriveTorque, ResistingTorque(), Inertia + DrivetrainInertia, dt);
        SlipRatio = 0f;
        SlipVelo = 0f;
    }

    // Seams for the wheel's surface sounds and skid effects; without them the steps below are skipped.
    partial void LinkAudioController();
    partial void AudioSetup();
    partial void SurfaceAudioStep();
    partial void SkidEffectsStep();
}
