using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// The older ray-cast wheel, for <see cref="Drivetrain"/>: the same ray-cast suspension, tyre curves, combined-force
/// rule, peak search and sub-stepped tyre force as <see cref="Vex_RaycastWheel"/>, but the longitudinal peak factor
/// reads the curve's own b[2], the load is the spring force without a spring scale, the ground's surface does not
/// change the grip (only the drivetrain's traction helper does), there are no surface sounds, and the visual wheel
/// is moved at the end of each physics step. Sliding lays skid marks and smoke through the scene's skid-mark manager.
/// </summary>
public sealed class Wheel : Component
{
    public float maxSteeringAngle = 28f;
    public float radius = 0.34f;
    public float suspensionTravel = 0.2f;
    public float damping = 5000f;
    public float inertia = 2.2f;
    public float frictionTorque = 10f;
    public float massFraction = 0.25f;
    /// <summary>Grip factor; the drivetrain's traction helper sets it on the front pair.</summary>
    public float grip = 1f;
    public int wheelContactLayers = LayerMask.DefaultRaycastLayers;
    /// <summary>Lateral curve coefficients, as <see cref="Vex_RaycastWheel.a"/>.</summary>
    public float[] a = { 1f, -60f, 1688f, 4140f, 6.026f, 0f, -0.3589f, 1f, 0f, -0.006111f, -0.03244f, 0f, 0f, 0f, 0f };
    /// <summary>Longitudinal curve coefficients (at least 11); entry 2 is the additive term of the peak factor.</summary>
    public float[] b = { 1f, -60f, 1588f, 0f, 229f, 0f, 0f, 0f, -10f, 0f, 0f };
    public float brakeFrictionTorque;
    public float handbrakeFrictionTorque;

    // ---- inputs, written by the drivetrain every physics step ----
    public float driveTorque, driveFrictionTorque, drivetrainInertia, brake, handbrake, steering, suspensionForceInput;

    // ---- state ----
    public bool onGround;
    public float compression, fullCompressionSpringForce, normalForce, angularVelocity, rotation;
    public float slipRatio, slipAngle, slipVelo;
    public Vector3 wheelVelo, localVelo, groundNormal, up, right, forward, suspensionForce, roadForce;
    public Quaternion localRotation = Quaternion.Identity, inverseLocalRotation = Quaternion.Identity;
    public float oldAngle, maxSlip, maxAngle;
    public int lastSkid = -1;

    // ---- links ----
    public Drivetrain? drivetrain;
    public GameObject? model;
    /// <summary>The scene's skid-mark manager; its smoke effect is shared by all such wheels.</summary>
    public Vex_Skidmarks? skid;
    public ParticleSystem? skidParticle;

    private Rigidbody? body;
    private float carMass = 1f;
    private RaycastHit groundHit;
    private readonly RaycastHit[] hitBuffer = new RaycastHit[32];
    /// <summary>Skid-mark width, m.</summary>
    private const float MarkWidth = 0.275f;

    public override void Start()
    {
        drivetrain = GetComponentInParent<Drivetrain>();
        model = transform.childCount > 0 ? transform.GetChild(0).gameObject : null;
        InitSlipMaxima();
        body = drivetrain?.mainRigidbody ?? GetComponentInParent<Rigidbody>();
        if (body != null)
        {
            carMass = body.mass;
            fullCompressionSpringForce = -2f * carMass * massFraction * Physics.gravity.Y;
        }
        skid = GameObject.FindObjectOfType<Vex_Skidmarks>();
        skidParticle = skid?.particleSkid;
        skidParticle?.Stop();
    }

    internal void InitSlipMaxima()
    {
        maxSlip = TyreCurve.PeakSlip(b, b[2]);
        maxAngle = TyreCurve.PeakAngle(a);
    }

    /// <summary>Longitudinal curve with D' = b1·Fz + b2.</summary>
    internal float CalcLongitudinalForce(float Fz, float slip) => TyreCurve.Longitudinal(b, b[2], Fz, slip);

    internal float CalcLongitudinalForceUnit(float Fz, float slip) => CalcLongitudinalForce(Fz, slip * maxSlip);

    internal float CalcLateralForceUnit(float Fz, float slip) => CalcLongitudinalForce(Fz, slip * maxAngle);

    public override void FixedUpdate()
    {
        if (body == null) return;
        float dt = Time.fixedDeltaTime;
        var origin = transform.position;
        up = transform.up;
        onGround = FindGround(origin, -up, suspensionTravel + radius);
        if (onGround)
        {
            groundNormal = transform.InverseTransformDirection(Vector3.Transform(groundHit.normal, inverseLocalRotation));
            compression = 1f - (groundHit.distance - radius) / suspensionTravel;
            wheelVelo = body.GetPointVelocity(origin);
            localVelo = transform.InverseTransformDirection(Vector3.Transform(wheelVelo, inverseLocalRotation));
            normalForce = compression * fullCompressionSpringForce;
            suspensionForce = up * (suspensionForceInput + normalForce - damping * Vector3.Dot(localVelo, groundNormal));
            roadForce = RoadForce(dt);
            body.AddForceAtPosition(roadForce + suspensionForce, origin);
        }
        else
        {
            compression = 0f;
            suspensionForce = roadForce = Vector3.Zero;
            float I = inertia + drivetrainInertia;
            angularVelocity += driveTorque * dt / I;
            angularVelocity = ApplyFriction(angularVelocity, ResistingTorque() * dt / I);
            slipRatio = slipVelo = 0f;
        }
        Skids();
        Visuals(dt);
    }

    private bool FindGround(Vector3 origin, Vector3 direction, float length)
    {
        if (!Physics.Raycast(origin, direction, out var hit, length, wheelContactLayers)) return false;
        groundHit = hit;
        if (!hit.collider.isTrigger) return true;
        bool found = false;
        float limit = length;
        int count = Physics.RaycastNonAlloc(origin, direction, hitBuffer, length, LayerMask.DefaultRaycastLayers);
        for (int i = 0; i < count; i++)
        {
            ref var h = ref hitBuffer[i];
            if (h.collider.isTrigger || h.distance > limit) continue;
            groundHit = h; found = true; limit = h.distance;
        }
        return found;
    }

    private float ResistingTorque() => frictionTorque + driveFrictionTorque + brakeFrictionTorque * brake + handbrakeFrictionTorque * handbrake;

    private static float ApplyFriction(float w, float delta) => MathF.Abs(w) > delta ? w - delta * MathF.Sign(w) : 0f;

    /// <summary>Tyre force in the wheel frame (the combined rule of the modern wheel, with this wheel's unit forces).</summary>
    internal Vector3 CombinedForce(float Fz, float slip, float angle)
    {
        if (!(maxSlip > 0f)) return Vector3.Zero;
        float us = slip / maxSlip;
        float ua = maxAngle > 0f ? angle / maxAngle : 0f;
        float p = MathF.Sqrt(us * us + ua * ua);
        if (!(p > float.Epsilon)) return Vector3.Zero;
        float flat = CalcLateralForceUnit(Fz, p);
        float flong = CalcLongitudinalForceUnit(Fz, p);
        if (slip < -0.8f)
            return -MathUtil.SafeNormalize(localVelo) * (MathF.Abs(ua / p * flat) + MathF.Abs(us / p * flong));
        return new Vector3(1f, 0f, 0f) * (ua / p * flat) + new Vector3(0f, -groundNormal.Z, groundNormal.Y) * (us / p * flong);
    }

    private Vector3 RoadForce(float dt)
    {
        int n = Vex_RaycastWheel.SubSteps(angularVelocity);
        float I = inertia + drivetrainInertia;
        float driveDelta = driveTorque * dt / (n * I);
        float frictionDelta = ResistingTorque() * dt / (n * I);
        float target = maxSteeringAngle * steering;
        var total = Vector3.Zero;
        var t = transform;
        for (int i = 0; i < n; i++)
        {
            float angle = oldAngle + (float)i / n * (target - oldAngle);
            localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad);
            inverseLocalRotation = Quaternion.Inverse(localRotation);
            forward = t.TransformDirection(Vector3.Transform(Vector3.UnitZ, localRotation));
            right = t.TransformDirection(Vector3.Transform(Vector3.UnitX, localRotation));
            slipRatio = Vex_RaycastWheel.SlipRatio(Vector3.Dot(wheelVelo, forward), angularVelocity, radius);
            slipAngle = Vex_RaycastWheel.SlipAngle(localVelo);
            var f = grip / n * CombinedForce(normalForce, slipRatio, slipAngle);
            // As on the modern wheel: the road pulls the spin to rolling speed but not past it.
            float tyreDelta = -f.Z * radius * dt / I;
            float gap = angularVelocity - Vector3.Dot(wheelVelo, forward) / radius;
            if (gap * (gap + tyreDelta) < 0f)
            {
                float k = -gap / tyreDelta;
                f.Y *= k; f.Z *= k;
                tyreDelta = -gap;
            }
            var fw = t.TransformDirection(Vector3.Transform(f, localRotation));
            angularVelocity += tyreDelta + driveDelta;
            angularVelocity = ApplyFriction(angularVelocity, frictionDelta);
            wheelVelo += fw * dt / (carMass * n);
            total += fw;
        }
        float slide = angularVelocity * radius - Vector3.Dot(wheelVelo, forward);
        float side = Vector3.Dot(wheelVelo, right);
        slipVelo = MathF.Sqrt(slide * slide + side * side);
        oldAngle = target;
        return total;
    }

    private void Skids()
    {
        if (skid == null) return;
        if (onGround && MathF.Abs(slipRatio) > 0.2f)
        {
            lastSkid = skid.AddSkidMark(groundHit.point, groundHit.normal, MathF.Abs(slipRatio) - 0.2f, lastSkid, MarkWidth);
            if (skidParticle != null)
            {
                skidParticle.transform.position = transform.position;
                skidParticle.Emit(1);
                skidParticle.Play();
            }
        }
        else
        {
            lastSkid = -1;
            skidParticle?.Stop();
        }
    }

    private void Visuals(float dt)
    {
        compression = MathUtil.Clamp01(compression);
        rotation += angularVelocity * dt;
        if (model == null) return;
        model.transform.localPosition = new Vector3(0f, (compression - 1f) * suspensionTravel, 0f);
        model.transform.localRotation = MathUtil.FromEuler(rotation * 57.29578f, maxSteeringAngle * steering, 0f);
    }
}
