using VexGT.Game.Prefs;
using VexGT.Game.Hud;
using VexGT.Game.Menus;
using VexGT.Game.Racing;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Game.Session;

/// <summary>
/// What the game keeps across scene loads, one per engine (<see cref="Engine.Session"/>): the run's launch options,
/// the chosen car and livery, the speed unit, the lap clock. The program-wide names (<see cref="CarSelection.CarModel"/>,
/// <see cref="LapClock.LapStartTime"/>, …) are static properties that reach the current engine's session, as
/// <see cref="Time"/> does. Values set on a thread before its engine exists wait for it: the next engine started
/// on that thread begins with them.
/// </summary>
public sealed class GameSession
{
    [ThreadStatic] private static GameSession? pending;

    /// <summary>The session of the engine current on this thread (or, before one starts, the one it will take).</summary>
    public static GameSession Current
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            if (engine == null) return pending ??= new GameSession();
            if (engine.Session is GameSession s) return s;
            var adopted = pending ?? new GameSession();
            pending = null;
            engine.Session = adopted;
            return adopted;
        }
    }

    /// <summary>Starts the current engine (or the next one on this thread) on a fresh session.</summary>
    public static void Reset()
    {
        var engine = Engine.CurrentOrNull;
        if (engine != null) engine.Session = new GameSession();
        else pending = new GameSession();
    }

    // ---- launch options ----
    public int? LaunchCar;
    public bool Autodrive;
    public string? PrefsPath;
    public int LaunchScene;
    public bool Headless;
    /// <summary>Race opponents and laps from the command line; null keeps the stored choice.</summary>
    public int? RaceOpponents, RaceLaps, RaceStrength;
    public GridChoice? RaceGrid;
    /// <summary>Circuit key from the command line; null keeps the stored choice.</summary>
    public string? LaunchTrack;
    /// <summary>The online room the Online tab joins once signed in (--join); cleared when it asks.</summary>
    public string? JoinRoom;
    /// <summary>Folder of the saved best laps; null keeps them for the session only.</summary>
    public string? BestLapFolder;

    // ---- saved replays ----
    /// <summary>Where the run's replay is written at its end (--save-replay); null writes none.</summary>
    public string? SaveReplayPath;
    /// <summary>The run's seed (--seed), written into saved replays.</summary>
    public int Seed = 1;
    /// <summary>Folder of the player's saved replays (the menu's Replays tab); null: none are kept (headless runs).</summary>
    public string? ReplayFolder;
    /// <summary>The replay the replay scene plays next, and the file it came from.</summary>
    public Racing.Replay.SavedReplay? ReplayToPlay;
    public string? ReplayToPlayPath;
    /// <summary>
    /// The practice track and the race record every car for a saved replay. A headless run from the command line
    /// without --save-replay turns it off: nothing there can save the recording, and a 20-car race's fills 5-10 MB.
    /// </summary>
    public bool RecordRuns = true;
    /// <summary>The recorder of the scene now running, and the last run recorded by a scene that has ended.</summary>
    public Racing.Replay.RunRecorder? Recorder;
    public Racing.Replay.SavedReplay? LastRun;

    // ---- career ----
    /// <summary>The career round the next race is (championship and round, from 0), set by the Career tab or --career/--round; null for a plain race.</summary>
    public int? CareerChampionship, CareerRound;

    // ---- choices ----
    /// <summary>The player has been welcomed in this run: the menu, loaded again after a drive, opens on its main screen.</summary>
    public bool Welcomed;
    public bool UseMPH;
    /// <summary>0 = none chosen yet, else the car's number.</summary>
    public int CarModel;
    public int LiverySelectionNumber;
    /// <summary>The livery last picked per car name.</summary>
    public readonly Dictionary<string, int> ChosenLiveries = new();
    public int ProvingGroundCar = 1;

    // ---- lap clock (the lap line's) ----
    public bool OffTrackPenalty;
    public bool StartLapTime;
    public int LapMinutes, LapSeconds;
    public float LapMillis;
    public string LapMilliDisplay = "";
    public double LapStartTime;
    public VehicleStats? VehicleStats;

    // ---- session clock ----
    public int SessionMinutes, SessionSeconds;
    public float SessionTenths;
    public string SessionTenthsDisplay = "";
}
