using System.Numerics;
using VexGT.Game.Tracks;

namespace VexGT.Game.RaceNet;

/// <summary>One waypoint lane: node positions in driving order, node 0 just past the start/finish line.</summary>
public sealed record RaceLaneData(string Name, Vector3[] Nodes, float[] NodeDistance);

/// <summary>An extra successor: node <see cref="Node"/> of lane <see cref="Lane"/> may also continue to <see cref="ToNode"/> of <see cref="ToLane"/>.</summary>
public readonly record struct LaneBranch(int Lane, int Node, int ToLane, int ToNode);

/// <summary>
/// What a race against computer drivers needs of a circuit, as plain data: waypoint lanes and the branches that join
/// them, the checkpoint loop, brake zones with their minimum speeds, and the grid. Entries the track file gives are
/// used as they are; what it leaves empty is derived here from the centre line and the racing line at load, so a new
/// track races without hand work and the derived parts can never drift from the geometry they come from.
/// </summary>
public sealed class RaceNetwork
{
    /// <summary>Spacing of the derived lanes' nodes along the lap, metres (AI drivers move on 20 m before a node).</summary>
    public const float NodeSpacing = 10f;
    /// <summary>How far the alternative lane runs from the racing lane, metres, where the road allows.</summary>
    public const float LaneSeparation = 3.5f;
    /// <summary>Branches between the lanes are placed only where the road is this straight (radius above 1/x).</summary>
    public const float BranchCurvature = 1f / 400f;
    /// <summary>Least distance between two branch points, metres.</summary>
    public const float BranchEvery = 150f;
    /// <summary>Lane 1 is on the racing line from this far (m) before a brake zone to its end, and eases away over <see cref="MergeRamp"/> metres.</summary>
    public const float MergeLead = 30f, MergeRamp = 60f;
    /// <summary>A speed drop smaller than this fraction of the approach speed is a lift, not a brake zone.</summary>
    public const float MinimumDrop = 0.12f;
    /// <summary>Miles per hour per metre per second (the AI's speed unit).</summary>
    public const float MphPerMps = 2.2369363f;
    /// <summary>Acceleration of a car pulling away, m/s², fading to nothing at the racing line's top speed (the approach speed of a corner).</summary>
    public const float ApproachAccel = 7.5f;
    /// <summary>A zone runs on past a corner's slowest point until the line allows this factor more speed, at most <see cref="ExitReach"/> metres.</summary>
    public const float ExitOpening = 1.1f;
    public const float ExitReach = 60f;
    /// <summary>Brake zones closer than this (m) are one zone.</summary>
    public const float MergeGap = 60f;
    /// <summary>A zone's minimum speed as a fraction of the racing line's slowest speed in the corner.</summary>
    public const float CornerMargin = 0.96f;
    /// <summary>Deceleration a car braking hard is assumed to reach when placing a zone's start, m/s².</summary>
    public const float ZoneBrakeDecel = 10f;
    /// <summary>Checkpoints are spread this far apart at most when the file gives none (ranking needs under 1000 m).</summary>
    public const float CheckpointSpacing = 600f;

    public required RaceLaneData[] Lanes { get; init; }
    public required LaneBranch[] Branches { get; init; }
    /// <summary>Checkpoint distances in lap order; the first is the start/finish line.</summary>
    public required float[] Checkpoints { get; init; }
    public required BrakeZoneDef[] BrakeZones { get; init; }
    /// <summary>Grid slots in grid order (pole first).</summary>
    public required GridSlotDef[] GridSlots { get; init; }

    public static RaceNetwork Derive(TrackDefinition def, TrackSpline spline, RacingLine line)
    {
        var zones = def.BrakeZones.Length > 0 ? def.BrakeZones : DerivedBrakeZones(def.RacingLine, spline, line);
        var lanes = def.WaypointLanes.Length > 0
            ? def.WaypointLanes.Select(l => AuthoredLane(l, def, spline)).ToArray()
            : DerivedLanes(def, spline, line, zones);
        return new RaceNetwork
        {
            Lanes = lanes,
            Branches = LinkLanes(lanes, spline, zones),
            Checkpoints = def.Checkpoints.Length > 0 ? def.Checkpoints.Select(c => c.Distance).ToArray() : DerivedCheckpoints(def, spline),
            BrakeZones = zones,
            GridSlots = def.GridSlots.Length > 0 ? def.GridSlots : DerivedGrid(def, spline, 24),
        };
    }

    /// <summary>
    /// Lane 0 follows the racing line; lane 1 runs <see cref="LaneSeparation"/> metres towards the road's middle
    /// from it, easing through zero where the racing line crosses the centre, so the two never cross each other.
    /// Into and through each brake zone lane 1 comes back onto the racing line: the zones' speeds are the racing
    /// line's, and a line 3.5 m inside it at turn-in and exit is a tighter bend than the zone allows for.
    /// </summary>
    private static RaceLaneData[] DerivedLanes(TrackDefinition def, TrackSpline spline, RacingLine line, BrakeZoneDef[] zones)
    {
        int n = Math.Max(8, (int)MathF.Round(spline.Length / NodeSpacing));
        float step = spline.Length / n;
        var race = new Vector3[n]; var alt = new Vector3[n]; var at = new float[n];
        float margin = def.RacingLine.Margin;
        var lineOffsets = line.Offsets;
        for (int k = 0; k < n; k++)
        {
            // Node 0 sits one spacing past the line, so cars on the grid head straight for it.
            float d = spline.Wrap(def.StartFinish + (k + 1) * step);
            at[k] = d;
            float o = OffsetAt(lineOffsets, spline, d);
            float limit = MathF.Max(0, spline.WidthAt(d) * 0.5f - margin);
            float a = Math.Clamp(o - LaneSeparation * Apart(spline, zones, d) * Math.Clamp(o / 1.5f, -1f, 1f), -limit, limit);
            var c = spline.PositionAt(d); var r = spline.RightAt(d);
            race[k] = c + r * o;
            alt[k] = c + r * a;
        }
        return [new RaceLaneData("Racing lane", race, at), new RaceLaneData("Inside lane", alt, (float[])at.Clone())];
    }

    /// <summary>How far lane 1 is away from the racing line at <paramref name="d"/>: 0 from <see cref="MergeLead"/> metres before a zone to its end, easing to 1 over <see cref="MergeRamp"/> metres either side.</summary>
    private static float Apart(TrackSpline spline, BrakeZoneDef[] zones, float d)
    {
        float near = float.MaxValue;
        foreach (var z in zones)
        {
            float from = z.From - MergeLead, span = spline.Wrap(z.To - from);
            float into = spline.Wrap(d - from);
            if (into <= span) return 0f;
            near = MathF.Min(near, MathF.Min(into - span, spline.Length - into));
        }
        float t = Math.Clamp(near / MergeRamp, 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static float OffsetAt(ReadOnlySpan<float> offsets, TrackSpline spline, float d)
    {
        int n = offsets.Length;
        float step = spline.Length / n;
        float f = d / step;
        int i = (int)MathF.Floor(f) % n;
        f -= MathF.Floor(f);
        return offsets[i] + (offsets[(i + 1) % n] - offsets[i]) * f;
    }

    private static RaceLaneData AuthoredLane(WaypointLaneDef lane, TrackDefinition def, TrackSpline spline)
    {
        int n = Math.Max(2, (int)MathF.Round(spline.Length / lane.Spacing));
        float step = spline.Length / n;
        var keys = lane.Offsets.OrderBy(k => k.Distance).ToArray();
        var nodes = new Vector3[n]; var at = new float[n];
        for (int k = 0; k < n; k++)
        {
            float d = spline.Wrap(def.StartFinish + (k + 1) * step);
            at[k] = d;
            float o = 0;
            if (keys.Length > 0)
            {
                int j = 0;
                while (j < keys.Length && keys[j].Distance <= d) j++;
                var a = keys[(j - 1 + keys.Length) % keys.Length]; var b = keys[j % keys.Length];
                float span = spline.Wrap(b.Distance - a.Distance);
                float t = span > 0 ? spline.Wrap(d - a.Distance) / span : 0;
                o = a.Offset + (b.Offset - a.Offset) * t;
            }
            nodes[k] = spline.PositionAt(d) + spline.RightAt(d) * o;
        }
        return new RaceLaneData(lane.Name, nodes, at);
    }

    /// <summary>
    /// Each lane's node hands over to the neighbouring lane's next node on straight stretches, both ways, so a car
    /// picks a lane at random there and the field spreads across the road instead of queueing on one line. Never in
    /// or just before a brake zone: nobody changes line while braking for a corner.
    /// </summary>
    private static LaneBranch[] LinkLanes(RaceLaneData[] lanes, TrackSpline spline, BrakeZoneDef[] zones)
    {
        var list = new List<LaneBranch>();
        if (lanes.Length < 2) return [];
        for (int l = 0; l < lanes.Length; l++)
        {
            var lane = lanes[l];
            int other = (l + 1) % lanes.Length;
            var target = lanes[other];
            float last = float.NegativeInfinity;
            for (int k = 0; k < lane.Nodes.Length; k++)
            {
                float d = lane.NodeDistance[k];
                float along = spline.Wrap(d - lane.NodeDistance[0]);
                if (along - last < BranchEvery || lane.Nodes.Length * NodeSpacing - along < BranchEvery) continue;
                if (!Straight(spline, d) || NearZone(spline, zones, d)) continue;
                // The node of the other lane one spacing ahead, by lap distance.
                int to = NextNodeAfter(target, spline, d);
                list.Add(new LaneBranch(l, k, other, to));
                last = along;
            }
        }
        return list.ToArray();
    }

    private static bool NearZone(TrackSpline spline, BrakeZoneDef[] zones, float d)
    {
        foreach (var z in zones)
            if (spline.Wrap(d - (z.From - 60f)) <= spline.Wrap(z.To - z.From) + 60f) return true;
        return false;
    }

    private static bool Straight(TrackSpline spline, float d)
    {
        for (float x = -30; x <= 60; x += 10)
            if (MathF.Abs(spline.CurvatureAt(d + x, 8f)) > BranchCurvature) return false;
        return true;
    }

    private static int NextNodeAfter(RaceLaneData lane, TrackSpline spline, float d)
    {
        int best = 0; float bestAhead = float.MaxValue;
        for (int k = 0; k < lane.NodeDistance.Length; k++)
        {
            float ahead = spline.Wrap(lane.NodeDistance[k] - d);
            if (ahead > 1f && ahead < bestAhead) { bestAhead = ahead; best = k; }
        }
        return best;
    }

    private static float[] DerivedCheckpoints(TrackDefinition def, TrackSpline spline)
    {
        int n = Math.Max(3, (int)MathF.Ceiling(spline.Length / CheckpointSpacing));
        return Enumerable.Range(0, n).Select(i => spline.Wrap(def.StartFinish + i * spline.Length / n)).ToArray();
    }

    /// <summary>
    /// Brake zones from the racing line's speed profile (the grip speeds of its bends, braked back at its braking
    /// figure), the same profile the autopilot drives. Each corner is one zone: it starts where a car arriving at the
    /// speed it can really reach there (pulling away at an acceleration that fades with speed) must brake hard to be
    /// at the corner speed on entry, and ends a little past the corner's slowest point, where the line opens up. Its
    /// minimum speed is a fraction of the line's slowest speed: the computer driver brakes in steps of full brake and
    /// full throttle and steers by pure pursuit, so it needs a margin the autopilot does not. A zone that starts where
    /// a car at the line's top speed would brake makes every car crawl to the corner, so the start follows the real
    /// approach speed.
    /// </summary>
    private static BrakeZoneDef[] DerivedBrakeZones(RacingLineSettings set, TrackSpline spline, RacingLine line)
    {
        int n = line.Count;
        var target = line.TargetSpeeds;
        var pts = line.Points.ToArray();
        var at = line.CentreDistance;
        float top = 0f;
        for (int i = 0; i < n; i++) top = MathF.Max(top, target[i]);
        float Ds(int i) => Vector3.Distance(pts[i], pts[(i + 1) % n]);

        // What a car really reaches if it does not brake: the grip speeds of the line's bends, capped by a fading
        // acceleration out of each corner.
        var u = new float[n];
        var kappa = line.Curvature;
        for (int i = 0; i < n; i++)
        {
            float k = MathF.Abs(kappa[i]);
            u[i] = k > 1e-6f ? MathF.Min(set.MaxSpeed, MathF.Sqrt(set.LateralAccel / k)) : set.MaxSpeed;
        }
        for (int pass = 0; pass < 2 * n; pass++)
        {
            int prev = pass % n, i = (prev + 1) % n;
            float r = u[prev] / top;
            float accel = MathF.Max(0.3f, ApproachAccel * (1 - r * r));
            u[i] = MathF.Min(u[i], MathF.Sqrt(u[prev] * u[prev] + 2 * accel * Ds(prev)));
        }

        var zones = new List<BrakeZoneDef>();
        int start = 0;
        for (int i = 1; i < n; i++) if (target[i] > target[start]) start = i;
        var apexes = new List<int>();
        for (int s = 0; s < n; s++)
        {
            int j = (start + s) % n;
            // The corner's slowest point: lower than both neighbours (the first of a flat stretch).
            if (!(target[j] < target[(j - 1 + n) % n] - 1e-3f) || target[(j + 1) % n] < target[j] - 1e-3f) continue;
            apexes.Add(j);
        }
        foreach (int j in apexes)
        {
            float corner = target[j] * CornerMargin;
            // Back from the slowest point, as far as the approach keeps rising (the last corner's exit): the zone
            // starts at the furthest point where a car at the approach speed is faster than hard braking to the
            // corner speed allows.
            int i = j, from0 = j;
            float dist = 0f, peak = u[j];
            for (int m = 0; m < n / 2; m++)
            {
                int p = (i - 1 + n) % n;
                // Past the approach's peak (the ripples of the line's speeds are not a peak).
                if (u[p] < peak - 2f) break;
                peak = MathF.Max(peak, u[p]);
                dist += Ds(p);
                i = p;
                if (MathF.Sqrt(corner * corner + 2 * ZoneBrakeDecel * dist) < u[i]) from0 = i;
            }
            i = from0 == j ? j : (from0 - 1 + n) % n;
            // A lift, not a corner.
            if (corner > peak * (1 - MinimumDrop)) continue;
            // On past the slowest point until the line allows a little more speed.
            int end = j;
            for (int m = 1; m * RacingLine.Spacing <= ExitReach; m++)
            {
                int q = (j + m) % n;
                if (target[q] > target[j] * ExitOpening) break;
                end = q;
            }
            int mph = (int)MathF.Floor(corner * MphPerMps);
            float from = at[i], to = at[end];
            // Zones must not meet: leaving a volume ends the braking, whichever is entered first, and a zone's box
            // along its chord reaches past its ends in a bend. A corner whose braking starts close behind the last
            // one is the same zone, at the slower speed.
            if (zones.Count > 0)
            {
                var last = zones[^1];
                float lastSpan = spline.Wrap(last.To - last.From), here = spline.Wrap(from - last.From);
                if (here <= lastSpan + MergeGap)
                {
                    float span = MathF.Max(lastSpan, spline.Wrap(to - last.From));
                    zones[^1] = new BrakeZoneDef(last.From, spline.Wrap(last.From + span), Math.Min(last.MinimumSpeedForBrake, mph));
                    continue;
                }
            }
            zones.Add(new BrakeZoneDef(from, to, mph));
        }
        // The walk began at the fastest point, so only the last zone can reach round into the first.
        if (zones.Count > 1)
        {
            var first = zones[0]; var last = zones[^1];
            float lastSpan = spline.Wrap(last.To - last.From);
            if (spline.Wrap(first.From - last.From) <= lastSpan + MergeGap)
            {
                zones[0] = new BrakeZoneDef(last.From, spline.Wrap(last.From + MathF.Max(lastSpan, spline.Wrap(first.To - last.From))), Math.Min(first.MinimumSpeedForBrake, last.MinimumSpeedForBrake));
                zones.RemoveAt(zones.Count - 1);
            }
        }
        return zones.ToArray();
    }

    /// <summary>A staggered grid in pairs, pole on the left 12 m behind the line, each car 8 m behind the one before.</summary>
    public static GridSlotDef[] DerivedGrid(TrackDefinition def, TrackSpline spline, int count) =>
        Enumerable.Range(0, count)
            .Select(i => new GridSlotDef(spline.Wrap(def.StartFinish - 12f - 8f * i), (i & 1) == 0 ? -3f : 3f))
            .ToArray();
}
