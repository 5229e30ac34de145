/*
 * Drives the game's account controller through whole player journeys (first start, restart,
 * registration, account recovery, statistics, failures, lap upload) and checks what the player,
 * the disk and the service end up with. Each test starts one or more rigs through Start, acts on
 * the controller as the panels would, lets the rig settle so that pending requests finish, and
 * then asserts. Rigs started in the same test share one folder and one backend, so disposing a rig
 * and starting another plays the part of closing and reopening the game. The controller also keeps
 * static state, such as the player's id, name and statistics, which outlives a rig and has to be
 * reset separately.
 */
using System.Net.Http.Json;
using System.Net;
using VexGT.Game.Account;
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Platform.Online;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>The account controller's flows against the real service in the test host.</summary>
public sealed class AccountFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so accounts, request counts and
    /// stored files never carry over from one test to the next.
    /// </summary>
    private readonly AccountBackend backend = new();
    private readonly string folder = Directory.CreateTempSubdirectory("vexgt-account-").FullName;

    /// <summary>
    /// Clears static state before a test's first rig starts, as Dispose does after the last one, so
    /// neither these tests nor others in the process see a login left behind.
    /// </summary>
    public AccountFlowTests() => GameStatics.ResetAll();

    /// <summary>
    /// The tests dispose their rigs through using, so by now no game is running on the folder that
    /// is deleted here with everything in it.
    /// </summary>
    public void Dispose()
    {
        backend.Dispose();
        Directory.Delete(folder, true);
        GameStatics.ResetAll();
    }

    /// <summary>
    /// Starts a game on the shared folder. Without a handler it talks to the test's backend; a test
    /// passes its own handler to replace the service, and a timeout to avoid a long wait.
    /// </summary>
    private AccountRig Start(bool anonymeLogin, TimeSpan? timeout = null, HttpMessageHandler? handler = null) =>
        new(folder, handler ?? backend.Handler(), anonymeLogin, timeout);

    /// <summary>Registers through the controller as the sign-up form would.</summary>
    private static void Register(AccountRig rig, string email, string password, string name)
    {
        rig.Settle(); // the controller has started, as it has before anyone can press a button
        rig.Controller.SetEmail(email);
        rig.Controller.SetPassword(password);
        rig.Controller.SetUsername(name);
        rig.Controller.CreateAccount();
        // Waits for the registration's answer, so callers can assert on the result straight away.
        rig.Settle();
    }

    /// <summary>
    /// A device login counts as connected while UserID stays null, so a null UserID must not be
    /// read as logged out. The recovery button shows because this account has no address or
    /// password yet.
    /// </summary>
    [Fact]
    public void First_start_with_anonymous_login_connects_by_device_without_player_id()
    {
        // Capturing starts before the rig does, so lines logged during start-up are included.
        using var log = Log.Capture();
        using var rig = Start(anonymeLogin: true);
        rig.Settle();
        var c = rig.Controller;
        Assert.True(c.ConnectedToAnAccount);
        Assert.True(c.GetStatsFinished);
        Assert.Null(AccountController.UserID);
        Assert.False(rig.LoginPanel.ActiveSelf);
        Assert.True(rig.RecoveryButton.ActiveSelf);
        Assert.False(rig.AddLoginPanel.ActiveSelf);
        Assert.Equal("you're now connected with mobile ID!", AccountController.DebugMessage);
        Assert.Contains("Congratulations, you're now connected with mobile ID!", log.Texts);
        Assert.Empty(log.Errors);
        // The device secret is kept in the protected storage and appears in no log line.
        string device = rig.Credentials.Get(AccountServices.DeviceEntry)!;
        // The identifier is URL-safe Base64 without padding, so the two swapped characters are
        // restored and one "=" is added. One "=" fits lengths of 4k + 3: 43 characters become 44
        // and decode to 32 bytes. Another length would make the decoder throw and fail the test.
        Assert.True(Convert.FromBase64String(device.Replace('-', '+').Replace('_', '/') + "=").Length >= 16);
        Assert.DoesNotContain(log.Texts, t => t.Contains(device, StringComparison.Ordinal));
    }

    [Fact]
    public void First_start_without_anonymous_login_sends_nothing_and_stays_on_the_login_screen()
    {
        using var rig = Start(anonymeLogin: false);
        // Steps the game well past its start, so a login sent on its own would have shown up in
        // the request count.
        rig.Host.Step(30);
        Assert.Equal(0, backend.Requests);
        Assert.False(rig.Controller.ConnectedToAnAccount);
        Assert.True(rig.LoginPanel.ActiveSelf);
        Assert.False(rig.RecoveryButton.ActiveSelf);
        Assert.False(rig.AddLoginPanel.ActiveSelf);
    }

    /// <summary>
    /// Three starts on one folder: the first registers, the second must log in unaided and then
    /// logs out, and the third must send nothing.
    /// </summary>
    [Fact]
    public void Next_start_logs_in_with_the_stored_address_and_password_and_a_log_out_stops_that()
    {
        const string Password = "pit lane 2026";
        string playerId;
        using (var first = Start(anonymeLogin: false))
        {
            Register(first, "ana@example.org", Password, "Ana");
            Assert.True(first.Controller.ConnectedToAnAccount);
            playerId = AccountController.UserID!;
            Assert.Equal("Ana", AccountController.UserName);
        }
        // The password is in the protected storage only: neither the preference file nor the credential file holds it.
        Assert.DoesNotContain(Password, File.ReadAllText(Path.Combine(folder, "prefs.json")));
        // The file is binary, so it is decoded leniently as UTF-8 and searched for the readable
        // start of the password.
        Assert.DoesNotContain("pit lane", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(folder, "credentials.bin"))));
        Assert.Contains("ana@example.org", File.ReadAllText(Path.Combine(folder, "prefs.json")));

        using (var second = Start(anonymeLogin: false))
        {
            second.Settle();
            Assert.True(second.Controller.ConnectedToAnAccount);
            Assert.Equal(playerId, AccountController.UserID);
            Assert.Equal("ana@example.org", second.Controller.UserEmail);
            second.Controller.SignOut();
            Assert.False(second.Controller.ConnectedToAnAccount);
        }
        // Taken after the second game has closed, so any later increase can come only from the
        // third start.
        int before = backend.Requests;
        using (var third = Start(anonymeLogin: false))
        {
            third.Host.Step(30);
            Assert.Equal(before, backend.Requests);
            Assert.False(third.Controller.ConnectedToAnAccount);
            Assert.True(third.LoginPanel.ActiveSelf);
        }
    }

    /// <summary>
    /// The device first gets an account of its own; adding an address that belongs to another
    /// player must then switch to that player's account, not leave the device on its own.
    /// </summary>
    [Fact]
    public void Adding_an_address_that_has_an_account_fails_then_logs_in_to_that_account()
    {
        string existing;
        using (var other = Start(anonymeLogin: false))
        {
            Register(other, "bo@example.org", "gravel trap 9", "Bobby");
            existing = AccountController.UserID!;
            // Without this log-out the next start would use the stored address and password, and
            // the test would never reach the device login it needs.
            other.Controller.SignOut();
        }
        GameStatics.ResetAll();
        using var log = Log.Capture();
        using var rig = Start(anonymeLogin: true);
        rig.Settle();
        Assert.True(rig.Controller.ConnectedToAnAccount);
        rig.Controller.ToggleRecoveryPanel();
        Assert.True(rig.AddLoginPanel.ActiveSelf);
        rig.Controller.SetEmail("bo@example.org");
        rig.Controller.SetPassword("gravel trap 9");
        rig.Controller.SetUsername("Bobby");
        rig.Controller.AddRecovery();
        rig.Settle();
        // The refusal is still logged as an error, although the login that follows succeeds.
        Assert.Contains(log.Errors, e => e.StartsWith("CredentialsRefused:", StringComparison.Ordinal));
        Assert.True(rig.Controller.ConnectedToAnAccount);
        Assert.Equal(existing, AccountController.UserID);
        Assert.Equal("bo@example.org", PlayerPrefs.GetString(AccountController.EmailKey));
    }

    [Fact]
    public async Task Adding_credentials_secures_the_device_account()
    {
        using var rig = Start(anonymeLogin: true);
        rig.Settle();
        string device = rig.Credentials.Get(AccountServices.DeviceEntry)!;
        rig.Controller.SetEmail("cy@example.org");
        rig.Controller.SetPassword("apex speed 77");
        rig.Controller.SetUsername("Cyan");
        rig.Controller.ToggleRecoveryPanel();
        rig.Controller.AddRecovery();
        rig.Settle();
        Assert.True(rig.Controller.ConnectedToAnAccount);
        Assert.False(rig.AddLoginPanel.ActiveSelf);
        Assert.False(rig.RecoveryButton.ActiveSelf);
        Assert.Equal("you're now connected!", AccountController.DebugMessage);
        // On another device the address and password open the same account as this device's identifier.
        var c = backend.CreateClient();
        c.DefaultRequestHeaders.Add("X-Title-Id", "VEXGT");
        var byMail = await c.PostAsJsonAsync("/v1/login/email", new { email = "cy@example.org", password = "apex speed 77" });
        // With createAccount false this login cannot open a fresh account, so a matching player id
        // shows that the device still leads to the one just secured.
        var byDevice = await c.PostAsJsonAsync("/v1/login/device", new { deviceId = device, createAccount = false });
        Assert.Equal((await byDevice.Content.ReadFromJsonAsync<Session>())!.PlayerId, (await byMail.Content.ReadFromJsonAsync<Session>())!.PlayerId);
    }

    /// <summary>
    /// Takes just the player's id from the login answer; the JSON helper matches names without
    /// regard to case and ignores the other fields.
    /// </summary>
    private sealed record Session(string PlayerId);

    [Fact]
    public void Second_controller_from_a_reloaded_scene_removes_itself()
    {
        using var rig = Start(anonymeLogin: true);
        rig.Settle();
        var first = rig.Controller;
        // Counted once the first login has settled, so the comparison below sees only what the
        // reload causes.
        int requests = backend.Requests;
        rig.Host.Load(0);
        rig.Host.Step(2);
        rig.Settle();
        Assert.Equal(requests, backend.Requests);   // the newcomer sends no login of its own
        Assert.Same(first, AccountController.Controller);
        Assert.Single(GameObject.FindObjectsOfType<AccountController>());
        Assert.True(first.ConnectedToAnAccount);
    }

    [Fact]
    public void Statistics_round_trip_and_unknown_names_are_kept_and_logged()
    {
        using (var first = Start(anonymeLogin: true))
        {
            first.Settle();
            first.Controller.SetStat("Money", 250);
            first.Controller.SetStat("Laps_Done", 7);
            first.Settle();
            Assert.Equal(250, AccountController.PlayerData["Money"]);
            first.Controller.SetStat("Money", 300);
            first.Settle();
            // A second write replaces the value: 250 followed by 300 gives 300, not 550.
            Assert.Equal(300, AccountController.PlayerData["Money"]);
        }
        GameStatics.ResetAll();
        using var log = Log.Capture();
        using var rig = Start(anonymeLogin: true);
        rig.Settle();
        // Dictionaries compare without regard to order, so the order of the logged lines is
        // checked separately below.
        Assert.Equal(new Dictionary<string, int> { ["Laps_Done"] = 7, ["Money"] = 300 }, AccountController.PlayerData);
        var texts = log.Texts.ToList();
        int head = texts.IndexOf("Received the following Statistics:");
        Assert.True(head >= 0);
        Assert.Equal(new[] { "Laps_Done: 7", "Money: 300" }, texts.Skip(head + 1).Take(2));
    }

    /// <summary>A player who stays in the game for hours keeps writing statistics: the client takes up renewed sessions.</summary>
    [Fact]
    public void A_long_session_keeps_working()
    {
        using var rig = Start(anonymeLogin: true);
        rig.Settle();
        for (int hour = 1; hour <= 3; hour++)
        {
            // Three rounds of 40 minutes move the service's clock on by two hours in total, with a
            // write after each jump.
            backend.Clock.Now = backend.Clock.Now.AddMinutes(40);
            rig.Controller.SetStat("Level", hour);
            rig.Settle();
            Assert.Equal(hour, AccountController.PlayerData["Level"]);
        }
    }

    [Fact]
    public void Failures_leave_the_state_as_specified()
    {
        using var rig = Start(anonymeLogin: true);
        rig.Settle();
        // Set locally without asking the service, so the value 5 shows that a refused write leaves
        // existing statistics untouched.
        AccountController.PlayerData["Money"] = 5;
        using var log = Log.Capture();
        rig.Controller.SetStat("not a name", 1);
        rig.Settle();
        Assert.Equal(5, AccountController.PlayerData["Money"]);
        Assert.False(AccountController.PlayerData.ContainsKey("not a name"));
        Assert.True(rig.Controller.ConnectedToAnAccount);
        Assert.StartsWith("InvalidInput: statistics.name", AccountController.DebugMessage);
        Assert.Contains(AccountController.DebugMessage, log.Errors);

        rig.Controller.SetEmail("nobody@example.org");
        rig.Controller.SetPassword("whatever 123");
        rig.Controller.SignIn();
        rig.Settle();
        Assert.False(rig.Controller.ConnectedToAnAccount);
        Assert.Equal("InvalidCredentials: The e-mail address or the password is not correct.", AccountController.DebugMessage);
        // A failed login must not leave its address behind for the next start to use.
        Assert.False(PlayerPrefs.HasKey(AccountController.EmailKey));

        // A refused registration is an ordinary log line, not an error.
        int errors = log.Errors.Count();
        rig.Controller.SetEmail("broken");
        rig.Controller.CreateAccount();
        rig.Settle();
        Assert.Equal("InvalidInput: email: not a valid e-mail address.", AccountController.DebugMessage);
        Assert.Equal(errors, log.Errors.Count());
        Assert.Contains(AccountController.DebugMessage, log.Texts);
    }

    /// <summary>A service that takes the request and never answers: the player ends up logged out with a message.</summary>
    [Fact]
    public void A_service_that_never_answers_times_out_into_logged_out()
    {
        using var log = Log.Capture();
        using var rig = Start(anonymeLogin: true, timeout: TimeSpan.FromSeconds(0.3), handler: new SilentHandler());
        // One step is enough to start the login but not to reach the timeout; Settle then runs
        // until the client gives up.
        rig.Host.Step();
        Assert.False(rig.Controller.ConnectedToAnAccount);
        rig.Settle();
        Assert.False(rig.Controller.ConnectedToAnAccount);
        Assert.True(rig.LoginPanel.ActiveSelf);
        Assert.Equal("RequestTimedOut: The service did not answer within 0.3 s.", AccountController.DebugMessage);
        Assert.Contains(AccountController.DebugMessage, log.Errors);
    }

    private sealed class SilentHandler : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Ends only by cancellation through the token, which throws, so the answer below is
            // never returned.
            await Task.Delay(Timeout.Infinite, ct);
            return new HttpResponseMessage(HttpStatusCode.OK);
        }
    }

    [Fact]
    public void Laps_wait_offline_and_go_to_the_leaderboard_after_login()
    {
        using var rig = Start(anonymeLogin: false);
        var laps = AccountServices.For(rig.Host.Engine).Laps;
        laps.Submit(TestLaps.Lap("kestrel_rsr", 95_000));
        laps.Submit(TestLaps.Lap("kestrel_rsr", 1_000));   // impossible: dropped later
        laps.Submit(TestLaps.Lap("kestrel_rsr", 93_500));
        rig.Host.Step(5);
        // All three laps wait, the impossible one included, since nothing is judged before login.
        Assert.Equal(3, laps.Pending.Count);
        Register(rig, "dee@example.org", "chicane 4242", "Dee");
        // The queue empties only if the refused lap leaves it too; were it kept for another try,
        // this wait would not end with success.
        rig.StepUntil(() => laps.Pending.Count == 0);
        Assert.Equal(new LeaderboardEntry(1, AccountController.UserID!, "Dee", 93_500), laps.LastResult!.Player);
        laps.RefreshBoard("kestrel_rsr", TrackCatalog.DefaultKey);
        rig.Settle();
        // Of 95,000 and 93,500 ms the board keeps the faster, as a single entry for the player.
        Assert.Equal(93_500, Assert.Single(laps.LastBoard!.Top).LapMs);
    }
}
