using VexGT.Game.Vehicle.Powertrain;

namespace VexGT.Game.Vehicle.Wheels;

/// <summary>
/// The two empirical tyre curves of <see cref="RaycastWheel"/> as pure functions, their peak search, and
/// generators of coefficient sets with a chosen peak. Loads in N (the curves work in kN inside), slip ratio as a
/// fraction (0.1 = 10 %), slip angle in radians. Use these to check a car set-up's curves before driving it.
/// </summary>
public static class TyreCurve
{
    /// <summary>Load at which the peaks are searched and the generators are calibrated, N.</summary>
    public const float ReferenceLoad = 4000f;
    /// <summary>Step and start of the peak search.</summary>
    public const float SearchStep = 0.001f;
    /// <summary>
    /// Upper bound of the longitudinal peak search: a curve that is still rising at a slip ratio of 1 (the wheel
    /// turning twice as fast as the ground, or locked) is taken to peak there.
    /// </summary>
    public const float MaxSearchSlip = 1f;
    /// <summary>Upper bound of the lateral peak search, rad (90°).</summary>
    public const float MaxSearchAngle = MathF.PI / 2f;

    /// <summary>Longitudinal force, N, for load <paramref name="fz"/> (N) and slip ratio <paramref name="slip"/>.</summary>
    /// <param name="b">Coefficients, 11 entries; b[2] is not read, <paramref name="gGrip"/> stands in for it.</param>
    public static float Longitudinal(float[] b, float gGrip, float fz, float slip)
    {
        fz *= 0.001f;
        float d = b[1] * fz + gGrip;
        float bb = (b[3] * fz + b[4]) * MathF.Exp(-b[5] * fz) / (b[0] * d);
        float s = 100f * slip + b[9] * fz + b[10];
        float e = b[6] * fz * fz + b[7] * fz + b[8];
        float bs = bb * s;
        return fz * d * MathF.Sin(b[0] * MathF.Atan(bs + e * (MathF.Atan(bs) - bs)));
    }

    /// <summary>Lateral force, N, for load <paramref name="fz"/> (N) and slip angle <paramref name="slipAngle"/> (rad).</summary>
    /// <param name="a">Coefficients, at least 14 entries.</param>
    public static float Lateral(float[] a, float fz, float slipAngle)
    {
        fz *= 0.001f;
        float d = a[1] * fz + a[2];
        float bb = a[3] * MathF.Sin(2f * MathF.Atan(fz / a[4])) / (a[0] * fz * d);
        float s = slipAngle * 57.295776f + a[9] * fz + a[10];
        float e = a[6] * fz + a[7];
        float bs = bb * s;
        return a[12] * fz + a[13] + fz * d * MathF.Sin(a[0] * MathF.Atan(bs + e * (MathF.Atan(bs) - bs)));
    }

    /// <summary>Slip ratio at the peak of the longitudinal curve at <see cref="ReferenceLoad"/>; 0 when the curve gives no positive force.</summary>
    public static float PeakSlip(float[] b, float gGrip) => PeakSearch(b, gGrip, longitudinal: true, MaxSearchSlip);

    /// <summary>Slip angle (rad) at the peak of the lateral curve at <see cref="ReferenceLoad"/>; 0 when the curve gives no positive force.</summary>
    public static float PeakAngle(float[] a) => PeakSearch(a, 0f, longitudinal: false, MaxSearchAngle);

    // Walks up from the search step while the force keeps rising strictly; the slip before the first step that
    // does not rise is the peak. A curve that never turns down stops at the bound; a NaN force stops it too.
    private static float PeakSearch(float[] c, float gGrip, bool longitudinal, float bound)
    {
        float previous = Eval(c, gGrip, longitudinal, SearchStep);
        if (!(previous > 0f)) return 0f;
        int last = (int)MathF.Round(bound / SearchStep);
        for (int i = 2; i <= last; i++)
        {
            float slip = i * SearchStep;
            float f = Eval(c, gGrip, longitudinal, slip);
            if (!(f > previous)) return (i - 1) * SearchStep;
            previous = f;
        }
        return last * SearchStep;
    }

    private static float Eval(float[] c, float gGrip, bool longitudinal, float slip) =>
        longitudinal ? Longitudinal(c, gGrip, ReferenceLoad, slip) : Lateral(c, ReferenceLoad, slip);

    /// <summary>
    /// A longitudinal set whose curve peaks at slip ratio <paramref name="peakSlip"/> with a peak force of
    /// <paramref name="peakMu"/> × load at <see cref="ReferenceLoad"/>, and keeps <paramref name="falloff"/> of the
    /// peak at very large slip. The peak slip is the same at every load. Give the wheel the same
    /// <paramref name="gGrip"/>: with 0 the peak force grows with the square of the load (as the default set does),
    /// with 1000 × <paramref name="peakMu"/> the friction coefficient is the same at every load.
    /// </summary>
    /// <param name="peakSlip">Slip ratio of the peak, e.g. 0.1.</param>
    /// <param name="peakMu">Peak force over load at the reference load, e.g. 1.5.</param>
    /// <param name="falloff">Share of the peak left when sliding hard, in [0.05, 0.98], e.g. 0.75.</param>
    public static float[] LongitudinalSet(float peakSlip, float peakMu, float falloff, float gGrip = 0f)
    {
        float c = ShapeFor(falloff);
        float fzRef = ReferenceLoad * 0.001f;
        float b1 = (1000f * peakMu - gGrip) / fzRef;
        // Stiffness proportional to the peak factor keeps B, and so the peak slip, independent of the load.
        float k = MathF.Tan(MathF.PI / (2f * c)) / (100f * peakSlip) * c;
        return new[] { c, b1, 0f, k * b1, k * gGrip, 0f, 0f, 0f, 0f, 0f, 0f };
    }

    /// <summary>
    /// A lateral set whose curve peaks at <paramref name="peakAngleDeg"/> degrees with a peak force of
    /// <paramref name="peakMu"/> × load at <see cref="ReferenceLoad"/>, keeping <paramref name="falloff"/> of the peak
    /// at large angles. The peak factor is the same at every load; the peak angle shifts a little with load.
    /// </summary>
    public static float[] LateralSet(float peakAngleDeg, float peakMu, float falloff)
    {
        float c = ShapeFor(falloff);
        float fzRef = ReferenceLoad * 0.001f;
        const float A4 = 6f;
        float d = 1000f * peakMu;
        float bTarget = MathF.Tan(MathF.PI / (2f * c)) / peakAngleDeg;
        float a3 = bTarget * c * fzRef * d / MathF.Sin(2f * MathF.Atan(fzRef / A4));
        return new[] { c, 0f, d, a3, A4, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f };
    }

    // sin(C·π/2) is the share of the peak the curve tends to at large slip (with E = 0).
    private static float ShapeFor(float falloff)
    {
        falloff = Math.Clamp(falloff, 0.05f, 0.98f);
        return 2f - 2f * MathF.Asin(falloff) / MathF.PI;
    }
}
