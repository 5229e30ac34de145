using System.Numerics;

namespace VexGT.Game;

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
    /// <summary>A speed drop smaller than this fraction of the approach speed is a lift, not a brake zone.</summary>
    public const float MinimumDrop = 0.12f;
    /// <summary>Miles per hour per metre per second (the AI's speed unit).</summary>
    public const float MphPerMps = 2.2369363f;
    /// <summary>Acceleration of a car pulling away, m/s², fading to nothing at the racing line's top speed (the approach speed of a corner).</summary>
    public const float ApproachAccel = 7.5f;
    /// <summary>A zone runs on past a corner's slowest point until the bend allows this factor more speed, at most <see cref="ExitReach"/> metres.</summary>
    public const float ExitOpening = 1.2f;
    public const float ExitReach = 120f;
    /// <summary>Brake zones closer than this (m) are one zone.</summary>
    public const float MergeGap = 80f;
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
        var lanes = def.WaypointLanes.Length > 0
            ? def.WaypointLanes.Select(l => AuthoredLane(l, def, spline)).ToArray()
            : DerivedLanes(def, spline, line);
        var zones = def.BrakeZones.Length > 0 ? def.BrakeZones : DerivedBrakeZones(def, lanes, spline);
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
    /// </summary>
    private static RaceLaneData[] DerivedLanes(TrackDefinition def, TrackSpline spline, RacingLine line)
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
            float a = Math.Clamp(o - LaneSeparation * Math.Clamp(o / 1.5f, -1f, 1f), -limit, limit);
            var c = spline.PositionAt(d); var r = spline.RightAt(d);
            race[k] = c + r * o;
            alt[k] = c + r * a;
        }
        return [new RaceLaneData("Racing lane", race, at), new RaceLaneData("Inside lane", alt, (float[])at.Clone())];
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
    /// Brake zones from the lanes' speed profiles: corner speed √(grip × radius), the braking curve back from each
    /// corner at the racing line's braking figure, and an approach speed from a car's acceleration that fades with
    /// speed (so a zone after a short straight starts where a real car would brake, not where one at top speed
    /// would). A zone starts where the slowest lane's profile begins to fall, runs through the corner's slowest point
    /// and on until the bend opens up, so a car is held at the corner speed all the way round instead of powering out
    /// of the apex into a slide; its minimum speed is that corner speed. The profile brakes at a gentler rate than a
    /// car at full brake, so a car entering at speed has room to spare.
    /// </summary>
    private static BrakeZoneDef[] DerivedBrakeZones(TrackDefinition def, RaceLaneData[] lanes, TrackSpline spline)
    {
        var set = def.RacingLine;
        int n = lanes[0].Nodes.Length;
        var v = new float[n];
        var grip = new float[n];
        Array.Fill(v, float.MaxValue);
        Array.Fill(grip, float.MaxValue);
        foreach (var lane in lanes)
        {
            if (lane.Nodes.Length != n) continue;
            var p = lane.Nodes;
            var k = new float[n];
            for (int i = 0; i < n; i++)
            {
                // A chord of about 40 m: the spacing of the nodes is coarser than the racing line's.
                var a = p[(i - 2 + n) % n]; var b = p[i]; var c = p[(i + 2) % n];
                k[i] = TrackSpline.SignedCurvature(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(c.X, c.Z));
                float g = MathF.Abs(k[i]) > 1e-6f ? MathF.Min(set.MaxSpeed, MathF.Sqrt(set.LateralAccel / MathF.Abs(k[i]))) : set.MaxSpeed;
                grip[i] = MathF.Min(grip[i], g);
            }
        }
        Array.Copy(grip, v, n);
        var pts = lanes[0].Nodes;
        float Ds(int i) => Vector3.Distance(pts[i], pts[(i + 1) % n]);
        for (int pass = 0; pass < 2 * n; pass++)
        {
            int i = (n - 1 - pass % n + n) % n, next = (i + 1) % n;
            v[i] = MathF.Min(v[i], MathF.Sqrt(v[next] * v[next] + 2 * set.BrakeDecel * Ds(i)));
        }
        for (int pass = 0; pass < 2 * n; pass++)
        {
            int prev = pass % n, i = (prev + 1) % n;
            float r = v[prev] / set.MaxSpeed;
            float accel = MathF.Max(0.3f, ApproachAccel * (1 - r * r));
            v[i] = MathF.Min(v[i], MathF.Sqrt(v[prev] * v[prev] + 2 * accel * Ds(prev)));
        }

        var at = lanes[0].NodeDistance;
        var zones = new List<BrakeZoneDef>();
        // Walk from the fastest point: the profile is a loop.
        int start = Array.IndexOf(v, v.Max());
        for (int s = 0; s < n; s++)
        {
            int i = (start + s) % n;
            if (!(v[i] > v[(i + 1) % n] + 0.01f) || v[(i - 1 + n) % n] > v[i] + 0.01f) continue;
            // i is where the profile starts to fall; run to the corner's slowest point...
            int j = i, len = 0;
            while (v[(j + 1) % n] < v[j] - 0.01f && len < n) { j = (j + 1) % n; len++; }
            if (v[j] > v[i] * (1 - MinimumDrop)) continue;
            float corner = v[j];
            // ...and on round the corner while the bend still holds a car to about that speed.
            int end = j;
            for (int m = 1; m * NodeSpacing <= ExitReach; m++)
            {
                int q = (j + m) % n;
                if (grip[q] > corner * ExitOpening) break;
                end = q;
            }
            int mph = (int)MathF.Floor(corner * MphPerMps);
            // A corner that tightens again within or just after a zone belongs to the same zone (chicanes, hairpins).
            if (zones.Count > 0)
            {
                var last = zones[^1];
                float lastSpan = spline.Wrap(last.To - last.From), here = spline.Wrap(at[i] - last.From);
                if (here <= lastSpan + MergeGap)
                {
                    float to = MathF.Max(lastSpan, spline.Wrap(at[end] - last.From));
                    zones[^1] = new BrakeZoneDef(last.From, spline.Wrap(last.From + to), Math.Min(last.MinimumSpeedForBrake, mph));
                    continue;
                }
            }
            zones.Add(new BrakeZoneDef(at[i], at[end], mph));
        }
        return zones.ToArray();
    }

    /// <summary>A staggered grid in pairs, pole on the left 12 m behind the line, each car 8 m behind the one before.</summary>
    public static GridSlotDef[] DerivedGrid(TrackDefinition def, TrackSpline spline, int count) =>
        Enumerable.Range(0, count)
            .Select(i => new GridSlotDef(spline.Wrap(def.StartFinish - 12f - 8f * i), (i & 1) == 0 ? -3f : 3f))
            .ToArray();
}
