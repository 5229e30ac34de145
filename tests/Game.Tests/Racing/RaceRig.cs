using System.Numerics;
using Hovan;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>
/// A small race scene: checkpoints 100 m apart along +z (the first is the start/finish line), a grid of slots behind
/// it, one straight lane of waypoints, a race manager, and car templates that are bare floating bodies with a race
/// component. Cars are moved by hand (teleported), so a test decides when each volume is crossed.
/// </summary>
internal sealed class RaceRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Hovan_RaceSystem System;
    public readonly Hovan_RaceManager Manager;
    public readonly List<Hovan_RaceCheckpoint> Checkpoints = new();
    public readonly List<Hovan_RaceWaypointNode> Nodes = new();
    public readonly GameObject Panel;

    public RaceRig(int slots = 4, int checkpoints = 3, int ai = 3, string[]? names = null, Action<Hovan_RaceManager>? configure = null,
        float frameSeconds = 1f / 60f, int seed = 1)
    {
        Host = new HeadlessHost(seed, frameSeconds);
        SceneManager.Register(0, "Race rig", _ => { });
        Host.Load(0);
        var root = new GameObject("RaceSystem");
        System = root.AddComponent<Hovan_RaceSystem>();
        System.checkpoints = new GameObject("Checkpoints", root.transform);
        System.lanes = new GameObject("Lanes", root.transform);
        int cpLayer = LayerMask.NameToLayer("CheckPoint");
        for (int i = 0; i < checkpoints; i++)
        {
            var go = new GameObject("K" + i, System.checkpoints.transform) { layer = cpLayer };
            go.transform.position = new Vector3(0, 0, 100f * i);
            go.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(20, 4, 3); });
            var marker = new GameObject("Marker", go.transform);
            marker.AddComponent<MeshRenderer>();
            bool first = i == 0;
            Checkpoints.Add(go.AddComponent<Hovan_RaceCheckpoint>(c => { c.isStartFinish = first; c.checkpointModel = marker; }));
        }
        var lane = System.SpawnLaneObject();
        for (int i = 0; i < 5; i++)
        {
            var n = new GameObject("Node " + i, lane.transform);
            n.transform.position = new Vector3(0, 0, 30f * (i + 1));
            Nodes.Add(n.AddComponent<Hovan_RaceWaypointNode>());
        }
        lane.GetComponent<Hovan_RaceLane>()!.laneNodes.AddRange(Nodes);
        for (int i = 0; i < slots; i++)
        {
            var s = new GameObject("Slot " + i, root.transform);
            s.transform.position = new Vector3((i & 1) == 0 ? -3 : 3, 0, -10f - 8f * i);
            System.startPositionList.Add(s.AddComponent<Hovan_RaceStartPosition>());
        }
        System.RegisterRoadNetwork();

        Panel = new GameObject("EndRacePanel");
        Panel.SetActive(false);
        var mgr = new GameObject("RaceManager");
        Manager = mgr.AddComponent<Hovan_RaceManager>(m =>
        {
            m.chosenPlayerVehicle = Car("Player");
            m.aIOptions.numberOfAI = ai;
            m.aIOptions.aIVehicles.Add(Car("Red"));
            m.aIOptions.aIVehicles.Add(Car("Blue"));
            m.aIOptions.aIPlayerNames.AddRange(names ?? ["Ana Brill", "Tomas Vey", "Juno Karst", "Ilse Marrow"]);
            m.endRacePanel = Panel.transform;
            m.endPlayerSlotPrefab = new Template("Row", () =>
            {
                var row = new GameObject("Row");
                row.AddComponent<EndPlayerStats>(s =>
                {
                    s.playerPos = row.AddComponent<Text>();
                    s.playerName = new GameObject("Name", row.transform).AddComponent<Text>();
                    s.bestTime = new GameObject("Best", row.transform).AddComponent<Text>();
                    s.totalTime = new GameObject("Total", row.transform).AddComponent<Text>();
                });
                return row;
            });
            configure?.Invoke(m);
        });
    }

    /// <summary>A floating body with a race component; the tag says which template it came from.</summary>
    public static Template Car(string name, Action<GameObject>? extra = null) => new(name, () =>
    {
        var go = new GameObject(name) { tag = name };
        go.AddComponent<Rigidbody>(r => { r.mass = 1200; r.useGravity = false; });
        go.AddComponent<BoxCollider>(b => b.size = new Vector3(1.9f, 1.2f, 4.5f));
        go.AddComponent<Hovan_AIController>();
        extra?.Invoke(go);
        return go;
    });

    public Hovan_AIController Player => Manager.localRacePlayer!;

    public int SlotOf(Hovan_AIController car) =>
        System.startPositionList.FindIndex(s => Vector3.DistanceSquared(s.transform.position, car.transform.position) < 0.01f);

    /// <summary>Moves a car into checkpoint <paramref name="k"/>'s volume and runs a frame, so it enters it.</summary>
    public void Cross(Hovan_AIController car, int k)
    {
        car.transform.position = Checkpoints[k].transform.position;
        Host.Step(1);
        // Out again to the side, clear of every volume, so the next crossing is a fresh entry.
        car.transform.position = new Vector3(60, 0, Checkpoints[k].transform.position.Z + 50);
        Host.Step(1);
    }

    public void Dispose() => Host.Dispose();
}
