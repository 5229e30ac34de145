using VexGT.Game.Account;
using VexGT.Game.Hud;
using VexGT.Game.Menus;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform.Online;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public sealed class LapLeaderboardDriveTests : IDisposable
{
    private readonly AccountBackend backend = new();
    public LapLeaderboardDriveTests() => GameStatics.ResetAll();
    public void Dispose() { backend.Dispose(); GameStatics.ResetAll(); }

    /// <summary>A real car laps the practice track; the lap reaches the leaderboard and the display shows the standing.</summary>
    [Fact]
    public void A_valid_practice_lap_goes_to_the_leaderboard_and_the_display_shows_the_rank()
    {
        CarSelection.CarModel = 2;
        LaunchOptions.Autodrive = true;
        using var host = new HeadlessHost();
        var services = AccountServices.For(host.Engine);
        services.Client = new BackendClient(new Uri("http://localhost/"), host.Engine.MainThread, backend.Handler()) { TitleId = AccountServices.DefaultTitleId };
        services.Client.LoginWithDevice("practice_" + new string('k', 30), true, _ => { }, e => Assert.Fail(e.GenerateErrorReport()));
        GameScenes.RegisterAll();
        host.Load(PracticeScene.Index);
        var report = GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!.GetComponent<DriveReport>()!;
        for (int frame = 0; frame < 60 * 150 && report.Laps.Count == 0; frame++) host.Step();
        var lap = Assert.Single(report.Laps);
        Assert.True(lap.valid);
        // The game holds still while the answer is awaited: on a slow machine a second lap would answer in its place.
        GameObject.FindObjectOfType<DrivingDisplay>()!.GlobalGameTime = 0f;

        // Only a guard against a hang: a loaded machine can take many seconds to hash the password and answer.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (services.Laps.LastResult == null && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(1); }
        var mine = services.Laps.LastResult!.Player!;
        Assert.Equal(1, mine.Rank);
        int reported = (int)Math.Round(lap.time * 1000);
        Assert.InRange(mine.LapMs, reported - 1, reported + 1);   // the report rounds to the millisecond too
        host.Step();
        Assert.Equal($"P1  {ProfileView.LapText(mine.LapMs)}", GameObject.Find("Standing")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// A lap driven before the session exists waits ("1 lap to send"); once a login has happened it goes out by
    /// itself within seconds, and the display clears, with no further lap and no screen of the account open.
    /// </summary>
    [Fact]
    public void A_lap_that_waited_for_a_session_is_sent_once_there_is_one_and_the_display_clears()
    {
        CarSelection.CarModel = 1;
        LaunchOptions.Autodrive = true;
        using var host = new HeadlessHost();
        var services = AccountServices.For(host.Engine);
        services.Client = new BackendClient(new Uri("http://localhost/"), host.Engine.MainThread, backend.Handler()) { TitleId = AccountServices.DefaultTitleId };
        GameScenes.RegisterAll();
        host.Load(PracticeScene.Index);
        var report = GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!.GetComponent<DriveReport>()!;
        for (int frame = 0; frame < 60 * 150 && report.Laps.Count == 0; frame++) host.Step();
        Assert.True(Assert.Single(report.Laps).valid);
        host.Step();
        var standing = GameObject.Find("Standing")!.GetComponent<Label>()!;
        Assert.Equal("1 lap to send", standing.Text);

        // The login is not the account screen's (that one sends the waiting laps itself): only the retry can send it.
        bool loggedIn = false;
        services.Client.LoginWithDevice("waiting_" + new string('w', 30), true, _ => loggedIn = true, e => Assert.Fail(e.GenerateErrorReport()));
        // Wall-clock limits only guard against a hang; the retry itself is timed in game frames once the session is up.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!loggedIn && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(1); }
        Assert.True(loggedIn);
        int frames = 0;
        while (!services.Laps.Sending && services.Laps.LastResult == null && frames <= 60 * (LapUploader.RetrySeconds + 1)) { host.Step(); frames++; }
        Assert.True(frames <= 60 * (LapUploader.RetrySeconds + 1), $"not sent within {frames} frames of the login");
        while (services.Laps.LastResult == null && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(1); }
        Assert.NotNull(services.Laps.LastResult);
        host.Step();
        Assert.Empty(services.Laps.Pending);
        Assert.StartsWith("P1  ", standing.Text);
    }
}
