using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using VexGT.Platform;

namespace Hovan;

/// <summary>Race state of the race as a whole (the manager) and of each car.</summary>
public enum RaceState
{
    PreRace = 0,
    Countdown = 1,
    Racing = 2,
    Finished = 3,
}

public delegate void OnRaceStarted();
public delegate void OnRaceEnded();

/// <summary>
/// Runs one race: places the player's car and the computer-driven cars on the grid, counts down, starts, ranks the
/// cars every frame and fills the end-of-race table once the local player has finished. The other cars go on racing
/// after that, and the table keeps following them.
/// </summary>
public sealed class Hovan_RaceManager : Component
{
    public sealed record RaceOptions
    {
        /// <summary>Seconds from the race's initialisation to the start.</summary>
        public int raceCountdown = 5;
        /// <summary>The player takes a random grid slot instead of pole.</summary>
        public bool randomGridPositions;
        /// <summary>Laps to drive; a car finishes at its (numberOfLaps + 1)th crossing of the line (the first is the start).</summary>
        public int numberOfLaps;
        public bool startRaceOnLevelStart;
    }

    public sealed record AIOptions
    {
        public int numberOfAI;
        /// <summary>A computer driver this close to its waypoint (m) moves on to the next.</summary>
        public float nearWayPointDistance = 20f;
        /// <summary>An opponent seen by an inner sensor within this distance (m) is about to be hit.</summary>
        public float nearHitOppCarDistance = 2.5f;
        /// <summary>Above this speed (mph) a computer driver brakes for an opponent about to be hit.</summary>
        public float nearHitOppSpeedThreshold = 10f;
        /// <summary>Steering beyond this amount slows a computer driver for the corner...</summary>
        public float throttleReleaseSteerThreshold = 0.5f;
        /// <summary>...when it is faster than this (mph).</summary>
        public float throttleReleaseSteerSpeedThreshold = 50f;
        public List<Template> aIVehicles = new();
        public List<string> aIPlayerNames = new();
    }

    public Template? chosenPlayerVehicle;
    public RaceOptions raceOptions = new();
    public AIOptions aIOptions = new();
    public Transform? endRacePanel;
    public Template? endPlayerSlotPrefab;
    public List<Hovan_EndRacePlayerGUISlot> endRaceGUIs = new();
    public int loadedPlayers;
    public bool startRace;
    public List<string> tempAIPlayerNames = new();
    /// <summary>All cars of the race, in race order after every frame's sort; the player's is placed first.</summary>
    public List<Hovan_AIController> racePlayers = new();
    public float startTime;
    public Hovan_RaceSystem? currentRace;
    public RaceState state = RaceState.PreRace;
    public Hovan_AIController? localRacePlayer;
    public bool hasStartedRace;

    // The race's program-wide names live per engine, so two games in one process never share a manager or handlers.
    private sealed class Shared
    {
        public Hovan_RaceManager? instance;
        public OnRaceStarted? started;
        public OnRaceEnded? ended;
    }

    private static readonly ConditionalWeakTable<Engine, Shared> shared = new();
    private static Shared S => shared.GetValue(Engine.Current, _ => new Shared());

    /// <summary>The scene's race manager.</summary>
    public static Hovan_RaceManager? managerInstance { get => S.instance; set => S.instance = value; }

    /// <summary>Raised when the countdown ends and every car is switched to racing.</summary>
    public static event OnRaceStarted onRaceStarted { add => S.started += value; remove => S.started -= value; }

    /// <summary>Raised once, when the local player has finished: the race is over for the person playing it.</summary>
    public static event OnRaceEnded onRaceEnded { add => S.ended += value; remove => S.ended -= value; }

    public override void Awake() => managerInstance = this;

    public override void OnDestroy()
    {
        if (managerInstance == this) managerInstance = null;
    }

    public override void Start()
    {
        if (raceOptions.startRaceOnLevelStart) startRace = true;
    }

    public override void Update()
    {
        if (startRace)
        {
            startRace = false;
            hasStartedRace = true;
            InitializeRace();
        }
        if (hasStartedRace) RaceUpdate();
    }

    /// <summary>The race scene's start control.</summary>
    public void StartRaceButton()
    {
        Log.Info("Pushed Start Race");
        startRace = true;
    }

    public void InitializeRace()
    {
        currentRace = GameObject.FindObjectOfType<Hovan_RaceSystem>();
        SpawnLocalPlayerVehicle();
        SpawnAIVehicles();
    }

    public void SpawnLocalPlayerVehicle()
    {
        if (currentRace == null || chosenPlayerVehicle == null || currentRace.startPositionList.Count == 0) return;
        var slots = currentRace.startPositionList;
        int k = raceOptions.randomGridPositions ? Rand.Range(0, slots.Count) : 0;
        var slot = slots[k];
        slot.isOccupied = true;
        var car = GameObject.Instantiate(chosenPlayerVehicle, slot.transform.position, slot.transform.rotation);
        var c = car.GetComponentInChildren<Hovan_AIController>();
        if (c == null) return;
        c.currentCheckpoint = currentRace.checkpointList.Count > 0 ? currentRace.checkpointList[0] : null;
        c.isAICar = false;
        racePlayers.Add(c);
        localRacePlayer = c;
        loadedPlayers += 1;
    }

    public void SpawnAIVehicles()
    {
        tempAIPlayerNames.Clear();
        tempAIPlayerNames.AddRange(aIOptions.aIPlayerNames);
        if (currentRace == null) return;
        for (int n = 0; n < aIOptions.numberOfAI; n++)
        {
            int id = 0;
            var pos = Vector3.Zero;
            var rot = Quaternion.Identity;
            var slots = currentRace.startPositionList;
            for (int i = 0; i < slots.Count; i++)
            {
                if (slots[i].isOccupied) continue;
                id = i;
                pos = slots[i].transform.position;
                rot = slots[i].transform.rotation;
            }
            StartCoroutine(DelayedSpawn(id, pos, rot));
        }
    }

    /// <summary>Places one computer-driven car; its first step runs at once, so the next car sees the slot taken.</summary>
    public IEnumerator DelayedSpawn(int startPosID, Vector3 pos, Quaternion rot)
    {
        var race = currentRace!;
        if (startPosID < race.startPositionList.Count) race.startPositionList[startPosID].isOccupied = true;
        var templates = aIOptions.aIVehicles;
        if (templates.Count > 0)
        {
            var car = GameObject.Instantiate(templates[Rand.Range(0, templates.Count)], pos, rot);
            var c = car.GetComponentInChildren<Hovan_AIController>();
            if (c != null)
            {
                c.currentCheckpoint = race.checkpointList.Count > 0 ? race.checkpointList[0] : null;
                racePlayers.Add(c);
                if (tempAIPlayerNames.Count > 0)
                {
                    int k = Rand.Range(0, tempAIPlayerNames.Count);
                    c.driverName = tempAIPlayerNames[k];
                    tempAIPlayerNames.RemoveAt(k);
                }
                c.isAICar = true;
                var lane = race.trafficLaneList.Count > 0 ? race.trafficLaneList[0].GetComponent<Hovan_RaceLane>() : null;
                if (lane != null && lane.laneNodes.Count > 0) c.currentWaypoint = lane.laneNodes[0];
            }
        }
        loadedPlayers += 1;
        yield return new WaitForSeconds(0.01f);
    }

    public void StartRace()
    {
        foreach (var c in racePlayers)
        {
            c.raceState = RaceState.Racing;
            if (endPlayerSlotPrefab == null || endRacePanel == null) continue;
            var row = GameObject.Instantiate(endPlayerSlotPrefab, endRacePanel.position, Quaternion.Identity, endRacePanel);
            row.transform.localScale = Vector3.One;
            var slot = row.GetComponentInChildren<Hovan_EndRacePlayerGUISlot>(includeInactive: true);
            if (slot != null) endRaceGUIs.Add(slot);
        }
        S.started?.Invoke();
        state = RaceState.Racing;
    }

    public void RaceUpdate()
    {
        startTime += Time.deltaTime;
        SortCars();
        switch (state)
        {
            case RaceState.PreRace: CheckCountdown(); break;
            case RaceState.Countdown: if (startTime >= raceOptions.raceCountdown) StartRace(); break;
            case RaceState.Finished: UpdatePlayerPanel(endRaceGUIs); break;
        }
        if (localRacePlayer != null && localRacePlayer.raceState == RaceState.Finished && state != RaceState.Finished)
        {
            state = RaceState.Finished;
            endRacePanel?.gameObject.SetActive(true);
            UpdatePlayerPanel(endRaceGUIs);
            currentRace?.DisableAllCheckpoints();
            S.ended?.Invoke();
        }
    }

    /// <summary>
    /// Race order, then positions from 1. An insertion sort: no allocation, and cars that compare equal keep their
    /// order from the frame before, so tied positions do not flicker on the display.
    /// </summary>
    public void SortCars()
    {
        var list = racePlayers;
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].CompareTo(x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
        for (int i = 0; i < list.Count; i++) list[i].currentPosition = i + 1;
    }

    public void CheckCountdown()
    {
        if (startTime >= 5f || loadedPlayers == racePlayers.Count) state = RaceState.Countdown;
    }

    /// <summary>Row p of the table shows the car in position p.</summary>
    public void UpdatePlayerPanel(List<Hovan_EndRacePlayerGUISlot> guis)
    {
        foreach (var c in racePlayers)
        {
            int row = c.currentPosition - 1;
            if ((uint)row < (uint)guis.Count) guis[row].racePlayer = c;
        }
    }
}

/// <summary>One row of the end-of-race table.</summary>
public class Hovan_EndRacePlayerGUISlot : Component
{
    public Hovan_AIController? racePlayer;

    public void SetCar(Hovan_AIController player) => racePlayer = player;
}
