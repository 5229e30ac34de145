using System.Globalization;
using VexGT.Game.Racing;
using VexGT.Platform;

namespace VexGT.Game.Hud;

/// <summary>Race times as the race display writes them: minutes:seconds.milliseconds ("1:23.456"), truncated.</summary>
public static class RaceTime
{
    public static string Format(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) return "-:--.---";
        long ms = (long)MathF.Floor(seconds * 1000f);
        return string.Create(CultureInfo.InvariantCulture, $"{ms / 60000}:{ms / 1000 % 60:00}.{ms % 1000:000}");
    }

    /// <summary>A gap between two cars: "+0.734" under a minute, "+1:02.345" over.</summary>
    public static string Gap(float seconds)
    {
        if (!float.IsFinite(seconds)) return "";
        seconds = MathF.Max(0f, seconds);
        long ms = (long)MathF.Floor(seconds * 1000f);
        return ms < 60000
            ? string.Create(CultureInfo.InvariantCulture, $"+{ms / 1000}.{ms % 1000:000}")
            : "+" + Format(seconds);
    }

    /// <summary>
    /// Seconds <paramref name="car"/> is behind <paramref name="ahead"/> at the last checkpoint both have passed
    /// (the car's own last one), so it changes only as checkpoints are passed; null while there is none.
    /// </summary>
    public static float? GapAtCheckpoint(RaceEntrant car, RaceEntrant ahead)
    {
        int k = car.CheckpointTimes.Count - 1;
        if (k < 0 || ahead.CheckpointTimes.Count <= k) return null;
        return car.CheckpointTimes[k] - ahead.CheckpointTimes[k];
    }
}

/// <summary>
/// The player's race card: lap ("Final lap" on the last, "Finished" after it), race clock, the lap under way, the
/// last and the best lap, and the gaps to the cars ahead and behind as they stood at the last checkpoint. Only
/// shown: a run that presents nothing formats none of it (a race's clock alone is a new text every frame).
/// </summary>
public sealed class RaceCard : Component, IPresentation
{
    public Label? Lap, Clock, LapTime, Last, Best, Ahead, Behind;

    public override void Update()
    {
        var m = RaceManager.ManagerInstance;
        var me = m?.LocalRacePlayer;
        if (m == null || me == null) return;
        int laps = m.RaceSettings.NumberOfLaps;
        bool finished = me.RaceState == RaceState.Finished;
        Set(Lap, finished ? "Finished" : me.Dnf ? "DNF" : me.LapsCompleted >= laps && laps > 0 ? "Final lap"
            : RaceText.Fraction(Math.Min(Math.Max(me.LapsCompleted, 1), laps), laps));
        bool running = me.RaceState == RaceState.Racing;
        Set(Clock, RaceTime.Format(me.RaceTime));
        Set(LapTime, running ? RaceTime.Format(me.LapTimer) : finished ? "" : RaceTime.Format(0f));
        Set(Last, me.LapTimes.Count > 0 ? RaceTime.Format(me.LapTimes[^1]) : "-");
        float best = float.PositiveInfinity;
        foreach (var t in me.LapTimes) best = MathF.Min(best, t);
        Set(Best, me.LapTimes.Count > 0 ? RaceTime.Format(best) : "-");

        // Neighbours in race order: the list is sorted every frame, the player's index gives them.
        var cars = m.RacePlayers;
        int i = cars.IndexOf(me);
        float? ahead = i > 0 ? RaceTime.GapAtCheckpoint(me, cars[i - 1]) : null;
        float? behind = i >= 0 && i + 1 < cars.Count ? RaceTime.GapAtCheckpoint(cars[i + 1], me) : null;
        Set(Ahead, ahead is float a ? RaceTime.Gap(a) : "-");
        Set(Behind, behind is float b ? RaceTime.Gap(b) : "-");
    }

    private static void Set(Label? t, string s)
    {
        if (t != null && t.Text != s) t.Text = s;
    }
}

/// <summary>One row of the race result: Place, Driver, gap to the winner (or laps down, or DNF), best lap and total time.</summary>
public sealed class ResultTableRow : ResultRow
{
    public Label? PlaceLabel, DriverLabel, GapLabel, BestLabel, TotalLabel;

    public override void Update()
    {
        var c = RacePlayer;
        var m = RaceManager.ManagerInstance;
        if (c == null)
        {
            if (DriverLabel != null) DriverLabel.Text = "";
            return;
        }
        bool finished = c.RaceState == RaceState.Finished;
        Set(PlaceLabel, c.Dnf && !finished ? "-" : RaceText.Number(c.CurrentPosition));
        Set(DriverLabel, c.DriverName ?? "");
        float best = float.PositiveInfinity;
        foreach (var t in c.LapTimes) best = MathF.Min(best, t);
        Set(BestLabel, c.LapTimes.Count > 0 ? RaceTime.Format(best) : "");
        Set(TotalLabel, finished ? RaceTime.Format(c.RaceTime) : "");
        Set(GapLabel, GapText(c, m?.Winner, finished));
    }

    /// <summary>What the gap column shows for <paramref name="c"/>: nothing for the winner, the time behind it, laps down, or DNF.</summary>
    public static string GapText(RaceEntrant c, RaceEntrant? winner, bool finished)
    {
        if (c.Dnf && !finished) return "DNF";
        if (!finished) return "running";
        if (winner == null || winner == c) return "";
        int down = winner.LapsCompleted - c.LapsCompleted;
        if (down > 0) return down == 1 ? "+1 lap" : "+" + RaceText.Number(down) + " laps";
        return RaceTime.Gap(c.RaceTime - winner.RaceTime);
    }

    private static void Set(Label? t, string s)
    {
        if (t != null && t.Text != s) t.Text = s;
    }
}
