using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// A free-running clock of minutes, seconds and tenths from the moment it is created, independent of the lap line.
/// Its counts are class-wide and nothing else reads them.
/// </summary>
public sealed class Vex_LapTimeManager : Component
{
    public static int MinuteCount;
    public static int SecondCount;
    /// <summary>Tenths of a second.</summary>
    public static float MilliCount;
    /// <summary>The tenths as shown.</summary>
    public static string MilliDisplay = "";

    public GameObject? MinuteBox;
    public GameObject? SecondBox;
    public GameObject? MillliBox;

    public override void Update()
    {
        MilliCount += Time.deltaTime * 10f;
        MilliDisplay = MilliCount.ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
        LapFormat.Show(MillliBox, MilliDisplay);
        // 9, not 10: each counted second lasts at least 0.9 s.
        if (MilliCount >= 9f)
        {
            MilliCount = 0;
            SecondCount += 1;
        }
        LapFormat.Show(SecondBox, LapFormat.TwoDigits(SecondCount));
        if (SecondCount >= 60)
        {
            SecondCount = 0;
            MinuteCount += 1;
        }
        LapFormat.Show(MinuteBox, LapFormat.TwoDigits(MinuteCount) + ":");
    }

    /// <summary>Program start values.</summary>
    internal static void ResetStatics()
    {
        MinuteCount = 0;
        SecondCount = 0;
        MilliCount = 0;
        MilliDisplay = "";
    }
}
