using System.Numerics;
using VexGT.Game.Tracks;
using VexGT.Platform;

namespace VexGT.Game.RaceNet;

/// <summary>
/// The line a driver should follow: a closed polyline with a target speed at each point.
/// Points are spaced evenly along the centre line; <see cref="S"/> is the arc length along the line itself.
/// </summary>
public sealed class RacingLine
{
    /// <summary>Centre-line spacing of the line's points, metres.</summary>
    public const float Spacing = 4f;

    private readonly Vector3[] points;
    private readonly float[] offsets;
    private readonly float[] centreDistance;
    private readonly float[] s;
    private readonly float[] speeds;
    private readonly float[] curvature;
    private readonly float[] halfWidth;

    public int Count => points.Length;
    /// <summary>Length of the closed line, metres.</summary>
    public float Length { get; }
    public ReadOnlySpan<Vector3> Points => points;
    /// <summary>Target speed at each point, m/s.</summary>
    public ReadOnlySpan<float> TargetSpeeds => speeds;
    /// <summary>Lateral offset from the centre line at each point (positive right), metres.</summary>
    public ReadOnlySpan<float> Offsets => offsets;
    /// <summary>Signed curvature at each point (positive turning right), 1/m.</summary>
    public ReadOnlySpan<float> Curvature => curvature;
    /// <summary>Arc length along the line at each point, metres.</summary>
    public ReadOnlySpan<float> S => s;
    /// <summary>Half the road's width beside each point, metres.</summary>
    public ReadOnlySpan<float> HalfWidth => halfWidth;
    /// <summary>Centre-line distance each point sits beside.</summary>
    public ReadOnlySpan<float> CentreDistance => centreDistance;

    /// <summary>Time to drive one lap at the target speeds, seconds (a figure for tuning, not a promise).</summary>
    public float IdealLapTime { get; }

    public RacingLine(TrackSpline spline, RacingLineSettings settings)
    {
        int n = Math.Max(16, (int)MathF.Round(spline.Length / Spacing));
        float step = spline.Length / n;
        var centre = new Vector3[n];
        var right = new Vector3[n];
        var limit = new float[n];
        centreDistance = new float[n];
        halfWidth = new float[n];
        for (int i = 0; i < n; i++)
        {
            float d = i * step;
            centreDistance[i] = d;
            centre[i] = spline.PositionAt(d);
            right[i] = spline.RightAt(d);
            halfWidth[i] = spline.WidthAt(d) * 0.5f;
            limit[i] = MathF.Max(0, halfWidth[i] - settings.Margin);
        }

        offsets = settings.Offsets.Length > 0 ? Interpolate(settings.Offsets, centreDistance, spline) : SmoothestCached(centre, right, limit);
        for (int i = 0; i < n; i++) offsets[i] = Math.Clamp(offsets[i], -limit[i], limit[i]);

        points = new Vector3[n];
        for (int i = 0; i < n; i++) points[i] = centre[i] + right[i] * offsets[i];

        s = new float[n];
        float acc = 0;
        for (int i = 1; i < n; i++) { acc += Vector3.Distance(points[i - 1], points[i]); s[i] = acc; }
        Length = acc + Vector3.Distance(points[n - 1], points[0]);

        curvature = new float[n];
        for (int i = 0; i < n; i++)
        {
            // A chord of about 24 m keeps sample noise out of the speeds.
            var a = points[(i - 3 + n) % n]; var b = points[i]; var c = points[(i + 3) % n];
            curvature[i] = TrackSpline.SignedCurvature(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(c.X, c.Z));
        }
        speeds = SpeedProfile(curvature, points, settings);
        float t = 0;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            t += Vector3.Distance(points[i], points[j]) / (0.5f * (speeds[i] + speeds[j]));
        }
        IdealLapTime = t;
    }

    /// <summary>Index of the point nearest to <paramref name="p"/>; with a hint (the last index) only nearby points are searched.</summary>
    public int NearestIndex(Vector3 p, int hint = -1, int window = 25)
    {
        int n = points.Length;
        int from = 0, count = n;
        if (hint >= 0 && window * 2 + 1 < n) { from = hint - window; count = window * 2 + 1; }
        int best = 0;
        float bestD = float.MaxValue;
        int i = (from % n + n) % n;
        for (int k = 0; k < count; k++)
        {
            float dx = points[i].X - p.X, dz = points[i].Z - p.Z;
            float d = dx * dx + dz * dz;
            if (d < bestD) { bestD = d; best = i; }
            if (++i == n) i = 0;
        }
        return best;
    }

    /// <summary>Arc length along the line of the point nearest to <paramref name="p"/>.</summary>
    public float NearestS(Vector3 p, int hint = -1)
    {
        int n = points.Length;
        int i = NearestIndex(p, hint);
        // Project onto whichever neighbouring segment is closer.
        float best = float.MaxValue, bestS = s[i];
        for (int k = -1; k <= 0; k++)
        {
            int a = ((i + k) % n + n) % n, b = (a + 1) % n;
            var ab = points[b] - points[a];
            float len2 = ab.LengthSquared();
            float t = len2 > 0 ? Math.Clamp(Vector3.Dot(p - points[a], ab) / len2, 0, 1) : 0;
            float d = Vector3.DistanceSquared(points[a] + ab * t, p);
            if (d < best) { best = d; bestS = s[a] + MathF.Sqrt(len2) * t; }
        }
        return Wrap(bestS);
    }

    public Vector3 PositionAtS(float arc)
    {
        int i = SegmentAt(arc, out float f);
        return Vector3.Lerp(points[i], points[(i + 1) % points.Length], f);
    }

    public Vector3 TangentAtS(float arc)
    {
        int i = SegmentAt(arc, out _);
        return Vector3.Normalize(points[(i + 1) % points.Length] - points[i]);
    }

    /// <summary>Target speed at arc length <paramref name="arc"/>, m/s.</summary>
    public float TargetSpeedAtS(float arc)
    {
        int i = SegmentAt(arc, out float f);
        return speeds[i] + (speeds[(i + 1) % speeds.Length] - speeds[i]) * f;
    }

    /// <summary>
    /// <see cref="TargetSpeedAtS(float)"/> for a run of rising arc lengths: <paramref name="segment"/> carries the
    /// segment found for the last one (-1 at first), so each look searches forward a step or two instead of the whole line.
    /// </summary>
    public float TargetSpeedAtS(float arc, ref int segment)
    {
        arc = Wrap(arc);
        int i = segment;
        if (i < 0 || i >= s.Length || s[i] > arc) i = SegmentAt(arc, out _);
        else while (i + 1 < s.Length && s[i + 1] <= arc) i++;
        segment = i;
        float end = i + 1 < s.Length ? s[i + 1] : Length;
        float f = end > s[i] ? (arc - s[i]) / (end - s[i]) : 0;
        return speeds[i] + (speeds[(i + 1) % speeds.Length] - speeds[i]) * f;
    }

    public float Wrap(float arc)
    {
        arc %= Length;
        if (arc < 0) arc += Length;
        return arc >= Length ? 0 : arc;
    }

    private int SegmentAt(float arc, out float f)
    {
        arc = Wrap(arc);
        int i = Array.BinarySearch(s, arc);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, s.Length - 1);
        float end = i + 1 < s.Length ? s[i + 1] : Length;
        f = end > s[i] ? (arc - s[i]) / (end - s[i]) : 0;
        return i;
    }

    /// <summary>
    /// v = sqrt(a_lat · R) capped, then a backward pass for braking and a forward pass for acceleration.
    /// Each pass runs round the loop twice so the closing corner sees the straight before it.
    /// </summary>
    internal static float[] SpeedProfile(float[] curvature, Vector3[] points, RacingLineSettings settings)
    {
        int n = curvature.Length;
        var v = new float[n];
        for (int i = 0; i < n; i++)
        {
            float k = MathF.Abs(curvature[i]);
            v[i] = k > 1e-6f ? MathF.Min(settings.MaxSpeed, MathF.Sqrt(settings.LateralAccel / k)) : settings.MaxSpeed;
        }
        for (int pass = 0; pass < 2 * n; pass++)
        {
            int i = (n - 1 - pass % n + n) % n;
            int next = (i + 1) % n;
            float ds = Vector3.Distance(points[i], points[next]);
            v[i] = MathF.Min(v[i], MathF.Sqrt(v[next] * v[next] + 2 * settings.BrakeDecel * ds));
        }
        for (int pass = 0; pass < 2 * n; pass++)
        {
            int i = (pass + 1) % n;
            int prev = pass % n;
            float ds = Vector3.Distance(points[prev], points[i]);
            v[i] = MathF.Min(v[i], MathF.Sqrt(v[prev] * v[prev] + 2 * settings.Accel * ds));
        }
        return v;
    }

    // The relaxation takes a quarter of a second for a 3.5 km circuit; its result depends only on these inputs.
    private static float[] SmoothestCached(Vector3[] centre, Vector3[] right, float[] limit) =>
        DerivedCache.Shared.Floats(
            DerivedCache.Key("racing-line-v1", DerivedCache.Bytes<Vector3>(centre), DerivedCache.Bytes<Vector3>(right), DerivedCache.Bytes<float>(limit)),
            centre.Length, () => Smoothest(centre, right, limit));

    /// <summary>
    /// The least-curvature path within the lateral limits: Gauss-Seidel relaxation of each point towards the
    /// position that zeroes the change of curvature of its neighbours, kept inside the road. Long bends settle
    /// slowly at fine spacing, so it is solved coarse first and refined.
    /// </summary>
    private static float[] Smoothest(Vector3[] centre, Vector3[] right, float[] limit)
    {
        int n = centre.Length;
        var off = new float[n];
        for (int stride = 8; stride >= 1; stride /= 2)
        {
            if (n / stride < 8) continue;
            int m = n / stride;
            var c = new Vector3[m]; var r = new Vector3[m]; var lim = new float[m]; var o = new float[m];
            for (int k = 0; k < m; k++)
            {
                int i = k * stride;
                c[k] = centre[i]; r[k] = right[i]; o[k] = off[i];
                // The tightest limit the coarse point stands for, so the coarse line stays on the road.
                lim[k] = float.MaxValue;
                for (int j = -stride / 2; j <= stride / 2; j++) lim[k] = MathF.Min(lim[k], limit[((i + j) % n + n) % n]);
            }
            Relax(c, r, lim, o, stride == 1 ? 3000 : 1500);
            for (int i = 0; i < n; i++)
            {
                int k = i / stride;
                float f = (i - k * stride) / (float)stride;
                off[i] = o[k % m] + (o[(k + 1) % m] - o[k % m]) * f;
            }
        }
        return off;
    }

    private static void Relax(Vector3[] centre, Vector3[] right, float[] limit, float[] off, int iterations)
    {
        int n = centre.Length;
        var p = new Vector3[n];
        for (int i = 0; i < n; i++) p[i] = centre[i] + right[i] * off[i];
        for (int iter = 0; iter < iterations; iter++)
        {
            // The two points at each end wrap round; the run between them needs no index arithmetic.
            RelaxPoint(p, centre, right, limit, off, n - 2, n - 1, 0, 1, 2);
            RelaxPoint(p, centre, right, limit, off, n - 1, 0, 1, 2, 3);
            for (int i = 2; i < n - 2; i++) RelaxPoint(p, centre, right, limit, off, i - 2, i - 1, i, i + 1, i + 2);
            RelaxPoint(p, centre, right, limit, off, n - 4, n - 3, n - 2, n - 1, 0);
            RelaxPoint(p, centre, right, limit, off, n - 3, n - 2, n - 1, 0, 1);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void RelaxPoint(Vector3[] p, Vector3[] centre, Vector3[] right, float[] limit, float[] off, int im2, int im1, int i, int ip1, int ip2)
    {
        var target = (4f * (p[im1] + p[ip1]) - (p[im2] + p[ip2])) / 6f;
        float o = Vector3.Dot(target - centre[i], right[i]);
        o = Math.Clamp(off[i] + (o - off[i]) * 1.5f, -limit[i], limit[i]);
        off[i] = o;
        p[i] = centre[i] + right[i] * o;
    }

    private static float[] Interpolate(OffsetKey[] keys, float[] at, TrackSpline spline)
    {
        var sorted = keys.OrderBy(k => k.Distance).ToArray();
        var result = new float[at.Length];
        for (int i = 0; i < at.Length; i++)
        {
            float d = at[i];
            int j = 0;
            while (j < sorted.Length && sorted[j].Distance <= d) j++;
            var a = sorted[(j - 1 + sorted.Length) % sorted.Length];
            var b = sorted[j % sorted.Length];
            float span = spline.Wrap(b.Distance - a.Distance);
            float f = span > 0 ? spline.Wrap(d - a.Distance) / span : 0;
            // Smoothstep so the line eases between keys instead of kinking at them.
            f = f * f * (3 - 2 * f);
            result[i] = a.Offset + (b.Offset - a.Offset) * f;
        }
        return result;
    }
}
