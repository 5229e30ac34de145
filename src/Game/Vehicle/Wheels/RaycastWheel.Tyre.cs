using System.Numerics;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Vehicle.Wheels;

// Tyre curves, slip and the sub-stepped tyre force.
public sealed partial class RaycastWheel
{
    /// <summary>Car body mass, kg, taken at start; the sub-steps advance <see cref="WheelVelo"/> with it.</summary>
    internal float CarMass = 1f;

    internal float CalcLongitudinalForce(float fz, float slip) => TyreCurve.Longitudinal(B, GGrip, fz, slip);

    internal float CalcLateralForce(float fz, float slipAngle) => TyreCurve.Lateral(A, fz, slipAngle);

    internal float CalcLongitudinalForceUnit(float fz, float slip) => CalcLongitudinalForce(fz, slip * MaxSlip * MaxSlipM);

    // The combined rule reads the longitudinal curve here too; the lateral set only places maxAngle.
    internal float CalcLateralForceUnit(float fz, float slip) => CalcLongitudinalForce(fz, slip * MaxAngle);

    internal void InitSlipMaxima()
    {
        MaxSlip = TyreCurve.PeakSlip(B, GGrip);
        MaxAngle = TyreCurve.PeakAngle(A);
    }

    /// <summary>Tyre force in the wheel frame for load <paramref name="fz"/>, slip ratio and slip angle (rad).</summary>
    internal Vector3 CombinedForce(float fz, float slip, float slipAngle)
    {
        // Both unit forces read the longitudinal curve: without a positive peak there the tyre has no force at all.
        // A lateral curve without one only drops the lateral share. Either way no division by a zero peak.
        if (!(MaxSlip > 0f)) return Vector3.Zero;
        float us = slip / MaxSlip;
        float ua = MaxAngle > 0f ? slipAngle / MaxAngle : 0f;
        float p = MathF.Sqrt(us * us + ua * ua);
        if (!(p > float.Epsilon)) return Vector3.Zero;

        float flat = CalcLateralForceUnit(fz, p);
        float flong = CalcLongitudinalForceUnit(fz, p);
        if (slip < -0.8f)
        {
            // Locked: all the grip goes straight against the sliding direction.
            float mag = MathF.Abs(ua / p * flat) + MathF.Abs(us / p * flong);
            return -MathUtil.SafeNormalize(LocalVelo) * mag;
        }
        return new Vector3(1f, 0f, 0f) * (ua / p * flat)
             + new Vector3(0f, -GroundNormal.Z, GroundNormal.Y) * (us / p * flong);
    }

    internal float ComputeSlipRatio() => ComputeSlipRatio(Vector3.Dot(WheelVelo, Forward), AngularVelocity, Radius);

    /// <summary>Slip ratio for ground speed <paramref name="v"/> along the wheel; fades to 0 below 4 m/s.</summary>
    internal static float ComputeSlipRatio(float v, float angularVelocity, float radius)
    {
        if (v == 0f) return 0f;
        float av = MathF.Abs(v);
        return MathUtil.Clamp01(av * 0.25f) * (angularVelocity * radius - v) / av;
    }

    internal float ComputeSlipAngle() => ComputeSlipAngle(LocalVelo);

    /// <summary>Slip angle (rad) for a wheel-frame velocity; fades with the square of the speed below 2 m/s.</summary>
    internal static float ComputeSlipAngle(Vector3 localVelocity)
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
        FrictionTorque + DriveFrictionTorque + BrakeFrictionTorque * Brake + HandbrakeFrictionTorque * Handbrake;

    /// <summary>Applies a friction change towards zero spin without overshooting.</summary>
    private static float ApplyFriction(float w, float frictionDelta) =>
        MathF.Abs(w) > frictionDelta ? w - frictionDelta * MathF.Sign(w) : 0f;

    /// <summary>The step's tyre force (world), summed over sub-steps; advances spin, steering and slip.</summary>
    internal Vector3 ComputeRoadForce()
    {
        float dt = Time.FixedDeltaTime;
        int n = SubSteps(AngularVelocity);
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

            SlipRatio = ComputeSlipRatio();
            SlipAngle = ComputeSlipAngle();
            var f = Grip / n * CombinedForce(NormalForce, SlipRatio, SlipAngle);

            // The road may pull the wheel to rolling speed but not past it. With a stiff tyre, a light wheel and few
            // sub-steps the plain update overshoots and the spin chatters from step to step; the longitudinal
            // force is cut to what stops at rolling, so force and spin change stay in balance.
            float tyreDelta = -f.Z * Radius * dt / totalInertia;
            float gap = AngularVelocity - Vector3.Dot(WheelVelo, Forward) / Radius;
            if (gap * (gap + tyreDelta) < 0f)
            {
                float k = -gap / tyreDelta;
                f.Y *= k;
                f.Z *= k;
                tyreDelta = -gap;
            }
            var fw = t.TransformDirection(Vector3.Transform(f, LocalRotation));

            AngularVelocity += tyreDelta + driveDelta;
            AngularVelocity = ApplyFriction(AngularVelocity, frictionDelta);

            WheelVelo += fw * dt / (CarMass * n);
            total += fw;
        }

        float slide = AngularVelocity * Radius - Vector3.Dot(WheelVelo, Forward);
        float side = Vector3.Dot(WheelVelo, Right);
        SlipVelo = MathF.Sqrt(slide * slide + side * side);
        OldAngle = target;
        return total;
    }
}
