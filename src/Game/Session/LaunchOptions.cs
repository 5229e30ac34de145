using VexGT.Game.Prefs;

namespace VexGT.Game.Session;

/// <summary>What the command line asked for, readable by game code; kept in the engine's <see cref="GameSession"/>.</summary>
public static class LaunchOptions
{
    /// <summary>Car chosen on the command line, 1..3; null when not given (the saved choice stands).</summary>
    public static int? Car { get => GameSession.Current.LaunchCar; set => GameSession.Current.LaunchCar = value; }

    /// <summary>A built-in driver takes the player's car round the track through the controller input path.</summary>
    public static bool Autodrive { get => GameSession.Current.Autodrive; set => GameSession.Current.Autodrive = value; }

    /// <summary>Preference file given with --prefs; null for the default location.</summary>
    public static string? PrefsPath { get => GameSession.Current.PrefsPath; set => GameSession.Current.PrefsPath = value; }

    /// <summary>Scene the run started in.</summary>
    public static int Scene { get => GameSession.Current.LaunchScene; set => GameSession.Current.LaunchScene = value; }

    public static bool Headless { get => GameSession.Current.Headless; set => GameSession.Current.Headless = value; }

    /// <summary>Folder of the saved best laps (ghosts); null keeps best laps for the session only (headless runs, tests).</summary>
    public static string? BestLapFolder { get => GameSession.Current.BestLapFolder; set => GameSession.Current.BestLapFolder = value; }

    /// <summary>Race opponents and laps given on the command line; null leaves the menu's stored choice (<see cref="RaceKeys"/>).</summary>
    public static int? Opponents { get => GameSession.Current.RaceOpponents; set => GameSession.Current.RaceOpponents = value; }
    public static int? Laps { get => GameSession.Current.RaceLaps; set => GameSession.Current.RaceLaps = value; }
    /// <summary>The player's grid slot and the opponent strength (percent) given on the command line; null leaves the stored choice.</summary>
    public static GridChoice? Grid { get => GameSession.Current.RaceGrid; set => GameSession.Current.RaceGrid = value; }
    public static int? Strength { get => GameSession.Current.RaceStrength; set => GameSession.Current.RaceStrength = value; }

    /// <summary>Circuit key given with --track; null leaves the menu's stored choice.</summary>
    public static string? Track { get => GameSession.Current.LaunchTrack; set => GameSession.Current.LaunchTrack = value; }

    public static void Reset()
    {
        Car = null; Autodrive = false; PrefsPath = null; Scene = 0; Headless = false; BestLapFolder = null; Opponents = null; Laps = null; Grid = null; Strength = null; Track = null;
    }
}
