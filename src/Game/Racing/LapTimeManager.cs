using VexGT.Game.Account;
using VexGT.Game.Hud;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Racing;

/// <summary>
/// A free-running clock of minutes, seconds and tenths of the game time since the scene started (each visit
/// starts it afresh), independent of the lap line. Its counts live in the session and nothing else reads them.
/// </summary>
public sealed class LapTimeManager : Component
{
    public static int SessionMinutes { get => GameSession.Current.SessionMinutes; set => GameSession.Current.SessionMinutes = value; }
    public static int SessionSeconds { get => GameSession.Current.SessionSeconds; set => GameSession.Current.SessionSeconds = value; }
    /// <summary>Tenths of a second.</summary>
    public static float SessionTenths { get => GameSession.Current.SessionTenths; set => GameSession.Current.SessionTenths = value; }
    /// <summary>The tenths as shown.</summary>
    public static string MilliDisplay { get => GameSession.Current.SessionTenthsDisplay; set => GameSession.Current.SessionTenthsDisplay = value; }

    public GameObject? MinuteBox;
    public GameObject? SecondBox;
    public GameObject? MillliBox;

    // The boxes change a few times a second; their texts are built only then.
    private LabelCache<int> tenthsText, secondText, minuteText;
    private static readonly Func<int, string> tenthsFormat = v => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    private static readonly Func<int, string> secondFormat = LapFormat.TwoDigits;
    private static readonly Func<int, string> minuteFormat = v => LapFormat.TwoDigits(v) + ":";

    private double startedAt;

    public override void Start()
    {
        startedAt = Time.TimeAsDouble;
        SessionMinutes = SessionSeconds = 0;
        SessionTenths = 0f;
    }

    public override void Update()
    {
        long tenths = (long)Math.Floor(Math.Max(0.0, Time.TimeAsDouble - startedAt) * 10.0 + 1e-6);
        SessionMinutes = (int)(tenths / 600);
        SessionSeconds = (int)(tenths / 10 % 60);
        SessionTenths = tenths % 10;
        MilliDisplay = tenthsText.Of((int)SessionTenths, tenthsFormat);
        LapFormat.Show(MillliBox, MilliDisplay);
        LapFormat.Show(SecondBox, secondText.Of(SessionSeconds, secondFormat));
        LapFormat.Show(MinuteBox, minuteText.Of(SessionMinutes, minuteFormat));
    }

}
