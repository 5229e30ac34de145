using VexGT.Game.Session;

namespace VexGT.Game.Racing;

/// <summary>
/// The player's lap clock, kept in the engine's session: started and reset by the lap line, frozen by the track
/// limits, read by the display once a frame.
/// </summary>
public static class LapClock
{
    /// <summary>The lap in progress is invalid (the car left the track); the clock is frozen.</summary>
    public static bool OffTrackPenalty { get => GameSession.Current.OffTrackPenalty; set => GameSession.Current.OffTrackPenalty = value; }
    /// <summary>Set at the first crossing of the lap line; never cleared.</summary>
    public static bool StartLapTime { get => GameSession.Current.StartLapTime; set => GameSession.Current.StartLapTime = value; }
    public static int LapMinutes { get => GameSession.Current.LapMinutes; set => GameSession.Current.LapMinutes = value; }
    public static int LapSeconds { get => GameSession.Current.LapSeconds; set => GameSession.Current.LapSeconds = value; }
    /// <summary>Whole milliseconds within the second, 0 to 999.</summary>
    public static float LapMillis { get => GameSession.Current.LapMillis; set => GameSession.Current.LapMillis = value; }
    public static string MilliDisplay { get => GameSession.Current.LapMilliDisplay; set => GameSession.Current.LapMilliDisplay = value; }

    /// <summary>
    /// Game time (s) at which the lap in progress began: the moment the car crossed the line, between two physics
    /// steps. The clock fields are this lap's elapsed game time, so they read the same at any frame rate.
    /// </summary>
    public static double LapStartTime { get => GameSession.Current.LapStartTime; set => GameSession.Current.LapStartTime = value; }

    /// <summary>Splits <paramref name="seconds"/> into the clock's whole minutes, seconds and milliseconds.</summary>
    internal static void SetLapClock(double seconds)
    {
        long ms = (long)Math.Floor(Math.Max(0.0, seconds) * 1000.0 + 1e-6);
        LapMinutes = (int)(ms / 60000);
        LapSeconds = (int)(ms / 1000 % 60);
        LapMillis = ms % 1000;
    }

    /// <summary>The clock fields as seconds.</summary>
    internal static double LapClockSeconds => LapMinutes * 60.0 + LapSeconds + LapMillis / 1000.0;
}
