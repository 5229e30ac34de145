using VexGT.Game.Racing;
using VexGT.Platform;

namespace VexGT.Game.Hud;

// The lap clock's readout: the session's clock, shown once per frame.
public sealed partial class DrivingDisplay
{
    /// <summary>Shows the lap in progress: its elapsed game time, unless the lap is invalid (the clock is frozen).</summary>
    public void LapTime()
    {
        if (LapClock.OffTrackPenalty) return;
        LapClock.SetLapClock(Time.TimeAsDouble - LapClock.LapStartTime);
        LapClock.MilliDisplay = milliLabel.Of((int)LapClock.LapMillis, static v => LapFormat.Millis(v));
        if (MilliBox != null) MilliBox.Text = LapClock.MilliDisplay;
        if (SecondBox != null) SecondBox.Text = secondLabel.Of(LapClock.LapSeconds, LapFormat.TwoDigits);
        if (MinuteBox != null) MinuteBox.Text = minuteLabel.Of(LapClock.LapMinutes, LapFormat.TwoDigits);
    }

    private LabelCache<int> milliLabel, secondLabel, minuteLabel;
}
