using System.Diagnostics;
using VexGT.Game.Menus;
using VexGT.Game.Racing.Ghost;
using VexGT.Game.Racing.Replay;
using VexGT.Game.Racing.Telemetry;
using VexGT.Game.Account;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Online;
using VexGT.Online.Protocol;
using VexGT.Platform;

namespace VexGT.App;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error, ErrorLog.PathFor);

    /// <summary>Runs the game; returns the process exit code (0 done, 1 failed, 2 bad arguments or unusable output paths).</summary>
    /// <param name="logPath">
    /// The log file for the run's options: it keeps the trace lines, warnings and errors (stdout carries only what was
    /// asked for) and the details of failures. Null keeps no file: only errors are seen, on stderr.
    /// </param>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Func<AppOptions, string?>? logPath = null, Action<GameSession>? atEnd = null)
    {
        var (options, error) = CommandLine.Parse(args, GameScenes.Indices);
        error ??= options == null ? null : SceneProblem(options) ?? OutputProblem(options);
        if (options == null || error != null)
        {
            stderr.WriteLine($"VexGT: {error}");
            stderr.WriteLine("Run with --help to see the options.");
            return 2;
        }
        if (options.Help) { stdout.WriteLine(CommandLine.Usage); return 0; }
        SavedReplay? replay = null;
        if (options.Replay != null)
        {
            // A file that cannot be played is refused before anything opens, like a bad argument.
            try { replay = ReplayFile.Read(options.Replay); }
            catch (ReplayFileException e) { error = e.Message; }
            error ??= replay == null ? null : ReplayScene.Problem(replay, options.Replay);
            if (error != null)
            {
                stderr.WriteLine($"VexGT: {error}");
                return 2;
            }
        }

        string? logFile = logPath?.Invoke(options);
        var errorLog = new ErrorLog(logFile, options.Verbose, stderr);
        GameStatics.ResetAll();
        LaunchOptions.Car = options.Car;
        if (options.Car is int car)
        {
            CarSelection.CarModel = car;
            ProvingGround.Car = car;
        }
        LaunchOptions.Autodrive = options.Autodrive;
        LaunchOptions.Opponents = options.Opponents;
        LaunchOptions.Laps = options.Laps;
        LaunchOptions.Track = options.Track;
        LaunchOptions.Grid = options.Grid;
        LaunchOptions.Strength = options.Strength;
        LaunchOptions.Scene = options.Scene;
        LaunchOptions.Headless = options.Headless;
        LaunchOptions.PrefsPath = options.Prefs;
        var session = GameSession.Current;
        session.Seed = options.Seed;
        session.CareerChampionship = options.Career - 1;
        session.CareerRound = options.Round - 1;
        session.SaveReplayPath = options.SaveReplay;
        session.RecordRuns = !options.Headless || options.SaveReplay != null;
        session.ReplayToPlay = replay;
        session.ReplayToPlayPath = options.Replay;
        session.JoinRoom = options.Join == null ? null : VexGT.Game.Menus.OnlineScreen.NormalCode(options.Join);
        // The menu's saved replays sit beside the preference file; automation keeps none unless it names that file.
        if (!options.Headless || options.Prefs != null) session.ReplayFolder = Path.Combine(DataFolder(options), "replays");
        if (!options.Headless) LaunchOptions.BestLapFolder = BestLapStore.DefaultFolder();
        Log.ResetErrorCount();
        frameFaultLog = errorLog;
        Log.Sink = errorLog.Trace;

        if (!options.Headless && DisplayCheck.Problem() is string noDisplay)
        {
            stderr.WriteLine($"VexGT: {noDisplay}. Run with --headless, or give the window a virtual screen: " +
                             "xvfb-run -a -s \"-screen 0 1280x720x24\" <command>.");
            return 1;
        }
        try
        {
            return options.Headless ? RunHeadless(options, stderr, atEnd) : RunWindow(options, stderr);
        }
        catch (Exception e)
        {
            // The player gets the message; the trace goes where a developer looks for it.
            string where = errorLog.Record(e);
            stderr.WriteLine($"VexGT: {e.Message}");
            stderr.WriteLine($"Details: {where}");
            return 1;
        }
        finally { frameFaultLog = null; Log.Sink = null; }
    }

    /// <summary>The options a scene has no use for are refused rather than ignored.</summary>
    private static string? SceneProblem(AppOptions o)
    {
        // An online run has no scene of its own to choose: the room's race is built from what the host sends.
        if (o.Online != null) return o.TelemetryOut != null || o.SaveReplay != null || o.AudioOut != null
            ? "--online reports the race table only: leave out --telemetry-out, --save-replay and --audio-out." : null;
        var (car, autodrive) = GameScenes.Takes(o.Scene);
        if (o.Car != null && !car) return $"--car: scene {o.Scene} has no car to choose.";
        if (o.Autodrive && !autodrive) return $"--autodrive: scene {o.Scene} has no track to drive round; use --scene 1 or 2.";
        if (o.Track != null && !GameScenes.TakesTrack(o.Scene)) return $"--track: scene {o.Scene} has no circuit to choose.";
        if ((o.Opponents != null || o.Laps != null) && o.Scene != RaceScene.Index) return $"--opponents and --laps set up a race; add --scene {RaceScene.Index}.";
        if ((o.Grid != null || o.Strength != null) && o.Scene != RaceScene.Index) return $"--grid and --strength set up a race; add --scene {RaceScene.Index}.";
        // A headless menu never leaves the menu, so it never times a lap either.
        if (o.TelemetryOut != null && (!GameScenes.TimesLaps(o.Scene) || (o.Headless && o.Scene == GameScenes.Menu)))
            return $"--telemetry-out: scene {o.Scene} times no laps; use --scene {PracticeScene.Index} or {RaceScene.Index}.";
        if (o.Scene == ReplayScene.Index && o.Replay == null) return $"--scene {ReplayScene.Index} plays a saved replay; give --replay FILE instead.";
        return null;
    }

    /// <summary>An hour of results must not be lost at the end for want of a writable file: check now.</summary>
    private static string? OutputProblem(AppOptions o) =>
        (o.Report == null ? null : OutputPaths.Problem("--report", o.Report))
        ?? (o.SaveReplay == null ? null : OutputPaths.Problem("--save-replay", o.SaveReplay))
        ?? (o.Screenshot == null ? null : OutputPaths.Problem("--screenshot", o.Screenshot, ".png"))
        ?? (o.AudioOut == null ? null : OutputPaths.Problem("--audio-out", o.AudioOut, ".wav"))
        ?? (o.TelemetryOut == null ? null : TelemetryProblem(o.TelemetryOut));

    private static string? TelemetryProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "--telemetry-out: the file name is empty.";
        var (csv, png) = TelemetryFiles.Paths(path);
        return OutputPaths.Problem("--telemetry-out", csv) ?? OutputPaths.Problem("--telemetry-out", png);
    }

    private static int RunHeadless(AppOptions o, TextWriter stderr, Action<GameSession>? atEnd)
    {
        if (o.Online != null) return RunOnline(o, stderr);
        using var host = new HeadlessHost(o.Seed, 1f / o.Fps);
        // Nothing is drawn headless (a screenshot needs the window): lights, particles and the like are not updated.
        host.Engine.Presenting = false;
        host.Engine.StepThreads = o.StepThreads;
        // Automation must not touch the player's saved settings unless a file is named.
        if (o.Prefs != null) host.Engine.Prefs = PreferenceStore.Open(o.Prefs);
        StartupWarmup.BeginHeadless(o.Scene);
        SettingsPanel.RestoreSaved();
        using var sound = o.AudioOut != null ? AudioBackends.ToWavFile(host.Engine, o.AudioOut) : null;
        // Nor the player's account: a headless run reaches a service only with --backend.
        // Offline, nothing needs the credentials: the store (and the desktop's secret service) is not even opened.
        using var account = AccountSetup.Attach(host.Engine, o.Backend, o.Backend != null && o.Prefs != null ? DataFolder(o) : null, startLocal: false);
        var wall = Stopwatch.StartNew();
        GameScenes.RegisterAll();
        // Whatever scene the run opens, the account logs in at its start (the menu brings its own controller).
        AccountStart.Attach();
        host.Load(o.Scene);
        // A race runs until the whole field has finished (it ends the run itself); the limit only stops a race that cannot end.
        double seconds = o.Seconds ?? o.Scene switch
        {
            RaceScene.Index => RaceScene.HeadlessSeconds(RaceSetup.ChosenLaps),
            // A replay ends the run at its last step; the margin only covers the first frames.
            ReplayScene.Index => (GameSession.Current.ReplayToPlay?.Steps ?? 0) * (double)(GameSession.Current.ReplayToPlay?.StepSeconds ?? 0f) + 5.0,
            _ => 10.0,
        };
        int frames = o.Frames ?? (int)Math.Ceiling(seconds * o.Fps - 1e-9);
        for (int i = 0; i < frames && host.Engine.ExitCode == null; i++)
        {
            try { host.Step(); }
            catch (Exception e) { FrameFault(e); }
        }
        // Laps driven faster than real time still reach the service named by --backend.
        AccountSetup.FinishRequests(host.Engine, TimeSpan.FromSeconds(10));
        bool written = Finish(host.Engine, o, wall.Elapsed.TotalSeconds, stderr);
        // The run's session ends with its engine: whoever asked sees it first.
        atEnd?.Invoke(GameSession.Current);
        // A scene that ends the run when it is done (a finished race) still fails it if the report was lost.
        return host.Engine.ExitCode is int code and not 0 ? code : written ? 0 : 1;
    }

    /// <summary>A headless online race: in real time, as the host runs it; the report holds the host's table.</summary>
    private static int RunOnline(AppOptions o, TextWriter stderr)
    {
        using var host = new HeadlessHost(o.Seed, 1f / o.Fps);
        host.Engine.Presenting = false;
        host.Engine.StepThreads = o.StepThreads;
        if (o.Prefs != null) host.Engine.Prefs = PreferenceStore.Open(o.Prefs);
        string address = o.Online!, ticket = o.Ticket ?? "";
        if (o.Ticket == null)
        {
            using var account = AccountSetup.Attach(host.Engine, o.Backend, o.Prefs != null ? DataFolder(o) : null, startLocal: false);
            var asking = Stopwatch.StartNew();
            var (seat, refusal) = RoomCodeJoin.Join(host.Engine, AccountServices.Current.Client!, VexGT.Game.Menus.OnlineScreen.NormalCode(o.Online!),
                () => asking.Elapsed.TotalSeconds);
            if (seat == null)
            {
                stderr.WriteLine($"VexGT: --online {o.Online}: {refusal}");
                Log.Error($"No seat in room {o.Online}: {refusal}");
                return 1;
            }
            (address, ticket) = (seat.Room.Host, seat.Ticket);
        }
        RaceConnection connection;
        try { connection = RaceConnection.Open(address, ticket); }
        catch (Exception e) when (e is ArgumentException or System.Net.Sockets.SocketException)
        {
            string message = e is ArgumentException { ParamName: string name } a ? a.Message.Replace($" (Parameter '{name}')", "") : e.Message;
            stderr.WriteLine($"VexGT: --online: {message}");
            return 2;
        }
        using (connection)
        {
            var wall = Stopwatch.StartNew();
            var outcome = HeadlessOnlineClient.Run(host, connection,
                new OnlineClientOptions { Autodrive = o.Autodrive, Car = o.Car, GiveUpSeconds = o.Seconds ?? 3600 },
                () => wall.Elapsed.TotalSeconds);
            if (outcome.Race == null)
                host.Engine.Report.Set("online", new System.Text.Json.Nodes.JsonObject
                {
                    ["phase"] = outcome.Phase.ToString(),
                    ["closeReason"] = outcome.CloseReason,
                });
            // Logged first, so the report counts it.
            if (outcome.Results == null) Log.Error($"The online race ended without results: {outcome.CloseReason ?? "the race did not end in time."}");
            bool written = Finish(host.Engine, o, wall.Elapsed.TotalSeconds, stderr);
            return outcome.Results != null && written ? 0 : 1;
        }
    }

    private static int RunWindow(AppOptions o, TextWriter stderr)
    {
        // Multisampling is fixed when the window opens, so the stored choice is read first.
        var prefs = PreferenceStore.Open(o.Prefs ?? PreferenceStore.DefaultPath());
        // The first scene's data is read and made while the window opens.
        StartupWarmup.Begin(o.Scene, prefs);
        using var host = new WindowHost(o.Seed, msaa: SettingsPanel.StoredMultisampleCount(prefs) > 0);
        host.Engine.Prefs = prefs;
        host.Engine.StepThreads = o.StepThreads;
        bool firstStart = QualityGuard.NothingChosen();
        SettingsPanel.RestoreSaved();
        QualityGuard.Begin(firstStart);
        // The account service starts beside the first scene's building and its first frames: nothing waits for it,
        // the account logs in once it is there (the profile shows it connecting meanwhile).
        using var account = AccountSetup.AttachLater(host.Engine, o.Backend ?? AccountSetup.ConfiguredAddress(), DataFolder(o), startLocal: true);
        var wall = Stopwatch.StartNew();
        GameScenes.RegisterAll();
        AccountStart.Attach();
        StartupWarmup.AwaitRehearsal();
        SceneManager.LoadScene(o.Scene);
        host.OnFrameError = FrameFault;
        host.Run(o.Frames, o.Seconds, o.Screenshot);
        host.WriteFigures(host.Engine.Report);
        bool written = Finish(host.Engine, o, wall.Elapsed.TotalSeconds, stderr);
        if (o.Screenshot != null && host.Renderer.LastScreenshot == null)
        {
            stderr.WriteLine($"VexGT: no screenshot was written to {o.Screenshot}.");
            return 1;
        }
        return host.Engine.ExitCode ?? (written ? 0 : 1);
    }

    [ThreadStatic] private static ErrorLog? frameFaultLog;

    /// <summary>The folder of the preference file: the account's credentials and local service data sit beside it.</summary>
    private static string DataFolder(AppOptions o) => Path.GetDirectoryName(Path.GetFullPath(o.Prefs ?? PreferenceStore.DefaultPath()))!;

    // A fault in one component must not end the run: it is logged (and counted) like any error, its trace kept aside.
    private static void FrameFault(Exception e)
    {
        string where = frameFaultLog?.Record(e) ?? "nowhere";
        Log.Error($"Exception in frame: {e.GetType().Name}: {e.Message} (details: {where})");
    }

    /// <summary>Fills and writes the report; false when it could not be written (it then goes to stderr as JSON).</summary>
    private static bool Finish(Engine engine, AppOptions o, double wallSeconds, TextWriter stderr)
    {
        // First, so a failure to write is counted with the run's errors.
        if (o.TelemetryOut != null) TelemetryFiles.Write(o.TelemetryOut);
        string? replayFault = ReplaySaving.SaveAtRunEnd();
        if (replayFault != null)
        {
            Log.Error(replayFault);
            stderr.WriteLine($"VexGT: {replayFault}");
        }
        var r = engine.Report;
        r.Frames = Time.FrameCount;
        r.PhysicsSteps = Time.PhysicsSteps;
        r.SimSeconds = Time.TimeAsDouble;
        r.WallSeconds = wallSeconds;
        r.Errors = Log.ErrorCount;
        r.Scene = SceneManager.GetActiveScene().BuildIndex;
        r.Seed = o.Seed;
        r.Headless = o.Headless;
        return (o.Report == null || WriteReport(r, o.Report, stderr)) && replayFault == null;
    }

    /// <summary>Writes the report; if that fails after all (disk full, folder gone), the results go to stderr as JSON.</summary>
    public static bool WriteReport(RunReport r, string path, TextWriter stderr)
    {
        try
        {
            r.WriteTo(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"VexGT: the report could not be written to {path} ({e.Message}); here it is:");
            stderr.WriteLine(r.ToJsonString());
            return false;
        }
    }
}
