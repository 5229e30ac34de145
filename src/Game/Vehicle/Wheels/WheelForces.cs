using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game.Vehicle.Wheels;

/// <summary>
/// The tyre as the combined-force rule reads it: the longitudinal curve, its peak-factor term, and the peaks the
/// unit forces are scaled by. The wheels differ only in what they pass: <see cref="RaycastWheel"/> its
/// <see cref="RaycastWheel.GGrip"/> and <see cref="RaycastWheel.MaxSlipM"/>, the older car's wheel its curve's own
/// b[2] and no slip scale.
/// </summary>
internal readonly struct TyreModel
{
    private readonly float[] b;
    private readonly float peakTerm, maxSlip, slipScale, maxAngle;

    /// <param name="b">Longitudinal curve coefficients.</param>
    /// <param name="peakTerm">Additive term of the peak factor, per kN.</param>
    /// <param name="maxSlip">Slip ratio at the longitudinal peak.</param>
    /// <param name="slipScale">Multiplier on <paramref name="maxSlip"/> in the longitudinal unit force (1 leaves it).</param>
    /// <param name="maxAngle">Slip angle (rad) at the lateral peak.</param>
    public TyreModel(float[] b, float peakTerm, float maxSlip, float slipScale, float maxAngle)
    {
        this.b = b;
        this.peakTerm = peakTerm;
        this.maxSlip = maxSlip;
        this.slipScale = slipScale;
        this.maxAngle = maxAngle;
    }

    public float Longitudinal(float fz, float slip) => TyreCurve.Longitudinal(b, peakTerm, fz, slip);

    public float LongitudinalUnit(float fz, float slip) => Longitudinal(fz, slip * maxSlip * slipScale);

    // The combined rule reads the longitudinal curve here too; the lateral set only places maxAngle.
    public float LateralUnit(float fz, float slip) => Longitudinal(fz, slip * maxAngle);

    /// <summary>
    /// Tyre force in the wheel frame for load <paramref name="fz"/>, slip ratio and slip angle (rad);
    /// <paramref name="localVelo"/> and <paramref name="groundNormal"/> are the wheel's, in its own frame.
    /// </summary>
    public Vector3 CombinedForce(float fz, float slip, float slipAngle, Vector3 localVelo, Vector3 groundNormal)
    {
        // Both unit forces read the longitudinal curve: without a positive peak there the tyre has no force at all.
        // A lateral curve without one only drops the lateral share. Either way no division by a zero peak.
        if (!(maxSlip > 0f)) return Vector3.Zero;
        float us = slip / maxSlip;
        float ua = maxAngle > 0f ? slipAngle / maxAngle : 0f;
        float p = MathF.Sqrt(us * us + ua * ua);
        if (!(p > float.Epsilon)) return Vector3.Zero;

        float flat = LateralUnit(fz, p);
        float flong = LongitudinalUnit(fz, p);
        if (slip < -0.8f)
        {
            // Locked: all the grip goes straight against the sliding direction.
            float mag = MathF.Abs(ua / p * flat) + MathF.Abs(us / p * flong);
            return -MathUtil.SafeNormalize(localVelo) * mag;
        }
        return new Vector3(1f, 0f, 0f) * (ua / p * flat)
             + new Vector3(0f, -groundNormal.Z, groundNormal.Y) * (us / p * flong);
    }
}

/// <summary>
/// The laws every ray-cast wheel obeys, over the state the wheel keeps in its own fields: the ground ray past
/// triggers, the spring/damper, the wheel's spin under drive and friction, and the sub-stepped tyre force. Where
/// the cars differ the wheel passes its own value (its tyre, its load, its grip).
/// </summary>
internal static class WheelForces
{
    /// <summary>
    /// The ray's first hit was a trigger: keeps in <paramref name="groundHit"/> the nearest solid hit along the same
    /// ray on <paramref name="layerMask"/> (the default layers unless given), if any. <paramref name="buffer"/> is
    /// the wheel's own, so this allocates nothing.
    /// </summary>
    internal static bool NearestSolidHit(Vector3 origin, Vector3 direction, float length, RaycastHit[] buffer, ref RaycastHit groundHit,
        int layerMask = LayerMask.DefaultRaycastLayers)
    {
        bool found = false;
        float limit = length;
        int count = Physics.RaycastNonAlloc(origin, direction, buffer, length, layerMask);
        for (int i = 0; i < count; i++)
        {
            ref var h = ref buffer[i];
            if (h.Collider.IsTrigger || h.Distance > limit) continue;
            groundHit = h;
            found = true;
            limit = h.Distance;
        }
        return found;
    }

    /// <summary>Spring force at full compression, N: twice the static load of the wheel's share of the car.</summary>
    internal static float FullCompressionSpringForce(float carMass, float massFraction) =>
        -2f * carMass * massFraction * Physics.Gravity.Y;

    /// <summary>Spring (<paramref name="load"/>), damper and anti-roll force along the wheel's up axis (world), N.</summary>
    internal static Vector3 SuspensionForce(Vector3 up, float antiRollForce, float load, float damping, Vector3 localVelo, Vector3 groundNormal)
    {
        float f = antiRollForce + load - damping * Vector3.Dot(localVelo, groundNormal);
        return up * f;
    }

    /// <summary>Friction torques working against the spin this step, N·m.</summary>
    internal static float ResistingTorque(float friction, float driveFriction, float brakeTorque, float brake, float handbrakeTorque, float handbrake) =>
        friction + driveFriction + brakeTorque * brake + handbrakeTorque * handbrake;

    /// <summary>Applies a friction change towards zero spin without overshooting.</summary>
    internal static float ApplyFriction(float w, float frictionDelta) =>
        MathF.Abs(w) > frictionDelta ? w - frictionDelta * MathF.Sign(w) : 0f;

    /// <summary>Spin after one step in the air: drive and friction only, no sub-steps.</summary>
    internal static float AirSpin(float angularVelocity, float driveTorque, float resistingTorque, float totalInertia, float dt)
    {
        angularVelocity += driveTorque * dt / totalInertia;
        return ApplyFriction(angularVelocity, resistingTorque * dt / totalInertia);
    }

    /// <summary>
    /// The step's tyre force (world), summed over sub-steps. Each sub-step turns the wheel a share of the way from
    /// <paramref name="oldAngle"/> to <paramref name="targetAngle"/> (degrees), takes the tyre force from the slip and
    /// advances the spin and <paramref name="wheelVelo"/> with it; the steering axes, slip and sliding speed of the
    /// last sub-step are left in the wheel's fields, and <paramref name="oldAngle"/> becomes the target.
    /// </summary>
    /// <param name="t">The wheel object's transform (unsteered frame).</param>
    /// <param name="totalInertia">Wheel plus drivetrain inertia, kg·m².</param>
    /// <param name="resistingTorque">The step's friction torques, N·m (<see cref="ResistingTorque"/>).</param>
    /// <param name="load">Tyre load Fz, N.</param>
    /// <param name="carMass">Car body mass, kg: the tyre force advances <paramref name="wheelVelo"/> with it.</param>
    internal static Vector3 RoadForce(
        Transform t, in TyreModel tyre, float dt, float totalInertia, float driveTorque, float resistingTorque,
        float targetAngle, float radius, float grip, float load, float carMass, Vector3 localVelo, Vector3 groundNormal,
        ref float oldAngle, ref float angularVelocity, ref Vector3 wheelVelo,
        ref Quaternion localRotation, ref Quaternion inverseLocalRotation, ref Vector3 forward, ref Vector3 right,
        ref float slipRatio, ref float slipAngle, out float slipVelo)
    {
        int n = RaycastWheel.SubSteps(angularVelocity);
        float driveDelta = driveTorque * dt / (n * totalInertia);
        float frictionDelta = resistingTorque * dt / (n * totalInertia);
        var total = Vector3.Zero;
        // What no sub-step changes is worked out once: the wheel object's rotation, the slip angle (of the step's
        // wheel-frame velocity) and, with the steering held (every sub-step's angle the same), the steered axes.
        var wheelRotation = t.Rotation;
        float stepSlipAngle = RaycastWheel.ComputeSlipAngle(localVelo);
        bool turning = targetAngle - oldAngle != 0f;

        for (int i = 0; i < n; i++)
        {
            if (i == 0 || turning)
            {
                float angle = oldAngle + (float)i / n * (targetAngle - oldAngle);
                localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad);
                inverseLocalRotation = Quaternion.Inverse(localRotation);
                forward = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, localRotation), wheelRotation);
                right = Vector3.Transform(Vector3.Transform(Vector3.UnitX, localRotation), wheelRotation);
            }

            slipRatio = RaycastWheel.ComputeSlipRatio(Vector3.Dot(wheelVelo, forward), angularVelocity, radius);
            slipAngle = stepSlipAngle;
            var f = grip / n * tyre.CombinedForce(load, slipRatio, slipAngle, localVelo, groundNormal);

            // The road may pull the wheel to rolling speed but not past it. With a stiff tyre, a light wheel and few
            // sub-steps the plain update overshoots and the spin chatters from step to step; the longitudinal
            // force is cut to what stops at rolling, so force and spin change stay in balance.
            float tyreDelta = -f.Z * radius * dt / totalInertia;
            float gap = angularVelocity - Vector3.Dot(wheelVelo, forward) / radius;
            if (gap * (gap + tyreDelta) < 0f)
            {
                float k = -gap / tyreDelta;
                f.Y *= k;
                f.Z *= k;
                tyreDelta = -gap;
            }
            var fw = Vector3.Transform(Vector3.Transform(f, localRotation), wheelRotation);

            angularVelocity += tyreDelta + driveDelta;
            angularVelocity = ApplyFriction(angularVelocity, frictionDelta);

            wheelVelo += fw * dt / (carMass * n);
            total += fw;
        }

        float slide = angularVelocity * radius - Vector3.Dot(wheelVelo, forward);
        float side = Vector3.Dot(wheelVelo, right);
        slipVelo = MathF.Sqrt(slide * slide + side * side);
        oldAngle = targetAngle;
        return total;
    }
}
