using System.Collections;
using System.Numerics;
using VexGT.Game.RaceNet;
using VexGT.Platform;

namespace VexGT.Game.Racing;

/// <summary>
/// The circuit's race network in a scene: waypoint lanes for computer drivers, the checkpoint loop (element 0 is the
/// start/finish line), brake zones and the grid. The lists are filled when the track is built
/// (<see cref="VexGT.Game.RaceNet.RaceNetworkBuilder"/>); the race only reads them.
/// </summary>
public sealed class RaceSystem : Component
{
    public float TrackWidth;
    /// <summary>The circuit's racing line, which the computer drivers follow; none where a scene sets out only lanes.</summary>
    public RacingLine? RacingLine;
    public GameObject? SelectedTrafficLane;
    /// <summary>Lane objects, each with a <see cref="RaceLane"/>; computer drivers start on element 0.</summary>
    public List<GameObject> TrafficLaneList = new();
    public GameObject? Lanes;
    public GameObject? StartPositions;
    /// <summary>Grid slots in grid order; element 0 is pole.</summary>
    public List<RaceStartPosition> StartPositionList = new();
    public GameObject? Checkpoints;
    /// <summary>Checkpoints in lap order; element 0 is the start/finish line.</summary>
    public List<RaceCheckpoint> CheckpointList = new();

    /// <summary>Adds a new empty lane under <see cref="Lanes"/>.</summary>
    public GameObject SpawnLaneObject()
    {
        int n = TrafficLaneList.Count;
        var parent = Lanes ?? GameObject;
        var go = new GameObject("Race Line " + n.ToString(System.Globalization.CultureInfo.InvariantCulture), parent.Transform);
        go.Transform.Position = Vector3.Zero;
        go.AddComponent<RaceLane>(l => l.LaneID = n);
        TrafficLaneList.Add(go);
        SelectedTrafficLane = go;
        return go;
    }

    /// <summary>Links every lane's nodes into a loop and the checkpoints into the lap; safe to run again.</summary>
    public void RegisterRoadNetwork()
    {
        for (int i = TrafficLaneList.Count - 1; i >= 0; i--)
            if (IsDestroyed(TrafficLaneList[i])) TrafficLaneList.RemoveAt(i);
        foreach (var lane in TrafficLaneList) lane.GetComponent<RaceLane>()?.Process(TrackWidth);

        var found = (Checkpoints ?? GameObject).GetComponentsInChildren<RaceCheckpoint>();
        CheckpointList.Clear();
        for (int i = 0; i < found.Length; i++)
        {
            var c = found[i];
            CheckpointList.Add(c);
            var next = found[(i + 1) % found.Length];
            c.NextCheckpoint = next;
            c.CheckpointModel = c.GetComponentInChildren<MeshRenderer>(includeInactive: true)?.GameObject;
            var to = next.Transform.Position - c.Transform.Position;
            if (to.LengthSquared() > 1e-6f) c.Transform.Rotation = MathUtil.LookRotation(to, Vector3.UnitY);
        }
        if (CheckpointList.Count > 0) CheckpointList[0].IsStartFinish = true;
    }

    private static bool IsDestroyed(GameObject go) => !go.Scene.AllObjects.Contains(go);

    /// <summary>Hides every checkpoint's marker (the local player has finished).</summary>
    public void DisableAllCheckpoints()
    {
        foreach (var c in CheckpointList) c.CheckpointModel?.SetActive(false);
    }
}

/// <summary>A closed loop of waypoint nodes.</summary>
public sealed class RaceLane : Component
{
    /// <summary>The lane's nodes in driving order; computer drivers start at element 0.</summary>
    public List<RaceWaypointNode> LaneNodes = new();
    public int LaneID;
    public RaceWaypointNode[] Nodes = [];

    /// <summary>Seconds after <see cref="Process"/> that the nodes are dropped onto the ground.</summary>
    public const float GroundDelay = 0.1f;
    /// <summary>Height the nodes are lifted to before being dropped onto the ground, metres.</summary>
    public const float Lift = 5f;

    /// <summary>Links the nodes below this lane into a loop, each facing its successor, and drops them onto the ground shortly after.</summary>
    public void Process(float trackWidth)
    {
        Nodes = GetComponentsInChildren<RaceWaypointNode>();
        int n = Nodes.Length;
        for (int i = 0; i < n; i++)
        {
            var node = Nodes[i];
            node.NextWaypoint.Clear();
            node.NextWaypoint.Add(Nodes[(i + 1) % n]);
            node.LaneStartNode = false;
            node.LaneEndNode = false;
            node.Transform.Position += new Vector3(0, Lift, 0);
            node.TrackWidth = trackWidth;
        }
        // Facing is set once every node has been raised, so a node looks level at its successor.
        for (int i = 0; i < n; i++)
        {
            var to = Nodes[i].NextWaypoint[0].Transform.Position - Nodes[i].Transform.Position;
            if (to.LengthSquared() > 1e-6f) Nodes[i].Transform.Rotation = MathUtil.LookRotation(to, Vector3.UnitY);
        }
        if (n > 0)
        {
            Nodes[0].LaneStartNode = true;
            Nodes[n - 1].LaneEndNode = true;
        }
        StartCoroutine(GroundLater());
    }

    private IEnumerator GroundLater()
    {
        yield return new WaitForSeconds(GroundDelay);
        PlaceNodeOnGround();
    }

    private readonly RaycastHit[] hits = new RaycastHit[16];

    /// <summary>
    /// Drops every node onto whatever solid lies within 100 m below it; its forward follows the slope. Trigger volumes
    /// are passed through: a node under a checkpoint or brake-zone volume belongs on the road, not on the volume's top.
    /// </summary>
    public void PlaceNodeOnGround()
    {
        foreach (var node in Nodes)
        {
            var t = node.Transform;
            int n = Physics.RaycastNonAlloc(t.Position, -Vector3.UnitY, hits, 100f);
            int k = 0;
            while (k < n && hits[k].Collider.IsTrigger) k++;
            if (k == n) continue;
            var hit = hits[k];
            var p = t.Position;
            t.Position = new Vector3(p.X, hit.Point.Y, p.Z);
            var forward = Vector3.Cross(t.Right, hit.Normal);
            if (forward.LengthSquared() > 1e-8f) t.Rotation = MathUtil.LookRotation(forward, hit.Normal);
        }
    }
}

/// <summary>A waypoint; its position and forward are its object's.</summary>
public sealed class RaceWaypointNode : Component
{
    /// <summary>Successors; a driver reaching this node goes on to one of them at random.</summary>
    public List<RaceWaypointNode> NextWaypoint = new();
    public int NodeID;
    public bool LaneStartNode;
    public bool LaneEndNode;
    public float TrackWidth;
}

/// <summary>A checkpoint volume on the layer "CheckPoint".</summary>
public sealed class RaceCheckpoint : Component
{
    public bool IsStartFinish;
    /// <summary>The visible marker; only the next checkpoint's shows to the local player.</summary>
    public GameObject? CheckpointModel;
    public RaceCheckpoint? NextCheckpoint;

    public override void Awake()
    {
        if (!IsStartFinish) CheckpointModel?.SetActive(false);
    }
}

/// <summary>A brake-zone volume: computer drivers faster than <see cref="MinimumSpeedForBrake"/> (mph) brake in it.</summary>
public sealed class BrakeZone : Component
{
    public int MinimumSpeedForBrake = 50;

    public override void Awake()
    {
        int layer = LayerMask.NameToLayer("BrakeZone");
        if (layer >= 0) GameObject.Layer = layer;
    }
}

/// <summary>A grid slot; its pose is its object's.</summary>
public sealed class RaceStartPosition : Component
{
    public bool IsOccupied;
}
