/*
 * Turns the process's arguments into an immutable options record, or into one message that says
 * what is wrong with them. Parse walks the arguments once from left to right, and each option
 * replaces the record with a changed copy. Rules that tie options together run only after that
 * walk, so the order in which options are typed does not matter to them. Those rules read the
 * record where null means "not given", and the raw arguments where a default would hide whether an
 * option was typed. Bad input does not leave Parse as an ArgumentException: the first fault found
 * ends the parsing and becomes the message.
 */
using System.Globalization;

namespace VexGT.App;

/// <summary>Parsed command line. <see cref="Error"/> is set when the arguments are not usable.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// Not necessarily the number typed: Parse sets it itself for --replay, --join and --career.
    /// </summary>
    public int Scene { get; init; }
    /// <summary>
    /// Counts from 1, up to the number of cars in the catalogue; null when not given.
    /// </summary>
    public int? Car { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Finite, above zero and at least one frame long when set; never set together with Frames.
    /// </summary>
    public double? Seconds { get; init; }
    public int? Frames { get; init; }
    public bool Autodrive { get; init; }
    public string? Screenshot { get; init; }
    public string? Report { get; init; }
    public string? Prefs { get; init; }
    public string? TelemetryOut { get; init; }
    /// <summary>
    /// The default is fixed, so two runs without --seed get the same seed.
    /// </summary>
    public int Seed { get; init; } = 1;
    /// <summary>Frame rate of the headless run's fixed frame clock.</summary>
    public int Fps { get; init; } = 60;
    /// <summary>
    /// Parsing goes on after --help, so a faulty argument elsewhere on the line still gives an
    /// error instead of this flag.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>Stack traces of failures go to stderr instead of the log file.</summary>
    public bool Verbose { get; init; }
    /// <summary>
    /// Ends in .wav, in any letter case, and is only accepted together with Headless.
    /// </summary>
    public string? AudioOut { get; init; }
    /// <summary>Account service address (--backend); null for the environment's setting or the built-in local service.</summary>
    public string? Backend { get; init; }
    /// <summary>Race: computer-driven opponents and laps (--opponents, --laps); null keeps the stored choice.</summary>
    public int? Opponents { get; init; }
    public int? Laps { get; init; }
    /// <summary>Circuit key (--track); null keeps the stored choice.</summary>
    public string? Track { get; init; }
    /// <summary>Race: the player's grid slot (--grid) and the computer drivers' pace in percent (--strength); null keeps the stored choice.</summary>
    public VexGT.Game.Prefs.GridChoice? Grid { get; init; }
    public int? Strength { get; init; }
    /// <summary>Career: championship and round to race, from 1 (--career, --round).</summary>
    public int? Career { get; init; }
    /// <summary>
    /// Set exactly when Career is set, and no higher than the number of rounds in that
    /// championship.
    /// </summary>
    public int? Round { get; init; }
    /// <summary>Write the run's replay here at its end (--save-replay).</summary>
    public string? SaveReplay { get; init; }
    /// <summary>Play this saved replay (--replay).</summary>
    public string? Replay { get; init; }
    /// <summary>Window: join the online room with this code from the menu's Online tab (--join).</summary>
    public string? Join { get; init; }

    /// <summary>Race online on the race host at this address, "host:port" (--online), with this join ticket (--ticket).</summary>
    public string? Online { get; init; }
    /// <summary>
    /// Decides how Online is read: with a ticket Online is the race host's address, without one it
    /// is a room code to be looked up through Backend.
    /// </summary>
    public string? Ticket { get; init; }

    /// <summary>Threads a physics step spreads the cars' own work over (--threads); null: the main thread alone.</summary>
    public int? Threads { get; init; }

    /// <summary>Most step threads the option accepts.</summary>
    public const int MaxThreads = 64;

    /// <summary>
    /// The step threads of this run: the option's, else 1. Not the machine's cores: on this game's benchmark machine,
    /// shared and busy, waking threads for the few microseconds of each car's own work costs as much as it saves.
    /// </summary>
    public int StepThreads => Threads ?? 1;
}

/// <summary>
/// Holds the help text and the parser. A new option needs a property in AppOptions, a case in
/// Parse's switch, a line in Usage, and often a rule after the loop for what it cannot be combined
/// with.
/// </summary>
public static class CommandLine
{
    /// <summary>Length of the window's first frame and of a default headless frame, seconds.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    // The scenes and cars are listed from the game's own tables, so the help cannot fall behind them.
    public static string Usage => $"""
        Usage: VexGT [options]
          --scene N         open scene N ({VexGT.Game.Scenes.GameScenes.Listing}); default 0
          --car {CarNumbers("|")}       drive car {CarNumbers(", ", " or ")} ({string.Join(", ", VexGT.Game.Cars.CarCatalog.Cars.Select(c => c.Name))})
          --headless        run without a window, sound or real time (fixed frames, see --fps)
          --fps N           frames per second of a headless run's fixed frame clock (1 to 1000); default 60
          --seconds S       stop after S seconds (wall time in the window, game time headless)
          --frames N        stop after N frames
          --autodrive       a built-in driver takes the car round the track
          --screenshot PATH save the last frame as PNG (window only)
          --report PATH     write a JSON summary of the run
          --prefs PATH      use this preference file instead of the default one
          --telemetry-out PATH  write the run's timed laps (practice or race) to PATH.csv and the lap comparison plot to PATH.png
          --opponents N     race (scene 2): computer-driven opponents, 1 to 19; default: the stored choice, else 7
          --laps L          race (scene 2): laps to drive, 1 to 10; default: the stored choice, else 3
          --track NAME      drive circuit NAME: {VexGT.Game.Tracks.TrackCatalog.Listing};
                            default: the choice stored by the menu, else {VexGT.Game.Tracks.TrackCatalog.DefaultKey}
          --grid pole|random|back  race (scene 2): the player's grid slot; default: the stored choice, else pole
          --strength P      race (scene 2): opponent strength in percent, 80 to 105; default: the stored choice, else 100
          --seed N          seed of the random source, a whole number from -2147483648 to 2147483647; default 1
          --threads N       threads a physics step spreads the cars' own work over, 1 to 64 (the result is the same
                            for any number); default 1
          --verbose         print the details of a failure (else they go to vexgt.log beside the preference file)
          --audio-out PATH.wav  headless: write the game's sound (48 kHz, 16-bit stereo) in step with game time
          --backend URL     use the account service at URL (https://, or http:// to this machine);
                            default: $VEXGT_BACKEND, else a service started inside the game
          --career N --round R  race round R of career championship N (the report adds the round's standings)
          --save-replay PATH  write the run's replay (practice or race) to PATH at its end
          --replay FILE     play a saved replay (headless: to its end; the report holds its results)
          --online HOST:PORT --ticket TOKEN  headless: join the room of the race host at HOST:PORT with a join
                            ticket from the account service, ready up, race (--autodrive drives) and report the table
          --online CODE --backend URL  headless: the same, for the room with this code: the account service at URL
                            signs in (the stored account, else this device's) and gives the host and the ticket
          --join CODE       window: open the Online tab and join the room with this code once signed in; with
                            --autodrive the built-in driver marks you ready, races, and the run ends after the end table
          --help            show this text
        Headless runs without --seconds or --frames stop after 10 seconds; a headless race runs until every car has finished.
        """;

    /// <summary>
    /// Joins the catalogue's car numbers for the help and for error messages. For cars 1, 2 and 3,
    /// the separator "|" alone gives "1|2|3", while ", " with the last separator " or " gives "1, 2
    /// or 3". With fewer than two cars the last separator is not used.
    /// </summary>
    private static string CarNumbers(string sep, string? last = null)
    {
        var n = VexGT.Game.Cars.CarCatalog.Cars.Select(c => c.Number.ToString(CultureInfo.InvariantCulture)).ToList();
        return last == null || n.Count < 2 ? string.Join(sep, n) : string.Join(sep, n.Take(n.Count - 1)) + last + n[^1];
    }

    /// <summary>Parses <paramref name="args"/>; on failure returns null options and a message naming the fault.</summary>
    public static (AppOptions? options, string? error) Parse(IReadOnlyList<string> args, IReadOnlyList<int> scenes)
    {
        // Starts from the defaults; each "with" below makes a new record, so an option given twice
        // keeps its last value.
        var o = new AppOptions();
        // The index also moves inside Value, so an option's value is not looked at again as an
        // option.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the current option. One that starts with "--" counts as a
            // missing value, so "--report --headless" is an error and not a report written to a
            // file named "--headless". A single dash is let through, which "--seed -5" needs.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value.");
                // Moves the loop's own index. For "--laps 5 --headless" it goes from 0 to 1 here,
                // and the loop's step then brings it to 2, the next option.
                return args[++i];
            }
            // Reads a whole number between min and max, both included; "what" is the phrase that
            // completes the message "expects ...".
            int Int(string what, int min, int max)
            {
                var v = Value();
                // TryParse also fails on a number too large for an int and on "5.5", so those get
                // the same message as a number out of range.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new ArgumentException($"{a} expects {what}, not \"{v}\".");
                return n;
            }
            // The local functions and the cases report a fault by throwing ArgumentException,
            // which gets out of the nested calls in one step; the catch below turns its text into
            // the returned error.
            try
            {
                // Names are compared exactly, so "--Laps" falls through to the unknown option
                // case.
                switch (a)
                {
                    case "--help" or "-h": o = o with { Help = true }; break;
                    case "--scene":
                        int s = Int("a scene number", 0, int.MaxValue);
                        // Int only rules out negative numbers; which scenes exist is the caller's
                        // list, and the message repeats that list.
                        if (!scenes.Contains(s)) throw new ArgumentException($"--scene {s}: there is no such scene (scenes: {string.Join(", ", scenes)}).");
                        o = o with { Scene = s };
                        break;
                    // The message lists the cars' own numbers while the check runs from 1 to their
                    // count, so the two agree only while the catalogue is numbered from 1 without
                    // gaps.
                    case "--car": o = o with { Car = Int(CarNumbers(", ", " or "), 1, VexGT.Game.Cars.CarCatalog.Cars.Count) }; break;
                    case "--headless": o = o with { Headless = true }; break;
                    case "--verbose": o = o with { Verbose = true }; break;
                    case "--seconds":
                        var sv = Value();
                        // Written as !(sec > 0) because NaN compares false with everything: "sec
                        // <= 0" would let it through. Infinity is above zero and needs its own
                        // test.
                        if (!double.TryParse(sv, NumberStyles.Float, CultureInfo.InvariantCulture, out double sec) || !(sec > 0) || double.IsInfinity(sec))
                            throw new ArgumentException($"--seconds expects a positive number of seconds, not \"{sv}\".");
                        o = o with { Seconds = sec };
                        break;
                    case "--frames": o = o with { Frames = Int("a positive number of frames", 1, int.MaxValue) }; break;
                    case "--autodrive": o = o with { Autodrive = true }; break;
                    case "--screenshot": o = o with { Screenshot = Value() }; break;
                    case "--report": o = o with { Report = Value() }; break;
                    case "--prefs": o = o with { Prefs = Value() }; break;
                    case "--fps": o = o with { Fps = Int("a frame rate from 1 to 1000", 1, 1000) }; break;
                    case "--opponents": o = o with { Opponents = Int("a number of opponents from 1 to 19", 1, 19) }; break;
                    case "--laps": o = o with { Laps = Int("a number of laps from 1 to 10", 1, 10) }; break;
                    case "--track":
                        var tv = Value();
                        // Keeps the key that Resolve returns, not the text typed; null from
                        // Resolve means no such circuit.
                        o = o with { Track = VexGT.Game.Tracks.TrackCatalog.Resolve(tv)
                            ?? throw new ArgumentException($"--track: there is no circuit \"{tv}\" (circuits: {string.Join(", ", VexGT.Game.Tracks.TrackCatalog.Keys)}).") };
                        break;
                    // The limits come from RaceKeys but the wording here and in Usage spells them
                    // out, so a change of the constants needs both texts changed too.
                    case "--strength": o = o with { Strength = Int("an opponent strength in percent from 80 to 105", VexGT.Game.Prefs.RaceKeys.MinStrength, VexGT.Game.Prefs.RaceKeys.MaxStrength) }; break;
                    case "--grid":
                        string gv = Value();
                        o = o with
                        {
                            Grid = gv switch
                            {
                                "pole" => VexGT.Game.Prefs.GridChoice.Pole,
                                "random" => VexGT.Game.Prefs.GridChoice.Random,
                                "back" => VexGT.Game.Prefs.GridChoice.Back,
                                _ => throw new ArgumentException($"--grid expects pole, random or back, not \"{gv}\"."),
                            },
                        };
                        break;
                    // The limit is read from the career data, so message and check follow it when
                    // championships are added.
                    case "--career": o = o with { Career = Int($"a championship from 1 to {VexGT.Game.Career.CareerData.Game.Championships.Count}", 1, VexGT.Game.Career.CareerData.Game.Championships.Count) }; break;
                    // 12 is only a first bound. The real one depends on the championship, which
                    // may come later on the line, so it is checked after the loop.
                    case "--round": o = o with { Round = Int("a round number", 1, 12) }; break;
                    case "--save-replay": o = o with { SaveReplay = Value() }; break;
                    case "--replay": o = o with { Replay = Value() }; break;
                    // Takes an address or a room code; which one it is can only be told once it is
                    // known whether --ticket was given.
                    case "--online": o = o with { Online = Value() }; break;
                    case "--ticket": o = o with { Ticket = Value() }; break;
                    case "--join": o = o with { Join = Value() }; break;
                    case "--telemetry-out": o = o with { TelemetryOut = Value() }; break;
                    // The bounds are those of int itself, so only text that is no int is refused.
                    case "--seed": o = o with { Seed = Int(string.Create(CultureInfo.InvariantCulture, $"a whole number from {int.MinValue} to {int.MaxValue}"), int.MinValue, int.MaxValue) }; break;
                    case "--threads": o = o with { Threads = Int("a number of threads from 1 to 64", 1, AppOptions.MaxThreads) }; break;
                    case "--audio-out":
                        var wav = Value();
                        if (!wav.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException($"--audio-out expects a .wav file, not \"{wav}\".");
                        o = o with { AudioOut = wav };
                        break;
                    case "--backend":
                        var url = Value();
                        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
                            throw new ArgumentException($"--backend expects an address such as https://accounts.example.org, not \"{url}\".");
                        // CheckAddress gives the fault as text, or null when it accepts the
                        // address; the option's name is put in front.
                        if (VexGT.Platform.Online.BackendClient.CheckAddress(uri) is string fault) throw new ArgumentException("--backend " + fault);
                        o = o with { Backend = url };
                        break;
                    // Stray words without dashes end here as well, since no option takes more than
                    // one value.
                    default: throw new ArgumentException($"Unknown option \"{a}\".");
                }
            }
            catch (ArgumentException e) { return (null, e.Message); }
        }
        // Overwrites any scene typed, which is why the later check for --scene has to look in the
        // raw arguments.
        if (o.Replay != null) o = o with { Scene = VexGT.Game.Scenes.ReplayScene.Index };
        if (o.Join != null)
        {
            // Only a code of which NormalCode leaves nothing is refused; the text is kept as
            // typed.
            if (VexGT.Game.Menus.OnlineScreen.NormalCode(o.Join).Length == 0) return (null, $"--join \"{o.Join}\": a room code is letters and digits.");
            if (o.Headless) return (null, "--join joins a room from the window's Online tab; it cannot be used with --headless.");
            // Scene is 0 by default, so only the raw arguments show that --scene was typed. A
            // match there is the option itself, because Value accepts nothing that starts with
            // "--".
            if (args.Contains("--scene") || o.Replay != null || o.Career != null) return (null, "--join opens the Online tab; leave out --scene, --replay and --career.");
            o = o with { Scene = VexGT.Game.Scenes.MenuScene.OnlineSceneIndex };
        }
        // True when exactly one of the two is missing; both or neither pass.
        if ((o.Career == null) != (o.Round == null)) return (null, "--career N and --round R go together: the championship and its round.");
        if (o.Career is int ch && o.Round is int rd)
        {
            // The championship counts from 1 and the list from 0. The index is in range because
            // Int already held the number between 1 and the list's count.
            int rounds = VexGT.Game.Career.CareerData.Game.Championships[ch - 1].Rounds.Count;
            // In a championship of 6 rounds, --round 7 passes the first bound of 12 and is stopped
            // here.
            if (rd > rounds) return (null, $"--round {rd}: championship {ch} has {rounds} rounds.");
            if (args.Contains("--scene") || o.Opponents != null || o.Laps != null || o.Strength != null || o.Grid != null)
                return (null, "--career sets the race (its scene, field, laps, pace and grid): leave out --scene, --opponents, --laps, --strength and --grid.");
            o = o with { Scene = VexGT.Game.Scenes.RaceScene.Index };
        }
        // Shorter than one frame would run no frame at all and still report success.
        double frame = o.Headless ? 1.0 / o.Fps : FrameSeconds;
        // With --headless --fps 10 a frame lasts 0.1 s, so --seconds 0.05 is refused; at the
        // default 60 a frame is about 0.0167 s and the same value passes.
        if (o.Seconds is double secs && secs < frame)
            return (null, $"--seconds {secs:G4}: a run must last at least one frame ({frame:G3} s).");
        if (o.Seconds != null && o.Frames != null) return (null, "Give --seconds or --frames, not both.");
        // Fps is 60 when not given, so a typed "--fps 60" can only be seen in the raw arguments.
        if (!o.Headless && args.Contains("--fps")) return (null, "--fps sets the headless frame clock; it needs --headless.");
        if (o.AudioOut != null && !o.Headless) return (null, "--audio-out renders the sound of a headless run; add --headless.");
        if (o.Replay != null && o.SaveReplay != null) return (null, "--replay plays a saved replay; it records none to --save-replay.");
        if (o.Replay != null && args.Contains("--scene")) return (null, "--replay opens the replay scene; it cannot be used with --scene.");
        if (o.Headless && o.Screenshot != null) return (null, "--screenshot needs the window; it cannot be used with --headless.");
        // Covers a ticket alone; an address alone is caught below.
        if (o.Ticket != null && o.Online == null) return (null, "--ticket TOKEN is the join ticket for --online HOST:PORT; give both.");
        if (o.Online != null)
        {
            // A room code has no port: the account service gives the host and the ticket.
            if (o.Ticket == null && o.Online.Contains(':')) return (null, "--online HOST:PORT needs --ticket TOKEN, the join ticket for its room (or give a room code).");
            // Stricter than --join: the code may differ from its normal form in letter case only,
            // so text that NormalCode would change in another way is refused. The length is tested
            // apart because an empty code can equal its own normal form.
            if (o.Ticket == null && (VexGT.Game.Menus.OnlineScreen.NormalCode(o.Online) != o.Online.ToUpperInvariant() || o.Online.Length == 0))
                return (null, $"--online \"{o.Online}\": a room code is letters and digits; a race host is HOST:PORT with --ticket.");
            // Only the option counts here; the environment's address is not looked at.
            if (o.Ticket == null && o.Backend == null) return (null, "--online CODE joins through the account service: give --backend URL.");
            if (!o.Headless) return (null, "--online races headless; in the window, join a room from the menu's Online tab.");
            // The room decides these settings. Scene again needs the raw arguments; the others are
            // null unless typed.
            if (args.Contains("--scene") || o.Replay != null || o.Career != null || o.Opponents != null || o.Laps != null || o.Track != null || o.Grid != null || o.Strength != null)
                return (null, "--online races the room's race as its host sets it up: leave out --scene, --replay, --career, --opponents, --laps, --track, --grid and --strength.");
        }
        // Exactly one half of the result is null on every return, so a null error means the
        // options can be used.
        return (o, null);
    }
}
