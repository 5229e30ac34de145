/*
 * Checks the command line at two depths: CommandLine.Parse alone for the values read, and
 * Program.Run inside the test process for exit codes, messages and whole headless runs.
 * Program.Run takes its output and error writers as arguments, so messages are read from strings,
 * and results come back through a JSON report or the session passed to atEnd. Code 0 is a
 * completed run and 2 a refused command line. The game keeps static state, so tests that let a run
 * go ahead call GameStatics.ResetAll in a finally block; without it the next run in this process
 * would inherit that state.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using VexGT.App;
using VexGT.Game.Scenes;
using VexGT.Game.Session;

namespace VexGT.Game.Tests.App;

public class CommandLineTests
{
    /// <summary>
    /// The scene numbers handed to Parse as the existing ones; the tests that go through
    /// Program.Run do not use this list.
    /// </summary>
    private static readonly int[] scenes = { 0, 1 };

    [Fact]
    public void Good_arguments_are_all_read()
    {
        // "-7" has to be read as the value of --seed although it starts with a dash, whereas
        // "--report --headless" below counts as a missing value.
        var (o, err) = CommandLine.Parse(new[]
        {
            "--scene", "1", "--car", "3", "--headless", "--frames", "120", "--autodrive",
            "--report", "r.json", "--prefs", "p.json", "--seed", "-7", "--fps", "144",
        }, scenes);
        Assert.Null(err);
        // The options are compared as a whole by value, so an option that was not given must also
        // have kept its default.
        Assert.Equal(new AppOptions
        {
            Scene = 1, Car = 3, Headless = true, Frames = 120, Autodrive = true, Report = "r.json", Prefs = "p.json", Seed = -7, Fps = 144,
        }, o);
        // Parse accepts race options with scene 1; it is Program.Run that refuses such a mismatch,
        // as the --laps row of RefusedBeforeTheRun shows.
        var race = CommandLine.Parse(new[] { "--scene", "1", "--opponents", "19", "--laps", "1" }, scenes).options!;
        Assert.Equal((19, 1), (race.Opponents, race.Laps));
        // A circuit by its key or its name, in any case.
        Assert.Equal("tessel_park", CommandLine.Parse(new[] { "--track", "tessel_park" }, scenes).options!.Track);
        // The name arrives as one argument with a space in it and comes out as the key with an
        // underscore.
        Assert.Equal("skarvik_raceway", CommandLine.Parse(new[] { "--track", "skarvik raceway" }, scenes).options!.Track);
        Assert.Equal(2.5, CommandLine.Parse(new[] { "--seconds", "2.5", "--screenshot", "s.png" }, scenes).options!.Seconds);
        Assert.Equal("https://accounts.example.org", CommandLine.Parse(new[] { "--backend", "https://accounts.example.org" }, scenes).options!.Backend);
        // Plain http is accepted here because the host is this machine; the same scheme with
        // another host is among the bad arguments below.
        Assert.Equal("http://127.0.0.1:5000", CommandLine.Parse(new[] { "--backend", "http://127.0.0.1:5000" }, scenes).options!.Backend);
        Assert.Equal(8, CommandLine.Parse(new[] { "--headless", "--threads", "8" }, scenes).options!.StepThreads);
        // Without --threads the count is 1.
        Assert.Equal(1, CommandLine.Parse(new[] { "--headless" }, scenes).options!.StepThreads);
        // A room to join opens the Online tab.
        var join = CommandLine.Parse(new[] { "--join", "k7qx2m", "--autodrive" }, new[] { 0, 15 }).options!;
        // --join alone sets the scene to 15, with no --scene given, and the room code keeps the
        // case it was typed in.
        Assert.Equal(("k7qx2m", 15, true), (join.Join, join.Scene, join.Autodrive));
    }

    [Theory]
    [InlineData("--car 5", "--car expects 1, 2, 3 or 4")]
    [InlineData("--car", "--car needs a value")]
    [InlineData("--scene 9", "no such scene")]
    [InlineData("--scene x", "--scene expects a scene number")]
    [InlineData("--seconds -1", "--seconds expects a positive number")]
    [InlineData("--frames 0", "--frames expects a positive number")]
    [InlineData("--seconds 2 --frames 10", "not both")]
    [InlineData("--headless --screenshot a.png", "cannot be used with --headless")]
    [InlineData("--report --headless", "--report needs a value")]
    [InlineData("--fast", "Unknown option \"--fast\"")]
    [InlineData("--track monza", "--track: there is no circuit \"monza\" (circuits: vexholm_ring, hollowfell_circuit, skarvik_raceway, tessel_park)")]
    [InlineData("--track", "--track needs a value")]
    [InlineData("--scene 2 --opponents 20", "--opponents expects a number of opponents from 1 to 19, not \"20\"")]
    [InlineData("--scene 2 --opponents 0", "--opponents expects a number of opponents from 1 to 19")]
    [InlineData("--scene 2 --grid middle", "--grid expects pole, random or back, not \"middle\"")]
    [InlineData("--scene 2 --strength 110", "--strength expects an opponent strength in percent from 80 to 105, not \"110\"")]
    [InlineData("--scene 2 --laps 11", "--laps expects a number of laps from 1 to 10, not \"11\"")]
    [InlineData("--headless --fps 0", "--fps expects a frame rate from 1 to 1000")]
    [InlineData("--fps 30", "it needs --headless")]
    [InlineData("--backend http://accounts.example.org", "plain http:// is refused for a host other than this machine")]
    [InlineData("--backend accounts", "--backend expects an address")]
    [InlineData("--backend ftp://127.0.0.1/", "only https://")]
    [InlineData("--seed 2147483648", "--seed expects a whole number from -2147483648 to 2147483647, not \"2147483648\"")]
    [InlineData("--seed 1.5", "--seed expects a whole number from -2147483648 to 2147483647")]
    [InlineData("--headless --threads 0", "--threads expects a number of threads from 1 to 64, not \"0\"")]
    [InlineData("--headless --threads many", "--threads expects a number of threads from 1 to 64")]
    [InlineData("--join K7QX2M --headless", "--join joins a room from the window's Online tab")]
    [InlineData("--join K7QX2M --scene 1", "--join opens the Online tab")]
    [InlineData("--join #", "a room code is letters and digits")]
    [InlineData("--headless --online 127.0.0.1:9050", "--online HOST:PORT needs --ticket TOKEN")]
    [InlineData("--headless --ticket abc", "--ticket TOKEN is the join ticket for --online HOST:PORT")]
    [InlineData("--headless --online K7QX2M", "--online CODE joins through the account service: give --backend URL")]
    [InlineData("--headless --online K7-QX --backend http://127.0.0.1:5000", "a room code is letters and digits")]
    [InlineData("--online K7QX2M --backend http://127.0.0.1:5000", "--online races headless")]
    public void Bad_arguments_exit_with_code_2_and_say_why(string line, string message)
    {
        // The line is split at each space with no quoting, so a row cannot hold an argument that
        // contains a space or is empty; such cases belong in RefusedBeforeTheRun. The expected
        // text is only a part of the message. The --seed row with 2147483648 is one above the
        // largest int.
        var err = new StringWriter();
        int code = Program.Run(line.Split(' '), new StringWriter(), err);
        Assert.Equal(2, code);
        Assert.Contains(message, err.ToString());
    }

    /// <summary>
    /// Arguments are arrays here so that empty values can be passed. The paths rely on Linux:
    /// /etc/hostname is a file and so cannot be a parent folder, and /proc takes no new files. 0.01
    /// s is positive but shorter than one frame of 1/60 s, about 0.0167 s. For telemetry the
    /// message names t.csv although only t was given, because the ending is added before the check.
    /// </summary>
    public static TheoryData<string[], string> RefusedBeforeTheRun => new()
    {
        { ["--report", "/etc/hostname/r.json"], "--report /etc/hostname/r.json: /etc/hostname is a file, not a folder" },
        { ["--report", "/proc/vexgt-report.json"], "--report /proc/vexgt-report.json: cannot be written" },
        { ["--report", ""], "--report: the file name is empty" },
        { ["--report", "/tmp"], "--report /tmp: that is a folder, not a file" },
        { ["--screenshot", "/tmp/vexgt-shot"], "--screenshot /tmp/vexgt-shot: the file name must end in .png" },
        { ["--screenshot", "/etc/hostname/s.png"], "--screenshot /etc/hostname/s.png: /etc/hostname is a file, not a folder" },
        { ["--screenshot", "/proc/s.png"], "--screenshot /proc/s.png: cannot be written" },
        { ["--seconds", "1e-300"], "--seconds 1E-300: a run must last at least one frame" },
        { ["--seconds", "0.01"], "a run must last at least one frame (0.0167 s)" },
        { ["--scene", "10", "--autodrive"], "--autodrive: scene 10 has no track to drive round; use --scene 1" },
        { ["--scene", "12", "--car", "2"], "--car: scene 12 has no car to choose" },
        { ["--scene", "1", "--laps", "2"], "--opponents and --laps set up a race; add --scene 2" },
        { ["--scene", "10", "--track", "tessel_park"], "--track: scene 10 has no circuit to choose" },
        { ["--scene", "1", "--grid", "back"], "--grid and --strength set up a race; add --scene 2" },
        { ["--headless", "--scene", "1", "--telemetry-out", "/proc/vexgt-nope/t"], "--telemetry-out /proc/vexgt-nope/t.csv: cannot be written" },
        { ["--headless", "--scene", "1", "--telemetry-out", "/etc/hostname/t.csv"], "--telemetry-out /etc/hostname/t.csv: /etc/hostname is a file, not a folder" },
        { ["--headless", "--scene", "1", "--telemetry-out", ""], "--telemetry-out: the file name is empty" },
        { ["--headless", "--scene", "10", "--telemetry-out", "t"], "--telemetry-out: scene 10 times no laps; use --scene 1 or 2" },
        { ["--headless", "--telemetry-out", "t"], "--telemetry-out: scene 0 times no laps" },
        { ["--headless", "--scene", "1", "--audio-out", "/proc/vexgt-nope/a.wav"], "--audio-out /proc/vexgt-nope/a.wav: cannot be written" },
        { ["--headless", "--scene", "1", "--audio-out", "/etc/hostname/a.wav"], "--audio-out /etc/hostname/a.wav: /etc/hostname is a file, not a folder" },
        { ["--headless", "--scene", "1", "--audio-out", "/tmp"], "--audio-out expects a .wav file" },
    };

    /// <summary>Faults an hour-long run would only meet at its end are refused at once, before anything runs.</summary>
    [Theory]
    [MemberData(nameof(RefusedBeforeTheRun))]
    public void Unusable_outputs_and_options_are_refused_before_the_run(string[] args, string message)
    {
        // The preference file serves as a probe: a run that starts creates it, so its absence
        // shows that the refusal came first.
        var prefs = Path.Combine(Path.GetTempPath(), $"vexgt-prefs-{Guid.NewGuid():N}.json");
        var err = new StringWriter();
        // --frames is added to each row, so the --seconds rows also break the rule against giving
        // both; they must still get the message about a run shorter than a frame.
        int code = Program.Run([.. args, "--prefs", prefs, "--frames", "600"], new StringWriter(), err);
        Assert.Equal(2, code);
        Assert.Contains(message, err.ToString());
        Assert.False(File.Exists(prefs), "the run started"); // a run saves its first-start settings
    }

    /// <summary>A folder where a telemetry file belongs is found before the run, whichever of the two files it blocks.</summary>
    [Theory]
    [InlineData("tel.csv")]
    [InlineData("tel.png")]
    public void Telemetry_blocked_by_a_folder_is_refused_before_the_run(string folder)
    {
        // The stem "tel" stands for two outputs, tel.csv and tel.png. One of these names is taken
        // by a folder while the other is free, so a check of the CSV alone would miss the second
        // case. The probe file lies in the same folder and is deleted with it.
        var dir = Path.Combine(Path.GetTempPath(), $"vexgt-tel-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(dir, folder));
        try
        {
            var prefs = Path.Combine(dir, "prefs.json");
            var err = new StringWriter();
            int code = Program.Run(["--headless", "--scene", "1", "--frames", "600", "--prefs", prefs, "--telemetry-out", Path.Combine(dir, "tel")], new StringWriter(), err);
            Assert.Equal(2, code);
            Assert.Contains($"--telemetry-out {Path.Combine(dir, folder)}: that is a folder, not a file", err.ToString());
            Assert.False(File.Exists(prefs), "the run started");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_proving_ground_drives_the_car_the_command_line_names()
    {
        try
        {
            GameSession? run = null;
            // atEnd hands out the session, which is how the test reads what the run chose. Two
            // frames are enough, since only the chosen car is looked at.
            Assert.Equal(0, Program.Run(["--headless", "--scene", "10", "--car", "3", "--frames", "2"], new StringWriter(), new StringWriter(), atEnd: s => run = s));
            Assert.Equal(3, run!.ProvingGroundCar);
        }
        finally { GameStatics.ResetAll(); }
    }

    [Fact]
    public void A_report_that_cannot_be_written_at_the_end_goes_to_stderr_as_json()
    {
        // 216,000 frames at 60 a second are the 3600 s given here, an hour's run whose result
        // would be lost if the report were simply dropped.
        var r = new VexGT.Platform.RunReport { Frames = 216_000, SimSeconds = 3600 };
        r.Set("bestLap", 78.25);
        var err = new StringWriter();
        Assert.False(Program.WriteReport(r, "/etc/hostname/r.json", err));
        var text = err.ToString();
        Assert.Contains("the report could not be written to /etc/hostname/r.json", text);
        // The JSON is cut from the first brace to the end of the text, so the message before it
        // may hold no brace and nothing may follow the object.
        var json = JsonNode.Parse(text[text.IndexOf('{')..])!.AsObject();
        // A value added with Set sits at the same level as the built-in fields, so both are read
        // from the root.
        Assert.Equal(216_000, (int)json["frames"]!);
        Assert.Equal(78.25, (double)json["bestLap"]!);
    }

    // The headless frame clock's rate does not change the autopilot's driving: it moves the pad and the controller
    // reads it at every physics step, so the laps and the top speed are the same to the last digit, and on the fast
    // straights the stick is held steady rather than flicked from side to side (it once weaved there on every straight).
    [Fact]
    public void Headless_autodrive_drives_the_same_at_30_60_and_144_fps_and_steadily_on_the_straights()
    {
        (double[] laps, double top) Run(int fps, string? telemetry = null)
        {
            // Each call is a complete run with its own report file. The statics are reset after
            // it, so the next frame rate starts from the same state as the first.
            var path = Path.Combine(Path.GetTempPath(), $"vexgt-fps-{Guid.NewGuid():N}.json");
            try
            {
                string[] args = ["--headless", "--scene", "1", "--car", "2", "--autodrive", "--fps", $"{fps}", "--seconds", "160", "--report", path];
                if (telemetry != null) args = [.. args, "--telemetry-out", telemetry];
                Assert.Equal(0, Program.Run(args, new StringWriter(), new StringWriter()));
                var r = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
                Assert.Equal(160.0, (double)r["simSeconds"]!, 2);
                // The validity check sits inside the projection and ToArray forces it, so a single
                // invalid lap fails the run before any times are compared.
                return (r["laps"]!.AsArray().Select(l => { Assert.True((bool)l!["valid"]!); return (double)l["time"]!; }).ToArray(), (double)r["topSpeedKmh"]!);
            }
            finally { File.Delete(path); GameStatics.ResetAll(); }
        }
        var stem = Path.Combine(Path.GetTempPath(), $"vexgt-steady-{Guid.NewGuid():N}");
        try
        {
            // The 60 fps run is the reference and the only one that writes telemetry. Two
            // completed laps are required, because the steering check below reads the second.
            var at60 = Run(60, stem + ".csv");
            Assert.Equal(2, at60.laps.Length);
            foreach (int fps in new[] { 30, 144 })
            {
                var other = Run(fps);
                // Compared without a tolerance on purpose: input that depended on the frame rate
                // would show up in the last digits first.
                Assert.Equal(at60.laps, other.laps);
                Assert.Equal(at60.top, other.top);
            }
            // The flying lap above 180 km/h: all straights and fast bends.
            var fast = File.ReadLines(stem + ".csv").Skip(1).Select(l => l.Split(','))
                .Where(f => f[0] == "2" && double.Parse(f[5], CultureInfo.InvariantCulture) > 180)
                .Select(f => double.Parse(f[8], CultureInfo.InvariantCulture)).ToArray();
            // The filter above picks CSV columns by position: 0 is the lap, 5 the speed and 8 the
            // steering, so a changed column order breaks it. The minimum count keeps the two
            // limits below from being judged on a handful of samples.
            Assert.True(fast.Length > 500, $"{fast.Length} samples above 180 km/h");
            // Squaring removes the sign, so swings to left and right cannot cancel out as they
            // would in a plain average.
            double rms = Math.Sqrt(fast.Average(v => v * v));
            int flips = 0;
            double last = 0;
            // Zeros are left out so that a swing through the centre still counts: 0.1, 0, -0.1 is
            // one flip, whereas with the zero kept both products would be 0 and none would be
            // seen.
            foreach (var v in fast.Where(v => v != 0)) { if (v * last < 0) flips++; last = v; }
            Assert.True(rms < 0.03, $"steering {rms:F3} rms above 180 km/h");
            // The limit is a whole-number division: 600 samples give 50, so at most 49 flips pass.
            Assert.True(flips < fast.Length / 12, $"the steering changed sides {flips} times in {fast.Length} samples above 180 km/h");
        }
        finally { File.Delete(stem + ".csv"); File.Delete(stem + ".png"); }
    }

    // A headless race classifies the whole field: it goes on past the player's finish and ends when the last car is in.
    // Without the built-in driver nobody moves the player's car, and the run ends when the computer cars are in.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_headless_race_runs_until_every_car_has_finished_and_reports_the_classification(bool autodrive)
    {
        var path = Path.Combine(Path.GetTempPath(), $"vexgt-race-{Guid.NewGuid():N}.json");
        try
        {
            // No --frames or --seconds is given, so the run has to end by itself, which is what
            // the test is about.
            string[] args = ["--headless", "--scene", "2", "--opponents", "1", "--laps", "1", "--seed", "4", "--report", path];
            Assert.Equal(0, Program.Run(autodrive ? [.. args, "--autodrive"] : args, new StringWriter(), new StringWriter()));
            var r = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            var race = r["race"]!.AsObject();
            var order = race["order"]!.AsArray();
            Assert.Equal(2, order.Count);
            Assert.Equal(1, (int)race["laps"]!);
            // The order array has to be sorted already: its first entry is position 1 and its
            // second position 2.
            Assert.Equal([1, 2], order.Select(c => (int)c!["position"]!));
            var player = order.Single(c => (string)c!["name"]! == VexGT.Game.Scenes.RaceScene.PlayerName)!;
            // Nodes are compared by reference, so this is the one entry that is not the player's;
            // Single throws if there is not exactly one.
            var other = order.Single(c => c != player)!;
            Assert.Equal((int)player["position"]!, (int)race["playerPosition"]!);
            Assert.True((bool)other["finished"]!);
            Assert.Equal(1, (int)other["laps"]!);
            Assert.Equal(autodrive, (bool)player["finished"]!);
            // In a one-lap race the total time and the best lap are the same measurement, so they
            // must match exactly.
            if (autodrive) Assert.Equal((double)player["totalTime"]!, (double)player["bestLap"]!);
            else
            {
                // A car that never moved is still classified, behind the one that finished, with
                // no total time and no laps.
                Assert.Equal(2, (int)player["position"]!);
                Assert.Null(player["totalTime"]);
                Assert.Equal(0, (int)player["laps"]!);
            }
            // The run ended with the last finish (the countdown and a frame or so later), long before the time limit.
            double last = order.Where(c => (bool)c!["finished"]!).Max(c => (double)c!["totalTime"]!);
            // simSeconds also covers the countdown, which the cars' times leave out. With a last
            // finish at 80 s, the run may end between 80 and 90 s.
            Assert.InRange((double)r["simSeconds"]!, last, last + 10.0);
        }
        finally { File.Delete(path); GameStatics.ResetAll(); }
    }

    [Fact]
    public void Help_prints_the_options_and_succeeds()
    {
        var output = new StringWriter();
        // The help goes to the output writer and not the error writer, and counts as success.
        Assert.Equal(0, Program.Run(new[] { "--help" }, output, new StringWriter()));
        Assert.Contains("--autodrive", output.ToString());
    }

    [Fact]
    public void Headless_run_of_the_practice_track_writes_a_report_and_passes_options_on()
    {
        var path = Path.Combine(Path.GetTempPath(), $"vexgt-report-{Guid.NewGuid():N}.json");
        var prefs = Path.Combine(Path.GetTempPath(), $"vexgt-prefs-{Guid.NewGuid():N}.json");
        try
        {
            // Filled in by atEnd, so the options can be checked on the session as well as in the
            // report.
            GameSession? run = null;
            int code = Program.Run(new[] { "--headless", "--scene", "1", "--frames", "90", "--car", "2", "--report", path, "--prefs", prefs },
                new StringWriter(), new StringWriter(), atEnd: s => run = s);
            Assert.Equal(0, code);
            var r = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            Assert.Equal(90, (int)r["frames"]!);
            // 90 frames of 1/60 s are 1.5 s of game time: 75 steps of 0.02 s.
            Assert.Equal(1.5, (double)r["simSeconds"]!, 3);
            // 74 is allowed as well: the sum of 90 frame times can fall just short of 1.5 s in
            // floating point, and the 75th step is then not yet due.
            Assert.InRange((long)r["physicsSteps"]!, 74, 75);
            Assert.Equal(0, (int)r["errors"]!);
            Assert.Equal(1, (int)r["scene"]!);
            Assert.True((double)r["wallSeconds"]! > 0);
            Assert.Equal("Kestrel RSR", (string?)r["car"]); // fields added by game components come along
            Assert.Equal(2, run!.LaunchCar);
            Assert.Equal(prefs, run.PrefsPath);
            // The first start of the touch controls saved its defaults into the named file.
            Assert.Contains("FirstStartUp", File.ReadAllText(prefs));
        }
        finally
        {
            // Deleting a file that does not exist is no error, so the cleanup also works when the
            // run failed before writing either one.
            File.Delete(path);
            File.Delete(prefs);
            GameStatics.ResetAll();
        }
    }
}
