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

    // The boxes change a few times a second; their texts are built only then.
    private LabelCache<int> tenthsText, secondText, minuteText;
    private static readonly Func<int, string> TenthsFormat = v => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    private static readonly Func<int, string> SecondFormat = LapFormat.TwoDigits;
    private static readonly Func<int, string> MinuteFormat = v => LapFormat.TwoDigits(v) + ":";

    public override void Update()
    {
        MilliCount += Time.deltaTime * 10f;
        // "F0" rounds half to even; the integer keeps that rounding so the text is the same as formatting the float.
        MilliDisplay = tenthsText.Of((int)MathF.Round(MilliCount, MidpointRounding.ToEven), TenthsFormat);
        LapFormat.Show(MillliBox, MilliDisplay);
        // 9, not 10: each counted second lasts at least 0.9 s.
        if (MilliCount >= 9f)
        {
            MilliCount = 0;
            SecondCount += 1;
        }
        LapFormat.Show(SecondBox, secondText.Of(SecondCount, SecondFormat));
        if (SecondCount >= 60)
        {
            SecondCount = 0;
            MinuteCount += 1;
        }
        LapFormat.Show(MinuteBox, minuteText.Of(MinuteCount, MinuteFormat));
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
