using System.Numerics;
using VexGT.Game.Racing;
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
    public readonly RaceSystem System;
    public readonly RaceManager Manager;
    public readonly List<RaceCheckpoint> Checkpoints = new();
    public readonly List<RaceWaypointNode> Nodes = new();
    public readonly GameObject Panel;

    public RaceRig(int slots = 4, int checkpoints = 3, int ai = 3, string[]? names = null, Action<RaceManager>? configure = null,
        float frameSeconds = 1f / 60f, int seed = 1)
    {
        Host = new HeadlessHost(seed, frameSeconds);
        SceneManager.Register(0, "Race rig", _ => { });
        Host.Load(0);
        var root = new GameObject("RaceSystem");
        System = root.AddComponent<RaceSystem>();
        System.Checkpoints = new GameObject("Checkpoints", root.Transform);
        System.Lanes = new GameObject("Lanes", root.Transform);
        int cpLayer = LayerMask.NameToLayer("CheckPoint");
        for (int i = 0; i < checkpoints; i++)
        {
            var go = new GameObject("K" + i, System.Checkpoints.Transform) { Layer = cpLayer };
            go.Transform.Position = new Vector3(0, 0, 100f * i);
            go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(20, 4, 3); });
            var marker = new GameObject("Marker", go.Transform);
            marker.AddComponent<MeshRenderer>();
            bool first = i == 0;
            Checkpoints.Add(go.AddComponent<RaceCheckpoint>(c => { c.IsStartFinish = first; c.CheckpointModel = marker; }));
        }
        var lane = System.SpawnLaneObject();
        for (int i = 0; i < 5; i++)
        {
            var n = new GameObject("Node " + i, lane.Transform);
            n.Transform.Position = new Vector3(0, 0, 30f * (i + 1));
            Nodes.Add(n.AddComponent<RaceWaypointNode>());
        }
        lane.GetComponent<RaceLane>()!.LaneNodes.AddRange(Nodes);
        for (int i = 0; i < slots; i++)
        {
            var s = new GameObject("Slot " + i, root.Transform);
            s.Transform.Position = new Vector3((i & 1) == 0 ? -3 : 3, 0, -10f - 8f * i);
            System.StartPositionList.Add(s.AddComponent<RaceStartPosition>());
        }
        System.RegisterRoadNetwork();

        Panel = new GameObject("EndRacePanel");
        Panel.SetActive(false);
        var mgr = new GameObject("RaceManager");
        Manager = mgr.AddComponent<RaceManager>(m =>
        {
            m.ChosenPlayerVehicle = Car("Player");
            m.AISettings.NumberOfAI = ai;
            m.AISettings.AIVehicles.Add(Car("Red"));
            m.AISettings.AIVehicles.Add(Car("Blue"));
            m.AISettings.AIPlayerNames.AddRange(names ?? ["Ana Brill", "Tomas Vey", "Juno Karst", "Ilse Marrow"]);
            m.EndRacePanel = Panel.Transform;
            m.EndPlayerSlotPrefab = new Template("Row", () =>
            {
                var row = new GameObject("Row");
                row.AddComponent<EndPlayerStats>(s =>
                {
                    s.PlayerPos = row.AddComponent<Label>();
                    s.PlayerName = new GameObject("Name", row.Transform).AddComponent<Label>();
                    s.BestTime = new GameObject("Best", row.Transform).AddComponent<Label>();
                    s.TotalTime = new GameObject("Total", row.Transform).AddComponent<Label>();
                });
                return row;
            });
            configure?.Invoke(m);
        });
    }

    /// <summary>A floating body with a race component; the tag says which template it came from.</summary>
    public static Template Car(string name, Action<GameObject>? extra = null) => new(name, () =>
    {
        var go = new GameObject(name) { Tag = name };
        go.AddComponent<Rigidbody>(r => { r.Mass = 1200; r.UseGravity = false; });
        go.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.9f, 1.2f, 4.5f));
        go.AddComponent<RaceEntrant>();
        extra?.Invoke(go);
        return go;
    });

    public RaceEntrant Player => Manager.LocalRacePlayer!;

    public int SlotOf(RaceEntrant car) =>
        System.StartPositionList.FindIndex(s => Vector3.DistanceSquared(s.Transform.Position, car.Transform.Position) < 0.01f);

    /// <summary>Moves a car into checkpoint <paramref name="k"/>'s volume and runs a frame, so it enters it.</summary>
    public void Cross(RaceEntrant car, int k)
    {
        car.Transform.Position = Checkpoints[k].Transform.Position;
        Host.Step(1);
        // Out again to the side, clear of every volume, so the next crossing is a fresh entry.
        car.Transform.Position = new Vector3(60, 0, Checkpoints[k].Transform.Position.Z + 50);
        Host.Step(1);
    }

    /// <summary>Runs frames until the next physics step has run: the race manager acts at physics steps.</summary>
    public void NextStep()
    {
        long before = Time.PhysicsSteps;
        for (int i = 0; i < 100 && Time.PhysicsSteps == before; i++) Host.Step(1);
    }

    public void Dispose() => Host.Dispose();
}
