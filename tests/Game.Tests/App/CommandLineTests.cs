using System.Text.Json.Nodes;
using VexGT.App;

namespace VexGT.Game.Tests.App;

[Collection("GameStatics")]
public class CommandLineTests
{
    private static readonly int[] Scenes = { 0, 1 };

    [Fact]
    public void Good_arguments_are_all_read()
    {
        var (o, err) = CommandLine.Parse(new[]
        {
            "--scene", "1", "--car", "3", "--headless", "--frames", "120", "--autodrive",
            "--report", "r.json", "--prefs", "p.json", "--seed", "-7",
        }, Scenes);
        Assert.Null(err);
        Assert.Equal(new AppOptions
        {
            Scene = 1, Car = 3, Headless = true, Frames = 120, Autodrive = true, Report = "r.json", Prefs = "p.json", Seed = -7,
        }, o);
        Assert.Equal(2.5, CommandLine.Parse(new[] { "--seconds", "2.5", "--screenshot", "s.png" }, Scenes).options!.Seconds);
        Assert.Equal("https://accounts.example.org", CommandLine.Parse(new[] { "--backend", "https://accounts.example.org" }, Scenes).options!.Backend);
        Assert.Equal("http://127.0.0.1:5000", CommandLine.Parse(new[] { "--backend", "http://127.0.0.1:5000" }, Scenes).options!.Backend);
    }

    [Theory]
    [InlineData("--car 4", "--car expects 1, 2 or 3")]
    [InlineData("--car", "--car needs a value")]
    [InlineData("--scene 9", "no such scene")]
    [InlineData("--scene x", "--scene expects a scene number")]
    [InlineData("--seconds -1", "--seconds expects a positive number")]
    [InlineData("--frames 0", "--frames expects a positive number")]
    [InlineData("--seconds 2 --frames 10", "not both")]
    [InlineData("--headless --screenshot a.png", "cannot be used with --headless")]
    [InlineData("--report --headless", "--report needs a value")]
    [InlineData("--fast", "Unknown option \"--fast\"")]
    [InlineData("--backend http://accounts.example.org", "plain http:// is refused for a host other than this machine")]
    [InlineData("--backend accounts", "--backend expects an address")]
    [InlineData("--backend ftp://127.0.0.1/", "only https://")]
    public void Bad_arguments_exit_with_code_2_and_say_why(string line, string message)
    {
        var err = new StringWriter();
        int code = Program.Run(line.Split(' '), new StringWriter(), err);
        Assert.Equal(2, code);
        Assert.Contains(message, err.ToString());
    }

    [Fact]
    public void Help_prints_the_options_and_succeeds()
    {
        var output = new StringWriter();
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
            int code = Program.Run(new[] { "--headless", "--scene", "1", "--frames", "90", "--car", "2", "--report", path, "--prefs", prefs },
                new StringWriter(), new StringWriter());
            Assert.Equal(0, code);
            var r = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            Assert.Equal(90, (int)r["frames"]!);
            // 90 frames of 1/60 s are 1.5 s of game time: 75 steps of 0.02 s.
            Assert.Equal(1.5, (double)r["simSeconds"]!, 3);
            Assert.InRange((long)r["physicsSteps"]!, 74, 75);
            Assert.Equal(0, (int)r["errors"]!);
            Assert.Equal(1, (int)r["scene"]!);
            Assert.True((double)r["wallSeconds"]! > 0);
            Assert.Equal("Kestrel RSR", (string?)r["car"]); // fields added by game components come along
            Assert.Equal(2, LaunchOptions.Car);
            Assert.Equal(prefs, LaunchOptions.PrefsPath);
            // The first start of the touch controls saved its defaults into the named file.
            Assert.Contains("FirstStartUp", File.ReadAllText(prefs));
        }
        finally
        {
            File.Delete(path);
            File.Delete(prefs);
            GameStatics.ResetAll();
        }
    }
}
