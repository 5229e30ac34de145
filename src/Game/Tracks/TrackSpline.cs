using System.Numerics;

namespace VexGT.Game.Tracks;

/// <summary>
/// Closed centre line through the control points (centripetal Catmull-Rom, so no loops or cusps between
/// unevenly spaced points), tabulated by arc length. Distances wrap around the lap.
/// </summary>
public sealed class TrackSpline
{
    private const int StepsPerSegment = 96;
    private readonly Vector3[] pts;   // dense polyline, pts[0] repeated at the end
    private readonly float[] dist;    // arc length at each dense point
    private readonly float[] width;   // road width at each dense point

    public float Length { get; }

    /// <summary>Number of control points the spline runs through.</summary>
    public int ControlPointCount => (pts.Length - 1) / StepsPerSegment;

    /// <summary>Distance along the lap of control point <paramref name="i"/>.</summary>
    public float DistanceOfControlPoint(int i) => dist[i * StepsPerSegment];

    /// <summary>Index of the control point that starts the stretch holding distance <paramref name="d"/>.</summary>
    public int ControlPointBefore(float d) => Segment(d, out _) / StepsPerSegment;

    public TrackSpline(Vector3[] controlPoints, float[] widths)
    {
        int n = controlPoints.Length;
        if (n < 4) throw new ArgumentException("A closed spline needs at least 4 points.", nameof(controlPoints));
        if (widths.Length != n) throw new ArgumentException("One width per control point.", nameof(widths));
        int m = n * StepsPerSegment;
        pts = new Vector3[m + 1];
        dist = new float[m + 1];
        width = new float[m + 1];
        for (int i = 0; i < n; i++)
        {
            var p0 = controlPoints[(i - 1 + n) % n];
            var p1 = controlPoints[i];
            var p2 = controlPoints[(i + 1) % n];
            var p3 = controlPoints[(i + 2) % n];
            for (int k = 0; k < StepsPerSegment; k++)
            {
                float t = k / (float)StepsPerSegment;
                pts[i * StepsPerSegment + k] = Centripetal(p0, p1, p2, p3, t);
                width[i * StepsPerSegment + k] = widths[i] + (widths[(i + 1) % n] - widths[i]) * t;
            }
        }
        pts[m] = pts[0];
        width[m] = width[0];
        double acc = 0;
        for (int i = 1; i <= m; i++)
        {
            acc += Vector3.Distance(pts[i - 1], pts[i]);
            dist[i] = (float)acc;
        }
        Length = (float)acc;
    }

    /// <summary>Distance folded into [0, Length).</summary>
    public float Wrap(float d)
    {
        d %= Length;
        if (d < 0) d += Length;
        return d >= Length ? 0 : d;
    }

    /// <summary>Signed shortest distance from <paramref name="from"/> to <paramref name="to"/> along the lap, in (-L/2, L/2].</summary>
    public float Delta(float from, float to)
    {
        float d = Wrap(to - from);
        return d > Length * 0.5f ? d - Length : d;
    }

    public Vector3 PositionAt(float d)
    {
        int i = Segment(d, out float f);
        return Vector3.Lerp(pts[i], pts[i + 1], f);
    }

    /// <summary>Unit direction of travel at <paramref name="d"/> (follows the slope).</summary>
    public Vector3 TangentAt(float d)
    {
        // A central difference over a couple of metres is smooth across the dense table's kinks.
        var t = PositionAt(d + 1f) - PositionAt(d - 1f);
        return Vector3.Normalize(t);
    }

    /// <summary>Unit horizontal vector to the right of the direction of travel.</summary>
    public Vector3 RightAt(float d)
    {
        var t = TangentAt(d);
        var r = new Vector3(t.Z, 0, -t.X);
        return Vector3.Normalize(r);
    }

    public float WidthAt(float d)
    {
        int i = Segment(d, out float f);
        return width[i] + (width[i + 1] - width[i]) * f;
    }

    /// <summary>Signed horizontal curvature at <paramref name="d"/>, 1/m: positive when the road turns right.</summary>
    public float CurvatureAt(float d, float span = 4f)
    {
        var a = PositionAt(d - span);
        var b = PositionAt(d);
        var c = PositionAt(d + span);
        return SignedCurvature(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(c.X, c.Z));
    }

    /// <summary>Distance along the lap of the centre-line point nearest to <paramref name="p"/> (horizontal distance).</summary>
    public float NearestDistance(Vector3 p) => Nearest(p, 0, pts.Length - 1);

    /// <summary>As <see cref="NearestDistance(Vector3)"/>, searching only within <paramref name="window"/> metres of <paramref name="hint"/> (cheap for per-step use).</summary>
    public float NearestDistance(Vector3 p, float hint, float window)
    {
        if (window * 2 >= Length) return NearestDistance(p);
        int a = Segment(hint - window, out _);
        int b = Segment(hint + window, out _);
        if (a <= b) return Nearest(p, a, b + 1);
        float d1 = Nearest(p, a, pts.Length - 1);
        float d2 = Nearest(p, 0, b + 1);
        return HorizontalDistSq(PositionAt(d1), p) <= HorizontalDistSq(PositionAt(d2), p) ? d1 : d2;
    }

    /// <summary>Signed lateral offset of <paramref name="p"/> from the centre line (positive right), and its distance along the lap.</summary>
    public float LateralOffset(Vector3 p, out float distance)
    {
        distance = NearestDistance(p);
        return Vector3.Dot(p - PositionAt(distance), RightAt(distance));
    }

    private float Nearest(Vector3 p, int from, int to)
    {
        float best = float.MaxValue, bestD = 0;
        var q = new Vector2(p.X, p.Z);
        for (int i = from; i < to; i++)
        {
            var a = new Vector2(pts[i].X, pts[i].Z);
            var ab = new Vector2(pts[i + 1].X, pts[i + 1].Z) - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0 ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0, 1) : 0;
            float d2 = Vector2.DistanceSquared(a + ab * t, q);
            if (d2 < best) { best = d2; bestD = dist[i] + (dist[i + 1] - dist[i]) * t; }
        }
        return Wrap(bestD);
    }

    private static float HorizontalDistSq(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z);

    private int Segment(float d, out float f)
    {
        d = Wrap(d);
        int i = Array.BinarySearch(dist, d);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, dist.Length - 2);
        float span = dist[i + 1] - dist[i];
        f = span > 0 ? (d - dist[i]) / span : 0;
        return i;
    }

    /// <summary>Signed curvature of the circle through three points, positive for a right turn (x right, z forward).</summary>
    public static float SignedCurvature(Vector2 a, Vector2 b, Vector2 c)
    {
        float ab = Vector2.Distance(a, b), bc = Vector2.Distance(b, c), ca = Vector2.Distance(c, a);
        float denom = ab * bc * ca;
        if (denom < 1e-9f) return 0;
        // Cross of (b-a) and (c-b) is negative when turning right with x right and z forward.
        float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
        return -2f * cross / denom;
    }

    private static Vector3 Centripetal(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t0 = 0;
        float t1 = t0 + MathF.Sqrt(MathF.Max(Vector3.Distance(p0, p1), 1e-4f));
        float t2 = t1 + MathF.Sqrt(MathF.Max(Vector3.Distance(p1, p2), 1e-4f));
        float t3 = t2 + MathF.Sqrt(MathF.Max(Vector3.Distance(p2, p3), 1e-4f));
        float u = t1 + (t2 - t1) * t;
        var a1 = Mix(p0, p1, t0, t1, u);
        var a2 = Mix(p1, p2, t1, t2, u);
        var a3 = Mix(p2, p3, t2, t3, u);
        var b1 = Mix(a1, a2, t0, t2, u);
        var b2 = Mix(a2, a3, t1, t3, u);
        return Mix(b1, b2, t1, t2, u);
    }

    private static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float u) =>
        a * ((tb - u) / (tb - ta)) + b * ((u - ta) / (tb - ta));
}
