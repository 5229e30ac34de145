using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game.Vehicle.Powertrain;

public sealed partial class Drivetrain
{
    /// <summary>Full brake torques (N·m) handed to the front and rear pair at creation; handbrake acts on the rear pair.</summary>
    public float FrontBrakeForce = 3500f;
    public float RearBrakeForce = 3500f;
    public float HandbrakeForce = 5000f;
    /// <summary>Yaw-rate factor of a braking front wheel's grip.</summary>
    public float CompensationFactor = 0.1f;
    /// <summary>Anti-roll bar: force (N) per unit of compression difference across an axle.</summary>
    public bool UseAntiroll;
    public float FrontCoefficient = 10000f;
    public float RearCoefficient = 10000f;
    /// <summary>Quadratic drag per local axis (x side, y vertical, z along the car), N per (m/s)² / 2.</summary>
    public bool UseAerodynamics;
    public Vector3 Coefficients = new(3f, 4f, 0.5f);
    /// <summary>Scale of the body's inertia tensor, applied at creation.</summary>
    public float InertiaFactor = 1.5f;
    /// <summary>Differential lock strength (N·m per rad/s of spin difference from the mean).</summary>
    public float DifferentialLockCoefficient;

    public float AverageAngularVelo;
    public float LockingTorque;

    public override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        int n = Wheels.Length;
        // The wheels' braking grip reads the drift angle and yaw rate at their steps: taken per step (not per
        // frame), they do not depend on the frame rate.
        TractionHelper();

        Ratio = GearRatios[Gear] * FinalDriveRatio * 1.11f;
        EngineFrictionTorque = Gear == 1
            ? EngineNeutralDeceleration * (EngineBaseFriction * Rpm * EngineRPMFriction - MinRPM) / 15f
            : EngineBaseFriction + Rpm * EngineRPMFriction;
        EngineTorque = Throttle * (CalcEngineTorque() + MathF.Abs(EngineFrictionTorque));

        SlipRatio = 0f;
        Aerodynamics();
        AntiRollBar();
        CalculateSpeed();

        int driven = 0;
        for (int i = 0; i < n; i++)
        {
            var w = Wheels[i].Wheel;
            ReadyToShiftUp = w.OnGround && w.SlipVelo < 6f;
            // Brakes act through any clutch and gear; steering too.
            w.Brake = BrakeInput;
            w.Handbrake = HandbrakeInput;
            w.Steering = SteerInput;
            if (Wheels[i].IsPowered) driven++;
        }

        if (Ratio == 0f || ClutchInput == 1f)
        {
            EngineAngularAcceleration = (EngineTorque - EngineFrictionTorque) / EngineInertia;
            float before = EngineAngularVelo, idle = MinRPM / RpmPerRadPerSecond;
            EngineAngularVelo += EngineAngularAcceleration * dt;
            // Friction brings a free engine down to idle, not on into turning backwards ever faster.
            if (EngineAngularAcceleration < 0f && EngineAngularVelo < idle) EngineAngularVelo = MathF.Min(before, idle);
            for (int i = 0; i < n; i++) Wheels[i].Wheel.DriveTorque = 0f;
            MainRigidbody.AddTorque(-EngineTorque * engineAxis);
        }
        else
        {
            AverageAngularVelo = 0f;
            float poweredMean = PoweredMeanSpin();
            for (int i = 0; i < n; i++)
            {
                var entry = Wheels[i];
                var w = entry.Wheel;
                if (!entry.IsPowered) continue;
                // The engine's torque, friction and inertia are shared by the driven wheels only.
                AverageAngularVelo += w.AngularVelocity / driven;
                // The lock opposes only a wheel's difference from the driven wheels' mean spin; a running
                // part-sum would brake the first driven wheel harder than the others and pull the car aside.
                LockingTorque = (poweredMean - w.AngularVelocity) * DifferentialLockCoefficient;
                w.DrivetrainInertia = EngineInertia * Ratio * Ratio / driven;
                w.DriveFrictionTorque = EngineFrictionTorque * MathF.Abs(Ratio) / driven;
                w.DriveTorque = LockingTorque + Ratio * EngineTorque / driven;
                SlipRatio += w.SlipRatio / n + 0.01f;
            }
            EngineAngularVelo = AverageAngularVelo * Ratio;
        }

        SlipRatio *= MathF.Sign(Ratio);

        Rpm = EngineAngularVelo * RpmPerRadPerSecond;
        Rpm = ChassisLaws.PullDownRpm(Rpm, MaxRPM - MinRPM);

        if (Throttle > 0f && Gear == 1) ClutchRPM = Rpm - 1.3f * MinRPM;
        if (Throttle <= 0f) ClutchRPM = NclutchRPM;

        float floor = MinRPM;
        if (Gear == 2) floor += Throttle * ClutchRPM;
        if (StartLaunchControl) floor += Throttle * LaunchControlRPM;
        if (Rpm < floor) Rpm = floor;

        ChassisLaws.LaunchSquat(MainRigidbody, Speedo, Gear, EngineTorque, engineAxis);

        AutomaticGearbox();
    }

    private float PoweredMeanSpin()
    {
        float sum = 0f;
        int count = 0;
        for (int i = 0; i < Wheels.Length; i++)
            if (Wheels[i].IsPowered) { sum += Wheels[i].Wheel.AngularVelocity; count++; }
        return count > 0 ? sum / count : 0f;
    }

    /// <summary>The engine's rpm reading per rad/s of engine speed.</summary>
    private const float RpmPerRadPerSecond = 7.957747f;

    private void AntiRollBar()
    {
        if (!UseAntiroll || Wheels.Length < 4) return;
        var (fl, fr, rl, rr) = (Wheels[0].Wheel, Wheels[1].Wheel, Wheels[2].Wheel, Wheels[3].Wheel);
        ChassisLaws.AntiRollBar(fl.Compression, fr.Compression, FrontCoefficient, out fl.SuspensionForceInput, out fr.SuspensionForceInput);
        ChassisLaws.AntiRollBar(rl.Compression, rr.Compression, RearCoefficient, out rl.SuspensionForceInput, out rr.SuspensionForceInput);
    }

    private void CalculateSpeed() => ChassisLaws.ReadSpeed(MainRigidbody, Transform, Speedo, out CurrentSpeed, out LocalCurrentSpeed);
}
