using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Effects;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle.Wheels;
using VexGT.Platform;

namespace VexGT.Game.Vehicle.Legacy;

/// <summary>
/// The older ray-cast wheel, for <see cref="LegacyDrivetrain"/>. Its laws are those of <see cref="RaycastWheel"/>
/// (<see cref="WheelForces"/>, <see cref="TyreModel"/>); it differs only in what it hands them: the longitudinal peak
/// factor reads the curve's own b[2] and the peak slip is not scaled, the load is the spring force without a spring
/// scale, and the ground's surface does not change the grip (only the drivetrain's traction helper does). It has no
/// surface sounds, and the visual wheel is moved at the end of each physics step. Sliding lays skid marks and smoke
/// through the scene's skid-mark manager.
/// </summary>
public sealed class LegacyWheel : Component
{
    public float MaxSteeringAngle = 28f;
    public float Radius = 0.34f;
    public float SuspensionTravel = 0.2f;
    public float Damping = 5000f;
    public float Inertia = 2.2f;
    public float FrictionTorque = 10f;
    public float MassFraction = 0.25f;
    /// <summary>Grip factor; the drivetrain's traction helper sets it on the front pair.</summary>
    public float Grip = 1f;
    public int WheelContactLayers = LayerMask.DefaultRaycastLayers;
    /// <summary>Lateral curve coefficients, as <see cref="RaycastWheel.A"/>.</summary>
    public float[] A = { 1f, -60f, 1688f, 4140f, 6.026f, 0f, -0.3589f, 1f, 0f, -0.006111f, -0.03244f, 0f, 0f, 0f, 0f };
    /// <summary>Longitudinal curve coefficients (at least 11); entry 2 is the additive term of the peak factor.</summary>
    public float[] B = { 1f, -60f, 1588f, 0f, 229f, 0f, 0f, 0f, -10f, 0f, 0f };
    public float BrakeFrictionTorque;
    public float HandbrakeFrictionTorque;

    // ---- inputs, written by the drivetrain every physics step ----
    public float DriveTorque, DriveFrictionTorque, DrivetrainInertia, Brake, Handbrake, Steering, SuspensionForceInput;

    // ---- state ----
    public bool OnGround;
    public float Compression, FullCompressionSpringForce, NormalForce, AngularVelocity, Rotation;
    public float SlipRatio, SlipAngle, SlipVelo;
    public Vector3 WheelVelo, LocalVelo, GroundNormal, Up, Right, Forward, SuspensionForce, RoadForce;
    public Quaternion LocalRotation = Quaternion.Identity, InverseLocalRotation = Quaternion.Identity;
    public float OldAngle, MaxSlip, MaxAngle;
    public int LastSkid = -1;

    // ---- links ----
    public LegacyDrivetrain? Drivetrain;
    public GameObject? Model;
    /// <summary>The scene's skid-mark manager; its smoke effect is shared by all such wheels.</summary>
    public SkidMarks? Skid;
    public ParticleSystem? SkidParticle;

    private Rigidbody? body;
    private float carMass = 1f;
    private RaycastHit groundHit;
    private readonly RaycastHit[] hitBuffer = new RaycastHit[32];
    /// <summary>Skid-mark width, m.</summary>
    private const float MarkWidth = 0.275f;

    public override void Start()
    {
        Drivetrain = GetComponentInParent<LegacyDrivetrain>();
        Model = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
        InitSlipMaxima();
        body = Drivetrain?.MainRigidbody ?? GetComponentInParent<Rigidbody>();
        if (body != null)
        {
            carMass = body.Mass;
            FullCompressionSpringForce = WheelForces.FullCompressionSpringForce(carMass, MassFraction);
        }
        Skid = GameObject.FindObjectOfType<SkidMarks>();
        SkidParticle = Skid?.ParticleSkid;
        SkidParticle?.Stop();
    }

    internal void InitSlipMaxima()
    {
        MaxSlip = TyreCurve.PeakSlip(B, B[2]);
        MaxAngle = TyreCurve.PeakAngle(A);
    }

    /// <summary>Longitudinal curve with D' = b1·Fz + b2.</summary>
    internal float CalcLongitudinalForce(float fz, float slip) => Tyre.Longitudinal(fz, slip);

    internal float CalcLongitudinalForceUnit(float fz, float slip) => Tyre.LongitudinalUnit(fz, slip);

    internal float CalcLateralForceUnit(float fz, float slip) => Tyre.LateralUnit(fz, slip);

    /// <summary>The shared tyre rule with this wheel's difference: the curve's own b[2] as peak term, no slip scale.</summary>
    private TyreModel Tyre => new(B, B[2], MaxSlip, 1f, MaxAngle);

    public override void FixedUpdate()
    {
        if (body == null) return;
        float dt = Time.FixedDeltaTime;
        var origin = Transform.Position;
        Up = Transform.Up;
        OnGround = FindGround(origin, -Up, SuspensionTravel + Radius);
        if (OnGround)
        {
            GroundNormal = Transform.InverseTransformDirection(Vector3.Transform(groundHit.Normal, InverseLocalRotation));
            Compression = 1f - (groundHit.Distance - Radius) / SuspensionTravel;
            WheelVelo = body.GetPointVelocity(origin);
            LocalVelo = Transform.InverseTransformDirection(Vector3.Transform(WheelVelo, InverseLocalRotation));
            NormalForce = Compression * FullCompressionSpringForce;
            SuspensionForce = WheelForces.SuspensionForce(Up, SuspensionForceInput, NormalForce, Damping, LocalVelo, GroundNormal);
            RoadForce = ComputeRoadForce(dt);
            body.AddForceAtPosition(RoadForce + SuspensionForce, origin);
        }
        else
        {
            Compression = 0f;
            SuspensionForce = RoadForce = Vector3.Zero;
            AngularVelocity = WheelForces.AirSpin(AngularVelocity, DriveTorque, ResistingTorque(), Inertia + DrivetrainInertia, dt);
            SlipRatio = SlipVelo = 0f;
        }
        Skids();
        Visuals(dt);
    }

    private bool FindGround(Vector3 origin, Vector3 direction, float length)
    {
        if (!Physics.Raycast(origin, direction, out var hit, length, WheelContactLayers)) return false;
        groundHit = hit;
        if (!hit.Collider.IsTrigger) return true;
        return WheelForces.NearestSolidHit(origin, direction, length, hitBuffer, ref groundHit);
    }

    private float ResistingTorque() => WheelForces.ResistingTorque(
        FrictionTorque, DriveFrictionTorque, BrakeFrictionTorque, Brake, HandbrakeFrictionTorque, Handbrake);

    /// <summary>Tyre force in the wheel frame (the modern wheel's combined rule, with this wheel's tyre).</summary>
    internal Vector3 CombinedForce(float fz, float slip, float angle) =>
        Tyre.CombinedForce(fz, slip, angle, LocalVelo, GroundNormal);

    private Vector3 ComputeRoadForce(float dt) => WheelForces.RoadForce(
        Transform, Tyre, dt, Inertia + DrivetrainInertia, DriveTorque, ResistingTorque(),
        MaxSteeringAngle * Steering, Radius, Grip, NormalForce, carMass, LocalVelo, GroundNormal,
        ref OldAngle, ref AngularVelocity, ref WheelVelo, ref LocalRotation, ref InverseLocalRotation,
        ref Forward, ref Right, ref SlipRatio, ref SlipAngle, out SlipVelo);

    private void Skids()
    {
        if (Skid == null) return;
        if (OnGround && MathF.Abs(SlipRatio) > 0.2f)
        {
            LastSkid = Skid.AddSkidMark(groundHit.Point, groundHit.Normal, MathF.Abs(SlipRatio) - 0.2f, LastSkid, MarkWidth);
            if (SkidParticle != null)
            {
                SkidParticle.Transform.Position = Transform.Position;
                SkidParticle.Emit(1);
                SkidParticle.Play();
            }
        }
        else
        {
            LastSkid = -1;
            SkidParticle?.Stop();
        }
    }

    private void Visuals(float dt)
    {
        Compression = MathUtil.Clamp01(Compression);
        Rotation += AngularVelocity * dt;
        if (Model == null) return;
        Model.Transform.LocalPosition = new Vector3(0f, (Compression - 1f) * SuspensionTravel, 0f);
        Model.Transform.LocalRotation = MathUtil.FromEuler(Rotation * 57.29578f, MaxSteeringAngle * Steering, 0f);
    }
}
