/*
 * Synthesises the game's clips from sines and seeded noise and serves them by name through a
 * lazily built dictionary. The first lookup runs Build, which renders the short hits at once but
 * gives each looping clip only a function to run later. Loop generators write through Loop, which
 * makes the seam continuous, and one-shots through OneShot, which fades the end; Normalise then
 * sets the peak. Generators keep filter and noise state in captured locals, so samples must be
 * produced once each, in ascending order. Noise seeds are fixed, so the same code renders the same
 * sounds again.
 */
namespace VexGT.Platform;

/// <summary>
/// The game's sounds, synthesised once per process so that no sample files ship. Looping clips are exactly one
/// second long with whole-hertz partials (so they wrap without a click) and any noise cross-faded across the seam.
/// Engine layers are steady tones recorded at a nominal engine speed; the mix bends them with pitch.
/// </summary>
public static partial class ClipSynth
{
    /// <summary>
    /// Also the sample count of every loop, since each lasts exactly one second. Partials must stay
    /// below half of this, 11025 Hz, or they alias.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>Names of every clip <see cref="Get"/> knows.</summary>
    public static readonly string[] Names =
    {
        "EngineLow", "EngineMid", "EngineHigh", "EngineIdle", "GearWhine", "TyreSqueal", "BrakeSqueal",
        "GrassRumble", "KerbRumble", "Wind", "Crash", "Backfire1", "Backfire2", "Backfire3", "GearClunk", "Click",
    };

    private static readonly Lazy<Dictionary<string, AudioClip>> all = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A synthesised clip by name; throws for an unknown name.</summary>
    public static AudioClip Get(string name) =>
        all.Value.TryGetValue(name, out var c) ? c : throw new ArgumentException($"No synthesised clip \"{name}\".", nameof(name));

    /// <summary>
    /// Reading this triggers Build if nothing has yet, which renders the one-shots but not the
    /// loops.
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClip> All => all.Value;

    public static AudioClip EngineLow => Get("EngineLow");
    public static AudioClip EngineMid => Get("EngineMid");
    public static AudioClip EngineHigh => Get("EngineHigh");
    public static AudioClip EngineIdle => Get("EngineIdle");
    public static AudioClip GearWhine => Get("GearWhine");
    public static AudioClip TyreSqueal => Get("TyreSqueal");
    public static AudioClip BrakeSqueal => Get("BrakeSqueal");
    public static AudioClip GrassRumble => Get("GrassRumble");
    public static AudioClip KerbRumble => Get("KerbRumble");
    public static AudioClip Wind => Get("Wind");
    public static AudioClip Crash => Get("Crash");
    public static AudioClip GearClunk => Get("GearClunk");
    public static AudioClip Click => Get("Click");
    /// <summary>
    /// Builds a new array on each access, though the clips in it are the shared ones; keep the
    /// result rather than reading this every frame.
    /// </summary>
    public static AudioClip[] Backfires => new[] { Get("Backfire1"), Get("Backfire2"), Get("Backfire3") };

    private static Dictionary<string, AudioClip> Build()
    {
        // The keys added below must be kept in step with Names by hand, since nothing derives one
        // from the other.
        var d = new Dictionary<string, AudioClip>();
        void Add(string n, float[] s) => d[n] = new AudioClip(n, Normalise(s, 0.9f), SampleRate);
        // The loops are a second of dense synthesis each: made when a mixer first reads them.
        void Loop(string n, Func<float[]> s) => d[n] = new AudioClip(n, SampleRate, () => Normalise(s(), 0.9f), SampleRate);
        // Loop here is the local function that registers a deferred clip; the generators
        // themselves call the class's Loop to render samples.
        Loop("EngineLow", () => Engine(fundamental: 55, harmonics: 8, rolloff: 0.75f, rasp: 0.12f, seed: 11));
        Loop("EngineMid", () => Engine(fundamental: 82, harmonics: 10, rolloff: 0.7f, rasp: 0.15f, seed: 12));
        Loop("EngineHigh", () => Engine(fundamental: 110, harmonics: 14, rolloff: 0.82f, rasp: 0.2f, seed: 13));
        Loop("EngineIdle", Idle);
        Loop("GearWhine", () => Tones((620, 1f), (1240, 0.25f), (1860, 0.08f)));
        Loop("TyreSqueal", () => Squeal(carrier: 1100, wobble: 7, depth: 3f, seed: 21));
        Loop("BrakeSqueal", () => Squeal(carrier: 2300, wobble: 5, depth: 1.5f, seed: 22));
        Loop("GrassRumble", () => Rumble(cutoffHz: 260, thumpHz: 9, thump: 0.5f, seed: 31));
        Loop("KerbRumble", Kerb);
        Loop("Wind", WindNoise);
        Add("Crash", CrashHit());
        Add("Backfire1", Pop(0.16f, 75, 41));
        Add("Backfire2", Pop(0.2f, 62, 42));
        Add("Backfire3", Pop(0.13f, 90, 43));
        Add("GearClunk", Clunk());
        Add("Click", Blip());
        return d;
    }

    // ---- building blocks ----

    private sealed class Noise
    {
        private uint s;
        /// <summary>
        /// Xorshift maps zero to zero for ever, so the added 1 gives seed 0 a working state. The
        /// multiplication wraps, spreading neighbouring seeds such as 11 and 12 far apart.
        /// </summary>
        public Noise(uint seed) => s = seed * 2654435761u + 1;
        /// <summary>
        /// Scales the 32-bit state to -1..1. Each call advances the state, so adding or reordering
        /// calls changes every later sample of that clip.
        /// </summary>
        public float Next() { s ^= s << 13; s ^= s >> 17; s ^= s << 5; return s / (float)uint.MaxValue * 2f - 1f; }
    }

    private static float Tau => MathF.PI * 2f;

    /// <summary>Generates one second plus a tail and folds the tail over the start, so the loop seam is smooth.</summary>
    private static float[] Loop(Func<int, float> gen)
    {
        // The fade is 22050 / 20 = 1102 samples, about 50 ms, so gen runs 23152 times.
        int n = SampleRate, fade = SampleRate / 20;
        var raw = new float[n + fade];
        for (int i = 0; i < raw.Length; i++) raw[i] = gen(i);
        var o = new float[n];
        Array.Copy(raw, o, n);
        for (int i = 0; i < fade; i++)
        {
            float t = i / (float)fade;
            // At i = 0 the weight is all on raw[n], the sample that naturally follows the loop's
            // last one, raw[n - 1]; by the fade's end it is nearly all on raw[i]. Whole-hertz
            // partials are equal at both positions and the weights sum to 1, so they pass
            // unchanged while noise is blended.
            o[i] = raw[i] * t + raw[n + i] * (1 - t);
        }
        return o;
    }

    private static float[] Engine(int fundamental, int harmonics, float rolloff, float rasp, uint seed)
    {
        var rnd = new Noise(seed);
        var phase = new float[harmonics];
        // Random phases in 0..2π keep the harmonics from peaking together.
        for (int k = 0; k < harmonics; k++) phase[k] = (rnd.Next() + 1) * MathF.PI;
        float lp = 0;
        return Loop(i =>
        {
            float t = i / (float)SampleRate;
            float v = 0, amp = 1;
            // Harmonic k has amplitude rolloff^(k - 1): at 0.75 the eighth gets about 0.13.
            for (int k = 1; k <= harmonics; k++) { v += amp * MathF.Sin(Tau * fundamental * k * t + phase[k - 1]); amp *= rolloff; }
            // Combustion rasp: noise gated by the firing pulses.
            float pulse = MathF.Max(0, MathF.Sin(Tau * fundamental * t));
            lp += (rnd.Next() - lp) * 0.3f;
            return v + rasp * 4f * lp * pulse * pulse;
        });
    }

    private static float[] Idle()
    {
        var rnd = new Noise(14);
        float lp = 0;
        return Loop(i =>
        {
            float t = i / (float)SampleRate;
            // The product of sines stays within -1..1, so the level wavers between 0.5 and 1. Both
            // rates are whole hertz, which keeps the loop periodic.
            float lump = 0.75f + 0.25f * MathF.Sin(Tau * 4 * t) * MathF.Sin(Tau * 1 * t + 0.5f);
            float v = MathF.Sin(Tau * 38 * t) + 0.6f * MathF.Sin(Tau * 76 * t + 1f) + 0.35f * MathF.Sin(Tau * 114 * t + 2f) + 0.2f * MathF.Sin(Tau * 190 * t);
            lp += (rnd.Next() - lp) * 0.1f;
            return lump * v + 0.5f * lp * MathF.Max(0, MathF.Sin(Tau * 38 * t));
        });
    }

    private static float[] Tones(params (int hz, float amp)[] parts) => Loop(i =>
    {
        float t = i / (float)SampleRate, v = 0;
        foreach (var (hz, amp) in parts) v += amp * MathF.Sin(Tau * hz * t);
        return v;
    });

    private static float[] Squeal(int carrier, int wobble, float depth, uint seed)
    {
        var rnd = new Noise(seed);
        float bp = 0, lp = 0;
        return Loop(i =>
        {
            float t = i / (float)SampleRate;
            // Phase modulation swings the pitch by up to depth * wobble: 3 * 7 = 21 Hz either side
            // of 1100.
            float fm = MathF.Sin(Tau * carrier * t + depth * MathF.Sin(Tau * wobble * t));
            // Integer arithmetic keeps this second partial, and its wobble, at whole hertz for the
            // wrap.
            float fm2 = 0.4f * MathF.Sin(Tau * (carrier * 3 / 2) * t + depth * 0.7f * MathF.Sin(Tau * (wobble + 2) * t));
            // Hiss: noise with the lows taken out.
            float n = rnd.Next();
            lp += (n - lp) * 0.15f;
            bp = n - lp;
            return fm + fm2 + 0.25f * bp;
        });
    }

    private static float[] Rumble(float cutoffHz, int thumpHz, float thump, uint seed)
    {
        var rnd = new Noise(seed);
        // Smoothing factor of a one-pole low-pass at cutoffHz; 260 Hz gives about 0.071. It is
        // applied twice for a steeper cut.
        float a = 1 - MathF.Exp(-Tau * cutoffHz / SampleRate), lp = 0, lp2 = 0;
        return Loop(i =>
        {
            float t = i / (float)SampleRate;
            lp += (rnd.Next() - lp) * a;
            lp2 += (lp - lp2) * a;
            // The sixth power narrows each positive half-wave into a short thump, and Max leaves
            // silence between them.
            float th = MathF.Pow(MathF.Max(0, MathF.Sin(Tau * thumpHz * t)), 6) * MathF.Sin(Tau * 48 * t);
            return lp2 * 3f + thump * th;
        });
    }

    private static float[] Kerb()
    {
        var rnd = new Noise(32);
        float lp = 0;
        return Loop(i =>
        {
            float t = i / (float)SampleRate;
            // Stripes struck about 22 times a second: a knock each, ringing low.
            float ph = t * 22 % 1f;
            // ph runs 0..1 within each stripe, so the knock falls to 1/e after 1/18 of a stripe,
            // about 2.5 ms.
            float knock = MathF.Exp(-ph * 18f) * (MathF.Sin(Tau * 70 * t) + 0.5f * MathF.Sin(Tau * 140 * t));
            lp += (rnd.Next() - lp) * 0.05f;
            return knock + 0.6f * lp;
        });
    }

    private static float[] WindNoise()
    {
        var rnd = new Noise(51);
        float lo = 0, hi = 0;
        return Loop(i =>
        {
            float t = i / (float)SampleRate;
            float n = rnd.Next();
            lo += (n - lo) * 0.04f;
            hi += (n - hi) * 0.25f;
            float swell = 0.7f + 0.3f * MathF.Sin(Tau * 1 * t) * MathF.Sin(Tau * 3 * t + 1);
            // Subtracting the slower filter from the faster leaves a middle band of hiss above the
            // low roar.
            return swell * (lo * 2.5f + (hi - lo) * 0.3f);
        });
    }

    private static float[] OneShot(float seconds, Func<float, float> gen)
    {
        var s = new float[(int)(seconds * SampleRate)];
        for (int i = 0; i < s.Length; i++) s[i] = gen(i / (float)SampleRate);
        // Short fade-out so the end never clicks.
        int tail = Math.Min(s.Length, SampleRate / 100);
        // Runs backwards from the last sample, which is multiplied by 0, over at most 220 samples
        // (10 ms).
        for (int i = 0; i < tail; i++) s[s.Length - 1 - i] *= i / (float)tail;
        return s;
    }

    private static float[] CrashHit()
    {
        var rnd = new Noise(61);
        float lp = 0;
        return OneShot(1.2f, t =>
        {
            float n = rnd.Next();
            lp += (n - lp) * 0.2f;
            float body = MathF.Exp(-t * 6f) * MathF.Sin(Tau * 58 * t) * 1.2f;
            // These partials share no simple ratio, so they clang rather than sound a note, and
            // they outlast the body.
            float metal = MathF.Exp(-t * 3.5f) * (0.4f * MathF.Sin(Tau * 433 * t) + 0.3f * MathF.Sin(Tau * 791 * t) + 0.2f * MathF.Sin(Tau * 1277 * t));
            float debris = MathF.Exp(-t * 4f) * (n * 0.5f + lp) * (1 + 0.5f * MathF.Sin(Tau * 13 * t));
            return body + metal + debris;
        });
    }

    private static float[] Pop(float seconds, float lowHz, uint seed)
    {
        var rnd = new Noise(seed);
        float lp = 0;
        return OneShot(seconds, t =>
        {
            lp += (rnd.Next() - lp) * 0.35f;
            // Ramps from 0 to 1 in 0.5 ms, about 11 samples, so the pop starts without a step.
            float attack = MathF.Min(1, t * 2000f);
            return attack * (MathF.Exp(-t * 40f) * lp * 2.5f + MathF.Exp(-t * 25f) * MathF.Sin(Tau * lowHz * t));
        });
    }

    private static float[] Clunk()
    {
        var rnd = new Noise(71);
        return OneShot(0.12f, t =>
            MathF.Exp(-t * 45f) * MathF.Sin(Tau * 140 * t) + MathF.Exp(-t * 300f) * rnd.Next() * 0.6f + MathF.Exp(-t * 60f) * 0.3f * MathF.Sin(Tau * 905 * t));
    }

    private static float[] Blip() => OneShot(0.04f, t => MathF.Exp(-t * 120f) * MathF.Sin(Tau * 2100 * t) + MathF.Exp(-t * 400f) * 0.4f * MathF.Sin(Tau * 4200 * t));

    /// <summary>
    /// Scales the array in place and returns that same array: with a largest magnitude of 1.8 and a
    /// peak of 0.9, every sample is halved. An all-zero or empty array is returned unchanged,
    /// avoiding a division by zero.
    /// </summary>
    private static float[] Normalise(float[] s, float peak)
    {
        float m = 0;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        if (m > 0) { float k = peak / m; for (int i = 0; i < s.Length; i++) s[i] *= k; }
        return s;
    }
}
