using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

public sealed partial class Vex_Drivetrain
{
    /// <summary>Full brake torques (N·m) handed to the front and rear pair at creation; handbrake acts on the rear pair.</summary>
    public float frontBrakeForce = 3500f;
    public float rearBrakeForce = 3500f;
    public float handbrakeForce = 5000f;
    /// <summary>Yaw-rate factor of a braking front wheel's grip.</summary>
    public float compensationFactor = 0.1f;
    /// <summary>Anti-roll bar: force (N) per unit of compression difference across an axle.</summary>
    public bool useAntiroll;
    public float frontCoefficient = 10000f;
    public float rearCoefficient = 10000f;
    /// <summary>Quadratic drag per local axis (x side, y vertical, z along the car), N per (m/s)² / 2.</summary>
    public bool useAerodynamics;
    public Vector3 coefficients = new(3f, 4f, 0.5f);
    /// <summary>Scale of the body's inertia tensor, applied at creation.</summary>
    public float inertiaFactor = 1.5f;
    /// <summary>Differential lock strength (N·m per rad/s of spin difference from the mean).</summary>
    public float differentialLockCoefficient;

    public float averageAngularVelo;
    public float lockingTorque;

    public override void FixedUpdate()
    {
        float dt = Time.deltaTime;
        int n = wheels.Length;

        ratio = gearRatios[gear] * finalDriveRatio * 1.11f;
        engineFrictionTorque = gear == 1
            ? engineNeutralDecceleration * (engineBaseFriction * rpm * engineRPMFriction - minRPM) / 15f
            : engineBaseFriction + rpm * engineRPMFriction;
        engineTorque = throttle * (CalcEngineTorque() + MathF.Abs(engineFrictionTorque));

        slipRatio = 0f;
        Aerodynamics();
        AntiRollBar();
        CalculateSpeed();

        int driven = 0;
        for (int i = 0; i < n; i++)
        {
            var w = wheels[i].wheel;
            ReadyToShiftUp = w.onGround && w.slipVelo < 6f;
            // Brakes act through any clutch and gear; steering too.
            w.brake = brakeInput;
            w.handbrake = handbrakeInput;
            w.steering = steerInput;
            if (wheels[i].isPowered) driven++;
        }

        if (ratio == 0f || clutchInput == 1f)
        {
            engineAngularAcceleration = (engineTorque - engineFrictionTorque) / engineInertia;
            float before = engineAngularVelo, idle = minRPM / RpmPerRadPerSecond;
            engineAngularVelo += engineAngularAcceleration * dt;
            // Friction brings a free engine down to idle, not on into turning backwards ever faster.
            if (engineAngularAcceleration < 0f && engineAngularVelo < idle) engineAngularVelo = MathF.Min(before, idle);
            for (int i = 0; i < n; i++) wheels[i].wheel.driveTorque = 0f;
            mainRigidbody.AddTorque(-engineTorque * engineAxis);
        }
        else
        {
            averageAngularVelo = 0f;
            float poweredMean = PoweredMeanSpin();
            for (int i = 0; i < n; i++)
            {
                var entry = wheels[i];
                var w = entry.wheel;
                if (!entry.isPowered) continue;
                // The engine's torque, friction and inertia are shared by the driven wheels only.
                averageAngularVelo += w.angularVelocity / driven;
                // The lock opposes only a wheel's difference from the driven wheels' mean spin; a running
                // part-sum would brake the first driven wheel harder than the others and pull the car aside.
                lockingTorque = (poweredMean - w.angularVelocity) * differentialLockCoefficient;
                w.drivetrainInertia = engineInertia * ratio * ratio / driven;
                w.driveFrictionTorque = engineFrictionTorque * MathF.Abs(ratio) / driven;
                w.driveTorque = lockingTorque + ratio * engineTorque / driven;
                slipRatio += w.slipRatio / n + 0.01f;
            }
            engineAngularVelo = averageAngularVelo * ratio;
        }

        slipRatio *= MathF.Sign(ratio);

        rpm = engineAngularVelo * RpmPerRadPerSecond;
        // The upper bound pulls a high rpm a tenth of the way towards maxRPM − minRPM. It drops below 0 for an
        // engine turned backwards (rolling against the gear), where the lower bound must win instead of failing.
        float upper = MathUtil.LerpUnclamped(rpm, maxRPM - minRPM, 0.1f);
        if (rpm > upper) rpm = upper;
        if (rpm < 0f) rpm = 0f;

        if (throttle > 0f && gear == 1) clutchRPM = rpm - 1.3f * minRPM;
        if (throttle <= 0f) clutchRPM = NclutchRPM;

        float floor = minRPM;
        if (gear == 2) floor += throttle * clutchRPM;
        if (StartLaunchControl) floor += throttle * LaunchControlRPM;
        if (rpm < floor) rpm = floor;

        // Launch reaction: the body squats against the engine when pulling away.
        float limitSpeed = speedo == Speedo.KMH ? 20f : 12.427f;
        if (gear >= 2 && SpeedInUnit() <= limitSpeed)
            mainRigidbody.AddTorque(-2.5f * engineTorque * engineAxis);

        AutomaticGearbox();
    }

    private float PoweredMeanSpin()
    {
        float sum = 0f;
        int count = 0;
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i].isPowered) { sum += wheels[i].wheel.angularVelocity; count++; }
        return count > 0 ? sum / count : 0f;
    }

    /// <summary>The engine's rpm reading per rad/s of engine speed.</summary>
    private const float RpmPerRadPerSecond = 7.957747f;

    private void AntiRollBar()
    {
        if (!useAntiroll || wheels.Length < 4) return;
        float f = (wheels[0].wheel.compression - wheels[1].wheel.compression) * frontCoefficient;
        wheels[0].wheel.suspensionForceInput = f;
        wheels[1].wheel.suspensionForceInput = -f;
        float r = (wheels[2].wheel.compression - wheels[3].wheel.compression) * rearCoefficient;
        wheels[2].wheel.suspensionForceInput = r;
        wheels[3].wheel.suspensionForceInput = -r;
    }

    private void CalculateSpeed()
    {
        var v = mainRigidbody.velocity;
        currentSpeed = (int)MathF.Round(SpeedInUnit(v));
        localCurrentSpeed = transform.InverseTransformDirection(v);
    }

    private float SpeedInUnit() => SpeedInUnit(mainRigidbody.velocity);

    private float SpeedInUnit(Vector3 v) => v.Length() * (speedo == Speedo.MPH ? 2.236936f : 3.6f);
}
