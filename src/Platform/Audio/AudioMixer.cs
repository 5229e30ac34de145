namespace VexGT.Platform;

/// <summary>
/// Where the mixer's output goes: a sound device, a file, or a test buffer. Samples are interleaved stereo floats.
/// Each frame the mixer calls <see cref="BeginFrame"/>, then asks <see cref="FramesWanted"/> and writes that many
/// sample frames until it answers 0.
/// </summary>
public interface IAudioSink : IDisposable
{
    /// <summary>Sample frames per second.</summary>
    int SampleRate { get; }
    /// <summary>Real (unscaled) seconds that the game frame just ended covered.</summary>
    void BeginFrame(float frameSeconds);
    /// <summary>Sample frames to render next; 0 when the sink has enough for now.</summary>
    int FramesWanted();
    /// <summary>Takes <c>samples.Length / 2</c> stereo frames in [-1, 1].</summary>
    void Write(ReadOnlySpan<float> samples);
}

/// <summary>
/// Mixes every voice of every source into one stereo stream. The engine hands it each voice's level (with distance
/// gain and master volume already applied), rate and pan once per frame; the mixer keeps a voice budget: only the
/// <see cref="MaxVoices"/> most important voices are rendered, ranked by their source's priority first (lower is more
/// important; the player's car uses 0) and then by how loud they reach the listener, which folds in distance.
/// Voices left out keep their play-heads running, so they come back in place, fading in. A peak limiter on the sum
/// keeps the output from clipping however many cars sound at once. Allocates nothing in steady state.
/// </summary>
public sealed class AudioMixer : IAudioBackend
{
    /// <summary>Longest block rendered at once, in sample frames.</summary>
    public const int BlockFrames = 2048;
    // The limiter holds the sum under this level and lets go over about a fifth of a second.
    private const float Ceiling = 0.89f;

    private sealed class Voice
    {
        public AudioSource Source = null!;
        public int Index;
        public AudioClip Clip = null!;
        public bool Loop;
        public double Position;
        public float Level, Rate = 1f, Pan;
        // Channel gains reached at the end of the last rendered block; a block ramps from these to the new ones.
        public float GainL, GainR;
        public bool InBudget;
        // Just started from its beginning: heard at once, so a clunk or a crack keeps its attack.
        public bool Fresh;
    }

    private readonly IAudioSink sink;
    private readonly Dictionary<(AudioSource, int), Voice> byKey;
    private readonly List<Voice> voices;
    private readonly Stack<Voice> spare = new();
    private readonly float[] mix = new float[BlockFrames * 2];
    private float[] keys;
    private Voice[] ranked;
    private float envelope;
    private readonly float release;
    private bool disposed;

    public AudioMixer(IAudioSink sink, int maxVoices = 32, int expectedVoices = 512)
    {
        this.sink = sink ?? throw new ArgumentNullException(nameof(sink));
        MaxVoices = maxVoices;
        byKey = new Dictionary<(AudioSource, int), Voice>(expectedVoices);
        voices = new List<Voice>(expectedVoices);
        keys = new float[expectedVoices];
        ranked = new Voice[expectedVoices];
        for (int i = 0; i < expectedVoices; i++) spare.Push(new Voice());
        release = MathF.Exp(-1f / (0.2f * sink.SampleRate));
    }

    public string Name => "Mixer";
    public IAudioSink Sink => sink;
    public int SampleRate => sink.SampleRate;

    /// <summary>Most voices rendered at once.</summary>
    public int MaxVoices { get; set; }
    /// <summary>Voices the engine keeps playing (audible or not).</summary>
    public int VoiceCount => voices.Count;
    /// <summary>Voices that were audible and inside the budget in the last frame.</summary>
    public int VoicesMixed { get; private set; }
    /// <summary>Audible voices left out by the budget in the last frame.</summary>
    public int VoicesDropped { get; private set; }
    /// <summary>Sample frames rendered so far.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>True when the voice is playing and was rendered in the last frame (for tests and tools).</summary>
    public bool IsMixed(AudioSource source, int voice = 0) => byKey.TryGetValue((source, voice), out var v) && v.InBudget;

    public void Start(AudioSource source, int voice, AudioClip clip, bool loop, float atSeconds)
    {
        if (disposed) return;
        if (!byKey.TryGetValue((source, voice), out var v))
        {
            v = spare.Count > 0 ? spare.Pop() : new Voice();
            v.Source = source;
            v.Index = voice;
            byKey[(source, voice)] = v;
            voices.Add(v);
        }
        v.Clip = clip;
        v.Loop = loop;
        v.Position = atSeconds * (double)clip.Frequency;
        v.Level = 0f;
        v.GainL = v.GainR = 0f;
        v.InBudget = false;
        v.Fresh = true;
    }

    public void Stop(AudioSource source, int voice)
    {
        if (!byKey.Remove((source, voice), out var v)) return;
        voices.Remove(v);
        v.Source = null!;
        v.Clip = null!;
        spare.Push(v);
    }

    public void Set(AudioSource source, int voice, float volume, float pitch, float pan)
    {
        if (!byKey.TryGetValue((source, voice), out var v)) return;
        v.Level = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        v.Rate = float.IsFinite(pitch) ? MathF.Max(0f, pitch) : 0f;
        v.Pan = Math.Clamp(pan, -1f, 1f);
    }

    public void EndFrame()
    {
        if (disposed) return;
        Rank();
        sink.BeginFrame(Engine.CurrentOrNull?.Clock.UnscaledDeltaTime ?? 0f);
        int guard = 0;
        int n;
        while ((n = Math.Min(sink.FramesWanted(), BlockFrames)) > 0 && guard++ < 64) Render(n);
    }

    /// <summary>Marks the budget: audible voices by priority class, then by level.</summary>
    private void Rank()
    {
        int count = 0;
        if (ranked.Length < voices.Count)
        {
            // Only when the game grows past the expected number of voices.
            ranked = new Voice[voices.Count * 2];
            keys = new float[voices.Count * 2];
        }
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            v.InBudget = false;
            if (v.Level <= 0f) continue;
            // Priority 0..256 dominates; within a class the louder voice (distance included) wins.
            keys[count] = v.Source.Priority * 2f - v.Level;
            ranked[count++] = v;
        }
        Array.Sort(keys, ranked, 0, count);
        int budget = Math.Min(count, Math.Max(0, MaxVoices));
        for (int i = 0; i < budget; i++) ranked[i].InBudget = true;
        Array.Clear(ranked, 0, count);
        VoicesMixed = budget;
        VoicesDropped = count - budget;
    }

    private void Render(int frames)
    {
        var buf = mix.AsSpan(0, frames * 2);
        buf.Clear();
        float outRate = sink.SampleRate;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            var clip = v.Clip;
            double step = v.Rate * clip.Frequency / outRate;
            if (!v.InBudget)
            {
                v.Fresh = false;
                v.GainL = v.GainR = 0f;
                v.Position = Advance(v, step * frames);
                continue;
            }
            // Equal-power pan: the same loudness wherever the source sits (−3 dB per side in the middle).
            float angle = (v.Pan + 1f) * (MathF.PI / 4f);
            float toL = v.Level * MathF.Cos(angle), toR = v.Level * MathF.Sin(angle);
            if (v.Fresh) { v.GainL = toL; v.GainR = toR; v.Fresh = false; }
            float gl = v.GainL, gr = v.GainR, dl = (toL - gl) / frames, dr = (toR - gr) / frames;
            double pos = v.Position;
            int len = clip.SamplesCount;
            var samples = clip.Samples;
            for (int f = 0; f < frames; f++)
            {
                float s;
                if (v.Loop)
                {
                    if (pos >= len) pos -= len * Math.Floor(pos / len);
                    int k = (int)pos;
                    float frac = (float)(pos - k);
                    float a = samples[k], b = samples[k + 1 < len ? k + 1 : 0];
                    s = a + (b - a) * frac;
                }
                else if (pos < len - 1)
                {
                    int k = (int)pos;
                    float frac = (float)(pos - k);
                    s = samples[k] + (samples[k + 1] - samples[k]) * frac;
                }
                else s = 0f;
                gl += dl; gr += dr;
                buf[2 * f] += s * gl;
                buf[2 * f + 1] += s * gr;
                pos += step;
            }
            v.GainL = toL; v.GainR = toR;
            v.Position = pos;
            if (v.Loop && pos >= len) v.Position = pos - len * Math.Floor(pos / len);
        }
        Limit(buf);
        sink.Write(buf);
        FramesRendered += frames;
    }

    private static double Advance(Voice v, double by)
    {
        double p = v.Position + by;
        int len = v.Clip.SamplesCount;
        if (v.Loop && len > 0 && p >= len) p -= len * Math.Floor(p / len);
        return p;
    }

    // Peak limiter without look-ahead: the envelope never falls below the current peak, so the output stays under the ceiling.
    private void Limit(Span<float> buf)
    {
        float env = envelope;
        for (int i = 0; i < buf.Length; i += 2)
        {
            float peak = MathF.Max(MathF.Abs(buf[i]), MathF.Abs(buf[i + 1]));
            env = MathF.Max(peak, env * release);
            if (env > Ceiling)
            {
                float g = Ceiling / env;
                buf[i] *= g;
                buf[i + 1] *= g;
            }
        }
        envelope = env;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        sink.Dispose();
    }
}
