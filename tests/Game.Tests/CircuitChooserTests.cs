using System.Numerics;
using VexGT.Game.Menus;
using VexGT.Game.Prefs;
using VexGT.Game.Racing.Ghost;
using VexGT.Game.Racing.Replay;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Platform;
using N = VexGT.Game.Scenes.MenuScene.Names;

namespace VexGT.Game.Tests;

public class CircuitChooserTests : IDisposable
{
    private readonly string laps = Path.Combine(Path.GetTempPath(), "vexgt-laps-" + Guid.NewGuid().ToString("N"));

    public CircuitChooserTests() => GameStatics.ResetAll();

    public void Dispose()
    {
        GameStatics.ResetAll();
        if (Directory.Exists(laps)) Directory.Delete(laps, recursive: true);
    }

    /// <summary>
    /// Menu, Race, Practice: the chooser shows the stored circuit; its next button moves on, stores the choice, shows
    /// the saved best lap there, and the race screen and the next start of the game show the same circuit; the
    /// practice track is then built on it.
    /// </summary>
    [Fact]
    public void The_practice_and_race_screens_choose_the_circuit_and_the_choice_is_stored()
    {
        LaunchOptions.BestLapFolder = laps;
        new BestLapStore(laps).Save(new GhostLap { Car = "Sabre 650 GT3", Track = "Skarvik Raceway", Seconds = 93.258, Records = new ReplayFrame[1] });
        string? built = null;
        using var rig = new MenuRig(p => MenuRig.Returning(p),
            () => SceneManager.Register(PracticeScene.Index, PracticeScene.Name, _ => built = PracticeScene.FromSession().Track));
        rig.EnterMainMenu();
        rig.Click(N.Race);
        rig.Cover();
        rig.Click(N.Practice);
        rig.Cover();

        var names = rig.Host.Scene.AllObjects.Where(g => g.Name == "CircuitName").Select(g => g.GetComponent<Label>()!).ToList();
        Assert.Equal(2, names.Count);
        var shown = names.Single(l => l.GameObject.ActiveInHierarchy);
        Assert.Equal("Vexholm Ring", shown.Text);

        // In catalogue order: the Vexholm Ring, then the others by key.
        rig.Click(N.PracticeCircuitNext);
        Assert.Equal("Hollowfell Circuit", shown.Text);
        rig.Click(N.PracticeCircuitNext);
        Assert.Equal("Skarvik Raceway", shown.Text);
        Assert.Equal("skarvik_raceway", rig.Host.Engine.Prefs.GetString(TrackKeys.Track));
        var figures = rig.Host.Scene.AllObjects.First(g => g.Name == "CircuitFigures" && g.ActiveInHierarchy).GetComponent<Label>()!;
        Assert.StartsWith("5.5 km  ·  ", figures.Text);
        var best = rig.Host.Scene.AllObjects.First(g => g.Name == "CircuitBest" && g.ActiveInHierarchy).GetComponent<Label>()!;
        Assert.Equal("1:33.258\nwith the Sabre 650 GT3", best.Text);
        rig.Click(N.PracticeCircuitPrevious);
        rig.Click(N.PracticeCircuitPrevious);
        rig.Click(N.PracticeCircuitPrevious);
        Assert.Equal("Tessel Park", shown.Text); // wraps round
        Assert.Equal("No lap yet\nwith the Sabre 650 GT3", best.Text);

        // The map is the circuit seen from above, inside its box.
        var map = rig.Host.Scene.AllObjects.First(g => g.Name == "CircuitMap" && g.ActiveInHierarchy).GetComponent<Polyline>()!;
        Assert.True(map.Points.Count > 100);
        Assert.All(map.Points, p => Assert.True(p.X is >= 0 and <= 1 && p.Y is >= 0 and <= 1));

        rig.Click(N.Start);
        rig.Cover();
        Assert.Equal("tessel_park", built);

        // A new start of the game finds the choice on both screens.
        rig.Start();
        rig.EnterMainMenu();
        rig.Click(N.Race);
        rig.Cover();
        rig.Click(N.QuickRace);
        rig.Cover();
        var raceName = rig.Host.Scene.AllObjects.First(g => g.Name == "CircuitName" && g.ActiveInHierarchy).GetComponent<Label>()!;
        Assert.Equal("Tessel Park", raceName.Text);
        Assert.Equal("tessel_park", RaceSetup.FromChoice().Track);
    }

    [Fact]
    public void The_map_keeps_the_circuits_proportions_and_the_start_on_the_line()
    {
        var spline = TrackCatalog.Spline("tessel_park");
        var pts = CircuitChooser.MapPoints(spline, 400, out var start, TrackCatalog.Get("tessel_park").StartFinish);
        var min = new Vector2(pts.Min(p => p.X), pts.Min(p => p.Y));
        var max = new Vector2(pts.Max(p => p.X), pts.Max(p => p.Y));
        // Tessel Park is about three times as long (z) as it is wide (x): it fills the square's height, centred across.
        Assert.Equal(1f, max.Y - min.Y, 2);
        Assert.InRange(max.X - min.X, 0.2f, 0.5f);
        Assert.Equal(0.5f, (min.X + max.X) / 2, 2);
        Assert.True(pts.Min(p => Vector2.Distance(p, start)) < 0.01f);
    }

    [Fact]
    public void The_command_line_choice_wins_until_the_menu_chooses()
    {
        using var host = new HeadlessHost();
        host.Engine.Prefs.SetString(TrackKeys.Track, "tessel_park");
        Assert.Equal("tessel_park", TrackChoice.Current);
        LaunchOptions.Track = "skarvik_raceway";
        Assert.Equal("skarvik_raceway", TrackChoice.Current);
        TrackChoice.Store("hollowfell_circuit");
        Assert.Equal("hollowfell_circuit", TrackChoice.Current);
        // A stored key whose file has gone, or never was, leaves the default.
        host.Engine.Prefs.SetString(TrackKeys.Track, "old_ring");
        Assert.Equal(TrackCatalog.DefaultKey, TrackChoice.Current);
    }
}
