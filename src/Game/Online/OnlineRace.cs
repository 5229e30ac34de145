using System.Numerics;
using System.Text.Json.Nodes;
using VexGT.Game.Racing;
using VexGT.Game.Racing.Drivers;
using VexGT.Game.Vehicle;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle.Wheels;
using VexGT.Online.Protocol;
using VexGT.Online.Race;
using VexGT.Platform;
using ResultRow = VexGT.Online.Race.ResultRow;

namespace VexGT.Game.Online;

/// <summary>
/// The client's side of an online race, once per physics step: the own car's controls decided, sent to the host
/// with the step they are for and driven at once (prediction); the host's snapshots compared with what was
/// predicted and any difference put right smoothly (<see cref="Reconciler"/>); the other cars placed where the
/// snapshots had them <see cref="OnlineRaceOptions.InterpolationSeconds"/> ago. The client's step count is kept
/// ahead of the host's by half the round trip and a margin, so controls reach the host in time.
/// </summary>
public sealed class OnlineRace : Component
{
    public RaceConnection Connection = null!;
    public RoomRun Run = null!;
    public RaceStart Race = null!;
    public int Slot = -1;
    public OnlineRaceOptions Options = new();

    private readonly SnapshotTimeline timeline = new();
    /// <summary>Longest the other cars are carried forward from their sampled place, steps (0.4 s).</summary>
    private const double MaxCarryForwardSteps = 20;
    private readonly StepClock clock = new();
    private RaceEntrant?[] cars = [];
    private Rigidbody?[] bodies = [];
    private bool[] placed = [];
    private RaceEntrant? own;
    private Rigidbody? ownBody;
    private HandedInputs? handed;
    private AutoDriver? autopilot;
    private uint step;
    private bool bound;

    public Reconciler Reconciler { get; } = new();
    /// <summary>Physics steps this client has run; the step the own car's last controls were for.</summary>
    public uint LocalStep => step;
    public StepClock Clock => clock;
    /// <summary>The host's final table; null until the race is over.</summary>
    public IReadOnlyList<ResultRow>? Results { get; private set; }
    /// <summary>Every event the host sent, in order.</summary>
    public List<RaceEvent> Events { get; } = new();
    /// <summary>The newest host state of every car (laps, places, flags for the display).</summary>
    public Snapshot Latest { get; } = new();
    public int SnapshotsSeen { get; private set; }
    public RaceEntrant? OwnCar => own;
    /// <summary>Times the built-in driver asked the host to put the own car back on the line.</summary>
    public int Recoveries => autopilot?.Recoveries ?? 0;

    public override void OnEnable() => Engine.Current.Report.Collecting += Publish;
    public override void OnDisable() => Engine.Current.Report.Collecting -= Publish;

    /// <summary>Traffic of the race alone (from the scene's first frame to the results): bytes and packets, and the seconds it took.</summary>
    public (long BytesIn, long BytesOut, long PacketsIn, long PacketsOut, double Seconds) Traffic { get; private set; }
    private (long, long, long, long, double)? trafficStart;
    // Frames from the lights going out to the results: how the race itself ran in the window.
    private readonly FrameStats raceFrames = new();

    public override void Update()
    {
        Connection.Poll();
        trafficStart ??= (Connection.BytesIn, Connection.BytesOut, Connection.PacketsIn, Connection.PacketsOut, Time.UnscaledTime);
        if (Results == null)
        {
            var (bi, bo, pi, po, t) = trafficStart.Value;
            Traffic = (Connection.BytesIn - bi, Connection.BytesOut - bo, Connection.PacketsIn - pi, Connection.PacketsOut - po, Time.UnscaledTime - t);
        }
        clock.Advance(Time.UnscaledDeltaTime);
        if (Results == null && Latest.Step > Race.StartStep) raceFrames.Add(Time.UnscaledDeltaTime);
        while (Connection.TryTakeSnapshot(out var s))
        {
            SnapshotsSeen++;
            clock.Heard(s.Step, (int)(Connection.PingMs * Options.Speed));
            if (s.Step > Race.StartStep) clock.InputsHeld(s.Step, s.InputAck);
            timeline.Add(s);
            s.CopyTo(Latest);
            if ((uint)Slot < (uint)s.CarCount) Reconciler.Compare(s.Step, s.Cars[Slot], counted: s.Step > Race.StartStep, now: step);
        }
        while (Connection.TryTakeEvent(out var e))
        {
            Events.Add(e);
            if (e is ResultsEvent r) Results = r.Rows;
        }
        // Fixed steps follow scaled time: a little faster or slower holds the lead over the host.
        Time.TimeScale = Connection.Phase == ConnectionPhase.Closed ? 1f : clock.TimeScale(step);
        if (Options.EndWhenDone)
        {
            if (Results != null) Engine.Current.RequestExit(0);
            else if (Connection.Phase == ConnectionPhase.Closed)
            {
                Log.Error($"The online race ended early: {Connection.CloseReason}");
                Engine.Current.RequestExit(1);
            }
        }
    }

    public override void FixedUpdate()
    {
        step++;
        if (!bound) Bind();
        if (!bound) return;
        if (ownBody != null)
        {
            // The state the last step left, as it is drawn: what the host's snapshot of that step is compared with.
            Reconciler.Record(step - 1, State(own!, ownBody));
            Correct();
            DecideControls();
        }
        PlaceOthers();
    }

    /// <summary>Once the manager has placed the field: the own car found, every other car made kinematic.</summary>
    private void Bind()
    {
        if (Run.Seats.Count < Race.Grid.Count) return;
        cars = new RaceEntrant?[Race.Grid.Count];
        bodies = new Rigidbody?[cars.Length];
        placed = new bool[cars.Length];
        foreach (var (slot, seat) in Run.Seats)
        {
            if ((uint)slot >= (uint)cars.Length) continue;
            var car = seat.Entrant ?? seat.GetComponent<RaceEntrant>();
            cars[slot] = car;
            bodies[slot] = seat.GetComponent<Rigidbody>();
            if (slot == Slot) BindOwn(seat);
            else MakeKinematic(seat.GameObject);
        }
        bound = true;
    }

    private void BindOwn(SeatDriver seat)
    {
        own = seat.GetComponent<RaceEntrant>();
        ownBody = seat.GetComponent<Rigidbody>();
        handed = seat.Inputs;
        if (Options.Autodrive)
            autopilot = seat.GameObject.AddComponent<AutoDriver>(a =>
            {
                a.Line = Run.System.RacingLine;
                a.DecidedOutside = true;
                a.PutBackOutside = AskToPutBack;
            });
    }

    // The built-in driver judges "stuck" by the predicted car; only a car the host too has at a crawl is put back,
    // for a put-back stops the car dead.
    private void AskToPutBack()
    {
        if ((uint)Slot < (uint)Latest.CarCount && Latest.Cars[Slot].Velocity.Length() < 2f) Connection.Recover(step);
    }

    // Placed from the snapshots: nothing of the car's own may push or drive it, but it still collides.
    private static void MakeKinematic(GameObject car)
    {
        car.GetComponent<SeatDriver>()!.Enabled = false;
        car.GetComponent<Rigidbody>()!.IsKinematic = true;
        foreach (var c in car.GetComponentsInChildren<RaycastWheel>()) c.Enabled = false;
        foreach (var c in car.GetComponentsInChildren<VehicleDownforce>()) c.Enabled = false;
        var controller = car.GetComponent<CarController>();
        if (controller != null) controller.Enabled = false;
        var drivetrain = car.GetComponent<Drivetrain>();
        if (drivetrain != null) drivetrain.Enabled = false;
        var guard = car.GetComponent<CarStateGuard>();
        if (guard != null) guard.Enabled = false;
    }

    private static CarState State(RaceEntrant car, Rigidbody body) => new()
    {
        Position = car.Transform.Position,
        Rotation = car.Transform.Rotation,
        Velocity = body.Velocity,
        AngularVelocity = body.AngularVelocity,
    };

    private void Correct()
    {
        if (!Reconciler.Pending || own == null || ownBody == null) return;
        var (position, turn, velocity, spin) = Reconciler.TakeShare();
        var t = own.Transform;
        if (position != Vector3.Zero) t.Position += position;
        if (turn != Quaternion.Identity) t.Rotation = Quaternion.Normalize(turn * t.Rotation);
        if (velocity != Vector3.Zero) ownBody.Velocity += velocity;
        if (spin != Vector3.Zero) ownBody.AngularVelocity += spin;
    }

    /// <summary>This step's controls: decided, bounded as the host will read them, driven here and sent.</summary>
    private void DecideControls()
    {
        if (handed == null) return;
        // The host ran the race's first step (placing the field) before anyone joined, with no controls.
        if (step <= 1) { handed.Release(); return; }
        if (autopilot != null) autopilot.DecideStep();
        else ReadPlayer(handed);
        var c = ControlsPacking.Quantise(new CarControls
        {
            Throttle = handed.Throttle,
            Brake = handed.Brake,
            Steer = handed.Steer,
            Handbrake = handed.Handbrake,
            ShiftUp = handed.ShiftUp,
            ShiftDown = handed.ShiftDown,
        });
        handed.Throttle = c.Throttle;
        handed.Brake = c.Brake;
        handed.Steer = c.Steer;
        handed.Handbrake = c.Handbrake;
        handed.ShiftUp = c.ShiftUp;
        handed.ShiftDown = c.ShiftDown;
        Connection.SendControls(step, c);
    }

    // Keys and a game controller's axes, read per step; gear keys count at the step they are pressed.
    private static void ReadPlayer(HandedInputs h)
    {
        h.Throttle = Input.GetKey(KeyCode.UpArrow) ? 1f : Math.Clamp(Input.GetAxis("CT"), 0f, 1f);
        h.Brake = Input.GetKey(KeyCode.DownArrow) ? 1f : Math.Clamp(Input.GetAxis("CB"), 0f, 1f);
        float keys = (Input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f);
        h.Steer = keys != 0f ? keys : Math.Clamp(Input.GetAxis("Horizontal"), -1f, 1f);
        h.Handbrake = Input.GetKey(KeyCode.Space);
        h.ShiftUp = Input.GetKeyDown(KeyCode.A);
        h.ShiftDown = Input.GetKeyDown(KeyCode.Z);
    }

    /// <summary>
    /// The other cars: where the snapshots had them <see cref="OnlineRaceOptions.InterpolationSeconds"/> in the
    /// past (between two snapshots, so the motion is smooth), carried forward by their velocity to the step the own
    /// car is at, so a contact happens where it happens on the host. Drawn where they were, they would stand a car's
    /// length or more behind their place at speed, and the own car would run into cars that are not there.
    /// </summary>
    private void PlaceOthers()
    {
        if (timeline.Count == 0) return;
        double back = clock.LeadSteps + Options.InterpolationSeconds / Wire.StepSeconds;
        double hostStep = step - back;
        float forward = (float)Math.Min(back, MaxCarryForwardSteps) * Wire.StepSeconds;
        for (int s = 0; s < cars.Length; s++)
        {
            if (s == Slot || cars[s] is not { } car || bodies[s] is not { } body) continue;
            if (!timeline.Sample(s, hostStep, out var state)) continue;
            if ((state.Flags & CarFlags.Retired) != 0) { car.GameObject.SetActive(false); continue; }
            state.Position += state.Velocity * forward;
            if (!placed[s])
            {
                car.Transform.Position = state.Position;
                car.Transform.Rotation = state.Rotation;
                placed[s] = true;
                continue;
            }
            body.MovePosition(state.Position);
            body.MoveRotation(state.Rotation);
        }
    }

    private void Publish(RunReport r)
    {
        var errors = Reconciler.Errors.Order().ToArray();
        var online = new JsonObject
        {
            ["room"] = Race.Room.Code,
            ["track"] = Race.Room.Track,
            ["slot"] = Slot,
            ["phase"] = Connection.Phase.ToString(),
            ["closeReason"] = Connection.CloseReason,
            ["pingMs"] = Connection.PingMs,
            ["lossPercent"] = Math.Round(Connection.LossPercent, 2),
            ["bytesIn"] = Connection.BytesIn,
            ["bytesOut"] = Connection.BytesOut,
            ["snapshots"] = SnapshotsSeen,
            ["snapshotsRefused"] = Connection.SnapshotsRefused,
            ["corrections"] = Reconciler.Corrections,
            ["largestCorrection"] = Math.Round(Reconciler.LargestStepCorrection, 4),
            ["snaps"] = Reconciler.Snaps,
            ["recoveries"] = Recoveries,
            ["predictionErrorMedian"] = errors.Length > 0 ? Math.Round(errors[errors.Length / 2], 4) : null,
            ["predictionErrorP99"] = errors.Length > 0 ? Math.Round(errors[Math.Min(errors.Length - 1, errors.Length * 99 / 100)], 4) : null,
        };
        r.Set("online", online);
        if (Engine.Current.Presenting && raceFrames.Count > 0)
        {
            var (fps, p99, slowest) = raceFrames.Summary();
            online["raceMedianFps"] = Math.Round(fps, 2);
            online["raceP99FrameMs"] = Math.Round(p99, 2);
            online["raceSlowestFrameMs"] = Math.Round(slowest, 2);
        }
        if (Results == null) return;
        var order = new JsonArray();
        foreach (var row in Results)
        {
            order.Add(new JsonObject
            {
                ["position"] = row.Place,
                ["name"] = row.Name,
                ["car"] = (uint)row.Slot < (uint)Race.Grid.Count ? Race.Grid[row.Slot].Car : 0,
                ["slot"] = row.Slot,
                ["you"] = row.Slot == Slot,
                ["finished"] = row.Finished,
                ["retired"] = row.Retired,
                ["totalTime"] = row.Finished ? row.TotalSeconds : null,
                ["bestLap"] = row.Laps > 0 ? row.BestLapSeconds : null,
                ["laps"] = row.Laps,
            });
        }
        r.Set("race", new JsonObject
        {
            ["laps"] = Race.Room.Laps,
            ["playerPosition"] = Results.FirstOrDefault(x => x.Slot == Slot)?.Place,
            ["order"] = order,
        });
    }
}
