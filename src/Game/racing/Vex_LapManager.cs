using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// The lap line (or, with <see cref="HalfLapTriggerObject"/>, the half-lap volume): ends one lap and starts the next,
/// shows the last lap, keeps the best lap and restarts the program-wide lap clock of <see cref="Vex_Canvas"/>.
/// Exactly one of the two volumes is active at a time, so a lap counts only after the half-lap volume was passed.
/// Any collider entering counts: only the player's car drives on the practice track.
/// </summary>
public sealed class Vex_LapManager : Component
{
    /// <summary>The object carrying the lap-line volume.</summary>
    public GameObject? LapCompleteTrigger;
    /// <summary>The object carrying the half-lap volume.</summary>
    public GameObject? HalfLapTrigger;
    /// <summary>This instance sits on the half-lap volume and only re-arms the lap line.</summary>
    public bool HalfLapTriggerObject;
    public GameObject? MinuteDisplayLast;
    public GameObject? SecondDisplayLast;
    public GameObject? MilliDisplayLast;
    public Text? MinuteDisplayBest;
    public Text? SecondDisplayBest;
    public Text? MilliDisplayBest;
    /// <summary>Best lap; all three 0 means none yet.</summary>
    public int MinuteB;
    public int SecondB;
    public float MilliB;
    /// <summary>The lap just ended.</summary>
    public int MBL;
    public int SBL;
    public float MIBL;
    /// <summary>Lap-line crossings counted by this instance.</summary>
    public int Lap;
    /// <summary>Kept for the scene's layout; nothing reads it.</summary>
    public GameObject? LapTimeBox;

    /// <summary>
    /// Raised when a lap ends at the line (not at the first crossing, which only starts the timing): the lap's
    /// time in seconds and whether it was valid. A lap run partly off the track has no clock time, so it reports
    /// the game time between its crossings.
    /// </summary>
    public event Action<double, bool>? LapCompleted;

    private double lapStartedAt;

    /// <summary>Whether a best lap has been recorded.</summary>
    public bool HasBestLap => MinuteB != 0 || SecondB != 0 || MilliB != 0;

    public override void Start()
    {
        Lap = 0;
        HalfLapTrigger?.SetActive(false);
        LapCompleteTrigger?.SetActive(true);
    }

    public override void OnTriggerEnter(Collider other)
    {
        // A car shown in the action replay only passes the line in the past.
        if (other.attachedRigidbody?.GetComponent<Vex_ActionReplay>() is { IsPlaying: true }) return;
        if (HalfLapTriggerObject) HalfLapPassed(LapCompleteTrigger, HalfLapTrigger);
        else LapLineCrossed();
    }

    /// <summary>Re-arms the lap line: the half-lap volume has been passed.</summary>
    internal static void HalfLapPassed(GameObject? lapComplete, GameObject? halfLap)
    {
        lapComplete?.SetActive(true);
        halfLap?.SetActive(false);
    }

    /// <summary>The lap-line step: close the lap in progress, time it if valid, and restart the clock.</summary>
    public void LapLineCrossed()
    {
        if (!Vex_Canvas.StartLapTime) Vex_Canvas.StartLapTime = true;
        double now = Time.timeAsDouble;
        if (Lap >= 1 && LapCompleted != null)
        {
            bool valid = !Vex_Canvas.offTrackPenalty;
            double seconds = valid
                ? Vex_Canvas.MinuteCount * 60.0 + Vex_Canvas.SecondCount + Vex_Canvas.MilliCount / 1000.0
                : now - lapStartedAt;
            LapCompleted(seconds, valid);
        }
        lapStartedAt = now;

        if (!Vex_Canvas.offTrackPenalty)
        {
            // The first crossing in a scene only starts the timing: what the clock holds then is not a lap
            // (zero on a fresh start, or left over from an earlier visit), so it shows as 00:00 and never
            // enters the best-lap record. A timed lap ends at every later crossing.
            bool timedLap = Lap >= 1;
            LapFormat.Show(SecondDisplayLast, LapFormat.TwoDigits(timedLap ? Vex_Canvas.SecondCount : 0));
            LapFormat.Show(MinuteDisplayLast, LapFormat.TwoDigits(timedLap ? Vex_Canvas.MinuteCount : 0));
            if (timedLap)
            {
                // Every timed lap shows its milliseconds, the first one included.
                LapFormat.Show(MilliDisplayLast, LapFormat.Millis(Vex_Canvas.MilliCount));
                MBL = Vex_Canvas.MinuteCount;
                SBL = Vex_Canvas.SecondCount;
                MIBL = Vex_Canvas.MilliCount;
                UpdateBest();
            }
        }

        Vex_Canvas.MilliCount = 0;
        Vex_Canvas.SecondCount = 0;
        Vex_Canvas.MinuteCount = 0;
        // With no car chosen yet there is no telemetry to clear; the penalty flag alone restarts the lap.
        if (Vex_Canvas.vehiclestats != null) Vex_Canvas.vehiclestats.allWheelsOnTrack = true;
        Vex_Canvas.offTrackPenalty = false;
        HalfLapTrigger?.SetActive(true);
        LapCompleteTrigger?.SetActive(false);
        Lap += 1;
    }

    /// <summary>
    /// The record holds the fastest valid lap: the lap just ended replaces it when there is none yet or when it is
    /// strictly faster (a tie keeps the earlier lap). Invalid laps never get here.
    /// </summary>
    private void UpdateBest()
    {
        if (HasBestLap && LapMillis(MBL, SBL, MIBL) >= LapMillis(MinuteB, SecondB, MilliB)) return;
        MinuteB = MBL;
        SecondB = SBL;
        MilliB = MIBL;
        // Two digits like the other boxes ("0" + minutes would read "012" for a 12-minute lap).
        if (MinuteDisplayBest != null) MinuteDisplayBest.text = LapFormat.TwoDigits(MinuteB);
        if (SecondDisplayBest != null) SecondDisplayBest.text = LapFormat.TwoDigits(SecondB);
        if (MilliDisplayBest != null) MilliDisplayBest.text = LapFormat.Millis(MilliB);
    }

    private static double LapMillis(int m, int s, float ms) => m * 60000.0 + s * 1000.0 + ms;
}
