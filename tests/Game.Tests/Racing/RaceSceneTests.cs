using System.Numerics;
using VexGT.Game.Hud;
using VexGT.Game.Prefs;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>
/// The race scene driven end to end, headless: the player's car under the built-in driver against two computer
/// cars, one lap, twice with the same seed. What the tests look at is recorded during the runs.
/// </summary>
public sealed class RaceSceneFixture
{
    public sealed class Run
    {
        public required string Classification;
        public required List<(int position, string name, string best, string total)> TableAtPlayerFinish;
        public required List<(int position, string name, string best, string total)> TableAtEnd;
        public required bool TableShownBeforeFinish, TableShownAtFinish;
        public required float GridCreep;
        public required int PracticeLaps;
        public required float SimSeconds;
        public required List<RaceEntrant> Cars;
        public required int PlayerPosition;
    }

    public readonly Run First, Second;

    public RaceSceneFixture()
    {
        First = Race(seed: 3);
        Second = Race(seed: 3);
    }

    private static Run Race(int seed)
    {
        GameStatics.ResetAll();
        using var host = new HeadlessHost(seed);
        SceneManager.Register(RaceScene.Index, RaceScene.Name,
            s => RaceScene.Build(s, new RaceSetup { Opponents = 2, Laps = 1, PlayerCar = 2, Autodrive = true, EndWhenAllFinished = true }));
        host.Load(RaceScene.Index);
        var run = host.Scene.FindObjectOfType<RaceRun>()!;
        var m = run.Manager;
        var lapManager = host.Scene.FindObjectOfType<LapManager>(includeInactive: true)!;
        var panel = m.EndRacePanel!.GameObject;

        Vector3? placed = null;
        float creep = 0f;
        bool shownBefore = false;
        List<(int, string, string, string)>? atFinish = null;
        int finishedFrames = 0;
        // 1 lap takes well under 10 minutes of game time for every car; a race that does not end fails below.
        for (int frame = 0; frame < 60 * 600 && !run.AllFinished; frame++)
        {
            host.Step();
            var player = m.LocalRacePlayer;
            if (player == null) continue;
            if (m.State < RaceState.Racing)
            {
                placed ??= player.Transform.Position;
                creep = MathF.Max(creep, Vector3.Distance(placed.Value, player.Transform.Position));
            }
            if (player.RaceState != RaceState.Finished) shownBefore |= panel.ActiveInHierarchy;
            // The manager sees the car's finish in the next frame and shows the table; its rows write their texts in
            // the frame after that.
            else if (++finishedFrames == 3) atFinish = Table(panel);
        }
        Assert.True(run.AllFinished, "the race did not end in 10 minutes");
        host.Step();
        return new Run
        {
            Classification = run.Classification().ToJsonString(),
            TableAtPlayerFinish = atFinish!,
            TableAtEnd = Table(panel),
            TableShownBeforeFinish = shownBefore,
            TableShownAtFinish = panel.ActiveInHierarchy,
            GridCreep = creep,
            PracticeLaps = lapManager.Lap,
            SimSeconds = Time.Elapsed,
            Cars = m.RacePlayers.ToList(),
            PlayerPosition = m.LocalRacePlayer!.CurrentPosition,
        };
    }

    /// <summary>The table's rows from the top, as the player reads them.</summary>
    private static List<(int, string, string, string)> Table(GameObject panel) =>
        panel.GetComponentsInChildren<ResultTableRow>(includeInactive: true)
            .Select(r => (int.Parse(r.PlaceLabel!.Text), r.DriverLabel!.Text, r.BestLabel!.Text, r.TotalLabel!.Text)).ToList();
}

public sealed class RaceSceneTests : IClassFixture<RaceSceneFixture>
{
    private readonly RaceSceneFixture f;

    public RaceSceneTests(RaceSceneFixture fixture) => f = fixture;

    [Fact]
    public void A_three_car_one_lap_race_classifies_every_car_and_repeats_for_a_seed()
    {
        var r = f.First;
        Assert.Equal(3, r.Cars.Count);
        Assert.All(r.Cars, c => Assert.Equal(RaceState.Finished, c.RaceState));
        Assert.Equal([1, 2, 3], r.Cars.Select(c => c.CurrentPosition));
        // Classified in the order they finished: each total time no shorter than the one before.
        var totals = r.Cars.Select(c => c.RaceTime).ToList();
        Assert.Equal(totals.OrderBy(t => t), totals);
        Assert.All(r.Cars, c => Assert.Single(c.LapTimes));
        Assert.Equal(3, r.Cars.Select(c => c.DriverName).Distinct().Count());
        Assert.Equal(1, r.Cars.Count(c => !c.IsAICar));
        Assert.Contains(RaceScene.PlayerName, r.Cars.Select(c => c.DriverName));
        Assert.Equal("Kestrel RSR", r.Cars.Single(c => !c.IsAICar).GameObject.Name);
        Assert.Contains("\"finished\":true", r.Classification);
        Assert.DoesNotContain("\"finished\":false", r.Classification);
        // Same seed, same race: every car, time and lap to the millisecond.
        Assert.Equal(r.Classification, f.Second.Classification);
        Assert.Equal(r.SimSeconds, f.Second.SimSeconds);
    }

    [Fact]
    public void The_end_of_race_table_shows_the_cars_in_position_order_from_the_players_finish()
    {
        var r = f.First;
        Assert.False(r.TableShownBeforeFinish);
        Assert.True(r.TableShownAtFinish);
        var atFinish = r.TableAtPlayerFinish;
        Assert.Equal([1, 2, 3], atFinish.Select(x => x.position));
        var player = atFinish.Single(x => x.name == RaceScene.PlayerName);
        Assert.NotEqual("", player.total);
        // Cars still racing when the player finished show their place and name but no times yet.
        Assert.All(atFinish.Where(x => x.position > player.position), x => Assert.Equal("", x.total));

        var end = r.TableAtEnd;
        Assert.Equal([1, 2, 3], end.Select(x => x.position));
        Assert.Equal(r.Cars.Select(c => c.DriverName), end.Select(x => x.name));
        Assert.Equal(r.Cars.Select(c => RaceTime.Format(c.RaceTime)), end.Select(x => x.total));
        Assert.Equal(r.Cars.Select(c => RaceTime.Format(c.LapTimes.Min())), end.Select(x => x.best));
        Assert.Equal(player.position, r.PlayerPosition);
    }

    [Fact]
    public void Cars_wait_on_the_grid_and_the_practice_lap_line_counts_nothing()
    {
        // The built-in driver asks for throttle from the first frame; the grid hold keeps the car on its slot.
        Assert.InRange(f.First.GridCreep, 0f, 0.15f);
        Assert.Equal(0, f.First.PracticeLaps);
    }

    [Fact]
    public void The_tables_buttons_restart_the_race_and_go_back_to_the_menu()
    {
        GameStatics.ResetAll();
        using var host = new HeadlessHost();
        SceneManager.Register(0, "Menu", _ => new GameObject("MenuMarker"));
        SceneManager.Register(RaceScene.Index, RaceScene.Name, s => RaceScene.Build(s, new RaceSetup { Opponents = 1, Laps = 1 }));
        host.Load(RaceScene.Index);
        host.Step(2);
        var first = host.Scene.FindObjectOfType<RaceRun>()!;
        Assert.Equal(2, first.Manager.RacePlayers.Count);
        // The pause screen of a race offers no replay or telemetry.
        Assert.All(RaceScene.PauseButtonsNotInARace, n => Assert.False(host.Scene.AllObjects.Single(g => g.Name == n).ActiveSelf));
        // Shown by hand here: the race tests above see it appear at the player's finish.
        first.Manager.EndRacePanel!.GameObject.SetActive(true);
        host.Step();
        Click(host, RaceHud.RestartButtonName);
        Assert.Equal(RaceScene.Index, host.Scene.BuildIndex);
        var again = host.Scene.FindObjectOfType<RaceRun>()!;
        Assert.NotSame(first, again);
        host.Step(2);
        Assert.Equal(RaceState.Countdown, again.Manager.State);
        again.Manager.EndRacePanel!.GameObject.SetActive(true);
        host.Step();
        Click(host, RaceHud.MenuButtonName);
        Assert.Equal(0, host.Scene.BuildIndex);
        Assert.NotNull(GameObject.Find("MenuMarker"));
    }

    /// <summary>The menu's stored choice (null: none) and the command line's against what the next race gets.</summary>
    [Theory]
    [InlineData(null, null, null, null, 7, 3)]
    [InlineData(4, 6, null, null, 4, 6)]
    [InlineData(4, 6, 12, null, 12, 6)]
    [InlineData(40, 6, null, 1, 7, 1)]
    public void The_race_takes_the_command_line_over_the_menus_choice(int? stored, int? storedLaps, int? opponents, int? laps, int wantOpponents, int wantLaps)
    {
        GameStatics.ResetAll();
        using var host = new HeadlessHost();
        if (stored is int o) PlayerPrefs.SetInt(RaceKeys.Opponents, o);
        if (storedLaps is int l) PlayerPrefs.SetInt(RaceKeys.Laps, l);
        LaunchOptions.Opponents = opponents;
        LaunchOptions.Laps = laps;
        var setup = RaceSetup.FromChoice();
        Assert.Equal((wantOpponents, wantLaps), (setup.Opponents, setup.Laps));
        GameStatics.ResetAll();
    }

    private static void Click(HeadlessHost host, string buttonName)
    {
        var button = GameObject.Find(buttonName)!.GetComponent<Button>()!;
        host.Input.Pointer = button.ScreenRect.Center;
        host.Input.PointerDown = true;
        host.Step();
        host.Input.PointerDown = false;
        host.Step();
    }
}
