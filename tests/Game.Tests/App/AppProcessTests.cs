/*
 * Starts the built game with dotnet in a child process and judges it by exit code, output streams
 * and log file. The test framework makes a new instance for each test case, so the constructor
 * gives every case a fresh copy of the binaries and content, and Dispose deletes it. A test
 * damages the copy with Edit first and then calls Run, because the child reads the files as it
 * starts. Run points the child's data folder into the same temporary root, which is where LogFile
 * looks for the log.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using VexGT.Game.Account;

namespace VexGT.Game.Tests.App;

/// <summary>
/// The game run as its own process from a private copy of its files, so the data files can be damaged and the
/// environment changed without touching the other tests: what does the player see, and what exit code?
/// </summary>
public sealed class AppProcessTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), $"vexgt-app-{Guid.NewGuid():N}");
    private string Bin => Path.Combine(root, "bin");
    private string UserData => Path.Combine(root, "data");
    /// <summary>
    /// The default place of the log, below the data folder that Run hands to the child; a run given
    /// --prefs logs beside that file instead.
    /// </summary>
    private string LogFile => Path.Combine(UserData, "VexGT", "vexgt.log");

    public AppProcessTests()
    {
        var from = AppContext.BaseDirectory;
        Directory.CreateDirectory(Bin);
        // && binds tighter than ||, so the test assembly is left out of the VexGT. group only, and
        // the three libraries are matched by their endings. The VexGT. prefix also brings
        // VexGT.runtimeconfig.json, which dotnet needs to start VexGT.dll.
        foreach (var f in Directory.GetFiles(from).Where(f => Path.GetFileName(f).StartsWith("VexGT.", StringComparison.Ordinal)
                                                              && !Path.GetFileName(f).StartsWith("VexGT.Game.Tests", StringComparison.Ordinal)
                                                              || f.EndsWith("Jitter2.dll") || f.EndsWith("Raylib-cs.dll") || f.EndsWith("System.IO.Hashing.dll")))
            File.Copy(f, Path.Combine(Bin, Path.GetFileName(f)));
        CopyTree(Path.Combine(from, "content"), Path.Combine(Bin, "content"));
    }

    public void Dispose()
    {
        // A file still held open leaves the folder behind rather than failing a test that has
        // passed.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// File.Copy is called without overwrite, so it throws when a target file exists: the
    /// destination has to be fresh.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// Rewrites one content file of the private copy through the change function. The parser
    /// refuses comments by default, so they are skipped here and are gone from the written file.
    /// </summary>
    private void Edit(string relative, Func<JsonObject, JsonObject> change)
    {
        var path = Path.Combine(Bin, "content", relative);
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        File.WriteAllText(path, change(node).ToJsonString());
    }

    /// <summary>
    /// The arguments are one string that is split at spaces, so a path containing a space would
    /// need quotes.
    /// </summary>
    private (int code, string stdout, string stderr) Run(string args, bool display = false)
    {
        var psi = new ProcessStartInfo("dotnet", $"VexGT.dll {args}")
        {
            WorkingDirectory = Bin,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["XDG_DATA_HOME"] = UserData;
        if (!display)
        {
            // The child inherits this process's environment, so on a desktop it would find the
            // real screen unless both variables are removed.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs; a child that fills an unread pipe blocks,
        // and the wait below would run into its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not end");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Stack trace lines are recognised by "at " after their indentation, the form .NET prints them
    /// in.
    /// </summary>
    private static void NoTrace(string text) =>
        Assert.DoesNotContain(text.Split('\n'), l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));

    /// <summary>
    /// Each row is the file, the key that selects the damage in the test's switch, and a part of
    /// the expected message. The number comes back in the game's own format: 4.8e6 is reported as
    /// 4.8E+06.
    /// </summary>
    public static TheoryData<string, string, string> DamagedFiles => new()
    {
        { "tracks/vexholm_ring.json", "centreLine", "vexholm_ring.json: centreLine[2][2]: z must be between -10000 and 10000 m (got 4.8E+06)" },
        { "tracks/vexholm_ring.json", "roadWidth", "vexholm_ring.json: roadWidth: must be between 6 and 30" },
        { "cars/sabre_650_gt3.json", "Spring", "wheels.front.Spring: must be between 100 and 10000 (1E+12)" },
        { "cars/kestrel_rsr.json", "mass", "body.mass: must be between 300 and 5000 kg (1E-06)" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_data_file_gives_one_message_and_code_1_with_the_trace_in_the_log(string file, string damage, string message)
    {
        Edit(file, o =>
        {
            // The mass row is served by the default branch, so a new kind of damage needs its own
            // case or it will change body.mass.
            switch (damage)
            {
                case "centreLine": o["centreLine"]![2]![2] = 4.8e6; break;
                case "roadWidth": o["roadWidth"] = 1e30; break;
                case "Spring": o["wheels"]!["front"]!["Spring"] = 1e12; break;
                default: o["body"]!["mass"] = 1e-6; break;
            }
            return o;
        });
        // The practice track reads the file of the car it drives.
        string run = $"--headless --scene 1 --frames 10 --car {(file.Contains("kestrel") ? 2 : 1)}";
        var (code, _, stderr) = Run(run);

        Assert.Equal(1, code);
        Assert.Contains(message, stderr);
        // Car and track files alike are named by their full path.
        Assert.Contains($"VexGT: {Path.Combine(Bin, "content", file)}: ", stderr);
        Assert.Contains($"Details: {LogFile}", stderr);
        NoTrace(stderr);
        Assert.Contains("   at ", File.ReadAllText(LogFile)); // the developer still gets the whole story

        // The same failure again with --verbose: the trace that was only in the log now has to
        // reach stderr too.
        var (verboseCode, _, verbose) = Run(run + " --verbose");
        Assert.Equal(1, verboseCode);
        Assert.Contains("   at ", verbose);
    }

    /// <summary>
    /// An offline headless run says nothing it was not asked for: trace lines go to vexgt.log beside the preference
    /// file it was given (not to the default folder), and it never opens the credential store.
    /// </summary>
    [Fact]
    public void An_offline_headless_run_prints_nothing_unasked_and_keeps_its_log_beside_the_prefs()
    {
        // The test does not create this folder, so the run has to. The report goes to the root
        // instead, which keeps it out of the file list compared below.
        var folder = Path.Combine(root, "elsewhere");
        var (code, stdout, stderr) = Run($"--headless --scene 1 --seconds 2 --prefs {folder}/prefs.json --report {root}/r.json");
        Assert.Equal(0, code);
        Assert.Equal("", stdout);
        Assert.Equal("", stderr);
        Assert.True(File.Exists(Path.Combine(root, "r.json")));
        var log = File.ReadAllText(Path.Combine(folder, "vexgt.log"));
        Assert.Contains("debug: First Time Playing", log);
        Assert.Contains("debug: Credentials are kept in the memory", log);
        Assert.False(File.Exists(LogFile), "the log went to the default folder");
        // Only what the run itself keeps: no credentials file, key or secret-service cache.
        Assert.Equal(new[] { "prefs.json", "vexgt.log" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order());

        // Asked for the help, it prints the help and nothing else.
        var (helpCode, help, _) = Run("--help");
        Assert.Equal(0, helpCode);
        Assert.StartsWith("Usage: VexGT", help);
        Assert.EndsWith("every car has finished.", help.TrimEnd());
    }

    [Fact]
    public void Without_a_display_the_window_is_not_opened_and_the_message_says_what_to_do()
    {
        // Without --headless a window is wanted, but Run has removed the display variables. The
        // code is 1, as for a damaged file, and not the 2 of a bad argument.
        var (code, _, stderr) = Run("--seconds 1");
        Assert.Equal(1, code);
        Assert.Contains("no display found", stderr);
        Assert.Contains("--headless", stderr);
        Assert.Contains("virtual screen", stderr);
        NoTrace(stderr);
    }

    [Fact]
    public void A_headless_race_says_nothing_on_stdout_and_its_traces_go_to_the_log_file()
    {
        // At the default 60 frames a second, 900 frames are 15 s of game time, enough to get past
        // the start whose trace is looked for. No --prefs is given, so the log is in the default
        // folder.
        var (code, stdout, stderr) = Run("--headless --scene 2 --opponents 1 --laps 1 --frames 900");

        Assert.Equal(0, code);
        Assert.Equal("", stdout.Trim());
        Assert.Equal("", stderr.Trim());
        Assert.Contains("debug: Race Has Started for ", File.ReadAllText(LogFile));
    }
}
