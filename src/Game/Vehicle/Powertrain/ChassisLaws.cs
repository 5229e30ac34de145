using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game.Vehicle.Powertrain;

/// <summary>
/// The rules both drivetrains (<see cref="Drivetrain"/> and the older car's) apply to the car body and its axles:
/// drag, anti-roll bars, the drift angle, the speed reading, the launch squat and the rpm pull-down. Each
/// drivetrain passes its own values; what really differs between the cars (torque curve, gearbox, differential
/// lock) stays with each.
/// </summary>
internal static class ChassisLaws
{
    /// <summary>Moves the body's centre of mass to the marker, if any, and scales its inertia tensor.</summary>
    internal static void SetUpBody(Rigidbody body, Transform? centerOfMass, float inertiaFactor)
    {
        if (centerOfMass != null) body.CenterOfMass = centerOfMass.LocalPosition;
        body.InertiaTensor *= inertiaFactor;
    }

    /// <summary>Marks the pairs a layout drives (front pair 0, 1; rear pair 2, 3); fewer than four wheels stay as they are.</summary>
    internal static void SetPoweredPairs<TWheel>(WheelSlot<TWheel>[] wheels, DriveLayout type) where TWheel : class
    {
        if (wheels.Length < 4) return;
        bool front = type != DriveLayout.RWD, rear = type != DriveLayout.FWD;
        wheels[0].IsPowered = wheels[1].IsPowered = front;
        wheels[2].IsPowered = wheels[3].IsPowered = rear;
    }

    /// <summary>World axis of the engine's reaction torque: a fixed world direction, not turned with the car.</summary>
    internal static Vector3 ReactionAxis(EngineOrientation orientation) =>
        orientation == EngineOrientation.Vertical ? Vector3.UnitZ : Vector3.UnitX;

    /// <summary>Quadratic drag per local axis (<paramref name="coefficients"/>: x side, y vertical, z along), pushed on the body.</summary>
    internal static void ApplyDrag(Rigidbody body, Transform t, Vector3 coefficients)
    {
        var v = t.InverseTransformDirection(body.Velocity);
        var f = new Vector3(-2f * coefficients.X * v.X * MathF.Abs(v.X),
                            -2f * coefficients.Y * v.Y * MathF.Abs(v.Y),
                            -2f * coefficients.Z * v.Z * MathF.Abs(v.Z));
        body.AddForce(t.TransformDirection(f));
    }

    /// <summary>One axle's anti-roll bar: force (N) on the left wheel from the compression difference, the opposite on the right.</summary>
    internal static void AntiRollBar(float leftCompression, float rightCompression, float coefficient, out float left, out float right)
    {
        float f = (leftCompression - rightCompression) * coefficient;
        left = f;
        right = -f;
    }

    /// <summary>Drift angle (rad) between the car's heading and its direction of travel in the car's plane.</summary>
    internal static float DriftAngle(Transform t, Vector3 velocity)
    {
        var f = t.Forward;
        var u = t.Up;
        var v = MathUtil.SafeNormalize(velocity - u * Vector3.Dot(velocity, u));
        return -MathF.Asin(Math.Clamp(Vector3.Dot(Vector3.Cross(f, v), u), -1f, 1f));
    }

    /// <summary>The body's speed rounded in the display unit, and its velocity in the car's local axes (m/s).</summary>
    internal static void ReadSpeed(Rigidbody body, Transform t, Speedo unit, out int currentSpeed, out Vector3 localSpeed)
    {
        var v = body.Velocity;
        currentSpeed = (int)MathF.Round(SpeedInUnit(v, unit));
        localSpeed = t.InverseTransformDirection(v);
    }

    /// <summary>Speed of <paramref name="velocity"/> (m/s) in the display unit.</summary>
    internal static float SpeedInUnit(Vector3 velocity, Speedo unit) => velocity.Length() * (unit == Speedo.MPH ? 2.236936f : 3.6f);

    /// <summary>Launch reaction: in a forward gear below 20 km/h the body squats against the engine when pulling away.</summary>
    internal static void LaunchSquat(Rigidbody body, Speedo unit, int gear, float engineTorque, Vector3 engineAxis)
    {
        float limitSpeed = unit == Speedo.KMH ? 20f : 12.427f;
        if (gear >= 2 && SpeedInUnit(body.Velocity, unit) <= limitSpeed)
            body.AddTorque(-2.5f * engineTorque * engineAxis);
    }

    /// <summary>
    /// Pulls a high rpm a tenth of the way towards <paramref name="ceiling"/>, and keeps it from going negative. The
    /// bound drops below 0 for an engine turned backwards (rolling against the gear), where 0 must win.
    /// </summary>
    internal static float PullDownRpm(float rpm, float ceiling)
    {
        float upper = MathUtil.LerpUnclamped(rpm, ceiling, 0.1f);
        if (rpm > upper) rpm = upper;
        if (rpm < 0f) rpm = 0f;
        return rpm;
    }

    /// <summary>Mean sliding speed (m/s) of the wheels divided by 1.5 (the skid sound's measure).</summary>
    /// <param name="slipVelo">Reads one entry's sliding speed; a static lambda, so nothing is allocated per call.</param>
    internal static float MeanSlide<TWheel>(WheelSlot<TWheel>[] wheels, Func<TWheel, float> slipVelo) where TWheel : class
    {
        float sum = 0f;
        for (int i = 0; i < wheels.Length; i++) sum += slipVelo(wheels[i].Wheel) / wheels.Length / 1.5f;
        return sum;
    }
}
