using System.Globalization;
using VexGT.Platform;

namespace VexGT.Game.Racing;

/// <summary>The start countdown: "5" … "1", "Go!", then it hides itself a second later.</summary>
public sealed class CountdownText : Component
{
    public Label? Label;

    public override void Update()
    {
        var m = RaceManager.ManagerInstance;
        if (m == null) return;
        int n = m.RaceSettings.RaceCountdown - (int)m.StartTime;
        if (n == -1)
        {
            GameObject.SetActive(false);
            return;
        }
        if (Label != null) Label.Text = n == 0 ? "Go!" : RaceText.Number(n);
    }
}

/// <summary>The local player's laps: completed crossings over laps to drive ("1/3").</summary>
public sealed class LapsText : Component
{
    public Label? Laps;

    public override void Update()
    {
        var m = RaceManager.ManagerInstance;
        if (m?.LocalRacePlayer == null || Laps == null) return;
        Laps.Text = RaceText.Fraction(m.LocalRacePlayer.LapsCompleted, m.RaceSettings.NumberOfLaps);
    }
}

/// <summary>The local player's position over the number of cars ("2/4").</summary>
public sealed class PositionText : Component, IPresentation
{
    public Label? Position;

    public override void Update()
    {
        var m = RaceManager.ManagerInstance;
        if (m?.LocalRacePlayer == null || Position == null) return;
        Position.Text = RaceText.Fraction(m.LocalRacePlayer.CurrentPosition, m.AISettings.NumberOfAI + 1);
    }
}

/// <summary>One row of the end-of-race table: position, driver, best lap, total time (times empty until the car finishes).</summary>
public sealed class EndPlayerStats : ResultRow
{
    public Label? PlayerPos, PlayerName, BestTime, TotalTime;

    public override void Update()
    {
        if (RacePlayer == null)
        {
            if (PlayerName != null) PlayerName.Text = "";
            return;
        }
        if (PlayerPos != null) PlayerPos.Text = RaceText.Number(RacePlayer.CurrentPosition);
        if (PlayerName != null) PlayerName.Text = RacePlayer.DriverName ?? "";
        if (BestTime != null) BestTime.Text = RacePlayer.FormattedBestTime ?? "";
        if (TotalTime != null) TotalTime.Text = RacePlayer.FormattedRaceTime ?? "";
    }
}

/// <summary>Cached number texts: the race texts are written every frame and must not allocate.</summary>
internal static class RaceText
{
    private static readonly string[] numbers = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly Dictionary<(int, int), string> fractions = new();

    public static string Number(int n) => (uint)n < (uint)numbers.Length ? numbers[n] : n.ToString(CultureInfo.InvariantCulture);

    public static string Fraction(int a, int b)
    {
        lock (fractions)
        {
            if (!fractions.TryGetValue((a, b), out var s)) fractions[(a, b)] = s = Number(a) + "/" + Number(b);
            return s;
        }
    }
}
