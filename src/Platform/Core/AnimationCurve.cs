namespace VexGT.Platform;

/// <summary>A key of an <see cref="AnimationCurve"/>: a value at a time.</summary>
public readonly record struct Keyframe(float time, float value);

/// <summary>
/// An editable curve through keyframes, evaluated with smooth (cubic Hermite, Catmull-Rom tangents) segments and
/// held flat before the first and after the last key. Keys stay sorted by time.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public Keyframe[] KeysCopy => (Keyframe[])keys.Clone();
    public int Length => keys.Length;
    public Keyframe this[int i] => keys[i];

    public void AddKey(float time, float value)
    {
        var k = new Keyframe[keys.Length + 1];
        keys.CopyTo(k, 0);
        k[^1] = new Keyframe(time, value);
        Array.Sort(k, static (a, b) => a.time.CompareTo(b.time));
        keys = k;
    }

    /// <summary>The curve's value at <paramref name="t"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float t)
    {
        int n = keys.Length;
        if (n == 0) return 0f;
        if (t <= keys[0].time || n == 1) return keys[0].value;
        if (t >= keys[n - 1].time) return keys[n - 1].value;
        int i = 0;
        while (keys[i + 1].time < t) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float u = (t - a.time) / span;
        float ma = Slope(i) * span, mb = Slope(i + 1) * span;
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * a.value + (u3 - 2 * u2 + u) * ma + (-2 * u3 + 3 * u2) * b.value + (u3 - u2) * mb;
    }

    // Catmull-Rom tangent; flat at the ends.
    private float Slope(int i)
    {
        if (i == 0 || i == keys.Length - 1) return 0f;
        float dt = keys[i + 1].time - keys[i - 1].time;
        return dt <= 0f ? 0f : (keys[i + 1].value - keys[i - 1].value) / dt;
    }
}
