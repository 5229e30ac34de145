using System.Collections.Concurrent;

namespace VexGT.Platform;

/// <summary>Which engine layer a clip is: each has its own filter, resonance and rasp.</summary>
public enum EngineTone { Low, Mid, High, Idle }

/// <summary>
/// The character of one engine's voice. <see cref="Cylinders"/> sets how the firing pulses group into a cycle;
/// <see cref="Roughness"/> (0..1) the cycle-to-cycle scatter and combustion noise; <see cref="Brightness"/> (0..1)
/// how much upper resonance and rasp the exhaust has; <see cref="Burble"/> (0..1) how unevenly the cylinders
/// fire (a cross-plane or odd-fire lump).
/// </summary>
public readonly record struct EngineCharacter(int Cylinders, float Roughness, float Brightness, float Burble, uint Seed);

public static partial class ClipSynth
{
    private static readonly ConcurrentDictionary<(EngineTone, int, EngineCharacter), AudioClip> engineClips = new();
    private static readonly ConcurrentDictionary<int, AudioClip> whines = new();
    // The idle layer lingers under the exhaust through first gear at a pitch well below the firing rate; recorded
    // softer, it fills the idle without droning over the revs.
    private const float IdlePeak = 0.5f;

    /// <summary>
    /// A one-second engine loop whose firing frequency (pulses per second at the layer's recorded pitch) is
    /// <paramref name="firingHz"/>, rounded to a whole number of engine cycles per second so the loop wraps cleanly.
    /// Clips are cached, so cars of one model share them.
    /// </summary>
    public static AudioClip EngineLayer(EngineTone tone, float firingHz, EngineCharacter ch)
    {
        int cyl = Math.Clamp(ch.Cylinders, 1, 16);
        int f = Math.Max(cyl, (int)MathF.Round(firingHz / cyl) * cyl);
        ch = ch with { Cylinders = cyl };
        return engineClips.GetOrAdd((tone, f, ch), k => new AudioClip($"Engine{k.Item1}{k.Item2}", SampleRate, () => Normalise(Exhaust(k.Item1, k.Item2, k.Item3), k.Item1 == EngineTone.Idle ? IdlePeak : 0.9f), SampleRate));
    }

    /// <summary>A straight-cut gearbox whine at <paramref name="hz"/>, recorded quietly: at full volume it sits under the exhaust.</summary>
    public static AudioClip StraightCutWhine(int hz) =>
        whines.GetOrAdd(Math.Max(50, hz), h => new AudioClip($"Whine{h}", SampleRate, () => Normalise(Whine(h), 0.16f), SampleRate));

    // Exhaust pulses: every firing starts a damped ringing of the pipe (harmonics of the firing rate, so the loop
    // stays periodic); cylinders differ a little in strength (the lump), firings scatter (roughness), and combustion
    // noise rides on each pulse. A soft clip adds the growl, a low-pass shapes each layer.
    private static float[] Exhaust(EngineTone tone, int f, EngineCharacter ch)
    {
        var rnd = new Noise(ch.Seed * 7 + (uint)tone + 1);
        int cyl = ch.Cylinders;
        var lump = new float[cyl];
        for (int c = 0; c < cyl; c++) lump[c] = 1f + ch.Burble * 0.6f * rnd.Next();
        var scatter = new float[f];
        for (int k = 0; k < f; k++) scatter[k] = 1f + ch.Roughness * 0.35f * rnd.Next();

        // Per layer: pipe resonances (as multiples of the firing rate), ring decay (per pulse period), the sharp
        // crack of each pulse (its broad spectrum is the rasp), drive into the soft clip, low-pass, filter poles.
        (int m1, int m2, float mix2, float decay, float crack, float drive, float cutoff, int poles, float noise) p = tone switch
        {
            EngineTone.Low => (1, 2, 0.35f, 3.0f, 0.6f, 1.6f, 1200f, 2, 0.25f),
            EngineTone.Mid => (2, 3, 0.5f, 3.5f, 1.3f, 2.0f, 3500f, 1, 0.4f),
            EngineTone.High => (3, 5, 0.45f + 0.4f * ch.Brightness, 3.5f, 1.6f + 0.8f * ch.Brightness, 2.6f, 5000f + 2500f * ch.Brightness, 1, 0.55f),
            _ => (1, 2, 0.45f, 2.0f, 0.25f, 1.4f, 800f, 2, 0.3f),
        };
        float period = 1f / f;
        float lpA = 1 - MathF.Exp(-Tau * p.cutoff / SampleRate), lp = 0, lp2 = 0, hiss = 0;
        float noiseLevel = p.noise * (0.4f + ch.Roughness);
        return Loop(i =>
        {
            float t = i / (float)SampleRate;
            int k = (int)(t * f);
            float v = 0;
            // The last three pulses still ring.
            for (int back = 0; back < 3; back++)
            {
                int kk = k - back;
                float tau = t - kk * period;
                int idx = ((kk % f) + f) % f;
                float amp = lump[((kk % cyl) + cyl) % cyl] * scatter[idx];
                float x = tau / period;
                float ring = MathF.Exp(-x * p.decay);
                float w = Tau * f * tau;
                float sub = tone == EngineTone.Low || tone == EngineTone.Idle ? 0.6f : 0.18f;
                v += amp * (ring * (MathF.Sin(p.m1 * w) + p.mix2 * MathF.Sin(p.m2 * w) + sub * MathF.Sin(0.5f * w))
                            + p.crack * MathF.Exp(-x * 18f));
            }
            float phase = t * f - k;
            float gate = MathF.Exp(-phase * 4f);
            hiss += (rnd.Next() - hiss) * 0.5f;
            v += noiseLevel * gate * hiss * 2f;
            v = MathF.Tanh(p.drive * v * 0.5f);
            lp += (v - lp) * lpA;
            lp2 += (lp - lp2) * lpA;
            return p.poles == 2 ? lp2 : lp;
        });
    }

    private static float[] Whine(int hz)
    {
        var rnd = new Noise((uint)hz);
        float lp = 0;
        return Loop(i =>
        {
            float t = i / (float)SampleRate;
            lp += (rnd.Next() - lp) * 0.02f;
            return MathF.Sin(Tau * hz * t) * (1f + 0.3f * lp) + 0.3f * MathF.Sin(Tau * 2 * hz * t) + 0.1f * MathF.Sin(Tau * 3 * hz * t);
        });
    }
}
