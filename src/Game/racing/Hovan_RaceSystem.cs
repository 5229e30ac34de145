using System.Collections;
using System.Numerics;
using VexGT.Platform;

namespace Hovan;

/// <summary>
/// The circuit's race network in a scene: waypoint lanes for computer drivers, the checkpoint loop (element 0 is the
/// start/finish line), brake zones and the grid. The lists are filled when the track is built
/// (<see cref="VexGT.Game.RaceNetworkBuilder"/>); the race only reads them.
/// </summary>
public sealed class Hovan_RaceSystem : Component
{
    public float trackWidth;
    public GameObject? selectedTrafficLane;
    /// <summary>Lane objects, each with a <see cref="Hovan_RaceLane"/>; computer drivers start on element 0.</summary>
    public List<GameObject> trafficLaneList = new();
    public GameObject? lanes;
    public GameObject? startPositions;
    /// <summary>Grid slots in grid order; element 0 is pole.</summary>
    public List<Hovan_RaceStartPosition> startPositionList = new();
    public GameObject? checkpoints;
    /// <summary>Checkpoints in lap order; element 0 is the start/finish line.</summary>
    public List<Hovan_RaceCheckpoint> checkpointList = new();

    /// <summary>Adds a new empty lane under <see cref="lanes"/>.</summary>
    public GameObject SpawnLaneObject()
    {
        int n = trafficLaneList.Count;
        var parent = lanes ?? gameObject;
        var go = new GameObject("Race Line " + n.ToString(System.Globalization.CultureInfo.InvariantCulture), parent.transform);
        go.transform.position = Vector3.Zero;
        go.AddComponent<Hovan_RaceLane>(l => l.laneID = n);
        trafficLaneList.Add(go);
        selectedTrafficLane = go;
        return go;
    }

    /// <summary>Links every lane's nodes into a loop and the checkpoints into the lap; safe to run again.</summary>
    public void RegisterRoadNetwork()
    {
        for (int i = trafficLaneList.Count - 1; i >= 0; i--)
            if (IsDestroyed(trafficLaneList[i])) trafficLaneList.RemoveAt(i);
        foreach (var lane in trafficLaneList) lane.GetComponent<Hovan_RaceLane>()?.Process(trackWidth);

        var found = (checkpoints ?? gameObject).GetComponentsInChildren<Hovan_RaceCheckpoint>();
        checkpointList.Clear();
        for (int i = 0; i < found.Length; i++)
        {
            var c = found[i];
            checkpointList.Add(c);
            var next = found[(i + 1) % found.Length];
            c.nextCheckpoint = next;
            c.checkpointModel = c.GetComponentInChildren<MeshRenderer>(includeInactive: true)?.gameObject;
            var to = next.transform.position - c.transform.position;
            if (to.LengthSquared() > 1e-6f) c.transform.rotation = MathUtil.LookRotation(to, Vector3.UnitY);
        }
        if (checkpointList.Count > 0) checkpointList[0].isStartFinish = true;
    }

    private static bool IsDestroyed(GameObject go) => !go.scene.AllObjects.Contains(go);

    public void Initialize() { }

    /// <summary>Hides every checkpoint's marker (the local player has finished).</summary>
    public void DisableAllCheckpoints()
    {
        foreach (var c in checkpointList) c.checkpointModel?.SetActive(false);
    }
}

/// <summary>A closed loop of waypoint nodes.</summary>
public sealed class Hovan_RaceLane : Component
{
    /// <summary>The lane's nodes in driving order; computer drivers start at element 0.</summary>
    public List<Hovan_RaceWaypointNode> laneNodes = new();
    public int laneID;
    public Hovan_RaceWaypointNode[] nodes = [];

    /// <summary>Seconds after <see cref="Process"/> that the nodes are dropped onto the ground.</summary>
    public const float GroundDelay = 0.1f;
    /// <summary>Height the nodes are lifted to before being dropped onto the ground, metres.</summary>
    public const float Lift = 5f;

    /// <summary>Links the nodes below this lane into a loop, each facing its successor, and drops them onto the ground shortly after.</summary>
    public void Process(float trackWidth)
    {
        nodes = GetComponentsInChildren<Hovan_RaceWaypointNode>();
        int n = nodes.Length;
        for (int i = 0; i < n; i++)
        {
            var node = nodes[i];
            node.nextWaypoint.Clear();
            node.nextWaypoint.Add(nodes[(i + 1) % n]);
            node.laneStartNode = false;
            node.laneEndNode = false;
            node.transform.position += new Vector3(0, Lift, 0);
            node.trackWidth = trackWidth;
        }
        // Facing is set once every node has been raised, so a node looks level at its successor.
        for (int i = 0; i < n; i++)
        {
            var to = nodes[i].nextWaypoint[0].transform.position - nodes[i].transform.position;
            if (to.LengthSquared() > 1e-6f) nodes[i].transform.rotation = MathUtil.LookRotation(to, Vector3.UnitY);
        }
        if (n > 0)
        {
            nodes[0].laneStartNode = true;
            nodes[n - 1].laneEndNode = true;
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
        foreach (var node in nodes)
        {
            var t = node.transform;
            int n = Physics.RaycastNonAlloc(t.position, -Vector3.UnitY, hits, 100f);
            int k = 0;
            while (k < n && hits[k].collider.isTrigger) k++;
            if (k == n) continue;
            var hit = hits[k];
            var p = t.position;
            t.position = new Vector3(p.X, hit.point.Y, p.Z);
            var forward = Vector3.Cross(t.right, hit.normal);
            if (forward.LengthSquared() > 1e-8f) t.rotation = MathUtil.LookRotation(forward, hit.normal);
        }
    }
}

/// <summary>A waypoint; its position and forward are its object's.</summary>
public sealed class Hovan_RaceWaypointNode : Component
{
    /// <summary>Successors; a driver reaching this node goes on to one of them at random.</summary>
    public List<Hovan_RaceWaypointNode> nextWaypoint = new();
    public int nodeID;
    public bool laneStartNode;
    public bool laneEndNode;
    public float trackWidth;
}

/// <summary>A checkpoint volume on the layer "CheckPoint".</summary>
public sealed class Hovan_RaceCheckpoint : Component
{
    public bool isStartFinish;
    /// <summary>The visible marker; only the next checkpoint's shows to the local player.</summary>
    public GameObject? checkpointModel;
    public Hovan_RaceCheckpoint? nextCheckpoint;

    public override void Awake()
    {
        if (!isStartFinish) checkpointModel?.SetActive(false);
    }
}

/// <summary>A brake-zone volume: computer drivers faster than <see cref="minimumSpeedForBrake"/> (mph) brake in it.</summary>
public sealed class Hovan_BrakeZone : Component
{
    public int minimumSpeedForBrake = 50;

    public override void Awake()
    {
        int layer = LayerMask.NameToLayer("BrakeZone");
        if (layer >= 0) gameObject.layer = layer;
    }
}

/// <summary>A grid slot; its pose is its object's.</summary>
public sealed class Hovan_RaceStartPosition : Component
{
    public bool isOccupied;
}
