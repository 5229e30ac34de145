namespace VexGT.Platform;

/// <summary>A key of an <see cref="AnimationCurve"/>: a value at a time.</summary>
public readonly record struct Keyframe(float Time, float Value);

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
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public Keyframe[] KeysCopy => (Keyframe[])keys.Clone();
    public int Length => keys.Length;
    public Keyframe this[int i] => keys[i];

    public void AddKey(float time, float value)
    {
        var k = new Keyframe[keys.Length + 1];
        keys.CopyTo(k, 0);
        k[^1] = new Keyframe(time, value);
        Array.Sort(k, static (a, b) => a.Time.CompareTo(b.Time));
        keys = k;
    }

    /// <summary>The curve's value at <paramref name="t"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float t)
    {
        int n = keys.Length;
        if (n == 0) return 0f;
        if (t <= keys[0].Time || n == 1) return keys[0].Value;
        if (t >= keys[n - 1].Time) return keys[n - 1].Value;
        int i = 0;
        while (keys[i + 1].Time < t) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float u = (t - a.Time) / span;
        float ma = Slope(i) * span, mb = Slope(i + 1) * span;
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * a.Value + (u3 - 2 * u2 + u) * ma + (-2 * u3 + 3 * u2) * b.Value + (u3 - u2) * mb;
    }

    // Catmull-Rom tangent; flat at the ends.
    private float Slope(int i)
    {
        if (i == 0 || i == keys.Length - 1) return 0f;
        float dt = keys[i + 1].Time - keys[i - 1].Time;
        return dt <= 0f ? 0f : (keys[i + 1].Value - keys[i - 1].Value) / dt;
    }
}
