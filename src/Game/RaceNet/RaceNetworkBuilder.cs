using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Racing;
using VexGT.Game.Tracks;
using VexGT.Platform;

namespace VexGT.Game.RaceNet;

/// <summary>
/// Puts a circuit's race network into a scene: the race system with its lanes, checkpoints, brake zones and grid,
/// linked at load by the race system's own network registration (the network is derived data, see
/// <see cref="RaceNetwork"/>, so there is no separate authoring pass to keep in step).
/// </summary>
public static class RaceNetworkBuilder
{
    /// <summary>Height of the checkpoint and brake-zone volumes above the road, metres.</summary>
    public const float VolumeHeight = 4f;
    /// <summary>Depth of a checkpoint volume along the road, metres (deep enough that no step at 300 km/h jumps it).</summary>
    public const float CheckpointDepth = 3f;
    /// <summary>Colour of the checkpoint markers (the next one shows to the player).</summary>
    public static readonly Color MarkerColour = Color.FromBytes(255, 196, 0);

    /// <param name="gridSize">Number of grid slots to set out, from pole back (all of the track's when 0 or more than it has).
    /// The race fills computer cars from the back slot forwards, so a race scene sets out only as many as it has cars.</param>
    /// <param name="slotLift">Height of a slot's pose above the road: a car placed there settles onto its wheels.</param>
    public static RaceSystem Build(TrackInstance track, RaceNetwork net, int gridSize = 0, float slotLift = 0f)
    {
        var spline = track.Spline;
        var def = track.Definition;
        var root = new GameObject("RaceSystem", track.Root.Transform);
        var system = root.AddComponent<RaceSystem>(s => { s.TrackWidth = spline.WidthAt(def.StartFinish); s.RacingLine = track.RacingLine; });
        system.Lanes = new GameObject("Lanes", root.Transform);
        system.Checkpoints = new GameObject("Checkpoints", root.Transform);
        system.StartPositions = new GameObject("StartPositions", root.Transform);
        var zones = new GameObject("BrakeZones", root.Transform);

        // Lanes: nodes on the road, in driving order.
        foreach (var lane in net.Lanes)
        {
            var go = system.SpawnLaneObject();
            var race = go.GetComponent<RaceLane>()!;
            for (int k = 0; k < lane.Nodes.Length; k++)
            {
                var node = new GameObject("Node " + k, go.Transform);
                node.Transform.Position = lane.Nodes[k];
                int id = k;
                race.LaneNodes.Add(node.AddComponent<RaceWaypointNode>(n => n.NodeID = id));
            }
        }

        int checkpointLayer = LayerMask.NameToLayer("CheckPoint");
        var markerMesh = MarkerMesh();
        for (int i = 0; i < net.Checkpoints.Length; i++)
        {
            float d = net.Checkpoints[i];
            var go = new GameObject(i == 0 ? "Checkpoint Start/Finish" : "Checkpoint " + i, system.Checkpoints.Transform);
            go.Layer = checkpointLayer;
            go.Transform.SetPositionAndRotation(spline.PositionAt(d), RoadRotation(spline, d));
            float span = spline.WidthAt(d) + 2 * def.BarrierOffset;
            go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(span, VolumeHeight, CheckpointDepth); c.Center = new Vector3(0, VolumeHeight / 2, 0); });
            var marker = new GameObject("Marker", go.Transform);
            marker.Transform.LocalPosition = Vector3.Zero;
            marker.Transform.LocalScale = new Vector3(spline.WidthAt(d), 1, 1);
            marker.AddComponent<MeshRenderer>(r => { r.Mesh = markerMesh; r.Material = new Material(MarkerColour, "CheckpointMarker") { EmissionColor = MarkerColour * 0.6f }; });
            // Marker first, so the checkpoint hides it at creation unless it is the start/finish line.
            bool first = i == 0;
            go.AddComponent<RaceCheckpoint>(c => { c.IsStartFinish = first; c.CheckpointModel = marker; });
        }

        foreach (var z in net.BrakeZones) BrakeZoneVolume(zones.Transform, track, z);

        int count = gridSize <= 0 ? net.GridSlots.Length : Math.Min(gridSize, net.GridSlots.Length);
        for (int i = 0; i < count; i++)
        {
            var s = net.GridSlots[i];
            var go = new GameObject("Grid Slot " + i, system.StartPositions.Transform);
            var p = spline.PositionAt(s.Distance) + spline.RightAt(s.Distance) * s.Offset + new Vector3(0, slotLift, 0);
            go.Transform.SetPositionAndRotation(p, RoadRotation(spline, s.Distance));
            system.StartPositionList.Add(go.AddComponent<RaceStartPosition>());
        }

        system.RegisterRoadNetwork();
        // Registration turns each checkpoint to face the next one; on a winding circuit that is across the road, so
        // the volumes are lined up with the road again.
        for (int i = 0; i < system.CheckpointList.Count && i < net.Checkpoints.Length; i++)
            system.CheckpointList[i].Transform.Rotation = RoadRotation(spline, net.Checkpoints[i]);
        // Registration leaves each node one successor; the branches between lanes are stored with the network.
        foreach (var b in net.Branches)
        {
            var from = system.TrafficLaneList[b.Lane].GetComponent<RaceLane>()!.LaneNodes[b.Node];
            var to = system.TrafficLaneList[b.ToLane].GetComponent<RaceLane>()!.LaneNodes[b.ToNode];
            if (!from.NextWaypoint.Contains(to)) from.NextWaypoint.Add(to);
        }
        return system;
    }

    /// <summary>
    /// One box per zone, along the chord from its start to its end and wide enough to hold the road between: a car
    /// must be inside one volume for the whole zone, since leaving any zone volume ends the braking.
    /// </summary>
    private static void BrakeZoneVolume(Transform parent, TrackInstance track, BrakeZoneDef z)
    {
        var (centre, rotation, size) = ZoneBox(track, z);
        var go = new GameObject($"BrakeZone {z.From:F0}-{z.To:F0}", parent);
        go.Transform.SetPositionAndRotation(centre, rotation);
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = size; });
        go.AddComponent<BrakeZone>(b => b.MinimumSpeedForBrake = z.MinimumSpeedForBrake);
    }

    /// <summary>
    /// Pose and size of a brake zone's volume: a box along the chord from the zone's start to its end, just holding
    /// the road surface between them (both edges, every 2 m), plus a metre all round.
    /// </summary>
    public static (Vector3 centre, Quaternion rotation, Vector3 size) ZoneBox(TrackInstance track, BrakeZoneDef z)
    {
        var spline = track.Spline;
        var a = spline.PositionAt(z.From);
        var b = spline.PositionAt(z.To);
        var chord = new Vector3(b.X - a.X, 0, b.Z - a.Z);
        float length = chord.Length();
        var dir = length > 1e-3f ? chord / length : Flat(spline.TangentAt(z.From));
        var side = new Vector3(dir.Z, 0, -dir.X);
        float span = spline.Wrap(z.To - z.From);
        float alongLo = float.MaxValue, alongHi = float.MinValue, sideLo = float.MaxValue, sideHi = float.MinValue;
        float lo = float.MaxValue, hi = float.MinValue;
        for (float s = 0; s <= span + 0.01f; s += MathF.Min(2f, MathF.Max(span, 0.01f)))
        {
            float d = z.From + s;
            var c = spline.PositionAt(d);
            var r = spline.RightAt(d) * (spline.WidthAt(d) * 0.5f);
            foreach (var p in new[] { c - r, c + r })
            {
                float u = Vector3.Dot(p - a, dir), v = Vector3.Dot(p - a, side);
                alongLo = MathF.Min(alongLo, u); alongHi = MathF.Max(alongHi, u);
                sideLo = MathF.Min(sideLo, v); sideHi = MathF.Max(sideHi, v);
                lo = MathF.Min(lo, p.Y); hi = MathF.Max(hi, p.Y);
            }
        }
        const float Pad = 1f;
        var centre = a + dir * ((alongLo + alongHi) * 0.5f) + side * ((sideLo + sideHi) * 0.5f);
        // From a metre below the road to the volumes' height above its highest point.
        centre.Y = (lo - Pad + hi + VolumeHeight) * 0.5f;
        var size = new Vector3(sideHi - sideLo + 2 * Pad, hi + VolumeHeight - (lo - Pad), alongHi - alongLo + 2 * Pad);
        return (centre, MathUtil.LookRotation(dir, Vector3.UnitY), size);
    }

    private static Quaternion RoadRotation(TrackSpline spline, float d) => MathUtil.LookRotation(Flat(spline.TangentAt(d)), Vector3.UnitY);

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0, v.Z));

    /// <summary>A gate one unit wide (scaled to the road): two posts and a banner, so the next checkpoint reads from afar.</summary>
    private static Mesh MarkerMesh()
    {
        var b = new MeshBuilder();
        var c = Color.White;
        b.AddBox(new Vector3(-0.5f, 2.5f, 0), new Vector3(0.02f, 5f, 0.3f), c);
        b.AddBox(new Vector3(0.5f, 2.5f, 0), new Vector3(0.02f, 5f, 0.3f), c);
        b.AddBox(new Vector3(0, 5.2f, 0), new Vector3(1.04f, 0.6f, 0.2f), c);
        return b.ToMesh("CheckpointMarker");
    }
}
