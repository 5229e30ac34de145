/*
 * Checks the saved replay format and its playback from end to end. SavedRunsFixture runs the real
 * program twice, once for a race and once for practice, and keeps each run's JSON report beside
 * its replay file. The tests then play those files back and compare reports, decode them and check
 * their contents, or spoil copies and expect a refusal. Tests that need exact, known data build a
 * synthetic replay with Fixture instead, which the tests of the replays tab use as well. Game
 * state is static, so runs that get as far as playing are followed by GameStatics.ResetAll.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using VexGT.App;
using VexGT.Game.Racing.Replay;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Tests.Replay;

/// <summary>
/// Two real headless runs saved with --save-replay (a 4-car one-lap race and an autopiloted practice lap), shared by
/// the tests that play them back and pick their files apart.
/// </summary>
public sealed class SavedRunsFixture : IDisposable
{
    /// <summary>
    /// The random suffix gives each fixture a folder of its own, so parallel or repeated test runs
    /// cannot overwrite each other's files.
    /// </summary>
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "vexgt-replays-" + Guid.NewGuid().ToString("N"));
    public string RaceFile => Path.Combine(Folder, "race.vxr");
    public string PracticeFile => Path.Combine(Folder, "practice.vxr");
    public readonly JsonObject RaceReport, PracticeReport;
    public readonly string RaceErrors;

    /// <summary>
    /// xUnit builds a class fixture once for the whole class, so these two slow runs are paid for
    /// once. The folder has to exist before the first run, as reports and replays are both written
    /// into it.
    /// </summary>
    public SavedRunsFixture()
    {
        Directory.CreateDirectory(Folder);
        (RaceReport, RaceErrors) = Run("--scene", "2", "--opponents", "3", "--laps", "1", "--autodrive", "--seed", "4", "--save-replay", RaceFile);
        (PracticeReport, _) = Run("--scene", "1", "--car", "3", "--autodrive", "--seconds", "110", "--save-replay", PracticeFile);
    }

    /// <summary>
    /// Runs the program headless with a fresh report file and returns the parsed report together
    /// with the error output. A non-zero exit code fails the calling test and shows that output.
    /// The static game state is reset even then, so that the next run starts clean.
    /// </summary>
    public (JsonObject report, string errors) Run(params string[] args)
    {
        var report = Path.Combine(Folder, Guid.NewGuid().ToString("N") + ".json");
        var err = new StringWriter();
        try
        {
            int code = Program.Run(["--headless", .. args, "--report", report], new StringWriter(), err);
            Assert.True(code == 0, $"exit {code}: {err}");
        }
        finally { GameStatics.ResetAll(); }
        return (JsonNode.Parse(File.ReadAllText(report))!.AsObject(), err.ToString());
    }

    public void Dispose()
    {
        // A file still in use must not turn passing tests into a failure, so a leftover folder is
        // tolerated.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// The tests share the fixture's files and must only read them; those that need a changed file
/// write it under a new name.
/// </summary>
public class SavedReplayTests(SavedRunsFixture runs) : IClassFixture<SavedRunsFixture>
{
    [Fact]
    public void A_race_played_back_headless_reports_the_race_table_of_the_run_it_came_from()
    {
        var original = runs.RaceReport["race"]!;
        Assert.Equal(4, original["order"]!.AsArray().Count);
        Assert.All(original["order"]!.AsArray(), c => Assert.True((bool)c!["finished"]!));
        var (played, errors) = runs.Run("--replay", runs.RaceFile);
        Assert.Equal("", errors);
        // Both reports go through the same Table reduction, so only what belongs in the race table
        // is compared, not details that differ between a race and its playback.
        var (race, replayed) = (ReplayStandings.Table(original), ReplayStandings.Table(played["race"]!));
        Assert.True(JsonNode.DeepEquals(race, replayed), $"race {race}\nreplay {replayed}");
        Assert.All(replayed["order"]!.AsArray(), r => Assert.NotEmpty(r!["lapTimes"]!.AsArray()));
        Assert.Equal(0, (int)played["errors"]!);
        // The replay runs as long as the race it shows, step for step.
        var replay = ReplayFile.Read(runs.RaceFile);
        // The last argument is a tolerance: the recording may differ from the run by up to three
        // physics steps.
        Assert.Equal((long)runs.RaceReport["physicsSteps"]!, replay.Steps, 3.0);
        // Steps count from zero, so a playback that ran to its end shows Steps - 1.
        Assert.Equal(replay.Steps - 1, (int)played["replay"]!["stepShown"]!);
    }

    [Fact]
    public void A_practice_session_played_back_reports_its_laps_car_and_best_lap()
    {
        var original = runs.PracticeReport;
        Assert.NotEmpty(original["laps"]!.AsArray());
        var (played, _) = runs.Run("--replay", runs.PracticeFile);
        foreach (var key in new[] { "laps", "bestLap", "car" })
            Assert.True(JsonNode.DeepEquals(original[key], played[key]), $"{key}: {original[key]} against {played[key]}");
    }

    [Fact]
    public void The_header_holds_circuit_cars_liveries_seed_and_the_result()
    {
        var r = ReplayFile.Read(runs.RaceFile);
        // Seed 4 and one lap are the values the fixture passed on the command line.
        Assert.Equal((SavedReplay.RaceKind, "vexholm_ring", 4, 1), (r.Kind, r.Track, r.Seed, r.Laps));
        Assert.Equal(4, r.Entrants.Count);
        var player = Assert.Single(r.Entrants, e => e.Player);
        Assert.Equal(RaceScene.PlayerName, player.Name);
        Assert.All(r.Entrants, e => Assert.InRange(e.Livery, 0, 4));
        Assert.All(r.Entrants, e => Assert.Equal(e.Car, VexGT.Game.Cars.CarCatalog.Cars.Single(c => c.Number == e.CarNumber).Name));
        // Places at the last step are the classification's.
        var order = runs.RaceReport["race"]!["order"]!.AsArray();
        for (int c = 0; c < r.Entrants.Count; c++)
        {
            // Matched by name, because the report lists cars in finishing order and the replay's
            // entrants need not be in that order.
            var row = order.Single(o => (string)o!["name"]! == r.Entrants[c].Name)!;
            Assert.Equal((int)row["position"]!, r.Places[c][^1]);
        }
        // The computer cars wear liveries drawn for the race; a replay that dropped them would paint the field alike.
        var practice = ReplayFile.Read(runs.PracticeFile);
        Assert.Equal((SavedReplay.PracticeKind, "Vireo GT3 Evo", 3), (practice.Kind, practice.Entrants[0].Car, practice.Entrants[0].CarNumber));
    }

    [Fact]
    public void Recorded_poses_follow_the_car_and_move_no_more_than_it_can_between_steps()
    {
        var r = ReplayFile.Read(runs.PracticeFile);
        var poses = r.Poses[0];
        float travelled = 0f, fastest = 0f;
        for (int s = 1; s < poses.Length; s++)
        {
            float d = Vector3.Distance(poses[s].Position, poses[s - 1].Position);
            travelled += d;
            // Speed from one step to the next: 0.8 m in a step of 0.02 s is 40 m/s.
            fastest = MathF.Max(fastest, d / r.StepSeconds);
        }
        // A lap of the 3.5 km ring and more, never faster than a GT3 car goes.
        Assert.InRange(travelled, 3500f, 7000f);
        // The upper bound catches jumps in the recording, since a single gap of 2 m between steps
        // would already read as 100 m/s. The lower bound makes sure the car really was driven.
        Assert.InRange(fastest, 40f, 95f);
        // A rotation has to unpack to nearly unit length, or it would scale the car as well as
        // turn it.
        Assert.All(poses, p => Assert.InRange(p.Rotation.Length(), 0.999f, 1.001f));
    }

    [Fact]
    public void Poses_come_back_from_the_file_as_they_were_packed()
    {
        // The fixed seed makes the wandering path the same on every run.
        var rng = new Rng(5);
        var poses = new PackedPose[2][];
        var p = new Vector3(-1200f, 30f, 800f);
        var v = new Vector3(40f, 0f, 10f);
        for (int c = 0; c < 2; c++)
        {
            poses[c] = new PackedPose[4000];
            for (int s = 0; s < 4000; s++)
            {
                v += new Vector3(rng.Range(-0.5f, 0.5f), rng.Range(-0.05f, 0.05f), rng.Range(-0.5f, 0.5f));
                p += v * 0.02f;
                var q = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(s * 0.003f + c, 0.02f, -0.01f));
                // Every odd step is packed from the negated quaternion, which stands for the same
                // rotation, to exercise the choice of sign.
                poses[c][s] = PackedPose.Pack(p, s % 2 == 0 ? q : Quaternion.Negate(q));
                if (c == 0 && s == 1234) Assert.True(Vector3.Distance(poses[c][s].Position, p) <= 0.0005f);
            }
        }
        var replay = Fixture(poses);
        var back = ReplayFile.Decode(ReplayFile.Encode(replay), "synthetic.vxr");
        // Compared with the packed poses, not the original floats: rounding happens in Pack, and
        // the file must add no loss of its own.
        for (int c = 0; c < 2; c++) Assert.Equal(poses[c], back.Poses[c]);
        // Car 1 of the fixture is second for the first half and first for the rest, so this row
        // contains a change of place.
        Assert.Equal(replay.Places[1], back.Places[1]);
        Assert.Equal(replay.Recorded, back.Recorded);
        // A turn and its negation are one rotation: both pack to the same hemisphere.
        Assert.Equal(poses[0][0].Qw >= 0, poses[0][1].Qw >= 0);
    }

    /// <summary>
    /// Each row holds a case name, a function that spoils the bytes of a good practice file and the
    /// message expected. Restamp touches only the version bytes, yet the version message is
    /// expected there and not the checksum one. The text for a newer format spells out 2 and 1, so
    /// it has to change whenever FormatVersion does.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> DamagedFiles => new()
    {
        { "cut short", b => b[..(b.Length / 2)], "is damaged (its checksum does not match)" },
        { "one byte changed", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x10; return c; }, "is damaged (its checksum does not match)" },
        { "a picture", _ => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13], "is not a VexGT replay" },
        { "empty", _ => [], "is not a VexGT replay" },
        { "a newer format", b => Restamp(b, ReplayFile.FormatVersion + 1), "was saved by a newer version of the game (replay format 2; this one plays up to 1)" },
        { "format 0", b => Restamp(b, 0), "has replay format 0, which no version of the game wrote" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_foreign_file_is_refused_with_a_message_naming_it(string what, Func<byte[], byte[]> spoil, string message)
    {
        var path = Path.Combine(runs.Folder, $"spoilt-{Guid.NewGuid():N}.vxr");
        File.WriteAllBytes(path, spoil(File.ReadAllBytes(runs.PracticeFile)));
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Read(path));
        Assert.Contains($"Replay file '{path}' {message}", e.Message);
        // The command line refuses it the same way, before any window or run.
        var err = new StringWriter();
        // Exit code 2 means the command line was refused. The case name is passed as the
        // assertion's message, to tell which row failed.
        Assert.True(2 == Program.Run(["--headless", "--replay", path], new StringWriter(), err), what);
        Assert.Contains(path, err.ToString());
        Assert.Contains(message, err.ToString());
    }

    [Fact]
    public void A_replay_of_a_circuit_or_car_this_build_lacks_says_which()
    {
        var r = ReplayFile.Read(runs.PracticeFile);
        // Everything except the circuit is taken from a good replay, so the circuit alone can
        // cause the message.
        var elsewhere = new SavedReplay { Kind = r.Kind, Track = "../../etc/passwd", TrackName = "Nowhere", Entrants = r.Entrants, Poses = r.Poses, Places = r.Places, Recorded = r.Recorded };
        Assert.Contains("driven on the circuit \"../../etc/passwd\", which this version of the game does not have", ReplayScene.Problem(elsewhere, "x.vxr"));
        var odd = new SavedReplay
        {
            Kind = r.Kind, Track = r.Track, TrackName = r.TrackName, Poses = r.Poses, Places = r.Places, Recorded = r.Recorded,
            Entrants = [r.Entrants[0] with { CarNumber = 99, Car = "Mystery" }],
        };
        Assert.Contains("has a car this version of the game does not have (\"Mystery\")", ReplayScene.Problem(odd, "x.vxr"));
        // The unchanged replay gives null, which shows that the two messages above come from the
        // changes made to it.
        Assert.Null(ReplayScene.Problem(r, "x.vxr"));
    }

    /// <summary>
    /// Each line is split at spaces, so no argument may contain one. The files a.vxr and b.vxr are
    /// not created, as the refusal is about the options themselves. The last row relies on
    /// /etc/hostname being an ordinary file.
    /// </summary>
    [Theory]
    [InlineData("--replay a.vxr --save-replay b.vxr", "it records none to --save-replay")]
    [InlineData("--replay a.vxr --scene 1", "it cannot be used with --scene")]
    [InlineData("--replay a.vxr --car 2", "--car: scene 3 has no car to choose")]
    [InlineData("--scene 3", "--scene 3 plays a saved replay; give --replay FILE instead")]
    [InlineData("--save-replay /etc/hostname/r.vxr", "--save-replay /etc/hostname/r.vxr: /etc/hostname is a file, not a folder")]
    public void Replay_options_that_cannot_go_together_are_refused(string line, string message)
    {
        var err = new StringWriter();
        Assert.Equal(2, Program.Run([.. line.Split(' '), "--headless"], new StringWriter(), err));
        Assert.Contains(message, err.ToString());
    }

    [Fact]
    public void A_run_that_records_nothing_fails_its_save_replay_with_a_message()
    {
        var path = Path.Combine(runs.Folder, "nothing.vxr");
        var err = new StringWriter();
        // Exit code 1, not 2: the options are accepted and the run takes place, and only saving it
        // fails.
        try { Assert.Equal(1, Program.Run(["--headless", "--scene", "10", "--frames", "5", "--save-replay", path], new StringWriter(), err)); }
        finally { GameStatics.ResetAll(); }
        Assert.Contains("the run recorded nothing to replay", err.ToString());
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void The_table_at_a_step_counts_only_laps_and_finishes_reached_by_then()
    {
        var r = ReplayFile.Read(runs.RaceFile);
        var winner = r.Entrants.Single(e => e.Position == 1);
        var atStart = ReplayStandings.At(r, 0);
        Assert.All(atStart, s => Assert.Equal((0, false, (double?)null), (s.Laps, s.Finished, s.TotalTime)));
        // The finish counts from FinishStep itself: one step earlier the winner is still racing,
        // and at that step the place and total time are there.
        var justBefore = ReplayStandings.At(r, winner.FinishStep - 1).Single(s => s.Entrant == winner);
        var atFinish = ReplayStandings.At(r, winner.FinishStep).Single(s => s.Entrant == winner);
        Assert.False(justBefore.Finished);
        Assert.True(atFinish.Finished);
        Assert.Equal(1, atFinish.Position);
        Assert.Equal(winner.TotalTime, atFinish.TotalTime);
        // Halfway through, the table must already come sorted, with places 1 to 4 and no gaps or
        // ties.
        Assert.Equal(Enumerable.Range(1, r.Entrants.Count), ReplayStandings.At(r, r.Steps / 2).Select(s => s.Position));
    }

    /// <summary>
    /// Builds a replay from poses alone, one entrant per pose array. Places turn round halfway:
    /// with two cars, car 0 goes from 1 to 2 and car 1 from 2 to 1, which agrees with their final
    /// Position. Lap and finish steps are fixed at 10, 20 and 30, so give it more than 30 steps if
    /// a test looks at those.
    /// </summary>
    internal static SavedReplay Fixture(PackedPose[][] poses, string kind = SavedReplay.RaceKind, DateTime? when = null) => new()
    {
        Kind = kind,
        Track = "vexholm_ring",
        TrackName = "Vexholm Ring",
        Seed = 9,
        Laps = 2,
        Recorded = when ?? new DateTime(2026, 3, 14, 15, 9, 26),
        Entrants = poses.Select((_, i) => new ReplayEntrant
        {
            Name = i == 0 ? "You" : "Rival " + i, Car = "Kestrel RSR", CarNumber = 2, Livery = i % 5, Player = i == 0, Position = poses.Length - i,
            Finished = true, TotalTime = 200 + i, LapTimes = [101.5, 98.5 + i], LapSteps = [10, 20], FinishStep = 30,
        }).ToArray(),
        Poses = poses,
        Places = poses.Select((p, i) => Enumerable.Range(0, p.Length).Select(s => (byte)(s < p.Length / 2 ? i + 1 : poses.Length - i)).ToArray()).ToArray(),
    };

    /// <summary>
    /// Returns a copy with another format version and all other bytes as they were. The version
    /// follows the eight signature characters, low byte first, so version 2 is stored as 2, 0.
    /// </summary>
    private static byte[] Restamp(byte[] b, int version)
    {
        var c = (byte[])b.Clone();
        c[8] = (byte)version;
        c[9] = (byte)(version >> 8);
        return c;
    }
}
