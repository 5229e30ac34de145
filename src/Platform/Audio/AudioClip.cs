namespace VexGT.Platform;

/// <summary>
/// A mono sound: float samples in [-1, 1] at a sample rate. Immutable once made, so clips are shared freely. A clip
/// may be made on demand: its samples are synthesised when first read, so a run that mixes no sound never pays for them.
/// </summary>
public sealed class AudioClip
{
    private float[]? made;
    private Func<float[]>? make;
    private readonly int count;
    private readonly Lock making = new();

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be positive.");
        Name = name;
        made = samples ?? throw new ArgumentNullException(nameof(samples));
        count = samples.Length;
        Frequency = sampleRate;
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="synthesise"/> makes when they are first read.</summary>
    public AudioClip(string name, int sampleCount, Func<float[]> synthesise, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be positive.");
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        make = synthesise ?? throw new ArgumentNullException(nameof(synthesise));
        count = sampleCount;
        Frequency = sampleRate;
    }

    public string Name { get; }
    /// <summary>Samples per second.</summary>
    public int Frequency { get; }
    public int SampleRate => Frequency;
    public int Channels => 1;
    /// <summary>Number of samples.</summary>
    public int SamplesCount => count;
    /// <summary>Duration in seconds.</summary>
    public float Length => count / (float)Frequency;
    public ReadOnlySpan<float> Samples => Data;

    /// <summary>Whether the samples exist yet (a clip made on demand has none until first read).</summary>
    public bool IsMade => Volatile.Read(ref made) != null;

    private float[] Data => Volatile.Read(ref made) ?? Make();

    // Clips are shared by engines on several threads (parallel tests): the first reader makes the samples, once.
    private float[] Make()
    {
        lock (making)
        {
            if (made != null) return made;
            var s = make!();
            if (s.Length != count) throw new InvalidOperationException($"Clip {Name} was made with {s.Length} samples, not the {count} it promised.");
            Volatile.Write(ref made, s);
            make = null;
            return s;
        }
    }

    /// <summary>Linearly interpolated sample at a fractional index; wraps when <paramref name="loop"/>, else 0 outside.</summary>
    public float SampleAt(double index, bool loop)
    {
        int n = count;
        if (n == 0) return 0f;
        var samples = Data;
        if (loop) { index %= n; if (index < 0) index += n; }
        else if (index < 0 || index >= n) return 0f;
        int i = (int)index;
        float f = (float)(index - i);
        float a = samples[i];
        float b = i + 1 < n ? samples[i + 1] : loop ? samples[0] : 0f;
        return a + (b - a) * f;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
