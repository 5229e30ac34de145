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

    internal float CalcLongitudinalForceUnit(float fz, float slip) => Tyre.LongitudinalUnit(fz, slip);

    internal float CalcLateralForceUnit(float fz, float slip) => Tyre.LateralUnit(fz, slip);

    /// <summary>The tyre as the combined rule reads it, with this wheel's peak term and slip scale.</summary>
    private TyreModel Tyre => new(B, GGrip, MaxSlip, MaxSlipM, MaxAngle);

    internal void InitSlipMaxima()
    {
        MaxSlip = TyreCurve.PeakSlip(B, GGrip);
        MaxAngle = TyreCurve.PeakAngle(A);
    }

    /// <summary>Tyre force in the wheel frame for load <paramref name="fz"/>, slip ratio and slip angle (rad).</summary>
    internal Vector3 CombinedForce(float fz, float slip, float slipAngle) =>
        Tyre.CombinedForce(fz, slip, slipAngle, LocalVelo, GroundNormal);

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
    private float ResistingTorque() => WheelForces.ResistingTorque(
        FrictionTorque, DriveFrictionTorque, BrakeFrictionTorque, Brake, HandbrakeFrictionTorque, Handbrake);

    /// <summary>The step's tyre force (world), summed over sub-steps; advances spin, steering and slip.</summary>
    internal Vector3 ComputeRoadForce() => WheelForces.RoadForce(
        Transform, Tyre, Time.FixedDeltaTime, Inertia + DrivetrainInertia, DriveTorque, ResistingTorque(),
        MaxSteeringAngle * Steering, Radius, Grip, NormalForce, CarMass, LocalVelo, GroundNormal,
        ref OldAngle, ref AngularVelocity, ref WheelVelo, ref LocalRotation, ref InverseLocalRotation,
        ref Forward, ref Right, ref SlipRatio, ref SlipAngle, out SlipVelo);
}
