namespace VexGT.Game;

/// <summary>What the command line asked for, readable by game code. Reset with <see cref="GameStatics.ResetAll"/>.</summary>
public static class LaunchOptions
{
    /// <summary>Car chosen on the command line, 1..3; null when not given (the saved choice stands).</summary>
    public static int? Car { get; set; }

    /// <summary>A built-in driver takes the player's car round the track through the controller input path.</summary>
    public static bool Autodrive { get; set; }

    /// <summary>Preference file given with --prefs; null for the default location.</summary>
    public static string? PrefsPath { get; set; }

    /// <summary>Scene the run started in.</summary>
    public static int Scene { get; set; }

    public static bool Headless { get; set; }

    /// <summary>Folder of the saved best laps (ghosts); null keeps best laps for the session only (headless runs, tests).</summary>
    public static string? BestLapFolder { get; set; }

    /// <summary>Race opponents and laps given on the command line; null leaves the stored choice (<see cref="RaceChoice"/>).</summary>
    public static int? Opponents { get; set; }
    public static int? Laps { get; set; }

    public static void Reset()
    {
        Car = null; Autodrive = false; PrefsPath = null; Scene = 0; Headless = false; BestLapFolder = null; Opponents = null; Laps = null;
    }
}
