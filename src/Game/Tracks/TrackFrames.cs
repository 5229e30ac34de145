using System.Numerics;

namespace VexGT.Game.Tracks;

/// <summary>
/// The centre line sampled at even spacing with a horizontal frame at each sample: the skeleton every
/// ribbon of the circuit is built on, so road, kerbs, grass and barriers share their seams.
/// </summary>
public sealed class TrackFrames
{
    public readonly int Count;
    public readonly float Step;
    public readonly Vector3[] Position;
    public readonly Vector3[] Right;
    public readonly Vector3[] Forward;
    public readonly float[] HalfWidth;
    public readonly float[] Distance;
    /// <summary>Largest offset on the inside of the bend (towards the bend's centre) that does not fold over, metres.</summary>
    public readonly float[] InsideLimit;
    /// <summary>Sign of the bend: +1 turning right, −1 left, 0 straight.</summary>
    public readonly float[] BendSide;

    public TrackFrames(TrackSpline spline, float spacing)
    {
        Count = Math.Max(8, (int)MathF.Round(spline.Length / spacing));
        Step = spline.Length / Count;
        Position = new Vector3[Count];
        Right = new Vector3[Count];
        Forward = new Vector3[Count];
        HalfWidth = new float[Count];
        Distance = new float[Count];
        InsideLimit = new float[Count];
        BendSide = new float[Count];
        var curv = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            float d = i * Step;
            Distance[i] = d;
            Position[i] = spline.PositionAt(d);
            Right[i] = spline.RightAt(d);
            Forward[i] = spline.TangentAt(d);
            HalfWidth[i] = spline.WidthAt(d) * 0.5f;
            curv[i] = spline.CurvatureAt(d);
        }
        // An offset ribbon folds where the offset exceeds the bend radius; the tightest radius nearby decides,
        // since neighbouring samples of a ribbon must not cross either.
        int window = Math.Max(1, (int)MathF.Ceiling(12f / Step));
        for (int i = 0; i < Count; i++)
        {
            float k = 0, signed = 0;
            for (int j = -window; j <= window; j++)
            {
                float c = curv[Wrap(i + j)];
                if (MathF.Abs(c) > k) { k = MathF.Abs(c); signed = c; }
            }
            InsideLimit[i] = k > 1e-6f ? 0.85f / k : float.MaxValue;
            BendSide[i] = k > 1e-4f ? MathF.Sign(signed) : 0;
        }
    }

    public int Wrap(int i) => ((i % Count) + Count) % Count;

    /// <summary>Sample index at or just before <paramref name="distance"/>.</summary>
    public int IndexAt(float distance) => Wrap((int)MathF.Floor(distance / Step));

    /// <summary>A lateral offset made safe on the inside of tight bends.</summary>
    public float Safe(int i, float offset)
    {
        if (offset * BendSide[i] > 0 && MathF.Abs(offset) > InsideLimit[i]) return MathF.Sign(offset) * InsideLimit[i];
        return offset;
    }

    /// <summary>The point <paramref name="offset"/> metres right of sample <paramref name="i"/>, raised by <paramref name="lift"/>.</summary>
    public Vector3 At(int i, float offset, float lift = 0)
    {
        i = Wrap(i);
        return Position[i] + Right[i] * Safe(i, offset) + new Vector3(0, lift, 0);
    }
}
