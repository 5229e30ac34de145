using VexGT.Game.Account;
using VexGT.Game.Racing.Replay;
using VexGT.Platform;

namespace VexGT.Game.Racing.Ghost;

/// <summary>
/// The timed laps of the player's car in practice: cuts each lap out of the car's replay recording, keeps the
/// session's best valid lap and the best ever (saved per car and track in <see cref="Store"/>), and sends the
/// ghosts of both round with the player from every lap line crossing. Tells listeners where laps start and end.
/// </summary>
/// <remarks>
/// A lap counts as a ghost only when it was driven without a replay in between (a replay leaves a gap in the
/// recording) and lies wholly within the recording's window.
/// </remarks>
public sealed class LapSession : Component
{
    public LapManager? LapManager;
    /// <summary>Names the saved best lap's file: the track and the car.</summary>
    public string Track = "";
    public string Car = "";
    /// <summary>Where best laps are kept; null keeps them for this session only.</summary>
    public BestLapStore? Store;
    /// <summary>Car 1..3 the ghosts are built as, when the scene has not given them.</summary>
    public int CarNumber;
    public GhostCar? SessionGhost;
    public GhostCar? BestGhost;

    /// <summary>Colours of the session's ghost and of the best-ever ghost.</summary>
    public static readonly Color SessionTint = new(0.55f, 0.85f, 1f, 0.38f), BestTint = new(1f, 0.8f, 0.35f, 0.38f);

    private ActionReplay? replay;
    private int seenLap;
    private long lapStart = -1;
    private bool lapHadReplay;
    private (double seconds, bool valid)? ended;

    public GhostLap? SessionBest { get; private set; }
    public GhostLap? SavedBest { get; private set; }
    public GhostLap? LastLap { get; private set; }

    /// <summary>A lap line crossing started a lap (in the step after the crossing).</summary>
    public event Action? LapStarted;
    /// <summary>A lap ended at the line: its time, whether it was valid, and its recording (null when not usable as a ghost).</summary>
    public event Action<double, bool, GhostLap?>? LapEnded;

    public override void OnEnable()
    {
        if (LapManager != null) LapManager.LapCompleted += OnLapCompleted;
    }

    public override void OnDisable()
    {
        if (LapManager != null) LapManager.LapCompleted -= OnLapCompleted;
    }

    public override void Start()
    {
        replay = GetComponent<ActionReplay>();
        seenLap = LapManager?.Lap ?? 0;
        // Only the car that is driven gets here, so only it pays for its ghosts; a run that shows nothing has none.
        if (CarNumber > 0 && Engine.Current.Presenting)
        {
            SessionGhost ??= GhostCar.Build(CarNumber, "Ghost (session best)", SessionTint);
            BestGhost ??= GhostCar.Build(CarNumber, "Ghost (best ever)", BestTint);
        }
        if (Store != null && Car.Length > 0)
        {
            SavedBest = Store.Load(Car, Track);
            if (SavedBest != null) Log.Debug($"Best lap of {Car} on {Track}: {SavedBest.Seconds:0.000} s");
        }
    }

    private void OnLapCompleted(double seconds, bool valid) => ended = (seconds, valid);

    public override void FixedUpdate()
    {
        if (replay != null && replay.IsPlaying)
        {
            // The ghosts ride along with the player's lap, which a replay has left.
            lapHadReplay = true;
            if (SessionGhost != null && !SessionGhost.Finished) SessionGhost.Stop();
            if (BestGhost != null && !BestGhost.Finished) BestGhost.Stop();
        }
        if (LapManager == null || LapManager.Lap == seenLap) return;
        // The line was crossed in the last step: the records so far end the lap, the next one starts the new lap.
        seenLap = LapManager.Lap;
        long now = replay?.ActionReplayRecords.Total ?? 0;
        if (ended is var (seconds, valid))
        {
            ended = null;
            GhostLap? lap = null;
            var rec = replay?.ActionReplayRecords;
            if (rec != null && lapStart >= rec.FirstKept && !lapHadReplay && now > lapStart)
                lap = new GhostLap { Car = Car, Track = Track, Seconds = seconds, StepSeconds = Time.FixedDeltaTime, Records = rec.CopyFrom(lapStart) };
            LastLap = lap;
            if (valid && lap != null) Consider(lap);
            LapEnded?.Invoke(seconds, valid, lap);
        }
        lapStart = now;
        lapHadReplay = false;
        LapStarted?.Invoke();
        StartGhosts();
    }

    private void Consider(GhostLap lap)
    {
        if (SessionBest == null || lap.Seconds < SessionBest.Seconds) SessionBest = lap;
        if (SavedBest == null || lap.Seconds < SavedBest.Seconds)
        {
            SavedBest = lap;
            Store?.Save(lap);
        }
    }

    private void StartGhosts()
    {
        if (SessionBest != null) SessionGhost?.Play(SessionBest);
        // One ghost when the best ever is this session's best.
        if (SavedBest != null && !ReferenceEquals(SavedBest, SessionBest)) BestGhost?.Play(SavedBest);
        else BestGhost?.Stop();
    }
}
