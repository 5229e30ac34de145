/*
 * Checks how race lanes, checkpoints, brake zones and grid slots are derived from a track and
 * linked up in a scene. Two tests make lanes or checkpoints by hand in an empty headless scene,
 * call RegisterRoadNetwork, then step the host to see what happens over time. The others read one
 * shared network derived from the default track, and the last builds that network into a scene and
 * checks the resulting objects. Positions along the lap are distances in metres, and differences
 * between them go through spline.Wrap, so an interval that crosses the lap's zero point still
 * measures as a short forward distance.
 */
using System.Numerics;
using VexGT.Game.RaceNet;
using VexGT.Game.Racing;
using VexGT.Game.Tracks;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>The race network: the race system's linking rules on small fixtures, and the Vexholm Ring's derived network.</summary>
public sealed class RaceNetworkTests
{
    /// <summary>
    /// Built once, by the first test that asks for Value, then shared, so tests must not change it.
    /// Those needing a variant copy the definition with a with-expression and derive again. The
    /// order inside matters: the racing line needs the spline, and Derive needs both.
    /// </summary>
    private static readonly Lazy<(TrackDefinition Def, TrackSpline Spline, RacingLine Line, RaceNetwork Net)> shipped = new(() =>
    {
        var def = TrackLoader.LoadByName(TrackBuilder.DefaultTrack);
        var spline = new TrackSpline(def.CentreLine, def.Widths);
        var line = new RacingLine(spline, def.RacingLine);
        return (def, spline, line, RaceNetwork.Derive(def, spline, line));
    });

    /// <summary>
    /// Loads an empty scene so that objects created afterwards have somewhere to live. A frame is
    /// 0.02 s, so Step(n) advances n * 0.02 s, which the timing checks count on. The caller
    /// disposes the host.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(frameSeconds: 0.02f);
        SceneManager.Register(0, "Network rig", _ => { });
        host.Load(0);
        return host;
    }

    /// <summary>
    /// Parents one node per point under a new lane object, in argument order, which becomes the
    /// driving order. Nothing is linked here; the links appear only once RegisterRoadNetwork has
    /// run.
    /// </summary>
    private static RaceLane Lane(RaceSystem system, params Vector3[] at)
    {
        var go = system.SpawnLaneObject();
        foreach (var p in at)
        {
            var n = new GameObject("Node", go.Transform);
            n.Transform.Position = p;
            n.AddComponent<RaceWaypointNode>();
        }
        return go.GetComponent<RaceLane>()!;
    }

    [Fact]
    public void Lanes_link_into_loops_facing_their_successors_and_drop_onto_the_ground_a_tenth_of_a_second_later()
    {
        using var host = Host();
        var ground = new GameObject("Ground");
        // The box is 2 m high and centred at y = -1, so its top lies at y = 0, the height the
        // nodes must land on.
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(400, 2, 400));
        var system = new GameObject("RaceSystem").AddComponent<RaceSystem>(s => s.TrackWidth = 12);
        var single = Lane(system, new Vector3(50, 0, 0));
        var abc = Lane(system, new Vector3(0, 0, 0), new Vector3(0, 0, 30), new Vector3(30, 0, 30));
        // Two lanes exist already, so this one gets index 2 in both its name and its LaneID. It
        // stays without nodes, so the registration below also has to cope with an empty lane.
        var third = system.SpawnLaneObject();
        Assert.Equal("Race Line 2", third.Name);
        Assert.Equal(2, third.GetComponent<RaceLane>()!.LaneID);
        Assert.Same(third, system.SelectedTrafficLane);

        system.RegisterRoadNetwork();
        // A lane of one node closes on itself: the node is its own successor and both the start
        // and the end of the lane.
        var one = single.Nodes.Single();
        Assert.Same(one, one.NextWaypoint.Single());
        Assert.True(one.LaneStartNode && one.LaneEndNode);

        var n = abc.Nodes;
        Assert.Equal(new[] { n[1], n[2], n[0] }, n.Select(x => x.NextWaypoint.Single()));
        Assert.Equal(new[] { true, false, false }, n.Select(x => x.LaneStartNode));
        Assert.Equal(new[] { false, false, true }, n.Select(x => x.LaneEndNode));
        Assert.All(n, x => Assert.Equal(12f, x.TrackWidth));
        // The nodes were placed at y = 0; registration lifts them by 5 m, which leaves them room
        // to drop onto the ground later.
        Assert.All(n, x => Assert.Equal(5f, x.Transform.Position.Y, 3));
        for (int i = 0; i < 3; i++)
        {
            var to = Vector3.Normalize(n[(i + 1) % 3].Transform.Position - n[i].Transform.Position);
            // A dot product of unit vectors above 0.999 means the node faces its successor to
            // within about 2.6 degrees. The last node is checked against the first through the
            // modulo.
            Assert.True(Vector3.Dot(n[i].Transform.Forward, to) > 0.999f);
        }

        // Registering again gives the same links, not doubled ones.
        system.RegisterRoadNetwork();
        // Single() throws on a second link, so this fails if registration appends to the old links
        // instead of replacing them.
        Assert.Equal(new[] { n[1], n[2], n[0] }, n.Select(x => x.NextWaypoint.Single()));

        host.Step(3); // 0.06 s: still up
        // Strictly above 5 because the second registration raised the nodes again from the 5 m of
        // the first.
        Assert.True(n[0].Transform.Position.Y > 5f);
        // Seven steps in all make 0.14 s, past the tenth of a second after which the nodes drop.
        host.Step(4);
        Assert.All(n, x => Assert.Equal(0f, x.Transform.Position.Y, 3));
        Assert.True(Vector3.Dot(n[0].Transform.Forward, Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void Checkpoints_loop_in_hierarchy_order_and_only_the_start_line_shows_its_marker()
    {
        using var host = Host();
        var system = new GameObject("RaceSystem").AddComponent<RaceSystem>();
        // Registration takes the checkpoints from the children of this object, so it must be set
        // before RegisterRoadNetwork is called.
        system.Checkpoints = new GameObject("Checkpoints", system.Transform);
        var ks = new List<RaceCheckpoint>();
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("K" + i, system.Checkpoints.Transform);
            go.Transform.Position = new Vector3(100 * i, 0, 0);
            // No CheckpointModel is assigned here; the check on its name further down shows that
            // the child with the renderer is picked up as the marker.
            new GameObject("Marker", go.Transform).AddComponent<MeshRenderer>();
            ks.Add(go.AddComponent<RaceCheckpoint>());
        }
        // A deleted lane entry is dropped.
        var gone = system.SpawnLaneObject();
        GameObject.Destroy(gone);
        // Runs a frame between the destroy and the registration, so the lane list holds an entry
        // for an object that is already gone.
        host.Step(1);
        system.RegisterRoadNetwork();
        Assert.Empty(system.TrafficLaneList);
        Assert.Equal(ks, system.CheckpointList);
        Assert.Equal(new[] { ks[1], ks[2], ks[0] }, ks.Select(k => k.NextCheckpoint));
        Assert.Equal(new[] { true, false, false }, ks.Select(k => k.IsStartFinish));
        Assert.All(ks, k => Assert.Equal("Marker", k.CheckpointModel!.Name));
        Assert.True(Vector3.Dot(ks[0].Transform.Forward, Vector3.UnitX) > 0.999f);

        // In a scene that starts with the stored network, only K0's marker is visible.
        var stored = new GameObject("K-stored");
        var marker = new GameObject("Marker", stored.Transform);
        // The model is set in the configure callback and IsStartFinish stays false, so the marker
        // is already hidden when AddComponent returns, without a step.
        stored.AddComponent<RaceCheckpoint>(k => k.CheckpointModel = marker);
        Assert.False(marker.ActiveSelf);
        // Unlike registration, this hides the start line's marker as well.
        system.DisableAllCheckpoints();
        Assert.All(ks, k => Assert.False(k.CheckpointModel!.ActiveSelf));
    }

    [Fact]
    public void Shipped_network_has_two_lanes_on_the_road_joined_on_straights()
    {
        var (def, spline, line, net) = shipped.Value;
        Assert.True(net.Lanes.Length >= 2);
        foreach (var lane in net.Lanes)
        {
            int n = lane.Nodes.Length;
            // Wrap gives a forward distance, so a node placed just before the line would measure
            // almost a whole lap and fail.
            Assert.True(n > 300);
            // Node 0 just past the start line, so cars leaving the grid head for it.
            Assert.InRange(spline.Wrap(lane.NodeDistance[0] - def.StartFinish), 1f, 20f);
            for (int k = 0; k < n; k++)
            {
                var p = lane.Nodes[k];
                float off = spline.LateralOffset(p, out float d);
                // The node's offset from the centre line may reach half the road width less the
                // racing line's margin, plus 5 cm of tolerance. With a 12 m road and a 1 m margin,
                // for example, the limit is 5.05 m.
                Assert.True(MathF.Abs(off) <= spline.WidthAt(d) / 2 - def.RacingLine.Margin + 0.05f, $"{lane.Name} node {k} off the road ({off:F1} m)");
                float gap = Vector3.Distance(p, lane.Nodes[(k + 1) % n]);
                Assert.InRange(gap, 5f, 15f); // the loop closes too
            }
        }
        // The two lanes run apart for most of the lap away from the corners, and on one line through every brake
        // zone (whose speeds are the racing line's).
        var a = net.Lanes[0].Nodes; var b = net.Lanes[1].Nodes;
        // True from lead metres before a zone up to its end. For a zone from 100 to 150 with a
        // lead of 20, d = 90 gives 10 <= 70 and is inside, d = 160 gives 80 and is outside, and d
        // = 70 wraps to nearly a lap and is outside.
        bool InZone(float d, float lead) => net.BrakeZones.Any(z => spline.Wrap(d - (z.From - lead)) <= spline.Wrap(z.To - z.From) + lead);
        // The lead leaves out the stretch before each zone where the lanes are already converging.
        // Nodes just after a zone still count as open, which is one reason only 70% of them have
        // to be apart.
        var open = Enumerable.Range(0, a.Length).Where(k => !InZone(net.Lanes[0].NodeDistance[k], RaceNetwork.MergeLead + RaceNetwork.MergeRamp)).ToArray();
        // Nodes are compared by index, so this relies on both lanes having their node k at about
        // the same place on the lap.
        int apart = open.Count(k => Vector3.Distance(a[k], b[k]) > 2f);
        // Guards the next check, which would say little if hardly any nodes were clear of the
        // zones.
        Assert.True(open.Length > a.Length * 0.4f, $"{open.Length} of {a.Length} nodes clear of the zones");
        Assert.True(apart > open.Length * 0.7f, $"{apart} of {open.Length} nodes clear of the zones apart");
        for (int k = 0; k < a.Length; k++)
            if (InZone(net.Lanes[0].NodeDistance[k], 0f)) Assert.True(Vector3.Distance(a[k], b[k]) < 0.1f, $"node {k} in a zone off the racing line");

        // Branches both ways, only on straights clear of the brake zones, each to the other lane's next node.
        Assert.True(net.Branches.Count(x => x.Lane == 0) >= 3 && net.Branches.Count(x => x.Lane == 1) >= 3);
        foreach (var br in net.Branches)
        {
            float from = net.Lanes[br.Lane].NodeDistance[br.Node], to = net.Lanes[br.ToLane].NodeDistance[br.ToNode];
            Assert.NotEqual(br.Lane, br.ToLane);
            // The target must lie ahead, by no more than the largest node gap allowed above, so a
            // branch never leads backwards.
            Assert.InRange(spline.Wrap(to - from), 1f, 15f);
            Assert.True(MathF.Abs(spline.CurvatureAt(from, 8f)) < RaceNetwork.BranchCurvature);
            Assert.DoesNotContain(net.BrakeZones, z => spline.Wrap(from - z.From) <= spline.Wrap(z.To - z.From));
        }
        _ = line;
    }

    /// <summary>
    /// Zones come from curvature and grip: each ends at a corner, its speed is the corner's grip speed, and more grip
    /// raises the speeds by its square root.
    /// </summary>
    [Fact]
    public void Shipped_brake_zones_lead_into_the_corners_at_their_grip_speeds()
    {
        var (def, spline, line, net) = shipped.Value;
        foreach (var z in net.BrakeZones) Console.WriteLine($"zone {z.From:F0}-{z.To:F0} ({spline.Wrap(z.To - z.From):F0} m) min {z.MinimumSpeedForBrake} mph");
        Assert.InRange(net.BrakeZones.Length, 6, 14);
        float grip = def.RacingLine.LateralAccel;
        foreach (var z in net.BrakeZones)
        {
            Assert.InRange(spline.Wrap(z.To - z.From), 10f, 400f);
            // The tightest bend within 60 m of the zone's end allows about the zone's speed.
            float k = 0;
            // Samples the curvature every 2 m from 40 m before the zone's end to 60 m after it and
            // keeps the sharpest, whichever way the road bends.
            for (float s = -40; s <= 60; s += 2) k = MathF.Max(k, MathF.Abs(spline.CurvatureAt(z.To + s, 8f)));
            // Lateral acceleration is speed squared times curvature, so the grip speed is
            // sqrt(grip / k). A grip of 10 m/s² in a bend of 50 m radius (k = 0.02) gives 22.4
            // m/s, about 50 mph.
            float cornerMph = MathF.Sqrt(grip / k) * RaceNetwork.MphPerMps;
            Assert.InRange(z.MinimumSpeedForBrake, cornerMph * 0.6f, cornerMph * 1.5f);
            // Where the zone starts, the racing line (whose speeds the zones follow) still allows more than the zone's
            // speed: braking begins before the corner, and the zone reaches the corner's slowest point.
            float LineMph(float d) => line.TargetSpeeds[line.NearestIndex(spline.PositionAt(d))] * RaceNetwork.MphPerMps;
            Assert.True(LineMph(z.From) > z.MinimumSpeedForBrake * 1.05f, $"zone {z.From:F0} starts in the corner ({LineMph(z.From):F0} mph there)");
            float slowestMph = float.MaxValue;
            for (float s = 0; s <= spline.Wrap(z.To - z.From); s += 4) slowestMph = MathF.Min(slowestMph, LineMph(z.From + s));
            // The zone's speed may not exceed the line's slowest speed inside it, nor fall more
            // than 15% below: a slowest point of 40 mph admits 34 to 40.
            Assert.InRange(z.MinimumSpeedForBrake, slowestMph * 0.85f, slowestMph);
        }
        // The two hairpins are the slowest zones, in the 30s or 40s of mph.
        var slowest = net.BrakeZones.MinBy(z => z.MinimumSpeedForBrake)!;
        Assert.InRange(slowest.MinimumSpeedForBrake, 30, 50);
        // 1300 m is the middle of those kerbs. Single() also requires that exactly one zone covers
        // it.
        var hairpinZone = net.BrakeZones.Single(z => spline.Wrap(1300f - z.From) <= spline.Wrap(z.To - z.From)); // kerbs from 1222 to 1378 m
        Assert.InRange(hairpinZone.MinimumSpeedForBrake, 30, 50);
        Assert.True(net.BrakeZones.Count(z => z.MinimumSpeedForBrake < 50) == 2);

        // The doubled grip has to go into both the definition and the racing line, as Derive
        // receives both. MaxSpeed is raised too, so that a speed cap does not hide the gain.
        var grippy = RaceNetwork.Derive(def with { RacingLine = def.RacingLine with { LateralAccel = grip * 2, MaxSpeed = 200 } }, spline,
            new RacingLine(spline, def.RacingLine with { LateralAccel = grip * 2, MaxSpeed = 200 }));
        var hairpin = grippy.BrakeZones.MinBy(z => z.MinimumSpeedForBrake)!;
        // Twice the grip should give sqrt(2) = 1.41 times the speed, for example 40 to 57 mph; the
        // range allows for rounding and a slightly different slowest point.
        Assert.InRange(hairpin.MinimumSpeedForBrake / (float)slowest.MinimumSpeedForBrake, 1.3f, 1.5f);

        // Zones written in the file win over the derived ones.
        var authored = RaceNetwork.Derive(def with { BrakeZones = [new BrakeZoneDef(100, 150, 77)] }, spline, line);
        Assert.Equal(new[] { new BrakeZoneDef(100, 150, 77) }, authored.BrakeZones);
    }

    [Fact]
    public void Checkpoints_come_from_the_file_or_are_spread_round_the_lap_under_1000_m_apart()
    {
        var (def, spline, line, net) = shipped.Value;
        Assert.Equal(def.StartFinish, net.Checkpoints[0]);
        // An empty checkpoint list makes Derive work them out itself; both sources must then keep
        // the same rules.
        var derived = RaceNetwork.Derive(def with { Checkpoints = [] }, spline, line);
        foreach (var cps in new[] { net.Checkpoints, derived.Checkpoints })
        {
            Assert.True(cps.Length >= 3);
            Assert.Equal(def.StartFinish, cps[0]);
            for (int i = 0; i < cps.Length; i++)
                Assert.InRange(spline.Wrap(cps[(i + 1) % cps.Length] - cps[i]), 100f, 999f);
        }
    }

    [Fact]
    public void Grid_has_at_least_twenty_slots_in_pairs_behind_the_line()
    {
        var (def, spline, line, net) = shipped.Value;
        var derived = RaceNetwork.Derive(def with { GridSlots = [] }, spline, line);
        foreach (var grid in new[] { net.GridSlots, derived.GridSlots })
        {
            Assert.True(grid.Length >= 20);
            // World position of each slot: the centre line at its distance, moved sideways by its
            // offset, with positive to the right.
            var pos = grid.Select(s => spline.PositionAt(s.Distance) + spline.RightAt(s.Distance) * s.Offset).ToArray();
            for (int i = 0; i < grid.Length; i++)
            {
                // How far the slot lies back from the line, also when the lap's zero point is
                // between them. On a 5000 m lap with the line at 10, a slot at 4990 is 20 m
                // behind.
                float behind = spline.Wrap(def.StartFinish - grid[i].Distance);
                Assert.InRange(behind, 5f, 250f);
                Assert.Equal(i % 2 == 0 ? -3f : 3f, grid[i].Offset); // pairs: left then right
                float off = spline.LateralOffset(pos[i], out float d);
                Assert.True(MathF.Abs(off) + 1f < spline.WidthAt(d) / 2);
                // Strictly greater, so the two slots of a pair are staggered as well. Their
                // offsets alone put them 6 m apart, and the stagger takes them over the 6 m
                // required below.
                if (i > 0) Assert.True(behind > spline.Wrap(def.StartFinish - grid[i - 1].Distance), "grid order runs back from pole");
                for (int j = 0; j < i; j++) Assert.True(Vector3.Distance(pos[i], pos[j]) > 6f, $"slots {j} and {i} overlap");
            }
        }
    }

    /// <summary>The network built into a real scene: volumes on their layers, over the road and nowhere else, nodes on the road.</summary>
    [Fact]
    public void Built_network_puts_volumes_over_the_road_only_and_drops_nodes_onto_the_road()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var track = TrackBuilder.Build(host.Scene, shipped.Value.Def);
        var net = shipped.Value.Net;
        var system = RaceNetworkBuilder.Build(track, net, gridSize: 8);
        var spline = track.Spline;
        Assert.Equal(8, system.StartPositionList.Count);
        Assert.Equal(net.Lanes.Length, system.TrafficLaneList.Count);
        Assert.Equal(net.Checkpoints.Length, system.CheckpointList.Count);
        Assert.True(system.CheckpointList[0].IsStartFinish);
        Assert.True(system.CheckpointList[0].CheckpointModel!.ActiveSelf);
        Assert.All(system.CheckpointList.Skip(1), k => Assert.False(k.CheckpointModel!.ActiveSelf));
        Assert.All(system.CheckpointList, k => Assert.Equal(LayerMask.NameToLayer("CheckPoint"), k.GameObject.Layer));

        var lane0 = system.TrafficLaneList[0].GetComponent<RaceLane>()!;
        // A second successor is a branch beside the loop link. The counts match only if no node
        // starts more than one branch.
        int branches = lane0.LaneNodes.Count(n => n.NextWaypoint.Count == 2);
        Assert.Equal(net.Branches.Count(b => b.Lane == 0), branches);

        // 0.2 s, long enough for the delayed drop to have happened.
        host.Step(10);
        // Dropped onto the road, not onto the top of a checkpoint or brake-zone volume.
        foreach (var lane in system.TrafficLaneList.Select(l => l.GetComponent<RaceLane>()!))
            foreach (var node in lane.LaneNodes)
            {
                var p = node.Transform.Position;
                Assert.Equal(spline.PositionAt(spline.NearestDistance(p)).Y, p.Y, 0.15f);
            }

        var zones = host.Scene.FindObjectsOfType<BrakeZone>();
        Assert.Equal(net.BrakeZones.Length, zones.Length);
        // Zones are matched to their definitions by index, so this relies on the scene returning
        // them in the order they were built.
        for (int i = 0; i < zones.Length; i++)
        {
            var z = net.BrakeZones[i];
            var box = zones[i].GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            Assert.Equal(LayerMask.NameToLayer("BrakeZone"), zones[i].GameObject.Layer);
            Assert.Equal(z.MinimumSpeedForBrake, zones[i].MinimumSpeedForBrake);
            var t = zones[i].Transform;
            bool Inside(Vector3 p)
            {
                // Works in the zone's own space, so the box may be turned to follow the road. The
                // point is raised 0.5 m to test the space just above the surface, and half sizes
                // suffice as the box is taken as centred on its object.
                var l = t.InverseTransformPoint(p + new Vector3(0, 0.5f, 0));
                return MathF.Abs(l.X) <= box.Size.X / 2 && MathF.Abs(l.Y) <= box.Size.Y / 2 && MathF.Abs(l.Z) <= box.Size.Z / 2;
            }
            float span = spline.Wrap(z.To - z.From);
            // Across the whole road from the zone's start to its end...
            for (float s = 1; s < span - 1; s += 5)
                foreach (float f in new[] { -0.45f, 0f, 0.45f })
                {
                    // The samples reach 45% of the width to each side, which on a 12 m road is 5.4
                    // of the 6 m to the edge.
                    float d = z.From + s;
                    Assert.True(Inside(spline.PositionAt(d) + spline.RightAt(d) * f * spline.WidthAt(d)), $"zone {z.From:F0}: road at {d:F0} outside");
                }
            // ...and no road from elsewhere on the lap.
            for (float d = 0; d < spline.Length; d += 4)
            {
                float rel = spline.Wrap(d - z.From);
                // Skips the zone itself and 60 m on either side, where a straight box may overhang
                // the road. With a 100 m zone on a 5000 m lap, rel from 160 to 4940 is tested.
                if (rel < span + 60 || rel > spline.Length - 60) continue;
                foreach (float f in new[] { -0.5f, 0f, 0.5f })
                    Assert.False(Inside(spline.PositionAt(d) + spline.RightAt(d) * f * spline.WidthAt(d)), $"zone {z.From:F0} covers the road at {d:F0}");
            }
        }
    }
}
