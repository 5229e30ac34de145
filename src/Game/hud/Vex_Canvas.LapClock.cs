using VexGT.Platform;

namespace VexGT.Game;

// The program-wide lap clock: advanced once per frame by the display, started and reset by the lap line.
public sealed partial class Vex_Canvas
{
    /// <summary>The lap in progress is invalid (the car left the track); the clock is frozen.</summary>
    public static bool offTrackPenalty;
    /// <summary>Set at the first crossing of the lap line; never cleared.</summary>
    public static bool StartLapTime;
    public static int MinuteCount;
    public static int SecondCount;
    /// <summary>Milliseconds within the second, 0 to just under 999 after each advance.</summary>
    public static float MilliCount;
    public static string MilliDisplay = "";

    /// <summary>Advances the lap clock by one frame and redraws its three boxes.</summary>
    public void LapTime()
    {
        if (offTrackPenalty) return;
        MilliCount += Time.deltaTime * 1000f;
        if (MilliCount >= 999f)
        {
            // The excess over 999 is dropped, not carried.
            MilliCount = 0f;
            SecondCount += 1;
        }
        MilliDisplay = milliLabel.Of((int)MilliCount, static v => LapFormat.Millis(v));
        if (MilliBox != null) MilliBox.text = MilliDisplay;
        if (SecondBox != null) SecondBox.text = secondLabel.Of(SecondCount, TwoDigits);
        if (SecondCount >= 60)
        {
            SecondCount = 0;
            MinuteCount += 1;
        }
        if (MinuteBox != null) MinuteBox.text = minuteLabel.Of(MinuteCount, TwoDigits);
    }

    /// <summary>Decimal, preceded by "0" below 10.</summary>
    public static string TwoDigits(int v) => LapFormat.TwoDigits(v);

    private LabelCache<int> milliLabel, secondLabel, minuteLabel;

    /// <summary>Program start values of the display's class-wide fields.</summary>
    internal static void ResetStatics()
    {
        offTrackPenalty = false;
        StartLapTime = false;
        MinuteCount = 0;
        SecondCount = 0;
        MilliCount = 0f;
        MilliDisplay = "";
        vehiclestats = null;
    }
}
