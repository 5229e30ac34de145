/*
 * Follows the career from its data file to the menu: the championship data and its refusals, the
 * counting and saving of rounds, whole headless runs of the program, and the career tab. Progress
 * lives in the preferences, so the tests save and load again, or run the program several times on
 * one preferences file, to see what survives. Rounds must be counted in order and once.
 * Championships and rounds are numbered from 0 in the progress and race set-up, but from 1 on the
 * command line and in the report. Each class that touches the game's statics resets them.
 */
using System.Text.Json.Nodes;
using VexGT.App;
using VexGT.Game.Career;
using VexGT.Game.Menus;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

using N = VexGT.Game.Scenes.MenuScene.Names;

namespace VexGT.Game.Tests.Career;

public class CareerDataTests
{
    [Fact]
    public void The_games_career_is_three_championships_of_rising_difficulty_on_the_standard_points()
    {
        var d = CareerData.Game;
        Assert.Equal(new[] { 25, 18, 15, 12, 10, 8, 6, 4, 2, 1 }, d.Points);
        Assert.Equal(3, d.Championships.Count);
        // Averages over the rounds let a single round be easier than one in the championship
        // before, as long as the championship as a whole is harder.
        var pace = d.Championships.Select(c => c.Rounds.Average(r => r.Strength)).ToArray();
        var fields = d.Championships.Select(c => c.Rounds.Average(r => r.Opponents)).ToArray();
        Assert.True(pace[0] < pace[1] && pace[1] < pace[2]);
        Assert.True(fields[0] < fields[1] && fields[1] < fields[2]);
        // The table has ten entries, so eleventh place lies past its end and must give 0 instead
        // of throwing.
        Assert.Equal(0, d.PointsFor(11));
    }

    [Theory]
    [InlineData("""{"points":[25,30],"championships":[]}""", "career.json: points[1] is 30, more than the place before it")]
    [InlineData("""{"points":[25],"championships":[{"name":"A","difficulty":"Easy","rounds":[{"track":"vexholm_ring","opponents":5,"laps":1,"strength":90}]}]}""", "career.json: championships[0].rounds must be a list of 2 to 12 rounds")]
    [InlineData("""{"points":[25],"championships":[{"name":"A","difficulty":"Easy","rounds":[{"track":"moon_base","opponents":5,"laps":1,"strength":90},{"track":"vexholm_ring","opponents":5,"laps":1,"strength":90}]}]}""", "career.json: championships[0].rounds[0].track \"moon_base\" is not a circuit of the game")]
    [InlineData("""{"points":[25],"championships":[{"name":"A","difficulty":"Easy","rounds":[{"track":"vexholm_ring","opponents":25,"laps":1,"strength":90},{"track":"vexholm_ring","opponents":5,"laps":1,"strength":90}]}]}""", "career.json: championships[0].rounds[0].opponents is 25; it must be 1 to 19")]
    [InlineData("""{"points":[25],"championships":[{"name":"A","difficulty":"Easy","rounds":[{"track":"vexholm_ring","opponents":5,"laps":1},{"track":"vexholm_ring","opponents":5,"laps":1,"strength":90}]}]}""", "career.json: championships[0].rounds[0].strength is missing")]
    public void A_bad_career_file_is_refused_naming_the_file_and_the_field(string json, string message)
    {
        // The last argument decides which tracks exist. Here it accepts just vexholm_ring, so
        // moon_base is refused without the test depending on the game's own list of circuits.
        var e = Assert.Throws<CareerDataException>(() => CareerData.Parse(json, "career.json", key => key == "vexholm_ring"));
        Assert.Equal(message, e.Message);
    }
}

public sealed class CareerProgressTests : IDisposable
{
    public CareerProgressTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    /// <summary>
    /// A finishing order, winner first: Ana gets 25 points, You 18, Bo 15 and Cy 12. "You" is the
    /// name the progress takes for the player.
    /// </summary>
    private static readonly string[] Field = { "Ana", "You", "Bo", "Cy" };

    [Fact]
    public void Points_add_up_over_rounds_for_every_driver_and_the_champion_is_named_at_the_end()
    {
        using var host = new HeadlessHost();
        var d = CareerData.Game;
        var p = CareerProgress.Load(d);
        Assert.True(p.Count(0, 0, Field));
        Assert.False(p.Count(0, 0, Field)); // a round counts once
        Assert.False(p.Count(0, 2, Field)); // and only the next one
        // Two rounds are still to come, so there is no champion yet, though Ana leads.
        Assert.Null(p.Champion(0));
        Assert.True(p.Count(0, 1, new[] { "You", "Ana", "Cy", "Bo" }));
        var s = p.Standings(0);
        // Ana has 25 + 18 and You 18 + 25, both 43; Bo has 15 + 12 and Cy 12 + 15, both 27. The
        // order within each tie is part of what is checked.
        Assert.Equal(new[] { ("Ana", 43), ("You", 43), ("Bo", 27), ("Cy", 27) }, s.Select(x => (x.Name, x.Points)));
        Assert.Equal(1, s[0].Wins);
        Assert.True(p.Count(0, 2, new[] { "Cy", "You", "Ana", "Bo" }));
        Assert.Equal("You", p.Champion(0)); // 61 points against Ana's 58
        Assert.Equal(1, p.PlayerPlace(0));
        // Kept in the preferences: a new start reads the same.
        p.Save();
        var again = CareerProgress.Load(d);
        Assert.Equal(s.Count, again.Standings(0).Count);
        Assert.Equal("You", again.Champion(0));
        // The player finished first, which is within the top three, so the next championship must
        // be open after the reload as well.
        Assert.True(again.IsOpen(1));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void The_next_championship_opens_on_a_top_three_finish_and_stays_open_when_raced_again(int place, bool opens)
    {
        using var host = new HeadlessHost();
        var p = CareerProgress.Load(CareerData.Game);
        var order = new List<string> { "Ana", "Bo", "Cy", "Di" };
        // Places count from 1 and the list from 0, so place 3 gives Ana, Bo, You, Cy, Di. The same
        // order in every round makes the final place equal to place: 45 points for third against
        // 54 for Bo and 36 for Cy.
        order.Insert(place - 1, "You");
        for (int r = 0; r < CareerData.Game.Championships[0].Rounds.Count; r++) Assert.True(p.Count(0, r, order));
        Assert.Equal(place, p.PlayerPlace(0));
        Assert.Equal(opens, p.IsOpen(1));
        Assert.False(p.IsOpen(2));
        p.Save();
        var again = CareerProgress.Load(CareerData.Game);
        // The restart is done on reloaded progress and wipes the rounds, so the opening has to be
        // kept on its own; it could not be worked out again from the empty standings.
        again.Restart(0);
        Assert.Equal(0, again.RoundsDone(0));
        Assert.Equal(opens, again.IsOpen(1));
    }

    [Fact]
    public void Unreadable_progress_starts_the_career_again_and_says_so()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetString(CareerProgress.Key, "{ not json");
        // Capture has to start before Load, because the message is written while the progress is
        // being read.
        using var log = Log.Capture();
        var p = CareerProgress.Load(CareerData.Game);
        Assert.Equal(0, p.RoundsDone(0));
        Assert.Contains(log.Texts, t => t.Contains("career progress in the preferences could not be read"));
    }
}

public sealed class CareerRunTests : IDisposable
{
    /// <summary>
    /// A new folder per test, so the runs within one test share their preferences file and no other
    /// test sees it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("vexgt-career-").FullName;
    private string Prefs => Path.Combine(folder, "prefs.json");

    public void Dispose()
    {
        GameStatics.ResetAll();
        // A folder that cannot be deleted is left behind, so that a file still in use does not
        // fail the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the whole program in this process and returns its report. An exit code other than 0
    /// fails the test with the program's error text as the message. The statics are reset even
    /// then, so a later run can know of an earlier one just through the preferences file, as after
    /// a real restart.
    /// </summary>
    private JsonObject Run(params string[] args)
    {
        var report = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".json");
        var err = new StringWriter();
        try { Assert.True(0 == Program.Run(["--headless", "--prefs", Prefs, .. args, "--report", report], new StringWriter(), err), err.ToString()); }
        finally { GameStatics.ResetAll(); }
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    [Fact]
    public void A_headless_round_reports_its_table_and_the_standings_and_an_interrupted_one_counts_nothing()
    {
        // Stopped on the grid-to-line run: nothing counts, and the round is the next one still.
        var cut = Run("--career", "1", "--round", "1", "--autodrive", "--seconds", "20");
        Assert.False((bool)cut["career"]!["counted"]!);
        Assert.Empty(cut["career"]!["standings"]!.AsArray());

        var first = Run("--career", "1", "--round", "1", "--autodrive");
        var round = CareerData.Game.Championships[0].Rounds[0];
        var order = first["race"]!["order"]!.AsArray();
        // The order lists the player as well, hence one more than the opponents.
        Assert.Equal(round.Opponents + 1, order.Count);
        Assert.Equal(round.Laps, (int)first["race"]!["laps"]!);
        var career = first["career"]!;
        Assert.True((bool)career["counted"]!);
        Assert.Equal((1, 1, 3), ((int)career["championship"]!, (int)career["round"]!, (int)career["rounds"]!));
        // Every driver of the round has the points of their place.
        var points = career["standings"]!.AsArray().ToDictionary(s => (string)s!["name"]!, s => (int)s!["points"]!);
        foreach (var row in order) Assert.Equal(CareerData.Game.PointsFor((int)row!["position"]!), points[(string)row["name"]!]);

        // The same round again does not count twice; the next one adds up.
        Assert.False((bool)Run("--career", "1", "--round", "1", "--autodrive")["career"]!["counted"]!);
        var second = Run("--career", "1", "--round", "2", "--autodrive");
        Assert.True((bool)second["career"]!["counted"]!);
        var after = second["career"]!["standings"]!.AsArray().ToDictionary(s => (string)s!["name"]!, s => (int)s!["points"]!);
        // The expected total is the points after round 1 plus those for this place. A driver who
        // was not in round 1 starts from 0, and the repeated round in between must have added
        // nothing.
        foreach (var row in second["race"]!["order"]!.AsArray())
            Assert.Equal(points.GetValueOrDefault((string)row!["name"]!) + CareerData.Game.PointsFor((int)row["position"]!), after[(string)row["name"]!]);
    }

    [Theory]
    [InlineData("--career 1", "--career N and --round R go together")]
    [InlineData("--career 4 --round 1", "--career expects a championship from 1 to 3")]
    [InlineData("--career 1 --round 4", "--round 4: championship 1 has 3 rounds")]
    [InlineData("--career 1 --round 1 --laps 2", "--career sets the race")]
    public void Career_options_that_make_no_round_are_refused(string line, string message)
    {
        var err = new StringWriter();
        // Exit code 2 marks refused options, unlike the 0 that Run expects of a finished race.
        Assert.Equal(2, Program.Run([.. line.Split(' '), "--headless"], new StringWriter(), err));
        Assert.Contains(message, err.ToString());
    }
}

public sealed class CareerTabTests : IDisposable
{
    public CareerTabTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    [Fact]
    public void The_tab_shows_the_standings_and_starts_the_next_round_as_a_career_race()
    {
        // The saved progress has one round done, with the player second on 18 points. The practice
        // and race scenes are replaced by marker objects, so the test can see which scene was
        // started without building a race.
        using var rig = new MenuRig(p =>
        {
            MenuRig.Returning(p);
            p.SetString(CareerProgress.Key, """{"Club Trophy":{"rounds":1,"points":{"Lio Marsh":25,"You":18},"wins":{"Lio Marsh":1}}}""");
        }, () => { SceneManager.Register(1, "Practice", _ => new GameObject("PracticeMarker")); SceneManager.Register(RaceScene.Index, "Race", _ => new GameObject("RaceMarker")); });
        rig.EnterMainMenu();
        rig.Click(N.Career);
        rig.Cover();
        Assert.Equal("Career", rig.Menu.SelectedTab);
        var screen = GameObject.FindObjectOfType<CareerScreen>()!;
        Assert.Equal(0, screen.Selected);
        Assert.Equal("Lio Marsh", screen.Drivers[0].Text);
        Assert.Equal("18 pts", screen.Points[1].Text);
        // One round is counted, so the button must offer the second.
        Assert.Equal("Start round 2", rig.Obj(N.StartRound).GetComponent<Button>()!.Label!.Text);
        Assert.StartsWith("Locked", screen.Statuses[1].Text);
        // A locked championship says how to open it and offers no start.
        rig.Click(N.CareerChampionships[1]);
        Assert.False(rig.Shown(N.StartRound));
        Assert.Contains("top three", screen.Detail!.Text);
        // Back to the open championship first, as the locked one shows no start button to click.
        rig.Click(N.CareerChampionships[0]);
        rig.Click(N.StartRound);
        // The scene change is looked for after one host step, not straight after the click.
        rig.Host.Step();
        Assert.Equal(RaceScene.Index, SceneManager.GetActiveScene().BuildIndex);
        var setup = RaceSetup.FromChoice();
        var round = CareerData.Game.Championships[0].Rounds[1];
        // The set-up is read from the choice the button left behind. Its career round is 1 for
        // what the button calls round 2, and the opponents, laps and strength must be those of
        // that round in the career data.
        Assert.Equal((0, 1, round.Opponents, round.Laps, round.Strength), (setup.CareerChampionship, setup.CareerRound, setup.Opponents, setup.Laps, setup.Strength));
    }
}
