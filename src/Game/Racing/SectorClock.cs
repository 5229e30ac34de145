using VexGT.Game.Tracks;
using VexGT.Platform;

namespace VexGT.Game.Racing;

/// <summary>
/// Times a car through the track's checkpoints: the game time at which it passes each checkpoint's distance along
/// the centre line, placed between physics steps. The sectors of a lap run from one checkpoint to the next, the
/// first starting at the lap line; they are what the leaderboard asks of a lap as its proof.
/// </summary>
public sealed class SectorClock : Component
{
    public TrackSpline? Spline;
    /// <summary>Checkpoint distances along the centre line, in lap order; the first is the lap line's.</summary>
    public float[] Checkpoints = [];

    // Crossings seen, oldest first: which checkpoint, and when. A few laps' worth is plenty.
    private readonly List<(int checkpoint, double at)> crossings = new(64);
    private Rigidbody? body;
    private float lastDistance = float.NaN;
    private double lastTime;

    /// <summary>Metres either side of the last distance searched for the next (a car covers under 2 m a step).</summary>
    private const float Window = 40f;

    public override void Start() => body = GetComponent<Rigidbody>();

    public override void FixedUpdate()
    {
        if (Spline == null || body == null || Checkpoints.Length == 0) return;
        double now = Time.TimeAsDouble;
        var p = body.Position;
        float d = float.IsNaN(lastDistance) ? Spline.NearestDistance(p) : Spline.NearestDistance(p, lastDistance, Window);
        if (!float.IsNaN(lastDistance))
        {
            // Forward along the lap, across its end too; a jump back or a big leap (a reset) crosses nothing.
            float moved = d - lastDistance;
            if (moved < -Spline.Length / 2) moved += Spline.Length;
            if (moved > 0 && moved < Window)
                for (int k = 0; k < Checkpoints.Length; k++)
                {
                    float ahead = Checkpoints[k] - lastDistance;
                    if (ahead <= 0) ahead += Spline.Length;
                    if (ahead > moved) continue;
                    crossings.Add((k, lastTime + (now - lastTime) * (ahead / moved)));
                    if (crossings.Count > 60) crossings.RemoveRange(0, 20);
                }
        }
        lastDistance = d;
        lastTime = now;
    }

    /// <summary>
    /// The sector times in milliseconds of the lap that has just ended in <paramref name="lapMs"/> (now, or up to a
    /// few steps ago): they add up to <paramref name="lapMs"/> exactly. Null when the car did not pass every
    /// checkpoint in order during that lap.
    /// </summary>
    public int[]? SectorsOfLap(int lapMs)
    {
        int n = Checkpoints.Length;
        if (n == 0) return null;
        double start = Time.TimeAsDouble - lapMs / 1000.0;
        // The lap's start: the crossing of the line nearest to when the lap clock says it began.
        int first = -1;
        double best = double.MaxValue;
        for (int i = 0; i < crossings.Count; i++)
            if (crossings[i].checkpoint == 0 && Math.Abs(crossings[i].at - start) is var gap && gap < best) { best = gap; first = i; }
        if (first < 0 || best > 1.0 || first + n - 1 >= crossings.Count) return null;
        var sectors = new int[n];
        int before = 0;
        for (int k = 1; k < n; k++)
        {
            var (checkpoint, at) = crossings[first + k];
            if (checkpoint != k) return null;
            int boundary = (int)Math.Round((at - crossings[first].at) * 1000.0);
            sectors[k - 1] = boundary - before;
            before = boundary;
        }
        sectors[n - 1] = lapMs - before;
        return sectors.All(s => s > 0) ? sectors : null;
    }
}
