using System.Numerics;

namespace VexGT.Game;

public sealed partial class Vex_Drivetrain
{
    /// <summary>Clutch rpm offset in first gear (rpm).</summary>
    public float clutchRPM = 3000f;
    /// <summary>Clutch rpm restored whenever the throttle is released; copied from <see cref="clutchRPM"/> at creation.</summary>
    public float NclutchRPM;
    /// <summary>Extra rpm floor while launch control is armed.</summary>
    public float LaunchControlRPM = 3500f;
    /// <summary>Idle rpm.</summary>
    public float minRPM = 800f;
    /// <summary>Limiter reference rpm.</summary>
    public float maxRPM = 6400f;
    /// <summary>Peak torque (N·m) and its rpm.</summary>
    public float maxTorque = 664f;
    public float torqueRPM = 4000f;
    /// <summary>Peak power (W) and its rpm.</summary>
    public float maxPower = 317000f;
    public float powerRPM = 5000f;
    /// <summary>Engine rotational inertia (kg·m², > 0).</summary>
    public float engineInertia = 0.3f;
    public float engineNeutralDecceleration = 2f;
    /// <summary>Engine friction: base torque (N·m) plus a share per rpm.</summary>
    public float engineBaseFriction = 25f;
    public float engineRPMFriction = 0.02f;

    // ---- engine state ----

    public float engineAngularVelo;
    public float engineAngularAcceleration;
    public float engineTorque;
    public float engineFrictionTorque;

    /// <summary>World axis of the engine's reaction torque.</summary>
    private Vector3 engineAxis = Vector3.UnitX;

    /// <summary>Two-piece torque curve (N·m) at the current rpm, with the rev limiter.</summary>
    internal float CalcEngineTorque()
    {
        float r = rpm;
        float t;
        // The rising side reaches down to idle: a car must pull away from idle, in reverse too.
        if (minRPM <= r && r < torqueRPM)
        {
            float x = r / torqueRPM - 1f;
            t = maxTorque * (1f - x * x);
        }
        else
        {
            // Parabola with its top at the torque peak, through the torque at the power peak.
            float powerTorque = maxPower / (2f * MathF.PI * powerRPM / 60f);
            float d = r - torqueRPM, span = powerRPM - torqueRPM;
            t = maxTorque - d * d * (maxTorque - powerTorque) / (span * span);
            if (t <= 0f) t = 0f;
        }
        // Reverse cuts in close to the limit, so it drops hard rather than fading.
        float limit = gear >= 1 ? maxRPM - 1000f : maxRPM - 100f;
        if (r > limit)
        {
            t *= 1f - (r - maxRPM + 1000f) * 0.001f;
            if (t < 0f) t = 0f;
        }
        return r < minRPM ? 0f : t;
    }
}
