using System.Numerics;

namespace VexGT.Game.Tracks;

/// <summary>
/// What a circuit can be. The meshes, frames and scenery grow with the lap, so one stray coordinate would make
/// the game build kilometres of road it can never need; these bounds refuse such a file before anything is built.
/// </summary>
public static class TrackLimits
{
    /// <summary>Control points lie within this many metres of the origin, across (x) and along (z).</summary>
    public const float MaxHorizontal = 10_000f;
    /// <summary>Elevation (y) bound, metres.</summary>
    public const float MaxElevation = 2_000f;
    public const int MaxControlPoints = 2_000;
    /// <summary>Lap length bounds, metres (the longest real circuits are about 21 km).</summary>
    public const float MinLapLength = 400f, MaxLapLength = 30_000f;
    /// <summary>Steepest climb or drop between two control points, rise over run; a GT3 car stalls on more.</summary>
    public const float MaxGrade = 0.25f;
    /// <summary>Steepest banking, degrees: beyond it a slow car slides down the slope.</summary>
    public const float MaxBankDegrees = 20f;
    /// <summary>A file larger than this is not a track.</summary>
    public const long MaxFileBytes = 16 << 20;
    // Sampling step of the self-intersection test, metres; fine enough for any road 6 m wide.
    private const float CrossingStep = 2f;

    /// <summary>Checks one control point's coordinates; <paramref name="field"/> is its path ("centreLine[3]").</summary>
    internal static void CheckPoint(string file, string field, Vector3 p)
    {
        if (MathF.Abs(p.X) > MaxHorizontal) throw Out(file, field + "[0]", "x", p.X, MaxHorizontal);
        if (MathF.Abs(p.Y) > MaxElevation) throw Out(file, field + "[1]", "elevation y", p.Y, MaxElevation);
        if (MathF.Abs(p.Z) > MaxHorizontal) throw Out(file, field + "[2]", "z", p.Z, MaxHorizontal);
    }

    private static TrackDefinitionException Out(string file, string field, string what, float v, float max) =>
        new(file, field, $"{what} must be between {-max} and {max} m (got {v:G6})");

    /// <summary>Checks the closed line as a whole: lap length, grades and self-intersection.</summary>
    internal static void CheckLine(string file, Vector3[] points, TrackSpline spline)
    {
        if (spline.Length is < MinLapLength or > MaxLapLength)
            throw new TrackDefinitionException(file, "centreLine",
                $"the lap is {spline.Length:F0} m long; it must be between {MinLapLength} and {MaxLapLength} m");
        int n = points.Length;
        for (int i = 0; i < n; i++)
        {
            var a = points[(i - 1 + n) % n];
            var b = points[i];
            float run = new Vector2(b.X - a.X, b.Z - a.Z).Length();
            float rise = MathF.Abs(b.Y - a.Y);
            if (rise > MaxGrade * run)
                throw new TrackDefinitionException(file, $"centreLine[{i}]",
                    run < 1e-3f
                        ? $"lies straight above or below the previous point; the road cannot climb {rise:F1} m there"
                        : $"climbs {100 * rise / run:F0} % from the previous point; no car climbs more than {100 * MaxGrade:F0} %");
        }
        CheckCrossings(file, spline);
    }

    /// <summary>Refuses a centre line that crosses itself in plan (the road would run through its own barriers).</summary>
    private static void CheckCrossings(string file, TrackSpline spline)
    {
        int m = Math.Max(8, (int)(spline.Length / CrossingStep));
        var q = new Vector2[m + 1];
        for (int i = 0; i <= m; i++)
        {
            var p = spline.PositionAt(spline.Length * i / m);
            q[i] = new Vector2(p.X, p.Z);
        }
        // A uniform grid keeps the test near linear: only segments sharing a cell are compared.
        const float Cell = 25f;
        var grid = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < m; i++)
        {
            var lo = Vector2.Min(q[i], q[i + 1]);
            var hi = Vector2.Max(q[i], q[i + 1]);
            for (int cx = (int)MathF.Floor(lo.X / Cell); cx <= (int)MathF.Floor(hi.X / Cell); cx++)
                for (int cz = (int)MathF.Floor(lo.Y / Cell); cz <= (int)MathF.Floor(hi.Y / Cell); cz++)
                {
                    if (!grid.TryGetValue((cx, cz), out var list)) grid[(cx, cz)] = list = new List<int>();
                    foreach (int j in list)
                    {
                        int gap = Math.Abs(i - j);
                        if (gap <= 1 || gap >= m - 1) continue; // neighbours share an end point
                        if (!Cross(q[j], q[j + 1], q[i], q[i + 1])) continue;
                        int first = spline.ControlPointBefore(spline.Length * j / m);
                        int second = spline.ControlPointBefore(spline.Length * i / m);
                        throw new TrackDefinitionException(file, $"centreLine[{second}]",
                            $"the centre line crosses itself near x {q[i].X:F0}, z {q[i].Y:F0} (between centreLine[{second}] and the stretch after centreLine[{first}])");
                    }
                    list.Add(i);
                }
        }
    }

    private static bool Cross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        float d1 = Side(c, d, a), d2 = Side(c, d, b), d3 = Side(a, b, c), d4 = Side(a, b, d);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }
}
