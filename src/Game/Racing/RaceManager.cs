using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using VexGT.Game.Account;
using VexGT.Platform;

namespace VexGT.Game.Racing;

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
/// cars every physics step and fills the end-of-race table once the local player has finished. The other cars go on racing
/// after that, and the table keeps following them.
/// </summary>
public sealed class RaceManager : Component
{
    public sealed record RaceOptions
    {
        /// <summary>Seconds from the race's initialisation to the start.</summary>
        public int RaceCountdown = 5;
        /// <summary>Seconds the grid waits for every car to load before the countdown starts without the late ones.</summary>
        public float LoadTimeout = 5f;
        /// <summary>The player takes a random grid slot instead of pole.</summary>
        public bool RandomGridPositions;
        /// <summary>The player starts from the last slot (when the slot is not random).</summary>
        public bool PlayerAtBack;
        /// <summary>Laps to drive; a car finishes at its (numberOfLaps + 1)th crossing of the line (the first is the start).</summary>
        public int NumberOfLaps;
        public bool StartRaceOnLevelStart;
    }

    public sealed record AIOptions
    {
        public int NumberOfAI;
        /// <summary>A computer driver this close to its waypoint (m) moves on to the next.</summary>
        public float NearWayPointDistance = 20f;
        /// <summary>An opponent seen by an inner sensor within this distance (m) is about to be hit.</summary>
        public float NearHitOppCarDistance = 2.5f;
        /// <summary>Above this speed (mph) a computer driver brakes for an opponent about to be hit.</summary>
        public float NearHitOppSpeedThreshold = 10f;
        /// <summary>Steering beyond this amount slows a computer driver for the corner...</summary>
        public float ThrottleReleaseSteerThreshold = 0.5f;
        /// <summary>...when it is faster than this (mph).</summary>
        public float ThrottleReleaseSteerSpeedThreshold = 50f;
        /// <summary>Pace of the computer drivers as a share of the autopilot's (0.8 to 1.05).</summary>
        public float Strength = 1f;
        public List<Template> AIVehicles = new();
        public List<string> AIPlayerNames = new();
    }

    public Template? ChosenPlayerVehicle;
    /// <summary>
    /// Players' cars on slots of their own (an online room, where several players share a race), placed before the
    /// computer cars fill the rest of the grid. None in a race of one player.
    /// </summary>
    public List<SeatedVehicle> SeatedVehicles = new();
    public RaceOptions RaceSettings = new();
    public AIOptions AISettings = new();
    public Transform? EndRacePanel;
    public Template? EndPlayerSlotPrefab;
    public List<ResultRow> EndRaceGUIs = new();
    public int LoadedPlayers;
    public bool StartRequested;
    public List<string> TempAIPlayerNames = new();
    /// <summary>All cars of the race, in race order after every frame's sort; the player's is placed first.</summary>
    public List<RaceEntrant> RacePlayers = new();
    public float StartTime;
    public RaceSystem? CurrentRace;
    public RaceState State = RaceState.PreRace;
    public RaceEntrant? LocalRacePlayer;
    public bool HasStartedRace;
    /// <summary>The first car to finish; once there is one, every other car finishes at its next crossing of the line.</summary>
    public RaceEntrant? Winner;
    /// <summary>Race time after which a car still running is classified as not finished (DNF): the winner's time plus two of its best laps.</summary>
    public float ClassificationLimit = float.PositiveInfinity;

    // The race's program-wide names live per engine, so two games in one process never share a manager or handlers.
    private sealed class Shared
    {
        public RaceManager? Instance;
        public OnRaceStarted? Started;
        public OnRaceEnded? Ended;
    }

    private static readonly ConditionalWeakTable<Engine, Shared> shared = new();
    private static Shared S => shared.GetValue(Engine.Current, _ => new Shared());

    /// <summary>The scene's race manager.</summary>
    public static RaceManager? ManagerInstance { get => S.Instance; set => S.Instance = value; }

    /// <summary>Raised when the countdown ends and every car is switched to racing.</summary>
    public static event OnRaceStarted OnRaceStarted { add => S.Started += value; remove => S.Started -= value; }

    /// <summary>Raised once, when the local player has finished: the race is over for the person playing it.</summary>
    public static event OnRaceEnded OnRaceEnded { add => S.Ended += value; remove => S.Ended -= value; }

    public override void Awake() => ManagerInstance = this;

    public override void OnDestroy()
    {
        if (ManagerInstance == this) ManagerInstance = null;
    }

    public override void Start()
    {
        if (RaceSettings.StartRaceOnLevelStart) StartRequested = true;
    }

    /// <summary>
    /// The grid, the countdown, the start, the order and the classification run on the physics clock: every car
    /// gets the same steps on the grid and the same race at any frame rate.
    /// </summary>
    public override void FixedUpdate()
    {
        if (StartRequested)
        {
            StartRequested = false;
            HasStartedRace = true;
            InitializeRace();
        }
        if (HasStartedRace) RaceUpdate();
    }

    /// <summary>The race scene's start control.</summary>
    public void StartRaceButton()
    {
        Log.Debug("Pushed Start Race");
        StartRequested = true;
    }

    public void InitializeRace()
    {
        CurrentRace = GameObject.FindObjectOfType<RaceSystem>();
        SpawnLocalPlayerVehicle();
        SpawnSeatedVehicles();
        SpawnAIVehicles();
    }

    /// <summary>Each seated player's car on its own slot; no draw from the random source, so the field behind is drawn as offline.</summary>
    public void SpawnSeatedVehicles()
    {
        if (CurrentRace == null) return;
        var slots = CurrentRace.StartPositionList;
        foreach (var seat in SeatedVehicles)
        {
            if ((uint)seat.Slot >= (uint)slots.Count) continue;
            var slot = slots[seat.Slot];
            slot.IsOccupied = true;
            var car = GameObject.Instantiate(seat.Car, slot.Transform.Position, slot.Transform.Rotation);
            var c = car.GetComponentInChildren<RaceEntrant>();
            if (c == null) continue;
            c.CurrentCheckpoint = CurrentRace.CheckpointList.Count > 0 ? CurrentRace.CheckpointList[0] : null;
            c.IsAICar = false;
            c.DriverName = seat.Name;
            RacePlayers.Add(c);
            LoadedPlayers += 1;
            seat.Spawned?.Invoke(c);
        }
    }

    public void SpawnLocalPlayerVehicle()
    {
        if (CurrentRace == null || ChosenPlayerVehicle == null || CurrentRace.StartPositionList.Count == 0) return;
        var slots = CurrentRace.StartPositionList;
        int k = RaceSettings.RandomGridPositions ? Rand.Range(0, slots.Count) : RaceSettings.PlayerAtBack ? slots.Count - 1 : 0;
        var slot = slots[k];
        slot.IsOccupied = true;
        var car = GameObject.Instantiate(ChosenPlayerVehicle, slot.Transform.Position, slot.Transform.Rotation);
        var c = car.GetComponentInChildren<RaceEntrant>();
        if (c == null) return;
        c.CurrentCheckpoint = CurrentRace.CheckpointList.Count > 0 ? CurrentRace.CheckpointList[0] : null;
        c.IsAICar = false;
        RacePlayers.Add(c);
        LocalRacePlayer = c;
        LoadedPlayers += 1;
    }

    public void SpawnAIVehicles()
    {
        TempAIPlayerNames.Clear();
        TempAIPlayerNames.AddRange(AISettings.AIPlayerNames);
        if (CurrentRace == null) return;
        for (int n = 0; n < AISettings.NumberOfAI; n++)
        {
            int id = 0;
            var pos = Vector3.Zero;
            var rot = Quaternion.Identity;
            var slots = CurrentRace.StartPositionList;
            for (int i = 0; i < slots.Count; i++)
            {
                if (slots[i].IsOccupied) continue;
                id = i;
                pos = slots[i].Transform.Position;
                rot = slots[i].Transform.Rotation;
            }
            StartCoroutine(DelayedSpawn(id, pos, rot));
        }
    }

    /// <summary>Places one computer-driven car; its first step runs at once, so the next car sees the slot taken.</summary>
    public IEnumerator DelayedSpawn(int startPosID, Vector3 pos, Quaternion rot)
    {
        var race = CurrentRace!;
        if (startPosID < race.StartPositionList.Count) race.StartPositionList[startPosID].IsOccupied = true;
        var templates = AISettings.AIVehicles;
        if (templates.Count > 0)
        {
            var car = GameObject.Instantiate(templates[Rand.Range(0, templates.Count)], pos, rot);
            var c = car.GetComponentInChildren<RaceEntrant>();
            if (c != null)
            {
                c.CurrentCheckpoint = race.CheckpointList.Count > 0 ? race.CheckpointList[0] : null;
                RacePlayers.Add(c);
                if (TempAIPlayerNames.Count > 0)
                {
                    int k = Rand.Range(0, TempAIPlayerNames.Count);
                    c.DriverName = TempAIPlayerNames[k];
                    TempAIPlayerNames.RemoveAt(k);
                }
                c.IsAICar = true;
                var lane = race.TrafficLaneList.Count > 0 ? race.TrafficLaneList[0].GetComponent<RaceLane>() : null;
                if (lane != null && lane.LaneNodes.Count > 0) c.CurrentWaypoint = lane.LaneNodes[0];
            }
        }
        LoadedPlayers += 1;
        yield return new WaitForSeconds(0.01f);
    }

    public void StartRace()
    {
        // Room for every lap and checkpoint of the race (and a few over), so that counting them never grows a list.
        int laps = Math.Max(RaceSettings.NumberOfLaps, 0) + 2;
        int checkpoints = Math.Max(CurrentRace?.CheckpointList.Count ?? 0, 1) * laps;
        foreach (var c in RacePlayers)
        {
            c.LapTimes.EnsureCapacity(laps);
            c.CheckpointTimes.EnsureCapacity(checkpoints);
            c.RaceState = RaceState.Racing;
            if (EndPlayerSlotPrefab == null || EndRacePanel == null) continue;
            var row = GameObject.Instantiate(EndPlayerSlotPrefab, EndRacePanel.Position, Quaternion.Identity, EndRacePanel);
            row.Transform.LocalScale = Vector3.One;
            var slot = row.GetComponentInChildren<ResultRow>(includeInactive: true);
            if (slot != null) EndRaceGUIs.Add(slot);
        }
        S.Started?.Invoke();
        State = RaceState.Racing;
    }

    /// <summary>One physics step of the race (the step counted in double precision, so 5 s is 250 steps exactly).</summary>
    public void RaceUpdate()
    {
        raceSteps++;
        StartTime = (float)(raceSteps * (double)Time.FixedDeltaTime);
        SortCars();
        Classify();
        switch (State)
        {
            case RaceState.PreRace: CheckCountdown(); break;
            case RaceState.Countdown: if (StartTime >= RaceSettings.RaceCountdown) StartRace(); break;
            case RaceState.Finished: UpdatePlayerPanel(EndRaceGUIs); break;
        }
        if (LocalRacePlayer != null && LocalRacePlayer.RaceState == RaceState.Finished && State != RaceState.Finished)
        {
            State = RaceState.Finished;
            EndRacePanel?.GameObject.SetActive(true);
            UpdatePlayerPanel(EndRaceGUIs);
            CurrentRace?.DisableAllCheckpoints();
            S.Ended?.Invoke();
        }
    }

    /// <summary>
    /// Race order, then positions from 1. An insertion sort: no allocation, and cars that compare equal keep their
    /// order from the frame before, so tied positions do not flicker on the display.
    /// </summary>
    public void SortCars()
    {
        var list = RacePlayers;
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].CompareTo(x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
        for (int i = 0; i < list.Count; i++) list[i].CurrentPosition = i + 1;
    }

    /// <summary>
    /// A race that ends for every car: the first car home is the winner, the others finish the lap they are on, and
    /// a car still running once the winner's time plus two of its best laps has passed is not classified.
    /// </summary>
    public void Classify()
    {
        if (Winner == null)
        {
            foreach (var c in RacePlayers)
            {
                if (c.RaceState != RaceState.Finished) continue;
                Winner = c;
                float best = c.LapTimes.Count > 0 ? c.LapTimes.Min() : c.RaceTime;
                ClassificationLimit = c.RaceTime + 2f * best;
                break;
            }
            if (Winner == null) return;
        }
        foreach (var c in RacePlayers)
            if (c.RaceState != RaceState.Finished && !c.Dnf && c.RaceTime > ClassificationLimit) c.Dnf = true;
    }

    private long raceSteps;

    public void CheckCountdown()
    {
        if (StartTime >= RaceSettings.LoadTimeout || LoadedPlayers == RacePlayers.Count) State = RaceState.Countdown;
    }

    /// <summary>Row p of the table shows the car in position p.</summary>
    public void UpdatePlayerPanel(List<ResultRow> guis)
    {
        foreach (var c in RacePlayers)
        {
            int row = c.CurrentPosition - 1;
            if ((uint)row < (uint)guis.Count) guis[row].RacePlayer = c;
        }
    }
}

/// <summary>A player's car on a grid slot of its own; <paramref name="Spawned"/> hears of the car once it is placed.</summary>
public sealed record SeatedVehicle(Template Car, int Slot, string Name, Action<RaceEntrant>? Spawned = null);

/// <summary>One row of the end-of-race table.</summary>
public class ResultRow : Component
{
    public RaceEntrant? RacePlayer;

    public void SetCar(RaceEntrant player) => RacePlayer = player;
}
