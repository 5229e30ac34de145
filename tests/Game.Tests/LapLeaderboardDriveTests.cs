using VexGT.Game.Account;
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

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (services.Laps.LastResult == null && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(1); }
        var mine = services.Laps.LastResult!.Player!;
        Assert.Equal(1, mine.Rank);
        int reported = (int)Math.Round(lap.time * 1000);
        Assert.InRange(mine.LapMs, reported - 1, reported + 1);   // the report rounds to the millisecond too
        host.Step();
        Assert.Equal($"P1  {ProfileView.LapText(mine.LapMs)}", GameObject.Find("Standing")!.GetComponent<Label>()!.Text);
    }
}
