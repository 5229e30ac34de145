namespace VexGT.Platform;

/// <summary>
/// Finds the fundamental frequency of a stretch of sound with the cumulative-mean-normalised difference method
/// (the first dip of the normalised self-difference below a threshold, refined between samples). Used to check the
/// engine's mix against its revs; not used while the game runs.
/// </summary>
public static class PitchDetector
{
    /// <summary>The fundamental in Hz between <paramref name="minHz"/> and <paramref name="maxHz"/>, or 0 when the sound has none.</summary>
    public static float Fundamental(ReadOnlySpan<float> x, int sampleRate, float minHz = 40f, float maxHz = 1200f, float threshold = 0.2f)
    {
        int maxLag = Math.Min(x.Length / 2, (int)(sampleRate / minHz));
        int minLag = Math.Max(2, (int)(sampleRate / maxHz));
        if (maxLag <= minLag + 2) return 0f;
        int w = x.Length - maxLag;
        var d = new float[maxLag + 1];
        for (int lag = 1; lag <= maxLag; lag++)
        {
            double sum = 0;
            for (int i = 0; i < w; i++) { float e = x[i] - x[i + lag]; sum += e * e; }
            d[lag] = (float)sum;
        }
        // Normalise by the running mean, so the dip depth does not depend on the level.
        var n = new float[maxLag + 1];
        n[0] = 1f;
        double run = 0;
        for (int lag = 1; lag <= maxLag; lag++)
        {
            run += d[lag];
            n[lag] = run > 0 ? (float)(d[lag] * lag / run) : 1f;
        }
        int best = -1;
        for (int lag = minLag; lag < maxLag; lag++)
        {
            if (n[lag] < threshold)
            {
                while (lag + 1 < maxLag && n[lag + 1] < n[lag]) lag++;
                best = lag;
                break;
            }
        }
        if (best < 0)
        {
            float min = float.MaxValue;
            for (int lag = minLag; lag < maxLag; lag++) if (n[lag] < min) { min = n[lag]; best = lag; }
            if (min > 0.6f) return 0f;
        }
        // Parabola through the dip and its neighbours.
        float a = n[best - 1], b = n[best], c = n[best + 1];
        float den = a - 2 * b + c;
        float shift = MathF.Abs(den) > 1e-9f ? 0.5f * (a - c) / den : 0f;
        return sampleRate / (best + Math.Clamp(shift, -1f, 1f));
    }
}
