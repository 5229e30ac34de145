using System.Numerics;

namespace VexGT.Game.Tracks;

/// <summary>What a circuit's file makes of it, for the menu, the README's checks and the figures command.</summary>
/// <param name="Length">Lap length along the centre line, metres.</param>
/// <param name="Corners">Bends tighter than <see cref="TrackFigures.CornerRadius"/> that turn more than <see cref="TrackFigures.CornerAngle"/> degrees; a bend that changes direction counts twice (a chicane is two).</param>
/// <param name="LowestY">Lowest and highest point of the centre line, metres.</param>
/// <param name="LongestStraight">Longest stretch gentler than <see cref="TrackFigures.StraightRadius"/>, metres.</param>
public sealed record TrackFigures(float Length, int Corners, float LowestY, float HighestY, float LongestStraight)
{
    public const float CornerRadius = 500f, CornerAngle = 15f, StraightRadius = 1500f;
    private const float Step = 2f;

    public float ElevationRange => HighestY - LowestY;

    public static TrackFigures Of(TrackSpline spline)
    {
        int n = (int)(spline.Length / Step);
        var k = new float[n];
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            k[i] = spline.CurvatureAt(i * Step, 8f);
            float y = spline.PositionAt(i * Step).Y;
            lo = MathF.Min(lo, y);
            hi = MathF.Max(hi, y);
        }
        // Each walk starts where its kind of stretch is not, so none is split across the lap's wrap.
        int First(Func<float, bool> test) { for (int i = 0; i < n; i++) if (!test(k[i])) return i; return 0; }
        bool Bend(float c) => MathF.Abs(c) >= 1f / CornerRadius;
        bool Straight(float c) => MathF.Abs(c) < 1f / StraightRadius;

        int corners = 0, sign = 0, from = First(Bend);
        float turn = 0;
        for (int j = 0; j <= n; j++)
        {
            float c = k[(from + j) % n];
            bool bend = j < n && Bend(c);
            int s = MathF.Sign(c);
            if (!bend || s != sign)
            {
                if (MathF.Abs(turn) * 180f / MathF.PI > CornerAngle) corners++;
                turn = 0;
                sign = bend ? s : 0;
            }
            if (bend) turn += c * Step;
        }
        float straight = 0, longest = 0;
        from = First(Straight);
        for (int j = 0; j < n; j++)
        {
            if (Straight(k[(from + j) % n])) longest = MathF.Max(longest, straight += Step);
            else straight = 0;
        }
        return new TrackFigures(spline.Length, corners, lo, hi, longest);
    }
}
