using VexGT.Game.Menus;
using VexGT.Game.Prefs;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public class QualityGuardTests : IDisposable
{
    public QualityGuardTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    /// <summary>The practice track with the autopilot driving, at a frame rate the machine "manages".</summary>
    private static HeadlessHost Practice(float fps)
    {
        LaunchOptions.Autodrive = true;
        var host = new HeadlessHost(frameSeconds: 1f / fps);
        GameScenes.RegisterAll();
        return host;
    }

    [Fact]
    public void A_level_that_cannot_hold_30_fps_while_driving_is_stepped_down_with_a_notice_and_undo_puts_it_back_for_good()
    {
        using var host = Practice(fps: 22f);
        QualitySettings.SetQualityLevel(2);
        var guard = QualityGuard.Begin(firstStart: false);
        host.Load(PracticeScene.Index);
        // Settling after the load, then a few seconds of frames below 30 fps.
        host.RunSeconds(QualityGuard.SettleSeconds + QualityGuard.WatchSeconds + 1.5f);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.True(guard.NoticeShown);
        Assert.Contains("Medium", guard.NoticeText);
        // Stored as the choice, as the menu would store it: the next start keeps it.
        Assert.Equal(1, PlayerPrefs.GetInt(GraphicsKeys.SelectedGraphics));

        guard.Undo();
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal(2, PlayerPrefs.GetInt(GraphicsKeys.SelectedGraphics));
        Assert.False(guard.NoticeShown);
        // The player chose to keep it: it is left alone however it runs.
        host.RunSeconds(12f);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void A_level_that_holds_the_rate_is_left_alone_and_the_notice_goes_by_itself()
    {
        using var host = Practice(fps: 45f);
        QualitySettings.SetQualityLevel(2);
        var guard = QualityGuard.Begin(firstStart: false);
        host.Load(PracticeScene.Index);
        host.RunSeconds(10f);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.False(guard.NoticeShown);
    }

    [Theory]
    [InlineData(90f, 2)]  // a machine that runs everything fast gets the top level
    [InlineData(40f, 0)]  // one that holds no level at the target rate gets the lowest
    public void The_first_start_tries_the_levels_from_the_top_and_keeps_the_first_that_holds_60_fps(float fps, int chosen)
    {
        using var host = Practice(fps);
        Assert.True(QualityGuard.NothingChosen());
        var guard = QualityGuard.Begin(firstStart: true);
        host.Load(PracticeScene.Index);
        host.RunSeconds(QualityGuard.SettleSeconds + 3f);
        Assert.False(guard.Probing);
        Assert.Equal(chosen, QualitySettings.GetQualityLevel());
        Assert.Equal(chosen, PlayerPrefs.GetInt(GraphicsKeys.SelectedGraphics));
        Assert.False(QualityGuard.NothingChosen());
    }
}
