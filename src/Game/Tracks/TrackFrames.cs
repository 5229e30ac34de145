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
    /// <summary>Unit vector across the road to the right: level, or tilted by <see cref="Roll"/> on banked stretches.</summary>
    public readonly Vector3[] Right;
    public readonly Vector3[] Forward;
    public readonly float[] HalfWidth;
    public readonly float[] Distance;
    /// <summary>Largest offset on the inside of the bend (towards the bend's centre) that does not fold over, metres.</summary>
    public readonly float[] InsideLimit;
    /// <summary>Sign of the bend: +1 turning right, −1 left, 0 straight.</summary>
    public readonly float[] BendSide;
    /// <summary>Roll of the road about its direction, radians: positive lowers the right edge (banking of a right-hand bend).</summary>
    public readonly float[] Roll;

    /// <summary>Length over which a banked stretch tilts in and out, metres.</summary>
    public const float BankEase = 40f;

    /// <param name="banking">Banked stretches; the cross-sections tilt there, everywhere else they are level.</param>
    public TrackFrames(TrackSpline spline, float spacing, IReadOnlyList<BankDef>? banking = null)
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
        Roll = new float[Count];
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
        if (banking == null) return;
        foreach (var bank in banking)
        {
            float span = spline.Wrap(bank.To - bank.From);
            // The outside of the bend is the side that rises: the bend's direction at the stretch's middle decides.
            float side = MathF.Sign(spline.CurvatureAt(bank.From + span * 0.5f, 8f));
            float angle = side * bank.Degrees * MathF.PI / 180f;
            for (int i = 0; i < Count; i++)
            {
                float u = spline.Wrap(Distance[i] - bank.From);
                if (u > span) continue;
                float t = Math.Clamp(MathF.Min(u, span - u) / BankEase, 0f, 1f);
                Roll[i] = angle * t * t * (3f - 2f * t);
            }
        }
        for (int i = 0; i < Count; i++)
            if (Roll[i] != 0) Right[i] = Right[i] * MathF.Cos(Roll[i]) - Vector3.UnitY * MathF.Sin(Roll[i]);
    }

    /// <summary>How far the banking lifts (or lowers) the point <paramref name="offset"/> metres right of sample <paramref name="i"/>.</summary>
    public float BankRise(int i, float offset)
    {
        i = Wrap(i);
        return Right[i].Y * Safe(i, offset);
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
