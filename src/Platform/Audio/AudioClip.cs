namespace VexGT.Platform;

/// <summary>A mono sound: float samples in [-1, 1] at a sample rate. Immutable once made, so clips are shared freely.</summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be positive.");
        this.Name = name;
        this.samples = samples ?? throw new ArgumentNullException(nameof(samples));
        Frequency = sampleRate;
    }

    public string Name { get; }
    /// <summary>Samples per second.</summary>
    public int Frequency { get; }
    public int SampleRate => Frequency;
    public int Channels => 1;
    /// <summary>Number of samples.</summary>
    public int SamplesCount => samples.Length;
    /// <summary>Duration in seconds.</summary>
    public float Length => samples.Length / (float)Frequency;
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>Linearly interpolated sample at a fractional index; wraps when <paramref name="loop"/>, else 0 outside.</summary>
    public float SampleAt(double index, bool loop)
    {
        int n = samples.Length;
        if (n == 0) return 0f;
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
