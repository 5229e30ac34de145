using VexGT.Platform;

namespace VexGT.Game.Racing.Replay;

/// <summary>A car the run recorder follows: where it is, how far it has got, and its result when the replay is saved.</summary>
public interface IRecordedCar
{
    Transform Transform { get; }
    /// <summary>Laps completed so far.</summary>
    int LapsCompleted { get; }
    /// <summary>Place in the running order now, 1 the leader.</summary>
    int Place { get; }
    bool Finished { get; }
    /// <summary>Out of the race for good (it will not finish).</summary>
    bool Dnf { get; }
    /// <summary>False while the car is shown from its own action replay: those steps are not part of the run.</summary>
    bool Driving { get; }
    /// <summary>The car and its result now; the recorder adds the steps at which its laps ended and it finished.</summary>
    ReplayEntrant Result(IReadOnlyList<int> lapSteps, int finishStep, int dnfStep);
}

/// <summary>
/// Records every car of a run, each physics step, for a saved replay: its pose packed to millimetres (20 bytes a car
/// a step, in one array per car that grows by doubling and so allocates nothing between doublings) and the steps at
/// which its laps end. It starts once <see cref="Field"/> yields the cars and keeps the latest
/// <see cref="MaxSteps"/> steps' worth at most; <see cref="Snapshot"/> makes the replay of what it holds.
/// </summary>
public sealed class RunRecorder : Component
{
    /// <summary>Thirty minutes at 50 Hz: a long race of the longest field stays under 40 MB while recorded.</summary>
    public const int MaxSteps = 30 * 60 * 50;

    public string Kind = SavedReplay.RaceKind;
    public string Track = "", TrackName = "";
    public int Laps;
    /// <summary>The run's cars, polled each step until it returns them (a race places its field after loading).</summary>
    public Func<IReadOnlyList<IRecordedCar>?>? Field;
    /// <summary>Contacts between cars so far, for the header.</summary>
    public Func<int>? Contacts;
    /// <summary>Stops recording this many steps after every car has finished (the cars stand still beyond).</summary>
    public int StepsAfterFinish = 5 * 50;

    private IRecordedCar[] cars = Array.Empty<IRecordedCar>();
    private PackedPose[][] poses = Array.Empty<PackedPose[]>();
    private byte[][] places = Array.Empty<byte[]>();
    private List<int>[] lapSteps = Array.Empty<List<int>>();
    private int[] finishStep = Array.Empty<int>(), dnfStep = Array.Empty<int>();
    private int steps, afterFinish;

    /// <summary>Steps recorded.</summary>
    public int Steps => steps;
    public int CarCount => cars.Length;
    public bool Recording => cars.Length > 0 && steps < MaxSteps && afterFinish < StepsAfterFinish;

    public override void OnEnable() => ReplaySaving.Started(this);
    public override void OnDisable() => ReplaySaving.Ended(this);

    public override void FixedUpdate()
    {
        if (cars.Length == 0 && !Begin()) return;
        if (!Recording) return;
        for (int c = 0; c < cars.Length; c++) if (!cars[c].Driving) return;
        bool allDone = true;
        for (int c = 0; c < cars.Length; c++)
        {
            var car = cars[c];
            var track = poses[c];
            if (steps == track.Length)
            {
                Array.Resize(ref poses[c], track.Length * 2);
                Array.Resize(ref places[c], track.Length * 2);
            }
            var t = car.Transform;
            poses[c][steps] = PackedPose.Pack(t.Position, t.Rotation);
            places[c][steps] = (byte)Math.Clamp(car.Place, 0, 255);
            var laps = lapSteps[c];
            // Lap lines report after the world step: this step is the first that shows the lap done.
            while (laps.Count < car.LapsCompleted && laps.Count < laps.Capacity) laps.Add(steps);
            if (finishStep[c] < 0 && car.Finished) finishStep[c] = steps;
            if (dnfStep[c] < 0 && car.Dnf) dnfStep[c] = steps;
            allDone &= finishStep[c] >= 0 || dnfStep[c] >= 0;
        }
        steps++;
        if (allDone && Kind == SavedReplay.RaceKind) afterFinish++;
    }

    private bool Begin()
    {
        var field = Field?.Invoke();
        if (field == null || field.Count == 0) return false;
        cars = field.ToArray();
        poses = new PackedPose[cars.Length][];
        places = new byte[cars.Length][];
        lapSteps = new List<int>[cars.Length];
        finishStep = new int[cars.Length];
        dnfStep = new int[cars.Length];
        for (int c = 0; c < cars.Length; c++)
        {
            poses[c] = new PackedPose[3000];
            places[c] = new byte[3000];
            // Room for every lap a run can hold, so counting one never allocates.
            lapSteps[c] = new List<int>(Math.Max(Laps, 0) + 200);
            finishStep[c] = -1;
            dnfStep[c] = -1;
        }
        return true;
    }

    /// <summary>The run as recorded so far; null before any car was recorded.</summary>
    public SavedReplay? Snapshot(int seed)
    {
        if (steps == 0) return null;
        var entrants = new ReplayEntrant[cars.Length];
        var copy = new PackedPose[cars.Length][];
        var order = new byte[cars.Length][];
        for (int c = 0; c < cars.Length; c++)
        {
            // A lap or finish reported after the last recorded step (the run ended on it) is put on that step.
            var laps = new List<int>(lapSteps[c]);
            while (laps.Count < cars[c].LapsCompleted) laps.Add(steps - 1);
            int finish = finishStep[c] < 0 && cars[c].Finished ? steps - 1 : finishStep[c];
            int dnf = dnfStep[c] < 0 && cars[c].Dnf ? steps - 1 : dnfStep[c];
            entrants[c] = cars[c].Result(laps, finish, dnf);
            copy[c] = poses[c].AsSpan(0, steps).ToArray();
            order[c] = places[c].AsSpan(0, steps).ToArray();
            // The order may have been settled after the last step recorded (the run ended on the finish).
            order[c][steps - 1] = (byte)Math.Clamp(entrants[c].Position, 0, 255);
        }
        return new SavedReplay
        {
            Kind = Kind,
            Track = Track,
            TrackName = TrackName,
            Seed = seed,
            Laps = Laps,
            Contacts = Contacts?.Invoke() ?? 0,
            Recorded = WallClock.LocalNow,
            StepSeconds = Time.FixedDeltaTime,
            Entrants = entrants,
            Poses = copy,
            Places = order,
        };
    }
}
