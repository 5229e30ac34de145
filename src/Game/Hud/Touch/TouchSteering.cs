namespace VexGT.Game.Hud.Touch;

/// <summary>The steering laws of the touch controls: tilt and the steering slider, finer as speed grows.</summary>
public static class TouchSteering
{
    /// <summary>Tilt law: sideways acceleration (g) times sensitivity, finer as speed grows.</summary>
    public static float Tilt(float accelX, int speed, float sensitivity) =>
        speed <= 0 ? accelX * sensitivity : sensitivity * accelX / ((speed + 1) * 0.1f);

    /// <summary>
    /// Slider law: sensitivity × s / ((speed + 1) × 0.1) when moving; at standstill a square law at half
    /// sensitivity that keeps the sign of the deflection, so small movements stay gentle.
    /// </summary>
    public static float Slider(float s, int speed, float sensitivity) =>
        speed >= 1 ? sensitivity * s / ((speed + 1) * 0.1f) : 0.5f * sensitivity * s * MathF.Abs(s);
}
