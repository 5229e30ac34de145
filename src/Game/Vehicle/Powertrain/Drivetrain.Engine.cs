using System.Numerics;

namespace VexGT.Game.Vehicle.Powertrain;

public sealed partial class Drivetrain
{
    /// <summary>Clutch rpm offset in first gear (rpm).</summary>
    public float ClutchRPM = 3000f;
    /// <summary>Clutch rpm restored whenever the throttle is released; copied from <see cref="ClutchRPM"/> at creation.</summary>
    public float NclutchRPM;
    /// <summary>Extra rpm floor while launch control is armed.</summary>
    public float LaunchControlRPM = 3500f;
    /// <summary>Idle rpm.</summary>
    public float MinRPM = 800f;
    /// <summary>Limiter reference rpm.</summary>
    public float MaxRPM = 6400f;
    /// <summary>Peak torque (N·m) and its rpm.</summary>
    public float MaxTorque = 664f;
    public float TorqueRPM = 4000f;
    /// <summary>Peak power (W) and its rpm.</summary>
    public float MaxPower = 317000f;
    public float PowerRPM = 5000f;
    /// <summary>Engine rotational inertia (kg·m², > 0).</summary>
    public float EngineInertia = 0.3f;
    public float EngineNeutralDeceleration = 2f;
    /// <summary>Engine friction: base torque (N·m) plus a share per rpm.</summary>
    public float EngineBaseFriction = 25f;
    public float EngineRPMFriction = 0.02f;

    // ---- engine state ----

    public float EngineAngularVelo;
    public float EngineAngularAcceleration;
    public float EngineTorque;
    public float EngineFrictionTorque;

    /// <summary>World axis of the engine's reaction torque.</summary>
    private Vector3 engineAxis = Vector3.UnitX;

    /// <summary>Two-piece torque curve (N·m) at the current rpm, with the rev limiter.</summary>
    internal float CalcEngineTorque()
    {
        float r = Rpm;
        float t;
        // The rising side reaches down to idle: a car must pull away from idle, in reverse too.
        if (MinRPM <= r && r < TorqueRPM) t = TorqueCurve.Rising(r, MaxTorque, TorqueRPM);
        else
        {
            t = TorqueCurve.Falling(r, MaxTorque, TorqueRPM, MaxPower, PowerRPM);
            if (t <= 0f) t = 0f;
        }
        // Reverse cuts in close to the limit, so it drops hard rather than fading.
        float limit = Gear >= 1 ? MaxRPM - 1000f : MaxRPM - 100f;
        if (r > limit)
        {
            t *= 1f - (r - MaxRPM + 1000f) * 0.001f;
            if (t < 0f) t = 0f;
        }
        return r < MinRPM ? 0f : t;
    }
}
