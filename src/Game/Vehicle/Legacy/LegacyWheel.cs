using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Effects;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle.Wheels;
using VexGT.Platform;

namespace VexGT.Game.Vehicle.Legacy;

/// <summary>
/// The older ray-cast wheel, for <see cref="LegacyDrivetrain"/>: the same ray-cast suspension, tyre curves, combined-force
/// rule, peak search and sub-stepped tyre force as <see cref="RaycastWheel"/>, but the longitudinal peak factor
/// reads the curve's own b[2], the load is the spring force without a spring scale, the ground's surface does not
/// change the grip (only the drivetrain's traction helper does), there are no surface sounds, and the visual wheel
/// is moved at the end of each physics step. Sliding lays skid marks and smoke through the scene's skid-mark manager.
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
            FullCompressionSpringForce = -2f * carMass * MassFraction * Physics.Gravity.Y;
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
    internal float CalcLongitudinalForce(float fz, float slip) => TyreCurve.Longitudinal(B, B[2], fz, slip);

    internal float CalcLongitudinalForceUnit(float fz, float slip) => CalcLongitudinalForce(fz, slip * MaxSlip);

    internal float CalcLateralForceUnit(float fz, float slip) => CalcLongitudinalForce(fz, slip * MaxAngle);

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
            SuspensionForce = Up * (SuspensionForceInput + NormalForce - Damping * Vector3.Dot(LocalVelo, GroundNormal));
            RoadForce = ComputeRoadForce(dt);
            body.AddForceAtPosition(RoadForce + SuspensionForce, origin);
        }
        else
        {
            Compression = 0f;
            SuspensionForce = RoadForce = Vector3.Zero;
            float totalInertia = Inertia + DrivetrainInertia;
            AngularVelocity += DriveTorque * dt / totalInertia;
            AngularVelocity = ApplyFriction(AngularVelocity, ResistingTorque() * dt / totalInertia);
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
        bool found = false;
        float limit = length;
        int count = Physics.RaycastNonAlloc(origin, direction, hitBuffer, length, LayerMask.DefaultRaycastLayers);
        for (int i = 0; i < count; i++)
        {
            ref var h = ref hitBuffer[i];
            if (h.Collider.IsTrigger || h.Distance > limit) continue;
            groundHit = h; found = true; limit = h.Distance;
        }
        return found;
    }

    private float ResistingTorque() => FrictionTorque + DriveFrictionTorque + BrakeFrictionTorque * Brake + HandbrakeFrictionTorque * Handbrake;

    private static float ApplyFriction(float w, float delta) => MathF.Abs(w) > delta ? w - delta * MathF.Sign(w) : 0f;

    /// <summary>Tyre force in the wheel frame (the combined rule of the modern wheel, with this wheel's unit forces).</summary>
    internal Vector3 CombinedForce(float fz, float slip, float angle)
    {
        if (!(MaxSlip > 0f)) return Vector3.Zero;
        float us = slip / MaxSlip;
        float ua = MaxAngle > 0f ? angle / MaxAngle : 0f;
        float p = MathF.Sqrt(us * us + ua * ua);
        if (!(p > float.Epsilon)) return Vector3.Zero;
        float flat = CalcLateralForceUnit(fz, p);
        float flong = CalcLongitudinalForceUnit(fz, p);
        if (slip < -0.8f)
            return -MathUtil.SafeNormalize(LocalVelo) * (MathF.Abs(ua / p * flat) + MathF.Abs(us / p * flong));
        return new Vector3(1f, 0f, 0f) * (ua / p * flat) + new Vector3(0f, -GroundNormal.Z, GroundNormal.Y) * (us / p * flong);
    }

    private Vector3 ComputeRoadForce(float dt)
    {
        int n = RaycastWheel.SubSteps(AngularVelocity);
        float totalInertia = Inertia + DrivetrainInertia;
        float driveDelta = DriveTorque * dt / (n * totalInertia);
        float frictionDelta = ResistingTorque() * dt / (n * totalInertia);
        float target = MaxSteeringAngle * Steering;
        var total = Vector3.Zero;
        var t = Transform;
        for (int i = 0; i < n; i++)
        {
            float angle = OldAngle + (float)i / n * (target - OldAngle);
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad);
            InverseLocalRotation = Quaternion.Inverse(LocalRotation);
            Forward = t.TransformDirection(Vector3.Transform(Vector3.UnitZ, LocalRotation));
            Right = t.TransformDirection(Vector3.Transform(Vector3.UnitX, LocalRotation));
            SlipRatio = RaycastWheel.ComputeSlipRatio(Vector3.Dot(WheelVelo, Forward), AngularVelocity, Radius);
            SlipAngle = RaycastWheel.ComputeSlipAngle(LocalVelo);
            var f = Grip / n * CombinedForce(NormalForce, SlipRatio, SlipAngle);
            // As on the modern wheel: the road pulls the spin to rolling speed but not past it.
            float tyreDelta = -f.Z * Radius * dt / totalInertia;
            float gap = AngularVelocity - Vector3.Dot(WheelVelo, Forward) / Radius;
            if (gap * (gap + tyreDelta) < 0f)
            {
                float k = -gap / tyreDelta;
                f.Y *= k; f.Z *= k;
                tyreDelta = -gap;
            }
            var fw = t.TransformDirection(Vector3.Transform(f, LocalRotation));
            AngularVelocity += tyreDelta + driveDelta;
            AngularVelocity = ApplyFriction(AngularVelocity, frictionDelta);
            WheelVelo += fw * dt / (carMass * n);
            total += fw;
        }
        float slide = AngularVelocity * Radius - Vector3.Dot(WheelVelo, Forward);
        float side = Vector3.Dot(WheelVelo, Right);
        SlipVelo = MathF.Sqrt(slide * slide + side * side);
        OldAngle = target;
        return total;
    }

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
