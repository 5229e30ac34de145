using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// The race the player asked for: number of computer-driven opponents and laps. Kept in the preferences (so the next
/// race starts as the last one did); the command line's --opponents and --laps win for that run. Every read and
/// write of the choice goes through here, so the menu and the race scene agree on keys, defaults and limits.
/// </summary>
public static class RaceChoice
{
    public const string OpponentsKey = PrefKeys.RaceOpponents, LapsKey = PrefKeys.RaceLaps;
    public const int MinOpponents = 1, MaxOpponents = 19, DefaultOpponents = 7;
    public const int MinLaps = 1, MaxLaps = 10, DefaultLaps = 3;

    /// <summary>Opponents for the next race: the command line's, else the stored choice, else the default.</summary>
    public static int Opponents => LaunchOptions.Opponents ?? Stored(OpponentsKey, DefaultOpponents, MinOpponents, MaxOpponents);

    /// <summary>Laps for the next race: the command line's, else the stored choice, else the default.</summary>
    public static int Laps => LaunchOptions.Laps ?? Stored(LapsKey, DefaultLaps, MinLaps, MaxLaps);

    public static int ClampOpponents(int n) => Math.Clamp(n, MinOpponents, MaxOpponents);
    public static int ClampLaps(int n) => Math.Clamp(n, MinLaps, MaxLaps);

    /// <summary>Keeps a choice, brought within the limits; a hand-edited preference file cannot ask for 50 cars.</summary>
    public static void Store(int opponents, int laps)
    {
        PlayerPrefs.SetInt(OpponentsKey, ClampOpponents(opponents));
        PlayerPrefs.SetInt(LapsKey, ClampLaps(laps));
    }

    private static int Stored(string key, int fallback, int min, int max) =>
        PlayerPrefs.HasKey(key) ? Math.Clamp(PlayerPrefs.GetInt(key), min, max) : fallback;
}
