using System.Globalization;
using VexGT.Platform;

namespace Hovan;

/// <summary>The start countdown: "5" … "1", "Go!", then it hides itself a second later.</summary>
public sealed class CountdownText : Component
{
    public Text? countdownText;

    public override void Update()
    {
        var m = Hovan_RaceManager.managerInstance;
        if (m == null) return;
        int n = m.raceOptions.raceCountdown - (int)m.startTime;
        if (n == -1)
        {
            gameObject.SetActive(false);
            return;
        }
        if (countdownText != null) countdownText.text = n == 0 ? "Go!" : RaceText.Number(n);
    }
}

/// <summary>The local player's laps: completed crossings over laps to drive ("1/3").</summary>
public sealed class LapsText : Component
{
    public Text? laps;

    public override void Update()
    {
        var m = Hovan_RaceManager.managerInstance;
        if (m?.localRacePlayer == null || laps == null) return;
        laps.text = RaceText.Fraction(m.localRacePlayer.lapsCompleted, m.raceOptions.numberOfLaps);
    }
}

/// <summary>The local player's position over the number of cars ("2/4").</summary>
public sealed class PositionText : Component
{
    public Text? position;

    public override void Update()
    {
        var m = Hovan_RaceManager.managerInstance;
        if (m?.localRacePlayer == null || position == null) return;
        position.text = RaceText.Fraction(m.localRacePlayer.currentPosition, m.aIOptions.numberOfAI + 1);
    }
}

/// <summary>One row of the end-of-race table: position, driver, best lap, total time (times empty until the car finishes).</summary>
public sealed class EndPlayerStats : Hovan_EndRacePlayerGUISlot
{
    public Text? playerPos, playerName, bestTime, totalTime;

    public override void Update()
    {
        if (racePlayer == null)
        {
            if (playerName != null) playerName.text = "";
            return;
        }
        if (playerPos != null) playerPos.text = RaceText.Number(racePlayer.currentPosition);
        if (playerName != null) playerName.text = racePlayer.driverName ?? "";
        if (bestTime != null) bestTime.text = racePlayer.formattedBestTime ?? "";
        if (totalTime != null) totalTime.text = racePlayer.formattedRaceTime ?? "";
    }
}

/// <summary>Cached number texts: the race texts are written every frame and must not allocate.</summary>
internal static class RaceText
{
    private static readonly string[] Numbers = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly Dictionary<(int, int), string> Fractions = new();

    public static string Number(int n) => (uint)n < (uint)Numbers.Length ? Numbers[n] : n.ToString(CultureInfo.InvariantCulture);

    public static string Fraction(int a, int b)
    {
        lock (Fractions)
        {
            if (!Fractions.TryGetValue((a, b), out var s)) Fractions[(a, b)] = s = Number(a) + "/" + Number(b);
            return s;
        }
    }
}
