namespace VexGT.Game.Vehicle.Powertrain;

/// <summary>
/// The two parabolas both engines' torque curves are made of (N·m at an rpm). Where each branch applies, the lower
/// bound and the limiter are each engine's own.
/// </summary>
internal static class TorqueCurve
{
    /// <summary>Rising side: a parabola with its top at the torque peak, through zero at 0 rpm.</summary>
    internal static float Rising(float rpm, float maxTorque, float torqueRpm)
    {
        float x = rpm / torqueRpm - 1f;
        return maxTorque * (1f - x * x);
    }

    /// <summary>Falling side: a parabola with its top at the torque peak, through the torque at the power peak (W).</summary>
    internal static float Falling(float rpm, float maxTorque, float torqueRpm, float maxPower, float powerRpm)
    {
        float powerTorque = maxPower / (2f * MathF.PI * powerRpm / 60f);
        float d = rpm - torqueRpm, span = powerRpm - torqueRpm;
        return maxTorque - d * d * (maxTorque - powerTorque) / (span * span);
    }
}
