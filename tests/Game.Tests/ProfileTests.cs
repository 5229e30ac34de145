/*
 * Exercises the profile screen through a headless menu scene whose HTTP calls go to an in-process
 * account backend. A test opens a rig, settles it so that pending requests finish, runs past the
 * once-a-second label refresh, and then reads label texts by object name. Skipping either wait
 * shows stale text, because answers reach the labels at a refresh and not when they arrive. The
 * layout field is filled while the rig is being built, so it is usable only afterwards. Static
 * game state is reset around each test.
 */
using System.Net.Http.Json;
using VexGT.Game.Account;
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Platform;
using VexGT.Platform.Online;

namespace VexGT.Game.Tests;

/// <summary>The profile screen on the start screen's account, against the real service in the test host.</summary>
public sealed class ProfileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so accounts, request counts
    /// and stored files do not carry over from one to the next.
    /// </summary>
    private readonly AccountBackend backend = new();
    private readonly string folder = Directory.CreateTempSubdirectory("vexgt-profile-").FullName;
    private ProfileLayout layout = null!;

    public ProfileTests() => GameStatics.ResetAll();

    public void Dispose()
    {
        // Runs after the test method has returned, so the rig held by its using declaration is
        // already disposed when the backend and the folder go.
        backend.Dispose();
        Directory.Delete(folder, true);
        GameStatics.ResetAll();
    }

    /// <summary>A menu scene holding the profile screen and the account controller, built as the start screen builds them.</summary>
    private AccountRig Open(bool anonymeLogin, HttpMessageHandler? handler = null)
    {
        // A null handler means the backend's own. HoldStatistics wraps that one to delay a single
        // kind of answer.
        var rig = new AccountRig(folder, handler ?? backend.Handler(), anonymeLogin, extra: _ =>
        {
            layout = ProfileScreen.Build(Ui.Canvas("ProfileCanvas", sortOrder: 10));
            AccountController.AttachTo(layout);
            // The rig's own controller came first; the screen's removes itself as a second one does.
        });
        return rig;
    }

    /// <summary>
    /// Both lookups assert non-null, so a renamed or missing label ends the test with a null
    /// reference, not with a text mismatch.
    /// </summary>
    private static string Label(string name) => GameObject.Find(name)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// This order is the order of the expected array in the anonymous test; change the two
    /// together.
    /// </summary>
    private static string[] Labels() =>
        new[] { "UserIdText", "UsernameText", "HightScoreText", "ScoreText", "LevelText", "MoneyText" }.Select(Label).ToArray();

    /// <summary>Runs game time past the next once-a-second refresh.</summary>
    private static void NextRefresh(AccountRig rig) => rig.Host.RunSeconds(1.05f);

    /// <summary>
    /// Goes through pointer input at the button's centre instead of calling a handler. Press and
    /// release each get their own frame: without the Step between them the press would be cleared
    /// before any frame had seen it.
    /// </summary>
    private static void Click(AccountRig rig, string name)
    {
        var b = GameObject.Find(name)!.GetComponent<Button>()!;
        rig.Host.Input.Pointer = b.ScreenRect.Center;
        rig.Host.Input.PointerDown = true;
        rig.Host.Step();
        rig.Host.Input.PointerDown = false;
        rig.Host.Step();
    }

    [Fact]
    public void Anonymous_player_without_statistics_sees_zeros_with_their_fixed_texts()
    {
        using var rig = Open(anonymeLogin: true);
        rig.Settle();
        NextRefresh(rig);
        Assert.Equal(new[] { "Connected anonymously", "", "Hight Score: 0", "0 points", "Level 0", "0" }, Labels());
        // Two controllers were attached, the rig's and the screen's, so finding a single one shows
        // that the duplicate removed itself.
        Assert.Single(GameObject.FindObjectsOfType<AccountController>());
    }

    /// <summary>The window opens the menu before its service is up: the profile says it is connecting, then fills in.</summary>
    [Theory]
    [InlineData(true, "Connected anonymously")]
    [InlineData(false, ProfileController.NotConnected)]
    public void A_service_still_starting_shows_as_connecting_until_it_answers_or_fails(bool starts, string after)
    {
        // Built directly and not with Open, which would replace the null handler by the backend's
        // and so give the rig a service from the beginning.
        using var rig = new AccountRig(folder, handler: null, anonymeLogin: true, extra: _ =>
        {
            layout = ProfileScreen.Build(Ui.Canvas("ProfileCanvas", sortOrder: 10));
            AccountController.AttachTo(layout);
        });
        var services = AccountServices.For(rig.Host.Engine);
        // Set before the first Step, so the frames below run with a start in progress and no
        // client yet.
        services.Starting = true;
        var spinner = GameObject.Find("LoadingScreenAnimated")!.GetComponent<LoadingAnimation>()!;
        rig.Host.Step();
        NextRefresh(rig);
        Assert.Equal(ProfileController.Connecting, Label("UserIdText"));
        Assert.True(spinner.Playing);

        // As the window hands the service over: at a frame's start, on the main thread.
        rig.Host.Engine.MainThread.Post(() =>
        {
            // The client is stored before Starting is cleared, so nobody sees "finished starting"
            // without it. When the start fails no client is stored, and the profile must end at
            // NotConnected.
            if (starts) services.Client = new BackendClient(new Uri("http://localhost/"), rig.Host.Engine.MainThread, backend.Handler());
            services.Starting = false;
        });
        rig.Settle();
        rig.StepUntil(() => !rig.Controller.Connecting);
        rig.Settle();
        NextRefresh(rig);
        Assert.Equal(after, Label("UserIdText"));
        Assert.Equal(starts, rig.Controller.ConnectedToAnAccount);
        Assert.False(spinner.Playing);
    }

    [Fact]
    public void Logged_out_player_is_told_so()
    {
        using var rig = Open(anonymeLogin: false);
        rig.Settle();
        NextRefresh(rig);
        Assert.Equal(ProfileController.NotConnected, Label("UserIdText"));
        Assert.True(layout.LoginPanel.ActiveSelf);
        Assert.False(layout.View.ConnectedArea!.ActiveSelf);
    }

    [Fact]
    public void Signing_up_through_the_form_shows_the_account_and_its_statistics()
    {
        using var rig = Open(anonymeLogin: false);
        rig.Settle();
        Click(rig, ProfileScreen.SwitchButton);
        Assert.False(layout.Profile.SignInSection!.ActiveSelf);
        var up = layout.Profile.SignUpSection!;
        // Looked up below the sign-up section and not scene-wide; Single also fails if the field
        // is missing or occurs twice there.
        up.GetComponentsInChildren<InputField>().Single(f => f.Name == ProfileScreen.EmailField).Text = "eve@example.org";
        up.GetComponentsInChildren<InputField>().Single(f => f.Name == ProfileScreen.PasswordField).Text = "hairpin 1234";
        up.GetComponentsInChildren<InputField>().Single(f => f.Name == ProfileScreen.UsernameField).Text = "Eve";
        Click(rig, ProfileScreen.SignInButton + "Up");
        rig.Settle();
        NextRefresh(rig);
        Assert.True(rig.Controller.ConnectedToAnAccount);
        Assert.Equal("Connected to user " + AccountController.UserID, Label("UserIdText"));
        Assert.Equal("Eve", Label("UsernameText"));
        Assert.False(layout.LoginPanel.ActiveSelf);
        Assert.True(layout.View.ConnectedArea!.ActiveSelf);

        Click(rig, ProfileScreen.SignOutButton);
        // No Settle is needed here: the two frames of the click are enough for the controller to
        // report the sign-out. The panel is checked one frame later.
        Assert.False(rig.Controller.ConnectedToAnAccount);
        rig.Host.Step();
        Assert.True(layout.LoginPanel.ActiveSelf);
    }

    [Fact]
    public void High_score_is_written_only_when_beaten_and_shown_after_the_confirmed_refresh()
    {
        using var rig = Open(anonymeLogin: true);
        rig.Settle();
        rig.Controller.SetStat("HightScore", 80);
        rig.Settle();
        NextRefresh(rig);
        Assert.Equal("Hight Score: 80", Label("HightScoreText"));

        // Counting requests at the backend proves that a write did or did not happen, which the
        // labels alone could not.
        int before = backend.Requests;
        layout.Profile.UpdateScore(50);
        rig.Settle();
        Assert.Equal(before, backend.Requests);                 // 50 does not beat 80: nothing written
        // Points add up: 50 stayed under the stored 80, while 50 + 50 = 100 beats it and costs
        // exactly one request.
        layout.Profile.UpdateScore(50);
        Assert.Equal("Hight Score: 80", Label("HightScoreText")); // not before the answer and the refresh
        rig.Settle();
        Assert.Equal(before + 1, backend.Requests);
        NextRefresh(rig);
        Assert.Equal("Hight Score: 100", Label("HightScoreText"));
        Assert.Equal("100 points", Label("ScoreText"));
    }

    [Fact]
    public void Two_level_ups_before_a_refresh_write_the_same_value()
    {
        using var rig = Open(anonymeLogin: true);
        rig.Settle();
        NextRefresh(rig);
        // Both calls start from the last refreshed level, 0, so both write 0 + 1 = 1 and the
        // result is 1, not 2. A caller that wants two levels has to wait for a refresh in between.
        layout.Profile.UpdateLevel(1);
        layout.Profile.UpdateLevel(1);
        layout.Profile.UpdateMoney(30);
        rig.Settle();
        NextRefresh(rig);
        Assert.Equal("Level 1", Label("LevelText"));
        Assert.Equal("30", Label("MoneyText"));
    }

    /// <summary>Holds the statistics answer back until released, so the test sees the waiting state.</summary>
    private sealed class HoldStatistics(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        /// <summary>
        /// Continuations run asynchronously so that SetResult does not execute the rest of the held
        /// request inside the test's own call.
        /// </summary>
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage r, CancellationToken ct)
        {
            // Only the GET is held; logging in and writing statistics pass straight through.
            // Cancelling the request also ends the wait.
            if (r.RequestUri!.AbsolutePath.EndsWith("/statistics", StringComparison.Ordinal) && r.Method == HttpMethod.Get) await Release.Task.WaitAsync(ct);
            return await base.SendAsync(r, ct);
        }
    }

    [Fact]
    public void Loading_animation_runs_while_statistics_are_awaited_and_ends_every_second_after()
    {
        var hold = new HoldStatistics(backend.Handler());
        using var rig = Open(anonymeLogin: true, handler: hold);
        // Waits for the login alone, since the statistics request stays open until Release is
        // completed.
        rig.StepUntil(() => rig.Controller.ConnectedToAnAccount);
        var loading = (LoadingAnimation)layout.Profile.LoadingScreenAnimated!;
        NextRefresh(rig);
        Assert.Equal("Start", loading.LastTrigger);
        Assert.True(loading.GameObject.ActiveSelf && loading.Spinner!.Enabled);
        float angle = loading.Spinner.Rotation;
        rig.Host.Step(10);
        Assert.NotEqual(angle, loading.Spinner.Rotation);

        hold.Release.SetResult();
        rig.Settle();
        // Repeated because the End trigger comes again with later refreshes, and the spinner must
        // stay off through them.
        for (int i = 0; i < 3; i++)
        {
            NextRefresh(rig);
            Assert.Equal("End", loading.LastTrigger);
            Assert.False(loading.Spinner.Enabled);
        }
    }

    [Fact]
    public void Leaderboard_shows_the_top_laps_and_the_players_rank()
    {
        using var rig = Open(anonymeLogin: true);
        rig.Settle();
        var laps = AccountServices.For(rig.Host.Engine).Laps;
        laps.Submit(TestLaps.Lap(LapUploader.CarKey(1), 92_345, LapUploader.GameVersion));
        rig.Settle();
        // Asked for after the submitted lap has settled, so that the board's answer can contain
        // it. The time is in milliseconds: 92,345 is one minute and 32,345, shown as 1:32.345.
        laps.RefreshBoard(LapUploader.CarKey(1), TrackCatalog.DefaultKey);
        rig.Settle();
        rig.Host.Step();
        Assert.Equal("1.  Anonymous driver", Label("BoardRow0"));
        Assert.Equal("1:32.345", Label("BoardTime0"));
        Assert.Equal("Your best: 1:32.345  ·  rank 1", Label("BoardMine"));
        Assert.Equal("", Label("BoardRow1"));
    }

    /// <summary>Boards are per circuit: choosing another circuit in the menu asks for its board, and the title names it.</summary>
    [Fact]
    public void The_board_follows_the_circuit_chosen_in_the_menu()
    {
        using var rig = Open(anonymeLogin: true);
        rig.Settle();
        var laps = AccountServices.For(rig.Host.Engine).Laps;
        laps.Submit(TestLaps.Lap(LapUploader.CarKey(1), 92_345, LapUploader.GameVersion));
        // The first lap names no circuit and this one does. The board must show 77,001 ms as
        // 1:17.001 and leave its second row empty, so the other lap has not leaked in.
        laps.Submit(TestLaps.Lap(LapUploader.CarKey(1), 77_001, LapUploader.GameVersion, "tessel_park"));
        rig.Settle();
        // Storing the choice is the trigger: the test never calls RefreshBoard itself.
        TrackChoice.Store("tessel_park");
        rig.Settle();
        rig.Host.Step();
        Assert.Equal("tessel_park", laps.LastBoardTrack);
        Assert.EndsWith("·  TESSEL PARK", Label("BoardTitle"));
        Assert.Equal("1:17.001", Label("BoardTime0"));
        Assert.Equal("", Label("BoardRow1"));
    }
}
