using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

// Tyre curves, slip and the sub-stepped tyre force.
public sealed partial class Vex_RaycastWheel
{
    /// <summary>Car body mass, kg, taken at start; the sub-steps advance <see cref="wheelVelo"/> with it.</summary>
    internal float carMass = 1f;

    internal float CalcLongitudinalForce(float Fz, float slip) => TyreCurve.Longitudinal(b, GGrip, Fz, slip);

    internal float CalcLateralForce(float Fz, float slipAngle) => TyreCurve.Lateral(a, Fz, slipAngle);

    internal float CalcLongitudinalForceUnit(float Fz, float slip) => CalcLongitudinalForce(Fz, slip * maxSlip * maxSlipM);

    // The combined rule reads the longitudinal curve here too; the lateral set only places maxAngle.
    internal float CalcLateralForceUnit(float Fz, float slip) => CalcLongitudinalForce(Fz, slip * maxAngle);

    internal void InitSlipMaxima()
    {
        maxSlip = TyreCurve.PeakSlip(b, GGrip);
        maxAngle = TyreCurve.PeakAngle(a);
    }

    /// <summary>Tyre force in the wheel frame for load <paramref name="Fz"/>, slip ratio and slip angle (rad).</summary>
    internal Vector3 CombinedForce(float Fz, float slip, float slipAngle)
    {
        // Both unit forces read the longitudinal curve: without a positive peak there the tyre has no force at all.
        // A lateral curve without one only drops the lateral share. Either way no division by a zero peak.
        if (!(maxSlip > 0f)) return Vector3.Zero;
        float us = slip / maxSlip;
        float ua = maxAngle > 0f ? slipAngle / maxAngle : 0f;
        float p = MathF.Sqrt(us * us + ua * ua);
        if (!(p > float.Epsilon)) return Vector3.Zero;

        float flat = CalcLateralForceUnit(Fz, p);
        float flong = CalcLongitudinalForceUnit(Fz, p);
        if (slip < -0.8f)
        {
            // Locked: all the grip goes straight against the sliding direction.
            float mag = MathF.Abs(ua / p * flat) + MathF.Abs(us / p * flong);
            return -MathUtil.SafeNormalize(localVelo) * mag;
        }
        return new Vector3(1f, 0f, 0f) * (ua / p * flat)
             + new Vector3(0f, -groundNormal.Z, groundNormal.Y) * (us / p * flong);
    }

    internal float SlipRatio() => SlipRatio(Vector3.Dot(wheelVelo, forward), angularVelocity, radius);

    /// <summary>Slip ratio for ground speed <paramref name="v"/> along the wheel; fades to 0 below 4 m/s.</summary>
    internal static float SlipRatio(float v, float angularVelocity, float radius)
    {
        if (v == 0f) return 0f;
        float av = MathF.Abs(v);
        return MathUtil.Clamp01(av * 0.25f) * (angularVelocity * radius - v) / av;
    }

    internal float SlipAngle() => SlipAngle(localVelo);

    /// <summary>Slip angle (rad) for a wheel-frame velocity; fades with the square of the speed below 2 m/s.</summary>
    internal static float SlipAngle(Vector3 localVelocity)
    {
        var h = new Vector3(localVelocity.X, 0f, localVelocity.Z);
        if (h.LengthSquared() < float.Epsilon) return 0f;
        float s = Math.Clamp(Vector3.Normalize(h).X, -1f, 1f);
        float k = MathUtil.Clamp01(localVelocity.Length() * 0.5f);
        return -k * k * MathF.Asin(s);
    }

    /// <summary>Sub-steps of the tyre force: 10 for a still wheel, down to 1 above 90 rad/s.</summary>
    internal static int SubSteps(float angularVelocity)
    {
        int n = (int)((100f - MathF.Abs(angularVelocity)) / 10f);
        return n < 1 ? 1 : n;
    }

    /// <summary>Friction torques working against the spin this step, N·m.</summary>
    private float ResistingTorque() =>
        frictionTorque + driveFrictionTorque + brakeFrictionTorque * brake + handbrakeFrictionTorque * handbrake;

    /// <summary>Applies a friction change towards zero spin without overshooting.</summary>
    private static float ApplyFriction(float w, float frictionDelta) =>
        MathF.Abs(w) > frictionDelta ? w - frictionDelta * MathF.Sign(w) : 0f;

    /// <summary>The step's tyre force (world), summed over sub-steps; advances spin, steering and slip.</summary>
    internal Vector3 RoadForce()
    {
        float dt = Time.fixedDeltaTime;
        int n = SubSteps(angularVelocity);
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

            slipRatio = SlipRatio();
            slipAngle = SlipAngle();
            var f = grip / n * CombinedForce(normalForce, slipRatio, slipAngle);

            // The road may pull the wheel to rolling speed but not past it. With a stiff tyre, a light wheel and few
            // sub-steps the plain update overshoots and the spin chatters from step to step; the longitudinal
            // force is cut to what stops at rolling, so force and spin change stay in balance.
            float tyreDelta = -f.Z * radius * dt / I;
            float gap = angularVelocity - Vector3.Dot(wheelVelo, forward) / radius;
            if (gap * (gap + tyreDelta) < 0f)
            {
                float k = -gap / tyreDelta;
                f.Y *= k;
                f.Z *= k;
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
}
