using System.Numerics;
using VexGT.Game.Hud;
using VexGT.Game.Hud.Touch;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>The race's display laid out at the window sizes players have: touch controls clear of the readouts, a pause card without gaps.</summary>
public sealed class RaceDisplayLayoutTests : IDisposable
{
    public RaceDisplayLayoutTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    private static HeadlessHost Race(Vector2 screen)
    {
        var host = new HeadlessHost();
        host.Engine.Input.ScreenSize = screen;
        SceneManager.Register(RaceScene.Index, RaceScene.Name, s => RaceScene.Build(s, new RaceSetup { Opponents = 3, Laps = 1, PlayerCar = 1 }));
        host.Load(RaceScene.Index);
        host.Step(60);
        return host;
    }

    private static UiRect Rect(HeadlessHost host, string name) =>
        host.Scene.AllObjects.First(g => g.Name == name && g.ActiveInHierarchy).GetComponent<Widget>()!.ScreenRect;

    private static bool Overlap(UiRect a, UiRect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    public void The_touch_controls_are_whole_on_screen_and_clear_of_the_speed_readout(int w, int h)
    {
        using var host = Race(new Vector2(w, h));
        var cluster = Rect(host, "Cluster");
        var controls = host.Scene.AllObjects.Where(g => g.GetComponent<MobileInput>() != null && g.ActiveInHierarchy).ToList();
        Assert.NotEmpty(controls);
        foreach (var c in controls)
        {
            var r = c.GetComponent<Widget>()!.ScreenRect;
            Assert.True(r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= w + 0.5f && r.YMax <= h + 0.5f, $"{c.Name} at {r} leaves the {w}×{h} window");
            Assert.False(Overlap(r, cluster), $"{c.Name} at {r} covers the speed readout at {cluster}");
        }
    }

    /// <summary>The race has no replay or telemetry screen: the pause card closes up round the buttons it does have.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void The_race_pause_card_has_no_gap_where_replay_and_telemetry_would_be(int w, int h)
    {
        using var host = Race(new Vector2(w, h));
        host.Scene.FindObjectOfType<DrivingDisplay>()!.PauseGame();
        host.Step(2);
        var card = host.Scene.AllObjects.First(g => g.Name == "Card" && g.Transform.Parent?.Name == "PauseScreen").GetComponent<Widget>()!.ScreenRect;
        Assert.DoesNotContain(host.Scene.AllObjects, g => g.Name is "Replay" or "Telemetry" && g.ActiveInHierarchy);
        var buttons = new[] { "Resume", "Settings", "EditControls", "Repair", "Menu" }.Select(n => Rect(host, n)).ToList();
        float scale = h / 720f;
        for (int i = 1; i < buttons.Count; i++)
            Assert.Equal(60f * scale, buttons[i - 1].Center.Y - buttons[i].Center.Y, 0.5f);
        // Inside the card, which ends as far below the last button as it does under the full column of practice.
        Assert.All(buttons, b => Assert.True(b.XMin > card.XMin && b.XMax < card.XMax && b.YMin > card.YMin && b.YMax < card.YMax));
        Assert.Equal(56f * scale, buttons[^1].YMin - card.YMin, 1f);
    }
}
